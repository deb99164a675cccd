/*
 * Checks the typed analytics records: their fields, the session ids and open records of
 * AnalyticsManager, and the path of a record to the collection. A logged record is held in memory,
 * and on disk after a flush, until a settings document switches the collection on;
 * FirehoseProvider then batches records and posts them. Start logs an install record on a first
 * launch, so tests skip the first entry of the debug list or read the last. Settings given before
 * Start make the provider available from the beginning, settings given afterwards release what was
 * held.
 */
using System.Reflection;
using Platform.Device;
using VMAnalytics;
using VMAnalytics.Records;
using VMAudio;
using VMCore;
using VMCore.SaveData;
using VMHaptics.Haptics;

namespace Sdk.Tests.Analytics;

public sealed class TypedRecordTests : IDisposable
{
    /// <summary>
    /// The trailing slash matters, because the expected address is this text with collect put
    /// directly behind it.
    /// </summary>
    private const string BACKEND = "http://127.0.0.1:5999/";

    private readonly AnalyticsFixture m_fx = new();

    /// <summary>
    /// The override is static and outlives the test, so Dispose has to set it back to null for the
    /// tests that follow.
    /// </summary>
    public TypedRecordTests() => Platform.Http.BackendEndpoint.SetOverride(BACKEND);

    public void Dispose()
    {
        Platform.Http.BackendEndpoint.SetOverride(null);
        m_fx.Dispose();
    }

    /// <summary>
    /// Registering the manager in Umbrella lets code that is not handed one, such as the pop-ups,
    /// reach it. This comes after Initialize, so records logged during start-up do not depend on
    /// it.
    /// </summary>
    private AnalyticsManager Start()
    {
        var manager = new AnalyticsManager();
        manager.Initialize(null);
        m_fx.OnDispose(manager.Shutdown);
        Umbrella.InitialiseAnalyticsUmbrella(null, manager);
        return manager;
    }

    private static IEnumerable<string?> Types(AnalyticsManager manager) => manager.Debug!.EventList.Select(r => r["event_info_type"] as string);

    /// <summary>
    /// An empty apiEndPoint means that the settings name no address, and the collection is then
    /// found under the backend's own.
    /// </summary>
    private void Firehose(int countToSend, string apiEndPoint = "") =>
        m_fx.ReceiveSettings($"{{\"firehoseSettings\": {{\"enabled\": true, \"countToSend\": {countToSend}, \"apiEndPoint\": \"{apiEndPoint}\"}}}}");

    private static List<Dictionary<string, object?>> PostedRecords(AnalyticsRequest request)
    {
        // The body is JSON objects back to back; split it at the object boundaries.
        var records = new List<Dictionary<string, object?>>();
        string body = request.rawBody!;
        // depth counts open braces, and start marks the brace that opened the current outer
        // object. For {"a":{}}{"b":1} the depth goes 1, 2, 1, 0, which cuts out the first record,
        // and the second begins again from 0.
        int depth = 0, start = 0;
        bool inText = false;
        for (int i = 0; i < body.Length; i++)
        {
            char c = body[i];
            // Braces inside a text must not count. A backslash skips the character after it, so an
            // escaped quote does not end the text.
            if (inText)
            {
                if (c == '\\')
                    i++;
                else if (c == '"')
                    inText = false;
                continue;
            }
            // The increment and decrement run just for braces, because the character is compared
            // first. The value before ++ is 0 at an outer opening brace, the value after -- is 0
            // at its closing one.
            if (c == '"')
                inText = true;
            else if (c == '{' && depth++ == 0)
                start = i;
            else if (c == '}' && --depth == 0)
                records.Add((Dictionary<string, object?>)JsonSerializer.JsonDecode(body[start..(i + 1)])!);
        }
        return records;
    }

    [Fact]
    public void The_first_launch_sends_one_player_install_record_and_later_launches_none()
    {
        AnalyticsManager first = Start();
        Assert.Equal(["player_install"], Types(first));
        // Until the record leaves memory a launch that dies would lose it: the next one must log it again.
        Assert.False(InstallFlag());
        first.FlushSession();
        Assert.True(InstallFlag());

        m_fx.Relaunch();
        AnalyticsManager second = Start();

        Assert.Empty(second.Debug!.EventList);
    }

    /// <summary>
    /// A flag that was never saved reads as false, the same as one not set yet.
    /// </summary>
    private bool InstallFlag() => m_fx.Save.GetBool(BucketAnalytics.SENT_PLAYER_INSTALL_EVENT, null, false);

    [Fact]
    public void Records_logged_before_a_document_switches_the_collection_on_are_kept_on_disk_and_sent_then()
    {
        m_fx.Server.Live = true;
        m_fx.Server.PlayerId = "p9";
        AnalyticsManager first = Start();
        // By the pause the first run has logged the install, this level start and a session end.
        // The pause moves them from memory to disk, which also sets the install flag.
        first.LogEvent(new GameLevelProgressSchema(1, 0, AnalyticsHandler.ProgressState.START));
        first.DoOnApplicationPause(true);
        AnalyticLocalStorage.WaitForWrites();
        Assert.True(InstallFlag());
        // A second storage object with the same preferences key and file name works out the same
        // paths, so the test can look at the manager's pages from outside.
        Assert.True(File.Exists(new AnalyticLocalStorage(AnalyticsManager.HELD_PREFS_KEY, AnalyticsManager.HELD_SAVE_FILE).PathOf(0)));

        m_fx.Relaunch();
        AnalyticsManager second = Start();
        second.LogEvent(new GameLevelProgressSchema(1, 0, AnalyticsHandler.ProgressState.COMPLETE));
        // No settings document has switched the collection on, so there is no provider and the new
        // record has to wait in memory.
        Assert.Null(second.Firehose);
        Assert.Empty(m_fx.Sender.Requests);

        // The document arrives twice on purpose: there must still be one provider and one request.
        // Four records are far fewer than the fifty to send, so held records go out without
        // waiting for a full batch.
        Firehose(50);
        Firehose(50);

        List<Dictionary<string, object?>> records = PostedRecords(Assert.Single(m_fx.Sender.Requests));
        // Records from disk come before the one in memory, which keeps the order of logging across
        // the two runs.
        Assert.Equal(["player_install", "game_level_progress", "app_session", "game_level_progress"], records.Select(r => r["event_info_type"]));
        Assert.Equal(["start", "complete"], records.Where(r => r.ContainsKey("game_stage_context")).Select(r => r["game_stage_context"]));
        Assert.All(records, r => Assert.Equal("p9", r["game_player_id"]));
        Assert.Single(second.Providers.OfType<FirehoseProvider>());
        Assert.Equal((0, 0), (new AnalyticLocalStorage(AnalyticsManager.HELD_PREFS_KEY, AnalyticsManager.HELD_SAVE_FILE).NumPages, second.HeldCount));
    }

    /// <summary>
    /// The limit is inclusive: 120,000 ms keeps the id and one more starts a new session.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(120_000L, true)]
    [InlineData(120_001L, false)]
    [InlineData(3_600_000L, false)]
    public void Resuming_within_two_minutes_keeps_the_session_id(long awayMs, bool kept)
    {
        AnalyticsManager manager = Start();
        string before = manager.GetGameSessionID();
        // Time before the pause does not count towards the two minutes. In the 120,000 ms row
        // 170,000 ms have passed since the start, and the id is still kept.
        m_fx.Sdk.Now += 50_000;
        manager.DoOnApplicationPause(true);
        m_fx.Sdk.Now += awayMs;

        manager.DoOnApplicationPause(false);

        Assert.Equal(kept, manager.GetGameSessionID() == before);
        // Both session records are logged whether or not the id changes. The STARTED one must
        // already carry the id that was settled on.
        Assert.Equal(["player_install", "app_session", "app_session"], Types(manager));
        Assert.Equal(["ENDED", "STARTED"], manager.Debug!.EventList.Skip(1).Select(r => r["app_action_context"]));
        Assert.Equal(manager.GetGameSessionID(), manager.Debug.EventList[^1]["game_session_id"]);
    }

    [Fact]
    public void A_new_session_id_is_the_md5_of_vendor_id_and_time()
    {
        // The id is made while the manager starts, so the vendor id has to be saved before that.
        // The clock then stands still, so reading Now afterwards gives the time that went into the
        // hash.
        m_fx.Save.SetString(BucketDevice.VENDOR_ID, null, "VENDOR");
        AnalyticsManager manager = Start();

        Assert.Equal(Encryption.CalculateMD5Hash("VENDOR" + m_fx.Sdk.Now), manager.GetGameSessionID());
    }

    [Fact]
    public void Records_carry_the_common_fields_and_the_special_ones_of_the_moment_they_are_taken()
    {
        m_fx.Save.SetString(BucketDevice.VENDOR_ID, null, "VENDOR");
        AnalyticsManager manager = Start();
        // The record takes its creation time in the constructor and the rest when it is logged 40
        // ms later. That is why a player id set in between still appears in it.
        long created = m_fx.Sdk.Now;
        var record = new GameLoadedSchema(1.5f, 3);
        m_fx.Server.PlayerId = "player-7";
        m_fx.Sdk.Now += 40;

        manager.LogEvent(record);

        Dictionary<string, object?> table = manager.Debug!.EventList[^1];
        Assert.Equal(created, table["event_info_created"]);
        Assert.Equal(created + 40, table["event_info_submitted"]);
        Assert.IsType<int>(table["event_info_timezone_offset"]);
        Assert.Equal(PlatformAnalytics.SessionId, table["app_session_id"]);
        Assert.Equal(manager.GetGameSessionID(), table["game_session_id"]);
        Assert.Equal("spinform", table["game_info_id"]);
        Assert.Equal("player-7", table["game_player_id"]);
        Assert.Equal("install-1", table["app_install_id"]);
        Assert.Equal("VENDOR", table["game_vendor_id"]);
        Assert.Equal("game_loaded", table["event_info_type"]);
        Assert.Equal((1.5f, 3), ((float)table["game_settings_duration"]!, (int)table["game_boot_count"]!));
        // A record logged directly was never opened, so it has no join id.
        Assert.False(table.ContainsKey("event_join_id"));
    }

    [Fact]
    public void Open_records_are_joined_by_the_latest_id_of_their_key_and_sent_when_closed()
    {
        AnalyticsManager manager = Start();
        var first = new PlayerPopupSchema("PopUpSettings");
        manager.AddOpenEvent(first);
        // The table of join ids is static and keeps the latest id for a key. It is read here
        // because opening the second pop-up of the same name replaces the entry.
        string firstJoin = OpenSchema.s_jointKeys["PopUpSettings"];
        var second = new PlayerPopupSchema("PopUpSettings");
        manager.AddOpenEvent(second);

        Assert.Same(second, manager.GetOpenOrJoinEvent<PlayerPopupSchema>());
        second.SetCloseType("Close");
        manager.CloseOpenEvent<PlayerPopupSchema>();

        Dictionary<string, object?> sent = manager.Debug!.EventList[^1];
        Assert.Equal(("player_popup", "PopUpSettings", "Close"), (sent["event_info_type"], sent["app_action_type"], sent["app_action_context"]));
        Assert.NotEqual(firstJoin, sent["event_join_id"]);
        Assert.Equal(OpenSchema.s_jointKeys["PopUpSettings"], sent["event_join_id"]);
        // Closing sent the second record. The first one is not handed back as open in its place.
        Assert.Null(manager.GetOpenEvent<PlayerPopupSchema>());
    }

    private sealed class PopUpProbe : VMCore.UI.PopUpBase
    {
        /// <summary>
        /// The probe creates its record as soon as it awakes, which is what makes it count as open
        /// once it is shown.
        /// </summary>
        protected override void Awake() => CreateSchema();

        public void Decline()
        {
            // The close type must be set before Close, because closing sends the record.
            SetCloseType("Not Now");
            Close();
        }
    }

    private static readonly Platform.Scenes.ObjectTemplate s_probe = new("PopUpProbe", go => go.AddComponent<PopUpProbe>());

    [Theory]
    [InlineData(false, "Close")]
    [InlineData(true, "Not Now")]
    public void A_pop_ups_record_is_open_while_it_is_shown_and_sent_with_its_close_type(bool decline, string closeType)
    {
        AnalyticsManager manager = Start();
        PopUpProbe popUp = VMCore.UI.PopUpBase.ShowPopup<PopUpProbe>(s_probe, null)!;
        // Two pop-ups of one class are open at once, so closing the first must send its own record
        // and leave the other open. Closed without a type of its own, a pop-up reports Close.
        PopUpProbe second = VMCore.UI.PopUpBase.ShowPopup<PopUpProbe>(s_probe, null)!;
        Assert.Equal(2, manager.OpenRecordCount);

        if (decline)
            popUp.Decline();
        else
            popUp.OnClosedPopUpPressed();

        Dictionary<string, object?> sent = manager.Debug!.EventList[^1];
        Assert.Equal(("player_popup", "PopUpProbe", closeType), (sent["event_info_type"], sent["app_action_type"], sent["app_action_context"]));
        Assert.Equal(1, manager.OpenRecordCount);
        second.OnClosedPopUpPressed();
        Assert.Equal(0, manager.OpenRecordCount);
    }

    [Fact]
    public void A_keyed_record_added_while_its_key_is_taken_returns_minus_one_and_is_not_stored()
    {
        // Keys are handed out from a counter that starts at 0, so the first two records get 0 and
        // 1.
        AnalyticsManager manager = Start();
        var held = new GenericEvent("held");
        Assert.Equal(0, manager.AddOpenEventWithKey(held));
        Assert.Equal(1, manager.AddOpenEventWithKey(new GenericEvent("next")));
        // A counter that has come round again to a key still in use.
        typeof(AnalyticsManager).GetField("m_openSchemaKeyIndex", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(manager, 0);

        Assert.Equal(-1, manager.AddOpenEventWithKey(new GenericEvent("clash")));

        Assert.Same(held, manager.GetOpenEventWithKey<GenericEvent>(0));
        // Closing what is open sends the two stored records. The refused one does not appear,
        // which shows that it was not kept under another key.
        manager.CloseAnyOpenEvents();
        Assert.Equal(["player_install", "held", "next"], Types(manager));
    }

    [Fact]
    public void Generic_parameters_are_named_by_kind_and_index_and_indexes_above_four_are_ignored()
    {
        // The name starts empty and is set once; the later empty name must not wipe it. Valid
        // indexes run from 0 to 4, so the float at 4 is kept and the integer at 5 leaves no trace.
        var record = new GenericEvent("");
        record.SetEventName("named");
        record.SetEventName("");
        record.SetIntParam(0, 7);
        record.SetFloatParam(4, 0.5f);
        record.SetBoolParam(2, true);
        record.SetStringParam(1, "x");
        record.SetIntParam(5, 9);

        Dictionary<string, object?> table = record.GetDataHastable();

        Assert.Equal("named", table["event_info_type"]);
        // Sorting by key makes the comparison independent of the order in which the table lists
        // its entries.
        Assert.Equal([("generic_bool_2", (object?)true), ("generic_float_4", 0.5f), ("generic_int_0", 7), ("generic_string_1", "x")],
            table.Where(p => p.Key.StartsWith("generic_", StringComparison.Ordinal)).OrderBy(p => p.Key).Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void A_generic_event_opened_and_closed_at_once_keeps_only_the_non_empty_texts()
    {
        AnalyticsManager manager = Start();

        // Numbers and texts are numbered separately, both from 0. The empty second text gets no
        // field at all, rather than an empty one.
        manager.SendGenericEvent("currency_earned", [3, 1, 50, 250], ["level_complete", ""]);

        Dictionary<string, object?> table = manager.Debug!.EventList[^1];
        Assert.Equal((3, 1, 50, 250), ((int)table["generic_int_0"]!, (int)table["generic_int_1"]!, (int)table["generic_int_2"]!, (int)table["generic_int_3"]!));
        Assert.Equal("level_complete", table["generic_string_0"]);
        Assert.False(table.ContainsKey("generic_string_1"));
        Assert.Equal(0, manager.OpenRecordCount);
    }

    [Theory]
    [InlineData(true, "", BACKEND + "collect")]
    [InlineData(true, "https://collect.example/events", "https://collect.example/events")]
    [InlineData(false, "", null)]
    public void Records_are_batched_by_count_to_send_and_posted_only_in_the_live_environment(bool live, string apiEndPoint, string? url)
    {
        m_fx.Server.Live = live;
        m_fx.Server.PlayerId = "p9";
        // With a batch size of 3, the install record from Start leaves two places, so the second
        // level record below completes the batch.
        Firehose(3, apiEndPoint);
        AnalyticsManager manager = Start();
        Assert.Empty(m_fx.Sender.Requests);
        Assert.False(InstallFlag());

        manager.LogEvent(new GameLevelProgressSchema(1, 0, AnalyticsHandler.ProgressState.START));
        manager.LogEvent(new GameLevelProgressSchema(1, 0, AnalyticsHandler.ProgressState.COMPLETE));

        // The install record left with this batch (or was dropped outside the live environment, as every record is).
        Assert.True(InstallFlag());

        // With no request this gives null, as expected outside the live environment, and
        // SingleOrDefault throws if more than one was made. The cache must be empty in both cases.
        Assert.Equal(url, m_fx.Sender.Requests.SingleOrDefault()?.urlOverride);
        Assert.Equal(0, manager.Firehose!.CachedCount);
        if (url is null)
            return;
        AnalyticsRequest request = m_fx.Sender.Requests[0];
        Assert.Equal(("POST", true, true, true, true), (request.method, request.saveRequestOnExit, request.forceDoRequest, request.retryRequestFromDisk, request.ignoreFrozenRequestsFlag));
        List<Dictionary<string, object?>> records = PostedRecords(request);
        Assert.Equal(["player_install", "game_level_progress", "game_level_progress"], records.Select(r => r["event_info_type"]));
        Assert.Equal(["start", "complete"], records.Skip(1).Select(r => r["game_stage_context"]));
        Assert.All(records, r => Assert.Equal("p9", r["game_player_id"]));
    }

    /// <summary>
    /// The rows follow the order of preference: the address from the settings, then collect under a
    /// backend given on the command line, then the built-in address, then collect under the live
    /// backend. With none of them the result is an empty text, not an address made of the path
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("https://collect.example/e", true, "http://127.0.0.1:6123/", "https://built.example/collect", "https://collect.example/e")]
    [InlineData("", true, "http://127.0.0.1:6123/", "https://built.example/collect", "http://127.0.0.1:6123/collect")]
    [InlineData(null, false, "https://live.example/", "https://built.example/collect", "https://built.example/collect")]
    [InlineData(null, false, "https://live.example/", "", "https://live.example/collect")]
    [InlineData(null, false, "", "", "")]
    public void The_collection_follows_the_backend_given_on_the_command_line_unless_the_settings_name_one(string? configured, bool backendGiven, string liveBaseUrl, string builtIn, string expected) =>
        Assert.Equal(expected, FirehoseProvider.CollectionAddress(configured, backendGiven, liveBaseUrl, builtIn));

    [Fact]
    public void While_suspending_records_wait_and_the_pause_sends_them_with_the_session_end()
    {
        m_fx.Server.Live = true;
        Firehose(2);
        AnalyticsManager manager = Start();
        // With a batch size of 2, the install record and the first load would go out at once if
        // suspending did not hold them back.
        manager.AppSuspendHasBegun(true);
        manager.LogEvent(new GameLoadedSchema(0f, 1));
        manager.LogEvent(new GameLoadedSchema(0f, 1));
        Assert.Empty(m_fx.Sender.Requests);

        manager.DoOnApplicationPause(true);

        AnalyticsRequest request = Assert.Single(m_fx.Sender.Requests);
        // The session end is logged before the pause sends, so it travels in the same request as
        // its last entry, and the batch may be larger than the configured count.
        Assert.Equal(["player_install", "game_loaded", "game_loaded", "app_session"], PostedRecords(request).Select(r => r["event_info_type"]));
    }

    [Fact]
    public void Records_stored_by_older_builds_go_out_with_the_next_batch_and_are_cleared()
    {
        // The older layout is a count and one text for each index. Entry 1 is not JSON and has to
        // be left out without losing entry 0, whose empty player id is filled in on sending.
        m_fx.Save.SetInt(BucketAnalyticsProviderLocalStorage.ITEM_COUNT, null, 2);
        m_fx.Save.SetString(BucketAnalyticsProviderLocalStorage.ITEM_JSON, "0", "{\"event_info_type\": \"old\", \"game_player_id\": \"\"}");
        m_fx.Save.SetString(BucketAnalyticsProviderLocalStorage.ITEM_JSON, "1", "not json");
        m_fx.Server.Live = true;
        m_fx.Server.PlayerId = "p9";
        // With a batch size of 1 the install record triggers a send during Start, and the stored
        // entries go along with it.
        Firehose(1);

        Start();

        List<Dictionary<string, object?>> records = PostedRecords(Assert.Single(m_fx.Sender.Requests));
        Assert.Equal(["player_install", "old"], records.Select(r => r["event_info_type"]));
        Assert.Equal("p9", records[1]["game_player_id"]);
        // The default of -1 tells a count that was written back as 0 from one that is missing.
        Assert.Equal(0, m_fx.Save.GetInt(BucketAnalyticsProviderLocalStorage.ITEM_COUNT, null, -1));
        Assert.Equal("", m_fx.Save.GetString(BucketAnalyticsProviderLocalStorage.ITEM_JSON, "0", ""));
    }

    [Theory]
    [InlineData(500, "500")]
    [InlineData(null, "-2")]
    public void A_failed_post_is_reported_to_the_crash_reporter(int? code, string shown)
    {
        m_fx.Save.SetString(BucketDevice.VENDOR_ID, null, "VENDOR");
        m_fx.Server.Live = true;
        Firehose(1);
        Start();
        var error = new Dictionary<string, object?> { ["status"] = "failed" };
        // Without a code in the error the report shows -2, so the key is left out of the table
        // instead of being set to null.
        if (code is not null)
            error["code"] = code;

        // This request carries the install record, sent during Start because the batch size is 1.
        // The same text must arrive both as a log line and as the message of an exception.
        m_fx.Sender.Requests[0].error!(error);

        string expected = $"EventErrorCallback statusCode: {shown}, vendorID: VENDOR";
        Assert.Equal([expected], CrashReporter.Lines);
        Assert.Equal(expected, Assert.Single(CrashReporter.Exceptions).Message);
    }

    // A failure the collection may get over is kept and sent again byte for byte; a refusal of the body is not.
    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(-101, true)]
    [InlineData(429, true)]
    [InlineData(400, false)]
    public void A_failed_post_is_kept_on_disk_and_sent_again_after_its_back_off(int code, bool kept)
    {
        m_fx.Server.Live = true;
        Firehose(1);
        Start();
        // The seed is set before the failure, so the random part of the first back-off is the same
        // in each run.
        FirehoseProvider.Resend.Random = new Random(5);
        AnalyticsRequest first = m_fx.Sender.Requests[0];
        first.error!(new Dictionary<string, object?> { ["code"] = code });
        AnalyticLocalStorage.WaitForWrites();
        // Server errors, 429 and the negative code leave one page behind. With 400 the body itself
        // was refused, so there is nothing to send again.
        Assert.Equal(kept ? 1 : 0, FirehoseProvider.FailedPages().NumPages);

        // A second on the clock and one frame are enough for the first back-off. The refused row
        // runs the same steps and must still show a single request.
        m_fx.Sdk.Now += 1000;
        m_fx.Sdk.Host.RunFrames(1);
        if (!kept)
        {
            Assert.Single(m_fx.Sender.Requests);
            return;
        }
        AnalyticsRequest again = m_fx.Sender.Requests[^1];
        Assert.Equal((2, first.rawBody, first.urlOverride), (m_fx.Sender.Requests.Count, again.rawBody, again.urlOverride));
        Assert.True(again.retryRequestFromDisk);
        again.finished!();
        // Once the resend has succeeded, even a minute later there is no third request and the
        // page is gone.
        m_fx.Sdk.Now += 60_000;
        m_fx.Sdk.Host.RunFrames(1);
        Assert.Equal(2, m_fx.Sender.Requests.Count);
        Assert.Equal(0, FirehoseProvider.FailedPages().NumPages);
    }

    [Fact]
    public void Records_held_in_memory_reach_disk_within_one_flush_interval()
    {
        AnalyticsManager manager = Start();
        // This flush moves the install record to disk first, so that the record logged next is the
        // single one in memory.
        manager.FlushSession();
        manager.LogEvent(new GameLevelProgressSchema(1, 0, AnalyticsHandler.ProgressState.COMPLETE));
        var held = new AnalyticLocalStorage(AnalyticsManager.HELD_PREFS_KEY, AnalyticsManager.HELD_SAVE_FILE);
        // The pages already there are counted so that the check looks for exactly one more. The
        // same storage object is asked again at the end and must see the page the manager wrote.
        int before = held.NumPages;
        // The clock has not moved, so these frames may not flush.
        m_fx.Sdk.Host.RunFrames(2);
        Assert.Equal(1, manager.HeldCount);

        m_fx.Sdk.Now += AnalyticsHandler.FLUSH_INTERVAL_MS;
        m_fx.Sdk.Host.RunFrames(1);
        AnalyticLocalStorage.WaitForWrites();
        Assert.Equal((0, before + 1), (manager.HeldCount, held.NumPages));
    }

    /// <summary>
    /// The size is the diagonal in pixels divided by the dpi: 1536 by 2048 gives 2560, and at 300
    /// dpi 8.533 inches. The last row lies just above the limit with 1947 / 288.4 = 6.751. A dpi of
    /// 0 gives size 0 and a phone, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, "MOBILE")]
    [InlineData(1080, 1920, 400f, 5.507f, "MOBILE")]
    [InlineData(1536, 2048, 300f, 8.533f, "TABLET")]
    [InlineData(1080, 1620, 288.4f, 6.751f, "TABLET")]
    public void A_created_player_is_a_tablet_above_six_and_three_quarter_inches(int width, int height, float dpi, float inches, string type)
    {
        var record = new PlayerCreatedSchema(null, ["s1", "s2"], "model", "os", dpi, width, height, 4096, "x64");

        Dictionary<string, object?> table = record.GetDataHastable();

        Assert.Equal(inches, (float)table["game_device_screen_size"]!, 0.002f);
        Assert.Equal(type, table["game_device_type"]);
        // Segments are joined with a comma, and the country passed as null leaves its field out.
        Assert.Equal("s1,s2", table["game_segment_id"]);
        Assert.False(table.ContainsKey("game_device_country"));
    }

    [Fact]
    public void The_audio_and_haptics_switches_are_logged_as_interaction_records()
    {
        AnalyticsManager manager = Start();
        var audio = new AudioManager();
        var haptics = new HapticsManager();
        // The wiring must come before the switches are set, as the records come from the changes
        // that follow. On and off are logged as 1 and 0.
        InteractionRecords.Wire(manager, audio, haptics);

        audio.MusicEnabled = false;
        audio.SFXEnabled = true;
        haptics.Enabled = false;

        Assert.Equal([("Audio Music", "TOGGLED", 0), ("Audio SFX", "TOGGLED", 1), ("Haptics", "TOGGLED", 0)],
            manager.Debug!.EventList.Skip(1).Select(r => ((string)r["app_action_context"]!, (string)r["app_action_type"]!, (int)r["app_action_value"]!)));
    }

    [Fact]
    public void Every_catalogue_entry_has_the_wire_name_of_its_class()
    {
        // Reflection finds the entries, so a newly added public nested type is checked without
        // touching this test. It needs a static Name property, or the lookup fails.
        foreach (Type entry in typeof(AnalyticParameterTypes).GetNestedTypes())
        {
            string name = (string)entry.GetProperty("Name")!.GetValue(null)!;
            // The rule puts an underscore before each capital after the first letter and lowers
            // it, so GameInfo gives game_info. Two capitals in a row come apart, ID as i_d, which
            // is one reason EventJointID is listed by hand. A new entry that departs from the rule
            // needs its own line here.
            string expected = entry.Name switch
            {
                "AppAdBid" => "app_ad_bid_usd",
                "EventJointID" => "event_join_id",
                _ => string.Concat(entry.Name.Select((c, i) => char.IsUpper(c) && i > 0 ? "_" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString())),
            };
            Assert.Equal(expected, name);
        }
    }
}
