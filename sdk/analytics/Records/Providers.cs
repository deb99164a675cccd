using System.Text;
using Platform.Core;
using Platform.Device;
using Platform.Http;
using Platform.Scenes;
using VMCore;
using VMCore.SaveData;
using VMGameSettings;

namespace VMAnalytics.Records;

/// <summary>A destination of typed records.</summary>
public abstract class BaseProvider
{
    public virtual void StartSession()
    {
    }

    public virtual void FlushSession()
    {
    }

    protected virtual void LogEventInternal(BaseSchema record)
    {
    }

    public virtual void AppSuspendHasBegun(bool suspend)
    {
    }

    public void LogEvent(BaseSchema record) => LogEventInternal(record);
}

/// <summary>Records kept in save data by older builds; this one only reads and clears them.</summary>
public class AnalyticProviderLocalStorage
{
    private int m_numPages;

    public AnalyticProviderLocalStorage()
    {
        m_numPages = Math.Max(0, Umbrella.Core?.GetInt(BucketAnalyticsProviderLocalStorage.ITEM_COUNT, 0) ?? 0);
    }

    public int NumPages => m_numPages;

    /// <summary>Every stored record that reads back as a table; the store is empty afterwards.</summary>
    public List<Dictionary<string, object?>> TakeAll()
    {
        var records = new List<Dictionary<string, object?>>();
        for (int i = 0; i < m_numPages; i++)
        {
            string index = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (JsonSerializer.JsonDecode(Umbrella.Core?.GetString(BucketAnalyticsProviderLocalStorage.ITEM_JSON, "", index)) is Dictionary<string, object?> record)
                records.Add(record);
            Umbrella.Core?.DeleteKey(BucketAnalyticsProviderLocalStorage.ITEM_JSON, index);
        }
        if (m_numPages > 0)
            Umbrella.Core?.SetInt(BucketAnalyticsProviderLocalStorage.ITEM_COUNT, 0);
        m_numPages = 0;
        return records;
    }
}

/// <summary>Batches typed records and posts them, as concatenated JSON, to the event-collection service.</summary>
public class FirehoseProvider : BaseProvider
{
    public const string CACHE_KEY = "FirehoseAnalyticsProviderCache";
    public const string ENDPOINTS_RESOURCE = "Configs/analytics";

    // Bodies the collection did not take, kept to go out again byte for byte: it recognises a repeat by its bytes.
    public const string FAILED_PREFS_KEY = "num_failed_record_pages";
    public const string FAILED_SAVE_FILE = "failed_records_";
    public const int MAX_FAILED_PAGES = 500;

    private readonly AnalyticProviderLocalStorage m_localStorage;
    private readonly List<Dictionary<string, object?>> m_eventCache = [];
    private bool m_suspendHasBegun;

    public FirehoseProvider()
    {
        m_localStorage = new AnalyticProviderLocalStorage();
        if (Engine.Current is not null)
        {
            var go = new GameObject("FirehoseProvider");
            GameObject.DontDestroyOnLoad(go);
        }
        // Bodies an earlier run kept go out at the first look.
        if (FailedPages().NumPages > 0)
            Resend.Kept(TimeUtils.GetEpochTimeMs(), failed: false);
    }

    public static AnalyticLocalStorage FailedPages() => new(FAILED_PREFS_KEY, FAILED_SAVE_FILE) { MaxPages = MAX_FAILED_PAGES, DropOldest = true };

    private sealed class ResendHolder
    {
        public readonly ResendSchedule resend = new();
    }

    private static readonly ResendSchedule s_processResend = new();

    /// <summary>When failed bodies go out again (one per engine: tests start many).</summary>
    public static ResendSchedule Resend => Engine.Current is { } engine ? engine.Scoped<ResendHolder>().resend : s_processResend;

    /// <summary>The build's two collection addresses (prototype and test), a setting of the build, not of the code.</summary>
    public static (string prototype, string test) BuiltInEndpoints { get; } = LoadEndpoints();

    public const string BACKEND_COLLECT_PATH = "collect";

    /// <summary>
    /// Where records go: the settings' address; else, for a backend given on the command line, that backend's own
    /// collection; else the build's test address; else the collection of the build's live backend. Records are
    /// sent only in the live environment, so the live base URL is the backend the game talks to then.
    /// </summary>
    public static string CollectionAddress(string? configured, bool backendGiven, string liveBaseUrl, string builtIn)
    {
        if (!string.IsNullOrEmpty(configured))
            return configured;
        string backendCollect = liveBaseUrl.Length > 0 ? liveBaseUrl + BACKEND_COLLECT_PATH : "";
        if (backendGiven)
            return backendCollect;
        return builtIn.Length > 0 ? builtIn : backendCollect;
    }

    private static (string, string) LoadEndpoints()
    {
        var table = JsonSerializer.JsonDecode(Platform.Content.Resources.LoadText(ENDPOINTS_RESOURCE, ".json")) as Dictionary<string, object?>;
        return (table?.GetValueOrDefault("firehosePrototypeEndpoint") as string ?? "",
            table?.GetValueOrDefault("firehoseTestEndpoint") as string ?? "");
    }

    public int CachedCount => m_eventCache.Count;

    /// <summary>Records logged before this provider joined go out at once, ahead of any later ones.</summary>
    public void Take(List<Dictionary<string, object?>> records)
    {
        m_eventCache.InsertRange(0, records);
        Flush();
    }

    public override void AppSuspendHasBegun(bool suspend) => m_suspendHasBegun = suspend;

    // A pause or quit holds back per-record sending; the session's last batch still has to leave then.
    public override void FlushSession() => Flush();

    protected override void LogEventInternal(BaseSchema record)
    {
        m_eventCache.Add(record.GetDataHastable());
        if (m_suspendHasBegun)
            return;
        FirehoseSettings? settings = Umbrella.GameSettings?.GetGameSettings()?.firehoseSettings;
        if (settings is null || m_eventCache.Count >= settings.countToSend)
            Flush();
    }

    /// <summary>Told of every batch that left the cache, sent or (outside the live environment) dropped.</summary>
    public Action<List<Dictionary<string, object?>>>? Flushed { get; init; }

    /// <summary>Sends the cache (live environment only) and empties it either way.</summary>
    public void Flush()
    {
        if (m_eventCache.Count == 0)
            return;
        var records = new List<Dictionary<string, object?>>(m_eventCache);
        m_eventCache.Clear();
        if (Umbrella.Server?.Server?.IsCurrentEnvironmentLive() == true)
            Send([.. records]);
        Flushed?.Invoke(records);
    }

    private void Send(List<Dictionary<string, object?>> records)
    {
        records.AddRange(m_localStorage.TakeAll());
        string playerId = BaseSchema.CurrentPlayerId();
        var body = new StringBuilder();
        foreach (Dictionary<string, object?> record in records)
        {
            if (record.GetValueOrDefault("game_player_id") is not string { Length: > 0 })
                record["game_player_id"] = playerId;
            body.Append(JsonSerializer.JsonEncode(record));
        }
        string? configured = Umbrella.GameSettings?.GetGameSettings()?.firehoseSettings?.apiEndPoint;
        string url = CollectionAddress(configured, BackendEndpoint.IsOverridden, BackendEndpoint.LiveBaseUrl, BuiltInEndpoints.test);
        if (string.IsNullOrEmpty(url))
            return;
        ServerAnalytics.SentLog.Add($"collect: {records.Count} records");
        SendBody(url, body.ToString(), inRound: false);
    }

    private static void SendBody(string url, string body, bool inRound)
    {
        ResendSchedule resend = Resend;
        if (inRound)
            resend.Started();
        ServerAnalytics.Dispatch(new AnalyticsRequest
        {
            method = "POST",
            urlOverride = url,
            rawBody = body,
            saveRequestOnExit = true,
            forceDoRequest = true,
            retryRequestFromDisk = true,
            ignoreFrozenRequestsFlag = true,
            error = error =>
            {
                if (inRound)
                    resend.Ended();
                EventErrorCallback(body, error);
            },
            finished = () =>
            {
                if (inRound)
                    resend.Ended();
                resend.Delivered(TimeUtils.GetEpochTimeMs());
            },
        });
    }

    /// <summary>Sends the kept bodies again, each as it was, when their back-off time has come.</summary>
    public void ResendIfDue(long now)
    {
        if (!Resend.IsDue(now) || Umbrella.Server?.Server?.IsCurrentEnvironmentLive() != true)
            return;
        string? configured = Umbrella.GameSettings?.GetGameSettings()?.firehoseSettings?.apiEndPoint;
        string url = CollectionAddress(configured, BackendEndpoint.IsOverridden, BackendEndpoint.LiveBaseUrl, BuiltInEndpoints.test);
        if (string.IsNullOrEmpty(url))
            return;
        Resend.Begin();
        foreach (string body in FailedPages().TakeBodies())
            SendBody(url, body, inRound: true);
    }

    private static void EventErrorCallback(string body, Dictionary<string, object?> error)
    {
        object code = error.GetValueOrDefault("code") ?? -2;
        string vendorId = Umbrella.Core?.GetString(BucketDevice.VENDOR_ID, "") ?? "";
        string text = "EventErrorCallback statusCode: " + code + ", vendorID: " + vendorId;
        CrashReporter.Log(text);
        CrashReporter.LogException(new InvalidOperationException(text));
        KeepFailedBody(body, error);
    }

    /// <summary>
    /// Keeps a body the collection did not take, to go out again on the back-off. A refusal of the body itself (a
    /// 4xx other than timeout and too-many-requests) would come back the same every time, so that body is dropped.
    /// </summary>
    public static void KeepFailedBody(string body, Dictionary<string, object?> error)
    {
        int code = error.GetValueOrDefault("code") is int c ? c : -2;
        if (code is >= 400 and < 500 and not (408 or 425 or 429))
        {
            Log.Error($"analytics: the collection refused a batch of typed records (code {code}); it is dropped");
            return;
        }
        Log.Warning($"analytics: a batch of typed records failed (code {code}); kept to send again");
        if (FailedPages().SaveBody(body))
            Resend.Kept(TimeUtils.GetEpochTimeMs());
    }
}

/// <summary>Keeps every record it is given and announces it (tests and the debug overlay listen).</summary>
public class DebugProvider : BaseProvider
{
    // Only the newest records are kept, so a long session does not grow without bound.
    public const int MAX_KEPT = 256;

    private readonly List<Dictionary<string, object?>> m_eventList = [];

    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action<Dictionary<string, object?>>? DebugAnalyticSent;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event Action<Dictionary<string, object?>>? DebugAnalyticSent
    {
        add => Platform.Core.Handlers.Add(ref Lists.DebugAnalyticSent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.DebugAnalyticSent, value);
    }

    public IReadOnlyList<Dictionary<string, object?>> EventList => m_eventList;

    protected override void LogEventInternal(BaseSchema record)
    {
        Dictionary<string, object?> table = record.GetDataHastable();
        m_eventList.Add(table);
        if (m_eventList.Count > MAX_KEPT)
            m_eventList.RemoveAt(0);
        AnalyticsDebugLog.Records.Add(record.EventName);
        Lists.DebugAnalyticSent?.Invoke(table);
    }
}
