/*
 * Holds server objects by id and request answers by cache key in two in-memory dictionaries, and
 * carries both, with the requests still pending, across restarts. Start-up runs through LoadCache,
 * or CleanAndLoadCache after an update: a cache file, the shipped cache or JSON fills the
 * dictionaries, while saved requests are set aside, merged with the journal and only then queued.
 * In between, GetCachedObjectHandler answers queued requests from memory. For saving,
 * BuildSerializer collects what is marked for disk and WriteFile rotates it into place. The lock
 * covers writing and deleting files, not the dictionaries, so threaded writes work on a graph
 * built beforehand by the caller.
 */
using Platform.Content;
using Platform.Core;
using VMServer.Requests;

namespace VMServer.Server;

/// <summary>
/// Every server object the client holds, the answers to earlier requests (as lists of ids) and the requests
/// that must survive a restart. Written in two generations (gz1 newest, gz2 the one before); falls back to
/// older files and then to the cache shipped with the build.
/// </summary>
public sealed class ServerCache
{
    /// <summary>
    /// The generation number is appended when loading, so prefix plus 1 gives FILE_GZ1 and plus 2
    /// gives FILE_GZ2. The three constants must stay in step, because writing uses the full names
    /// and loading the prefix.
    /// </summary>
    public const string FILE_GZ_PREFIX = "orvex_cache.dat.gz";
    public const string FILE_GZ1 = "orvex_cache.dat.gz1";
    public const string FILE_GZ2 = "orvex_cache.dat.gz2";
    public const string FILE_BZ = "orvex_cache.dat.bz";
    public const string FILE_DAT = "orvex_cache.dat";
    /// <summary>
    /// Read only when none of the dat, bz, gz1 and gz2 files exists and the build has no serialized
    /// cache.
    /// </summary>
    public const string FILE_JSON = "orvex_cache.txt";
    public const string RESOURCE_SERIALIZED = "Configs/orvex_cache_serialized";
    public const string RESOURCE_JSON = "Configs/orvex_cache";
    public const string RESOURCE_DIFFS = "Configs/Diffs/";
    public const string RESOURCE_DIFF_VERSIONS = "Configs/Diffs/DiffVersions";
    public const string SERIALIZED_EXTENSION = ".bytes";
    public const string TEXT_EXTENSION = ".txt";
    /// <summary>
    /// One-shot choice of the generation to try first. ReadCompressedFile sets it back to -1,
    /// meaning no choice, as soon as it has read it, so it affects a single load.
    /// </summary>
    public const string PREF_FILE_TO_LOAD = "FILE_TO_LOAD";
    public const string SAVED_REQUEST_PREFIX = "saved_request_";

    // Larger files are damage; they are not read into memory.
    public const long MAX_FILE_BYTES = 32L * 1024 * 1024;

    /// <summary>
    /// Not readonly, because Clear puts a new dictionary in its place. A reference taken earlier
    /// through CachedObjects then still shows the old content, so read the property again after a
    /// Clear.
    /// </summary>
    private Dictionary<string, CacheItem> m_cachedObjects = new(StringComparer.Ordinal);
    private Dictionary<string, ResponseObjectHandler> m_requestCache = new(StringComparer.Ordinal);
    private readonly Server m_server;
    /// <summary>
    /// Keeps two writes, or a write and NukeLocalCache, from touching the same files at once. All
    /// writes share one temporary file name, so they must not overlap.
    /// </summary>
    private readonly Lock m_cacheWriteLock = new();
    /// <summary>
    /// Generation to try first. ReadCompressedFile raises it when that generation gives nothing,
    /// and the raised value stays for later calls on this instance.
    /// </summary>
    private int m_fileToLoad = 1;
    /// <summary>
    /// Set when gz1 existed but could not be read. It stops the next write from moving that file
    /// over gz2, and is cleared once a new gz1 is in place or the files are deleted.
    /// </summary>
    private bool m_newestGenerationDamaged;
    private Task? m_pendingWrite;

    private readonly QueueJournal m_journal;
    /// <summary>
    /// True from the start of LoadCache until its saved requests are queued. JournalQueued does
    /// nothing in that time, so replayed requests are not entered in the journal again.
    /// </summary>
    private bool m_replaying;
    // Requests read from a cache file at start-up, queued only after the journals have been played over them.
    private readonly List<Request> m_savedOnLoad = [];

    public ServerCache(Server server)
    {
        m_server = server;
        m_journal = new QueueJournal(server.DataFolderPath);
    }

    /// <summary>The requests kept on disk one by one between two cache writes.</summary>
    public QueueJournal Journal => m_journal;

    internal void JournalQueued(QueueItem item)
    {
        // Requests read back at start-up are in the journal or the cache file already.
        if (!m_replaying)
            m_journal.Queued(item.cacheKey, item.request);
    }

    /// <summary>
    /// Not held back by m_replaying, unlike JournalQueued: a request settled during the replay is
    /// still reported to the journal.
    /// </summary>
    internal void JournalSettled(QueueItem item) => m_journal.Settled(item.cacheKey);

    public int FileToLoad => m_fileToLoad;

    public IReadOnlyDictionary<string, CacheItem> CachedObjects => m_cachedObjects;

    public IReadOnlyDictionary<string, ResponseObjectHandler> RequestCache => m_requestCache;

    /// <summary>The threaded write started last, if any (tests and shutdown wait on it).</summary>
    public Task? PendingWrite => m_pendingWrite;

    internal long ServerNow() => m_server.GetServerAdjustedEpochTimeMills();

    private string FolderPath(string name) => Path.Combine(m_server.DataFolderPath, name);

    // ---- objects ---------------------------------------------------------------------------------------

    public CacheItem? GetObject(string? id) => id is null ? null : m_cachedObjects.GetValueOrDefault(id);

    /// <summary>
    /// Age is measured on the local clock and must be strictly below the limit. With maxTimeout
    /// 5000 and an item created at 10000, a call at 14999 returns it and a call at 15000 returns
    /// null. The expired item stays in the cache.
    /// </summary>
    public CacheItem? GetObjectWithinTimeout(string? id, long maxTimeout) =>
        GetObject(id) is { } item && VMCore.TimeUtils.GetEpochTimeMs() - item.createdTime < maxTimeout ? item : null;

    public CacheItem SetObject(string id, ServerObjectDocument document) =>
        SetCacheItem(id, new CacheItem(document, VMCore.TimeUtils.GetEpochTimeMs()));

    /// <summary>Stores an item; a stored copy that is at least as new stays and only takes the new creation time.</summary>
    public CacheItem SetCacheItem(string id, CacheItem item)
    {
        if (!m_cachedObjects.TryGetValue(id, out var old))
        {
            m_cachedObjects[id] = item;
            return item;
        }
        if (ReferenceEquals(old, item))
            return item;
        // The replacement takes over the important flag, otherwise a newer version of a protected
        // object would be dropped by the next Clear.
        if (item.objectData.IsNewer(old.objectData))
        {
            item.isImportant = old.isImportant;
            m_cachedObjects[id] = item;
            return item;
        }
        // The stored document is kept, but the new creation time counts as a refresh:
        // GetObjectWithinTimeout measures the age from it.
        old.createdTime = item.createdTime;
        return old;
    }

    /// <summary>
    /// Stores without the IsNewer check of SetCacheItem, so the given document wins whatever
    /// version is held. It is marked for disk because BuildSerializer skips unmarked documents;
    /// loaded objects would otherwise be missing from the next cache file.
    /// </summary>
    private void Replace(string id, ServerObjectDocument document)
    {
        document.SetWriteToDisk();
        m_cachedObjects[id] = new CacheItem(document, VMCore.TimeUtils.GetEpochTimeMs());
    }

    public void RemoveObject(string? id)
    {
        if (id is not null)
            m_cachedObjects.Remove(id);
    }

    public void SetCacheItemImportant(string? id, bool isImportant)
    {
        if (GetObject(id) is { } item)
            item.isImportant = isImportant;
    }

    public void AddRequest(string key, ResponseObjectHandler handler) => m_requestCache[key] = handler;

    public ResponseObjectHandler? GetRequest(string key) => m_requestCache.GetValueOrDefault(key);

    /// <summary>Documents of the criteria's class (or a subclass) whose JSON form has every required text.</summary>
    public List<ServerObjectDocument> SearchCache(CacheSearchCriteria criteria)
    {
        var found = new List<ServerObjectDocument>();
        foreach (var item in m_cachedObjects.Values)
        {
            var doc = item.objectData;
            if (!criteria.type.IsInstanceOfType(doc))
                continue;
            if (criteria.fieldData.Count > 0)
            {
                var table = doc.GenerateHashTable(false);
                // Only string values can match, and they must be equal character for character. A
                // field holding a number or a nested table fails even if its text form would be
                // the same.
                if (!criteria.fieldData.All(f => table.GetValueOrDefault(f.Key) is string text && text == f.Value))
                    continue;
            }
            found.Add(doc);
        }
        return found;
    }

    // ---- answers -----------------------------------------------------------------------------------------

    /// <summary>Builds the handler of a server answer and stores it under the item's cache key.</summary>
    public ResponseObjectHandler CreateObjectHandler(Dictionary<string, object?> resources, QueueItem queueItem)
    {
        var handler = new ResponseObjectHandler(resources, this);
        if (queueItem.request.cacheToDisk)
            handler.SetWriteToDisk(true);
        AddRequest(queueItem.cacheKey, handler);
        handler.DeletedDependantObjectID = queueItem.dependantObject?.GetObjectID();
        return handler;
    }

    /// <summary>The answer the cache can give for a queued request, or null.</summary>
    public ResponseObjectHandler? GetCachedObjectHandler(QueueItem queueItem)
    {
        var request = queueItem.request;
        ResponseObjectHandler? handler = null;
        if (request.cacheObjectIDs is { Length: > 0 } ids)
        {
            var hits = new List<ServerObjectDocument>();
            var helpers = new List<ServerObjectDocument>();
            foreach (string id in ids)
            {
                // All named ids must be present; a partial answer is not given. For ids A and B
                // with only A cached, the result is null and nothing is stored.
                if (GetObject(id) is not { } item)
                    return null;
                hits.Add(item.objectData);
                foreach (string dependency in item.objectData.GetCacheDependecies())
                {
                    if (GetObject(dependency) is { } found)
                    {
                        found.objectData.Populate();
                        helpers.Add(found.objectData);
                    }
                    else if (request.requireCacheDependencies)
                    {
                        // A missing dependency matters only if the request insists on it.
                        // Otherwise the answer is given with the helpers that were found.
                        return null;
                    }
                }
            }
            handler = new ResponseObjectHandler(hits, helpers, CreationTimeOf(hits.Concat(helpers)), this);
            AddRequest(queueItem.cacheKey, handler);
        }
        else if (m_requestCache.TryGetValue(queueItem.cacheKey, out var stored))
        {
            stored.RefreshFromFallback();
            handler = stored;
        }

        if (handler is not null)
        {
            // Adds search results to an answer that came from ids or from the stored handler. The
            // search below is different: it supplies the whole answer when neither of those
            // applied.
            if (request.hitCacheSearch is { includeInServerResponse: true })
                handler.SearchCache(request.hitCacheSearch, request.helperCacheSearch);
            return handler;
        }

        if (request.hitCacheSearch is null)
            return null;
        // An empty search counts as a miss and not as an empty answer, so the caller gets null.
        var searchHits = SearchCache(request.hitCacheSearch);
        if (searchHits.Count == 0)
            return null;
        var searchHelpers = new List<ServerObjectDocument>();
        foreach (var criteria in request.helperCacheSearch ?? [])
            searchHelpers.AddRange(SearchCache(criteria));
        handler = new ResponseObjectHandler(searchHits, searchHelpers, CreationTimeOf(searchHits.Concat(searchHelpers)), this);
        AddRequest(queueItem.cacheKey, handler);
        return handler;
    }

    /// <summary>
    /// An answer is as old as its oldest document, but never dated after the server's present time.
    /// With documents updated at 500 and 900 and now at 1000 the result is 500; with a single one
    /// at 1200 it is 1000; with no documents it is now.
    /// </summary>
    private long CreationTimeOf(IEnumerable<ServerObjectDocument> docs)
    {
        long now = ServerNow();
        long smallest = long.MaxValue;
        foreach (var d in docs)
            smallest = Math.Min(smallest, d.updatedOn);
        return Math.Min(smallest, now);
    }

    // ---- clearing -----------------------------------------------------------------------------------------

    /// <summary>Keeps only important objects and those a pending request depends on, and the handlers worth keeping.</summary>
    public void Clear()
    {
        var pending = m_server.GetRequestQueue().Values.Where(q => q.IsPending).ToList();
        var pendingKeys = new HashSet<string>(pending.Select(q => q.cacheKey), StringComparer.Ordinal);
        var dependedOn = new HashSet<ServerObjectBase>(pending.Where(q => q.dependantObject is not null).Select(q => q.dependantObject!));
        // The link between object and request is checked from both ends: the request may name the
        // object, or the object may name its queue item. Either one protects it while the request
        // is pending.
        m_cachedObjects = m_cachedObjects
            .Where(p => p.Value.isImportant || dependedOn.Contains(p.Value.objectData) || p.Value.objectData.QueueItemDependancy is QueueItem { IsPending: true })
            .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        m_requestCache = m_requestCache
            .Where(p => p.Value.IsImportant() || p.Value.ShouldWriteToDisk() || pendingKeys.Contains(p.Key))
            .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
    }

    /// <summary>Empties memory and deletes every cache file.</summary>
    public void NukeLocalCache()
    {
        m_cachedObjects.Clear();
        m_requestCache.Clear();
        // Waits for a write already under way, so that its files are deleted as well. Deletion
        // goes through TryDelete, so a file that cannot be removed is logged and the rest are
        // still tried.
        lock (m_cacheWriteLock)
        {
            foreach (string name in new[] { FILE_BZ, FILE_GZ1, FILE_GZ2, FILE_DAT, FILE_GZ1 + TEMP_SUFFIX })
                TryDelete(FolderPath(name));
            m_newestGenerationDamaged = false;
        }
    }

    // ---- loading -----------------------------------------------------------------------------------------

    /// <summary>
    /// Start-up load when the application version is unchanged. The file's saved requests and the journals' are
    /// queued together: the journals add what was queued after the file was written and drop what was answered.
    /// </summary>
    public void LoadCache() => LoadCache([]);

    /// <summary>
    /// Loads the cache and then queues the saved requests. The kept requests are put in the list
    /// before the load, so those found in a file are added behind them.
    /// </summary>
    private void LoadCache(IReadOnlyList<Request> kept)
    {
        m_replaying = true;
        try
        {
            m_savedOnLoad.Clear();
            m_savedOnLoad.AddRange(kept);
            LoadCache(allowReset: true);
            // The journal records requests by cache key, so each saved request is paired with its
            // key to let Replay match them against journal entries.
            var saved = m_savedOnLoad.Select(r => (m_server.CacheKeyOf(r), r)).ToList();
            m_savedOnLoad.Clear();
            foreach (var (_, request) in m_journal.Replay(saved))
            {
                // BuildSerializer writes only requests with this flag. Without it, a replayed
                // request still pending at the next cache write would be left out of the file.
                request.retryRequestFromDisk = true;
                QueueSaved(request);
            }
        }
        finally
        {
            // Reset even when loading throws, since otherwise no later request would be
            // journalled.
            m_replaying = false;
        }
    }

    /// <summary>
    /// The JSON cache is the last resort. A file on disk counts even if it turns out to be damaged,
    /// because LoadSerializedCache has to see it to clear it away.
    /// </summary>
    private void LoadCache(bool allowReset)
    {
        bool anyFile = new[] { FILE_DAT, FILE_BZ, FILE_GZ1, FILE_GZ2 }.Any(n => File.Exists(FolderPath(n)));
        if (!anyFile && !ShippedSerializedExists())
        {
            LoadJsonCache();
            return;
        }
        LoadSerializedCache(allowReset);
    }

    private static bool ShippedSerializedExists() =>
        Resources.FilePath(RESOURCE_SERIALIZED, SERIALIZED_EXTENSION) is { } path && File.Exists(path);

    /// <summary>
    /// Takes the first source that can be read: the gz generations, then bz, then dat. With no file
    /// on disk it goes on to the shipped cache. anyFile is only ever set to true on the way, which
    /// is how no files is told apart from files that were all unreadable.
    /// </summary>
    private void LoadSerializedCache(bool allowReset)
    {
        bool anyFile = false;
        CacheSerializer? graph = ReadCompressedFile(ref anyFile);
        graph ??= ReadFile(FILE_BZ, compressed: true, ref anyFile);
        graph ??= ReadFile(FILE_DAT, compressed: false, ref anyFile);
        if (graph is null && anyFile)
        {
            // Every file on disk is damaged: start again from the shipped cache.
            Log.Warning("server cache: every cache file is damaged; starting from the shipped cache");
            NukeLocalCache();
            // The second pass runs with allowReset false, so it cannot start a third. This ends
            // the recursion even if a damaged file could not be deleted.
            if (allowReset)
                LoadCache(allowReset: false);
            return;
        }
        graph ??= ReadShipped();
        if (graph is not null)
            Apply(graph);
    }

    /// <summary>gz + FILE_TO_LOAD (or 1), then the next number; null when both fail.</summary>
    private CacheSerializer? ReadCompressedFile(ref bool anyFile)
    {
        var prefs = m_server.Prefs;
        int stored = prefs.GetInt(PREF_FILE_TO_LOAD, -1);
        if (stored != -1)
        {
            m_fileToLoad = stored;
            prefs.SetInt(PREF_FILE_TO_LOAD, -1);
        }
        // Checked before reading, because ReadFile returns null both for a missing and for an
        // unreadable file, and only the second is damage.
        bool firstExisted = File.Exists(FolderPath(FILE_GZ_PREFIX + m_fileToLoad));
        var graph = ReadFile(FILE_GZ_PREFIX + m_fileToLoad, compressed: true, ref anyFile);
        if (graph is not null)
            return graph;
        if (m_fileToLoad == 1 && firstExisted)
            m_newestGenerationDamaged = true;
        // With the default 1, a missing or damaged gz1 leads to gz2. A stored preference of 2
        // leads to gz2 and then gz3, a name WriteFile does not produce.
        m_fileToLoad++;
        return ReadFile(FILE_GZ_PREFIX + m_fileToLoad, compressed: true, ref anyFile);
    }

    /// <summary>
    /// Null means missing or unreadable; anyFile tells the caller which, as it is set once the file
    /// is known to exist and before anything can fail. Read errors, refused access and bad data are
    /// logged here and do not reach the caller.
    /// </summary>
    private CacheSerializer? ReadFile(string name, bool compressed, ref bool anyFile)
    {
        string path = FolderPath(name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            anyFile = true;
            // The limit is 32 * 1024 * 1024 = 33554432 bytes, and a file of exactly that size is
            // still read. The exception is caught just below, so an oversized file is handled like
            // a damaged one. The size tested is that on disk, before decompression.
            if (info.Length > MAX_FILE_BYTES)
                throw new InvalidDataException($"{info.Length} bytes");
            byte[] bytes = File.ReadAllBytes(path);
            return CacheSerializer.Deserialize(compressed ? CacheSerializer.Decompress(bytes) : bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"server cache: {name} cannot be read ({e.Message})");
            return null;
        }
    }

    private static CacheSerializer? ReadShipped()
    {
        byte[]? bytes = Resources.LoadBytes(RESOURCE_SERIALIZED, SERIALIZED_EXTENSION);
        if (bytes is null)
            return null;
        try
        {
            return CacheSerializer.Deserialize(CacheSerializer.Decompress(bytes));
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"server cache: the shipped cache cannot be read ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Objects go in first, so the cache already holds this graph's documents when AfterRead runs
    /// on the handlers, which are built from ids. Requests are only collected here; LoadCache
    /// queues them after the journal has been replayed.
    /// </summary>
    private void Apply(CacheSerializer graph)
    {
        foreach (var record in graph.cacheObjects)
            if (ToDocument(record) is { } doc)
                Replace(record.Id, doc);
        foreach (var (_, request) in graph.localCache)
            m_savedOnLoad.Add(request);
        foreach (var h in graph.cacheRequests)
        {
            var handler = new ResponseObjectHandler(this, h.CreationTime, h.CreationKey, h.Order, h.HitIds, h.HelperIds);
            handler.AfterRead();
            // The mark is set again after every load, otherwise an answer would survive one
            // restart and be missing from the next file.
            handler.SetWriteToDisk(true);
            m_requestCache[h.Key] = handler;
        }
    }

    /// <summary>
    /// Returns null for a type name the factory gives no document for, or for content that is not a
    /// JSON object. Callers skip such a record, so one bad entry does not spoil the load. The text
    /// is decoded only when the record has no ready table.
    /// </summary>
    private static ServerObjectDocument? ToDocument(CacheSerializer.ObjectRecord record)
    {
        if (ServerObjectFactory.CreateInstance(record.TypeName) is not ServerObjectDocument doc)
            return null;
        if ((record.Table ?? VMCore.JSON.JsonDecode(record.Json)) is not Dictionary<string, object?> table)
            return null;
        doc.ParseResponse(table, true);
        doc.isTempObject = record.IsTempObject;
        return doc;
    }

    /// <summary>
    /// An error is passed on with its request through SavedRequestFailed; with no handler set
    /// there, it is dropped.
    /// </summary>
    private void QueueSaved(Request request) =>
        m_server.QueueRequest(request, null, error => m_server.SavedRequestFailed?.Invoke(request, error), static _ => { }, null, 0, -1);

    /// <summary>The JSON cache: "orvex_cache.txt" in the data folder, or the shipped one.</summary>
    private void LoadJsonCache()
    {
        string? text = null;
        string path = FolderPath(FILE_JSON);
        try
        {
            // An oversized file leaves text null, just as a missing or unreadable one does, and
            // the shipped text is used.
            if (File.Exists(path) && new FileInfo(path).Length <= MAX_FILE_BYTES)
                text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"server cache: {FILE_JSON} cannot be read ({e.Message})");
        }
        text ??= Resources.LoadText(RESOURCE_JSON, TEXT_EXTENSION);
        if (string.IsNullOrEmpty(text) || VMCore.JSON.JsonDecode(text) is not Dictionary<string, object?> root)
            return;

        if (root.GetValueOrDefault("cached_objects") is Dictionary<string, object?> objects)
        {
            foreach (var (id, value) in objects)
            {
                // An id already in memory is left alone, so this cache only fills gaps.
                if (value is not Dictionary<string, object?> table || m_cachedObjects.ContainsKey(id))
                    continue;
                if (ServerObjectFactory.CreateInstance(table.GetValueOrDefault("object_type") as string) is not ServerObjectDocument doc)
                    continue;
                doc.ParseResponse(table, true);
                Replace(id, doc);
            }
        }
        if (root.GetValueOrDefault("cached_queue") is Dictionary<string, object?> queue)
        {
            foreach (var value in queue.Values)
            {
                if (value is not Dictionary<string, object?> saved)
                    continue;
                // A saved request without a method becomes a GET. The UTC offset is not read from
                // the file but taken from the server object at load time.
                var request = new Request
                {
                    method = saved.GetValueOrDefault("method") as string ?? "GET",
                    endpoint = saved.GetValueOrDefault("endpoint") as string,
                    uriObject = saved.GetValueOrDefault("uri_object") as string,
                    action = saved.GetValueOrDefault("action") as string,
                    requestHash = saved.GetValueOrDefault("request_hash") as string,
                    retryRequestFromDisk = true,
                    utcOffset = m_server.GetUTCOffset(),
                };
                if (saved.GetValueOrDefault("request_data") is Dictionary<string, object?> data)
                {
                    request.requestData.args = data.GetValueOrDefault("args") as Dictionary<string, object?> ?? [];
                    // The decoded number may be a long or an int. Any other value, or none, leaves
                    // the time the new request already has.
                    request.requestData.time = data.GetValueOrDefault("time") switch { long l => l, int i => i, _ => request.requestData.time };
                    request.requestData.uri = data.GetValueOrDefault("uri") as string;
                }
                m_savedOnLoad.Add(request);
            }
        }
        if (root.GetValueOrDefault("cached_requests") is Dictionary<string, object?> requests)
        {
            foreach (var (key, value) in requests)
            {
                if (value is not Dictionary<string, object?> table || ResponseObjectHandler.FromJsonTable(table, this) is not { } handler)
                    continue;
                handler.SetWriteToDisk(true);
                m_requestCache[key] = handler;
            }
        }
    }

    /// <summary>Start-up load after an application update.</summary>
    public void CleanAndLoadCache(IReadOnlyCollection<string> objectTypesToKeep, IReadOnlyList<string> diffsToApplyForFrozen)
    {
        // With requests frozen, the existing cache is loaded in full and the diffs are applied
        // over it in list order, so a later version has the last word on an object.
        // objectTypesToKeep is not used on this path.
        if (m_server.GetRequestsFrozen())
        {
            LoadCache();
            foreach (string version in diffsToApplyForFrozen)
                ApplyDiff(version);
            WriteOutSerializeCache(false);
            return;
        }

        var kept = new Dictionary<string, ServerObjectDocument>(StringComparer.Ordinal);
        // Requests not yet sent are the player's data, not cached answers: an update keeps them too.
        var keptRequests = new List<Request>();
        bool anyFile = false;
        // The bz file comes first, so for an id found in both, the gz document replaces it in
        // kept. Requests from both files are gathered. All this must be read before NukeLocalCache
        // deletes the files.
        foreach (var graph in new[] { ReadFile(FILE_BZ, compressed: true, ref anyFile), ReadCompressedFile(ref anyFile) })
        {
            if (graph is null)
                continue;
            foreach (var record in graph.cacheObjects)
                if (ToDocument(record) is { } doc && doc.objectType is { } type && objectTypesToKeep.Contains(type))
                    kept[record.Id] = doc;
            keptRequests.AddRange(graph.localCache.Select(r => r.Request));
        }
        NukeLocalCache();
        LoadCache(keptRequests);
        // Done after the load, so that kept documents win over shipped ones with the same id.
        foreach (var (id, doc) in kept)
            Replace(id, doc);
        WriteOutSerializeCache(false);
    }

    /// <summary>Resource name of a version's diff: dots become underscores, since resource paths are plain segments.</summary>
    public static string DiffResourceName(string version) => RESOURCE_DIFFS + version.Trim().Replace('.', '_');

    public void ApplyDiff(string version)
    {
        string? text = Resources.LoadText(DiffResourceName(version), TEXT_EXTENSION);
        if (string.IsNullOrEmpty(text) || VMCore.JSON.JsonDecode(text) is not Dictionary<string, object?> root
            || root.GetValueOrDefault("cached_objects") is not Dictionary<string, object?> objects)
            return;
        foreach (var (id, value) in objects)
        {
            if (id.Length == 0 || value is not Dictionary<string, object?> table)
                continue;
            if (GetObject(id) is { } item)
            {
                // Parsed into the document already held, so references to it stay valid and the
                // item keeps its creation time and important flag. Only ids not yet cached need an
                // object_type, as a new document has to be created for them.
                item.objectData.ParseResponse(table, true);
                continue;
            }
            if (ServerObjectFactory.CreateInstance(table.GetValueOrDefault("object_type") as string) is ServerObjectDocument doc)
            {
                doc.ParseResponse(table, true);
                Replace(id, doc);
            }
        }
    }

    // ---- writing -----------------------------------------------------------------------------------------

    private const string TEMP_SUFFIX = ".tmp";

    /// <summary>Builds the graph of what is marked for disk (main thread).</summary>
    public CacheSerializer BuildSerializer()
    {
        var graph = new CacheSerializer();
        int n = 0;
        foreach (var item in m_server.GetRequestQueue().Values)
            if (item.request.retryRequestFromDisk && item.IsPending)
                graph.localCache.Add(new CacheSerializer.RequestRecord(SAVED_REQUEST_PREFIX + n++, item.request));
        foreach (var (key, handler) in m_requestCache)
        {
            if (!handler.ShouldWriteToDisk())
                continue;
            handler.PrepareForWrite();
            graph.cacheRequests.Add(new CacheSerializer.HandlerRecord(key, handler.GetCreationTime(), handler.GetCreationKey(),
                [.. handler.GetOrder()], [.. handler.m_serializableHitObjectIDs], [.. handler.m_serializableHelperObjectIDs]));
        }
        foreach (var (id, item) in m_cachedObjects)
        {
            var doc = item.objectData;
            if (!doc.ShouldWriteToDisk() || ServerObjectFactory.GetObjectType(doc.GetType()) is not { } typeName)
                continue;
            if (VMCore.JSON.JsonEncode(doc.GenerateHashTable(false)) is not { } json)
                continue;
            graph.cacheObjects.Add(new CacheSerializer.ObjectRecord(id, typeName, doc.isTempObject, json));
        }
        return graph;
    }

    /// <summary>Writes the cache file. Not threaded: a failure is reported; threaded: serialised on a worker.</summary>
    public bool WriteOutSerializeCache(bool threaded)
    {
        var graph = BuildSerializer();
        if (threaded)
        {
            m_pendingWrite = Task.Factory.StartNew(() => WriteFile(graph, out _), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            return true;
        }
        bool ok = WriteFile(graph, out bool olderMoved);
        // The file now holds every pending request. (A threaded write's graph may miss one queued meanwhile,
        // so the journal stays until a write on this thread.)
        if (ok)
            m_journal.Rotate(olderMoved);
        if (!ok)
        {
            Log.Error($"WriteOutSerializeCache failed, vendorID: {m_server.VendorId()}, playerID: {m_server.AuthDetails.authPlayerId}");
            Log.Exception(new IOException("WriteOutSerializeCache"), "non-fatal");
        }
        return ok;
    }

    /// <summary>
    /// The new file is completed under a temporary name before gz1 or gz2 is touched. If the
    /// process stops between the two moves, gz1 is missing but gz2 holds the previous state, and
    /// the loader goes on to it. olderMoved can be true although the method returns false, when the
    /// second move fails, so check the result first.
    /// </summary>
    private bool WriteFile(CacheSerializer graph, out bool olderMoved)
    {
        olderMoved = false;
        lock (m_cacheWriteLock)
        {
            byte[] file;
            try
            {
                file = CacheSerializer.Compress(graph.Serialize());
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or OutOfMemoryException)
            {
                Log.Error("Failed to serialize. Reason: " + e.Message);
                return false;
            }
            string gz1 = FolderPath(FILE_GZ1);
            string gz2 = FolderPath(FILE_GZ2);
            string temp = gz1 + TEMP_SUFFIX;
            try
            {
                Directory.CreateDirectory(m_server.DataFolderPath);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(file);
                    // Forces the content to disk before the renames, so that gz1 is not replaced
                    // by a file whose data was still in a buffer.
                    stream.Flush(flushToDisk: true);
                }
                // A gz1 that failed to load must not push the intact gz2 out.
                if (File.Exists(gz1) && !m_newestGenerationDamaged)
                {
                    File.Move(gz1, gz2, overwrite: true);
                    olderMoved = true;
                }
                // Also overwrites a damaged gz1 that was not moved away. In that case gz2 keeps
                // its older state and olderMoved stays false, which WriteOutSerializeCache passes
                // on to the journal.
                File.Move(temp, gz1, overwrite: true);
                m_newestGenerationDamaged = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Failed to serialize. Reason: " + e.Message);
                TryDelete(temp);
                return false;
            }
        }
    }

    /// <summary>
    /// Best effort: I/O and access errors are logged and swallowed, so clean-up neither stops
    /// NukeLocalCache half-way nor turns a failed write into an exception. A file that does not
    /// exist is no error for File.Delete.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"server cache: cannot delete {Path.GetFileName(path)} ({e.Message})");
        }
    }
}
