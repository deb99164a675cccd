/*
 * Checks what ServerCache and its request journal bring back after a restart, and which source
 * wins when several exist or some are damaged. Tests fill the cache or write files by hand, then
 * swap in a new server with NewServer, load it, and read the result. The fixture's data files,
 * preferences and shipped content outlive NewServer, while objects and queues held in memory do
 * not. State has to reach disk through WriteOutSerializeCache or the journal before the swap, and
 * anything set on the server, such as login details, has to be set between NewServer and loading.
 */
using VMServer.Requests;
using VMServer.Server;

namespace Sdk.Tests.Server;

public sealed class ServerCacheTests : IDisposable
{
    private readonly BackendFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>Writes one generation holding a single test item with the given name.</summary>
    private void WriteGeneration(string name)
    {
        m_f.Store(BackendFixture.Item("a", name));
        // Passing false finishes the write before the call returns, so tests can touch the files
        // at once. A second write moves the earlier generation to FILE_GZ2 and puts the new one in
        // FILE_GZ1.
        Assert.True(m_f.Cache.WriteOutSerializeCache(false));
    }

    /// <summary>
    /// Stands for a process start. Nothing is written out first, so calling it without a cache
    /// write simulates a crash. Use the returned cache or m_f.Cache afterwards, because a reference
    /// taken earlier belongs to the replaced server.
    /// </summary>
    private ServerCache Restart()
    {
        m_f.NewServer();
        m_f.Cache.LoadCache();
        return m_f.Cache;
    }

    private static byte[] ShippedCache(params ServerObjectDocument[] docs)
    {
        // A separate fixture builds the bytes, so the shipped objects never enter the cache under
        // test and can only show up there by being loaded.
        using var other = new BackendFixture();
        other.Store(docs);
        return CacheSerializer.Compress(other.Cache.BuildSerializer().Serialize());
    }

    [Fact]
    public void Round_trip_keeps_objects_answers_and_saved_requests()
    {
        var item = BackendFixture.Item("a", "pot");
        item.numbers = [1, 2, 3];
        item.scores = new() { ["x"] = 4 };
        item.isTempObject = true;
        m_f.Store(item, BackendFixture.Untyped("b1", "bank", "coins"));
        var handler = new ResponseObjectHandler([item], [m_f.Cache.GetObject("b1")!.objectData], 1234, m_f.Cache);
        // Marks the answer as one to keep on disk; Clear honours the same flag.
        handler.SetWriteToDisk(true);
        m_f.Cache.AddRequest("key1", handler);
        var saved = new Request { method = "PUT", endpoint = "gdpr", action = "consent", retryRequestFromDisk = true, forceDoRequest = true };
        saved.requestData.args["consent_list"] = new List<object?> { "x" };
        m_f.Server.QueueRequest(saved, null, null, null, null, 0, -1);
        Assert.True(m_f.Cache.WriteOutSerializeCache(false));

        var cache = Restart();
        var back = Assert.IsType<TestItem>(cache.GetObject("a")!.objectData);
        Assert.Equal(("pot", 4, true), (back.name, back.scores!["x"], back.isTempObject));
        Assert.Equal([1, 2, 3], back.numbers!);
        Assert.Equal("coins", cache.GetObject("b1")!.objectData.GenerateHashTable(false)["payload"]);
        var answer = cache.RequestCache["key1"];
        Assert.Equal((1234L, "a"), (answer.GetCreationTime(), answer.GetObjectId()));
        // The reloaded answer must point at the cache's own instance, not at a second deserialized
        // copy, or a change to one would not show in the other.
        Assert.Same(back, answer.GetHit("a"));
        Assert.NotNull(answer.GetHelperObject("b1"));
        var queued = Assert.Single(m_f.Server.GetRequestQueue().Values);
        Assert.Equal(("PUT", "gdpr", "consent", true), (queued.request.method, queued.request.endpoint, queued.request.action, queued.request.retryRequestFromDisk));
        Assert.Equal(new List<object?> { "x" }, queued.request.requestData.args["consent_list"]);
    }

    private static Request Saved(string name)
    {
        var request = new Request { method = "POST", endpoint = "analytics_events", retryRequestFromDisk = true, forceDoRequest = true };
        // The name travels in the arguments because a reloaded request is a new object, and this
        // is how the tests recognise it.
        request.requestData.args["n"] = name;
        return request;
    }

    /// <summary>
    /// Only pending entries count, and they are listed in the order the queue enumerates them,
    /// which the tests compare. Each pending request must carry the argument n, so use this only
    /// with requests from Saved.
    /// </summary>
    private List<string> QueuedNames() =>
        [.. m_f.Server.GetRequestQueue().Values.Where(q => q.IsPending).Select(q => (string)q.request.requestData.args["n"]!)];

    // A crash between two cache writes (nothing written since the requests were queued) loses none of the requests
    // kept on disk; one settled before the crash is not sent again; a crash in the middle of an append costs only
    // that entry, and appends after it are read too.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Requests_kept_on_disk_survive_a_crash_between_cache_writes(bool tornTail)
    {
        // The returned key is what the journal needs to mark this request as settled.
        string first = m_f.Server.QueueRequest(Saved("first"), null, null, null, null, 0, -1);
        string second = m_f.Server.QueueRequest(Saved("second"), null, null, null, null, 0, -1);
        m_f.Server.QueueRequest(Saved("third"), null, null, null, null, 0, -1);
        m_f.Cache.Journal.Settled(second);
        // The requests differ only in their argument n, yet need different keys, or settling one
        // would settle the other as well.
        Assert.NotEqual(first, second);
        // Begins an entry that claims a 40-byte body (40, 0, 0, 0), has the kind byte 1, and then
        // breaks off after 2 of those bytes.
        if (tornTail)
            File.AppendAllBytes(m_f.Cache.Journal.FilePath, [40, 0, 0, 0, 1, 7, 7]);

        Restart();
        Assert.Equal(["first", "third"], QueuedNames());
        // Appended behind the torn entry when there is one. A reader that trusted its length of 40
        // would swallow the first 38 bytes of this entry and lose it.
        m_f.Server.QueueRequest(Saved("fourth"), null, null, null, null, 0, -1);
        Restart();
        Assert.Equal(["first", "third", "fourth"], QueuedNames());

        // A full write holds them all and starts the journal afresh; each is queued once after the next start.
        Assert.True(m_f.Cache.WriteOutSerializeCache(false));
        // With the journal file gone, the next start can take the three requests only from the
        // cache file.
        Assert.False(File.Exists(m_f.Cache.Journal.FilePath));
        Restart();
        Assert.Equal(["first", "third", "fourth"], QueuedNames());
    }

    /// <summary>Where each entry of a journal starts: a 32-bit length, then the kind byte and the body.</summary>
    private static List<int> EntryStarts(byte[] journal)
    {
        var starts = new List<int>();
        // Each step skips the 5 header bytes plus the body, so a 60-byte body at 0 puts the next
        // entry at 65. The loop stops when no full header is left. It trusts the lengths it reads,
        // so call it before damaging the bytes.
        for (int at = 0; at + 5 <= journal.Length; at += 5 + BitConverter.ToInt32(journal, at))
            starts.Add(at);
        return starts;
    }

    // One damaged entry costs that entry only: the entries after it, queued and settled, still count.
    [Theory]
    [InlineData("a byte of its body")]
    [InlineData("its length")]
    [InlineData("its kind")]
    public void A_damaged_journal_entry_is_skipped_alone(string damage)
    {
        foreach (string name in new[] { "first", "second", "third", "fourth" })
            m_f.Server.QueueRequest(Saved(name), null, null, null, null, 0, -1);
        // Writes a fifth entry, behind the four queued ones, that cancels "third". If it were lost
        // with the damaged entry, "third" would come back.
        m_f.Cache.Journal.Settled(m_f.Server.GetRequestQueue().Values.Single(q => (string)q.request.requestData.args["n"]! == "third").cacheKey);
        // Closed before the file is read and rewritten, so that the journal no longer holds it
        // while the test changes the bytes.
        m_f.Cache.Journal.Close();
        byte[] bytes = File.ReadAllBytes(m_f.Cache.Journal.FilePath);
        int second = EntryStarts(bytes)[1];
        switch (damage)
        {
            case "a byte of its body":
                // Offset 40 is byte 35 of the body, after the 5 header bytes, so the body must be
                // longer than that. XOR with a non-zero value is certain to change the byte.
                bytes[second + 40] ^= 0x5A;
                break;
            case "its length":
                // A length of 1,073,741,824 points far past the end of the file, so the reader
                // cannot use it to find the third entry and has to pick up the trail in another
                // way.
                BitConverter.TryWriteBytes(bytes.AsSpan(second), 1 << 30);
                break;
            default:
                // Overwrites the kind byte, which follows the 4 length bytes; length and body stay
                // intact.
                bytes[second + 4] = 9;
                break;
        }
        File.WriteAllBytes(m_f.Cache.Journal.FilePath, bytes);

        Restart();
        // "second" is lost to the damage and "third" was settled, which leaves the first and the
        // last.
        Assert.Equal(["first", "fourth"], QueuedNames());
    }

    // The journals are played over whichever cache generation loads: a request queued between two writes survives
    // damage to the newest one, and one answered after the last write is not sent again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Requests_kept_on_disk_follow_the_journals_over_either_cache_generation(bool newestDamaged)
    {
        // Sets up two generations: the first holds a, the second holds a and b. Queueing c and
        // settling a happen after the last write and are recorded only in the journal.
        string a = m_f.Server.QueueRequest(Saved("a"), null, null, null, null, 0, -1);
        Assert.True(m_f.Cache.WriteOutSerializeCache(false));
        m_f.Server.QueueRequest(Saved("b"), null, null, null, null, 0, -1);
        Assert.True(m_f.Cache.WriteOutSerializeCache(false));
        m_f.Server.QueueRequest(Saved("c"), null, null, null, null, 0, -1);
        m_f.Cache.Journal.Settled(a);
        // Forces the load back to the first generation, which knows only a. The journals then have
        // to add b and c and remove a.
        if (newestDamaged)
            File.WriteAllBytes(m_f.DataFile(ServerCache.FILE_GZ1), [1, 2, 3, 4, 5, 6]);

        Restart();
        Assert.Equal(["b", "c"], QueuedNames());

        // A write after loading the older generation leaves that generation in place, and with it what it needs.
        Assert.True(m_f.Cache.WriteOutSerializeCache(false));
        // The first generation is loaded once more, so the write just made must not have discarded
        // the journal entries that supply b and c and settle a.
        if (newestDamaged)
            File.WriteAllBytes(m_f.DataFile(ServerCache.FILE_GZ1), [1, 2, 3, 4, 5, 6]);
        Restart();
        Assert.Equal(["b", "c"], QueuedNames());
    }

    [Fact]
    public void Damaged_newest_generation_loads_the_previous_and_the_next_write_keeps_it()
    {
        WriteGeneration("old");
        WriteGeneration("new");
        // Taken while gz2 holds "old", to compare byte for byte after the next write.
        byte[] gz2 = File.ReadAllBytes(m_f.DataFile(ServerCache.FILE_GZ2));
        File.WriteAllBytes(m_f.DataFile(ServerCache.FILE_GZ1), [1, 2, 3, 4, 5, 6]);

        Restart();
        Assert.Equal("old", m_f.NameOf("a"));

        // The damaged gz1 must not push the only good generation out.
        m_f.Store(BackendFixture.Item("a", "newest", updatedOn: 200));
        // An ordinary write would move gz1 to gz2 and so replace "old" with the six damaged bytes.
        Assert.True(m_f.Cache.WriteOutSerializeCache(false));
        Assert.Equal(gz2, File.ReadAllBytes(m_f.DataFile(ServerCache.FILE_GZ2)));
        Restart();
        Assert.Equal("newest", m_f.NameOf("a"));
    }

    [Fact]
    public void File_to_load_two_reads_the_previous_generation_and_is_reset()
    {
        WriteGeneration("old");
        WriteGeneration("new");
        // Selects gz2 although gz1 is intact, so "old" can only come from the preference.
        m_f.Prefs.SetInt(ServerCache.PREF_FILE_TO_LOAD, 2);

        var cache = Restart();
        Assert.Equal("old", m_f.NameOf("a"));
        Assert.Equal(2, cache.FileToLoad);
        // The preference works for one start only, while FileToLoad still reports the choice that
        // was used. The default of 0 tells a preference reset to -1 from one that is missing.
        Assert.Equal(-1, m_f.Prefs.GetInt(ServerCache.PREF_FILE_TO_LOAD, 0));
    }

    /// <summary>
    /// No data file exists here, so only shipped content can load. With both kinds present the
    /// serialized one wins, JSON is used when it is alone, and with neither the cache stays without
    /// a.
    /// </summary>
    [Theory]
    [InlineData(true, true, "serialized")]
    [InlineData(false, true, "json")]
    [InlineData(false, false, null)]
    public void First_run_loads_the_shipped_cache(bool shippedSerialized, bool shippedJson, string? expected)
    {
        if (shippedSerialized)
            m_f.WriteContent(ServerCache.RESOURCE_SERIALIZED, ServerCache.SERIALIZED_EXTENSION, ShippedCache(BackendFixture.Item("a", "serialized")));
        if (shippedJson)
            m_f.WriteContent(ServerCache.RESOURCE_JSON, ServerCache.TEXT_EXTENSION,
                """{"cached_objects":{"a":{"object_type":"test_item","object_id":"a","name":"json"},"x":{"name":"no type"}},"cached_requests":{"k":{"creation_time":5,"order":["a"],"hit_ids":["a"],"helper_object_ids":[]}}}""");

        Restart();
        Assert.Equal(expected, m_f.NameOf("a"));
        // The JSON entry x has no object_type and is therefore not stored.
        Assert.Null(m_f.Cache.GetObject("x"));
        // The JSON answer carries only ids, so its hit has to be resolved through the cached
        // objects.
        if (expected == "json")
            Assert.Equal("json", ((TestItem)m_f.Cache.RequestCache["k"].GetHit("a")!).name);
    }

    [Fact]
    public void Json_cache_queues_its_saved_requests_again_to_be_kept_until_sent()
    {
        // The saved request carries no retry flag. Loading has to set it, or the request would not
        // be kept for a further restart.
        File.WriteAllText(m_f.DataFile(ServerCache.FILE_JSON),
            """{"cached_queue":{"q":{"method":"PUT","endpoint":"gdpr","action":"consent","request_data":{"args":{"consent_list":[1]},"time":77,"uri":"x"}}}}""");
        m_f.NewServer();
        // Set on both starts after NewServer and before LoadCache, so the player id is in place
        // when the saved requests are queued.
        m_f.Server.AuthDetails.authPlayerId = "p1";
        m_f.Cache.LoadCache();

        var queued = Assert.Single(m_f.Server.GetRequestQueue().Values).request;
        // The time 77 must come from the file and not be stamped anew when the request is queued.
        Assert.Equal(("PUT", "consent", 77L, true), (queued.method, queued.action, queued.requestData.time, queued.retryRequestFromDisk));
        // Still unsent at the next write: it goes into the cache file and survives a restart.
        m_f.Cache.WriteOutSerializeCache(false);
        m_f.NewServer();
        m_f.Server.AuthDetails.authPlayerId = "p1";
        m_f.Cache.LoadCache();
        Assert.Equal("gdpr", Assert.Single(m_f.Server.GetRequestQueue().Values).request.endpoint);
    }

    [Fact]
    public void Every_file_damaged_deletes_them_and_loads_the_shipped_cache()
    {
        m_f.WriteContent(ServerCache.RESOURCE_SERIALIZED, ServerCache.SERIALIZED_EXTENSION, ShippedCache(BackendFixture.Item("s", "shipped")));
        // FILE_JSON is left absent, so nothing among the data files can load and the shipped cache
        // is the only source left.
        foreach (string name in new[] { ServerCache.FILE_GZ1, ServerCache.FILE_GZ2, ServerCache.FILE_BZ, ServerCache.FILE_DAT })
            File.WriteAllBytes(m_f.DataFile(name), [9, 9, 9, 9, 9]);

        Restart();
        Assert.Equal("shipped", m_f.NameOf("s"));
        Assert.False(File.Exists(m_f.DataFile(ServerCache.FILE_GZ1)));
        Assert.False(File.Exists(m_f.DataFile(ServerCache.FILE_DAT)));
    }

    [Fact]
    public void Update_without_freeze_keeps_only_bank_and_base_inventory()
    {
        m_f.WriteContent(ServerCache.RESOURCE_SERIALIZED, ServerCache.SERIALIZED_EXTENSION, ShippedCache(BackendFixture.Item("s", "shipped")));
        // One object for each outcome: b and i have types on the keep list passed below, while a
        // and c do not and must go.
        m_f.Store(BackendFixture.Item("a", "mine"), BackendFixture.Untyped("b", "bank", "100"),
            BackendFixture.Untyped("i", "base_inventory", "cups"), BackendFixture.Untyped("c", "currency", "gems"));
        m_f.Cache.WriteOutSerializeCache(false);

        m_f.NewServer();
        // The new server is not frozen, so the list of types applies. The shipped cache is then
        // loaded beside what was kept, which adds s.
        m_f.Cache.CleanAndLoadCache(["base_inventory", "bank"], []);
        Assert.Equal(["b", "i", "s"], m_f.Cache.CachedObjects.Keys.Order());
        Assert.Equal("100", m_f.Cache.GetObject("b")!.objectData.GenerateHashTable(false)["payload"]);
        // ...and that is what is on disk now.
        Restart();
        // Restart uses the plain LoadCache, so the reduced set can only be there because the
        // cleaning load wrote it out.
        Assert.Equal(["b", "i", "s"], m_f.Cache.CachedObjects.Keys.Order());
    }

    [Fact]
    public void Update_while_frozen_keeps_the_cache_and_applies_only_newer_diffs_in_order()
    {
        m_f.Store(BackendFixture.Item("a", "v0"), BackendFixture.Item("keep", "untouched"));
        m_f.Cache.WriteOutSerializeCache(false);
        m_f.WriteContent(ServerCache.RESOURCE_DIFF_VERSIONS, ".txt", "1.0.0\n1.0.1.500\n1.0.1.900\n1.0.1.10\n");
        m_f.WriteContent(ServerCache.DiffResourceName("1.0.0"), ".txt", """{"cached_objects":{"a":{"name":"too old"}}}""");
        m_f.WriteContent(ServerCache.DiffResourceName("1.0.1.500"), ".txt",
            """{"cached_objects":{"a":{"name":"first","count":1},"n":{"object_type":"test_item","name":"new"},"":{"object_type":"test_item"}}}""");
        m_f.WriteContent(ServerCache.DiffResourceName("1.0.1.900"), ".txt", """{"cached_objects":{"a":{"name":"second"}}}""");

        var diffs = VMServer.Server.Server.DiffsNewerThan("1.0.1.100", Platform.Content.Resources.LoadText(ServerCache.RESOURCE_DIFF_VERSIONS));
        Assert.Equal(["1.0.1.500", "1.0.1.900"], diffs);

        m_f.NewServer();
        // Must be set before the load: while frozen, the keep list ["bank"] does not remove the
        // test items.
        m_f.Server.AuthDetails.freezeRequests = true;
        m_f.Cache.CleanAndLoadCache(["bank"], diffs);
        var a = (TestItem)m_f.Cache.GetObject("a")!.objectData;
        // The first diff sets the name and count 1, and the second sets only the name. "second"
        // with 1 shows that diffs apply in order and merge fields instead of replacing the object.
        Assert.Equal(("second", 1), (a.name, a.count));
        Assert.Equal("untouched", m_f.NameOf("keep"));
        Assert.Equal("new", m_f.NameOf("n"));
        // The first diff also has an entry with an empty id, which must be skipped.
        Assert.False(m_f.Cache.CachedObjects.ContainsKey(""));
    }

    /// <summary>
    /// The row with equal stamps, 100 and 100, fixes the rule that a copy must be strictly newer to
    /// replace the stored one.
    /// </summary>
    [Theory]
    [InlineData(100, 200, "new", 1)]
    [InlineData(200, 100, "old", 0)]
    [InlineData(100, 100, "old", 0)]
    public void Storing_an_object_only_a_newer_one_replaces_the_stored_copy(long storedUpdatedOn, long newUpdatedOn, string kept, int stampFromNew)
    {
        // Creation time 10 and the importance flag differ from the incoming item (99, not
        // important), so the result shows which side each value came from.
        var stored = new CacheItem(BackendFixture.Item("a", "old", storedUpdatedOn), createdTime: 10) { isImportant = true };
        m_f.Cache.SetCacheItem("a", stored);
        var result = m_f.Cache.SetCacheItem("a", new CacheItem(BackendFixture.Item("a", "new", newUpdatedOn), createdTime: 99));

        Assert.Equal(kept, m_f.NameOf("a"));
        Assert.Same(result, m_f.Cache.GetObject("a"));
        // Either way the item carries the new creation time; a replacement inherits the importance.
        Assert.Equal((99L, true), (result.createdTime, result.isImportant));
        // When the old copy wins, the stored CacheItem itself is returned with its creation time
        // raised to 99; otherwise a different item takes its place.
        Assert.Equal(stampFromNew == 0, ReferenceEquals(stored, result));
    }

    [Fact]
    public void Clear_keeps_important_objects_and_kept_answers()
    {
        m_f.Store(BackendFixture.Item("a", "important"), BackendFixture.Item("b", "plain"));
        m_f.Cache.SetCacheItemImportant("a", true);
        // The two answers are alike except for the write-to-disk flag, so that flag alone decides
        // which one survives Clear.
        var kept = new ResponseObjectHandler([], [], 1, m_f.Cache);
        kept.SetWriteToDisk(true);
        m_f.Cache.AddRequest("kept", kept);
        m_f.Cache.AddRequest("dropped", new ResponseObjectHandler([], [], 1, m_f.Cache));

        m_f.Cache.Clear();
        Assert.Equal(["a"], m_f.Cache.CachedObjects.Keys);
        Assert.Equal(["kept"], m_f.Cache.RequestCache.Keys);
    }

    [Fact]
    public async Task Threaded_writes_never_interleave()
    {
        // Twenty objects with 2000-character names give each write enough work for the threaded
        // writes to overlap.
        for (int i = 0; i < 20; i++)
            m_f.Store(BackendFixture.Item("item" + i, new string('x', 2000)));
        var writes = Enumerable.Range(0, 8).Select(_ =>
        {
            m_f.Cache.WriteOutSerializeCache(true);
            // Read straight after its own call, since a later call can put another task in
            // PendingWrite.
            return m_f.Cache.PendingWrite!;
        }).ToArray();
        await Task.WhenAll(writes);

        Restart();
        Assert.Equal(20, m_f.Cache.CachedObjects.Count);
        // A temporary file left beside gz1 would mean that a write had not run to its end.
        Assert.False(File.Exists(m_f.DataFile(ServerCache.FILE_GZ1 + ".tmp")));
    }
}
