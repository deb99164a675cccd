/*
 * Drives the client's request queue against a running backend and checks what goes out, what comes
 * back and when the queue stops. CreatePlayer runs a first start until the player exists, which
 * leaves the POST to users as entry 0 of Transport.Sent; the request under test follows at entry
 * 1. PlanFaults makes the backend answer coming requests with a given code or drop them, and is
 * called after CreatePlayer so that the creation does not use up the fault. RunUntil and RunFor
 * advance the engine's virtual time, with short real sleeps for the network.
 */
using System.Web;
using VMCore;
using VMGameSettings;
using VMServer.ClientAB;
using VMServer.Events;
using VMServer.Server;

namespace ClientAgainstBackend.Tests;

public sealed class ClientAgainstBackendTests : LiveBackendTest
{
    /// <summary>
    /// With a single group there is only one possible outcome. It reaches the backend as "A", not
    /// under its client id "blue".
    /// </summary>
    protected override ClientABTestScriptable ClientAB => new()
    {
        clientABTests = [new ClientABTest { optimusID = "colour_test", groups = [new() { clientID = "blue", weight = 1 }] }],
    };

    /// <summary>
    /// Decodes the query of a URL. A part without an equals sign has a null key and makes
    /// ToDictionary throw; a repeated key comes out as one entry with its values joined by commas.
    /// </summary>
    private static Dictionary<string, string> Query(string url)
    {
        var parsed = HttpUtility.ParseQueryString(new Uri(url).Query);
        return parsed.AllKeys.ToDictionary(k => k!, k => parsed[k]!);
    }

    [Fact]
    public async Task First_start_creates_the_player_then_every_request_is_signed_and_names_it()
    {
        CreatePlayer();
        var create = Assert.Single(Transport.Sent);
        Assert.Equal(("POST", LiveUrl + "users"), (create.Method, create.Url));
        var body = (Dictionary<string, object?>)JSON.JsonDecode(RecordingTransport.BodyOf(create))!;
        Assert.Equal("en", body["locale"]);
        Assert.Equal(Encryption.CalculateMD5Hash("test-device"), body["vendor_id"]);
        Assert.Equal(new Dictionary<string, object?> { ["colour_test"] = "A" }, body["client_ab_groups"]);
        // The creation itself carries no hash; the settings request further down does, and the
        // backend's count of one signed request agrees with that.
        Assert.False(body.ContainsKey("request_data_hash"));
        Assert.Matches("^[0-9a-f]{24}$", Server.GetPlayerID());
        Assert.Equal(64, Server.AuthDetails.authCreationKey.Length);
        // The key is a secret: never in the plain preferences file.
        Assert.DoesNotContain(Server.AuthDetails.authCreationKey, File.ReadAllText(Path.Combine(DataPath, Platform.Storage.Prefs.FILE_NAME)));

        var calls = Queue(SettingsRequest());
        RunUntil(() => calls.Done, "the settings answer");
        Assert.NotNull(Assert.Single(calls.Finished)!.GetHelperObject("settings"));
        var query = Query(Transport.Sent[1].Url);
        Assert.Equal(Server.GetPlayerID(), query["auth_player_id"]);
        Assert.True(query.ContainsKey("request_data_hash"));
        var summary = await Summary();
        Assert.Equal((1, 0), ((int)summary["signed_requests"]!, (int)summary["rejected_signatures"]!));
    }

    [Fact]
    public void Later_start_fetches_the_player_record()
    {
        CreatePlayer();
        string id = Server.GetPlayerID();
        VMServer.Player.Player? got = null;
        void OnGot(VMServer.Player.Player p) => got = p;
        try
        {
            // Stops the first client and starts another on the same data folder, so the stored
            // player id is found again. The new client has a new transport, so Sent starts empty
            // and its first entry is the fetch.
            StartClient();
            // The event lists are the engine's: listen once it runs.
            ServerEvents.GotPlayer += OnGot;
            RunUntil(() => got is not null, "the player fetched");
        }
        finally
        {
            ServerEvents.GotPlayer -= OnGot;
        }
        var fetch = Assert.Single(Transport.Sent);
        Assert.Equal("GET", fetch.Method);
        Assert.StartsWith(LiveUrl + "users/" + id + "?", fetch.Url);
        // The request_data parameter is JSON text inside the URL, so it is first decoded from the
        // query and then parsed.
        var args = (Dictionary<string, object?>)((Dictionary<string, object?>)JSON.JsonDecode(Query(fetch.Url)["request_data"])!)["args"]!;
        Assert.Equal(new List<object?> { id }, args["player_ids"]);
        Assert.Equal(id, got!.objectID);
    }

    [Fact]
    public void Identical_requests_make_one_http_call_and_both_callbacks_run()
    {
        CreatePlayer();
        var first = Queue(SettingsRequest());
        var second = Queue(SettingsRequest());
        RunUntil(() => first.Done && second.Done, "both answers");
        // One call is the player's creation, so a total of two means that both queued requests
        // shared the other. They also receive the same response object.
        Assert.Equal(2, Transport.Sent.Count);
        Assert.Same(Assert.Single(first.Finished), Assert.Single(second.Finished));
    }

    [Fact]
    public async Task Redirect421_moves_to_the_test_url_and_the_resent_request_is_accepted()
    {
        CreatePlayer();
        await PlanFaults("""{"count":1,"code":421}""");
        var calls = Queue(SettingsRequest());
        RunUntil(() => calls.Done, "the answer from the test backend");
        Assert.NotNull(Assert.Single(calls.Finished));
        Assert.StartsWith(LiveUrl + "games-settings?", Transport.Sent[1].Url);
        Assert.StartsWith(TestUrl + "games-settings?", Transport.Sent[2].Url);
        // Both URLs lead to the same backend, so this count covers the request resent under the
        // other host name.
        Assert.Equal(0, (int)(await Summary())["rejected_signatures"]!);
        Assert.Equal(ServerEnviromentID.UAT, Server.CurrentEnvironment);
    }

    [Fact]
    public async Task Processing202_pauses_thirty_seconds_of_virtual_time_then_resends()
    {
        CreatePlayer();
        await PlanFaults("""{"count":1,"code":202}""");
        var calls = Queue(SettingsRequest());
        RunUntil(() => Server.IsQueuePaused, "the pause");
        int sent = Transport.Sent.Count;
        // One second short of the thirty, so nothing may have gone out yet. These are virtual
        // seconds, run through in frames.
        RunFor(29f);
        Assert.Equal(sent, Transport.Sent.Count);
        RunUntil(() => calls.Done, "the answer after the pause");
        Assert.NotNull(Assert.Single(calls.Finished));
        Assert.Equal(sent + 1, Transport.Sent.Count);
    }

    [Theory]
    [InlineData(426)]
    [InlineData(423)]
    public async Task Upgrade_and_lock_stop_the_queue(int code)
    {
        CreatePlayer();
        await PlanFaults($$"""{"count":1,"code":{{code}}}""");
        Queue(SettingsRequest());
        RunUntil(() => Server.IsQueuePaused, "the stop");
        int sent = Transport.Sent.Count;
        // Uses another endpoint than the first request, so it cannot be merged with it and would
        // show up as a call of its own if the queue still ran.
        var later = Queue(new VMServer.Server.Request { endpoint = "users", uriObject = Server.GetPlayerID() });
        // Longer than the thirty-second pause that follows a 202, which tells a lasting stop from
        // a pause that ends by itself.
        RunFor(40f);
        Assert.Equal(sent, Transport.Sent.Count);
        Assert.False(later.Done);
    }

    [Fact]
    public async Task Transport_failures_are_retried_without_limit()
    {
        CreatePlayer();
        await PlanFaults("""{"count":4,"drop":true}""");
        var calls = Queue(SettingsRequest());
        RunUntil(() => calls.Done, "the answer after the dropped connections", maxFrames: 6000);
        Assert.NotNull(Assert.Single(calls.Finished));
        // One creation, four dropped attempts and the fifth attempt, which is answered.
        Assert.Equal(1 + 5, Transport.Sent.Count);
    }

    [Fact]
    public async Task External_request_answered503_then_ok()
    {
        CreatePlayer();
        await PlanFaults("""{"count":1,"code":503}""");
        var request = new VMServer.Server.Request { method = "POST", urlOverride = LiveUrl + "collect" };
        request.requestData.argsString = """{"event":"a"}{"event":"b"}""";
        var failed = Queue(request);
        RunUntil(() => failed.Done, "the 503");
        // For a request with its own URL the 503 goes to the error callback and the queue runs on.
        // The test has to queue the request again to get it resent.
        Assert.Equal(503, Assert.Single(failed.Errors)["code"]);
        Assert.False(Server.IsQueuePaused);

        var ok = Queue(request);
        RunUntil(() => ok.Done, "the 200");
        // The collect answer yields no response object, so the callback receives null. Done still
        // turns true because it counts entries, not their values.
        Assert.Null(Assert.Single(ok.Finished));
        Assert.Equal(RecordingTransport.BodyOf(Transport.Sent[^1]), request.requestData.argsString);
    }

    [Fact]
    public void First_run_settings_fetch_waits_for_the_player_then_new_player_refetches()
    {
        var manager = new GameSettingsManager();
        GameSettingsServer? fetcher = null;
        // This callback runs after the server is initialised and before the player handler exists,
        // so the settings are asked for while there is no player yet.
        StartClient(server =>
        {
            manager.Initialise(null);
            fetcher = new GameSettingsServer(server, manager);
            manager.Fetcher = fetcher;
            manager.GetGameSettings();
        });
        try
        {
            // The flag is set as soon as the fetch is asked for, although the GET goes out only
            // after the POST that creates the player, as the order of methods below shows.
            Assert.True(manager.RequestSent);
            int updates = 0;
            void OnUpdated() => updates++;
            GameSettingsEvents.GameSettingsUpdated += OnUpdated;
            try
            {
                RunUntil(() => manager.HasSettings(), "the settings after the player was created");
            }
            finally
            {
                GameSettingsEvents.GameSettingsUpdated -= OnUpdated;
            }
            Assert.Equal(1, updates);
            Assert.Equal("spinform", manager.GetGameSettings().gameID);
            Assert.Equal(["POST", "GET"], Transport.Sent.Select(r => r.Method));
            Assert.StartsWith(LiveUrl + "games-settings?", Transport.Sent[1].Url);
            Assert.False(manager.RequestSent);
            Assert.True(manager.LastGameSettingsRequestTime > 0);
        }
        finally
        {
            // The base class does not know this fetcher, so the test shuts it down itself, even
            // when an assertion fails.
            fetcher?.Shutdown();
        }
    }
}
