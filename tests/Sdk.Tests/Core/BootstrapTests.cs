/*
 * Starts the SDK through its Bootstrap object on a test host and checks start-up order, the single
 * instance, pause and quit forwarding, and what survives a restart. StartBootstrap sets the object
 * up inactive and then activates it, which runs the start-up; tests read the results through
 * Umbrella, Velmor and GameObject lookups. The last tests use WebResourcesManager directly on the
 * host's folder, without a Bootstrap.
 */
using Platform.Backends.Headless;
using Platform.Device;
using Platform.Scenes;
using VMCore;
using VMCore.Events;
using VMCore.SaveData;
using VMCore.Services;
using VMCore.Stats;
using VMCore.WebResources;

namespace Sdk.Tests.Core;

public sealed class BootstrapTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each case, so each one gets its
    /// own host, disposed of afterwards.
    /// </summary>
    private readonly SdkHost m_sdk = new();

    public void Dispose() => m_sdk.Dispose();

    /// <summary>Builds the Bootstrap object inactive, as a scene would, so its fields are set before it wakes.</summary>
    private static Bootstrap StartBootstrap(params GameObject[] executionOrder)
    {
        var go = new GameObject("Bootstrap");
        go.SetActive(false);
        var bootstrap = go.AddComponent<Bootstrap>();
        bootstrap.m_saveDataInterface = go.AddComponent<SaveDataInterface>();
        bootstrap.m_sceneExecutionOrder = executionOrder;
        go.SetActive(true);
        return bootstrap;
    }

    /// <summary>A scene component that notes what the registry held when it woke.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static because the test reads it without holding the components; it must be cleared
        /// before the probes wake.
        /// </summary>
        public static List<string> Seen { get; } = [];

        protected override void Awake()
        {
            // The null-conditional calls leave the boot count blank when a service is missing, so
            // the assertion shows a readable difference instead of Awake throwing.
            Seen.Add($"core {Umbrella.Core is not null}, game core {Umbrella.GameCore is not null}, settings {Velmor.GetGameSettings() is not null}, "
                + $"ads {Umbrella.Ads is not null}, xpromo {Umbrella.CrossPromotion is not null}, boots {Umbrella.Core?.GetUseStats()?.GetNumberOfBoots()}, "
                + $"debugger {Debugger.IsInitialised}, notifications cancelled {LocalNotifications.CancelAllCount}");
        }
    }

    [Fact]
    public void Execution_order_objects_wake_after_every_service_exists_in_list_order()
    {
        // The cancel counter is static, so it is reset for the expected "cancelled 1" to describe
        // this start-up alone.
        LocalNotifications.Reset();
        Probe.Seen.Clear();
        var first = new GameObject("first");
        // The probes are switched off before their component is added, so Awake waits until
        // Bootstrap activates them. No frame is run before the assertions: the whole start-up has
        // to finish inside StartBootstrap.
        first.SetActive(false);
        first.AddComponent<Probe>();
        var second = new GameObject("second");
        second.SetActive(false);
        second.AddComponent<Probe>();
        StartBootstrap(first, second);

        Assert.True(first.ActiveSelf && second.ActiveSelf);
        Assert.Equal(2, Probe.Seen.Count);
        Assert.All(Probe.Seen, s => Assert.Equal(
            "core True, game core True, settings True, ads True, xpromo True, boots 1, debugger True, notifications cancelled 1", s));
        Assert.NotNull(GameObject.Find("AppDelegateLoudspeaker"));
        Assert.NotNull(GameObject.Find("DeviceSettingsManager"));
        Assert.NotNull(Umbrella.Server);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_input_gate_exists_only_with_an_input_interface(bool withInterface)
    {
        // Built by hand rather than with StartBootstrap, because the optional input interface has
        // to be attached before the object is activated.
        var go = new GameObject("Bootstrap");
        go.SetActive(false);
        var bootstrap = go.AddComponent<Bootstrap>();
        if (withInterface)
            bootstrap.m_inputInterface = go.AddComponent<VMCore.Input.CoreInputInterface>();
        go.SetActive(true);
        // The press is followed by a frame so the gate can pick it up. Without an interface there
        // is no controller object and button 0 reads as up although it is pressed; button 3 was
        // not pressed and reads as up in both cases.
        m_sdk.Host.Press(new System.Numerics.Vector2(10, 10));
        m_sdk.Host.Frame();

        Assert.Equal(withInterface, GameObject.Find("VMInputController") is not null);
        Assert.Equal(withInterface, Umbrella.Core!.GetMouseButton(0));
        Assert.False(Umbrella.Core.GetMouseButton(3));
    }

    [Fact]
    public void A_second_bootstrap_destroys_its_object_and_runs_no_step()
    {
        Bootstrap first = StartBootstrap();
        m_sdk.Host.Frame();
        int boots = Umbrella.Core!.GetUseStats()!.GetNumberOfBoots();
        var probe = new GameObject("late probe");
        probe.SetActive(false);

        // The second start gets its own inactive probe. If any start-up step ran, the probe would
        // become active, the boot count would rise or a second settings manager would appear.
        Bootstrap second = StartBootstrap(probe);
        m_sdk.Host.Frame();

        // These two checks use the engine object's conversion to bool, which is false once an
        // object is destroyed even though the reference is not null. The frame before them lets
        // the destruction take effect.
        Assert.True(first);
        Assert.False(second);
        Assert.False(probe.ActiveSelf);
        Assert.Equal(boots, Umbrella.Core!.GetUseStats()!.GetNumberOfBoots());
        Assert.Single(GameObject.FindObjectsOfType<VMCore.Device.DeviceSettingsManager>(true));
        Assert.Same(first, Bootstrap.Instance);
    }

    /// <summary>
    /// One object stands in for three services and writes each call into the shared list. The three
    /// pause methods have the same signature, so explicit implementations are needed to tell which
    /// service was called.
    /// </summary>
    private sealed class Recorder(List<string> order) : IServer, IGDPRManager, IAttributionManager
    {
        void IServer.DoOnApplicationPause(bool paused) => order.Add($"server pause {paused}");

        void IGDPRManager.DoOnApplicationPause(bool paused) => order.Add($"gdpr pause {paused}");

        void IAttributionManager.DoOnApplicationPause(bool paused) => order.Add($"attribution pause {paused}");

        public void DoOnApplicationQuit() => order.Add("server quit");

        /// <summary>
        /// The expected sequence has no such entry, so a cache write during pause or quit would
        /// fail the test.
        /// </summary>
        public void WriteOutCache() => order.Add("server write cache");

        /// <summary>
        /// The remaining members give fixed answers, offline and without consent, and record
        /// nothing.
        /// </summary>
        public bool IsCurrentEnvironmentLive() => false;

        public bool CanReachBackend() => false;

        public string GetPlayerID() => "";

        public string GetInstallID() => "";

        public bool PlayerAllowsTracking => true;

        public bool HasGivenConsent() => false;

        public bool HasAnsweredGDPR() => false;

        public void SetConsentRecord(VMGDPR.GDPR.GDPRConsentRecord? record)
        {
        }
    }

    [Fact]
    public void Pause_and_quit_reach_the_services_in_order_bracketed_by_the_core_events()
    {
        Bootstrap bootstrap = StartBootstrap();
        m_sdk.Host.Frame();
        var order = new List<string>();
        // The fakes go in after start-up and one frame, so the list holds nothing but pause and
        // quit calls. A single fake fills both analytics roles and labels its entries "handler" or
        // "manager".
        var analytics = new FakeAnalytics(order);
        var recorder = new Recorder(order);
        bootstrap.m_analyticsHandler = analytics;
        bootstrap.m_analyticsManager = analytics;
        bootstrap.m_server = recorder;
        bootstrap.m_gdprManager = recorder;
        bootstrap.m_attributionManager = recorder;
        // The real services between the events: use stats stamps the pause, save data flushes the file.
        UseStatsManager stats = Umbrella.Core!.GetUseStats()!;
        string prefsFile = Path.Combine(m_sdk.Folder, Platform.Storage.Prefs.FILE_NAME);
        // Each handler records the state at the moment it is called. On the first pause High sees
        // no stamp and no file while Low sees both, which proves that the stamping and the saving
        // happen between the two events.
        void High(bool p) => order.Add($"high {p} stamped {stats.GetLastSessionFinishedTimeStamp() != 0} saved {File.Exists(prefsFile)}");
        void Low(bool p) => order.Add($"low {p} stamped {stats.GetLastSessionFinishedTimeStamp() != 0} saved {File.Exists(prefsFile)}");
        void HighQuit() => order.Add("high quit");
        void LowQuit() => order.Add("low quit");
        // These events are static, so the handlers are removed in finally; otherwise they would go
        // on writing to this list during later tests.
        CoreEvents.highPriorityOnApplicationPause += High;
        CoreEvents.lowPriorityOnApplicationPause += Low;
        CoreEvents.highPriorityOnApplicationQuit += HighQuit;
        CoreEvents.lowPriorityOnApplicationQuit += LowQuit;
        // Start-up saves (the backend client's details, the device's consent); the check is that the pause itself writes the file.
        File.Delete(prefsFile);
        try
        {
            m_sdk.Host.Pause(true);
            m_sdk.Host.Pause(false);
            order.Add("--");
            m_sdk.Host.Quit();
        }
        finally
        {
            CoreEvents.highPriorityOnApplicationPause -= High;
            CoreEvents.lowPriorityOnApplicationPause -= Low;
            CoreEvents.highPriorityOnApplicationQuit -= HighQuit;
            CoreEvents.lowPriorityOnApplicationQuit -= LowQuit;
        }

        // The whole list is compared, so a missing, extra or swapped call fails. Analytics is
        // flushed when pausing and quitting but not when resuming, and after the first pause the
        // stamp and the file stay in place.
        Assert.Equal(
        [
            "manager suspend True", "high True stamped False saved False", "attribution pause True", "handler flush",
            "manager pause True", "gdpr pause True", "server pause True", "low True stamped True saved True",
            "manager suspend False", "high False stamped True saved True", "attribution pause False",
            "manager pause False", "gdpr pause False", "server pause False", "low False stamped True saved True",
            "--",
            // Shutting the engine down pauses first, then quits.
            "manager suspend True", "high True stamped True saved True", "attribution pause True", "handler flush",
            "manager pause True", "gdpr pause True", "server pause True", "low True stamped True saved True",
            "manager suspend True", "high quit", "handler flush", "manager flush", "server quit", "low quit",
        ], order);
    }

    [Fact]
    public void Values_set_through_the_facade_survive_a_quit_and_restart()
    {
        StartBootstrap();
        m_sdk.Host.Frame();
        Velmor.SetInt(BucketUseStats.INTERSTITIALS_WATCHED, 7);
        // The value is 1,099,511,627,776, beyond 32 bits; cut down to an int it would come back as
        // 0.
        Velmor.SetLong(BucketUseStats.STATS_INSTALL_TIME, 1L << 40);
        Velmor.SetString(BucketUseStats.ORIGINAL_INSTALL_VERSION, "0.9");
        m_sdk.Host.Quit();

        // Starts a new engine over the same storage. Core must be null at this point, which shows
        // that the values read below come from disk and not from objects left in memory.
        HeadlessHost host = m_sdk.Start();
        Assert.Null(Umbrella.Core);
        StartBootstrap();
        host.Frame();

        Assert.Equal(7, Velmor.GetInt(BucketUseStats.INTERSTITIALS_WATCHED));
        Assert.Equal(1L << 40, Velmor.GetLong(BucketUseStats.STATS_INSTALL_TIME));
        Assert.Equal("0.9", Velmor.GetString(BucketUseStats.ORIGINAL_INSTALL_VERSION));
        // The count is 2 because the first run's boot was saved and this run added its own.
        Assert.Equal(2, Umbrella.Core!.GetUseStats()!.GetNumberOfBoots());
        host.Quit();
    }

    /// <summary>
    /// The cases fail in different ways: text that is not JSON, an entry whose url is a number, and
    /// valid JSON with an array where an object keyed by address is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"http://a\": {\"url\": 5}}")]
    [InlineData("[1, 2]")]
    public void An_unreadable_web_resources_list_is_deleted_and_starts_empty(string content)
    {
        string path = Path.Combine(m_sdk.Folder, WebResourcesManager.FILE_NAME);
        // The file has to be there before Initialise, which reads it, deletes it when it cannot be
        // used and carries on with an empty cache.
        File.WriteAllText(path, content);
        var manager = new WebResourcesManager();
        manager.Initialise(m_sdk.Folder);
        Assert.Empty(manager.Cached);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_readable_web_resources_list_is_kept()
    {
        string path = Path.Combine(m_sdk.Folder, WebResourcesManager.FILE_NAME);
        // The entry is keyed by the same address as its url field, and the lookup below uses that
        // key. The time stamp is too large for a 32-bit integer, so the check also covers its
        // width.
        File.WriteAllText(path, "{\"http://a/b.png\": {\"url\": \"http://a/b.png\", \"timeStamp\": 1700000000000, \"format\": \"png\"}}");
        var manager = new WebResourcesManager();
        manager.Initialise(m_sdk.Folder);
        Assert.True(manager.IsResourceCached("http://a/b.png"));
        Assert.Equal(1700000000000, manager.Cached["http://a/b.png"].timeStamp);
        Assert.True(File.Exists(path));
    }
}
