namespace Platform.Device;

// The outside services a phone build reaches through their own client libraries. A desktop has none of them, so
// each adapter records what it was asked and sends nothing anywhere; tests and the debug overlay read the records.

/// <summary>The social network's app-events client.</summary>
public static class FacebookAppEvents
{
    private static readonly RecentList<(string name, IReadOnlyDictionary<string, object>? parameters)> s_logged = new();

    public static bool IsInitialized { get; private set; }

    public static int ActivateCount { get; private set; }

    public static IReadOnlyList<(string name, IReadOnlyDictionary<string, object>? parameters)> Logged => s_logged;

    /// <summary>Initialises the client; the callback runs at once, as the desktop client has nothing to wait for.</summary>
    public static void Init(Action? initialised)
    {
        IsInitialized = true;
        initialised?.Invoke();
    }

    public static void ActivateApp() => ActivateCount++;

    public static void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) =>
        s_logged.Add((name, parameters is null ? null : new Dictionary<string, object>(parameters)));

    public static void Reset()
    {
        IsInitialized = false;
        ActivateCount = 0;
        s_logged.Clear();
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

    private static readonly RecentList<string> s_lines = new();
    private static readonly RecentList<Exception> s_exceptions = new();

    public static IReadOnlyList<string> Lines => s_lines;

    public static IReadOnlyList<Exception> Exceptions => s_exceptions;

    public static bool HasDefaultApp { get; private set; }

    public static void CheckAndFixDependencies(Action<DependencyStatus> done) => done(DependencyStatus.AVAILABLE);

    public static void FetchDefaultApp() => HasDefaultApp = true;

    public static void Log(string line) => s_lines.Add(line);

    public static void LogException(Exception exception) => s_exceptions.Add(exception);

    public static void Reset()
    {
        s_lines.Clear();
        s_exceptions.Clear();
        HasDefaultApp = false;
    }
}

/// <summary>The attribution service's client: one instance per API key, told to connect.</summary>
public sealed class AttributionClient
{
    private static readonly Dictionary<string, AttributionClient> s_instances = [];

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
    public static bool AnalyticsEnabled { get; set; } = true;

    public static bool DeviceStatsEnabled { get; set; } = true;

    public static bool LimitUserTracking { get; set; }

    public static bool PerformanceReportingEnabled { get; set; } = true;

    /// <summary>Any per-launch number serves: the process start time in seconds.</summary>
    public static long SessionId { get; } = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

/// <summary>The device's advertising identifier. A desktop has none: it answers the all-zero id with tracking off.</summary>
public static class AdvertisingIdentifier
{
    public const string NONE = "00000000-0000-0000-0000-000000000000";

    private static Func<(string id, bool trackingEnabled, string? error)>? s_source;

    /// <summary>Raised when the player answers the platform's tracking prompt (true when allowed).</summary>
    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action<bool>? Received;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event Action<bool>? Received
    {
        add => Platform.Core.Handlers.Add(ref Lists.Received, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.Received, value);
    }


    /// <summary>Replaces the answer (tests); null restores the desktop's.</summary>
    public static void SetSource(Func<(string id, bool trackingEnabled, string? error)>? source) => s_source = source;

    public static void Request(Action<string, bool, string?> answer)
    {
        (string id, bool tracking, string? error) = s_source?.Invoke() ?? (NONE, false, null);
        answer(id, tracking, error);
    }

    public static void SendReceived(bool allowed) => Lists.Received?.Invoke(allowed);
}
