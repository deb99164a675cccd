/*
 * Checks how UseStatsManager counts boots, sessions, plays and play time, and how those counts
 * feed the decision to block play while offline. Time moves only when a test changes SdkHost.Now,
 * so durations are exact. A boot is a new manager initialised on the same save data, and a session
 * is counted by DoOnApplicationPause(false). The last test wires settings, stats, UI and network
 * managers together and drives the headless engine to follow the connection pop-up from opening to
 * closing.
 */
using Platform.Device;
using Platform.Scenes;
using Sdk.Tests.Save;
using VMCore;
using VMCore.Network;
using VMCore.SaveData;
using VMCore.Stats;
using VMCore.UI;
using VMGameSettings;

namespace Sdk.Tests.Core;

public sealed class UseStatsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the clock and data folder are in place before
    /// the save fixture is built.
    /// </summary>
    private readonly SdkHost m_sdk = new();
    private readonly SaveDataFixture m_save = new();
    private readonly FakeAnalytics m_analytics = new();

    /// <summary>
    /// One fake fills both the handler and the manager role, so events sent through either land in
    /// the same lists.
    /// </summary>
    public UseStatsTests() => Umbrella.InitialiseAnalyticsUmbrella(m_analytics, m_analytics);

    public void Dispose()
    {
        // The save fixture goes first, because disposing the host deletes the temporary folder.
        m_save.Dispose();
        m_sdk.Dispose();
    }

    /// <summary>
    /// Acts as one app start. The new manager shares nothing with the previous one except the save
    /// manager, so any count that carries over was stored there.
    /// </summary>
    private UseStatsManager Boot(string version)
    {
        var stats = new UseStatsManager(version);
        stats.Initialise(m_save.Manager);
        return stats;
    }

    [Fact]
    public void Per_version_counters_reset_on_the_first_boot_of_a_new_version()
    {
        UseStatsManager stats = Boot("1.0");
        stats.DoOnApplicationPause(false);
        stats = Boot("1.0");
        stats.DoOnApplicationPause(false);
        // The first boot of a version resets its boot counter to 0 and later boots add one, so two
        // boots of 1.0 give a total of 2 but only 1 for the version. Sessions are counted on
        // resume, after the reset, and so reach 2 in both.
        Assert.Equal((2, 1, 2, 2), (stats.GetNumberOfBoots(), stats.GetNumberOfBootsThisVersion(),
            stats.GetNumberOfSessions(), stats.GetNumberOfSessionsThisVersion()));
        long installTime = stats.GetInstallTime();

        m_sdk.Now += 5000;
        stats = Boot("1.1");
        // No resume has followed the boot of 1.1, so total sessions stay at 2 and the version's
        // sessions at 0.
        Assert.Equal((3, 0, 2, 0), (stats.GetNumberOfBoots(), stats.GetNumberOfBootsThisVersion(),
            stats.GetNumberOfSessions(), stats.GetNumberOfSessionsThisVersion()));
        Assert.Equal("1.1", m_save.Manager.GetString(BucketUseStats.CURRENT_INSTALL_VERSION, null, ""));
        Assert.Equal("1.0", m_save.Manager.GetString(BucketUseStats.ORIGINAL_INSTALL_VERSION, null, ""));
        Assert.True(stats.GetHasBeenUpdated());
        Assert.Equal(installTime, stats.GetInstallTime());

        // A second boot of 1.1 on a restarted save manager takes the totals from 3 and 0 to 4 and
        // 1.
        SaveDataManager restarted = m_save.Restart();
        stats = new UseStatsManager("1.1");
        stats.Initialise(restarted);
        Assert.Equal((4, 1), (stats.GetNumberOfBoots(), stats.GetNumberOfBootsThisVersion()));
    }

    [Theory]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    [InlineData(60000, true)]
    public void Session_length_is_reported_from1001_milliseconds(long sessionMs, bool reported)
    {
        UseStatsManager stats = Boot("1.0");
        long start = m_sdk.Now;
        m_sdk.Now += sessionMs;
        // No resume comes before this pause: booting already starts the session clock, which is
        // why start_time must equal the time read after Boot.
        stats.DoOnApplicationPause(true);

        Assert.Equal(m_sdk.Now, stats.GetLastSessionFinishedTimeStamp());
        // The reporting threshold does not affect the total: a session of 1000 ms sends no event
        // but is still added.
        Assert.Equal(sessionMs, m_save.Manager.GetLong(BucketUseStats.ACCUMULATIVE_SESSION_TIME, null, 0));
        var events = m_analytics.Events.Where(e => e.name == UseStatsManager.SESSION_LENGTH_EVENT).ToList();
        Assert.Equal(reported ? 1 : 0, events.Count);
        if (reported)
        {
            Dictionary<string, object> p = events[0].parameters;
            // Unboxing needs the exact type, so a time sent as an int would throw here.
            Assert.Equal((start, m_sdk.Now, sessionMs, false), ((long)p["start_time"], (long)p["end_time"], (long)p["session_length"], (bool)p["ad_showing"]));
        }
    }

    [Fact]
    public void Accumulated_time_counts_only_unpaused_time()
    {
        UseStatsManager stats = Boot("1.0");
        m_sdk.Now += 3000;
        stats.DoOnApplicationPause(true);
        m_sdk.Now += 100_000;
        Assert.Equal(3000, stats.GetAccumulativeSessionTime());
        // A second pause in a row must add nothing, neither the 100 seconds spent paused nor the
        // first 3000 ms again.
        stats.DoOnApplicationPause(true);
        Assert.Equal(3000, stats.GetAccumulativeSessionTime());
        stats.DoOnApplicationPause(false);
        m_sdk.Now += 2500;
        // The running session counts before it is paused: 3000 + 2500 = 5500 ms. The seconds
        // version drops the remainder and gives 5.
        Assert.Equal(5500, stats.GetAccumulativeSessionTime());
        Assert.Equal(5, stats.GetAccumulativeSessionTimeSeconds());
    }

    [Fact]
    public void Damaged_install_time_does_not_throw()
    {
        UseStatsManager stats = Boot("1.0");
        m_save.Manager.SetLong(BucketUseStats.STATS_INSTALL_TIME, null, long.MaxValue);
        // An install time far in the future must give a negative day count, not an overflow
        // exception.
        Assert.True(stats.NumberOfDaysSinceInstallIgnoringTime() < 0);
    }

    [Fact]
    public void Record_a_new_play_counts_and_announces()
    {
        UseStatsManager stats = Boot("1.0");
        int announced = 0;
        void Count() => announced++;
        VMCore.Events.CoreEvents.newPlayRecorded += Count;
        try
        {
            stats.RecordANewPlay();
            stats.RecordANewPlay();
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test and keep
            // counting plays from others.
            VMCore.Events.CoreEvents.newPlayRecorded -= Count;
        }
        Assert.Equal((2, 2), (stats.GetTotalNumberOfPlays(), announced));
    }

    /// <summary>
    /// Supplies the pop-up templates and canvas. A null forceConnection stands for a game without
    /// that template, in which case play must not be blocked.
    /// </summary>
    private sealed class PopUps(ObjectTemplate? forceConnection) : CoreUI.IDelegate
    {
        private readonly GameObject m_canvas = Platform.UI.Canvas.Create("SDKCanvas", 100).GameObject;

        public ObjectTemplate? GetInfoPopUp() => null;

        public ObjectTemplate? GetForceConnectionPopUp() => forceConnection;

        public GameObject? GetCanvas() => m_canvas;
    }

    // online, has template, block ("none", "off", "on"), plays; thresholds are 1 play, 1 boot, 1 session
    [Theory]
    [InlineData(true, true, "on", 5, true)]
    [InlineData(false, false, "on", 5, true)]
    [InlineData(false, true, "none", 5, true)]
    [InlineData(false, true, "off", 5, true)]
    [InlineData(false, true, "on", 0, true)]
    [InlineData(false, true, "on", 1, false)]
    public void Check_can_play_blocks_only_offline_with_the_block_enabled_and_thresholds_met(bool online, bool hasTemplate, string block, int plays, bool canPlay)
    {
        DeviceInfo.SetReachability(() => online);
        UseStatsManager stats = Boot("1.0");
        // Boot and this resume bring boots and sessions to their threshold of 1, leaving plays as
        // the only count that varies between cases.
        stats.DoOnApplicationPause(false);
        for (int i = 0; i < plays; i++)
            stats.RecordANewPlay();
        // The none case leaves the force-connection settings null, while off supplies them
        // disabled; both must allow play. The threshold is inclusive, so one play is enough to
        // block.
        var settings = new GameSettings
        {
            forceConnectionSettings = block == "none" ? null
                : new ForceConnectionSettings { enabled = block == "on", showAfterXGames = 1, showAfterXBoots = 1, showAfterXSessions = 1 },
        };
        var settingsInterface = new GameObject("settings").AddComponent<GameSettingsInterface>();
        settingsInterface.m_gameSettings = settings;
        var settingsManager = new GameSettingsManager();
        settingsManager.Initialise(settingsInterface);
        Umbrella.InitialiseGameSettingsUmbrella(settingsManager);
        var template = hasTemplate ? new ObjectTemplate("PopUpForceConnection", go => go.AddComponent<PopUpForceConnection>()) : null;
        var popUps = new PopUps(template);
        var coreUI = new CoreUI(popUps);
        var network = new NetworkSettingsManager();
        network.Initialise(popUps, coreUI);
        // CheckCanPlay reads its managers through Umbrella, so they are all registered before the
        // call.
        Umbrella.InitialiseCoreUmbrella(m_save.Manager, stats, null, null, coreUI, network, null, null, null);

        bool closed = false;
        Assert.Equal(canPlay, Velmor.CheckCanPlay(() => closed = true));

        // No frame has run yet, so a refused check must have created the pop-up before returning.
        var shown = GameObject.FindObjectOfType<PopUpForceConnection>();
        Assert.Equal(!canPlay, shown is not null);
        Assert.Equal(!canPlay, m_analytics.Events.Any(e => e.name == NetworkSettingsManager.NO_INTERNET_EVENT));
        if (shown is null)
            return;
        // It checks once a second and closes itself when the connection is back.
        m_sdk.Host.RunSeconds(1.5f);
        Assert.NotNull(GameObject.FindObjectOfType<PopUpForceConnection>());
        DeviceInfo.SetReachability(() => true);
        // Together with the earlier 1.5 seconds this makes 2.6, which takes the pop-up past its
        // second check, the first one made with the connection back.
        m_sdk.Host.RunSeconds(1.1f);
        Assert.Null(GameObject.FindObjectOfType<PopUpForceConnection>());
        Assert.True(closed);
    }
}
