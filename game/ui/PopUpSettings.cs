/*
 * Builds the settings pop-up in code and keeps its controls in step with values that live
 * elsewhere, in the services and PlayerSettings. Build lays out the card, wires the presses to the
 * handlers and stores the parts that change later. The first enable poses the switches from the
 * current values without a slide. After that the sound, vibration and motion handlers flip the
 * value, read it back and slide the switch to match. Full screen differs: its handler asks the
 * window, and Update moves the switch when the window has changed. SettingsButton, the gear on the
 * game's screens, opens the pop-up by its template path.
 */
using System.Net;
using System.Numerics;
using Platform.Animation;
using Platform.Device;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.UI;

namespace VMUserInterface;

/// <summary>
/// The settings pop-up: sound and vibration switches (vibration only where the device has it), a support e-mail,
/// the privacy policy, the keyboard keys and a close button. It only shows and flips the services' own settings.
/// </summary>
public class PopUpSettings : PopUpBase
{
    public const string ANIM_SLIDEON = "SlideOn";
    public const string ANIM_SLIDEOFF = "SlideOff";
    public const string ANIM_ON = "On";
    public const string ANIM_OFF = "Off";
    public const string TEMPLATE_PATH = "PopUps/PopUpSettings";
    /// <summary>
    /// These are localisation keys, not the texts themselves. SupportMailLink looks them up, giving
    /// the subject the game's name and the body the player's id as arguments.
    /// </summary>
    public const string EMAIL_RECIPIENT = "SettingsScreen.EmailRecipient";
    public const string EMAIL_SUBJECT = "SettingsScreen.EmailSubject";
    public const string EMAIL_BODY = "SettingsScreen.EmailBody";
    public const string GAME_NAME = "Generic.GameName";

    /// <summary>
    /// Localisation keys for the keyboard help, drawn top to bottom in this order; Build makes one
    /// line per entry.
    /// </summary>
    internal static readonly string[] KEY_TEXTS =
    [
        "SettingsScreen.KeyBack", "SettingsScreen.KeyMain", "SettingsScreen.KeyKiln", "SettingsScreen.KeyUndo", "SettingsScreen.KeyTools",
    ];

    /// <summary>
    /// Build fills the references below. They are used through null checks, so a layout without one
    /// of these parts skips its animation or text and the setting still changes.
    /// </summary>
    internal UIAnimator? m_soundToggle;
    internal GameObject? m_hapticToggleGroup;
    internal UIAnimator? m_hapticToggle;
    internal UIAnimator? m_fullScreenToggle;
    internal UIAnimator? m_motionToggle;
    internal Text? m_musicLevel;
    /// <summary>
    /// The full-screen state the switch last showed, not the window's own state; Update compares
    /// the two to notice a change.
    /// </summary>
    private bool m_fullScreenShown;
    /// <summary>
    /// Set on the first enable and not cleared in this class, so hiding and showing the same
    /// instance neither poses the switches again nor sends a second "settings_pressed" event.
    /// </summary>
    private bool m_opened;

    protected override void OnEnable()
    {
        if (m_opened)
            return;
        m_opened = true;
        m_soundToggle?.PlayAnimation(SoundOn ? ANIM_ON : ANIM_OFF);
        // A missing haptics service counts as unsupported, which hides the row. It also means the
        // service is non-null wherever supported is true, so the "!" below relies on this line.
        var supported = Umbrella.Haptics?.GetSupported() ?? false;
        m_hapticToggleGroup?.SetActive(supported);
        if (supported)
            m_hapticToggle?.PlayAnimation(Umbrella.Haptics!.GetEnabled() ? ANIM_ON : ANIM_OFF);
        // Remember the state before posing the switch: without it, Update would see a window that
        // is already full screen as a change and slide the switch on its first run.
        m_fullScreenShown = Platform.Core.ScreenMetrics.FullScreen;
        m_fullScreenToggle?.PlayAnimation(m_fullScreenShown ? ANIM_ON : ANIM_OFF);
        m_motionToggle?.PlayAnimation(PlayerSettings.ReducedMotion ? ANIM_ON : ANIM_OFF);
        ShowMusicLevel();
        Velmor.SendEvent("settings_pressed");
        UISounds.PlayPositive();
    }

    /// <summary>Asks the window to switch; the switch follows once the window has (F11 moves it too).</summary>
    public void OnFullScreenTogglePressed()
    {
        // The request is the opposite of the window's live state, and the switch is left alone
        // here. If the window does not change, the switch goes on showing the true state.
        Platform.Core.ScreenMetrics.RequestFullScreen(!Platform.Core.ScreenMetrics.FullScreen);
        UISounds.PlayPositive();
    }

    /// <summary>
    /// Polls the window, so a change from outside the pop-up moves the switch as well. Returning
    /// early while nothing has changed keeps the slide from restarting on every update.
    /// </summary>
    protected override void Update()
    {
        var full = Platform.Core.ScreenMetrics.FullScreen;
        if (full == m_fullScreenShown)
            return;
        m_fullScreenShown = full;
        m_fullScreenToggle?.PlayAnimation(full ? ANIM_SLIDEON : ANIM_SLIDEOFF);
    }

    /// <summary>
    /// With no audio service the sound counts as off, so the switch shows off.
    /// </summary>
    private static bool SoundOn => Umbrella.Audio?.SFXEnabled ?? false;

    public void OnSoundTogglePressed()
    {
        if (Umbrella.Audio is { } audio)
            audio.SFXEnabled = !audio.SFXEnabled;
        // Read the value back after the flip rather than assuming it: the event, the slide and the
        // click then agree with what the service holds, and with no service they report off.
        var on = SoundOn;
        Umbrella.Analytics?.SendEvent("sound_toggled", "status", on ? "on" : "off");
        m_soundToggle?.PlayAnimation(on ? ANIM_SLIDEON : ANIM_SLIDEOFF);
        PlayFor(on);
    }

    public void OnHapticTogglePressed()
    {
        var haptics = Umbrella.Haptics;
        // GetEnabled is evaluated inside the null-conditional call, so with no service neither
        // call runs and the next line yields off.
        haptics?.SetEnabled(!haptics.GetEnabled());
        var on = haptics?.GetEnabled() ?? false;
        m_hapticToggle?.PlayAnimation(on ? ANIM_SLIDEON : ANIM_SLIDEOFF);
        PlayFor(on);
        Umbrella.Analytics?.SendEvent("haptic_toggled", "status", on ? "on" : "off");
    }

    /// <summary>Music volume steps, from off to full; a press goes one step up, and from full back to off.</summary>
    public static readonly float[] MUSIC_STEPS = [0f, 0.25f, 0.5f, 0.75f, 1f];

    public void OnMusicPressed()
    {
        var now = PlayerSettings.MusicVolume;
        // Picks the first step clearly above the current volume. The 0.01 margin keeps a stored
        // value with a small rounding error from matching its own step again. From 0.25 the first
        // step over 0.26 is 0.5; from 1 no step is over 1.01, so the fallback MUSIC_STEPS[0] turns
        // the music off. A value between steps, such as 0.3, also goes up to 0.5. The steps must
        // stay in rising order.
        var next = MUSIC_STEPS.FirstOrDefault(v => v > now + 0.01f, MUSIC_STEPS[0]);
        PlayerSettings.MusicVolume = next;
        ShowMusicLevel();
        // The event carries the same whole percentage the button shows, such as "75" for 0.75.
        Umbrella.Analytics?.SendEvent("music_volume", "level", MusicText(next));
        PlayFor(next > 0f);
    }

    /// <summary>
    /// Reads the volume back from PlayerSettings, so it serves both the first showing and a press.
    /// Zero or less picks the "off" text; both texts receive the percentage as an argument.
    /// </summary>
    private void ShowMusicLevel()
    {
        if (m_musicLevel is not null)
            m_musicLevel.Value = Velmor.GetLocalisedText(PlayerSettings.MusicVolume <= 0f ? "SettingsScreen.MusicOff" : "SettingsScreen.MusicLevel",
                MusicText(PlayerSettings.MusicVolume));
    }

    /// <summary>
    /// Turns a 0 to 1 volume into a whole percentage: 0.25 gives "25". Rounding comes before the
    /// cast because the cast alone would cut 74.99 down to 74. The invariant culture keeps the
    /// digits the same in analytics whatever the player's locale.
    /// </summary>
    private static string MusicText(float volume) => ((int)MathF.Round(volume * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void OnMotionTogglePressed()
    {
        PlayerSettings.ReducedMotion = !PlayerSettings.ReducedMotion;
        // The switch shows whether motion is reduced, so "on" means less movement, in the slide
        // and in the event alike.
        var reduced = PlayerSettings.ReducedMotion;
        m_motionToggle?.PlayAnimation(reduced ? ANIM_SLIDEON : ANIM_SLIDEOFF);
        Umbrella.Analytics?.SendEvent("reduced_motion_toggled", "status", reduced ? "on" : "off");
        UISounds.PlayPositive();
    }

    public void OnEmailPressed()
    {
        // Checked on each press, not when the pop-up opens, so a connection that has come or gone
        // since then counts. Offline, the info pop-up takes the place of the mail link and the
        // negative sound plays.
        var online = DeviceInfo.IsInternetReachable();
        if (online)
            DeviceInfo.OpenURL(SupportMailLink());
        else
            Velmor.ShowPopUpInfo();
        PlayFor(online);
    }

    /// <summary>"mailto:" + recipient + "?subject=" + escaped subject + "&amp;body=" + escaped body with the player's id.</summary>
    public static string SupportMailLink()
    {
        var recipient = Velmor.GetLocalisedText(EMAIL_RECIPIENT);
        var subject = Velmor.GetLocalisedText(EMAIL_SUBJECT, Velmor.GetLocalisedText(GAME_NAME));
        // Without a server service the id is an empty string, and the mail can still be written.
        var body = Velmor.GetLocalisedText(EMAIL_BODY, Umbrella.Server?.GetPlayerID() ?? "");
        // Subject and body are escaped so that a space, "&" or "?" in a translation cannot break
        // the link. "a b+c" is first encoded as "a+b%2Bc" and ends as "a%20b%2Bc": a real plus is
        // already "%2B" when the remaining "+" signs are replaced.
        return "mailto:" + recipient + "?subject=" + EscapeURL(subject) + "&body=" + EscapeURL(body);
    }

    /// <summary>Form-encoding with every "+" (a space) turned into "%20", which mail programs read as a space.</summary>
    public static string EscapeURL(string text) => WebUtility.UrlEncode(text).Replace("+", "%20");

    public void OnPrivacyPolicyPressed()
    {
        // The link from the game settings is passed on as null when the settings or their gdpr
        // block are missing; PrivacyPolicyLinkFor decides which address is opened.
        DeviceInfo.OpenURL(VMGDPR.GDPR.GDPRData.PrivacyPolicyLinkFor(Velmor.GetGameSettings()?.gdpr?.privacyPolicyLink));
    }

    public void OnClosePressed() => Close();

    public const string REPLAY_LESSON_BUTTON = "ReplayLessonButton";

    internal Text? m_replayLabel;

    /// <summary>Brings the first lesson back: every stage and hand shape shows its demonstration again.</summary>
    public void OnReplayLessonPressed()
    {
        Lesson.Reset();
        // The button's own label becomes the confirmation, so the press has a visible result
        // without another pop-up.
        if (m_replayLabel is not null)
            m_replayLabel.Value = Velmor.GetLocalisedText("SettingsScreen.LessonReset");
        UISounds.PlayPositive();
    }

    private static void PlayFor(bool positive)
    {
        if (positive)
            UISounds.PlayPositive();
        else
            UISounds.PlayNegative();
    }

    /// <summary>The pop-up's layout: a paper card over a dim, two switch rows, two links, the keys and a close button.</summary>
    internal static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var popUp = go.AddComponent<PopUpSettings>();
        // A tap on the dim outside the card goes through the same inherited handler as the cross
        // button.
        UIKit.DimButton(go.Transform).OnClick += popUp.OnClosedPopUpPressed;

        var card = UIKit.Card(go.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860f, 1530f));
        var title = UITextLookup.Label(card.Transform, "Title", "SettingsScreen.Title", UIKit.HEADING_SIZE, UIKit.Palette.Terracotta);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600f, 110f), new Vector2(0f, -30f));
        var close = UIKit.IconButton(card.Transform, "CloseButton", UIIcons.Cross, popUp.OnClosedPopUpPressed, UIKit.Palette.Brown);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(110f, 110f), new Vector2(-26f, -26f));

        // The five rows from here to the motion row sit 130 apart, from -170 to -690, and are 110
        // high, which leaves 20 between them. The offsets are fixed, so a new row means moving
        // everything below it and checking the card's height.
        popUp.m_soundToggle = ToggleRow(card.Transform, "SoundRow", "SettingsScreen.Sound", -170f, popUp.OnSoundTogglePressed).animator;
        // This row's object is kept as well as its animator because OnEnable hides the whole row
        // on devices without vibration. The other rows do not move up, so its place stays empty.
        var (hapticRow, hapticAnimator) = ToggleRow(card.Transform, "HapticRow", "SettingsScreen.Vibration", -300f, popUp.OnHapticTogglePressed);
        popUp.m_hapticToggleGroup = hapticRow;
        popUp.m_hapticToggle = hapticAnimator;
        popUp.m_fullScreenToggle = ToggleRow(card.Transform, "FullScreenRow", "SettingsScreen.FullScreen", -430f, popUp.OnFullScreenTogglePressed).animator;
        popUp.m_musicLevel = MusicRow(card.Transform, -560f, popUp.OnMusicPressed);
        popUp.m_motionToggle = ToggleRow(card.Transform, "MotionRow", "SettingsScreen.ReducedMotion", -690f, popUp.OnMotionTogglePressed).animator;

        var email = UIKit.PrimaryButton(card.Transform, "EmailButton", "SettingsScreen.Email", popUp.OnEmailPressed, UIKit.Palette.Teal, 54f);
        // The two link buttons share a line: centres 380 apart and 360 wide, they leave 20 between
        // them.
        email.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(360f, 120f), new Vector2(-190f, -810f));
        var privacy = UIKit.PrimaryButton(card.Transform, "PrivacyButton", "SettingsScreen.Privacy", popUp.OnPrivacyPolicyPressed, UIKit.Palette.Brown, 50f);
        privacy.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(360f, 120f), new Vector2(190f, -810f));

        var replay = UIKit.PrimaryButton(card.Transform, REPLAY_LESSON_BUTTON, "SettingsScreen.ReplayLesson", popUp.OnReplayLessonPressed, UIKit.Palette.Terracotta, 46f);
        replay.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(740f, 100f), new Vector2(0f, -960f));
        // Kept so that OnReplayLessonPressed can change the text on the button itself.
        popUp.m_replayLabel = replay.GetComponentInChildren<Text>();

        var keys = UIKit.Panel(card.Transform, "Keys", UIKit.Palette.PaperDark, 32f);
        keys.ShadowColor = null;
        keys.RaycastTarget = false;
        keys.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(760f, 400f), new Vector2(0f, 40f));
        var keysTitle = UITextLookup.Label(keys.Transform, "Title", "SettingsScreen.Keys", 46f, UIKit.Palette.Brown, TextAlign.LEFT);
        keysTitle.RectTransform.Place(new Vector2(0f, 1f), new Vector2(700f, 64f), new Vector2(30f, -16f));
        // Lines step down by 60 from -86, so the fifth lands at -326 in a panel 400 high. A sixth
        // would start at -386, with 14 left below that offset, so another key needs a taller
        // panel.
        for (var i = 0; i < KEY_TEXTS.Length; i++)
        {
            var line = UITextLookup.Label(keys.Transform, "Key" + i, KEY_TEXTS[i], 38f, UIKit.Palette.Ink, TextAlign.LEFT);
            line.RectTransform.Place(new Vector2(0f, 1f), new Vector2(700f, 56f), new Vector2(30f, -86f - 60f * i));
        }

        var controller = new AnimatorController();
        UIKit.AddPopUpAnimations(go);
    }

    /// <summary>The music row: its label, and a button on the right showing the volume that steps it up.</summary>
    private static Text MusicRow(Transform card, float y, Action onPress)
    {
        var row = UIKit.Element(card, "MusicRow");
        row.Place(new Vector2(0.5f, 1f), new Vector2(760f, 110f), new Vector2(0f, y));
        var label = UITextLookup.Label(row.Transform, "Label", "SettingsScreen.Music", UIKit.BODY_SIZE, UIKit.Palette.Ink, TextAlign.LEFT);
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(520f, 100f), new Vector2(10f, 0f));
        var button = UIKit.PrimaryButton(row.Transform, "MusicButton", "SettingsScreen.MusicLevel", onPress, UIKit.Palette.Teal, 44f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(200f, 100f), new Vector2(-10f, 0f));
        // The caller stores this text as m_musicLevel. ShowMusicLevel overwrites the button's
        // first label with the real volume when the pop-up opens.
        return button.GetComponentInChildren<Text>()!;
    }

    /// <summary>A row with a label on the left and a switch on the right; the switch has its own four states.</summary>
    private static (GameObject row, UIAnimator animator) ToggleRow(Transform card, string name, string key, float y, Action onPress)
    {
        var row = UIKit.Element(card, name);
        row.Place(new Vector2(0.5f, 1f), new Vector2(760f, 110f), new Vector2(0f, y));
        var label = UITextLookup.Label(row.Transform, "Label", key, UIKit.BODY_SIZE, UIKit.Palette.Ink, TextAlign.LEFT);
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(520f, 100f), new Vector2(10f, 0f));
        var toggle = UIKit.Toggle(row.Transform, "Toggle", onPress);
        toggle.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(200f, 100f), new Vector2(-10f, 0f));
        // Off and On take no time and set the switch when the pop-up opens; the two slides reach
        // the same poses in 0.2 after a press. The names must match the ANIM constants that the
        // handlers pass to PlayAnimation.
        var states = new AnimatorController();
        states.AddState(ANIM_OFF, UIKit.TogglePose("", false, 0f));
        states.AddState(ANIM_ON, UIKit.TogglePose("", true, 0f));
        states.AddState(ANIM_SLIDEON, UIKit.TogglePose("", true, 0.2f));
        states.AddState(ANIM_SLIDEOFF, UIKit.TogglePose("", false, 0.2f));
        toggle.GameObject.AddComponent<Animator>().Controller = states;
        return (row.GameObject, toggle.GameObject.AddComponent<UIAnimator>());
    }
}

/// <summary>The settings button on the game's screens: opens the settings pop-up.</summary>
public class SettingsButton : Behaviour
{
    public void OnPress() => PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.TEMPLATE_PATH, null);

    /// <summary>The round gear button in the top-right corner.</summary>
    internal static SettingsButton Create(Transform parent)
    {
        // The button is made without a handler because its handler belongs to a component that can
        // be added only once the button's object exists; OnClick is wired below.
        var button = UIKit.IconButton(parent, "SettingsButton", UIIcons.Gear, null, UIKit.Palette.Teal);
        // PauseButton.Create works out its own place from this icon size and the 40 margin, so
        // moving or resizing the gear here means checking that button too.
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(UIKit.ICON_BUTTON_SIZE, UIKit.ICON_BUTTON_SIZE),
            new Vector2(-40f, -40f));
        var settings = button.GameObject.AddComponent<SettingsButton>();
        button.OnClick += settings.OnPress;
        return settings;
    }
}
