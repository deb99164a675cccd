/*
 * Draws a text panel and refills it from live state while it is shown. Awake builds the canvas and
 * leaves it inactive; Update polls the key each frame and, while the panel is visible, counts down
 * to the next Refresh, which puts the string from Describe into the label. Describe reads the
 * player id, settings state and logs afresh on each call, so the text is never older than the last
 * refresh. The queue length comes through the static QueueLength delegate.
 */
using System.Numerics;
using System.Text;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;

namespace VMAnalytics.Debug;

/// <summary>
/// A developer overlay, toggled with F3 and off at start: the last named events and typed records, what was
/// sent, the request queue's length, the player id and where the settings came from. Nothing secret is shown.
/// </summary>
public class AnalyticsDebugOverlay : Behaviour
{
    public const int SORTING_ORDER = 30000;
    public const float REFRESH_SECONDS = 0.25f;

    private Canvas? m_canvas;
    private Text? m_text;
    private float m_refreshTimer;

    /// <summary>The backend client's queue length, when it offers one.</summary>
    private static readonly Platform.Core.HostLocal<Func<int>?> s_queueLength = new(null);

    /// <summary>
    /// While this is null, Describe prints "no backend client". Once set, the delegate runs at each
    /// refresh, about four times a second while the panel shows, so it should be quick.
    /// </summary>
    public static Func<int>? QueueLength
    {
        get => s_queueLength.Value;
        set => s_queueLength.Value = value;
    }

    public bool Visible => m_canvas is not null && m_canvas.GameObject.ActiveSelf;

    public static AnalyticsDebugOverlay Create()
    {
        var go = new GameObject("AnalyticsDebugOverlay");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<AnalyticsDebugOverlay>();
    }

    protected override void Awake()
    {
        m_canvas = Canvas.Create("AnalyticsDebugCanvas", SORTING_ORDER, Transform);
        var panel = new GameObject("Panel", m_canvas.Transform);
        panel.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(760f, 1100f), new Vector2(20f, -20f), new Vector2(0f, 1f));
        var back = panel.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.75f);
        back.RaycastTarget = false;
        var label = new GameObject("Text", panel.Transform);
        label.AddComponent<RectTransform>().Stretch(20f);
        m_text = label.AddComponent<Text>();
        m_text.FontSize = 30f;
        m_text.Alignment = TextAlign.LEFT;
        m_text.Color = Color.White;
        // Only the canvas is switched off, so this component's Update goes on polling for F3 while
        // the panel is hidden.
        m_canvas.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F3))
            Toggle();
        if (!Visible)
            return;
        // Unscaled time keeps the text refreshing when the game's time scale is zero.
        m_refreshTimer -= Time.UnscaledDeltaTime;
        if (m_refreshTimer > 0f)
            return;
        m_refreshTimer = REFRESH_SECONDS;
        Refresh();
    }

    public void Toggle()
    {
        if (m_canvas is null)
            return;
        m_canvas.GameObject.SetActive(!m_canvas.GameObject.ActiveSelf);
        // At zero, the next visible Update refreshes and restarts the 0.25 s countdown; after F3
        // that happens within the same frame.
        m_refreshTimer = 0f;
        if (Visible)
            Refresh();
    }

    public string Describe()
    {
        var text = new StringBuilder();
        string playerId = Umbrella.Server?.Server?.GetPlayerID() ?? "";
        text.AppendLine("Player: " + (playerId.Length == 0 ? "(none yet)" : playerId));
        // Comparing with true makes a missing settings object or manager read as "shipped
        // default".
        text.AppendLine("Settings: " + (Umbrella.GameSettings?.Manager?.HasSettings() == true ? "from the backend" : "shipped default"));
        text.AppendLine("Queue: " + (QueueLength is { } length ? length().ToString(System.Globalization.CultureInfo.InvariantCulture) : "no backend client"));
        Section(text, "Events", AnalyticsDebugLog.Events);
        Section(text, "Records", AnalyticsDebugLog.Records);
        Section(text, "Sent", ServerAnalytics.SentLog);
        return text.ToString();
    }

    private static void Section(StringBuilder text, string title, AnalyticsLog log)
    {
        text.AppendLine().AppendLine(title + ":");
        // Prints from the end of the log to its start, so the last line heads the section.
        foreach (string line in log.Lines.Reverse())
            text.AppendLine("  " + line);
    }

    private void Refresh()
    {
        if (m_text is not null)
            m_text.Value = Describe();
    }
}
