using System.Text;
using Platform.Backends.Headless;
using Platform.Device;
using Platform.Http;
using VMServer.Requests;
using VMServer.Server;

namespace Sdk.Tests.Server;

/// <summary>An initialised backend client in a headless engine, over a scripted transport.</summary>
public sealed class ClientFixture : IDisposable
{
    public const string LIVE = "http://live.example/";
    public const string TEST = "http://test.example/";

    /// <summary>
    /// The delegate comes as a function so that it runs after the host exists and can create its
    /// game objects in that engine.
    /// </summary>
    public ClientFixture(bool withPlayer = true, Func<ServerInterface>? makeDelegate = null)
    {
        Host = new HeadlessHost();
        Files = new BackendFixture();
        BackendEndpoint.SetOverride(LIVE, TEST);
        // The lambda reads the property at each call, so a test can go offline or back online
        // midway. The clock below works the same way.
        DeviceInfo.SetReachability(() => Reachable);
        VMCore.TimeUtils.SetEpochMsSource(() => Now);
        if (withPlayer)
        {
            Files.Prefs.SetString(AuthDetails.KEY_PLAYER_ID, "p1");
            Platform.Storage.CredentialStore.Open(Files.DataPath).Set(AuthDetails.KEY_CREATION_KEY, "secret-key");
            // The first client was made before the id and key were written. The restart saves the
            // preferences and reopens both stores, so the client initialised below knows the
            // player.
            Files.NewServer();
        }
        Server.Initialise(makeDelegate?.Invoke());
    }

    public HeadlessHost Host { get; }

    public BackendFixture Files { get; }

    public VMServer.Server.Server Server => Files.Server;

    public ScriptedTransport Transport => Files.Transport;

    public bool Reachable { get; set; } = true;

    /// <summary>
    /// Running frames does not move this value; it changes only when a test sets it. The default
    /// server time in Ok lies 5000 ms ahead of it.
    /// </summary>
    public long Now { get; set; } = 1_700_000_000_000;

    public List<(HttpRequestData request, Action<HttpResult?> complete)> Sent => Transport.Sent;

    /// <summary>Runs frames for the given seconds of virtual time (the queue is checked every half second).</summary>
    public void Run(float seconds = 0.6f) => Host.RunSeconds(seconds);

    /// <summary>
    /// The inner envelope is a JSON string inside the outer JSON, so it gets encoded twice. The
    /// code here is the inner status, separate from the HTTP status given to Result. Resources are
    /// pasted in raw and must be valid JSON.
    /// </summary>
    public static string Ok(string resources = """{"hits":{},"order":[]}""", int code = 200, long time = 1_700_000_005_000) =>
        VMCore.JSON.JsonEncode(new Dictionary<string, object?>
        {
            ["response"] = $$"""{"status":{"code":{{code}},"message":"ok"},"resources":{{resources}},"time":{{time}}}""",
        })!;

    public static HttpResult Result(int status, string body = "") => new() { StatusCode = status, Body = Encoding.UTF8.GetBytes(body) };

    /// <summary>Completes the n-th sent request and runs a few frames so its response routine finishes.</summary>
    public void Answer(int index, HttpResult? result)
    {
        Sent[index].complete(result);
        // The answer is decoded on a worker; on a busy machine with the classes side by side that can take seconds,
        // so only a hang is caught here.
        Host.RunUntil(() =>
        {
            if (Server.ResponsesInHand == 0)
                return true;
            Thread.Sleep(1);
            return false;
        }, 30_000, "the answer handled");
    }

    public Recorder Queue(Request request, long cacheTimeout = 0)
    {
        var r = new Recorder();
        // The lists' Add methods serve as callbacks, so a test can count the calls. Requests the
        // server merges return the same key.
        r.Key = Server.QueueRequest(request, null, r.Errors.Add, r.Finished.Add, r.Cached.Add, cacheTimeout, -1);
        return r;
    }

    public static Request Get(string endpoint = "games-settings", string? uriObject = null)
    {
        var request = new Request { endpoint = endpoint, uriObject = uriObject };
        new BaseOptions().UpdateArgs(request.requestData.args);
        return request;
    }

    public void Dispose()
    {
        // The server shuts down while the engine still exists, and the folders go last, once
        // nothing should be using them.
        Server.Shutdown();
        Host.Engine.Shutdown();
        BackendEndpoint.SetOverride(null);
        DeviceInfo.SetReachability(null);
        VMCore.TimeUtils.SetEpochMsSource(null);
        Files.Dispose();
    }

    public sealed class Recorder
    {
        public string Key = "";
        public List<Dictionary<string, object?>> Errors { get; } = [];
        public List<ResponseObjectHandler?> Finished { get; } = [];
        public List<ResponseObjectHandler> Cached { get; } = [];
    }
}
