using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Device;
using Platform.Http;
using Platform.Storage;
using VMServer.Requests;
using VMServer.Server;

namespace Bench;

/// <summary>
/// The backend client's own cost per request, with the network taken out: signed settings requests (distinct
/// arguments, so none share a call) queued together, one queue check, then headless frames until every answer has
/// been decoded and handed to its caller. The transport answers each at once with a settings document, as the dev
/// backend does. Kept on disk: the requests are ones that must survive a restart (as analytics and consent are).
/// The mean is per request, so a flat figure across 1, 50 and 500 pending means the cost is linear in the queue.
/// </summary>
[MemoryDiagnoser]
public class QueueClientBench
{
    private static readonly TimeSpan GIVE_UP = TimeSpan.FromSeconds(60);

    private string m_folder = "";
    private HeadlessHost m_host = null!;
    private Server m_server = null!;
    private int m_answered;
    private int m_failed;
    private int m_round;
    private Action<ResponseObjectHandler?> m_onFinished = null!;
    private Action<Dictionary<string, object?>> m_onError = null!;

    [Params(false, true)]
    public bool KeptOnDisk { get; set; }

    /// <summary>Answers every request at once with the same settings answer.</summary>
    private sealed class AnsweringTransport(byte[] body) : IHttpTransport
    {
        public void Send(HttpRequestData request, Action<HttpResult?> completed) =>
            completed(new HttpResult { StatusCode = 200, Body = body });
    }

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("spinform-bench-client-").FullName;
        BackendEndpoint.SetOverride("http://127.0.0.1:9/");
        DeviceInfo.SetReachability(() => true);
        m_host = new HeadlessHost();
        var prefs = Prefs.Open(m_folder);
        prefs.SetString(AuthDetails.KEY_PLAYER_ID, "bench-player");
        var credentials = CredentialStore.Open(m_folder);
        credentials.Set(AuthDetails.KEY_CREATION_KEY, "bench-creation-key");
        m_server = new Server(prefs, credentials, m_folder, new AnsweringTransport(Answer()));
        m_server.Initialise(new Platform.Scenes.GameObject("ServerInterface").AddComponent<ServerInterface>());
        m_onFinished = _ => m_answered++;
        m_onError = _ =>
        {
            m_answered++;
            m_failed++;
        };
    }

    /// <summary>The backend's answer to a settings request: the document among the helper objects.</summary>
    private static byte[] Answer()
    {
        var document = new VMGameSettings.GameSettings { gameID = Server.GAME_ID, objectID = "settings", objectType = VMGameSettings.GameSettings.OBJECT_TYPE };
        var resources = new Dictionary<string, object?>
        {
            ["hits"] = new Dictionary<string, object?>(),
            ["order"] = new List<object?>(),
            ["helpers"] = new Dictionary<string, object?> { ["settings"] = document.GenerateHashTable(false) },
        };
        var response = new Dictionary<string, object?>
        {
            ["status"] = new Dictionary<string, object?> { ["code"] = 200, ["message"] = "OK" },
            ["resources"] = resources,
            ["time"] = VMCore.TimeUtils.GetEpochTimeMs(),
        };
        var outer = new Dictionary<string, object?> { ["response"] = VMCore.JSON.JsonEncode(response) };
        return Encoding.UTF8.GetBytes(VMCore.JSON.JsonEncode(outer)!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_server.Shutdown();
        m_host.Engine.Shutdown();
        BackendEndpoint.SetOverride(null);
        DeviceInfo.SetReachability(null);
        Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = 1)]
    public void OnePending() => Drive(1);

    [Benchmark(OperationsPerInvoke = 50)]
    public void FiftyPending() => Drive(50);

    [Benchmark(OperationsPerInvoke = 500)]
    public void FiveHundredPending() => Drive(500);

    private void Drive(int count)
    {
        m_answered = 0;
        m_round++;
        for (int i = 0; i < count; i++)
        {
            var request = new Request { endpoint = "games-settings", retryRequestFromDisk = KeptOnDisk };
            new BaseOptions { queryText = $"bench{m_round}-{i}" }.UpdateArgs(request.requestData.args);
            m_server.QueueRequest(request, null, m_onError, m_onFinished, null, 0, -1);
        }
        m_server.FlushQueue();
        long start = Stopwatch.GetTimestamp();
        while (m_answered < count)
        {
            if (Stopwatch.GetElapsedTime(start) > GIVE_UP)
                throw new TimeoutException("the answers did not arrive");
            m_host.Frame();
        }
        if (m_failed > 0)
            throw new InvalidOperationException($"{m_failed} requests failed");
        // The queue empties at the next check once nothing is pending, as it would half a second later.
        m_server.FlushQueue();
    }
}
