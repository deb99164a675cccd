using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Storage;
using VMAnalytics;
using VMAnalytics.Records;
using VMCore;
using VMCore.SaveData;
using VMGameSettings;

namespace Bench;

/// <summary>
/// What one analytics call costs on the main thread: a named event (batched 30 to a request) and a typed record
/// (common fields, special fields, the debug and collection providers). Budget: under 10 µs each.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnalyticsBenchmarks
{
    /// <summary>
    /// Drops each request, so no network time enters the figures.
    /// </summary>
    private sealed class NullSender : IAnalyticsRequestSender
    {
        public void Send(AnalyticsRequest request)
        {
        }
    }

    private string m_folder = "";
    private AnalyticsHandler m_handler = null!;
    private AnalyticsManager m_manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("spinform-bench-").FullName;
        DataFolder.Override = m_folder;
        Prefs.Current = Prefs.Open(m_folder);
        _ = new HeadlessHost();
        var save = new SaveDataManager();
        save.Initialise(null);
        var settings = new GameSettingsManager();
        settings.Initialise(null);
        settings.GetGameSettings().firehoseSettings = new FirehoseSettings { enabled = true, countToSend = 30 };
        Umbrella.InitialiseCoreUmbrella(save, null, null, null, null, null, null, null, null);
        Umbrella.InitialiseGameSettingsUmbrella(settings);
        ServerAnalytics.Sender = new NullSender();
        m_handler = new AnalyticsHandler();
        m_handler.Initialize("player");
        m_manager = new AnalyticsManager();
        m_manager.Initialize("player");
        for (int i = 0; i < AnalyticLocalStorage.MAX_NAMED_EVENT_PAGES; i++)
            File.WriteAllText(AnalyticLocalStorage.PagePath(i), "[]");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Shut down while its folder still exists; the deletion comes last.
        m_handler.Shutdown();
        DataFolder.Override = null;
        Directory.Delete(m_folder, true);
    }

    [Benchmark]
    public void NamedEventWithOneParameter() => m_handler.SendEvent("sound_toggled", "status", "on");

    /// <summary>
    /// The record is constructed inside the measured call, so its allocation counts in the memory
    /// column.
    /// </summary>
    [Benchmark]
    public void TypedRecord() => m_manager.LogEvent(new GameLevelProgressSchema(3, 1, AnalyticsHandler.ProgressState.COMPLETE));

    // Keeping a page lists the folder's pages on the main thread (the write itself is off it); at the cap the
    // folder holds a full store of them, as here.
    [Benchmark]
    public int PagesListedInAFullStore() => AnalyticLocalStorage.NamedEvents().NumPages;
}

/// <summary>
/// The digest of the settings document, taken at each stage played to its end and when a cached copy is offered:
/// the document is round-tripped until its text settles. Budget: under 1 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SettingsDigestBench
{
    private GameSettingsManager m_manager = null!;
    private string m_folder = "";

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("spinform-bench-").FullName;
        Prefs.Current = Prefs.Open(m_folder);
        m_manager = new GameSettingsManager();
        m_manager.GetGameSettingsSuccess(GameSettingsInterface.LoadDefaultDocument());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, true);

    [Benchmark]
    public void StagePlayed() => m_manager.StagePlayed();
}
