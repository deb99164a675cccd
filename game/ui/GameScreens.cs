/*
 * Puts the game's screens and pop-ups into the platform and the SDK, all built in code instead of
 * loaded as assets. RegisterTemplates stores a builder under each screen's path, while the
 * template properties wrap the private Build methods and create their template on first read.
 * ConfigureCoreUI and CreateRatingInterface then hand those templates to the SDK objects that show
 * them. A builder stretches the root, adds the pop-up component, then makes the widgets whose
 * handlers and references point back at that component, so the component has to exist before them.
 * BuildSceneObjects is separate: it creates the level-end objects and the coin bank that live
 * beside the screens.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.Network;
using VMCore.UI;
using VMGDPR.GDPR;
using VMRating.UI;
using VMServer.UI;
using VMUserInterface;

/// <summary>
/// Registers every screen and pop-up template of the game, builds the screen-side objects of the game scene and
/// gives the SDK its pop-up templates, all in the game's own look.
/// </summary>
public static class GameScreens
{
    /// <summary>
    /// These four fields are caches, empty until the property of the same subject is first read;
    /// later reads return that same template object.
    /// </summary>
    private static ObjectTemplate? s_info;
    private static ObjectTemplate? s_forceConnection;
    private static ObjectTemplate? s_rating;
    private static ObjectTemplate? s_forceUpgrade;

    /// <summary>
    /// The builder is passed as a delegate, so reading the property describes the pop-up without
    /// composing its widgets on this line.
    /// </summary>
    public static ObjectTemplate InfoPopUp => s_info ??= new ObjectTemplate("PopUpInfo", BuildInfo);

    public static ObjectTemplate ForceConnectionPopUp => s_forceConnection ??= new ObjectTemplate("PopUpForceConnection", BuildForceConnection);

    public static ObjectTemplate RatePopUp => s_rating ??= new ObjectTemplate("RatePopUp", BuildRating);

    /// <summary>
    /// Neither ConfigureCoreUI nor CreateRatingInterface assigns this template, so it has to be
    /// fetched through this property.
    /// </summary>
    public static ObjectTemplate ForceUpgradePopUp => s_forceUpgrade ??= new ObjectTemplate("PopupForceUpgrade", BuildForceUpgrade);

    /// <summary>The screen templates at their paths and the settings pop-up; a template already registered is kept.</summary>
    public static void RegisterTemplates()
    {
        // Only the builder method is handed over here. A screen id without a line in this list
        // gets no template from this method.
        Register(GameScreenManager.ScreenID.START_SCREEN, StartScreen.Build);
        Register(GameScreenManager.ScreenID.GAME_SCREEN, GameScreen.Build);
        Register(GameScreenManager.ScreenID.LEVEL_COMPLETE, LevelCompleteScreen.Build);
        Register(GameScreenManager.ScreenID.GAME_OVER, GameOverScreen.Build);
        Register(GameScreenManager.ScreenID.LEVEL_SELECT, LevelSelectScreen.Build);
        Register(GameScreenManager.ScreenID.STAGE_COMPLETE, StageCompleteScreen.Build);
        // The settings pop-up has a path of its own and no screen id, so it cannot go through
        // Register and repeats the same check by hand.
        if (!TemplateStore.Contains(PopUpSettings.TEMPLATE_PATH))
            TemplateStore.Register(PopUpSettings.TEMPLATE_PATH, PopUpSettings.Build);
        // These four types know their own paths and register themselves, so their keys do not
        // appear here.
        FreeStudioScreen.RegisterTemplate();
        FreeKeepScreen.RegisterTemplate();
        PopUpKeepPot.RegisterTemplate();
        PopUpPause.RegisterTemplate();
    }

    /// <summary>
    /// The first registration of a path wins: calling RegisterTemplates twice changes nothing for
    /// these screens, and a replacement builder must be registered before this runs to be kept.
    /// </summary>
    private static void Register(GameScreenManager.ScreenID id, Action<GameObject> build)
    {
        var path = GameScreenManager.GetScreenDir(id);
        if (!TemplateStore.Contains(path))
            TemplateStore.Register(path, build);
    }

    /// <summary>The game scene's screen-side objects outside the stack: the order card, the level-end staging and analytics, the coin bank.</summary>
    public static void BuildSceneObjects(Canvas rootCanvas)
    {
        StartScreenClipboard.Create(rootCanvas.Transform);
        // One object carries the level-end staging, its analytics and the studio's look, so they
        // share one lifetime.
        var flow = new GameObject("LevelEnd");
        // The spot is a child of the flow object and so moves and dies with it. The field is
        // filled only after AddComponent has returned, so code that runs while the component is
        // being added cannot rely on it.
        flow.AddComponent<LevelEndFlow>().m_potEndTransform = new GameObject("PotEndSpot", flow.Transform).Transform;
        flow.AddComponent<LevelEndAnalytics>();
        // The studio's backdrop follows the look bought for it.
        flow.AddComponent<CosmeticLookView>().m_kind = ShopItemKind.STUDIO;
        // Looks first so that the scene does not get a second bank; LevelCompleteScreen.Bank makes
        // the same check at payout and finds this one.
        if (GameObject.FindObjectOfType<VMCore.SaveData.SimpleBank>() is null)
            new GameObject("SimpleBank").AddComponent<VMCore.SaveData.SimpleBank>();
    }

    /// <summary>Every pop-up of the game: while one shows, touches do not reach the stages through the input gate.</summary>
    public static readonly Type[] INPUT_BLOCKING_POP_UPS =
    [
        typeof(PopUpSettings), typeof(PopUpInfo), typeof(PopUpForceConnection), typeof(RatePopUp), typeof(PopUpGDPR), typeof(PopupForceUpgrade), typeof(PopUpKeepPot), typeof(PopUpPause),
    ];

    /// <summary>Hands the SDK the information and force-connection pop-ups, and the pop-up kinds that hold the input gate.</summary>
    public static void ConfigureCoreUI(CoreUIInterface coreUI, VMCore.Input.CoreInputInterface? input)
    {
        // Reading the properties here creates both templates if nothing has asked for them before.
        coreUI.m_infoPopUp = InfoPopUp;
        coreUI.m_forceConnectionPopUp = ForceConnectionPopUp;
        // The spread makes a new collection, so a later change to the input's list does not alter
        // the static array. With no input interface the step is skipped and only the templates are
        // set.
        if (input is not null)
            input.PopUpsToStopInput = [.. INPUT_BLOCKING_POP_UPS];
    }

    /// <summary>The rating interface with the game's rating pop-up, on an object of the start-up scene.</summary>
    public static RatingInterface CreateRatingInterface(GameObject host)
    {
        // The template is assigned after the component is added, so it has to be in place before
        // anything asks the interface to show its pop-up.
        var rating = host.AddComponent<RatingInterface>();
        rating.m_templateRatingPopUp = RatePopUp;
        return rating;
    }

    /// <summary>
    /// Composes the information pop-up. It is the only one of the four built here that also closes
    /// on a press outside the card, because its dim layer gets a handler.
    /// </summary>
    private static void BuildInfo(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var popUp = go.AddComponent<PopUpInfo>();
        UIKit.DimButton(go.Transform).OnClick += popUp.OnClosedPopUpPressed;
        var card = UIKit.Card(go.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 560f));
        // The labels are stored on the pop-up as well as given a text key, so the component can
        // reach them after the build.
        popUp.m_title = UITextLookup.Label(card.Transform, "Title", "PopUpInfo.Title", UIKit.HEADING_SIZE, UIKit.Palette.Terracotta);
        popUp.m_title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700f, 110f), new Vector2(0f, -40f));
        popUp.m_body = UITextLookup.Label(card.Transform, "Body", "PopUpInfo.Body", UIKit.BODY_SIZE, UIKit.Palette.Ink);
        popUp.m_body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700f, 200f), new Vector2(0f, 20f));
        var ok = UIKit.PrimaryButton(card.Transform, "OkayButton", "Generic.Okay", popUp.OnOkayPressed, UIKit.Palette.Teal);
        // Marks the button that Button.PressDefault presses; KeyboardControls calls that for Space
        // while a pop-up is active.
        ok.IsDefault = true;
        ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(360f, UIKit.BUTTON_HEIGHT), new Vector2(0f, 50f));
        // Called last in all four builders, when the whole child tree exists.
        UIKit.AddPopUpAnimations(go);
    }

    /// <summary>
    /// Composes the no-connection pop-up, whose single wired control is the retry button. Title and
    /// body stay local variables because their text comes from keys and the component is given no
    /// reference to them.
    /// </summary>
    private static void BuildForceConnection(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var popUp = go.AddComponent<PopUpForceConnection>();
        // The returned button is ignored on purpose of the layout: no handler is attached, so a
        // press beside the card does not close the pop-up from here.
        UIKit.DimButton(go.Transform);
        var card = UIKit.Card(go.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820f, 640f));
        var title = UITextLookup.Label(card.Transform, "Title", "ForceConnection.Title", UIKit.HEADING_SIZE, UIKit.Palette.Terracotta);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(720f, 110f), new Vector2(0f, -40f));
        var body = UITextLookup.Label(card.Transform, "Body", "ForceConnection.Body", UIKit.BODY_SIZE, UIKit.Palette.Ink);
        // The offset of 160 clears the title: 40 inset plus 110 height is 150, which leaves a gap
        // of 10.
        body.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(720f, 260f), new Vector2(0f, -160f));
        var retry = UIKit.PrimaryButton(card.Transform, "RetryButton", "ForceConnection.Retry", popUp.OnRetryPressed, UIKit.Palette.Teal);
        retry.IsDefault = true;
        retry.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(400f, UIKit.BUTTON_HEIGHT), new Vector2(0f, 50f));
        UIKit.AddPopUpAnimations(go);
    }

    /// <summary>
    /// Composes the upgrade pop-up in the same way as the no-connection one, with the upgrade
    /// button as its single wired control. Its text keys come from constants on the component, so a
    /// renamed key is changed there and not here.
    /// </summary>
    private static void BuildForceUpgrade(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var popUp = go.AddComponent<PopupForceUpgrade>();
        UIKit.DimButton(go.Transform);
        var card = UIKit.Card(go.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820f, 680f));
        var title = UITextLookup.Label(card.Transform, "Title", PopupForceUpgrade.TEXT_TITLE, UIKit.HEADING_SIZE, UIKit.Palette.Terracotta);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(720f, 110f), new Vector2(0f, -40f));
        var body = UITextLookup.Label(card.Transform, "Body", PopupForceUpgrade.TEXT_BODY, UIKit.BODY_SIZE, UIKit.Palette.Ink);
        body.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(720f, 300f), new Vector2(0f, -160f));
        var upgrade = UIKit.PrimaryButton(card.Transform, "UpgradeButton", PopupForceUpgrade.TEXT_UPGRADE, popUp.OnUpgradePressed, UIKit.Palette.Teal);
        upgrade.IsDefault = true;
        upgrade.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(440f, UIKit.BUTTON_HEIGHT), new Vector2(0f, 50f));
        UIKit.AddPopUpAnimations(go);
    }

    /// <summary>
    /// Composes the rating pop-up. Unlike the others it hands most of its widgets to the component,
    /// which needs the stars, texts, buttons and lock layer to be present by the time it runs.
    /// </summary>
    private static void BuildRating(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var popUp = go.AddComponent<RatePopUp>();
        UIKit.DimButton(go.Transform);
        var card = UIKit.Card(go.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(880f, 780f));
        popUp.m_title = UIKit.Label(card.Transform, "Title", "", UIKit.HEADING_SIZE, UIKit.Palette.Terracotta);
        // Narrower and shifted left to make room for the close button: on the 880 wide card the
        // title ends 170 from the right edge, while the button takes up the last 124.
        popUp.m_title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(620f, 120f), new Vector2(-40f, -40f));
        var close = UIKit.IconButton(card.Transform, "NotNowButton", UIIcons.Cross, popUp.OnNotNowPressed, UIKit.Palette.Brown);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(100f, 100f), new Vector2(-24f, -24f));
        popUp.m_closeButton = close.GameObject;

        // All five stars share this controller. Its clips find their target by the child name
        // "Fill", so the icon made in the loop must keep that name or the stars will not animate.
        var starStates = new AnimatorController();
        starStates.AddState(VMRating.UI.RatePopUp.ANIM_EMPTY, Clips.Pose("Fill", scale: 0f));
        // The fill grows from nothing to 1.2 times its size at 0.2 s and settles at 1 by 0.3 s.
        starStates.AddState(VMRating.UI.RatePopUp.ANIM_FILLEDIN,
            new AnimationClip(0.3f).Scale("Fill", AnimationCurve.Smooth((0f, 0f), (0.2f, 1.2f), (0.3f, 1f))));
        starStates.AddState(VMRating.UI.RatePopUp.ANIM_FILLEDLOOP, Clips.Pulse("Fill", 1.08f, 1f));
        var stars = new UIAnimator[5];
        for (var i = 0; i < 5; i++)
        {
            // A copy for the click handler: the loop variable is shared by all passes, so a
            // handler that captured it would see 5 for every star. The copy gives 1 to 5.
            var number = i + 1;
            var slot = UIKit.Icon(card.Transform, "Star" + number, UIIcons.Star, UIKit.Palette.StarEmpty);
            slot.RaycastTarget = true;
            // Centres the row on the middle star: offsets run -300, -150, 0, 150, 300, and 130
            // wide stars leave gaps of 20.
            slot.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(130f, 130f), new Vector2((i - 2) * 150f, -200f));
            var button = slot.GameObject.AddComponent<Button>();
            button.NormalColor = UIKit.Palette.StarEmpty;
            button.OnClick += () => popUp.OnStarPressed(number);
            var fill = UIKit.Icon(slot.Transform, "Fill", UIIcons.Star, UIKit.Palette.Gold);
            fill.RectTransform.Stretch(-4f);
            slot.GameObject.AddComponent<Animator>().Controller = starStates;
            stars[i] = slot.GameObject.AddComponent<UIAnimator>();
        }
        // Index 0 holds star 1, whereas OnStarPressed receives the number counted from 1.
        popUp.m_stars = stars;

        popUp.m_content = UIKit.Label(card.Transform, "Content", "", UIKit.BODY_SIZE, UIKit.Palette.Ink);
        popUp.m_content.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(760f, 180f), new Vector2(0f, -360f));
        var action = UIKit.PrimaryButton(card.Transform, "ActionButton", "RatingWidget.Rate", popUp.OnConfirmPressed);
        action.IsDefault = true;
        action.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(480f, UIKit.BUTTON_HEIGHT), new Vector2(0f, 50f));
        popUp.m_button = action.GameObject;
        // The search can come back empty, which is why the next use of the text is
        // null-conditional.
        popUp.m_buttonText = action.GetComponentInChildren<Text>();
        // The button's label is set by the pop-up as the rating settles, not looked up on its own.
        popUp.m_buttonText?.GetComponent<UITextLookup>()?.SetText("");

        // A full-size, fully transparent image that can catch touches over the pop-up while
        // active. It starts inactive, otherwise the stars and buttons could not be pressed.
        var lockLayer = UIKit.Element(go.Transform, "LockInput");
        lockLayer.Stretch();
        var blocker = lockLayer.GameObject.AddComponent<Image>();
        blocker.Shape = ImageShape.RECT;
        blocker.Color = Color.Clear;
        lockLayer.GameObject.SetActive(false);
        popUp.m_lockInputLayer = lockLayer.GameObject;
        UIKit.AddPopUpAnimations(go);
    }
}
