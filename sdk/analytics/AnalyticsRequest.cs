namespace VMAnalytics;

/// <summary>
/// One request the analytics and consent code hands to the backend client: a queued, enveloped call to an
/// endpoint, or an external call with a raw body to a full address.
/// </summary>
public sealed class AnalyticsRequest
{
    public string method = "POST";
    public string? endpoint;
    public string? action;
    public Dictionary<string, object?> args = [];
    public string? urlOverride;
    public string? rawBody;
    public bool saveRequestOnExit;
    public bool forceDoRequest;
    public bool retryRequestFromDisk;
    public bool ignoreFrozenRequestsFlag;
    /// <summary>The creation time of the request data (epoch ms); now when absent. A resent batch keeps its first.</summary>
    public long? time;
    public Action<Dictionary<string, object?>>? error;
    /// <summary>The receiver took the request.</summary>
    public Action? finished;
}

/// <summary>Where analytics and consent requests go: the backend client's queue.</summary>
public interface IAnalyticsRequestSender
{
    void Send(AnalyticsRequest request);
}

/// <summary>The named-event requests to the backend's "analytics_events" endpoint.</summary>
public static class ServerAnalytics
{
    public const string ENDPOINT = "analytics_events";

    private sealed class SenderHolder
    {
        public IAnalyticsRequestSender? sender;
        public readonly ResendSchedule resend = new();
    }

    private static readonly ResendSchedule s_processResend = new();

    /// <summary>When the kept named-event batches go out again (one per engine, as the sender).</summary>
    public static ResendSchedule Resend => Platform.Core.Engine.Current is { } engine ? engine.Scoped<SenderHolder>().resend : s_processResend;

    private static IAnalyticsRequestSender? s_processSender;

    /// <summary>
    /// The sender in use, one per engine (tests start many); Bootstrap sets the backend client's, tests a recording
    /// one. Null drops requests.
    /// </summary>
    public static IAnalyticsRequestSender? Sender
    {
        get => Platform.Core.Engine.Current is { } engine ? engine.Scoped<SenderHolder>().sender : s_processSender;
        set
        {
            if (Platform.Core.Engine.Current is { } engine)
                engine.Scoped<SenderHolder>().sender = value;
            else
                s_processSender = value;
        }
    }

    /// <summary>The last requests handed on, newest last, for the debug overlay.</summary>
    public static AnalyticsLog SentLog => Platform.Core.Engine.Ambient<Sent>().log;

    private sealed class Sent
    {
        public readonly AnalyticsLog log = new(8);
    }

    public sealed class AnalyticsOptions
    {
        public List<object?> events = [];
        /// <summary>The first send's time, for a batch that goes out again.</summary>
        public long? time;
        /// <summary>Part of a round of kept batches going out again (<see cref="ResendSchedule"/>).</summary>
        public bool resend;

        public void UpdateArgs(Dictionary<string, object?> args) => args["events"] = events;
    }

    /// <summary>
    /// Queues one batch; it survives a restart and goes out even while requests are frozen. A batch the backend
    /// answers with an error (or with nothing it can read) is kept on disk and sent again on a back-off, or with
    /// the next settings update, as the same request, so that a backend which did store it does not store it twice.
    /// </summary>
    public static void Send(AnalyticsOptions options)
    {
        long time = options.time ?? VMCore.TimeUtils.GetEpochTimeMs();
        List<object?> events = options.events;
        ResendSchedule resend = Resend;
        bool inRound = options.resend;
        if (inRound)
            resend.Started();
        var request = new AnalyticsRequest
        {
            method = "POST",
            endpoint = ENDPOINT,
            retryRequestFromDisk = true,
            ignoreFrozenRequestsFlag = true,
            time = time,
            error = error =>
            {
                if (inRound)
                    resend.Ended();
                KeepFailedBatch(events, time, error, resend);
            },
            finished = () =>
            {
                if (inRound)
                    resend.Ended();
                resend.Delivered(VMCore.TimeUtils.GetEpochTimeMs());
            },
        };
        options.UpdateArgs(request.args);
        SentLog.Add($"{ENDPOINT}: {options.events.Count} events");
        Dispatch(request);
    }

    /// <summary>Puts a batch the backend did not take back on disk, to go out again on the back-off or with the next settings update.</summary>
    public static void KeepFailedBatch(List<object?> events, long time, Dictionary<string, object?> error, ResendSchedule? resend = null)
    {
        if (events.Count == 0)
            return;
        Platform.Core.Log.Warning($"analytics: a batch of {events.Count} events failed (code {error.GetValueOrDefault("code")}); kept to send again");
        if (AnalyticLocalStorage.NamedEvents().SaveBatch(events, time))
            (resend ?? Resend).Kept(VMCore.TimeUtils.GetEpochTimeMs());
    }

    /// <summary>Sends the kept named-event pages again when their back-off time has come; false when it had not.</summary>
    public static bool ResendIfDue(AnalyticLocalStorage pages)
    {
        ResendSchedule resend = Resend;
        if (!resend.IsDue(VMCore.TimeUtils.GetEpochTimeMs()))
            return false;
        resend.Begin();
        foreach ((List<object?> events, long? time) in pages.TakePages())
            Send(new AnalyticsOptions { events = events, time = time, resend = true });
        return true;
    }

    /// <summary>Hands a request to the sender; a failing sender is logged, never thrown into the caller's frame.</summary>
    public static void Dispatch(AnalyticsRequest request)
    {
        try
        {
            Sender?.Send(request);
        }
        catch (Exception e)
        {
            Platform.Core.Log.Exception(e, "Analytics request");
        }
    }
}

/// <summary>A short ring of text lines (what was sent, newest last).</summary>
public sealed class AnalyticsLog(int capacity)
{
    private readonly Queue<string> m_lines = new();

    public int Capacity { get; } = capacity;

    public IReadOnlyCollection<string> Lines => m_lines;

    public void Add(string line)
    {
        m_lines.Enqueue(line);
        while (m_lines.Count > Capacity)
            m_lines.Dequeue();
    }

    public void Clear() => m_lines.Clear();
}
