/*
 * Turns an answer table, documents at hand or a saved record into an ordered list of hit ids plus
 * two id sets, one for hits and one for helpers. Lookups test the id set first and then go through
 * Resolve, which asks the shared ServerCache before the handler's own fallback copies and finishes
 * any pending parse. SearchCache and RemoveDeletedHits change the ids later. For disk,
 * PrepareForWrite has to run before the serializable lists are read, and AfterRead has to run on a
 * handler built from saved lists before its hits or helpers can be found.
 */
using VMServer.Events;
using VMServer.Server;

namespace VMServer.Requests;

/// <summary>
/// One parsed answer: its objects go into the cache and the answer keeps them as ordered lists of ids, with
/// fallback copies that answer when the cache no longer holds an object.
/// </summary>
public sealed class ResponseObjectHandler
{
    public const string HITS = "hits";
    public const string ORDER = "order";
    public const string HELPER_OBJECTS = "helper_objects";
    public const string CREATION_KEY = "creation_key";
    public const string EXTRA_DATA = "extra_data";
    public const string SETTINGS_ID = "settings";
    public const string SETTINGS_TYPE = "game";

    public static readonly string[] MANDATORY_PROPERTIES = [HITS, ORDER];
    /// <summary>
    /// Normalise leaves these keys at the top level and moves every other key into the helpers, so
    /// a new top-level key has to be listed here to stay where it is.
    /// </summary>
    public static readonly string[] STANDARD_PROPERTIES = [HITS, ORDER, HELPER_OBJECTS, CREATION_KEY, EXTRA_DATA];

    private long m_creationTime;
    private string? m_creationKey;
    /// <summary>
    /// May hold ids that are missing from m_hitObjectIDs, because an id is listed even when its
    /// object could not be stored.
    /// </summary>
    private List<string> m_order = [];
    private HashSet<string> m_hitObjectIDs = new(StringComparer.Ordinal);
    private HashSet<string> m_helperObjectIDs = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled only around a disk write or read; in between, the sets above are what the lookups
    /// use.
    /// </summary>
    internal List<string> m_serializableHitObjectIDs = [];
    internal List<string> m_serializableHelperObjectIDs = [];
    private readonly ServerCache m_cache;
    private string? m_deletedDependantObjectID;
    private bool m_writeToDisk;
    private bool m_important;
    /// <summary>
    /// Keyed by object id for hits and helpers alike, so an id that is both has one entry.
    /// </summary>
    private Dictionary<string, CacheItem> m_cacheFallback = new(StringComparer.Ordinal);

    /// <summary>Builds the handler of a server answer's resources and stores its objects in the cache.</summary>
    public ResponseObjectHandler(Dictionary<string, object?> resources, ServerCache cache)
    {
        m_cache = cache;
        m_creationTime = cache.ServerNow();
        // A table of up to three keys that has both hits and order is read as it is; any other is
        // rearranged in place, which changes the caller's dictionary.
        if (resources.Count > 3 || !resources.ContainsKey(HITS) || !resources.ContainsKey(ORDER))
            Normalise(resources);

        m_creationKey = resources.GetValueOrDefault(CREATION_KEY) as string;
        var hits = resources.GetValueOrDefault(HITS) as Dictionary<string, object?> ?? [];
        // Entries that are not strings are dropped. The key order of the hits stands in only when
        // Normalise was skipped, since Normalise replaces an order that is not a list with an
        // empty one.
        IEnumerable<string> order = resources.GetValueOrDefault(ORDER) is List<object?> list
            ? list.OfType<string>()
            : hits.Keys.ToList();
        foreach (string id in order)
        {
            // Listed before the store is tried, so positions match the answer. With order [a, b]
            // and a table only for a, GetNumHits is 2, GetNumHitIDs is 1 and GetHitFromIndex(1) is
            // null. A hit that the order does not name is never stored.
            m_order.Add(id);
            if (hits.GetValueOrDefault(id) is Dictionary<string, object?> table && Store(id, table) is { } item)
            {
                m_hitObjectIDs.Add(id);
                m_cacheFallback[id] = item;
            }
        }

        if (resources.GetValueOrDefault(HELPER_OBJECTS) is Dictionary<string, object?> helpers)
        {
            bool hasSettings = helpers.ContainsKey(SETTINGS_ID);
            foreach (var (name, value) in helpers)
            {
                // Normalise can move plain values such as the object_id string in here; only
                // tables can become objects.
                if (value is not Dictionary<string, object?> table)
                    continue;
                // The settings document arrives as a helper named "settings".
                if (hasSettings)
                {
                    table["object_type"] = SETTINGS_TYPE;
                    table["object_id"] = SETTINGS_ID;
                }
                if (Store(name, table) is { } item)
                {
                    m_helperObjectIDs.Add(name);
                    m_cacheFallback[name] = item;
                }
            }
        }

        if (resources.GetValueOrDefault(EXTRA_DATA) is Dictionary<string, object?> extra)
        {
            // A key inside the extra data wins over the one read from the top level.
            if (extra.GetValueOrDefault(CREATION_KEY) is string key)
                m_creationKey = key;
            // Sent last, when the hits and helpers of this answer have already been handed to the
            // cache.
            ServerEvents.SendExtraData(extra);
        }
    }

    /// <summary>A handler over objects already cached (hits in order, then helpers).</summary>
    public ResponseObjectHandler(IEnumerable<ServerObjectDocument> hits, IEnumerable<ServerObjectDocument> helpers, long creationTime, ServerCache cache)
    {
        m_cache = cache;
        m_creationTime = creationTime;
        foreach (var hit in hits)
        {
            // A document without an id cannot be looked up later, so it is left out of the order
            // too.
            if (hit.objectID is not { } id)
                continue;
            m_order.Add(id);
            m_hitObjectIDs.Add(id);
            // An id the cache does not hold still counts as a hit but gets no fallback, so it
            // resolves only once the cache has it.
            if (cache.GetObject(id) is { } item)
                m_cacheFallback[id] = item;
        }
        foreach (var helper in helpers)
        {
            if (helper.objectID is not { } id)
                continue;
            m_helperObjectIDs.Add(id);
            if (cache.GetObject(id) is { } item)
                m_cacheFallback[id] = item;
        }
    }

    /// <summary>A handler read back from a cache file; <see cref="AfterRead"/> rebuilds the rest.</summary>
    internal ResponseObjectHandler(ServerCache cache, long creationTime, string? creationKey, List<string> order, List<string> hitIds, List<string> helperIds)
    {
        // The lists are kept, not copied, and both id sets stay empty until AfterRead, so GetHit
        // returns null for every id before that.
        m_cache = cache;
        m_creationTime = creationTime;
        m_creationKey = creationKey;
        m_order = order;
        m_serializableHitObjectIDs = hitIds;
        m_serializableHelperObjectIDs = helperIds;
    }

    public long GetCreationTime() => m_creationTime;

    public string? GetCreationKey() => m_creationKey;

    public IReadOnlyList<string> GetOrder() => m_order;

    public int GetNumHits() => m_order.Count;

    public int GetNumHitIDs() => m_hitObjectIDs.Count;

    /// <summary>
    /// The first id in the order, whether or not an object was stored for it; null when the order
    /// is empty.
    /// </summary>
    public string? GetObjectId() => m_order.Count > 0 ? m_order[0] : null;

    public IReadOnlyCollection<string> HitObjectIDs => m_hitObjectIDs;

    public IReadOnlyCollection<string> HelperObjectIDs => m_helperObjectIDs;

    public string? DeletedDependantObjectID
    {
        get => m_deletedDependantObjectID;
        set => m_deletedDependantObjectID = value;
    }

    public void SetWriteToDisk(bool flag) => m_writeToDisk = flag;

    public bool ShouldWriteToDisk() => m_writeToDisk;

    public void SetImportant(bool flag) => m_important = flag;

    public bool IsImportant() => m_important;

    public void SetObjectsAsImportant(bool flag)
    {
        foreach (string id in m_hitObjectIDs.Concat(m_helperObjectIDs))
            m_cache.SetCacheItemImportant(id, flag);
    }

    /// <summary>
    /// The set check comes first, so an id known only as a helper gives null here even though
    /// Resolve could find it.
    /// </summary>
    public ServerObjectDocument? GetHit(string id) => m_hitObjectIDs.Contains(id) ? Resolve(id) : null;

    public T? GetHit<T>(string id) where T : class => GetHit(id) as T;

    /// <summary>
    /// Null means either an index out of range or a listed id with no object behind it.
    /// </summary>
    public ServerObjectDocument? GetHitFromIndex(int index) =>
        index >= 0 && index < m_order.Count ? GetHit(m_order[index]) : null;

    public ServerObjectDocument? GetHelperObject(string id) => m_helperObjectIDs.Contains(id) ? Resolve(id) : null;

    public T? GetHelperObject<T>() where T : class
    {
        // Set order carries no promise, so with several helpers of type T the caller should not
        // count on which one is returned. Each helper visited is also populated.
        foreach (string id in m_helperObjectIDs)
            if (Resolve(id) is T found)
                return found;
        return null;
    }

    public List<T> GetHelperObjects<T>() where T : class =>
        m_helperObjectIDs.Select(Resolve).OfType<T>().ToList();

    public Dictionary<string, T> GetHelperObjectsDictionary<T>() where T : class
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (string id in m_helperObjectIDs)
            if (Resolve(id) is T found)
                result[id] = found;
        return result;
    }

    /// <summary>
    /// Gives the kept item directly, without asking the cache or finishing a pending parse.
    /// </summary>
    public CacheItem? GetCacheFallbackObject(string id) => m_cacheFallback.GetValueOrDefault(id);

    /// <summary>Drops hits that are documents marked deleted, from the order and the hit set.</summary>
    public void RemoveDeletedHits()
    {
        // Runs backwards so that RemoveAt shifts only positions already visited.
        for (int i = m_order.Count - 1; i >= 0; i--)
        {
            string id = m_order[i];
            // The pattern fails on null, so an id that resolves to nothing stays in the order.
            if (m_hitObjectIDs.Contains(id) && Resolve(id) is { deletedOn: not 0 })
            {
                m_order.RemoveAt(i);
                m_hitObjectIDs.Remove(id);
            }
        }
    }

    /// <summary>Adds what the cache searches find: new hits in front of the order, helpers to the helper set.</summary>
    public void SearchCache(CacheSearchCriteria? hitCacheSearch, CacheSearchCriteria[]? helperCacheSearch)
    {
        if (hitCacheSearch is not null)
        {
            var found = m_cache.SearchCache(hitCacheSearch);
            // Reversed, so the last result ends up first. If the search gives a, b, c and the
            // order is [b, x] with b already a hit, front becomes [c, a] and the order [c, a, b,
            // x].
            found.Reverse();
            var front = new List<string>();
            foreach (var doc in found)
            {
                if (doc.objectID is not { } id || m_hitObjectIDs.Contains(id) || m_cache.GetObject(id) is not { } item)
                    continue;
                m_hitObjectIDs.Add(id);
                m_cacheFallback[id] = item;
                front.Add(id);
            }
            m_order.InsertRange(0, front);
        }
        if (helperCacheSearch is not null)
        {
            foreach (var criteria in helperCacheSearch)
            {
                foreach (var doc in m_cache.SearchCache(criteria))
                {
                    // Ids that are already helpers are not skipped: adding to the set again does
                    // nothing, and the fallback moves to the item cached now.
                    if (doc.objectID is not { } id || m_cache.GetObject(id) is not { } item)
                        continue;
                    m_helperObjectIDs.Add(id);
                    m_cacheFallback[id] = item;
                }
            }
        }
        // Temporary objects made on the client and since removed from the cache are gone for good.
        var kept = m_order.Where(id => !(m_cacheFallback.GetValueOrDefault(id)?.objectData is { isTempObject: true } && m_cache.GetObject(id) is null)).ToList();
        // The filter only drops ids, so equal counts mean nothing changed and the current list
        // stays. After a replacement, a list obtained earlier from GetOrder no longer follows this
        // handler.
        if (kept.Count != m_order.Count)
            m_order = kept;
    }

    /// <summary>Re-links the fallback copies to what the cache holds now.</summary>
    internal void RefreshFromFallback()
    {
        // Loops over a snapshot of the keys because the body writes to the dictionary. Ids gone
        // from the cache keep their old copy.
        foreach (string id in m_cacheFallback.Keys.ToList())
            if (m_cache.GetObject(id) is { } item)
                m_cacheFallback[id] = item;
    }

    /// <summary>Before a write: id lists from the sets, referenced objects marked for disk, fallbacks back in the cache.</summary>
    internal void PrepareForWrite()
    {
        m_serializableHitObjectIDs = [.. m_hitObjectIDs];
        m_serializableHelperObjectIDs = [.. m_helperObjectIDs];
        // Only missing ids are put back, so an object that has since replaced the copy in the
        // cache is not overwritten. This must precede the marking below, which reaches objects
        // through the cache and would pass over the missing ones.
        foreach (var (id, item) in m_cacheFallback)
            if (m_cache.GetObject(id) is null)
                m_cache.SetCacheItem(id, item);
        foreach (string id in m_hitObjectIDs.Concat(m_helperObjectIDs))
            m_cache.GetObject(id)?.objectData.SetWriteToDisk();
    }

    /// <summary>After a read: sets from the lists, fallbacks linked to the cached objects, lists cleared.</summary>
    internal void AfterRead()
    {
        m_hitObjectIDs = new HashSet<string>(m_serializableHitObjectIDs, StringComparer.Ordinal);
        m_helperObjectIDs = new HashSet<string>(m_serializableHelperObjectIDs, StringComparer.Ordinal);
        m_cacheFallback = new Dictionary<string, CacheItem>(StringComparer.Ordinal);
        // The objects must be in the cache before this runs, or their ids stay in the sets without
        // a fallback.
        foreach (string id in m_hitObjectIDs.Concat(m_helperObjectIDs))
            if (m_cache.GetObject(id) is { } item)
                m_cacheFallback[id] = item;
        // With the lists emptied, a second call without PrepareForWrite in between would leave
        // both sets empty.
        m_serializableHitObjectIDs = [];
        m_serializableHelperObjectIDs = [];
    }

    /// <summary>The JSON-cache form {"creation_time", "creation_key", "order", "hit_ids", "helper_object_ids"}.</summary>
    internal static ResponseObjectHandler? FromJsonTable(Dictionary<string, object?> table, ServerCache cache)
    {
        static List<string> Ids(object? value) => value is List<object?> list ? list.OfType<string>().ToList() : [];
        // Anything but a long or an int, including a missing key, gives 0.
        long time = table.GetValueOrDefault("creation_time") switch { long l => l, int i => i, _ => 0 };
        var handler = new ResponseObjectHandler(cache, time, table.GetValueOrDefault("creation_key") as string,
            Ids(table.GetValueOrDefault("order")), Ids(table.GetValueOrDefault("hit_ids")), Ids(table.GetValueOrDefault("helper_object_ids")));
        handler.AfterRead();
        return handler;
    }

    private ServerObjectDocument? Resolve(string id)
    {
        // The cache is asked first so that readers see a replacement made after this answer
        // arrived; the fallback covers objects the cache has dropped.
        var doc = m_cache.GetObject(id)?.objectData ?? m_cacheFallback.GetValueOrDefault(id)?.objectData;
        doc?.Populate();
        return doc;
    }

    private CacheItem? Store(string id, Dictionary<string, object?> table)
    {
        // A type the factory cannot turn into a document gives null, and the callers then leave
        // the id out of their set and the fallbacks.
        if (ServerObjectFactory.CreateInstance(table.GetValueOrDefault("object_type") as string) is not ServerObjectDocument doc)
            return null;
        // True parses all mapped keys now rather than on first use.
        doc.ParseResponse(table, true);
        return m_cache.SetObject(id, doc);
    }

    private static void Normalise(Dictionary<string, object?> resources)
    {
        // The new dictionary goes into both the table and the local, so the additions below reach
        // the caller's table. A value of the wrong type is replaced by an empty one.
        if (resources.GetValueOrDefault(HITS) is not Dictionary<string, object?> hits)
            resources[HITS] = hits = [];
        if (resources.GetValueOrDefault(ORDER) is not List<object?> order)
            resources[ORDER] = order = [];
        if (resources.GetValueOrDefault(HELPER_OBJECTS) is not Dictionary<string, object?> helpers)
            resources[HELPER_OBJECTS] = helpers = [];
        // Handles a single-object answer: {object_id: "p1", p1: {..}, shop: {..}} ends with p1 in
        // hits and order, and with shop and the object_id string in the helpers.
        if (resources.GetValueOrDefault("object_id") is string objectId && resources.TryGetValue(objectId, out object? member))
        {
            hits[objectId] = member;
            order.Add(objectId);
            // Without this removal the loop below would file the same object as a helper too.
            resources.Remove(objectId);
        }
        // Works on a copy of the keys because the loop removes entries. A moved key replaces a
        // helper of the same name.
        foreach (string key in resources.Keys.ToList())
        {
            if (Array.IndexOf(STANDARD_PROPERTIES, key) >= 0)
                continue;
            helpers[key] = resources[key];
            resources.Remove(key);
        }
    }
}
