using VMServer.Server;

namespace VMAnalytics;

/// <summary>Queues analytics and consent requests on the backend client; their answers are not awaited.</summary>
public sealed class ServerRequestSender : IAnalyticsRequestSender
{
    private readonly Server m_server;

    public ServerRequestSender(Server server)
    {
        m_server = server;
        // A batch restored from disk after a restart lost its error callback with the old process: keep it the same way.
        server.SavedRequestFailed = static (saved, error) =>
        {
            if (saved.endpoint == ServerAnalytics.ENDPOINT && saved.requestData.args.GetValueOrDefault("events") is List<object?> events)
                ServerAnalytics.KeepFailedBatch(events, saved.requestData.time, error);
            else if (saved.IsExternal && saved.requestData.argsString is { Length: > 0 } body)
                Records.FirehoseProvider.KeepFailedBody(body, error);
        };
    }

    public void Send(AnalyticsRequest request)
    {
        var queued = new Request
        {
            method = request.method,
            endpoint = request.endpoint,
            action = request.action,
            urlOverride = request.urlOverride,
            saveRequestOnExit = request.saveRequestOnExit,
            forceDoRequest = request.forceDoRequest,
            retryRequestFromDisk = request.retryRequestFromDisk,
            ignoreFrozenRequestsFlag = request.ignoreFrozenRequestsFlag,
        };
        queued.requestData.args = request.args;
        queued.requestData.argsString = request.rawBody;
        if (request.time is long time)
            queued.requestData.time = time;
        Action<Dictionary<string, object?>>? error = request.error;
        Action? finished = request.finished;
        m_server.QueueRequest(queued, "", e => error?.Invoke(e), _ => finished?.Invoke(), null, 0, -1);
    }

    /// <summary>Requests still waiting in the queue.</summary>
    public int PendingCount() => m_server.GetRequestQueue().Values.Count(item => item.IsPending);
}
