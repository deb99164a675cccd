/*
 * Presents the next level in two parts that live apart: StartScreen, a screen on the ScreenManager
 * stack, and StartScreenClipboard, an order card on the root canvas that follows GameplayEvents.
 * Either can start the game once the connection check passes: the screen's play button does so at
 * once, the card after its outro. The card's m_hasClickedPlay flag ties the two paths together, so
 * that the card leaves once whichever button was used. Completing a level hides the card, and a
 * restart away from the game screen brings it back.
 */
using System.Globalization;
using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMGameplay;
using VMUserInterface;

/// <summary>The screen before play: the level number, the coins, settings and the play button.</summary>
public class StartScreen : Screen
{
    public const string TEXT_LEVEL = "StartScreen.Level";
    public const string FREE_BUTTON = "FreeButton";

    internal GameObject? m_surpriseMeFTUE;
    internal Text? m_textLevel;
    /// <summary>
    /// The screen is enabled again whenever the stack uncovers it; this flag keeps the rating
    /// prompt and the surprise check to the first time for each instance.
    /// </summary>
    private bool m_firstActive = true;

    protected override void Awake()
    {
        // Written once per instance. The stored level counts from 0, so level 0 reads as 1; a
        // screen that is merely hidden and shown again keeps its old text.
        if (m_textLevel is not null)
            m_textLevel.Value = LevelText(TEXT_LEVEL);
    }

    protected override void OnEnable()
    {
        if (!m_firstActive)
            return;
        m_firstActive = false;
        Velmor.ShowRateUs();
        // Comparing with true turns a missing customer into false, so the badge shows only when
        // there is a customer manager whose active customer is marked as a surprise.
        m_surpriseMeFTUE?.SetActive(CustomerManager.Exist && CustomerManager.Instance!.activeCustomerData?.isSurpriseMe == true);
    }

    /// <summary>The play button: starts when the connection check lets play begin (a failing check shows its own pop-up).</summary>
    public void StartGame()
    {
        if (Velmor.CheckCanPlay(null))
            GameManager.Instance?.StartGame();
    }

    /// <summary>The Free button: a studio session of free throwing, away from the level.</summary>
    public void StartFree() => FreeSession.Begin();

    /// <summary>The localised level line, numbered from 1.</summary>
    internal static string LevelText(string key) =>
        Velmor.GetLocalisedText(key, (GameProgressManager.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture));

    internal static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var screen = go.AddComponent<StartScreen>();
        go.AddComponent<CalmScreen>();

        var coins = UIKit.CoinPill(go.Transform, "Coins");
        CoinWidget.Attach(coins);

        SettingsButton.Create(go.Transform);

        screen.m_textLevel = UIKit.TitleRibbon(go.Transform, "LevelRibbon");

        var surprise = UIKit.Panel(go.Transform, "SurpriseMe", UIKit.Palette.Teal, 36f);
        surprise.RaycastTarget = false;
        surprise.RectTransform.Place(new Vector2(0f, 1f), new Vector2(440f, 90f), new Vector2(40f, -240f));
        UITextLookup.Label(surprise.Transform, "Label", "StartScreen.SurpriseMe", UIKit.BODY_SIZE, UIKit.Palette.OnDark).RectTransform.Stretch(8f);
        // Hidden until OnEnable has looked at the customer.
        surprise.GameObject.SetActive(false);
        screen.m_surpriseMeFTUE = surprise.GameObject;

        var play = UIKit.PrimaryButton(go.Transform, "PlayButton", "StartScreen.Play", screen.StartGame, fontSize: 84f);
        UIKit.MainButton(play);
        play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(560f, 180f), new Vector2(0f, 90f));
        var pulse = new AnimatorController();
        pulse.AddState("Pulse", Clips.Pulse("", 1.05f, 1.2f));
        play.GameObject.AddComponent<Animator>().Controller = pulse;

        var gallerySlot = UIKit.Element(go.Transform, "GallerySlot");
        gallerySlot.Place(new Vector2(0f, 0f), new Vector2(UIKit.ICON_BUTTON_SIZE, UIKit.ICON_BUTTON_SIZE), new Vector2(60f, 110f));
        GalleryScreen.CreateButton(gallerySlot.Transform);
        var shopSlot = UIKit.Element(go.Transform, "ShopSlot");
        // One icon height plus 40 above the gallery slot, so the gap between the two stays 40 if
        // the icon size changes.
        shopSlot.Place(new Vector2(0f, 0f), new Vector2(UIKit.ICON_BUTTON_SIZE, UIKit.ICON_BUTTON_SIZE), new Vector2(60f, 110f + UIKit.ICON_BUTTON_SIZE + 40f));
        ShopScreen.CreateButton(shopSlot.Transform);

        var free = UIKit.PrimaryButton(go.Transform, FREE_BUTTON, "StartScreen.Free", screen.StartFree, UIKit.Palette.Teal, 54f);
        // Uses the gallery slot's height and bottom offset of 110, so the two stay level at
        // opposite sides of the screen.
        free.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(180f, UIKit.ICON_BUTTON_SIZE), new Vector2(-50f, 110f));
    }
}

/// <summary>
/// The order card beside the start screen: the picture of the ordered pot and the coins offered. It lives outside
/// the screen stack, leaves when play starts, hides when the level is complete and comes back at the next start screen.
/// </summary>
public class StartScreenClipboard : Behaviour
{
    public const string ANIM_CLIPBOARD_INTRO = "Clipboard-Intro";
    public const string ANIM_CLIPBOARD_OUTRO = "Clipboard-Outro";

    internal Text? m_moneyToEarnText;
    internal Image? m_clipboardImage;
    /// <summary>
    /// May be null; Play then skips the animation and runs the callback at once.
    /// </summary>
    private AnimatorHelper? m_animatorHelper;
    /// <summary>
    /// True from the moment the card starts to leave until it is brought back. It is also set when
    /// the game was started elsewhere, so it does not prove that the card itself was tapped.
    /// </summary>
    private bool m_hasClickedPlay;
    private bool m_firstActive = true;

    public bool HasClickedPlay => m_hasClickedPlay;

    protected override void Awake()
    {
        m_animatorHelper = GetComponent<AnimatorHelper>();
        // Subscribed in Awake, not OnEnable, because LevelComplete deactivates the card and it
        // must still hear RestartedGame to come back.
        GameplayEvents.RestartedGame += GameplayEvents_RestartedGame;
        GameplayEvents.CustomerSetup += GameplayEvents_CustomerSetup;
        GameplayEvents.LevelComplete += GameplayEvents_LevelComplete;
        GameplayEvents.GameStarted += GameplayEvents_GameStarted;
    }

    protected override void OnDestroy()
    {
        // Undoes the four subscriptions from Awake; otherwise the events would go on calling a
        // destroyed card.
        GameplayEvents.RestartedGame -= GameplayEvents_RestartedGame;
        GameplayEvents.CustomerSetup -= GameplayEvents_CustomerSetup;
        GameplayEvents.LevelComplete -= GameplayEvents_LevelComplete;
        GameplayEvents.GameStarted -= GameplayEvents_GameStarted;
    }

    protected override void OnEnable()
    {
        // RestartedGame can switch the card on again, and that must not count as a first showing;
        // later orders arrive through CustomerSetup.
        if (!m_firstActive)
            return;
        m_firstActive = false;
        ShowOrder();
    }

    /// <summary>The card's play button: the check runs on every tap, the game starts once, after the card has left.</summary>
    public void StartGame()
    {
        // The check stands first in the condition, so it runs even on a tap that the flag then
        // ignores.
        if (!Velmor.CheckCanPlay(null) || m_hasClickedPlay)
            return;
        // Set before Play, because without an animator helper Play calls StartAfterOutro at once,
        // and that may clear the flag again. It also makes the GameStarted handler leave the
        // running outro alone.
        m_hasClickedPlay = true;
        Play(ANIM_CLIPBOARD_OUTRO, StartAfterOutro);
    }

    /// <summary>
    /// Runs when the outro has finished. Whether the game really started is judged by the screen on
    /// top: if it is still the start screen, the flag is cleared and the card slides back in;
    /// otherwise both stay as they are.
    /// </summary>
    private void StartAfterOutro()
    {
        if (GameManager.Exist)
            GameManager.Instance!.StartGame();
        // The game may not start yet (its first stage still loading): the card comes back to be tapped again.
        if (ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen)
        {
            m_hasClickedPlay = false;
            Play(ANIM_CLIPBOARD_INTRO, null);
        }
    }

    private void ShowOrder()
    {
        var customers = CustomerManager.Exist ? CustomerManager.Instance : null;
        OrderPicture.Show(m_clipboardImage);
        // Without a customer manager the reward reads "0".
        if (m_moneyToEarnText is not null)
            m_moneyToEarnText.Value = (customers?.earningsForPot ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The callback runs on both paths, so starting the game does not depend on the card having an
    /// animation.
    /// </summary>
    private void Play(string state, Action? finished)
    {
        if (m_animatorHelper is not null)
            m_animatorHelper.Play(state, finished);
        else
            finished?.Invoke();
    }

    /// <summary>
    /// Refreshes the picture and the reward for the new customer. The card's visibility is left
    /// alone, so this also works while the card is away.
    /// </summary>
    private void GameplayEvents_CustomerSetup() => ShowOrder();

    private void GameplayEvents_LevelComplete() => GameObject.SetActive(false);

    // Play may also start from the start screen's own button; the card leaves then too.
    private void GameplayEvents_GameStarted()
    {
        // The flag is already set when the card's own button began the start, so its outro is not
        // played a second time.
        if (m_hasClickedPlay)
            return;
        m_hasClickedPlay = true;
        Play(ANIM_CLIPBOARD_OUTRO, null);
    }

    // A soft reset between stages keeps the card away; it comes back for the next start screen only.
    private void GameplayEvents_RestartedGame()
    {
        // With the game screen on top, play goes on and the card must stay out of the way.
        if (ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is GameScreen)
            return;
        m_hasClickedPlay = false;
        // LevelComplete may have switched the object off, so it is made active before the intro is
        // played.
        GameObject.SetActive(true);
        Play(ANIM_CLIPBOARD_INTRO, null);
    }

    /// <summary>The card, placed on the right of the root canvas under every screen.</summary>
    internal static StartScreenClipboard Create(Transform canvas)
    {
        var card = UIKit.Panel(canvas, "Clipboard", UIKit.Palette.Paper, 40f);
        var rt = card.RectTransform;
        rt.Place(new Vector2(1f, 1f), new Vector2(400f, 560f), new Vector2(-36f, -230f));
        card.OutlineColor = UIKit.Palette.BrownLight;
        card.GameObject.AddComponent<CanvasGroup>();
        var button = card.GameObject.AddComponent<Button>();
        // Gives the button the panel's own colour as its normal state, so that adding a button
        // leaves the card paper-coloured.
        button.NormalColor = card.Color;
        var clipboard = card.GameObject.AddComponent<StartScreenClipboard>();
        button.OnClick += clipboard.StartGame;

        var clip = UIKit.Panel(card.Transform, "Clip", UIKit.Palette.Brown, 18f);
        clip.RaycastTarget = false;
        clip.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(180f, 60f), new Vector2(0f, 26f), new Vector2(0.5f, 1f));

        var title = UITextLookup.Label(card.Transform, "Title", "StartScreen.Order", 50f, UIKit.Palette.Brown);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(380f, 80f), new Vector2(0f, -50f));

        var frame = UIKit.Panel(card.Transform, "Frame", Color.White, 16f);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320f, 300f), new Vector2(0f, 10f));
        var picture = UIKit.Icon(frame.Transform, "Picture", UIIcons.Pot, UIKit.Palette.BrownLight);
        picture.RectTransform.Stretch(24f);
        // The plain pot icon is a first picture; ShowOrder hands this image to OrderPicture.
        clipboard.m_clipboardImage = picture;

        var reward = UITextLookup.Label(card.Transform, "RewardLabel", "StartScreen.Reward", UIKit.SMALL_SIZE, UIKit.Palette.Brown, TextAlign.LEFT);
        reward.RectTransform.Place(new Vector2(0f, 0f), new Vector2(140f, 70f), new Vector2(26f, 40f));
        reward.Wrap = false;
        var coin = UIKit.Icon(card.Transform, "Coin", UIIcons.Coin, Color.White);
        coin.RectTransform.Place(new Vector2(1f, 0f), new Vector2(64f, 64f), new Vector2(-160f, 42f));
        var money = UIKit.Label(card.Transform, "Money", "0", 60f, UIKit.Palette.Ink, TextAlign.LEFT);
        money.RectTransform.Place(new Vector2(1f, 0f), new Vector2(140f, 80f), new Vector2(-16f, 34f));
        clipboard.m_moneyToEarnText = money;

        var controller = new AnimatorController();
        // Must equal the offset given to Place above, or the card would come to rest somewhere
        // other than where it was laid out.
        var rest = new Vector2(-36f, -230f);
        // 516 to the right of the resting place, more than the card's width of 400 plus its margin
        // of 36, so the whole card clears the edge.
        var away = new Vector2(480f, -230f);
        controller.AddState("Idle", Clips.Pose("", scale: 1f, alpha: 1f));
        controller.AddState(ANIM_CLIPBOARD_INTRO, Clips.Merge((Clips.SlideFrom("", away, rest, 0.45f, Ease.EASE_OUT_BACK), 0f), (Clips.FadeIn("", 0.2f), 0f)));
        // A tap on the card starts the game only when this state has finished, so a longer outro
        // also delays play.
        controller.AddState(ANIM_CLIPBOARD_OUTRO, Clips.Merge((Clips.SlideTo("", rest, away, 0.35f), 0f), (Clips.FadeOut("", 0.35f), 0f)));
        card.GameObject.AddComponent<Animator>().Controller = controller;
        // Stored here as well as in Awake, because the helper is added after the clipboard
        // component and a lookup in Awake could come too early to find it.
        clipboard.m_animatorHelper = card.GameObject.AddComponent<AnimatorHelper>();
        return clipboard;
    }
}
