/*
 * Tests the request queue of the backend client from QueueRequest to the caller's callbacks, over
 * a scripted transport and virtual time. A typical test queues a request, calls Run so the queue's
 * half-second check sends it, and calls Answer with the index of the sent request. What follows
 * depends on the answer: it is delivered, reported as an error, sent again, or it pauses the whole
 * queue. The last class checks the pop-up that an upgrade answer brings up on the canvas.
 */
using System.Web;
using VMServer.Requests;
using VMServer.Server;

namespace Sdk.Tests.Server;

public sealed class RequestPipelineTests : IDisposable
{
    private readonly ClientFixture m_c = new();

    public void Dispose() => m_c.Dispose();

    /// <summary>
    /// Parsing also decodes the values, so tests see request_data as it was before URL escaping.
    /// </summary>
    private static Dictionary<string, string> Query(string url)
    {
        var parsed = HttpUtility.ParseQueryString(new Uri(url).Query);
        return parsed.AllKeys.ToDictionary(k => k!, k => parsed[k]!);
    }

    [Fact]
    public void Get_sends_the_signed_envelope_as_a_query()
    {
        var request = ClientFixture.Get("users", "p1");
        // The plus sign and the accented letter test two kinds of escaping: a bare "+" in a query
        // would be read back as a space, and the signed JSON must stay ASCII.
        request.requestData.args["note"] = "a+b é";
        m_c.Queue(request);
        m_c.Run();

        var sent = Assert.Single(m_c.Sent).request;
        Assert.Equal("GET", sent.Method);
        Assert.Null(sent.Body);
        Assert.StartsWith(ClientFixture.LIVE + "users/p1?", sent.Url);
        Assert.Contains("%2B", sent.Url);
        var query = Query(sent.Url);
        Assert.Equal(("spinform", "p1", "0"), (query["game_id"], query["auth_player_id"], query["utc_offset"]));
        string requestData = query["request_data"];
        var data = (Dictionary<string, object?>)VMCore.JSON.JsonDecode(requestData)!;
        Assert.Equal(ClientFixture.LIVE + "users/p1", data["uri"]);
        Assert.Equal("a+b é", ((Dictionary<string, object?>)data["args"]!)["note"]);
        Assert.True(requestData.All(char.IsAscii));
        // The signature covers the decoded request_data text, so it is worked out from the parsed
        // value and not from the escaped URL.
        Assert.Equal(VMServer.Server.Server.Sign("secret-key", requestData), query["request_data_hash"]);
    }

    [Fact]
    public void Post_sends_the_envelope_as_json_with_the_player_on_the_url()
    {
        // The payload outside the signed data may replace envelope fields: game_id would otherwise
        // be "spinform".
        var request = new Request { method = "POST", endpoint = "analytics_events", unAuthPayload = new() { ["game_id"] = "override" } };
        request.requestData.args["events"] = new List<object?>();
        m_c.Queue(request);
        m_c.Run();

        var sent = Assert.Single(m_c.Sent).request;
        Assert.Equal(ClientFixture.LIVE + "analytics_events?auth_player_id=p1", sent.Url);
        var body = (Dictionary<string, object?>)VMCore.JSON.JsonDecode(System.Text.Encoding.UTF8.GetString(sent.Body!))!;
        Assert.Equal("override", body["game_id"]);
        // The hash must match the exact string in the body; encoding the data again could change
        // the text and break the match.
        Assert.Equal(VMServer.Server.Server.Sign("secret-key", (string)body["request_data"]!), body["request_data_hash"]);
    }

    [Fact]
    public void Identical_requests_share_one_call_and_every_caller_hears_back()
    {
        var first = m_c.Queue(ClientFixture.Get());
        var second = m_c.Queue(ClientFixture.Get());
        var other = m_c.Queue(ClientFixture.Get("users", "p1"));
        Assert.Equal(first.Key, second.Key);
        Assert.NotEqual(first.Key, other.Key);
        m_c.Run();
        // Three requests were queued but two are sent, because the first two have the same key.
        Assert.Equal(2, m_c.Sent.Count);

        // ClientFixture.Ok stamps the answer with 1,700,000,005,000 ms while the client's clock
        // stands at 1,700,000,000,000, which gives the offset of 5000 checked below.
        m_c.Answer(0, ClientFixture.Result(200, ClientFixture.Ok("""{"settings":{"gameID":"spinform"}}""")));
        Assert.NotNull(Assert.Single(first.Finished));
        Assert.Same(first.Finished[0], Assert.Single(second.Finished));
        // The server's clock is recorded from the answer.
        Assert.Equal(5000, m_c.Server.GetUTCOffset());
    }

    [Fact]
    public void A_request_kept_on_disk_is_not_sent_again_after_a_restart_once_answered()
    {
        var answered = new Request { method = "POST", endpoint = "analytics_events", retryRequestFromDisk = true, forceDoRequest = true };
        answered.requestData.args["n"] = 1;
        var waiting = new Request { method = "POST", endpoint = "analytics_events", retryRequestFromDisk = true, forceDoRequest = true };
        waiting.requestData.args["n"] = 2;
        m_c.Queue(answered);
        m_c.Run();
        m_c.Answer(0, ClientFixture.Result(200, ClientFixture.Ok()));
        // This one is queued but no frames run afterwards, so it is still unsent when the process
        // ends.
        m_c.Queue(waiting);

        // No cache write: the process ends without its pause.
        m_c.Files.NewServer();
        m_c.Files.Cache.LoadCache();
        // The answered request must be gone from disk and the waiting one present, though neither
        // change was followed by a cache write.
        var queued = Assert.Single(m_c.Files.Server.GetRequestQueue().Values);
        Assert.Equal(2, queued.request.requestData.args["n"]);
    }

    [Fact]
    public void Without_a_player_only_forced_requests_are_queued()
    {
        // This fixture sets the static endpoint, reachability and clock overrides again and clears
        // them when disposed, so m_c should not be used for requests after it.
        using var fresh = new NoPlayer();
        fresh.C.Queue(ClientFixture.Get());
        fresh.C.Queue(new Request { method = "POST", endpoint = "users", forceDoRequest = true });
        fresh.C.Run();
        // The plain GET is dropped and only the forced POST goes out.
        var sent = Assert.Single(fresh.C.Sent).request;
        Assert.Equal(ClientFixture.LIVE + "users", sent.Url);
        var body = (Dictionary<string, object?>)VMCore.JSON.JsonDecode(System.Text.Encoding.UTF8.GetString(sent.Body!))!;
        // With no player and no key there is nothing to sign with or to name, so both fields are
        // left out rather than sent empty.
        Assert.False(body.ContainsKey("request_data_hash"));
        Assert.False(body.ContainsKey("auth_player_id"));
    }

    private sealed class NoPlayer : IDisposable
    {
        public ClientFixture C { get; }

        public NoPlayer()
        {
            C = new ClientFixture(withPlayer: false);
        }

        public void Dispose() => C.Dispose();
    }

    /// <summary>
    /// The stored item is 1000 ms old. A timeout of 0 makes it stale, so it goes to the cached
    /// callback and the request is still sent; 60,000 makes it fresh, so it finishes the request
    /// with nothing sent.
    /// </summary>
    [Theory]
    [InlineData(0L, false)]
    [InlineData(60_000L, true)]
    public void Cached_answer_fresh_answers_at_once_stale_goes_to_the_cache_callback_and_is_sent(long cacheTimeout, bool fresh)
    {
        m_c.Files.Store(BackendFixture.Item("settings", "cached", updatedOn: m_c.Now - 1000));
        var request = ClientFixture.Get();
        request.cacheObjectIDs = ["settings"];
        var r = m_c.Queue(request, cacheTimeout);
        m_c.Run();

        Assert.Equal(fresh ? 1 : 0, r.Finished.Count);
        Assert.Equal(fresh ? 0 : 1, r.Cached.Count);
        Assert.Equal(fresh ? 0 : 1, m_c.Sent.Count);
        Assert.Equal(m_c.Now - 1000, request.cachedTimestamp);
    }

    [Fact]
    public void Processing202_stops_all_sending_for30_seconds_then_sends_the_same_item_again()
    {
        m_c.Queue(ClientFixture.Get());
        m_c.Run();
        m_c.Answer(0, ClientFixture.Result(202, """{"status":202,"message":"busy"}"""));
        m_c.Queue(ClientFixture.Get("users", "p1"));
        // 29 seconds lie inside the 30-second pause, so even the newly queued request must wait.
        m_c.Run(29f);
        Assert.Single(m_c.Sent);
        m_c.Run(1.5f);
        // The pause is over, so both waiting requests go out: one send before the pause and two
        // after it. The next check shows that the delayed request goes first.
        Assert.Equal(3, m_c.Sent.Count);
        Assert.Equal(m_c.Sent[0].request.Url, m_c.Sent[1].request.Url);
    }

    [Fact]
    public void Redirect421_moves_to_the_test_backend_and_resigns_the_rebuilt_request()
    {
        m_c.Queue(ClientFixture.Get());
        m_c.Run();
        m_c.Answer(0, ClientFixture.Result(421, """{"status":421,"message":"go"}"""));
        m_c.Run();

        Assert.Equal(2, m_c.Sent.Count);
        // The signed data contains the full address, so moving to another backend changes the text
        // and the old signature would no longer match.
        var query = Query(m_c.Sent[1].request.Url);
        Assert.StartsWith(ClientFixture.TEST + "games-settings?", m_c.Sent[1].request.Url);
        Assert.Contains(ClientFixture.TEST, query["request_data"]);
        Assert.Equal(VMServer.Server.Server.Sign("secret-key", query["request_data"]), query["request_data_hash"]);
        Assert.False(m_c.Server.IsCurrentEnvironmentLive());
        // An unsigned answer moves this session only: the next start is on the live backend again.
        Assert.Equal((int)ServerEnviromentID.LIVE, m_c.Files.Prefs.GetInt(VMServer.Server.Server.PREF_ENVIRONMENT));
        // A shutdown and a new server over the same files stand for the next start, which reads
        // the environment from the preferences.
        m_c.Server.Shutdown();
        m_c.Files.NewServer().Initialise(null);
        Assert.True(m_c.Server.IsCurrentEnvironmentLive());
    }

    // Upgrade and lock stay for good; maintenance codes back off instead (below).
    [Theory]
    [InlineData(426)]
    [InlineData(423)]
    public void Stopping_codes_pause_the_queue_for_good(int code)
    {
        var r = m_c.Queue(ClientFixture.Get());
        m_c.Run();
        m_c.Answer(0, ClientFixture.Result(code, $$"""{"status":{{code}},"message":"stop"}"""));
        m_c.Queue(ClientFixture.Get("users", "p1"));
        // 40 seconds is longer than the 30-second pause of a 202, so a pause that merely ran on a
        // timer of that length would have ended.
        m_c.Run(40f);

        Assert.Single(m_c.Sent);
        Assert.True(m_c.Server.IsQueuePaused);
        // The caller is told nothing: the request stays in the queue as in progress instead of
        // failing.
        Assert.Empty(r.Errors);
        Assert.Equal(QueueStatus.IN_PROGRESS, m_c.Server.GetRequestQueue()[r.Key].status);
    }

    /// <summary>Always draws the same fraction, so the jitter of a back-off is known.</summary>
    private sealed class FixedRandom(double value) : Random
    {
        /// <summary>
        /// In a class derived from Random, NextDouble takes its value from Sample, so this one
        /// override fixes the draw.
        /// </summary>
        protected override double Sample() => value;
    }

    // earlier pauses in a row, jitter draw, seconds
    [Theory]
    [InlineData(0, 0.999999, 1.0)]
    [InlineData(0, 0.0, 0.5)]
    [InlineData(1, 0.999999, 2.0)]
    [InlineData(3, 0.5, 6.0)]
    [InlineData(6, 0.999999, 60.0)]
    [InlineData(500, 0.0, 30.0)]
    public void Back_off_doubles_up_to_its_cap_with_jitter(int attempt, double random, double seconds) =>
        Assert.Equal(seconds, VMServer.Server.Server.BackoffSeconds(attempt, random), 3);

    [Theory]
    [InlineData(503)]
    [InlineData(428)]
    public void Maintenance_codes_pause_for_a_growing_time_then_send_again(int code)
    {
        // Half of each pause is fixed and the draw scales the other half. With 3 earlier pauses
        // the full length is 8 seconds, so a draw of 0.5 gives 4 + 2 = 6. A draw close to 1 gives
        // nearly the full length, here 1 second and then 2.
        m_c.Server.BackoffRandom = new FixedRandom(0.999999);
        var r = m_c.Queue(ClientFixture.Get());
        m_c.Run();
        var down = ClientFixture.Result(code, $$"""{"status":{{code}},"message":"down"}""");
        m_c.Answer(0, down);
        Assert.True(m_c.Server.IsQueuePaused);
        m_c.Run(0.6f);
        Assert.Single(m_c.Sent);
        // 1.6 seconds have now passed, which covers the 1-second pause and the wait for the next
        // half-second check.
        m_c.Run(1f);
        Assert.Equal(2, m_c.Sent.Count);

        // Down again: the second pause is twice the first.
        m_c.Answer(1, down);
        // The same 1.6 seconds that ended the first pause must not end the second, which lasts 2.
        m_c.Run(1.6f);
        Assert.Equal(2, m_c.Sent.Count);
        m_c.Run(1f);
        Assert.Equal(3, m_c.Sent.Count);

        // Back up: the answer arrives, and the next outage starts again from the shortest pause.
        m_c.Answer(2, ClientFixture.Result(200, ClientFixture.Ok()));
        Assert.Single(r.Finished);
        Assert.False(m_c.Server.IsQueuePaused);
        m_c.Queue(ClientFixture.Get("users", "p1"));
        m_c.Run();
        m_c.Answer(3, down);
        m_c.Run(1.6f);
        // Sends four and five are the users request and its repeat. The repeat came within 1.6
        // seconds, so the pause was back to 1 second; one that had kept growing would still be
        // running.
        Assert.Equal(5, m_c.Sent.Count);
        Assert.Empty(r.Errors);
    }

    /// <summary>
    /// With a Retry-After of 5 seconds nothing is sent after 4, and the repeat is out by 5.5.
    /// Without one the usual back-off of about 1 second applies: still waiting at 0.4, sent by 1.6.
    /// </summary>
    [Theory]
    [InlineData(5.0, 4f, 1.5f)]
    [InlineData(null, 0.4f, 1.2f)]
    public void Too_many_requests_is_sent_again_after_the_time_asked_for(double? retryAfter, float stillWaiting, float sentBy)
    {
        m_c.Server.BackoffRandom = new FixedRandom(0.999999);
        var r = m_c.Queue(ClientFixture.Get());
        m_c.Run();
        m_c.Answer(0, new Platform.Http.HttpResult
        {
            StatusCode = 429,
            Body = System.Text.Encoding.UTF8.GetBytes("""{"status":429,"message":"slow down"}"""),
            RetryAfter = retryAfter is { } seconds ? TimeSpan.FromSeconds(seconds) : null,
        });
        m_c.Run(stillWaiting);
        Assert.Single(m_c.Sent);
        m_c.Run(sentBy);
        Assert.Equal(2, m_c.Sent.Count);
        m_c.Answer(1, ClientFixture.Result(200, ClientFixture.Ok()));
        Assert.Single(r.Finished);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Transport_failure_is_sent_again_on_every_check_without_limit()
    {
        var r = m_c.Queue(ClientFixture.Get());
        for (int i = 0; i < 6; i++)
        {
            m_c.Run();
            // Status 0 is a transport failure, which uses up no retries: six failures in a row
            // lead to a seventh send and no error.
            m_c.Answer(i, ClientFixture.Result(0));
        }
        m_c.Run();
        Assert.Equal(7, m_c.Sent.Count);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void No_response_object_is_retried_twice_then_reported()
    {
        var r = m_c.Queue(ClientFixture.Get());
        for (int i = 0; i < 3; i++)
        {
            m_c.Run();
            // A null result, unlike status 0, has a limit: the first send and two retries make
            // three.
            m_c.Answer(i, null);
        }
        // One more run shows that no fourth send follows once the error has been reported.
        m_c.Run();
        Assert.Equal(3, m_c.Sent.Count);
        Assert.Equal(-101, Assert.Single(r.Errors)["code"]);
    }

    /// <summary>
    /// The response field is a string that itself holds JSON, and its status wins over the HTTP
    /// one, so a 200 can report 409. A status without a code gives -1. A body with no response
    /// object, such as "" or [1], is reported with the HTTP code and its standard phrase.
    /// </summary>
    [Theory]
    [InlineData(404, """{"status":404,"message":"nope"}""", 404, "nope")]
    [InlineData(200, "", 200, "OK")]
    [InlineData(200, "[1]", 200, "OK")]
    [InlineData(200, """{"response":"{\"status\":{\"code\":409,\"message\":\"clash\"},\"resources\":{}}"}""", 409, "clash")]
    [InlineData(200, """{"response":"{\"status\":{\"message\":\"no code\"},\"resources\":{}}"}""", -1, "no code")]
    // An answer without status or resources is a failure the caller hears about, not a request stuck in progress.
    [InlineData(200, """{"response":"{\"time\":5}"}""", 200, "Malformed response")]
    public void Error_answers_reach_the_error_callback(int http, string body, int code, string status)
    {
        var r = m_c.Queue(ClientFixture.Get());
        m_c.Run();
        m_c.Answer(0, ClientFixture.Result(http, body));
        var error = Assert.Single(r.Errors);
        Assert.Equal((code, status), ((int)error["code"]!, (string)error["status"]!));
        Assert.Empty(r.Finished);
    }

    [Fact]
    public void Finished_callback_that_throws_does_not_stop_the_next()
    {
        var calls = 0;
        // Both requests are identical and share one call, so the single answer below runs the two
        // callbacks one after the other, the throwing one first.
        m_c.Server.QueueRequest(ClientFixture.Get(), null, null, _ => throw new InvalidOperationException("boom"), null, 0, -1);
        m_c.Server.QueueRequest(ClientFixture.Get(), null, null, _ => calls++, null, 0, -1);
        m_c.Run();
        m_c.Answer(0, ClientFixture.Result(200, ClientFixture.Ok()));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Freeze_requests_stops_new_requests_but_not_those_that_ignore_it()
    {
        var r = m_c.Queue(ClientFixture.Get());
        m_c.Run();
        m_c.Answer(0, ClientFixture.Result(200, ClientFixture.Ok("""{"hits":{},"order":[],"extra_data":{"freeze_requests":true}}""")));
        Assert.True(m_c.Server.GetRequestsFrozen());
        // The answer that carries the freeze flag is itself not handed to the caller.
        Assert.Empty(r.Finished);

        m_c.Queue(ClientFixture.Get("users", "p2"));
        var ignoring = ClientFixture.Get("users", "p1");
        ignoring.ignoreFrozenRequestsFlag = true;
        m_c.Queue(ignoring);
        m_c.Run();
        // The first request and the one that ignores the flag make two; users/p2 is held back.
        Assert.Equal(2, m_c.Sent.Count);
        Assert.StartsWith(ClientFixture.LIVE + "users/p1?", m_c.Sent[1].request.Url);
    }

    [Fact]
    public void External_requests_skip_envelope_and_control_codes()
    {
        var request = new Request { method = "POST", urlOverride = "http://collect.example/in" };
        // Two objects in a row are not one valid JSON value, so finding them unchanged in the body
        // shows that the text is sent as it is.
        request.requestData.argsString = """{"a":1}{"b":2}""";
        var r = m_c.Queue(request);
        m_c.Run();
        var sent = Assert.Single(m_c.Sent).request;
        Assert.Equal(("http://collect.example/in", """{"a":1}{"b":2}"""), (sent.Url, System.Text.Encoding.UTF8.GetString(sent.Body!)));

        m_c.Answer(0, ClientFixture.Result(503, "down"));
        // From the backend a 503 would pause the queue and hide the failure; from an outside
        // address it is an ordinary error for the caller.
        Assert.Equal(503, Assert.Single(r.Errors)["code"]);
        Assert.False(m_c.Server.IsQueuePaused);

        var again = m_c.Queue(request);
        m_c.Run();
        m_c.Answer(1, ClientFixture.Result(200, "{}"));
        // An outside answer has no envelope to parse, so success reaches the callback with null.
        Assert.Null(Assert.Single(again.Finished));
    }

    [Fact]
    public void Offline_the_queue_waits_quietly_then_sends()
    {
        m_c.Reachable = false;
        m_c.Queue(ClientFixture.Get());
        // Five seconds cover about ten checks of the queue, and none of them may send or drop the
        // request.
        m_c.Run(5f);
        Assert.Empty(m_c.Sent);
        m_c.Reachable = true;
        m_c.Run();
        Assert.Single(m_c.Sent);
    }

    [Fact]
    public void Pause_writes_the_cache_out()
    {
        m_c.Files.Store(BackendFixture.Item("a", "kept"));
        // Going into the background may be the last chance to save, so the pause itself has to
        // write the file.
        m_c.Server.DoOnApplicationPause(true);
        Assert.True(File.Exists(m_c.Files.DataFile(ServerCache.FILE_GZ1)));
    }
}

/// <summary>
/// Follows a 426 answer through the server's delegate, CoreUI's canvas and the count of active
/// pop-ups. The fixture must come first, since it starts the engine in which the canvas and the
/// pop-up live.
/// </summary>
public sealed class ForceUpgradeTests
{
    private sealed class CoreUIDelegate(Platform.Scenes.GameObject canvas) : VMCore.UI.CoreUI.IDelegate
    {
        /// <summary>
        /// No pop-up but the upgrade one is needed here, so the delegate offers only the canvas.
        /// </summary>
        public Platform.Scenes.ObjectTemplate? GetInfoPopUp() => null;

        public Platform.Scenes.ObjectTemplate? GetForceConnectionPopUp() => null;

        public Platform.Scenes.GameObject? GetCanvas() => canvas;
    }

    [Fact]
    public void Upgrade426_shows_one_counted_force_upgrade_pop_up_on_the_canvas_that_the_back_key_does_not_close()
    {
        var template = new Platform.Scenes.ObjectTemplate("PopupForceUpgrade", go => go.AddComponent<VMServer.UI.PopupForceUpgrade>());
        // The fixture calls this delegate after it has created its host, so the ServerInterface
        // object is made inside the running engine; built beforehand it would have none.
        using var c = new ClientFixture(makeDelegate: () =>
        {
            var iface = new Platform.Scenes.GameObject("server").AddComponent<ServerInterface>();
            iface.m_forceUpgradePopUp = template;
            return iface;
        });
        var canvas = Platform.UI.Canvas.Create("SdkCanvas", 100).GameObject;
        // Registered before the 426 arrives, because the pop-up is placed on the canvas this
        // CoreUI provides.
        VMCore.Umbrella.InitialiseCoreUmbrella(null, null, null, null, new VMCore.UI.CoreUI(new CoreUIDelegate(canvas)), null, null, null, null);
        c.Queue(ClientFixture.Get());
        c.Queue(ClientFixture.Get());
        c.Run();
        Assert.Equal(0, VMCore.UI.PopUpBase.NumPopupsActive());
        c.Answer(0, ClientFixture.Result(426, """{"status":426,"message":"upgrade"}"""));
        // The two requests are identical and may share one call. A second answer is given only if
        // a second call was sent, and either way a single pop-up is expected.
        if (c.Sent.Count > 1)
            c.Answer(1, ClientFixture.Result(426, """{"status":426,"message":"upgrade"}"""));
        c.Run();

        var popUp = Assert.Single(Platform.Scenes.GameObject.FindObjectsOfType<VMServer.UI.PopupForceUpgrade>());
        Assert.Same(canvas.Transform, popUp.Transform.Parent);
        Assert.Equal(1, VMCore.UI.PopUpBase.NumPopupsActive());
        // A frame run after the back key gives a pop-up that did close the time to be destroyed
        // before the check.
        VMCore.Events.CoreEvents.SendSystemBackPressed();
        c.Run();
        Assert.False(popUp.IsDestroyed);
    }
}
