/*
 * Tests when the rating prompt appears and what its pop-up does with the stars pressed, by running
 * the real managers on a headless host with fake texts and analytics. The constructor puts
 * analytics, localisation and game settings into the static Umbrella; a test then boots the play
 * statistics and registers the core services before it shows anything. The first tests go through
 * RatingsManager, which decides whether to prompt, while the later ones open the pop-up directly
 * and press its handlers. Timed behaviour is driven by running host frames or seconds between
 * assertions. DeviceInfo and RatePopUp hold static state, so it is reset around the tests.
 */
using Platform.Animation;
using Platform.Device;
using Platform.Scenes;
using Platform.UI;
using Sdk.Tests.Core;
using Sdk.Tests.Save;
using VMCore;
using VMCore.SaveData;
using VMCore.Services;
using VMCore.Stats;
using VMCore.UI;
using VMGameSettings;
using VMRating.Rating;
using VMRating.UI;

namespace Sdk.Tests.UI;

public sealed class RatingTests : IDisposable
{
    private sealed class Texts(Dictionary<string, string> texts) : ITextManager
    {
        /// <summary>
        /// An unknown key comes back as itself, so with no texts entered the tests can compare what
        /// the pop-up displays with its key constants.
        /// </summary>
        public string GetLocalisedString(string key) => texts.GetValueOrDefault(key, key);
    }

    private sealed class Delegate(GameObject canvas) : CoreUI.IDelegate
    {
        public ObjectTemplate? GetInfoPopUp() => new("PopUpInfo", go => go.AddComponent<PopUpInfo>());

        public ObjectTemplate? GetForceConnectionPopUp() => null;

        public GameObject? GetCanvas() => canvas;
    }

    private readonly SdkHost m_sdk = new();
    private readonly SaveDataFixture m_save = new();
    private readonly FakeAnalytics m_analytics = new();
    private readonly Dictionary<string, string> m_texts = [];
    /// <summary>
    /// Tests change fields of this same instance after the constructor has handed it over, so those
    /// changes must come before the call that is under test.
    /// </summary>
    private readonly GameSettings m_settings = new() { ratingsSettings = new RatingsSettings { enabled = true }, links = new Links() };

    public RatingTests()
    {
        // These are static, so an address opened by an earlier test would otherwise show up in
        // this one's assertions.
        DeviceInfo.LaunchExternally = false;
        DeviceInfo.OpenedUrls.Clear();
        Umbrella.InitialiseAnalyticsUmbrella(m_analytics, m_analytics);
        Umbrella.InitialiseLocalisationUmbrella(new Texts(m_texts));
        var settingsInterface = new GameObject("settings").AddComponent<GameSettingsInterface>();
        settingsInterface.m_gameSettings = m_settings;
        var settings = new GameSettingsManager();
        settings.Initialise(settingsInterface);
        Umbrella.InitialiseGameSettingsUmbrella(settings);
    }

    private Platform.Backends.Headless.HeadlessHost Host => m_sdk.Host;

    /// <summary>
    /// Clears the static reachability override and the opened addresses, then disposes the save
    /// data before the host.
    /// </summary>
    public void Dispose()
    {
        DeviceInfo.SetReachability(null);
        DeviceInfo.OpenedUrls.Clear();
        m_save.Dispose();
        m_sdk.Dispose();
    }

    /// <summary>
    /// Stands for one launch of the given app version. Each call makes new statistics over the same
    /// save data, so calling it twice with different versions looks like an update.
    /// </summary>
    private UseStatsManager Boot(string version)
    {
        var stats = new UseStatsManager(version);
        stats.Initialise(m_save.Manager);
        return stats;
    }

    /// <summary>
    /// Takes the statistics from Boot, so it runs after it. It also creates the canvas that the
    /// core UI's delegate hands out for pop-ups.
    /// </summary>
    private void Register(UseStatsManager stats) =>
        Umbrella.InitialiseCoreUmbrella(m_save.Manager, stats, null, null, new CoreUI(new Delegate(Canvas.Create("SdkCanvas", 100).GameObject)),
            null, null, null, null);

    /// <summary>Five stars with their three states, the texts and the action button.</summary>
    private static readonly ObjectTemplate s_popUp = new("RatePopUp", go =>
    {
        go.AddComponent<RectTransform>().Stretch();
        var popUp = go.AddComponent<RatePopUp>();
        var states = new AnimatorController();
        states.AddState(RatePopUp.ANIM_EMPTY, Clips.Pose("", fill: 0f));
        states.AddState(RatePopUp.ANIM_FILLEDIN, Clips.Pose("", fill: 1f));
        // Index i is the star for rating i + 1, so a rating of 3 fills indices 0 to 2.
        popUp.m_stars = [.. Enumerable.Range(0, 5).Select(i =>
        {
            var star = new GameObject("Star" + i, go.Transform);
            star.AddComponent<Image>();
            star.AddComponent<Animator>().Controller = states;
            return star.AddComponent<UIAnimator>();
        })];
        popUp.m_title = new GameObject("Title", go.Transform).AddComponent<Text>();
        popUp.m_content = new GameObject("Content", go.Transform).AddComponent<Text>();
        popUp.m_button = new GameObject("Button", go.Transform);
        popUp.m_buttonText = popUp.m_button.AddComponent<Text>();
        popUp.m_lockInputLayer = new GameObject("Lock", go.Transform);
        // Starts inactive, so finding it active later proves that the pop-up raised the lock.
        popUp.m_lockInputLayer.SetActive(false);
    });

    private static RatingsManager Manager(bool withTemplate = true)
    {
        var ratingInterface = new GameObject("rating").AddComponent<RatingInterface>();
        ratingInterface.m_templateRatingPopUp = withTemplate ? s_popUp : null;
        var manager = new RatingsManager();
        manager.Initialise(ratingInterface);
        return manager;
    }

    private static int Shown() => GameObject.FindObjectsOfType<RatePopUp>().Count;

    // shown before, block enabled, updated since install, plays (needs 2), template → prompt shown
    [Theory]
    [InlineData(false, true, false, 2, true, true)]
    [InlineData(true, true, false, 2, true, false)]
    [InlineData(false, false, false, 2, true, false)]
    [InlineData(false, true, true, 2, true, false)]
    [InlineData(false, true, false, 1, true, false)]
    [InlineData(false, true, false, 2, false, false)]
    public void The_prompt_shows_only_when_every_condition_holds(bool shownBefore, bool enabled, bool updated, int plays, bool template, bool shown)
    {
        // The older version must boot first on the shared save: 0.9 followed by 1.0 makes the
        // second launch an updated install, which must not be prompted.
        if (updated)
            Boot("0.9");
        var stats = Boot("1.0");
        for (var i = 0; i < plays; i++)
            stats.RecordANewPlay();
        Register(stats);
        // Written straight to the save, as if an earlier session had shown the prompt.
        m_save.Manager.SetBool(BucketRating.RATING_SHOWN, null, shownBefore);
        m_settings.ratingsSettings.enabled = enabled;

        Manager(template).TryShowRatingsPopUp();

        Assert.Equal(shown ? 1 : 0, Shown());
        // The flag ends up set if the prompt appeared now or before. A refused prompt must not use
        // it up: with one play, both inputs are false and it stays false.
        Assert.Equal(shown || shownBefore, m_save.Manager.GetBool(BucketRating.RATING_SHOWN, null, false));
    }

    [Fact]
    public void With_two_games_needed_the_prompt_comes_after_the_second_level_once_and_never_again()
    {
        var stats = Boot("1.0");
        Register(stats);
        var manager = Manager();
        stats.RecordANewPlay();
        manager.TryShowRatingsPopUp();
        Assert.Equal(0, Shown());

        stats.RecordANewPlay();
        manager.TryShowRatingsPopUp();
        // The repeated call comes while the pop-up is still open and must not add a second one.
        manager.TryShowRatingsPopUp();
        Assert.Equal(1, Shown());
        GameObject.FindObjectOfType<RatePopUp>()!.OnNotNowPressed();
        // Lets the dismissed pop-up go before the count; the further play then shows that more
        // plays do not bring it back.
        Host.Frame();
        stats.RecordANewPlay();
        manager.TryShowRatingsPopUp();
        Assert.Equal(0, Shown());
    }

    /// <summary>
    /// Shows the pop-up without RatingsManager, so the conditions for prompting play no part. The
    /// frame lets it start up before a test presses anything.
    /// </summary>
    private RatePopUp Open()
    {
        var stats = Boot("1.0");
        Register(stats);
        var popUp = PopUpBase.ShowPopup<RatePopUp>(s_popUp, null)!;
        Host.Frame();
        return popUp;
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(1, false)]
    public void Four_stars_and_up_are_high_and_ask_for_the_store_at_once_lower_ones_offer_feedback_after_a_pause(int stars, bool high)
    {
        var popUp = Open();
        Assert.False(popUp.m_button!.ActiveSelf);

        popUp.OnStarPressed(stars);
        Assert.Equal(high ? RatePopUp.RATING_HIGH : RatePopUp.RATING_LOW, popUp.m_content!.Value);
        Assert.Equal(high, popUp.m_button.ActiveSelf);
        // Stops 0.1 s short of the delay, where a low rating must still have no button; the next
        // 0.2 s carries it 0.1 s past.
        Host.RunSeconds(RatePopUp.SHOW_BUTTON_DELAY - 0.1f);
        Assert.Equal(high, popUp.m_button.ActiveSelf);
        Host.RunSeconds(0.2f);

        Assert.True(popUp.m_button.ActiveSelf);
        Assert.True(popUp.Rated);
        Assert.Equal(high ? RatePopUp.TEXT_RATE : RatePopUp.TEXT_FEEDBACK, popUp.m_buttonText!.Value);
        var rated = Assert.Single(m_analytics.Events, e => e.name == RatePopUp.RATE_EVENT);
        Assert.Equal(stars.ToString(System.Globalization.CultureInfo.InvariantCulture), rated.parameters["rating"]);
        for (var i = 0; i < 5; i++)
            Assert.Equal(i < stars, popUp.m_stars[i].IsPlaying(RatePopUp.ANIM_FILLEDIN));

        // Presses a star that differs from the first, so an unchanged Rating shows that the first
        // choice is final once the button is up.
        popUp.OnStarPressed(stars == 5 ? 1 : 5);
        Assert.Equal(stars, popUp.Rating);
    }

    [Fact]
    public void A_new_low_star_within_the_pause_restarts_it_and_stars_fill_a_tenth_of_a_second_apart()
    {
        var popUp = Open();
        popUp.OnStarPressed(2);
        Host.RunSeconds(1f);
        popUp.OnStarPressed(3);
        Host.RunSeconds(0.15f);
        // At 0.15 s after the second press the stars due at 0 and 0.1 s are filled, and the third,
        // due at 0.2 s, is not.
        Assert.Equal([true, true, false], popUp.m_stars.Take(3).Select(s => s.IsPlaying(RatePopUp.ANIM_FILLEDIN)));
        Host.RunSeconds(1.2f);
        // This is 2.35 s after the first press but 1.35 s after the second, so a pause still
        // counted from the first would already have shown the button. At 1.65 s it is there.
        Assert.False(popUp.m_button!.ActiveSelf);
        Host.RunSeconds(0.3f);
        Assert.True(popUp.m_button.ActiveSelf);
        Assert.Equal(3, popUp.Rating);
    }

    [Fact]
    public void Confirming_offline_shows_the_information_pop_up_and_the_rating_stays()
    {
        DeviceInfo.SetReachability(() => false);
        var popUp = Open();
        popUp.OnStarPressed(5);
        popUp.OnConfirmPressed();
        Host.Frame();
        Assert.NotNull(GameObject.FindObjectOfType<PopUpInfo>());
        Assert.False(popUp.IsDestroyed);
        Assert.Empty(DeviceInfo.OpenedUrls);
    }

    [Fact]
    public void A_low_rating_writes_to_the_makers_with_spaces_as_percent_20_and_closes()
    {
        DeviceInfo.SetReachability(() => true);
        m_texts["Generic.GameName"] = "Rezo Pots";
        m_texts["Feedback.EmailRecipient"] = "help@rezo.example";
        m_texts["Feedback.EmailSubject"] = "Feedback {0}";
        m_texts["Feedback.EmailBody"] = "Id {0}";
        var popUp = Open();
        popUp.OnStarPressed(2);
        // Outlasts the pause after a low rating, so the feedback button is showing when confirm is
        // pressed.
        Host.RunSeconds(1.6f);
        popUp.OnConfirmPressed();
        Host.Frame();

        // The game name fills the subject's placeholder and its own space is escaped too. The
        // body's placeholder comes out with nothing in it here, leaving the escaped space at the
        // end.
        Assert.Equal(["mailto:help@rezo.example?subject=Feedback%20Rezo%20Pots&body=Id%20"], DeviceInfo.OpenedUrls);
        Assert.Equal(RatePopUp.CLOSE_LEAVE_FEEDBACK, popUp.CloseType);
        Assert.True(popUp.IsDestroyed);
    }

    public static TheoryData<string?, bool, bool> StorePages => new()
    {
        // Address, whether the app pauses for the store (phones), whether the input lock goes up.
        { "https://store.example/spinform", true, true },
        { "https://store.example/spinform", false, false },
        { null, true, false },
        { "", true, false },
        { "not a link", true, false },
    };

    [Theory]
    [MemberData(nameof(StorePages))]
    public void A_high_rating_locks_input_only_while_a_store_page_really_opened_waits_for_the_players_return(string? address, bool pauses, bool locks)
    {
        DeviceInfo.SetReachability(() => true);
        // Static, so the finally block sets it back to the value for the running system even when
        // an assertion fails.
        RatePopUp.StoreReturnsThroughPause = pauses;
        try
        {
            // Both stores get the same address, so the result does not depend on which one the
            // pop-up picks.
            m_settings.links!.appstoreIOSURL = address;
            m_settings.links.appstoreAndroidURL = address;
            var popUp = Open();
            popUp.OnStarPressed(4);
            popUp.OnConfirmPressed();
            Host.Frame();

            // Null, empty and "not a link" all count as not opened; the pop-up then closes as if
            // the player had chosen not now.
            var opened = !string.IsNullOrEmpty(address) && address.StartsWith("https:", StringComparison.Ordinal);
            Assert.Equal(opened ? [address!] : Array.Empty<string>(), DeviceInfo.OpenedUrls);
            Assert.Equal(locks, !popUp.IsDestroyed && popUp.m_lockInputLayer!.ActiveSelf);
            // The pop-up outlives the confirm exactly when it holds the lock. A page opened
            // without an expected pause closes it straight away.
            Assert.Equal(locks, !popUp.IsDestroyed);
            if (!opened)
                Assert.Equal(RatePopUp.CLOSE_NOT_NOW, popUp.CloseType);
            if (!locks)
                return;
            // The pause signal and one frame are enough to close the waiting pop-up.
            Host.Pause(true);
            Host.Frame();
            Assert.True(popUp.IsDestroyed);
        }
        finally
        {
            RatePopUp.StoreReturnsThroughPause = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
        }
    }
}
