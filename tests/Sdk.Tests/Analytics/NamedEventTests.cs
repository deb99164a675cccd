/*
 * Sends named analytics events through a started AnalyticsHandler and checks where they end up:
 * the memory cache, page files on disk, a request to the backend or the Facebook log. Events wait
 * in the cache until a batch fills, an interval passes, or a flush or pause empties it. With a
 * known player they then become a request; without one they become pages that go out with a
 * settings update. The fixture supplies the clock, records requests and delivers settings, so a
 * test moves Now and runs frames to make timed work happen. SessionTimeTests checks the session
 * time stamped on events.
 */
using Platform.Device;
using Platform.Storage;
using VMAnalytics;

namespace Sdk.Tests.Analytics;

public sealed class NamedEventTests : IDisposable
{
    private readonly AnalyticsFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// A null userId starts the handler as before login, where flushed events become pages instead
    /// of requests. Shutdown is handed to the fixture, so a test that fails half way still stops
    /// its handler.
    /// </summary>
    private AnalyticsHandler Start(string? userId)
    {
        var handler = new AnalyticsHandler();
        handler.Initialize(userId);
        m_fx.OnDispose(handler.Shutdown);
        return handler;
    }

    /// <summary>
    /// The argument is pasted in as raw JSON, so the caller supplies the commas between lists, and
    /// an empty text gives an empty samplingLists array.
    /// </summary>
    private static string Sampling(string lists) => $"{{\"analyticsSampling\": {{\"samplingLists\": [{lists}]}}}}";

    /// <summary>
    /// The last two columns say whether Orvex and Facebook get the event. A list binds the
    /// providers it names, names are case-sensitive, and a white list without events blocks
    /// nothing. Of several lists naming one provider the last counts: [a] then [b] lets b through
    /// to Facebook, the reverse order blocks it. In the last row Orvex falls under the second list
    /// while Facebook stays under the first.
    /// </summary>
    [Theory]
    [InlineData("{\"isWhiteList\": true, \"providers\": [\"Facebook\"], \"events\": [\"a\"]}", "b", true, false)]
    [InlineData("{\"isWhiteList\": true, \"providers\": [\"Facebook\"], \"events\": [\"a\"]}", "a", true, true)]
    [InlineData("{\"isWhiteList\": false, \"providers\": [\"Orvex\"], \"events\": [\"a\"]}", "a", false, true)]
    [InlineData("{\"isWhiteList\": true, \"providers\": [\"Facebook\"], \"events\": []}", "b", true, true)]
    [InlineData("{\"isWhiteList\": false, \"providers\": [], \"events\": [\"b\"]}", "b", true, true)]
    [InlineData("{\"isWhiteList\": true, \"providers\": [\"Facebook\"], \"events\": [\"A\"]}", "a", true, false)]
    [InlineData("{\"isWhiteList\": true, \"providers\": [\"facebook\"], \"events\": [\"a\"]}", "b", true, true)]
    [InlineData("{\"isWhiteList\": true, \"providers\": [\"Facebook\"], \"events\": [\"a\"]}, {\"isWhiteList\": true, \"providers\": [\"Facebook\"], \"events\": [\"b\"]}", "b", true, true)]
    [InlineData("{\"isWhiteList\": true, \"providers\": [\"Facebook\"], \"events\": [\"b\"]}, {\"isWhiteList\": true, \"providers\": [\"Facebook\"], \"events\": [\"a\"]}", "b", true, false)]
    [InlineData("{\"isWhiteList\": true, \"providers\": [\"Orvex\", \"Facebook\"], \"events\": [\"a\"]}, {\"isWhiteList\": false, \"providers\": [\"Orvex\"], \"events\": [\"a\"]}", "a", false, true)]
    public void Sampling_lists_from_the_settings_decide_which_providers_get_an_event(string lists, string eventName, bool backend, bool facebook)
    {
        AnalyticsHandler handler = Start("p1");
        m_fx.ReceiveSettings(Sampling(lists));

        handler.SendEvent(eventName);

        // One event is far below a full batch, so an accepted one is still in the cache and a
        // count of 1 means Orvex took it.
        Assert.Equal(backend, handler.Orvex!.CachedCount == 1);
        Assert.Equal(facebook, FacebookAppEvents.Logged.Any(e => e.name == eventName));
    }

    [Fact]
    public void Lists_arrive_with_the_first_settings_update_only()
    {
        AnalyticsHandler handler = Start("p1");
        m_fx.ReceiveSettings(Sampling("{\"isWhiteList\": false, \"providers\": [\"Facebook\"], \"events\": [\"a\"]}"));
        // This document has an empty list array. If it replaced the first one, Facebook would get
        // the event.
        m_fx.ReceiveSettings(Sampling(""));

        handler.SendEvent("a");

        Assert.DoesNotContain(FacebookAppEvents.Logged, e => e.name == "a");
    }

    /// <summary>
    /// Slash, hyphen and space each turn into one underscore, so the text keeps its length. The
    /// values are typed as object so that one theory can take text, numbers and a bool.
    /// </summary>
    public static TheoryData<object, object> FilterCases => new()
    {
        { "a/b-c d", "a_b_c_d" },
        { "plain", "plain" },
        { 5, 5 },
        { 5L, 5L },
        { 2.5f, 2.5f },
        { true, true },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Text_parameters_lose_slashes_hyphens_and_spaces_other_values_arrive_unchanged(object given, object expected)
    {
        AnalyticsHandler handler = Start("p1");

        // Both overloads, a single name and value or an array of Param, must filter alike. Two
        // events do not fill a batch, so the flush is what sends them.
        handler.SendEvent("e", "v", given);
        handler.SendEvent("f", [new AnalyticsHandler.Param("v", given)]);
        handler.FlushSession();

        List<Dictionary<string, object?>> events = m_fx.Sender.NamedEvents();
        Assert.Equal(2, events.Count);
        Assert.All(events, e => Assert.Equal(expected, ((Dictionary<string, object?>)e["parameters"]!)["v"]));
    }

    [Fact]
    public void The_thirtieth_event_sends_one_batch_of_thirty_in_order()
    {
        // The clock is set before Start so that the session begins at this moment. It then stands
        // still, which is why the events carry exactly this time and a session time of 0.
        m_fx.Sdk.Now = 1_700_000_123_000;
        AnalyticsHandler handler = Start("p1");
        // Events e0 to e28 stay one short of a batch, so no request may exist yet. The next one
        // sends the batch without a flush.
        for (int i = 0; i < 29; i++)
            handler.SendEvent("e" + i);
        Assert.Empty(m_fx.Sender.Requests);

        handler.SendEvent("e29");

        AnalyticsRequest request = Assert.Single(m_fx.Sender.Requests);
        Assert.Equal(("POST", "analytics_events", true, true), (request.method, request.endpoint, request.retryRequestFromDisk, request.ignoreFrozenRequestsFlag));
        List<Dictionary<string, object?>> events = m_fx.Sender.NamedEvents();
        Assert.Equal(Enumerable.Range(0, 30), events.Select(e => (int)e["order"]!));
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "e" + i), events.Select(e => (string)e["event_type"]!));
        Assert.All(events, e =>
        {
            Assert.Equal(1_700_000_123_000L, e["device_time_ms"]);
            Assert.Equal(0L, e["cumulative_session_time"]);
            Assert.Null(e["parameters"]);
        });
        Assert.Equal(0, handler.Orvex!.CachedCount);
    }

    [Fact]
    public void Events_before_login_are_paged_and_sent_then_deleted_after_the_next_settings_update()
    {
        AnalyticsHandler handler = Start(null);
        handler.SendEvent("first");
        handler.SendEvent("second");
        handler.FlushSession();
        // Pages may still be on their way to disk when FlushSession returns, so wait before
        // looking at the file.
        AnalyticLocalStorage.WaitForWrites();

        string page0 = AnalyticLocalStorage.PagePath(0);
        Assert.True(File.Exists(page0));
        Assert.Equal(1, Prefs.Current.GetInt(AnalyticLocalStorage.PREFS_KEY));
        Assert.Empty(m_fx.Sender.Requests);

        // An empty document is enough, because it is the arrival of settings that sends the stored
        // pages. Afterwards the file and the count in the preferences must both be cleared, or a
        // later run would look for a page already sent.
        m_fx.ReceiveSettings("{}");

        Assert.Equal(["first", "second"], m_fx.Sender.NamedEvents().Select(e => (string)e["event_type"]!));
        Assert.False(File.Exists(page0));
        Assert.Equal(0, Prefs.Current.GetInt(AnalyticLocalStorage.PREFS_KEY));
    }

    [Fact]
    public void A_damaged_page_is_skipped_and_the_others_still_go_out()
    {
        AnalyticsHandler handler = Start(null);
        // A flush after each event puts them on separate pages: lost on page 0, kept on page 1.
        handler.SendEvent("lost");
        handler.FlushSession();
        handler.SendEvent("kept");
        handler.FlushSession();
        AnalyticLocalStorage.WaitForWrites();
        // The JSON breaks off in the middle. Waiting for the writes first matters, since one still
        // pending could replace the damaged text with the good page.
        File.WriteAllText(AnalyticLocalStorage.PagePath(0), "[{\"event_type\": ");

        m_fx.ReceiveSettings("{}");

        Assert.Equal(["kept"], m_fx.Sender.NamedEvents().Select(e => (string)e["event_type"]!));
        Assert.False(File.Exists(AnalyticLocalStorage.PagePath(1)));
        Assert.Equal(0, handler.Orvex!.LocalStorage.NumPages);
    }

    [Fact]
    public void Changing_the_player_flushes_the_old_providers_and_keeps_their_pages()
    {
        AnalyticsHandler handler = Start(null);
        handler.SendEvent("paged");
        handler.FlushSession();
        handler.SendEvent("cached");

        // At this point one event is on disk and one in memory. The old provider has no player, so
        // flushing it turns the cached event into a page too and makes no request.
        handler.ChangePlayerID("p1");
        Assert.Empty(m_fx.Sender.Requests);
        handler.SendEvent("known");
        handler.FlushSession();
        m_fx.ReceiveSettings("{}");

        // The event sent after the change comes first because its flush goes straight to the
        // backend. The older two wait on their pages for the settings and then keep the order they
        // were written in.
        Assert.Equal(["known", "paged", "cached"], m_fx.Sender.NamedEvents().Select(e => (string)e["event_type"]!));
        Assert.Equal(0, handler.Orvex!.LocalStorage.NumPages);
    }

    [Fact]
    public void Pages_of_an_earlier_run_are_sent_by_the_next_one()
    {
        AnalyticsHandler first = Start(null);
        first.SendEvent("offline");
        first.FlushSession();
        AnalyticLocalStorage.WaitForWrites();
        first.Shutdown();
        m_fx.Relaunch();

        Start("p1");
        m_fx.ReceiveSettings("{}");

        Assert.Equal(["offline"], m_fx.Sender.NamedEvents().Select(e => (string)e["event_type"]!));
    }

    [Fact]
    public void Events_buffered_in_memory_reach_the_queue_within_one_flush_interval()
    {
        AnalyticsHandler handler = Start("p1");
        handler.SendEvent("level_end");
        // Frames alone do not flush while the clock stands still. Once Now has moved by the
        // interval, one frame is enough, without FlushSession or a full batch.
        m_fx.Sdk.Host.RunFrames(2);
        Assert.Empty(m_fx.Sender.Requests);

        m_fx.Sdk.Now += AnalyticsHandler.FLUSH_INTERVAL_MS;
        m_fx.Sdk.Host.RunFrames(1);
        Assert.Equal(["level_end"], m_fx.Sender.NamedEvents().Select(e => (string)e["event_type"]!));
    }

    [Fact]
    public void A_failed_batch_goes_out_again_on_a_growing_back_off_and_at_once_after_one_gets_through()
    {
        AnalyticsHandler handler = Start("p1");
        // A fixed seed makes the random part of the back-off repeat from run to run.
        ServerAnalytics.Resend.Random = new Random(3);
        handler.SendEvent("kept");
        handler.FlushSession();
        var failure = new Dictionary<string, object?> { ["code"] = 500, ["status"] = "Internal Server Error" };
        // The test plays the backend by calling the request's own callback. The failed batch is
        // written to a page, so that write has to finish before the clock moves on to the resend.
        m_fx.Sender.Requests[0].error!(failure);
        AnalyticLocalStorage.WaitForWrites();

        // Each failed round waits longer: at most 1 s, then at most 2 s.
        for (int round = 1; round <= 2; round++)
        {
            // The shift doubles the step, 1000 ms in round 1 and 2000 ms in round 2, so the
            // longest possible wait is over and the request count goes to 2 and then 3.
            m_fx.Sdk.Now += 1000 * (1 << (round - 1));
            m_fx.Sdk.Host.RunFrames(1);
            Assert.Equal(1 + round, m_fx.Sender.Requests.Count);
            // Encoding both argument tables compares their content. With the unchanged time it
            // shows that the stored request went out, not a newly stamped one.
            Assert.Equal(VMCore.JsonSerializer.JsonEncode(m_fx.Sender.Requests[0].args), VMCore.JsonSerializer.JsonEncode(m_fx.Sender.Requests[^1].args));
            Assert.Equal(m_fx.Sender.Requests[0].time, m_fx.Sender.Requests[^1].time);
            m_fx.Sender.Requests[^1].error!(failure);
            AnalyticLocalStorage.WaitForWrites();
        }
        // The wait after the third failure is not over within 900 ms with this seed, so the count
        // stays at 3.
        m_fx.Sdk.Now += 900;
        m_fx.Sdk.Host.RunFrames(1);
        Assert.Equal(3, m_fx.Sender.Requests.Count);

        // A later batch gets through: the kept one follows at the next frame, not after the back-off.
        handler.SendEvent("fresh");
        handler.FlushSession();
        m_fx.Sender.Requests[^1].finished!();
        m_fx.Sdk.Host.RunFrames(1);
        Assert.Equal(5, m_fx.Sender.Requests.Count);
        m_fx.Sender.Requests[^1].finished!();
        Assert.Equal(0, handler.Orvex!.LocalStorage.NumPages);
    }

    [Fact]
    public void Offline_pages_are_bounded_the_oldest_dropped_first()
    {
        AnalyticsHandler handler = Start(null);
        // Each pass flushes one event, so pages and events match one to one. Writing two more than
        // the limit must push out page0 and page1 and leave page2 up to the limit plus 1.
        for (int i = 0; i < AnalyticLocalStorage.MAX_NAMED_EVENT_PAGES + 2; i++)
        {
            handler.SendEvent("page" + i);
            handler.FlushSession();
        }
        AnalyticLocalStorage.WaitForWrites();
        Assert.Equal(AnalyticLocalStorage.MAX_NAMED_EVENT_PAGES, handler.Orvex!.LocalStorage.NumPages);

        m_fx.ReceiveSettings("{}");
        var sent = m_fx.Sender.NamedEvents().Select(e => (string)e["event_type"]!).ToList();
        Assert.Equal(AnalyticLocalStorage.MAX_NAMED_EVENT_PAGES, sent.Count);
        Assert.Equal(("page2", "page" + (AnalyticLocalStorage.MAX_NAMED_EVENT_PAGES + 1)), (sent[0], sent[^1]));
    }

    [Fact]
    public void A_page_written_after_the_last_preferences_flush_is_still_found_by_the_next_run()
    {
        AnalyticsHandler first = Start(null);
        first.SendEvent("before the kill");
        first.FlushSession();
        AnalyticLocalStorage.WaitForWrites();
        first.Shutdown();
        m_fx.Relaunch();
        // Killed before any flush point: the page is on disk, the count in the preferences is not.
        Platform.Storage.Prefs.Current.SetInt(AnalyticLocalStorage.PREFS_KEY, 0);

        // With a stored count of 0 this run has to find page 0 by its file. A flush numbered from
        // the count alone would write over that page and lose the earlier event.
        AnalyticsHandler second = Start(null);
        second.SendEvent("after");
        second.FlushSession();
        second.ChangePlayerID("p1");
        m_fx.ReceiveSettings("{}");
        Assert.Equal(["before the kill", "after"], m_fx.Sender.NamedEvents().Select(e => (string)e["event_type"]!));
    }

    /// <summary>
    /// Three kinds of failure reach the same error callback: a server error, an answer with code
    /// 200 and a negative code after retries ran out. The batch must be kept for each of them.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>> FailedAnswers => new()
    {
        new Dictionary<string, object?> { ["code"] = 500, ["status"] = "Internal Server Error" },
        new Dictionary<string, object?> { ["code"] = 200, ["status"] = "OK" },
        new Dictionary<string, object?> { ["code"] = -101, ["status"] = "Max retries exceeded" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_batch_the_backend_fails_is_kept_and_sent_again_as_the_same_request_with_the_next_settings_update(Dictionary<string, object?> error)
    {
        AnalyticsHandler handler = Start("p1");
        handler.SendEvent("kept");
        handler.FlushSession();
        AnalyticsRequest first = Assert.Single(m_fx.Sender.Requests);
        // The clock moves on a minute so that a request stamped anew would differ from first.time.
        m_fx.Sdk.Now += 60_000;

        first.error!(error);
        AnalyticLocalStorage.WaitForWrites();
        Assert.Single(m_fx.Sender.Requests);
        m_fx.ReceiveSettings("{}");

        AnalyticsRequest again = m_fx.Sender.Requests[^1];
        Assert.Equal(2, m_fx.Sender.Requests.Count);
        Assert.Equal((first.time, true, true), (again.time, again.retryRequestFromDisk, again.ignoreFrozenRequestsFlag));
        Assert.Equal(VMCore.JsonSerializer.JsonEncode(first.args), VMCore.JsonSerializer.JsonEncode(again.args));
        // The page is released as soon as its request is made again, before an answer is in.
        Assert.Equal(0, handler.Orvex!.LocalStorage.NumPages);
        // A second failure keeps it again.
        again.error!(error);
        m_fx.ReceiveSettings("{}");
        Assert.Equal(first.time, m_fx.Sender.Requests[^1].time);
    }

    private sealed class ThrowingProvider : Provider
    {
        public ThrowingProvider() => m_providerName = "Broken";

        protected override void LogEventInternal(string name, Dictionary<string, object>? parameters) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_provider_that_throws_does_not_stop_the_others()
    {
        // Start is not used because one broken provider has to be registered before Initialize.
        // The other is added afterwards, so both moments of registration are covered.
        var handler = new AnalyticsHandler();
        handler.RegisterProvider(new ThrowingProvider());
        handler.Initialize("p1");
        m_fx.OnDispose(handler.Shutdown);
        handler.RegisterProvider(new ThrowingProvider());

        handler.SendEvent("e");

        Assert.Equal(1, handler.Orvex!.CachedCount);
        Assert.Contains(FacebookAppEvents.Logged, e => e.name == "e");
    }

    [Theory]
    [InlineData(1, "plain", true)]
    [InlineData(0, "plain", false)]
    [InlineData(0, "must", true)]
    public void With_recording_off_only_the_mandatory_events_are_kept(int record, string eventName, bool kept)
    {
        // Preference and settings are in place before the handler starts, unlike in the sampling
        // tests, so it must pick up the mandatory list from a document that has already arrived.
        Prefs.Current.SetInt(AnalyticsHandler.PREF_RECORDANALYTICS, record);
        m_fx.ReceiveSettings("{\"analyticsSampling\": {\"orvexMandatoryEvents\": [\"must\"]}}");
        AnalyticsHandler handler = Start("p1");

        handler.SendEvent(eventName);

        Assert.Equal(kept, handler.Orvex!.CachedCount == 1);
    }

    [Fact]
    public void Disabled_events_stop_everything_but_the_send_of_what_is_cached()
    {
        AnalyticsHandler handler = Start("p1");
        handler.SendEvent("before");
        handler.EnableEvents(false);
        handler.SendEvent("after");
        // The second event was dropped at SendEvent, but the first is in the cache already. The
        // pause sends it without a call to FlushSession.
        handler.DoOnApplicationPause(true);

        Assert.Equal(["before"], m_fx.Sender.NamedEvents().Select(e => (string)e["event_type"]!));
    }
}

public sealed class SessionTimeTests : IDisposable
{
    private readonly AnalyticsFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// The stamp is in whole seconds. 4900 ms give 4 at the first pause, and still 4 for an event
    /// logged while paused; a session counted twice would show 8. Another 3000 ms bring it to 7,
    /// both during the second session and at its end.
    /// </summary>
    [Fact]
    public void Each_session_is_counted_once_in_the_session_time_of_the_events_logged_at_its_end()
    {
        // A registry of its own, with usage statistics the fixture's does not have.
        m_fx.Sdk.Start();
        ServerAnalytics.Sender = m_fx.Sender;
        var stats = new VMCore.Stats.UseStatsManager("1.0");
        stats.Initialise(m_fx.Save);
        // Neither object is given the other: statistics and handler meet through Umbrella, so both
        // have to be registered there. The two session_length events come out of the pause calls,
        // not from the test.
        VMCore.Umbrella.InitialiseCoreUmbrella(m_fx.Save, stats, null, null, null, null, null, null, null);
        var handler = new AnalyticsHandler();
        handler.Initialize("p1");
        m_fx.OnDispose(handler.Shutdown);
        VMCore.Umbrella.InitialiseAnalyticsUmbrella(handler, null);

        m_fx.Sdk.Now += 4900;
        stats.DoOnApplicationPause(true);
        handler.SendEvent("after the first");
        stats.DoOnApplicationPause(false);
        m_fx.Sdk.Now += 3000;
        handler.SendEvent("during the second");
        stats.DoOnApplicationPause(true);
        handler.FlushSession();

        Assert.Equal([("session_length", 4L), ("after the first", 4L), ("during the second", 7L), ("session_length", 7L)],
            m_fx.Sender.NamedEvents().Select(e => ((string)e["event_type"]!, (long)e["cumulative_session_time"]!)));
    }
}
