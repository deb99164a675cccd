using VMServer.Server;

namespace VMAnalytics;

/// <summary>Queues analytics and consent requests on the backend client; their answers are not awaited.</summary>
public sealed class ServerRequestSender(Server server) : IAnalyticsRequestSender
{
    private readonly Server m_server = server;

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
        Action<Dictionary<string, object?>>? error = request.error;
        m_server.QueueRequest(queued, "", e => error?.Invoke(e), static _ => { }, null, 0, -1);
    }

    /// <summary>Requests still waiting in the queue.</summary>
    public int PendingCount() => m_server.GetRequestQueue().Values.Count(item => item.IsPending);
}
