using Platform.Core;
using VMCore;
using VMCore.SaveData;
using VMCore.Services;
using VMGameSettings;

namespace VMAnalytics.Records;

/// <summary>
/// The typed-record pipeline: adds the common fields, keeps open records until they are closed, and hands every
/// finished record to its providers (the event-collection service when the settings enable it, and the debug one).
/// </summary>
public class AnalyticsManager : IAnalyticsManager
{
    public const string PREF_RECORDANALYTICS = "prefs_recordAnalytics";
    public const long SESSION_REUSE_MS = 120001;
    public const string REWARD_AD_OFFERED = "reward_ad_offered";

    // Kept per engine (tests start many); the process copy serves code that runs without one.
    private sealed class SessionState
    {
        public string sessionId = "";
        public long previousStart;
        public long previousEnd;
    }

    private static readonly SessionState s_processSession = new();

    private static SessionState Session => Engine.Current?.Scoped<SessionState>() ?? s_processSession;

    public static string SESSION_ID
    {
        get => Session.sessionId;
        set => Session.sessionId = value;
    }

    public static long PREVIOUS_SESSION_START_TIME
    {
        get => Session.previousStart;
        set => Session.previousStart = value;
    }

    public static long PREVIOUS_SESSION_END_TIME
    {
        get => Session.previousEnd;
        set => Session.previousEnd = value;
    }

    // Typed records wait here, then in pages on disk, until a settings document switches the collection on.
    public const string HELD_PREFS_KEY = "num_held_record_pages";
    public const string HELD_SAVE_FILE = "cached_records_";
    public const int MAX_HELD_RECORDS = 1000;
    public const int MAX_HELD_PAGES = 100;

    private readonly List<BaseProvider> m_providersList = [];
    private readonly List<object?> m_heldRecords = [];
    private readonly AnalyticLocalStorage m_heldPages = new(HELD_PREFS_KEY, HELD_SAVE_FILE) { MaxPages = MAX_HELD_PAGES };
    private Engine? m_engine;
    private bool m_subscribed;
    private bool m_installPending;
    private AnalyticsTicker? m_ticker;
    private long m_nextFlush;
    private readonly Dictionary<Type, OpenSchema> m_openSchemas = [];
    private readonly Dictionary<int, OpenSchema> m_openKeySchemas = [];
    private int m_openSchemaKeyIndex;

    public IReadOnlyList<BaseProvider> Providers => m_providersList;

    public DebugProvider? Debug { get; private set; }

    public FirehoseProvider? Firehose { get; private set; }

    public int OpenRecordCount => m_openSchemas.Count + m_openKeySchemas.Count;

    /// <summary>Records waiting in memory for the collection service (more may wait on disk).</summary>
    public int HeldCount => m_heldRecords.Count;

    public void Initialize(string? userId)
    {
        m_engine = Engine.Current;
        TryGenerateNewSessionID(false);
        TryRegisterFirehose();
        RegisterProvider(Debug = new DebugProvider());
        if (!m_subscribed)
        {
            m_subscribed = true;
            GameSettingsEvents.GameSettingsUpdated += GameSettingsEvents_GameSettingsUpdated;
        }
        TrySendPlayerInstallEvent();
        m_ticker ??= AnalyticsTicker.Create("AnalyticsManager", Tick);
        m_nextFlush = TimeUtils.GetEpochTimeMs() + AnalyticsHandler.FLUSH_INTERVAL_MS;
    }

    /// <summary>
    /// Finished records held in memory reach disk (a page, or the request queue's journal) at least once a flush
    /// interval, and failed collection bodies go out again when their back-off allows. Open records stay open.
    /// </summary>
    private void Tick()
    {
        if (Engine.Current != m_engine)
            return;
        long now = TimeUtils.GetEpochTimeMs();
        if (now >= m_nextFlush)
        {
            m_nextFlush = now + AnalyticsHandler.FLUSH_INTERVAL_MS;
            WriteHeldRecords();
            Firehose?.Flush();
        }
        Firehose?.ResendIfDue(now);
    }

    /// <summary>Stops listening to the settings (the process ends, or a test engine goes away).</summary>
    public void Shutdown()
    {
        GameSettingsEvents.GameSettingsUpdated -= GameSettingsEvents_GameSettingsUpdated;
        m_subscribed = false;
        if (m_ticker is not null && m_ticker)
            Platform.Scenes.GameObject.Destroy(m_ticker.GameObject);
        m_ticker = null;
    }

    public void RegisterProvider(BaseProvider provider) => m_providersList.Add(provider);

    private void GameSettingsEvents_GameSettingsUpdated()
    {
        // Another engine's settings (tests run many) are not ours.
        if (Engine.Current == m_engine)
            TryRegisterFirehose();
    }

    /// <summary>
    /// The collection provider joins once a document switches it on, at start-up or with any later document (the
    /// shipped one may not, the backend's does), and takes every record held until then.
    /// </summary>
    private void TryRegisterFirehose()
    {
        if (Firehose is not null || Umbrella.GameSettings?.GetGameSettings()?.firehoseSettings is not { enabled: true })
            return;
        RegisterProvider(Firehose = new FirehoseProvider { Flushed = RecordsLeft });
        var held = new List<Dictionary<string, object?>>();
        foreach ((List<object?> records, _) in m_heldPages.TakePages())
            held.AddRange(records.OfType<Dictionary<string, object?>>());
        held.AddRange(m_heldRecords.OfType<Dictionary<string, object?>>());
        m_heldRecords.Clear();
        Firehose.Take(held);
    }

    private void Hold(BaseSchema record)
    {
        if (m_heldRecords.Count >= MAX_HELD_RECORDS)
            return;
        m_heldRecords.Add(record.GetDataHastable());
        if (m_heldRecords.Count == MAX_HELD_RECORDS)
            Log.Warning($"analytics: {MAX_HELD_RECORDS} typed records wait for the collection service; later ones are not kept");
    }

    /// <summary>Writes the held records as a page (at the flush points, like the named-event pages).</summary>
    private void WriteHeldRecords()
    {
        if (m_heldRecords.Count == 0)
            return;
        if (m_heldPages.SaveEvents([.. m_heldRecords]))
            RecordsLeft(m_heldRecords.OfType<Dictionary<string, object?>>());
        m_heldRecords.Clear();
    }

    /// <summary>Keeps the session id across a short absence (under two minutes); otherwise starts a new one.</summary>
    public void TryGenerateNewSessionID(bool fromPauseEvent)
    {
        long now = TimeUtils.GetEpochTimeMs();
        bool keep = !string.IsNullOrEmpty(SESSION_ID)
            && (PREVIOUS_SESSION_START_TIME != 0 || PREVIOUS_SESSION_END_TIME != 0)
            && PREVIOUS_SESSION_END_TIME >= PREVIOUS_SESSION_START_TIME
            && now - PREVIOUS_SESSION_END_TIME < SESSION_REUSE_MS;
        if (!keep)
        {
            string vendorId = Umbrella.Core?.GetString(BucketDevice.VENDOR_ID, "") ?? "";
            SESSION_ID = Encryption.CalculateMD5Hash(vendorId + now.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        PREVIOUS_SESSION_START_TIME = now;
        if (!fromPauseEvent)
            PREVIOUS_SESSION_END_TIME = now;
    }

    public string GetGameSessionID() => SESSION_ID;

    /// <summary>The first launch's install record; its flag is set once the record is queued or kept on disk.</summary>
    public void TrySendPlayerInstallEvent()
    {
        if (Umbrella.Core is not { } core || core.GetBool(BucketAnalytics.SENT_PLAYER_INSTALL_EVENT, false))
            return;
        m_installPending = true;
        LogEvent(new PlayerInstallSchema());
    }

    // A batch that left memory for the request queue or a page on disk (or was dropped outside the live environment).
    private void RecordsLeft(IEnumerable<Dictionary<string, object?>> batch)
    {
        if (!m_installPending || !batch.Any(r => r.GetValueOrDefault("event_info_type") as string == PlayerInstallSchema.EVENT_NAME))
            return;
        m_installPending = false;
        Umbrella.Core?.SetBool(BucketAnalytics.SENT_PLAYER_INSTALL_EVENT, true);
    }

    public void AddInstantEvent(BaseSchema record) => LogEvent(record);

    public void LogEvent(BaseSchema record)
    {
        if (record.CarriesDeviceIdentifiers && !AnalyticsConsent.TrackingAllowed)
        {
            Log.Info($"analytics: {record.EventName} carries device identifiers and tracking is not allowed; not recorded");
            return;
        }
        if (Firehose is null)
            Hold(record);
        foreach (BaseProvider provider in m_providersList.ToArray())
        {
            try
            {
                provider.LogEvent(record);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Analytics record provider " + provider.GetType().Name);
            }
        }
    }

    public void AddOpenEvent(OpenSchema record)
    {
        record.SetAsNewInstance();
        m_openSchemas[record.GetType()] = record;
    }

    /// <summary>Opens a record under the next key; −1 (and nothing stored) when that key is taken.</summary>
    public int AddOpenEventWithKey(OpenSchema record)
    {
        record.SetAsNewInstance();
        int key = m_openSchemaKeyIndex;
        if (m_openKeySchemas.ContainsKey(key))
            return -1;
        m_openKeySchemas[key] = record;
        m_openSchemaKeyIndex++;
        return key;
    }

    public T? GetOpenEvent<T>() where T : OpenSchema => m_openSchemas.GetValueOrDefault(typeof(T)) as T;

    public T? GetOpenOrJoinEvent<T>() where T : OpenSchema => GetOpenEvent<T>();

    public T? GetOpenEventWithKey<T>(int key) where T : OpenSchema => m_openKeySchemas.GetValueOrDefault(key) as T;

    public T? GetOpenOrJoinEventWithKey<T>(int key) where T : OpenSchema => GetOpenEventWithKey<T>(key);

    public void CloseOpenEvent<T>() where T : OpenSchema
    {
        if (m_openSchemas.Remove(typeof(T), out OpenSchema? record))
            LogEvent(record);
    }

    public void CloseOpenEventWithKey<T>(int key) where T : OpenSchema
    {
        if (m_openKeySchemas.TryGetValue(key, out OpenSchema? record) && record is T)
        {
            m_openKeySchemas.Remove(key);
            LogEvent(record);
        }
    }

    public void CloseAnyOpenEvents()
    {
        var records = m_openSchemas.Values.Concat(m_openKeySchemas.Values).ToList();
        m_openSchemas.Clear();
        m_openKeySchemas.Clear();
        foreach (OpenSchema record in records)
            LogEvent(record);
    }

    public void FlushSession()
    {
        CloseAnyOpenEvents();
        WriteHeldRecords();
        foreach (BaseProvider provider in m_providersList.ToArray())
        {
            try
            {
                provider.FlushSession();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Analytics record provider flush");
            }
        }
    }

    public void AppSuspendHasBegun(bool suspend)
    {
        foreach (BaseProvider provider in m_providersList)
            provider.AppSuspendHasBegun(suspend);
    }

    public void DoOnApplicationPause(bool paused)
    {
        if (paused)
        {
            PREVIOUS_SESSION_END_TIME = TimeUtils.GetEpochTimeMs();
            SessionEndEvent();
            FlushSession();
        }
        else
        {
            TryGenerateNewSessionID(true);
            SessionStartEvent();
        }
    }

    /// <summary>Flushes, and waits for the pages being written: the process ends next.</summary>
    public void DoOnApplicationQuit()
    {
        FlushSession();
        AnalyticLocalStorage.WaitForWrites();
    }

    public void SessionStartEvent() => LogEvent(new SessionSchema(SessionSchema.STARTED));

    public void SessionEndEvent() => LogEvent(new SessionSchema(SessionSchema.ENDED));

    public void HandleSessionIDEnd() => PREVIOUS_SESSION_END_TIME = TimeUtils.GetEpochTimeMs();

    public void IncreaseRewardAdOfferedCount()
    {
        GenericEvent? record = m_openSchemas.GetValueOrDefault(typeof(GenericEvent)) as GenericEvent;
        if (record is null || record.EventName != REWARD_AD_OFFERED)
        {
            record = new GenericEvent(REWARD_AD_OFFERED);
            AddOpenEvent(record);
        }
        int count = record.GetDataDictionary().GetValueOrDefault("generic_int_0") is int n ? n : 0;
        record.SetIntParam(0, count + 1);
    }

    public void AddGameLoadedEvent(long loadTimeMs, int bootCount) => LogEvent(new GameLoadedSchema(loadTimeMs, bootCount));

    public void SendGenericEvent(string eventName, IReadOnlyList<int> intParams, IReadOnlyList<string?> stringParams)
    {
        var record = new GenericEvent(eventName);
        int key = AddOpenEventWithKey(record);
        if (key < 0)
            return;
        for (int i = 0; i < intParams.Count; i++)
            record.SetIntParam(i, intParams[i]);
        for (int i = 0; i < stringParams.Count; i++)
        {
            if (!string.IsNullOrEmpty(stringParams[i]))
                record.SetStringParam(i, stringParams[i]);
        }
        CloseOpenEventWithKey<GenericEvent>(key);
    }
}
