using VMServer.Requests;

namespace VMServer.Server;

/// <summary>The arguments of a request; its table form is {"args", "time", "uri"}.</summary>
public class RequestData
{
    public Dictionary<string, object?> args = [];
    public long time = VMCore.TimeUtils.GetEpochTimeMs();
    public string? uri;
    /// <summary>The raw body of an external request; the cache key is computed over it when set.</summary>
    public string? argsString;

    public Dictionary<string, object?> GetTable() => new() { ["args"] = args, ["time"] = time, ["uri"] = uri };

    public string GetJson() => VMCore.JSON.JsonEncode(GetTable()) ?? "";
}

/// <summary>One backend call, built by the feature that needs it.</summary>
public class Request
{
    public string method = "GET";
    public string? endpoint;
    public string? uriObject;
    public string? action;
    public string? requestHash;
    public string? urlOverride;
    public long utcOffset;
    public RequestData requestData = new();
    public bool saveRequestOnExit;
    public bool forceDoRequest;
    public Dictionary<string, object?>? unAuthPayload;
    public string[]? cacheObjectIDs;
    public bool requireCacheDependencies = true;
    public CacheSearchCriteria? hitCacheSearch;
    public CacheSearchCriteria[]? helperCacheSearch;
    public bool cacheToDisk;
    public bool doHeadRequest;
    public long cachedTimestamp;
    public bool retryRequestFromDisk;
    public bool ignoreFrozenRequestsFlag;

    public bool IsExternal => !string.IsNullOrEmpty(urlOverride);
}

public enum QueueStatus
{
    NEW_REQUEST = 0,
    IN_PROGRESS = 1,
    CANCELED = 2,
    TIMEOUT = 3,
    ERROR = 4,
    REPEAT = 5,
    FINISHED = 6,
    REFRESH = 7,
}

public sealed class ProgressDetail
{
    public string? status;
    public float completion;
    public Dictionary<string, object?>? partialData;
}

/// <summary>One caller's callbacks on a queue item.</summary>
public sealed class QueueCallbacks
{
    public Action<ProgressDetail>? progress;
    public Action<ResponseObjectHandler?>? finished;
    public Action<Dictionary<string, object?>>? error;
    public Action<ResponseObjectHandler>? cache;
    public string? group;
}

/// <summary>One entry of the request queue.</summary>
public sealed class QueueItem
{
    public long creationTimeStamp = VMCore.TimeUtils.GetEpochTimeMs();
    public QueueStatus status = QueueStatus.NEW_REQUEST;
    public string uri = "";
    public Request request = new();
    public ServerObjectBase? dependantObject;
    public float responseTimeout;
    public long cacheTimeout;
    public int timeoutRetryCount;
    public bool showPopupForErrors;
    public string cacheKey = "";
    public Dictionary<string, object?>? options;
    public bool ditchRequestIfCanceled;
    public int numRetries;
    public List<QueueCallbacks> callbacks = [];
    public Platform.Core.Routine? timeoutRoutine;

    public bool IsPending => status is not (QueueStatus.FINISHED or QueueStatus.ERROR or QueueStatus.CANCELED or QueueStatus.TIMEOUT);
}

/// <summary>The common options every feature's request builder adds.</summary>
public class BaseOptions
{
    public int limit = 1000;
    public string? sortBy = "new";
    public int hitsSize = -1;
    public int orderSize = -1;
    public string? queryText;
    public string? filterBy;
    public int cacheTimeOut;
    public string? requestGroupId;
    public bool ditchRequestIfCanceled;

    public virtual void UpdateArgs(Dictionary<string, object?> args)
    {
        args["limit"] = limit;
        if (!string.IsNullOrEmpty(sortBy))
            args["sort_by"] = sortBy;
        if (hitsSize >= 0)
            args["hits_size"] = hitsSize;
        if (orderSize >= 0)
            args["order_size"] = orderSize;
        if (!string.IsNullOrEmpty(queryText))
            args["query_text"] = queryText;
        if (!string.IsNullOrEmpty(filterBy))
            args["filter_by"] = filterBy;
    }
}

/// <summary>A search of the cache: documents of a class (or a subclass) whose JSON form has the given texts.</summary>
public sealed class CacheSearchCriteria
{
    public Type type = typeof(ServerObjectDocument);
    public Dictionary<string, string> fieldData = [];
    public bool includeInServerResponse;
}

/// <summary>A cached server object with its importance and the local time it was stored.</summary>
public sealed class CacheItem
{
    public ServerObjectDocument objectData;
    public bool isImportant;
    public long createdTime;

    public CacheItem(ServerObjectDocument objectData, long createdTime)
    {
        this.objectData = objectData;
        this.createdTime = createdTime;
    }
}
