using System.Numerics;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.Events;
using VMCore.UI;
using VMUserInterface;

/// <summary>
/// The studio's screen: the game screen with its stage tool groups, dressed for a free piece. The title names the
/// studio, the order's photo and the level's pips are gone, and a close button in the photo's corner (or the back
/// key) asks whether to keep the pot before leaving.
/// </summary>
public class FreeStudioScreen : Behaviour
{
    public const string TEMPLATE_PATH = GameScreenManager.SCREEN_FOLDER + "FreeStudio";
    public const string TITLE = "FreeStudio.Title";
    public const string LEAVE_BUTTON = "LeaveStudioButton";
    public const float TITLE_WIDTH = 620f;

    public static void RegisterTemplate()
    {
        if (!TemplateStore.Contains(TEMPLATE_PATH))
            TemplateStore.Register(TEMPLATE_PATH, Build);
    }

    /// <summary>Replaces the start screen by the studio.</summary>
    public static GameScreen? Open() => ScreenManager.Instance?.ReplaceScreen(TEMPLATE_PATH, false) as GameScreen;

    // Esc opens the pause pop-up here as in a level (its Home asks the same question).
    public void OnLeavePressed() => FreeSession.Current?.AskToLeave();

    internal static bool IsOnTop(GameObject screen) =>
        ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is { } top && top.GameObject == screen;

    private static void Build(GameObject go)
    {
        GameScreen.Build(go);
        var studio = go.AddComponent<FreeStudioScreen>();
        var screen = go.GetComponent<GameScreen>()!;
        // The title is the studio's, not the level's.
        var levelText = screen.m_levelText;
        screen.m_levelText = null;
        levelText?.GameObject.AddComponent<UITextLookup>().SetText(TITLE);
        // Nothing to copy and no level to count.
        // The photo lets go of the tool band at once: a stage starting this frame must not have it zoom over the tools.
        if (go.GetComponentInChildren<Polaroid>(true) is { } polaroid)
            polaroid.m_uiGroupsCanvasGroup = null;
        foreach (var name in new[] { "Polaroid", "LevelPips" })
            if (go.Transform.Find(name) is { } part)
            {
                part.GameObject.SetActive(false);
                GameObject.Destroy(part.GameObject);
            }
        if (go.Transform.Find("LevelRibbon")?.GameObject.GetComponent<RectTransform>() is { } rt)
            rt.SizeDelta = rt.SizeDelta with { X = TITLE_WIDTH };
        var leave = UIKit.IconButton(go.Transform, LEAVE_BUTTON, UIIcons.Cross, studio.OnLeavePressed, UIKit.Palette.Brown);
        leave.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(UIKit.ICON_BUTTON_SIZE, UIKit.ICON_BUTTON_SIZE), new Vector2(40f, -40f));
    }
}

/// <summary>The studio's last screen: the finished pot on the wheel, Keep (to the gallery) and Discard.</summary>
public class FreeKeepScreen : Screen
{
    public const string TEMPLATE_PATH = GameScreenManager.SCREEN_FOLDER + "FreeKeep";
    public const string KEEP_BUTTON = "KeepButton";
    public const string DISCARD_BUTTON = "DiscardButton";

    public static void RegisterTemplate()
    {
        if (!TemplateStore.Contains(TEMPLATE_PATH))
            TemplateStore.Register(TEMPLATE_PATH, Build);
    }

    protected override void Awake() => CoreEvents.SystemBackPressed += CoreEvents_SystemBackPressed;

    protected override void OnDestroy() => CoreEvents.SystemBackPressed -= CoreEvents_SystemBackPressed;

    public void Keep() => FreeSession.Current?.Leave(true);

    public void Discard() => FreeSession.Current?.Leave(false);

    public override void OnBackPressed() => FreeSession.Current?.AskToLeave();

    private void CoreEvents_SystemBackPressed()
    {
        if (IsActiveAndEnabled && FreeStudioScreen.IsOnTop(GameObject) && !PopUpBase.IsTherePopupActive())
            OnBackPressed();
    }

    private static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var screen = go.AddComponent<FreeKeepScreen>();
        var title = UIKit.TitleRibbon(go.Transform, "TitleRibbon", 860f);
        title.GameObject.AddComponent<UITextLookup>().SetText("FreeStudio.Finished");
        var keep = UIKit.PrimaryButton(go.Transform, KEEP_BUTTON, "FreeStudio.Keep", screen.Keep, UIKit.Palette.Teal, 84f);
        UIKit.MainButton(keep);
        keep.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(560f, 180f), new Vector2(0f, 250f));
        var discard = UIKit.PrimaryButton(go.Transform, DISCARD_BUTTON, "FreeStudio.Discard", screen.Discard, UIKit.Palette.Brown, 56f);
        discard.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(420f, 120f), new Vector2(0f, 80f));
    }
}

/// <summary>
/// Asked when the player leaves the studio before keeping the pot: Keep stores it as it stands, Discard lets it go,
/// and the close button, a tap beside the card or the back key stay in the studio.
/// </summary>
public class PopUpKeepPot : PopUpBase
{
    public const string TEMPLATE_PATH = "PopUps/PopUpKeepPot";
    public const string KEEP_BUTTON = "KeepButton";
    public const string DISCARD_BUTTON = "DiscardButton";
    public const string STAY_BUTTON = "StayButton";

    private FreeSession? m_session;

    public static void RegisterTemplate()
    {
        if (!TemplateStore.Contains(TEMPLATE_PATH))
            TemplateStore.Register(TEMPLATE_PATH, Build);
    }

    public static PopUpKeepPot? Show(FreeSession session)
    {
        RegisterTemplate();
        var popUp = ShowPopup<PopUpKeepPot>(TEMPLATE_PATH, null);
        if (popUp is not null)
            popUp.m_session = session;
        return popUp;
    }

    public void OnKeepPressed() => Answer(true);

    public void OnDiscardPressed() => Answer(false);

    private void Answer(bool keep)
    {
        if (IsClosing)
            return;
        m_session?.Leave(keep);
        Close();
    }

    private static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var popUp = go.AddComponent<PopUpKeepPot>();
        UIKit.DimButton(go.Transform).OnClick += popUp.OnClosedPopUpPressed;
        var card = UIKit.Card(go.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860f, 660f));
        var title = UITextLookup.Label(card.Transform, "Title", "FreeStudio.LeaveTitle", UIKit.HEADING_SIZE, UIKit.Palette.Terracotta);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(620f, 110f), new Vector2(0f, -40f));
        var body = UITextLookup.Label(card.Transform, "Body", "FreeStudio.LeaveBody", UIKit.BODY_SIZE, UIKit.Palette.Ink);
        body.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(740f, 220f), new Vector2(0f, -170f));
        var keep = UIKit.PrimaryButton(card.Transform, KEEP_BUTTON, "FreeStudio.Keep", popUp.OnKeepPressed, UIKit.Palette.Teal);
        keep.IsDefault = true;
        keep.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(360f, UIKit.BUTTON_HEIGHT), new Vector2(-200f, 50f));
        var discard = UIKit.PrimaryButton(card.Transform, DISCARD_BUTTON, "FreeStudio.Discard", popUp.OnDiscardPressed, UIKit.Palette.Brown);
        discard.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(360f, UIKit.BUTTON_HEIGHT), new Vector2(200f, 50f));
        var stay = UIKit.IconButton(card.Transform, STAY_BUTTON, UIIcons.Cross, popUp.OnClosedPopUpPressed, UIKit.Palette.Brown);
        stay.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(100f, 100f), new Vector2(-24f, -24f));
        UIKit.AddPopUpAnimations(go);
    }
}
