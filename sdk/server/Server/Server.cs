using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Content;
using Platform.Core;
using Platform.Http;
using Platform.Scenes;
using Platform.Storage;
using VMServer.Player;
using VMServer.Requests;

namespace VMServer.Server;

/// <summary>
/// The one client of the backend: a persistent queue of signed requests, answered from the cache when it can,
/// de-duplicated, retried, steered by the backend's control codes. External requests (a full URL of their own)
/// ride the same queue without envelope, signature or control codes.
/// </summary>
public sealed class Server : VMCore.Services.IServer
{
    public const int NO_CODE_RETURNED = -1;
    public const int NOTHING = 0;
    public const int REQUEST_SUCCESS = 200;
    public const int CREATE_SUCCESS = 201;
    public const int PROCESSING = 202;
    public const int UPDATE_SUCCESS = 203;
    public const int AUTH_SUCCESS = 205;
    public const int UNAUTHORIZED = 401;
    public const int FORBIDDEN = 403;
    public const int NOT_FOUND = 404;
    public const int CONFLICT = 409;
    public const int LIVE_REDIRECT_ERROR = 421;
    public const int TOO_MANY_REQUESTS = 429;
    public const int LOCKED = 423;
    public const int FAILED_DEPENDENCY = 424;
    public const int VERSION_ERROR = 426;
    public const int SOFT_SERVER_MAINTENANCE = 428;
    public const int MAINTENANCE_ERROR = 503;
    public const int REQUEST_TIMEOUT = -100;
    public const int NETWORK_LOSS = -101;
    public const int MAX_RETRIES = 2;
    public const float QUEUE_REFRESH_TIME = 0.5f;
    public const float PROCESSING_PAUSE_SECONDS = 30f;

    // Maintenance answers (503, 428) pause the queue for a growing, jittered time and then send again: the
    // backend answers 503 whenever its database blips, and a pause for the rest of the process would lose the
    // session's requests to it.
    public const double BACKOFF_FIRST_SECONDS = 1.0;
    public const double BACKOFF_MAX_SECONDS = 60.0;

    // A Retry-After beyond this is taken as this: a hostile or broken answer must not silence the game for days.
    public const double MAX_RETRY_AFTER_SECONDS = 3600.0;

    public const string GAME_ID = "spinform";
    // The backend contract knows the mobile editions only; the desktop build speaks as the Android edition,
    // whose settings and store links it shares, so the service needs no edition of its own for it.
    public const string GAME_EDITION_ID = "android";
    public const string PREF_ENVIRONMENT = "currentServerEnviroment";
    public const string PREF_INSTALLED_ON_VERSION = "installed_on_version_key";
    public const string RESOURCE_DIFF_VERSIONS = ServerCache.RESOURCE_DIFF_VERSIONS;

    private readonly List<string> m_objectTypesToKeepInCache = [];
    private readonly Dictionary<string, QueueItem> m_requestQueue = new(StringComparer.Ordinal);
    private bool m_queueActive;
    private string m_baseURI = "";
    private readonly ServerCache m_serverCache;
    private bool m_hasInternet = true;
    private bool m_queuePaused;
    private long m_lastServerTimeOffset;
    private bool m_isNewVersion;
    private bool m_isNewInstallation;
    private ServerEnviromentID m_currentEnviroment;
    private readonly AuthDetails m_authDetails;
    private ServerInterface? m_delegate;
    private bool m_forceUpgradeShown;
    private readonly IHttpTransport m_transport;
    private ServerRoutineRunner? m_runner;
    private int m_processingPauseId;
    private bool m_stoppedForGood;
    private bool m_backingOff;
    private int m_backoffAttempts;
    private int m_responsesInHand;

    /// <param name="prefs">preferences store (the process-wide one when null)</param>
    /// <param name="credentials">credential store for the two secrets (the process-wide one when null)</param>
    /// <param name="dataFolder">folder of the cache files (the data folder when null)</param>
    /// <param name="transport">HTTP transport (the shared desktop one when null)</param>
    public Server(Prefs? prefs = null, CredentialStore? credentials = null, string? dataFolder = null, IHttpTransport? transport = null)
    {
        Prefs = prefs ?? Prefs.Current;
        DataFolderPath = dataFolder ?? DataFolder.Root;
        m_transport = transport ?? HttpTransport.Shared;
        m_authDetails = new AuthDetails(Prefs, credentials ?? CredentialStore.Current);
        m_serverCache = new ServerCache(this);
    }

    public Prefs Prefs { get; }

    public string DataFolderPath { get; }

    /// <summary>The vendor id for crash-report lines; the player handler plugs it in.</summary>
    public Func<string>? VendorIdSource { get; set; }

    /// <summary>
    /// Told when a request restored from disk fails: the callbacks of the process that queued it are gone, so
    /// its sender decides here whether the request is kept.
    /// </summary>
    public Action<Request, Dictionary<string, object?>>? SavedRequestFailed { get; set; }

    /// <summary>Stores the details of a created player before any other callback of the creation answer.</summary>
    public Action<ResponseObjectHandler>? NewPlayerDetailsHandler { get; private set; }

    public AuthDetails AuthDetails => m_authDetails;

    public string BaseURI => m_baseURI;

    public ServerEnviromentID CurrentEnvironment => m_currentEnviroment;

    public bool IsQueuePaused => m_queuePaused;

    public bool HasInternet => m_hasInternet;

    public bool IsNewInstallation => m_isNewInstallation;

    public ServerInterface? Delegate => m_delegate;

    /// <summary>The random source of the back-off's jitter (tests use a seeded one).</summary>
    public Random BackoffRandom { get; set; } = Random.Shared;

    /// <summary>Answers that arrived and are still being decoded or handled.</summary>
    public int ResponsesInHand => m_responsesInHand;

    public IReadOnlyList<string> ObjectTypesToKeepInCache => m_objectTypesToKeepInCache;

    internal string VendorId() => VendorIdSource?.Invoke() ?? "";

    // ---- start-up ------------------------------------------------------------------------------------------

    public void Initialise(ServerInterface? del)
    {
        m_delegate = del;

        int env = Prefs.GetInt(PREF_ENVIRONMENT, 0);
        if (env == 0)
        {
            env = (int)ServerEnviromentID.LIVE;
            Prefs.SetInt(PREF_ENVIRONMENT, env);
        }
        SetEnvironment((ServerEnviromentID)env);

        m_authDetails.Load();
        if (m_authDetails.authPlayerId.Length > 0 && m_authDetails.authCreationKey.Length == 0)
        {
            // Without its key no request of this player can be signed, and every one would get 401 for ever:
            // the player handler makes a new player instead.
            Log.Warning("server: the signing key of the stored player is lost; a new player will be created");
            m_authDetails.authPlayerId = "";
            m_authDetails.Save();
        }
        if (string.IsNullOrEmpty(m_authDetails.authInstallId))
        {
            m_authDetails.authInstallId = NewInstallId();
            m_authDetails.authGameEditionId = GAME_EDITION_ID;
            m_authDetails.Save();
        }

        m_delegate?.RegisterServerObjects();
        RegisterSdkObjectTypes();

        m_queueActive = true;
        m_runner = ServerRoutineRunner.Create();
        HTTPResponseCallbackDispatcher.Ensure();
        m_runner.StartRoutine(QueueRoutine());

        m_objectTypesToKeepInCache.Add("base_inventory");
        m_objectTypesToKeepInCache.Add("bank");

        InitialiseCache();

        NewPlayerDetailsHandler = handler =>
        {
            m_authDetails.authPlayerId = handler.GetObjectId() ?? "";
            m_authDetails.authCreationKey = handler.GetCreationKey() ?? "";
            m_authDetails.ReloadResourceVariant();
            m_authDetails.Save();
        };
    }

    private void SetEnvironment(ServerEnviromentID env)
    {
        m_currentEnviroment = env;
        m_baseURI = env == ServerEnviromentID.LIVE ? BackendEndpoint.LiveBaseUrl : BackendEndpoint.TestBaseUrl;
    }

    private static string NewInstallId()
    {
        string key = VMCore.TimeUtils.GetEpochTimeMs().ToString(CultureInfo.InvariantCulture);
        string message = ((long)(Random.Shared.NextDouble() * 1e8)).ToString(CultureInfo.InvariantCulture);
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(message)));
    }

    internal static void RegisterSdkObjectTypes()
    {
        ServerObjectFactory.RegisterType<Player.Player>("player");
        ServerObjectFactory.RegisterType<VMGameSettings.GameSettings>(VMGameSettings.GameSettings.OBJECT_TYPE);
        foreach (string name in new[]
        {
            "bank", "currency", "inventory_item", "base_inventory", "inventory_group", "inventory_item_category",
            "item_rarity", "mutation_history_data", "cross_promotion_ad", "cross_promotion_location", "xpromo_struct",
            "xpromo_creative", "gdpr_consent_record",
        })
            ServerObjectFactory.RegisterType<UntypedServerDocument>(name);
    }

    private void InitialiseCache()
    {
        string version = VMCore.EmbededVersion.Version;
        string stored = m_authDetails.authGameEditionVersion;
        if (stored == version)
        {
            m_serverCache.LoadCache();
            return;
        }
        m_isNewInstallation = string.IsNullOrEmpty(stored);
        if (m_isNewInstallation)
            Prefs.SetString(PREF_INSTALLED_ON_VERSION, version);
        else if (!Prefs.HasKey(PREF_INSTALLED_ON_VERSION))
            Prefs.SetString(PREF_INSTALLED_ON_VERSION, stored);

        var diffs = new List<string>();
        if (!m_isNewInstallation && m_authDetails.freezeRequests)
            diffs = DiffsNewerThan(stored, Resources.LoadText(RESOURCE_DIFF_VERSIONS));
        m_isNewVersion = true;
        m_serverCache.CleanAndLoadCache(m_objectTypesToKeepInCache, diffs);
        m_authDetails.authGameEditionVersion = version;
        m_authDetails.Save();
    }

    /// <summary>The listed versions (one a line) greater than <paramref name="oldVersion"/>, in list order.</summary>
    public static List<string> DiffsNewerThan(string oldVersion, string? versionList)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(versionList))
            return result;
        foreach (string line in versionList.Split('\n'))
        {
            string v = line.Trim();
            if (v.Length > 0 && CompareVersions(v, oldVersion) > 0)
                result.Add(v);
        }
        return result;
    }

    /// <summary>Dotted version numbers compared part by part; a missing part counts as 0, a non-number as -1.</summary>
    public static int CompareVersions(string a, string b)
    {
        string[] pa = a.Split('.'), pb = b.Split('.');
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            long x = i < pa.Length ? ParsePart(pa[i]) : 0;
            long y = i < pb.Length ? ParsePart(pb[i]) : 0;
            if (x != y)
                return x.CompareTo(y);
        }
        return 0;
    }

    private static long ParsePart(string part) =>
        long.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;

    // ---- public operations ---------------------------------------------------------------------------------

    public void RegisterProjectServerObject<T>(string objectTypeName) where T : ServerObjectBase, new() =>
        ServerObjectFactory.RegisterType<T>(objectTypeName);

    public long GetServerAdjustedEpochTimeMills() => VMCore.TimeUtils.GetEpochTimeMs() + m_lastServerTimeOffset;

    public long GetUTCOffset() => m_lastServerTimeOffset;

    public void PauseQueue() => m_queuePaused = true;

    public void UnPauseQueue() => m_queuePaused = false;

    public void FlushQueue() => QueueCheck();

    public bool GetRequestsFrozen() => m_authDetails.freezeRequests;

    public bool IsCurrentEnvironmentLive() => m_currentEnviroment == ServerEnviromentID.LIVE;

    public bool CanReachBackend() => BackendEndpoint.IsReachable(m_baseURI);

    public AuthDetails GetAuthPlayer() => m_authDetails;

    public bool IsNewVersion() => m_isNewVersion;

    public IReadOnlyDictionary<string, QueueItem> GetRequestQueue() => m_requestQueue;

    public ServerCache GetServerCache() => m_serverCache;

    public bool WriteOutCache(bool threaded) => m_serverCache.WriteOutSerializeCache(threaded);

    public void WriteOutCache() => m_serverCache.WriteOutSerializeCache(false);

    public string GetPlayerID() => m_authDetails.authPlayerId;

    public string GetInstallID() => m_authDetails.authInstallId;

    public void ClearCache() => m_serverCache.Clear();

    public void NukeLocalCache() => m_serverCache.NukeLocalCache();

    public ServerObjectDocument? GetObjectFromCache(string key)
    {
        var doc = m_serverCache.GetObject(key)?.objectData;
        doc?.Populate();
        return doc;
    }

    public void RemoveServerObject(ServerObjectDocument document) => m_serverCache.RemoveObject(document.GetObjectID());

    public void SetCacheItemImportant(string key, bool isImportant) => m_serverCache.SetCacheItemImportant(key, isImportant);

    public void DoOnApplicationPause(bool pause)
    {
        if (!pause)
            return;
        WriteOutCache(false);
        QueueCheck();
    }

    public void DoOnApplicationQuit()
    {
    }

    // ---- wire format ---------------------------------------------------------------------------------------

    public string BuildUrl(Request request)
    {
        var url = new StringBuilder(m_baseURI).Append(request.endpoint);
        if (!string.IsNullOrEmpty(request.uriObject))
            url.Append('/').Append(request.uriObject);
        if (!string.IsNullOrEmpty(request.action))
            url.Append('/').Append(request.action);
        return url.ToString();
    }

    /// <summary>
    /// The envelope for a request sent to <paramref name="url"/>. The signature is computed over the exact
    /// request_data text of this envelope whenever a creation key exists, so a rebuilt request_data (a new
    /// base URL after a 421) never goes out with the hash of the old one.
    /// </summary>
    public Dictionary<string, object?> BuildEnvelope(Request request, string url)
    {
        request.requestData.uri = url;
        string requestData = request.requestData.GetJson();
        var envelope = new Dictionary<string, object?>
        {
            ["install_id"] = m_authDetails.authInstallId,
            ["game_id"] = GAME_ID,
            ["game_edition_id"] = m_authDetails.authGameEditionId,
            ["game_edition_version"] = VMCore.EmbededVersion.Version,
            ["auth_resource_variant"] = m_authDetails.authResourceVariant,
            ["utc_offset"] = request.utcOffset,
            ["request_data"] = requestData,
        };
        if (!string.IsNullOrEmpty(m_authDetails.authCreationKey))
            request.requestHash = Sign(m_authDetails.authCreationKey, requestData);
        if (!string.IsNullOrEmpty(request.requestHash))
            envelope["request_data_hash"] = request.requestHash;
        if (!string.IsNullOrEmpty(m_authDetails.authPlayerId))
            envelope["auth_player_id"] = m_authDetails.authPlayerId;
        if (request.unAuthPayload is not null)
            foreach (var (key, value) in request.unAuthPayload)
                envelope[key] = value;
        return envelope;
    }

    public static string Sign(string creationKey, string requestData) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(creationKey), Encoding.ASCII.GetBytes(requestData)));

    public static string BuildQuery(Dictionary<string, object?> envelope)
    {
        var query = new StringBuilder();
        foreach (var (key, value) in envelope)
        {
            query.Append(query.Length == 0 ? '?' : '&');
            string text = value switch
            {
                null => "null",
                string s => s,
                _ => VMCore.JSON.JsonEncode(value) ?? "",
            };
            query.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(text));
        }
        return query.ToString();
    }

    /// <summary>Base64 of HMAC-SHA256 keyed with the URL over the raw body or the arguments' JSON; empty for no text.</summary>
    public static string CacheKey(string url, Request request)
    {
        string text = request.requestData.argsString ?? VMCore.JSON.JsonEncode(request.requestData.args) ?? "";
        if (text.Length == 0)
            return "";
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(url), Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The cache key a request is queued under from here.</summary>
    internal string CacheKeyOf(Request request) => CacheKey(request.IsExternal ? request.urlOverride! : BuildUrl(request), request);

    // ---- queueing ------------------------------------------------------------------------------------------

    public string QueueRequest(Request request, string? groupId, Action<Dictionary<string, object?>>? errorCallback,
        Action<ResponseObjectHandler?>? finishedCallback, Action<ResponseObjectHandler>? cacheCallback, long cacheTimeout, float responseTimeout)
    {
        request.utcOffset = m_lastServerTimeOffset;
        bool maySend = request.forceDoRequest || !string.IsNullOrEmpty(m_authDetails.authPlayerId);
        string url = request.IsExternal ? request.urlOverride! : BuildUrl(request);
        var item = new QueueItem
        {
            uri = url,
            request = request,
            responseTimeout = responseTimeout,
            cacheTimeout = cacheTimeout,
            cacheKey = CacheKey(url, request),
        };
        item.callbacks.Add(new QueueCallbacks { finished = finishedCallback, error = errorCallback, cache = cacheCallback, group = groupId });

        bool frozenForThis = GetRequestsFrozen() && !request.ignoreFrozenRequestsFlag;
        if (!request.IsExternal && m_serverCache.GetCachedObjectHandler(item) is { } cached)
        {
            request.cachedTimestamp = cached.GetCreationTime();
            cached.SetWriteToDisk(request.cacheToDisk);
            cached.SetObjectsAsImportant(request.cacheToDisk);
            bool fresh = GetServerAdjustedEpochTimeMills() - cached.GetCreationTime() < cacheTimeout || frozenForThis;
            foreach (var callbacks in item.callbacks)
            {
                if (fresh)
                {
                    callbacks.finished?.Invoke(cached);
                    continue;
                }
                try
                {
                    callbacks.cache?.Invoke(cached);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "cache callback");
                }
            }
            if (fresh)
            {
                item.status = QueueStatus.FINISHED;
                return item.cacheKey;
            }
        }

        if (!maySend || frozenForThis)
            return item.cacheKey;

        if (m_requestQueue.TryGetValue(item.cacheKey, out var existing) && existing.IsPending)
        {
            existing.callbacks.AddRange(item.callbacks);
        }
        else
        {
            m_requestQueue[item.cacheKey] = item;
            if (request.retryRequestFromDisk)
                m_serverCache.JournalQueued(item);
        }
        return item.cacheKey;
    }

    private IEnumerator QueueRoutine()
    {
        while (m_queueActive)
        {
            yield return new WaitForSecondsRealtime(QUEUE_REFRESH_TIME);
            QueueCheck();
        }
    }

    private void QueueCheck()
    {
        m_hasInternet = BackendEndpoint.IsReachable(m_baseURI);
        if (!m_hasInternet || m_queuePaused || m_requestQueue.Count == 0)
            return;
        bool allDone = true;
        foreach (var item in m_requestQueue.Values.ToList())
        {
            if (item.status is QueueStatus.NEW_REQUEST or QueueStatus.REPEAT or QueueStatus.REFRESH)
            {
                allDone = false;
                try
                {
                    Send(item);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "sending a request");
                }
            }
            else if (item.status == QueueStatus.IN_PROGRESS)
            {
                allDone = false;
            }
        }
        if (allDone)
            m_requestQueue.Clear();
    }

    private void Send(QueueItem item)
    {
        var request = item.request;
        bool external = request.IsExternal;
        string method = request.doHeadRequest ? "HEAD" : request.method;
        byte[]? body = null;
        string url;
        if (external)
        {
            url = request.urlOverride!;
            if (method is not ("GET" or "HEAD"))
                body = Encoding.UTF8.GetBytes(request.requestData.argsString ?? VMCore.JSON.JsonEncode(request.requestData.args) ?? "{}");
        }
        else
        {
            url = BuildUrl(request);
            var envelope = BuildEnvelope(request, url);
            if (request.method == "GET")
            {
                url += BuildQuery(envelope);
            }
            else
            {
                if (!string.IsNullOrEmpty(m_authDetails.authPlayerId))
                    url += "?auth_player_id=" + Uri.EscapeDataString(m_authDetails.authPlayerId);
                if (method != "HEAD")
                    body = Encoding.UTF8.GetBytes(request.requestData.argsString ?? VMCore.JSON.JsonEncode(envelope) ?? "{}");
            }
        }
        item.uri = url;
        item.status = QueueStatus.IN_PROGRESS;
        if (item.responseTimeout > 0 && m_runner is not null)
            item.timeoutRoutine = m_runner.StartRoutine(TimeoutRoutine(item));
        m_transport.Send(new HttpRequestData { Method = method, Url = url, Body = body }, result =>
        {
            if (m_runner is not null && m_runner)
                m_runner.StartRoutine(Counted(external ? ExternalResponseRoutine(item, result) : ResponseRoutine(item, result)));
        });
    }

    private IEnumerator Counted(IEnumerator routine)
    {
        m_responsesInHand++;
        try
        {
            while (routine.MoveNext())
                yield return routine.Current;
        }
        finally
        {
            m_responsesInHand--;
        }
    }

    private IEnumerator TimeoutRoutine(QueueItem item)
    {
        yield return new WaitForSecondsRealtime(item.responseTimeout);
        if (item.status != QueueStatus.IN_PROGRESS)
            yield break;
        Settle(item, QueueStatus.TIMEOUT);
        foreach (var callbacks in item.callbacks.ToList())
            callbacks.error?.Invoke(ErrorTable(REQUEST_TIMEOUT, "Max specified timeout reached"));
    }

    // ---- answers -------------------------------------------------------------------------------------------

    private static bool IsSuccess(int code) => code is REQUEST_SUCCESS or CREATE_SUCCESS or UPDATE_SUCCESS or AUTH_SUCCESS;

    private bool Arrived(QueueItem item)
    {
        // A late answer to an item that timed out is dropped.
        if (item.timeoutRoutine is { } timeout)
        {
            m_runner?.StopRoutine(timeout);
            item.timeoutRoutine = null;
        }
        return item.status == QueueStatus.IN_PROGRESS;
    }

    private IEnumerator ExternalResponseRoutine(QueueItem item, HttpResult? result)
    {
        if (!Arrived(item))
            yield break;
        if (result is null || (result.StatusCode == 0 && result.Body.Length == 0))
        {
            Retry(item, false);
            yield break;
        }
        if (IsSuccess(result.StatusCode))
        {
            Settle(item, QueueStatus.FINISHED);
            foreach (var callbacks in item.callbacks.ToList())
            {
                try
                {
                    callbacks.finished?.Invoke(null);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "finished callback");
                }
            }
            yield break;
        }
        HandleError(item, new Dictionary<string, object?> { ["code"] = result.StatusCode });
    }

    private IEnumerator ResponseRoutine(QueueItem item, HttpResult? result)
    {
        if (!Arrived(item))
            yield break;
        if (m_queuePaused)
        {
            Retry(item, true);
            yield break;
        }
        if (result is not null && KnownStatusCheck(item, result))
            yield break;
        if (result is null)
        {
            Retry(item, false);
            yield break;
        }

        string text = result.Text;
        var outer = Task.Run(() => VMCore.JSON.JsonDecode(text));
        yield return new WaitUntil(() => outer.IsCompleted);
        if (outer.Result is not Dictionary<string, object?> decoded)
        {
            HandleError(item, ErrorTable(result.StatusCode, result.Error ?? "OK"));
            yield break;
        }
        if (decoded.TryGetValue("message", out _) && decoded.GetValueOrDefault("status") is int errorStatus)
        {
            HandleError(item, ErrorTable(errorStatus, decoded["message"] as string ?? ""));
            yield break;
        }

        string? inner = decoded.GetValueOrDefault("response") as string;
        var innerTask = Task.Run(() => VMCore.JSON.JsonDecode(inner));
        yield return new WaitUntil(() => innerTask.IsCompleted);
        if (innerTask.Result is not Dictionary<string, object?> response
            || response.GetValueOrDefault("status") is not Dictionary<string, object?> status
            || response.GetValueOrDefault("resources") is not Dictionary<string, object?> resources)
        {
            // Left in progress, the item would hold the queue open for the life of the process and its
            // callers would never hear back: report it as a failed answer instead.
            HandleError(item, ErrorTable(result.StatusCode, "Malformed response"));
            yield break;
        }

        switch (response.GetValueOrDefault("time"))
        {
            case long time:
                m_lastServerTimeOffset = time - VMCore.TimeUtils.GetEpochTimeMs();
                break;
            case int time:
                m_lastServerTimeOffset = time - VMCore.TimeUtils.GetEpochTimeMs();
                break;
        }
        if (status.GetValueOrDefault("code") is not int code)
            status["code"] = code = NO_CODE_RETURNED;

        if (IsSuccess(code))
        {
            m_backoffAttempts = 0;
            Settle(item, QueueStatus.FINISHED);
            m_authDetails.freezeRequests = resources.GetValueOrDefault(ResponseObjectHandler.EXTRA_DATA) is Dictionary<string, object?> extra
                && extra.ContainsKey("freeze_requests");
            if (m_authDetails.freezeRequests && !item.request.ignoreFrozenRequestsFlag)
                yield break;
            if (item.dependantObject?.GetObjectID() is { } dependant)
                m_serverCache.RemoveObject(dependant);
            var handler = m_serverCache.CreateObjectHandler(resources, item);
            if (item.request.hitCacheSearch is { includeInServerResponse: true })
                handler.SearchCache(item.request.hitCacheSearch, item.request.helperCacheSearch);
            foreach (var callbacks in item.callbacks.ToList())
            {
                try
                {
                    callbacks.finished?.Invoke(handler);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "finished callback");
                }
            }
            yield break;
        }
        if (code != NOTHING)
        {
            var error = ErrorTable(code, status.GetValueOrDefault("message") as string ?? "");
            error["resources"] = resources;
            HandleError(item, error);
        }
    }

    /// <summary>The control codes; true when the response was handled here.</summary>
    private bool KnownStatusCheck(QueueItem item, HttpResult result)
    {
        if (result.Body.Length == 0 && result.StatusCode == 0)
        {
            // No answer at all (connection refused, dropped, timed out): try again, without limit.
            Retry(item, true);
            return true;
        }
        switch (result.StatusCode)
        {
            case PROCESSING:
                if (m_stoppedForGood)
                {
                    Retry(item, true);
                    return true;
                }
                m_queuePaused = true;
                m_backingOff = false;
                m_runner?.StartRoutine(LiftPauseAfter(PROCESSING_PAUSE_SECONDS, ++m_processingPauseId));
                Retry(item, true);
                return true;
            case LIVE_REDIRECT_ERROR:
                var next = m_currentEnviroment switch
                {
                    ServerEnviromentID.LIVE => ServerEnviromentID.UAT,
                    ServerEnviromentID.UAT => ServerEnviromentID.STAGING,
                    _ => m_currentEnviroment,
                };
                // For this session only: the answer is not signed, and a stored step down would send every
                // later run to a backend that drops the typed records.
                SetEnvironment(next);
                Retry(item, true);
                return true;
            case VERSION_ERROR:
                StopForGood();
                ShowForceUpgrade();
                return true;
            case MAINTENANCE_ERROR:
            case SOFT_SERVER_MAINTENANCE:
                BackOff(null);
                Retry(item, true);
                return true;
            case TOO_MANY_REQUESTS:
                BackOff(result.RetryAfter);
                Retry(item, true);
                return true;
            case LOCKED:
                StopForGood();
                return true;
            default:
                return false;
        }
    }

    private void StopForGood()
    {
        m_queuePaused = true;
        m_stoppedForGood = true;
        // A later 202 or back-off timer must not lift this pause.
        m_processingPauseId++;
    }

    /// <summary>
    /// Pauses the queue for the time the backend asked for, or else for the next step of the back-off. Answers
    /// to requests already in flight when the pause began join it rather than lengthening it.
    /// </summary>
    private void BackOff(TimeSpan? asked)
    {
        if (m_stoppedForGood || (m_queuePaused && m_backingOff))
            return;
        double seconds = asked is { } wait
            ? Math.Clamp(wait.TotalSeconds, 0.0, MAX_RETRY_AFTER_SECONDS)
            : BackoffSeconds(m_backoffAttempts++, BackoffRandom.NextDouble());
        m_queuePaused = true;
        m_backingOff = true;
        m_runner?.StartRoutine(LiftPauseAfter((float)seconds, ++m_processingPauseId));
    }

    /// <summary>The pause after <paramref name="attempt"/> earlier ones in a row: doubling up to the cap, then jittered down by up to half.</summary>
    public static double BackoffSeconds(int attempt, double random)
    {
        double full = Math.Min(BACKOFF_MAX_SECONDS, BACKOFF_FIRST_SECONDS * Math.Pow(2, Math.Clamp(attempt, 0, 30)));
        return full * (0.5 + 0.5 * Math.Clamp(random, 0.0, 1.0));
    }

    private IEnumerator LiftPauseAfter(float seconds, int pauseId)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (pauseId == m_processingPauseId && !m_stoppedForGood)
        {
            m_queuePaused = false;
            m_backingOff = false;
        }
    }

    private void ShowForceUpgrade()
    {
        // The queue stays paused for the rest of the process, so one pop-up says it all.
        if (m_forceUpgradeShown || m_delegate is null || !m_delegate || m_delegate.GetForceUpgradePopUp() is not { } template)
            return;
        m_forceUpgradeShown = VMCore.UI.PopUpBase.ShowPopup<UI.PopupForceUpgrade>(template, null) is not null;
    }

    private void Retry(QueueItem item, bool forced)
    {
        if (forced || item.numRetries < MAX_RETRIES || item.dependantObject is not null)
        {
            item.status = QueueStatus.REPEAT;
            item.numRetries++;
            return;
        }
        HandleError(item, ErrorTable(NETWORK_LOSS, "Max retries exceeded"));
    }

    private void HandleError(QueueItem item, Dictionary<string, object?> error)
    {
        Settle(item, QueueStatus.ERROR);
        foreach (var callbacks in item.callbacks.ToList())
            callbacks.error?.Invoke(error);
    }

    /// <summary>Ends an item's life in the queue; a request kept on disk is marked as not to be sent again.</summary>
    private void Settle(QueueItem item, QueueStatus status)
    {
        item.status = status;
        if (item.request.retryRequestFromDisk)
            m_serverCache.JournalSettled(item);
    }

    private static Dictionary<string, object?> ErrorTable(int code, string status) => new() { ["code"] = code, ["status"] = status };

    /// <summary>Stops the queue routine (end of the process, or a test's end).</summary>
    public void Shutdown()
    {
        m_queueActive = false;
        m_serverCache.Journal.Close();
        if (m_runner is not null && m_runner)
            GameObject.Destroy(m_runner.GameObject);
    }
}

/// <summary>The scene object the server's routines run on; kept alive across scene loads.</summary>
public sealed class ServerRoutineRunner : Behaviour
{
    public const string OBJECT_NAME = "VMServer";

    internal static ServerRoutineRunner Create()
    {
        var go = new GameObject(OBJECT_NAME);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<ServerRoutineRunner>();
    }
}
