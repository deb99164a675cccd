/*
 * Checks how a decoded server answer becomes a ResponseObjectHandler and how that handler finds
 * its objects again through the object cache. Tests decode a JSON literal with Handle, build a
 * handler directly, or ask the cache for one, then assert on order, hits and helpers. Handler and
 * cache share state through m_f: parsed objects land in the cache and lookups go back to it. That
 * is why some tests store or remove cache entries before or after the handler is built, to choose
 * which copy answers.
 */
using VMServer.Requests;
using VMServer.Server;

namespace Sdk.Tests.Server;

public sealed class ResponseObjectHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, InlineData rows included, so
    /// no case sees objects cached by another.
    /// </summary>
    private readonly BackendFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// The literal must be a JSON object at its top level, because the decoded value is cast to a
    /// dictionary before the handler sees it.
    /// </summary>
    private ResponseObjectHandler Handle(string resourcesJson) =>
        new((Dictionary<string, object?>)VMCore.JSON.JsonDecode(resourcesJson)!, m_f.Cache);

    [Fact]
    public void Standard_answer_hits_in_server_order_helpers_and_creation_key()
    {
        var h = Handle("""
            {"hits":{"b":{"object_type":"test_item","name":"B"},"a":{"object_type":"test_item","name":"A"},"u":{"object_type":"nobody_knows"}},
             "order":["a","b","u"],"helper_objects":{"h":{"object_type":"test_sub_item","name":"H"},"n":7},"creation_key":"k1"}
            """);
        Assert.Equal(["a", "b", "u"], h.GetOrder());
        // GetNumHits counts the ids in the order (a, b, u = 3), while GetNumHitIDs leaves out u,
        // which has no parsed object (2).
        Assert.Equal((3, 2, "a", "k1"), (h.GetNumHits(), h.GetNumHitIDs(), h.GetObjectId(), h.GetCreationKey()));
        Assert.Equal("B", h.GetHit<TestItem>("b")!.name);
        // An unknown type keeps its id in the order but has no hit.
        Assert.Null(h.GetHit("u"));
        // Index 2 is in range but names the unresolved u, and index 3 is past the end; both give
        // null instead of throwing.
        Assert.Null(h.GetHitFromIndex(2));
        Assert.Null(h.GetHitFromIndex(3));
        // Found by class alone, without an id; the helper member n is the number 7, not an object,
        // and must not upset the parsing.
        Assert.Equal("H", h.GetHelperObject<TestSubItem>()!.name);
        Assert.Null(h.GetHit("h"));
        Assert.Same(m_f.Cache.GetObject("a")!.objectData, h.GetHit("a"));
    }

    [Theory]
    // The settings document as the backend sends it: a bare member, no hits or order.
    [InlineData("""{"settings":{"gameID":"spinform","object_type":"wrong"}}""", new string[0], new[] { "settings" })]
    [InlineData("""{"hits":{},"order":[],"helper_objects":{"settings":{"gameID":"spinform"}}}""", new string[0], new[] { "settings" })]
    // An answer naming its object: that member becomes the hit, the rest helpers.
    [InlineData("""{"object_id":"p1","p1":{"object_type":"test_item","name":"P"},"extra":{"object_type":"test_item"}}""", new[] { "p1" }, new[] { "extra" })]
    public void Non_standard_answers_are_normalised(string resources, string[] hits, string[] helpers)
    {
        var h = Handle(resources);
        Assert.Equal(hits, h.GetOrder());
        Assert.Equal(hits, h.HitObjectIDs);
        Assert.Equal(helpers, h.HelperObjectIDs);
        if (helpers.Contains("settings"))
        {
            var settings = h.GetHelperObject("settings")!;
            // The first row sends the type "wrong" and the second sends none, yet both expect
            // "game": the member name settings decides the type, not the sent value.
            Assert.Equal(("game", "settings"), (settings.objectType, settings.objectID));
            Assert.Equal("spinform", Assert.IsType<VMGameSettings.GameSettings>(settings).gameID);
        }
    }

    [Fact]
    public void Extra_data_carries_the_creation_key_and_is_announced()
    {
        Dictionary<string, object?>? seen = null;
        void OnExtra(Dictionary<string, object?> extra) => seen = extra;
        // The subscription must come before Handle, as the event is raised while the handler is
        // being built. The event is static, so the finally block has to unsubscribe or later
        // answers would still call this closure.
        VMServer.Events.ServerEvents.ExtraData += OnExtra;
        try
        {
            var h = Handle("""{"hits":{},"order":[],"creation_key":"outer","extra_data":{"creation_key":"inner","segment_ids":["s"]}}""");
            Assert.Equal("inner", h.GetCreationKey());
            Assert.Equal(new List<object?> { "s" }, seen!["segment_ids"]);
        }
        finally
        {
            VMServer.Events.ServerEvents.ExtraData -= OnExtra;
        }
    }

    [Fact]
    public void An_older_received_copy_answers_with_the_stored_one()
    {
        m_f.Store(BackendFixture.Item("a", "stored", updatedOn: 500));
        // The received stamp 400 is below the stored 500, so the cache keeps its copy and the hit
        // resolves to that one.
        var h = Handle("""{"hits":{"a":{"object_type":"test_item","name":"received","updated_on":400}},"order":["a"]}""");
        Assert.Equal("stored", h.GetHit<TestItem>("a")!.name);
    }

    [Fact]
    public void Remove_deleted_hits_drops_deleted_documents_only()
    {
        var h = Handle("""
            {"hits":{"a":{"object_type":"test_item","deleted_on":5},"b":{"object_type":"test_item"},"c":{"object_type":"test_item","deleted_on":9}},
             "order":["a","b","c","missing"]}
            """);
        h.RemoveDeletedHits();
        // The id "missing" has no object and so no deletion stamp; it stays in the order although
        // it is not among the hit ids.
        Assert.Equal(["b", "missing"], h.GetOrder());
        Assert.Equal(["b"], h.HitObjectIDs);
    }

    [Fact]
    public void Fallback_copy_answers_when_the_cache_lost_the_object()
    {
        var h = Handle("""{"hits":{"a":{"object_type":"test_item","name":"A"}},"order":["a"]}""");
        // With the cache entry gone, the lookup can only succeed from the copy the handler holds
        // itself.
        m_f.Cache.RemoveObject("a");
        Assert.Equal("A", h.GetHit<TestItem>("a")!.name);
    }

    [Fact]
    public void Searches_match_class_and_subclass_and_field_texts()
    {
        m_f.Store(BackendFixture.Item("a", "red"), BackendFixture.Item("b", "blue"), BackendFixture.Item("s", "red", type: "test_sub_item"));
        var red = new CacheSearchCriteria { type = typeof(TestItem), fieldData = { ["name"] = "red" } };
        Assert.Equal(["a", "s"], m_f.Cache.SearchCache(red).Select(d => d.objectID));
        Assert.Equal(["s"], m_f.Cache.SearchCache(new CacheSearchCriteria { type = typeof(TestSubItem) }).Select(d => d.objectID));

        // Applied to an answer: new hits go in front in reverse search order; helpers join the helper set.
        var h = Handle("""{"hits":{"b":{"object_type":"test_item","name":"blue"}},"order":["b"]}""");
        // The search yields a, then s. Putting each in front turns [b] into [a, b] and then [s, a,
        // b]. The hit b also matches the helper search and ends up in both sets.
        h.SearchCache(red, [new CacheSearchCriteria { type = typeof(TestItem), fieldData = { ["name"] = "blue" } }]);
        Assert.Equal(["s", "a", "b"], h.GetOrder());
        Assert.Equal(["b"], h.HelperObjectIDs);
    }

    [Fact]
    public void Search_drops_temporary_objects_no_longer_cached()
    {
        var temp = new TestItem();
        temp.Initialise("t1");
        temp.name = "red";
        Assert.Equal(("test_item", true), (temp.objectType, temp.isTempObject));
        m_f.Store(temp);
        var h = new ResponseObjectHandler([temp], [], 0, m_f.Cache);
        m_f.Cache.RemoveObject("t1");
        // No TestSubItem is cached, so the search adds nothing, and the order can only become
        // empty by dropping t1.
        h.SearchCache(new CacheSearchCriteria { type = typeof(TestSubItem) }, null);
        Assert.Empty(h.GetOrder());
    }

    [Fact]
    public void Cached_answer_by_object_ids_needs_every_id()
    {
        m_f.Store(BackendFixture.Item("a", "A", updatedOn: 300), BackendFixture.Item("b", "B", updatedOn: 200));
        // The cache key is the joined ids, so a and b give "a,b", the key looked up in
        // RequestCache below.
        QueueItem Item(params string[] ids) => new() { cacheKey = string.Join(",", ids), request = new Request { cacheObjectIDs = ids } };

        Assert.Null(m_f.Cache.GetCachedObjectHandler(Item("a", "zzz")));
        var h = m_f.Cache.GetCachedObjectHandler(Item("a", "b"))!;
        Assert.Equal(["a", "b"], h.GetOrder());
        // The expected time equals the lower of the two update stamps, 300 and 200.
        Assert.Equal(200L, h.GetCreationTime());
        Assert.Same(h, m_f.Cache.RequestCache["a,b"]);
    }
}
