/*
 * Follows the settings document from boot to use: how long the loading screen waits for it, when
 * the manager fetches it, which copy becomes current and what a start without network takes from
 * the cache. The loading tests go through Boot, which sets up a Bootstrap on a headless host and
 * then advances it frame by frame. Other tests drive a GameSettingsManager directly, calling its
 * success, failure and cache methods as a fetcher would. Frames and the clock m_sdk.Now are
 * separate: running frames does not move the clock, so tests advance it by hand. The remaining
 * tests cover notifications built from the settings and the view names used in session statistics.
 */
using Platform.Backends.Headless;
using Platform.Device;
using Platform.Scenes;
using Platform.UI;
using Sdk.Tests.Core;
using Sdk.Tests.Save;
using VMCore;
using VMCore.SaveData;
using VMCore.Stats;
using VMCore.UI;
using VMGameCore;
using VMGameSettings;

namespace Sdk.Tests.Settings;

public sealed class LoadingTests : IDisposable
{
    /// <summary>
    /// Constructed anew for each test and disposed after it. It supplies the clock and the save
    /// folder that the code under test uses.
    /// </summary>
    private readonly SdkHost m_sdk = new();

    public void Dispose() => m_sdk.Dispose();

    /// <summary>
    /// Records the cache age allowed by each request and never answers. A fetch therefore stays in
    /// flight until the test itself calls a success or failure method.
    /// </summary>
    private sealed class Fetcher : GameSettingsManager.IFetcher
    {
        public List<long> Requests { get; } = [];

        public void GetGameSettings(long cacheTimeout) => Requests.Add(cacheTimeout);
    }

    /// <summary>
    /// A Bootstrap with a loading-screen template and an SDK canvas, on a host with the given frame length, over a
    /// backend client that can (or cannot) reach its backend.
    /// </summary>
    private (HeadlessHost host, FakeAnalytics analytics) Boot(float frameStep, int previousBoots, bool reachable = true)
    {
        // Each round plays one earlier boot: initialising the statistics on a loaded save counts
        // it, and Save keeps the count for the next round and for the Bootstrap below.
        for (int i = 0; i < previousBoots; i++)
        {
            var manager = new SaveDataManager();
            manager.Initialise(null);
            new UseStatsManager().Initialise(manager);
            manager.Save();
        }
        Platform.Storage.Prefs.Current = Platform.Storage.Prefs.Open(m_sdk.Folder);
        var host = new HeadlessHost(frameStep: frameStep);
        var analytics = new FakeAnalytics();
        Umbrella.InitialiseAnalyticsUmbrella(analytics, analytics);
        // Analytics and server are set before the object is activated, so that start-up already
        // finds them. Reachable decides whether the loading screen has anything to wait for.
        Umbrella.InitialiseServerUmbrella(new Sdk.Tests.Analytics.FakeServer { Reachable = reachable }, null, null);
        var go = new GameObject("Bootstrap");
        // Stays inactive while components are added and their fields filled. SetActive(true) at
        // the end starts them, and by then the canvas and the loading screen template must be
        // assigned.
        go.SetActive(false);
        var bootstrap = go.AddComponent<Bootstrap>();
        var coreUI = go.AddComponent<CoreUIInterface>();
        coreUI.m_canvas = Canvas.Create("SDK Canvas", 100).GameObject;
        bootstrap.m_coreUIInterface = coreUI;
        var gameCore = go.AddComponent<GameCoreInterface>();
        gameCore.m_loadingScreen = new ObjectTemplate("LoadingScreen", _ => { });
        bootstrap.m_gameCoreInterface = gameCore;
        go.SetActive(true);
        return (host, analytics);
    }

    // frame length, boots before this one, seconds until the loading screen closes
    [Theory]
    [InlineData(1f / 60f, 0, 2.5f)]
    [InlineData(0.1f, 0, 2.5f * 3f)]
    [InlineData(1f / 60f, 1, 1f)]
    public void Without_a_settings_document_the_loading_screen_closes_after_its_time_limit(float frameStep, int previousBoots, float seconds)
    {
        (HeadlessHost host, FakeAnalytics analytics) = Boot(frameStep, previousBoots);
        int closed = 0;
        void Closed() => closed++;
        VMLoadEvents.LoadScreenClosedEvent += Closed;
        try
        {
            Assert.NotNull(GameObject.Find("LoadingScreen"));
            // At 1/60 s a limit of 2.5 s is 150 frames: the screen is still there after 148 and
            // gone after 152. The 0.1 s row expects 75 frames, so each long frame counts for only
            // a third of its length. A later boot waits 1 s, or 60 frames.
            int frames = (int)Math.Round(seconds / frameStep);
            host.RunFrames(frames - 2);
            Assert.NotNull(GameObject.Find("LoadingScreen"));
            host.RunFrames(4);
            Assert.Null(GameObject.Find("LoadingScreen"));
            // The closing event must come exactly once, although frames keep running after it.
            Assert.Equal(1, closed);
            // The first number is time on the SDK clock, which stands still here, hence 0. The
            // second is the boot count including this one.
            Assert.Contains($"game loaded 0 {previousBoots + 1}", analytics.Order);
        }
        finally
        {
            VMLoadEvents.LoadScreenClosedEvent -= Closed;
        }
    }

    // Offline no document can come: the wait ends on the first frame, first boot or not.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Without_a_reachable_backend_the_loading_screen_closes_on_the_first_frame(int previousBoots)
    {
        (HeadlessHost host, FakeAnalytics analytics) = Boot(1f / 60f, previousBoots, reachable: false);
        Assert.NotNull(GameObject.Find("LoadingScreen"));
        // Two frames are far below the 60 or 150 of the time limits, so the limit cannot be what
        // closes the screen.
        host.RunFrames(2);
        Assert.Null(GameObject.Find("LoadingScreen"));
        Assert.Contains($"game loaded 0 {previousBoots + 1}", analytics.Order);
    }

    [Fact]
    public void A_settings_document_before_the_time_limit_closes_the_loading_screen_at_once()
    {
        (HeadlessHost host, FakeAnalytics analytics) = Boot(1f / 60f, 0);
        // Three frames, and two more below, stay well short of the 150 that the limit takes, so
        // only the document can close the screen.
        host.RunFrames(3);
        // Moves the reported loading time to 400 without running any frames.
        m_sdk.Now += 400;
        Umbrella.GameSettings!.Manager!.GetGameSettingsSuccess(new GameSettings { gameID = "spinform" });
        host.RunFrames(2);
        Assert.Null(GameObject.Find("LoadingScreen"));
        Assert.Contains("game loaded 400 1", analytics.Order);
        // Arrival of the document and the end of the wait must not both report the load.
        Assert.Single(analytics.Order, o => o.StartsWith("game loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fetch_is_started_at_most_once_per10_minutes_and_never_while_one_is_in_flight()
    {
        var manager = new GameSettingsManager();
        var fetcher = new Fetcher();
        manager.Initialise(null);
        manager.Fetcher = fetcher;
        manager.GetGameSettings();
        // The first fetch is unanswered, so this call adds no request. That first one asked with
        // 0, which accepts no cached copy.
        manager.GetGameSettings();
        Assert.Equal([0L], fetcher.Requests);

        // An answer without a document still ends the flight, leaving only the delay to hold back
        // the next fetch.
        manager.GetGameSettingsSuccess(null);
        // Exactly the delay after the first attempt is not enough. It has to be exceeded, which
        // the single step further down does.
        m_sdk.Now += GameSettingsManager.GAME_SETTINGS_REQUEST_DELAY;
        manager.GetGameSettings();
        Assert.Single(fetcher.Requests);
        m_sdk.Now += 1;
        manager.GetGameSettings();
        Assert.Equal([0L, GameSettingsManager.GAME_SETTINGS_REQUEST_CACHE_TIME], fetcher.Requests);

        // A failed fetch waits out the same 10 minutes from its attempt, rather than asking again every frame.
        manager.GetGameSettingsFail();
        // Nothing is in flight now, but the clock has not moved since the second attempt, so no
        // request goes out.
        manager.GetGameSettings();
        Assert.Equal(2, fetcher.Requests.Count);
        m_sdk.Now += GameSettingsManager.GAME_SETTINGS_REQUEST_DELAY + 1;
        manager.GetGameSettings();
        Assert.Equal(3, fetcher.Requests.Count);

        // A new player forces a fresh fetch, from the server rather than a young cached copy.
        manager.GetGameSettingsSuccess(null);
        // The third attempt was made at this same clock time, so an ordinary call would be held
        // back. HandleNewPlayer fetches by itself, without a call to GetGameSettings.
        manager.HandleNewPlayer();
        Assert.Equal(0L, fetcher.Requests[^1]);
        Assert.Equal(4, fetcher.Requests.Count);
    }

    [Fact]
    public void Only_a_document_replaces_the_current_one_and_only_the_server_answer_is_announced()
    {
        var manager = new GameSettingsManager();
        manager.Initialise(null);
        // Without any document the manager hands out a default object, never null, and HasSettings
        // stays false.
        GameSettings first = manager.GetGameSettings();
        int updates = 0;
        void Updated() => updates++;
        GameSettingsEvents.GameSettingsUpdated += Updated;
        try
        {
            var cached = new GameSettings();
            // No stage has been played to its end under this content yet: the copy may be what stopped the last run.
            manager.GetGameSettingsCache(cached);
            Assert.Same(first, manager.GetGameSettings());
            Assert.False(manager.HasSettings());
            // Marks the content as having survived a stage, after which the same cached copy is
            // accepted.
            manager.StagePlayed();
            manager.GetGameSettingsCache(cached);
            Assert.Same(cached, manager.GetGameSettings());
            manager.GetGameSettingsSuccess(null);
            Assert.Same(cached, manager.GetGameSettings());
            var fresh = new GameSettings();
            manager.GetGameSettingsSuccess(fresh);
            Assert.Same(fresh, manager.GetGameSettings());
            Assert.NotSame(first, fresh);
            // Of the four deliveries only the server's real document raised the event. The refused
            // copy, the accepted copy and the empty answer did not.
            Assert.Equal(1, updates);
        }
        finally
        {
            GameSettingsEvents.GameSettingsUpdated -= Updated;
        }
    }

    [Fact]
    public void A_proven_document_is_used_by_a_start_offline_from_the_cache()
    {
        using var backend = new Sdk.Tests.Server.BackendFixture();
        // As the backend sends it: only some blocks, the rest left out.
        var received = new GameSettings();
        received.ParseResponse(new Dictionary<string, object?>
        {
            ["object_id"] = "settings", ["object_type"] = "game", ["updated_on"] = 5L, ["gameID"] = "from-the-backend",
            ["loadGameSettings"] = new Dictionary<string, object?> { ["timeoutOnSubsequentBoots"] = 0.5f },
        }, true);
        // Puts the document into the backend's cache, which is written out below for the second
        // start to read.
        backend.Store(received);
        var first = new GameSettingsManager();
        first.Initialise(null);
        first.GetGameSettingsSuccess(received);
        // The mark has to outlast this manager: the one made below accepts the cached copy without
        // a StagePlayed call of its own.
        first.StagePlayed();
        Assert.True(backend.Cache.WriteOutSerializeCache(false));

        // Stands in for a restart: a new server, with the cache loaded back from what was written
        // out.
        backend.NewServer();
        backend.Cache.LoadCache();
        var manager = new GameSettingsManager();
        manager.Initialise(null);
        manager.Fetcher = new GameSettingsServer(backend.Server, manager);
        try
        {
            manager.GetGameSettings();
            // Checked right after the call, so the cached copy has to arrive within it and not on
            // a later frame.
            Assert.True(manager.HasSettings());
            Assert.Equal("from-the-backend", manager.GetGameSettings().gameID);
            // Nothing was sent, so the document can have come only from the cache.
            Assert.Empty(backend.Transport.Sent);
        }
        finally
        {
            ((GameSettingsServer)manager.Fetcher).Shutdown();
            backend.Server.Shutdown();
        }
    }

    [Fact]
    public void Push_notification_infos_are_scheduled_on_pause_and_cancelled_on_resume()
    {
        // Pending notifications are held statically, so any left by another test are dropped
        // first.
        LocalNotifications.Reset();
        var settingsInterface = new GameObject("settings").AddComponent<GameSettingsInterface>();
        settingsInterface.m_gameSettings = new GameSettings
        {
            pushNotificationInfos =
            [
                new PushNotificationInfo { timeInMilliSeconds = 86_400_999, title = "Push.Title", message = "Push.Body" },
                new PushNotificationInfo { timeInMilliSeconds = 500, title = "Push.Title2", message = "Push.Body2" },
            ],
        };
        var manager = new GameSettingsManager();
        manager.Initialise(settingsInterface);
        Umbrella.InitialiseGameSettingsUmbrella(manager);
        var push = new VMCore.Notifications.LocalPushNotification();

        push.DoOnApplicationPause(true);
        // Milliseconds become whole seconds by dropping the rest: 86,400,999 gives 86,400 and 500
        // gives 0. A delay of 0 is still scheduled.
        Assert.Equal([(86_400, "Push.Title", "Push.Body"), (0, "Push.Title2", "Push.Body2")],
            LocalNotifications.Pending.Select(n => (n.DelaySeconds, n.Title, n.Body)));
        push.DoOnApplicationPause(false);
        Assert.Empty(LocalNotifications.Pending);
    }

    [Fact]
    public void The_session_length_names_the_topmost_pop_up_and_screen()
    {
        // The children cover the cases: a screen without a canvas, one at order 5, an inactive one
        // at 50 that must be ignored, and pop-ups at 1, 9 and 1. The last pop-up comes later but
        // must not beat the higher order.
        Canvas sdk = Canvas.Create("SDK Canvas", 0);
        new GameObject("StartScreen", sdk.Transform);
        Canvas.Create("GameScreen", 5, sdk.Transform);
        var hiddenScreen = Canvas.Create("HiddenScreen", 50, sdk.Transform).GameObject;
        hiddenScreen.SetActive(false);
        Canvas.Create("LowPopUp", 1, sdk.Transform).GameObject.AddComponent<TestPopUp>();
        Canvas.Create("HighPopUp", 9, sdk.Transform).GameObject.AddComponent<TestPopUp>();
        Canvas.Create("LaterTiePopUp", 1, sdk.Transform).GameObject.AddComponent<TestPopUp>();

        // Pop-ups and screens are ranked apart, so HighPopUp at 9 does not push GameScreen at 5
        // out of the screen name.
        Assert.Equal(("HighPopUp", "GameScreen"), UseStatsManager.FindTopViewNames(sdk.GameObject));
        Assert.Equal(((string?)null, (string?)null), UseStatsManager.FindTopViewNames(null));
    }

    /// <summary>
    /// Neither child has a canvas of its own, so they rank equal and their position under the
    /// parent decides.
    /// </summary>
    [Fact]
    public void On_a_tie_the_later_child_wins()
    {
        Canvas sdk = Canvas.Create("SDK Canvas", 0);
        new GameObject("First", sdk.Transform);
        new GameObject("Second", sdk.Transform);
        Assert.Equal("Second", UseStatsManager.FindTopViewNames(sdk.GameObject).screenName);
    }

    /// <summary>
    /// Adds nothing to PopUpBase. Having such a component is what makes a child count as a pop-up
    /// and not as a screen.
    /// </summary>
    private sealed class TestPopUp : PopUpBase;
}
