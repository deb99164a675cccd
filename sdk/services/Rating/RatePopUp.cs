using System.Collections;
using System.Globalization;
using System.Net;
using Platform.Core;
using Platform.Device;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.UI;

namespace VMRating.UI;

/// <summary>
/// The rating dialogue: five stars; a high rating sends the player to the store page, a low one offers to write
/// to the makers. The action button shows once the rating is settled (at once for high, after a pause for low).
/// </summary>
public class RatePopUp : PopUpBase
{
    public const string TEXT_TITLE = "RatingWidget.Title";
    public const string TEXT_GAMENAME = "Generic.GameName";
    public const string TEXT_PLEASERATE = "RatingWidget.PleaseRate";
    public const string TEXT_FEEDBACK = "RatingWidget.Feedback";
    public const string RATING_LOW = "RatingWidget.Low";
    public const string RATING_HIGH = "RatingWidget.HighPrize";
    public const string RATING_THANKS = "RatingWidget.Thanks";
    public const string RATING_DISMISS = "RatingWidget.Dismiss";
    public const string TEXT_RATE = "RatingWidget.Rate";
    public const string ANIM_EMPTY = "Empty";
    public const string ANIM_FILLEDIN = "FilledIn";
    public const string ANIM_FILLEDLOOP = "FilledLoop";
    public const string PRIZE_CATEGORY = "beat";
    public const float STAR_DELAY = 0.1f;
    public const float SHOW_BUTTON_DELAY = 1.5f;
    public const string RATE_EVENT = "rate_us_pressed";
    public const string CLOSE_NOT_NOW = "Not Now";
    public const string CLOSE_LEAVE_FEEDBACK = "Leave Feedback";

    public UIAnimator[] m_stars = [];
    public Text? m_title;
    public Text? m_content;
    public Text? m_buttonText;
    public GameObject? m_button;
    public GameObject? m_closeButton;
    public GameObject? m_lockInputLayer;
    private int m_rating;
    private bool m_rated;
    private Routine? m_showButtonsRoutine;
    private bool m_leftFeedback;
    private readonly List<Routine> m_starRoutines = [];

    public int Rating => m_rating;

    public bool Rated => m_rated;

    public bool LeftForStore => m_leftFeedback;

    private static int Threshold => Velmor.GetGameSettings()?.ratingsSettings?.ratingReviewThreshold ?? 4;

    protected override void Awake() => CreateSchema();

    protected override void Start()
    {
        if (m_title is not null)
            m_title.Value = Velmor.GetLocalisedText(TEXT_TITLE, Velmor.GetLocalisedText(TEXT_GAMENAME));
        // A star pressed before the first frame (by code) has already set the texts.
        if (m_rating != 0)
            return;
        if (m_content is not null)
            m_content.Value = Velmor.GetLocalisedText(TEXT_PLEASERATE);
        m_button?.SetActive(false);
    }

    public void OnStarPressed(int number)
    {
        if (m_rated)
            return;
        UISounds.PlayNegative();
        m_rating = number;
        foreach (var r in m_starRoutines)
            StopRoutine(r);
        m_starRoutines.Clear();
        for (var i = 0; i < m_stars.Length; i++)
        {
            var star = m_stars[i];
            star.PlayAnimation(ANIM_EMPTY);
            if (i < number)
                m_starRoutines.Add(StartRoutine(TweenRoutines.DelayRealtime(i * STAR_DELAY, () => star.PlayAnimation(ANIM_FILLEDIN))));
        }
        if (number >= Threshold)
        {
            SetText(m_buttonText, TEXT_RATE);
            SetText(m_content, RATING_HIGH);
            m_button?.SetActive(true);
            m_rated = true;
            if (m_showButtonsRoutine is not null)
                StopRoutine(m_showButtonsRoutine);
            m_showButtonsRoutine = null;
            SendRated();
            return;
        }
        SetText(m_content, RATING_LOW);
        if (m_showButtonsRoutine is not null)
            StopRoutine(m_showButtonsRoutine);
        m_showButtonsRoutine = StartRoutine(ShowFeedbackButton());
    }

    private IEnumerator ShowFeedbackButton()
    {
        yield return new WaitForSecondsRealtime(SHOW_BUTTON_DELAY);
        m_showButtonsRoutine = null;
        SetText(m_buttonText, TEXT_FEEDBACK);
        m_button?.SetActive(true);
        m_rated = true;
        SendRated();
    }

    private void SendRated() =>
        Umbrella.Analytics?.SendEvent(RATE_EVENT, "rating", m_rating.ToString(CultureInfo.InvariantCulture));

    private static void SetText(Text? text, string key)
    {
        if (text is not null)
            text.Value = Velmor.GetLocalisedText(key);
    }

    public void OnNotNowPressed()
    {
        UISounds.PlayNegative();
        SetCloseType(CLOSE_NOT_NOW);
        Close();
    }

    public void OnConfirmPressed()
    {
        UISounds.PlayNegative();
        if (!DeviceInfo.IsInternetReachable())
        {
            Velmor.ShowPopUpInfo();
            return;
        }
        if (m_rating < Threshold)
        {
            LeaveFeedback();
            SetCloseType(CLOSE_LEAVE_FEEDBACK);
            Close();
            return;
        }
        // No store page to go to (no address, or the link would not open): the same as "not now", so the
        // input lock can never stay up waiting for a return that will not come.
        if (!OpenReviewPage())
        {
            SetCloseType(CLOSE_NOT_NOW);
            Close();
            return;
        }
        if (!StoreReturnsThroughPause)
        {
            Close();
            return;
        }
        CreateLockInputLayer();
        m_leftFeedback = true;
    }

    /// <summary>
    /// Whether opening the store page pauses the application, so the return from it can end the dialogue (the
    /// phones); a desktop browser opens beside the game, which never pauses for it.
    /// </summary>
    private static readonly Platform.Core.HostLocal<bool> s_storeReturnsThroughPause = new(OperatingSystem.IsAndroid() || OperatingSystem.IsIOS());

    public static bool StoreReturnsThroughPause
    {
        get => s_storeReturnsThroughPause.Value;
        set => s_storeReturnsThroughPause.Value = value;
    }

    /// <summary>Opens the store page; false when there is no address or it did not open.</summary>
    public bool OpenReviewPage()
    {
        var url = AppStoreURL();
        return !string.IsNullOrEmpty(url) && DeviceInfo.OpenURL(url);
    }

    /// <summary>The store page: the Android address on Android, the iOS one everywhere else.</summary>
    public string? AppStoreURL()
    {
        var links = Velmor.GetGameSettings()?.links;
        return OperatingSystem.IsAndroid() ? links?.appstoreAndroidURL : links?.appstoreIOSURL;
    }

    public void LeaveFeedback()
    {
        UISounds.PlayNegative();
        DeviceInfo.OpenURL(FeedbackMailLink());
    }

    /// <summary>"mailto:" + recipient + "?subject=" + escaped subject + "&amp;body=" + escaped body.</summary>
    public static string FeedbackMailLink()
    {
        var game = Velmor.GetLocalisedText(TEXT_GAMENAME);
        var recipient = Velmor.GetLocalisedText("Feedback.EmailRecipient", game);
        var subject = Velmor.GetLocalisedText("Feedback.EmailSubject", game);
        var body = Velmor.GetLocalisedText("Feedback.EmailBody", Umbrella.Server?.GetPlayerID() ?? "");
        return "mailto:" + recipient + "?subject=" + EscapeURL(subject) + "&body=" + EscapeURL(body);
    }

    /// <summary>Standard URL escaping with every "+" (a space) then turned into "%20".</summary>
    public static string EscapeURL(string text) => WebUtility.UrlEncode(text).Replace("+", "%20");

    public void CreateLockInputLayer() => m_lockInputLayer?.SetActive(true);

    public void RemoveLockInputLayer() => m_lockInputLayer?.SetActive(false);

    // Coming back from the store page (either way round the pause) ends the dialogue.
    protected override void OnApplicationPause(bool pause)
    {
        if (!m_leftFeedback)
            return;
        m_leftFeedback = false;
        RemoveLockInputLayer();
        Close();
    }
}
