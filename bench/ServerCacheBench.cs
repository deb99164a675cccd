/*
 * Times the server's cache file and the building of a signed request, each against a server set up
 * in its own temporary folder. For the cache, Setup fills one server with players and answers that
 * refer to them, then writes the file once; the write benchmark writes that same cache again, and
 * the read benchmark loads the file through a new server. For the request, Setup fixes the
 * authentication details and one request, and the benchmark turns them into a URL with its query
 * text.
 */
using BenchmarkDotNet.Attributes;
using Platform.Storage;
using VMServer.Player;
using VMServer.Requests;
using VMServer.Server;

namespace Bench;

/// <summary>
/// The server cache file with 1,000 player records and 200 stored answers (five hits each): one synchronous write
/// (build the graph, serialise, gzip, write and rotate the generations) and one start-up read. Budget: 20 ms each.
/// </summary>
[MemoryDiagnoser]
public class ServerCacheBench
{
    private const int OBJECTS = 1000;
    /// <summary>
    /// At five players each, 200 answers cover the 1,000 players exactly once: answer 0 takes
    /// players 0 to 4 and answer 199 takes 995 to 999. With more answers the modulo in Setup would
    /// start again at player 0.
    /// </summary>
    private const int ANSWERS = 200;

    private string m_folder = "";
    private Prefs m_prefs = null!;
    private CredentialStore m_credentials = null!;
    private Server m_server = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("spinform-bench-cache-").FullName;
        m_prefs = Prefs.Open(m_folder);
        m_credentials = CredentialStore.Open(m_folder);
        ServerObjectFactory.RegisterType<Player>("player");
        m_server = new Server(m_prefs, m_credentials, m_folder);
        var cache = m_server.GetServerCache();
        var players = new List<ServerObjectDocument>();
        for (int i = 0; i < OBJECTS; i++)
        {
            var player = new Player();
            // Parsing comes before SetObject because the cache key is read from the player's
            // objectID. The id is i as 24 hex digits, so 255 becomes 22 zeros and ff, and no two
            // players share one.
            player.ParseResponse(new Dictionary<string, object?>
            {
                ["object_id"] = $"{i:x24}",
                ["object_type"] = "player",
                ["updated_on"] = 1_766_448_000_000L + i,
                ["country"] = "GB",
                ["status"] = "active",
                ["player_type"] = Player.REGULAR_PLAYER,
                ["vendor_id"] = VMCore.Encryption.CalculateMD5Hash("device" + i),
                ["advertising_id"] = VMCore.Encryption.CalculateMD5Hash("ad" + i),
                ["acquisition"] = new List<object?> { new Dictionary<string, object?> { ["source"] = "organic", ["campaign"] = "none" } },
            }, true);
            player.SetWriteToDisk();
            cache.SetObject(player.objectID!, player);
            players.Add(player);
        }
        for (int a = 0; a < ANSWERS; a++)
        {
            var handler = new ResponseObjectHandler(players.Skip(a * 5 % OBJECTS).Take(5), [], 1_766_448_000_000L, cache);
            handler.SetWriteToDisk(true);
            cache.AddRequest("answer" + a, handler);
        }
        // BenchmarkDotNet runs the setup separately for each benchmark, so ReadCacheFile needs
        // this write to have a file to load.
        cache.WriteOutSerializeCache(false);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, recursive: true);

    [Benchmark]
    public bool WriteCacheFile() => m_server.GetServerCache().WriteOutSerializeCache(false);

    [Benchmark]
    public int ReadCacheFile()
    {
        // A new server for each call makes LoadCache start without the players that m_server
        // already holds in memory; its construction is part of the measured time.
        var fresh = new Server(m_prefs, m_credentials, m_folder);
        fresh.GetServerCache().LoadCache();
        return fresh.GetServerCache().CachedObjects.Count;
    }
}

/// <summary>Building the envelope of a signed GET request and its query text. Budget: 20 µs.</summary>
[MemoryDiagnoser]
public class RequestEnvelopeBench
{
    private Server m_server = null!;
    private string m_folder = "";
    private Request m_request = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("spinform-bench-envelope-").FullName;
        m_server = new Server(Prefs.Open(m_folder), CredentialStore.Open(m_folder), m_folder);
        m_server.AuthDetails.authPlayerId = "0123456789abcdef01234567";
        m_server.AuthDetails.authCreationKey = new string('k', 64);
        m_server.AuthDetails.authInstallId = "aW5zdGFsbC1pZC1mb3ItYmVuY2g=";
        m_server.AuthDetails.authGameEditionId = "android";
        m_request = new Request { endpoint = "users", uriObject = "0123456789abcdef01234567" };
        new BaseOptions().UpdateArgs(m_request.requestData.args);
        m_request.requestData.args["player_ids"] = new List<object?> { "0123456789abcdef01234567" };
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, recursive: true);

    [Benchmark]
    public string BuildAndSignGet()
    {
        // The URL is needed twice, as input to the envelope and as the start of the returned text,
        // so it is built first.
        string url = m_server.BuildUrl(m_request);
        return url + Server.BuildQuery(m_server.BuildEnvelope(m_request, url));
    }
}
