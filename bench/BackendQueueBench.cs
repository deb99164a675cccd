using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Spinform.Backend;
using Platform.Backends.Headless;
using Platform.Device;
using Platform.Http;
using Platform.Scenes;
using Platform.Storage;
using VMCore.SaveData;
using VMServer.ClientAB;
using VMServer.Player;
using VMServer.Requests;
using VMServer.Server;

namespace Bench;

/// <summary>
/// Queue throughput against the backend on loopback: settings requests (distinct arguments, so none share a
/// call) queued together, one queue check, then headless frames until every answer has been decoded and handed
/// to its caller. The mean is per request; requests per second = 1 / mean. Signed requests are the game's case;
/// unsigned ones (no player yet, forced) skip the backend's database and key work, leaving the client's share.
/// </summary>
[MemoryDiagnoser]
public class BackendQueueBench
{
    private static readonly TimeSpan GIVE_UP = TimeSpan.FromSeconds(30);
    private const int BENCH_RATE = 1_000_000;

    private string m_folder = "";
    private BackendServer m_backend = null!;
    private HeadlessHost m_host = null!;
    private Server m_server = null!;
    private PlayerHandler m_players = null!;
    private int m_answered;
    private int m_failed;
    private Action<ResponseObjectHandler?> m_onFinished = null!;
    private Action<Dictionary<string, object?>> m_onError = null!;

    [Params(true, false)]
    public bool Signed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("spinform-bench-queue-").FullName;
        string dataPath = Path.Combine(m_folder, "client");
        Directory.CreateDirectory(dataPath);
        // One player (signed) or one address (unsigned) sends every request here, far beyond what a game sends:
        // the bench's own limit lets its warm-up and measured rounds through.
        m_backend = BackendServer.StartAsync(new ServerOptions
        {
            Port = 0,
            Quiet = true,
            DbPath = Path.Combine(m_folder, "backend.db"),
            RatePerSecond = BENCH_RATE,
            RateBurst = BENCH_RATE,
            AddressRatePerSecond = BENCH_RATE,
            AddressRateBurst = BENCH_RATE,
        }).GetAwaiter().GetResult();
        BackendEndpoint.SetOverride(m_backend.BaseUri.ToString());
        DeviceInfo.SetReachability(() => true);

        m_host = new HeadlessHost();
        var prefs = Prefs.Open(dataPath);
        var saveData = new SaveDataManager(prefs);
        saveData.Initialise(null);
        var serverInterface = new GameObject("ServerInterface").AddComponent<ServerInterface>();
        var clientAB = new ClientABTestSystem();
        clientAB.Initialise(serverInterface, saveData);
        m_server = new Server(prefs, CredentialStore.Open(dataPath), dataPath, new HttpTransport());
        m_server.Initialise(serverInterface);
        m_players = new PlayerHandler { LocaleSource = () => "en", DeviceIdSource = () => "bench-device" };
        if (Signed)
            m_players.Initialise(m_server, clientAB, saveData);
        m_onFinished = _ => m_answered++;
        m_onError = _ =>
        {
            m_answered++;
            m_failed++;
        };
        if (Signed)
            Spin(() => m_players.CurrentPlayer is not null, "the player created");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_players.Shutdown();
        m_server.Shutdown();
        m_host.Engine.Shutdown();
        m_backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BackendEndpoint.SetOverride(null);
        DeviceInfo.SetReachability(null);
        Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = 1)]
    public void OnePending() => Drive(1);

    [Benchmark(OperationsPerInvoke = 50)]
    public void FiftyPending() => Drive(50);

    private void Drive(int count)
    {
        m_answered = 0;
        for (int i = 0; i < count; i++)
        {
            var request = new Request { endpoint = "games-settings", forceDoRequest = !Signed };
            new BaseOptions { queryText = "bench" + i }.UpdateArgs(request.requestData.args);
            m_server.QueueRequest(request, null, m_onError, m_onFinished, null, 0, -1);
        }
        // The queue routine would send them within half a second; the check is run at once so the figure is the pipeline's.
        m_server.FlushQueue();
        Spin(() => m_answered == count, "the answers");
        if (m_failed > 0)
            throw new InvalidOperationException($"{m_failed} requests failed");
    }

    private void Spin(Func<bool> done, string what)
    {
        long start = Stopwatch.GetTimestamp();
        while (!done())
        {
            if (Stopwatch.GetElapsedTime(start) > GIVE_UP)
                throw new TimeoutException(what + " did not arrive");
            m_host.Frame();
        }
    }
}
