/*
 * Runs the SDK's analytics and consent code without a real backend. AnalyticsFixture starts an
 * SdkHost, builds save data and settings, and registers them in the static Umbrella together with
 * FakeServer; requests sent through ServerAnalytics.Sender end up in RecordingSender, where tests
 * read them back. Since much of this state is static, a test must dispose the fixture when it
 * ends.
 */
using Platform.Device;
using Sdk.Tests.Core;
using VMAnalytics;
using VMCore;
using VMCore.SaveData;
using VMCore.Services;
using VMGameSettings;

namespace Sdk.Tests.Analytics;

/// <summary>Keeps every request the analytics and consent code hands to the backend client.</summary>
public sealed class RecordingSender : IAnalyticsRequestSender
{
    public List<AnalyticsRequest> Requests { get; } = [];

    public void Send(AnalyticsRequest request) => Requests.Add(request);

    public List<AnalyticsRequest> To(string endpoint) => Requests.Where(r => r.endpoint == endpoint).ToList();

    /// <summary>The event records of every "analytics_events" request, in order.</summary>
    public List<Dictionary<string, object?>> NamedEvents() =>
        To(ServerAnalytics.ENDPOINT).SelectMany(r => (List<object?>)r.args["events"]!).Cast<Dictionary<string, object?>>().ToList();
}

public sealed class FakeServer : IServer
{
    public string PlayerId { get; set; } = "";

    public bool Live { get; set; }

    public void DoOnApplicationPause(bool pause)
    {
    }

    public void DoOnApplicationQuit()
    {
    }

    public void WriteOutCache()
    {
    }

    public bool IsCurrentEnvironmentLive() => Live;

    public bool Reachable { get; set; } = true;

    public bool CanReachBackend() => Reachable;

    public string GetPlayerID() => PlayerId;

    public string GetInstallID() => "install-1";
}

/// <summary>A headless engine with real save data, a settings manager, a fake backend client and a recording sender.</summary>
public sealed class AnalyticsFixture : IDisposable
{
    public SdkHost Sdk { get; } = new();

    public SaveDataManager Save { get; private set; } = null!;

    public GameSettingsManager Settings { get; private set; } = null!;

    public FakeServer Server { get; } = new();

    public RecordingSender Sender { get; } = new();

    private readonly List<Action> m_cleanup = [];

    public AnalyticsFixture()
    {
        // These two keep static state, so leftovers of an earlier test are dropped before any
        // service is built.
        FacebookAppEvents.Reset();
        CrashReporter.Reset();
        Register();
    }

    /// <summary>The services of a fresh launch on the same data folder.</summary>
    public void Relaunch()
    {
        // Saving comes first because Register builds a new SaveDataManager, which can only read
        // what was written out. Server, Sender and the clean-up list are kept, so requests
        // recorded before the relaunch are still there.
        Save.Save();
        Sdk.Start();
        Register();
    }

    private void Register()
    {
        Save = new SaveDataManager();
        Save.Initialise(null);
        Settings = new GameSettingsManager();
        Settings.Initialise(null);
        var canvas = Platform.UI.Canvas.Create("SdkCanvas", 100);
        var coreUi = new Platform.Scenes.GameObject("CoreUI").AddComponent<VMCore.UI.CoreUIInterface>();
        coreUi.m_canvas = canvas.GameObject;
        Umbrella.InitialiseCoreUmbrella(Save, null, null, null, new VMCore.UI.CoreUI(coreUi), null, null, null, null);
        Umbrella.InitialiseGameSettingsUmbrella(Settings);
        Umbrella.InitialiseServerUmbrella(Server, null, null);
        ServerAnalytics.Sender = Sender;
    }

    /// <summary>Makes the document current and announces it, as a backend answer would.</summary>
    public void ReceiveSettings(string json)
    {
        // The text must decode to a JSON object; an array or a bare value fails at the cast.
        var document = new GameSettings();
        document.ParseResponse((Dictionary<string, object?>)JSON.JsonDecode(json)!, true);
        Settings.GetGameSettingsSuccess(document);
    }

    public void OnDispose(Action cleanup) => m_cleanup.Add(cleanup);

    public void Dispose()
    {
        // Clean-ups run in the order they were added, while the sender, the identifier source and
        // the host are still in place, so a handler that flushes on shutdown still has somewhere
        // to send.
        foreach (Action cleanup in m_cleanup)
            cleanup();
        ServerAnalytics.Sender = null;
        AdvertisingIdentifier.SetSource(null);
        FacebookAppEvents.Reset();
        CrashReporter.Reset();
        Sdk.Dispose();
    }
}
