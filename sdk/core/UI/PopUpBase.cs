using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using VMCore.Events;

namespace VMCore.UI;

/// <summary>
/// Base of every pop-up window of the game and of the shared services. Pop-ups sit on the services' canvas above
/// every screen, are counted while they live, close through their "Outro" state when they have one and close on
/// the back key when they are the only one open.
/// </summary>
public abstract class PopUpBase : Behaviour
{
    public const string ANIM_INTRO = "Intro";
    public const string ANIM_OUTRO = "Outro";
    public const string CLOSE_TYPE_CLOSE = "Close";

    private Action? m_closedcallback;
    private UIAnimator? m_uiAnimator;
    private string? m_closeType;
    // The key of the pop-up's analytics record; −1 when it has none (0 is a valid key).
    private int m_analyticSchemaKey = -1;
    private Engine? m_engine;
    private bool m_initialised;
    private bool m_closing;

    private sealed class Counter
    {
        public int popupsActive;
    }

    /// <summary>Pop-ups open now; kept per engine, since tests run many engines in one process.</summary>
    private static Counter s_popupsActive => Engine.Current!.Scoped<Counter>();

    public static bool IsTherePopupActive() => NumPopupsActive() > 0;

    public static int NumPopupsActive() => Engine.Current is null ? 0 : s_popupsActive.popupsActive;

    /// <summary>How the player closed the pop-up ("Close", "Not Now", ...); null until set.</summary>
    public string? CloseType => m_closeType;

    public bool IsClosing => m_closing;

    public static T? ShowPopup<T>(ObjectTemplate? template, Action? closedCallback) where T : PopUpBase =>
        template is null ? null : Show<T>(template.Instantiate(), closedCallback);

    public static T? ShowPopup<T>(string resourcePath, Action? closedCallback) where T : PopUpBase =>
        Show<T>(TemplateStore.Instantiate(resourcePath), closedCallback);

    private static T? Show<T>(GameObject? created, Action? closedCallback) where T : PopUpBase
    {
        T? popUp = InitialisePopup<T>(created, closedCallback);
        // Without a canvas the pop-up could never be seen or closed; do not leave it behind.
        if (popUp is null && created is not null && Umbrella.Core?.GetCanvas() is null)
            GameObject.Destroy(created);
        return popUp;
    }

    /// <summary>Places a created pop-up on top of the services' canvas, announces and counts it; null without a canvas or object.</summary>
    public static T? InitialisePopup<T>(GameObject? created, Action? closedCallback) where T : PopUpBase
    {
        GameObject? canvas = Umbrella.Core?.GetCanvas();
        if (canvas is null || created is null)
            return null;
        created.Transform.SetParent(canvas.Transform, false);
        created.Transform.SetAsLastSibling();
        T? popUp = created.GetComponent<T>();
        if (popUp is null)
            return null;
        CoreEvents.SendPopupShown(popUp);
        popUp.InitialiseBase(closedCallback);
        return popUp;
    }

    private void InitialiseBase(Action? closedCallback)
    {
        if (m_initialised)
            return;
        m_initialised = true;
        m_engine = Engine.Current;
        m_closedcallback = closedCallback;
        s_popupsActive.popupsActive++;
        m_uiAnimator = GetComponent<UIAnimator>();
        CoreEvents.SystemBackPressed += CoreEvents_SystemBackPressed;
    }

    /// <summary>Whether the device back key may close this pop-up.</summary>
    public virtual bool AllowHardBackButtonPress() => true;

    /// <summary>The close button.</summary>
    public void OnClosedPopUpPressed()
    {
        if (m_closeType is null)
            SetCloseType(CLOSE_TYPE_CLOSE);
        Close();
    }

    protected void SetCloseType(string closeType)
    {
        m_closeType = closeType;
        GetSchema()?.SetCloseType(closeType);
    }

    /// <summary>Opens the pop-up's analytics record, named after its type; pop-ups that want one call this when created.</summary>
    protected VMAnalytics.Records.PlayerPopupSchema? CreateSchema()
    {
        if (m_analyticSchemaKey >= 0)
            return GetSchema();
        var record = new VMAnalytics.Records.PlayerPopupSchema(GetType().Name);
        m_analyticSchemaKey = Umbrella.Analytics?.AddEventWithKey(record) ?? -1;
        return m_analyticSchemaKey >= 0 ? record : null;
    }

    protected VMAnalytics.Records.PlayerPopupSchema? GetSchema() =>
        m_analyticSchemaKey < 0 ? null : Umbrella.Analytics?.GetOrJoinEventWithKey<VMAnalytics.Records.PlayerPopupSchema>(m_analyticSchemaKey);

    /// <summary>Plays the negative sound, then the outro (if any); the callback runs and the object goes when it ends.</summary>
    protected void Close()
    {
        if (m_closing || IsDestroyed)
            return;
        m_closing = true;
        UISounds.PlayNegative();
        if (m_uiAnimator is not null && m_uiAnimator.HasState(ANIM_OUTRO))
            m_uiAnimator.PlayAnimation(ANIM_OUTRO, Finish);
        else
            Finish();
        if (m_analyticSchemaKey >= 0)
        {
            Umbrella.Analytics?.CloseEventWithKey<VMAnalytics.Records.PlayerPopupSchema>(m_analyticSchemaKey);
            m_analyticSchemaKey = -1;
        }
    }

    private void Finish()
    {
        Action? callback = m_closedcallback;
        m_closedcallback = null;
        callback?.Invoke();
        GameObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (!m_initialised)
            return;
        m_initialised = false;
        CoreEvents.SystemBackPressed -= CoreEvents_SystemBackPressed;
        if (Engine.Current is null || Engine.Current != m_engine)
            return;
        CoreEvents.SendPopupClosed(this);
        s_popupsActive.popupsActive--;
    }

    private void CoreEvents_SystemBackPressed()
    {
        if (IsDestroyed || Engine.Current != m_engine)
            return;
        if (NumPopupsActive() == 1 && AllowHardBackButtonPress())
            Close();
    }
}
