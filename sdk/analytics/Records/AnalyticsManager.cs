using Platform.Core;
using VMCore;
using VMCore.SaveData;
using VMCore.Services;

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

    private readonly List<BaseProvider> m_providersList = [];
    private readonly Dictionary<Type, OpenSchema> m_openSchemas = [];
    private readonly Dictionary<int, OpenSchema> m_openKeySchemas = [];
    private int m_openSchemaKeyIndex;

    public IReadOnlyList<BaseProvider> Providers => m_providersList;

    public DebugProvider? Debug { get; private set; }

    public FirehoseProvider? Firehose { get; private set; }

    public int OpenRecordCount => m_openSchemas.Count + m_openKeySchemas.Count;

    public void Initialize(string? userId)
    {
        TryGenerateNewSessionID(false);
        if (Umbrella.GameSettings?.GetGameSettings()?.firehoseSettings is { enabled: true })
            RegisterProvider(Firehose = new FirehoseProvider());
        RegisterProvider(Debug = new DebugProvider());
        TrySendPlayerInstallEvent();
    }

    public void RegisterProvider(BaseProvider provider) => m_providersList.Add(provider);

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

    public void TrySendPlayerInstallEvent()
    {
        if (Umbrella.Core is not { } core || core.GetBool(BucketAnalytics.SENT_PLAYER_INSTALL_EVENT, false))
            return;
        LogEvent(new PlayerInstallSchema());
        core.SetBool(BucketAnalytics.SENT_PLAYER_INSTALL_EVENT, true);
    }

    public void AddInstantEvent(BaseSchema record) => LogEvent(record);

    public void LogEvent(BaseSchema record)
    {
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

    public void DoOnApplicationQuit() => FlushSession();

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
