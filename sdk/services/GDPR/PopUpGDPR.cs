/*
 * Builds and runs the consent question and hands the player's answer to GDPRManager.StoreAnswer.
 * Build makes the object tree and wires the buttons, then Configure fills it from a GDPRData and
 * starts with the accept button locked. The tick drives RefreshAccept, and both answer buttons end
 * in OnAgreePressed. A refusal closes the pop-up at once, while agreeing turns the same panel into
 * the withdrawal information, which has its own close button. The manager's PopupClosed callback
 * reads the answer back from storage, so it has to be stored before the pop-up closes.
 */
using System.Numerics;
using Platform.Device;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMAnalytics;
using VMCore;
using VMCore.UI;

namespace VMGDPR.GDPR;

/// <summary>
/// The consent pop-up: title, body lines with their links, a tick that unlocks the accept button, an optional
/// no-thanks button, and after agreeing the information on how to withdraw consent.
/// </summary>
public class PopUpGDPR : PopUpBase
{
    public const string TEMPLATE_NAME = "PopUpGDPR";
    public const string CLOSE_NO_THANKS = "No Thanks";
    public const string CLOSE_AGREE = "Agree";

    /// <summary>
    /// Configure and the handlers check these parts for null, so a template may leave some out.
    /// Without m_tick, though, the accept button stays disabled.
    /// </summary>
    public Text? m_title;
    public Text? m_body;
    public Text? m_link;
    public Text? m_footer;
    public Text? m_selectAcceptCheck;
    public GameObject? m_textGroup;
    public GameObject? m_tick;
    public Button? m_ok;
    public Text? m_textOk;
    public GameObject? m_acceptGroup;
    public GameObject? m_revokeGroup;
    public Button? m_noThanks;
    public Button? m_close;
    public GDPRData? m_data;
    public GDPRServer? m_server;
    /// <summary>
    /// The accept label's colour while the button is locked; RefreshAccept returns to it whenever
    /// the tick is cleared.
    /// </summary>
    public Color m_textOkStartColor;
    /// <summary>
    /// The extra lines made by AddLine, body and link together. Their count gives each new line its
    /// name and offset, and agreeing destroys them.
    /// </summary>
    public readonly List<GameObject> m_text = [];

    /// <summary>
    /// Whether refusing is offered, read from the settings in Configure and sent along with the
    /// analytics events.
    /// </summary>
    private bool m_allowNoConsent;

    /// <summary>Runs on iOS builds; this one is not.</summary>
    private static readonly Platform.Core.HostLocal<bool> s_isIOS = new(false);

    public static bool IsIOS
    {
        get => s_isIOS.Value;
        set => s_isIOS.Value = value;
    }

    /// <summary>
    /// Covers a template whose label is already assigned. Build adds this component before the
    /// label exists, so it sets the colour itself at its end.
    /// </summary>
    protected override void Awake()
    {
        if (m_textOk is not null)
            m_textOkStartColor = m_textOk.Color;
    }

    /// <summary>
    /// Call it once per pop-up: each call adds lines and link handlers without removing earlier
    /// ones.
    /// </summary>
    public void Configure(GDPRData data, GDPRServer? server = null)
    {
        m_data = data;
        m_server = server ?? new GDPRServer();
        // Without settings the refusal is not offered.
        m_allowNoConsent = Velmor.GetGameSettings()?.gdpr.allowNoConsent ?? false;
        CreateSchema();
        if (m_title is not null)
            m_title.Value = Localised(data.titleKey);
        if (m_footer is not null)
            m_footer.Value = Localised(data.footerKey);
        bool firstBody = true;
        bool firstLink = true;
        // Taken once before the loop so that each link line and its button get the same colour;
        // black if the template has no link text.
        Color linkColour = m_link?.Color ?? Color.Black;
        // An entry may hold a body, a link, both or neither. The first of each kind fills the
        // template's own text and later ones get a copy: with two bodies and one link, m_body and
        // m_link are used and one line is added.
        foreach (GDPRData.BodyLink link in data.bodyLinks)
        {
            if (!string.IsNullOrEmpty(link.bodyKey) && m_body is not null)
            {
                Text line = firstBody ? m_body : AddLine(m_body);
                line.Value = Localised(link.bodyKey);
                firstBody = false;
            }
            if (!string.IsNullOrEmpty(link.linkKey) && m_link is not null)
            {
                Text line = firstLink ? m_link : AddLine(m_link);
                line.Value = Localised(link.linkKey);
                line.Color = linkColour;
                // A copied line comes without a button and the template's own link may have one,
                // so an existing button is reused.
                Button button = line.GetComponent<Button>() ?? line.GameObject.AddComponent<Button>();
                // The button tints the line it sits on: keep it the link's own colour, not white on the cream card.
                button.NormalColor = linkColour;
                // The handler keeps this line's own address, as it was when the pop-up was
                // configured.
                string address = link.link;
                button.OnClick += () => OnLinkPressed(address);
                firstLink = false;
            }
        }
        // The footer is shown and hidden together with the refusal button.
        m_noThanks?.GameObject.SetActive(m_allowNoConsent);
        m_footer?.GameObject.SetActive(m_allowNoConsent);
        // The tick must be cleared before RefreshAccept, which reads its active state to lock the
        // accept button.
        m_tick?.SetActive(false);
        RefreshAccept();
        Umbrella.Analytics?.SendEvent(Events.GDPR_POPUP_SHOWN, "no_consent_allowed", m_allowNoConsent);
    }

    /// <summary>
    /// Copies the layout and text style of a line and moves the copy down by the original's height
    /// times one more than the extra lines so far. For an 80-high line the first extra sits 80
    /// lower and the next 160. The caller sets the text.
    /// </summary>
    private Text AddLine(Text original)
    {
        // Extra lines join the text group if there is one, otherwise they become siblings of the
        // original.
        var go = new GameObject(original.GameObject.Name + m_text.Count, m_textGroup?.Transform ?? original.Transform.Parent);
        RectTransform from = original.RectTransform;
        RectTransform to = go.AddComponent<RectTransform>();
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition - new Vector2(0f, (m_text.Count + 1) * from.SizeDelta.Y);
        var text = go.AddComponent<Text>();
        text.FontSize = original.FontSize;
        text.Color = original.Color;
        text.Alignment = original.Alignment;
        text.RaycastTarget = original.RaycastTarget;
        // Added last, because the name and offset above rely on the count without this line.
        m_text.Add(go);
        return text;
    }

    /// <summary>
    /// An empty key gives an empty text without a lookup, so an unused key leaves its line blank.
    /// </summary>
    private static string Localised(string key) => string.IsNullOrEmpty(key) ? "" : Velmor.GetLocalisedText(key);

    /// <summary>Opens only web addresses; anything else from the data asset is ignored.</summary>
    public void OnLinkPressed(string link)
    {
        // Sent before the address is checked, so a press on a link that is then ignored is still
        // recorded.
        Umbrella.Analytics?.SendEvent(Events.GDPR_LINK_PRESSED,
            [new AnalyticsHandler.Param("version", m_data?.version ?? ""), new AnalyticsHandler.Param("no_consent_allowed", m_allowNoConsent)]);
        // The address must parse as absolute before Scheme is read, since Scheme throws on a
        // relative one. A file path can also parse as absolute, and the scheme test turns it away.
        if (Uri.TryCreate(link, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            DeviceInfo.OpenURL(uri.AbsoluteUri);
    }

    public void OnTickPressed()
    {
        m_tick?.SetActive(!m_tick.ActiveSelf);
        RefreshAccept();
    }

    private void RefreshAccept()
    {
        bool usable = m_tick is not null && m_tick.ActiveSelf;
        if (m_ok is not null)
            m_ok.Interactable = usable;
        if (m_textOk is not null)
            m_textOk.Color = usable ? Color.White : m_textOkStartColor;
    }

    /// <summary>
    /// Takes the answer from both buttons. Once a close type is set the answer has been given, so a
    /// further press stores and sends nothing.
    /// </summary>
    public void OnAgreePressed(bool agreed)
    {
        if (m_data is null || CloseType is not null)
            return;
        // A refusal is stored like an agreement, so this version counts as answered and the
        // manager does not ask again.
        GDPRManager.StoreAnswer(m_server ?? new GDPRServer(), m_data.version, agreed, TimeUtils.GetEpochTimeMs());
        if (!agreed)
        {
            Velmor.SendEvent(Events.GDPR_NO_THANKS_PRESSED);
            SetCloseType(CLOSE_NO_THANKS);
            Close();
            return;
        }
        // From here the pop-up stays open and m_body is reused for the withdrawal text, so the
        // extra lines have to go.
        foreach (GameObject line in m_text)
            GameObject.Destroy(line);
        m_text.Clear();
        if (m_body is not null)
            m_body.Value = Localised(IsIOS ? m_data.revokeConsentIosKey : m_data.revokeConsentAndroidKey);
        m_link?.GameObject.SetActive(false);
        m_footer?.GameObject.SetActive(false);
        m_acceptGroup?.SetActive(false);
        // The refusal button sits on the panel, outside the accept group, so it is hidden
        // separately.
        m_noThanks?.GameObject.SetActive(false);
        m_revokeGroup?.SetActive(true);
        Umbrella.Analytics?.SendEvent(Events.GDPR_I_AGREE_OK_PRESSED, "no_consent_allowed", m_allowNoConsent);
        // Set while the withdrawal view is still open, which also blocks a second answer until the
        // player closes it.
        SetCloseType(CLOSE_AGREE);
    }

    /// <summary>The revoke view's close button.</summary>
    public void OnClosePressed() => OnClosedPopUpPressed();

    /// <summary>The pop-up's layout, built as its template would be.</summary>
    public static readonly ObjectTemplate Template = new(TEMPLATE_NAME, Build);

    /// <summary>
    /// Texts hang from the top of their parent, with negative offsets going down; buttons stand on
    /// the bottom edge, with positive offsets going up.
    /// </summary>
    private static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var dim = root.AddComponent<Image>();
        dim.Shape = ImageShape.RECT;
        dim.Color = new Color(0f, 0f, 0f, 0.7f);

        var panel = new GameObject("Panel", root.Transform);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(920f, 1400f));
        var back = panel.AddComponent<Image>();
        back.Color = new Color(0.98f, 0.95f, 0.9f, 1f);
        back.CornerRadius = 40f;

        Text MakeText(string name, Transform parent, float y, float height, float size, Color color)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(820f, height), new Vector2(0f, y), new Vector2(0.5f, 1f));
            var text = go.AddComponent<Text>();
            text.FontSize = size;
            text.Color = color;
            return text;
        }

        Button MakeButton(string name, Transform parent, Vector2 offset, Vector2 size, Color color, out Text label)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), size, offset, new Vector2(0.5f, 0f));
            var image = go.AddComponent<Image>();
            image.Color = color;
            var button = go.AddComponent<Button>();
            button.TargetGraphic = image;
            label = MakeText("Label", go.Transform, 0f, size.Y, 52f, new Color(0.35f, 0.3f, 0.28f, 1f));
            // Replaces the placement MakeText gave, so the label fills its button.
            label.RectTransform.Stretch();
            return button;
        }

        var dark = new Color(0.25f, 0.2f, 0.18f, 1f);
        var popUp = root.AddComponent<PopUpGDPR>();
        popUp.m_title = MakeText("Title", panel.Transform, -50f, 110f, 72f, dark);
        var group = new GameObject("TextGroup", panel.Transform);
        group.AddComponent<RectTransform>().Stretch();
        popUp.m_textGroup = group;
        popUp.m_body = MakeText("Body", group.Transform, -200f, 220f, 44f, dark);
        popUp.m_link = MakeText("Link", group.Transform, -640f, 80f, 44f, new Color(0.1f, 0.35f, 0.75f, 1f));
        // Lets the link line receive presses; AddLine copies the setting to further links.
        popUp.m_link.RaycastTarget = true;
        popUp.m_footer = MakeText("Footer", panel.Transform, -900f, 120f, 34f, dark);

        var accept = new GameObject("AcceptGroup", panel.Transform);
        accept.AddComponent<RectTransform>().Stretch();
        popUp.m_acceptGroup = accept;
        Button tickBox = MakeButton("TickBox", accept.Transform, new Vector2(-330f, 330f), new Vector2(90f, 90f), Color.White, out Text tickLabel);
        tickLabel.Value = "";
        var tick = new GameObject("Tick", tickBox.Transform);
        tick.AddComponent<RectTransform>().Stretch(18f);
        var tickImage = tick.AddComponent<Image>();
        tickImage.Color = new Color(0.2f, 0.6f, 0.3f, 1f);
        // The mark lets presses through to the box beneath it, which holds the toggle handler.
        tickImage.RaycastTarget = false;
        popUp.m_tick = tick;
        tickBox.OnClick += popUp.OnTickPressed;
        popUp.m_selectAcceptCheck = MakeText("TickText", accept.Transform, -1000f, 90f, 40f, dark);
        // Moves the caption from the top anchor to the bottom one, level with the tick box at 330.
        popUp.m_selectAcceptCheck.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(600f, 90f), new Vector2(60f, 330f), new Vector2(0.5f, 0f));
        popUp.m_selectAcceptCheck.Value = Velmor.GetLocalisedText("GDPR.Tick");
        popUp.m_ok = MakeButton("Agree", accept.Transform, new Vector2(0f, 170f), new Vector2(600f, 130f), new Color(0.3f, 0.65f, 0.35f, 1f), out Text okLabel);
        popUp.m_textOk = okLabel;
        okLabel.Value = Velmor.GetLocalisedText("GDPR.Agree");
        popUp.m_ok.OnClick += () => popUp.OnAgreePressed(true);
        popUp.m_noThanks = MakeButton("NoThanks", panel.Transform, new Vector2(0f, 50f), new Vector2(600f, 100f), new Color(0.85f, 0.82f, 0.78f, 1f), out Text noLabel);
        noLabel.Value = Velmor.GetLocalisedText("GDPR.NoThanks");
        popUp.m_noThanks.OnClick += () => popUp.OnAgreePressed(false);

        var revoke = new GameObject("RevokeGroup", panel.Transform);
        revoke.AddComponent<RectTransform>().Stretch();
        popUp.m_revokeGroup = revoke;
        popUp.m_close = MakeButton("Close", revoke.Transform, new Vector2(0f, 120f), new Vector2(600f, 130f), new Color(0.3f, 0.65f, 0.35f, 1f), out Text closeLabel);
        closeLabel.Value = Velmor.GetLocalisedText("GDPR.Close");
        popUp.m_close.OnClick += popUp.OnClosePressed;
        // Hidden until OnAgreePressed shows it after an agreement.
        revoke.SetActive(false);
        popUp.m_textOkStartColor = okLabel.Color;
    }
}
