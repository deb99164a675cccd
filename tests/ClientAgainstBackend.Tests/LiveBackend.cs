using System.Net.Http.Json;
using System.Text;
using Spinform.Backend;
using Platform.Backends.Headless;
using Platform.Device;
using Platform.Http;
using Platform.Storage;
using VMCore;
using VMCore.SaveData;
using VMServer.ClientAB;
using VMServer.Player;
using VMServer.Requests;
using VMServer.Server;

namespace ClientAgainstBackend.Tests;

/// <summary>Passes every request to the real transport and remembers what went out.</summary>
public sealed class RecordingTransport : IHttpTransport
{
    private readonly HttpTransport m_inner = new();

    public List<HttpRequestData> Sent { get; } = [];

    public void Send(HttpRequestData request, Action<HttpResult?> completed)
    {
        Sent.Add(request);
        m_inner.Send(request, completed);
    }

    public static string BodyOf(HttpRequestData request) => request.Body is null ? "" : Encoding.UTF8.GetString(request.Body);
}

/// <summary>
/// The real backend on a free port and the real client in a headless engine, over temp folders. The live
/// base URL names 127.0.0.1 and the test one localhost, so a move to the test backend shows in the URLs.
/// </summary>
public abstract class LiveBackendTest : IAsyncLifetime
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-live-").FullName;
    private BackendServer? m_backend;
    private readonly HttpClient m_admin = new();

    protected BackendServer Backend => m_backend!;

    protected string DataPath => Path.Combine(m_folder, "client");

    protected string LiveUrl => m_backend?.BaseUri.ToString() ?? BackendEndpoint.LiveBaseUrl;

    protected string TestUrl => LiveUrl.Replace("127.0.0.1", "localhost");

    protected HeadlessHost Host { get; private set; } = null!;

    protected RecordingTransport Transport { get; private set; } = null!;

    protected VMServer.Server.Server Server { get; private set; } = null!;

    protected PlayerHandler Players { get; private set; } = null!;

    protected SaveDataManager SaveData { get; private set; } = null!;

    protected virtual ClientABTestScriptable? ClientAB => null;

    /// <summary>How far the client's clock runs ahead of the real one (the backend keeps real time).</summary>
    protected long ClockSkewMs { get; set; }

    /// <summary>The settings document the backend serves; absent until a test writes it.</summary>
    protected string SettingsFile => Path.Combine(m_folder, "settings.json");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(DataPath);
        await StartBackendAsync(0);
        BackendEndpoint.SetOverride(LiveUrl, TestUrl);
        DeviceInfo.SetReachability(() => true);
        TimeUtils.SetEpochMsSource(() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + ClockSkewMs);
    }

    public async Task DisposeAsync()
    {
        StopClient();
        BackendEndpoint.SetOverride(null);
        DeviceInfo.SetReachability(null);
        TimeUtils.SetEpochMsSource(null);
        m_admin.Dispose();
        await StopBackendAsync();
        Directory.Delete(m_folder, recursive: true);
    }

    private async Task StartBackendAsync(int port) =>
        m_backend = await BackendServer.StartAsync(new ServerOptions
        {
            Port = port,
            Admin = true,
            Quiet = true,
            DbPath = Path.Combine(m_folder, "backend.db"),
            SettingsPath = SettingsFile,
        });

    /// <summary>Stops the backend; the client's URLs keep naming its port.</summary>
    protected async Task StopBackendAsync()
    {
        if (m_backend is null)
            return;
        await m_backend.DisposeAsync();
        m_backend = null;
    }

    /// <summary>A new backend on the stopped one's port and database.</summary>
    protected Task RestartBackendAsync() => StartBackendAsync(new Uri(BackendEndpoint.LiveBaseUrl).Port);

    /// <summary>Starts (or restarts, on the same folders) the client as Bootstrap's server step does.</summary>
    protected void StartClient(Action<VMServer.Server.Server>? beforePlayer = null)
    {
        StopClient();
        Host = new HeadlessHost();
        var prefs = Prefs.Open(DataPath);
        SaveData = new SaveDataManager(prefs);
        SaveData.Initialise(null);
        Transport = new RecordingTransport();
        var serverInterface = new Platform.Scenes.GameObject("ServerInterface").AddComponent<ServerInterface>();
        serverInterface.m_clientAB = ClientAB;
        var clientAB = new ClientABTestSystem();
        clientAB.Initialise(serverInterface, SaveData);
        Server = new VMServer.Server.Server(prefs, CredentialStore.Open(DataPath), DataPath, Transport);
        Server.Initialise(serverInterface);
        beforePlayer?.Invoke(Server);
        Players = new PlayerHandler { LocaleSource = () => "en", DeviceIdSource = () => "test-device" };
        Players.Initialise(Server, clientAB, SaveData);
    }

    private void StopClient()
    {
        if (Host is null)
            return;
        Players.Shutdown();
        Server.Shutdown();
        SaveData.Save();
        Host.Engine.Shutdown();
        Host = null!;
    }

    /// <summary>Runs frames (with a little real time for the network) until the condition holds.</summary>
    protected void RunUntil(Func<bool> condition, string what, int maxFrames = 3000) =>
        Host.RunUntil(() =>
        {
            if (condition())
                return true;
            Thread.Sleep(1);
            return false;
        }, maxFrames, what);

    /// <summary>Runs frames for a span of virtual time, letting real answers arrive as it goes.</summary>
    protected void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Host.FrameStep);
        for (int i = 0; i < frames; i++)
        {
            if (i % 10 == 0)
                Thread.Sleep(1);
            Host.Frame();
        }
    }

    protected async Task PlanFaults(string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var answer = await m_admin.PostAsync(LiveUrl + "admin/faults", content);
        answer.EnsureSuccessStatusCode();
    }

    protected async Task<Dictionary<string, object?>> Summary()
    {
        string text = await m_admin.GetStringAsync(LiveUrl + "admin/summary");
        return (Dictionary<string, object?>)JSON.JsonDecode(text)!;
    }

    public sealed class Calls
    {
        public List<Dictionary<string, object?>> Errors { get; } = [];
        public List<ResponseObjectHandler?> Finished { get; } = [];
        public List<ResponseObjectHandler> Cached { get; } = [];
        public bool Done => Errors.Count + Finished.Count > 0;
    }

    protected Calls Queue(Request request, long cacheTimeout = 0)
    {
        var calls = new Calls();
        Server.QueueRequest(request, null, calls.Errors.Add, calls.Finished.Add, calls.Cached.Add, cacheTimeout, -1);
        return calls;
    }

    protected static Request SettingsRequest()
    {
        var request = new Request { endpoint = "games-settings" };
        new BaseOptions().UpdateArgs(request.requestData.args);
        return request;
    }

    /// <summary>A consent update, as the consent manager sends it: kept on disk until sent.</summary>
    protected static Request ConsentRequest(string consentId)
    {
        var request = new Request { method = "PUT", endpoint = "gdpr", action = "consent", retryRequestFromDisk = true };
        request.requestData.args["consent_list"] = new List<object?>
        {
            new Dictionary<string, object?> { ["consent_id"] = consentId, ["status"] = "consented", ["device_time"] = 1_766_448_000_000L },
        };
        return request;
    }

    /// <summary>A batch of named events, as the analytics handler sends it: kept on disk until sent.</summary>
    protected static Request EventsRequest(string eventType)
    {
        var request = new Request { method = "POST", endpoint = "analytics_events", retryRequestFromDisk = true };
        request.requestData.args["events"] = new List<object?> { new Dictionary<string, object?> { ["event_type"] = eventType, ["order"] = 1 } };
        return request;
    }

    /// <summary>A first start run until the player exists.</summary>
    protected void CreatePlayer()
    {
        StartClient();
        RunUntil(() => Players.CurrentPlayer is not null, "the player created");
    }
}
