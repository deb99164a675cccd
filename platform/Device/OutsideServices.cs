using Platform.Core;

namespace Platform.Device;

// The outside services a phone build reaches through their own client libraries. A desktop has none of them, so
// each adapter records what it was asked and sends nothing anywhere; tests and the debug overlay read the records.
// The records belong to the running engine, so hosts side by side keep their own.

/// <summary>The social network's app-events client.</summary>
public static class FacebookAppEvents
{
    private sealed class Record
    {
        public readonly RecentList<(string name, IReadOnlyDictionary<string, object>? parameters)> logged = new();
        public bool initialized;
        public int activateCount;
    }

    private static Record S => Engine.Ambient<Record>();

    public static bool IsInitialized => S.initialized;

    public static int ActivateCount => S.activateCount;

    public static IReadOnlyList<(string name, IReadOnlyDictionary<string, object>? parameters)> Logged => S.logged;

    /// <summary>Initialises the client; the callback runs at once, as the desktop client has nothing to wait for.</summary>
    public static void Init(Action? initialised)
    {
        S.initialized = true;
        initialised?.Invoke();
    }

    public static void ActivateApp() => S.activateCount++;

    public static void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) =>
        S.logged.Add((name, parameters is null ? null : new Dictionary<string, object>(parameters)));

    public static void Reset()
    {
        var s = S;
        s.initialized = false;
        s.activateCount = 0;
        s.logged.Clear();
    }
}

/// <summary>The crash reporter's client: dependency check, log lines and non-fatal exception reports.</summary>
public static class CrashReporter
{
    public enum DependencyStatus
    {
        AVAILABLE = 0,
        UNAVAILABLE_OTHER = 1,
    }

    private sealed class Record
    {
        public readonly RecentList<string> lines = new();
        public readonly RecentList<Exception> exceptions = new();
        public bool hasDefaultApp;
    }

    private static Record S => Engine.Ambient<Record>();

    public static IReadOnlyList<string> Lines => S.lines;

    public static IReadOnlyList<Exception> Exceptions => S.exceptions;

    public static bool HasDefaultApp => S.hasDefaultApp;

    public static void CheckAndFixDependencies(Action<DependencyStatus> done) => done(DependencyStatus.AVAILABLE);

    public static void FetchDefaultApp() => S.hasDefaultApp = true;

    public static void Log(string line) => S.lines.Add(line);

    public static void LogException(Exception exception) => S.exceptions.Add(exception);

    public static void Reset()
    {
        var s = S;
        s.lines.Clear();
        s.exceptions.Clear();
        s.hasDefaultApp = false;
    }
}

/// <summary>The attribution service's client: one instance per API key, told to connect.</summary>
public sealed class AttributionClient
{
    private sealed class Instances
    {
        public readonly Dictionary<string, AttributionClient> byKey = [];
    }

    private static Dictionary<string, AttributionClient> s_instances => Engine.Ambient<Instances>().byKey;

    private AttributionClient()
    {
    }

    public int ConnectCount { get; private set; }

    /// <summary>How many instances were asked for; the keys themselves are not kept where anything could show them.</summary>
    public static int InstanceCount => s_instances.Count;

    public static AttributionClient GetInstance(string apiKey)
    {
        if (!s_instances.TryGetValue(apiKey, out AttributionClient? client))
            s_instances[apiKey] = client = new AttributionClient();
        return client;
    }

    public void Connect() => ConnectCount++;

    public static void Reset() => s_instances.Clear();
}

/// <summary>The platform's own usage analytics: its switches and its per-launch session number.</summary>
public static class PlatformAnalytics
{
    private sealed class Switches
    {
        public bool analyticsEnabled = true;
        public bool deviceStatsEnabled = true;
        public bool limitUserTracking;
        public bool performanceReportingEnabled = true;
    }

    private static Switches S => Engine.Ambient<Switches>();

    public static bool AnalyticsEnabled
    {
        get => S.analyticsEnabled;
        set => S.analyticsEnabled = value;
    }

    public static bool DeviceStatsEnabled
    {
        get => S.deviceStatsEnabled;
        set => S.deviceStatsEnabled = value;
    }

    public static bool LimitUserTracking
    {
        get => S.limitUserTracking;
        set => S.limitUserTracking = value;
    }

    public static bool PerformanceReportingEnabled
    {
        get => S.performanceReportingEnabled;
        set => S.performanceReportingEnabled = value;
    }

    /// <summary>Any per-launch number serves: the process start time in seconds.</summary>
    public static long SessionId { get; } = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

/// <summary>The device's advertising identifier. A desktop has none: it answers the all-zero id with tracking off.</summary>
public static class AdvertisingIdentifier
{
    public const string NONE = "00000000-0000-0000-0000-000000000000";

    // A test's replacement answer, its host's own.
    private static readonly HostLocal<Func<(string id, bool trackingEnabled, string? error)>?> s_source = new(null);

    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action<bool>? Received;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    /// <summary>Raised when the player answers the platform's tracking prompt (true when allowed).</summary>
    public static event Action<bool>? Received
    {
        add => Platform.Core.Handlers.Add(ref Lists.Received, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.Received, value);
    }

    /// <summary>Replaces the answer (tests); null restores the desktop's.</summary>
    public static void SetSource(Func<(string id, bool trackingEnabled, string? error)>? source) => s_source.Value = source;

    public static void Request(Action<string, bool, string?> answer)
    {
        (string id, bool tracking, string? error) = s_source.Value?.Invoke() ?? (NONE, false, null);
        answer(id, tracking, error);
    }

    public static void SendReceived(bool allowed) => Lists.Received?.Invoke(allowed);
}
