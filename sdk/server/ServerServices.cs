/*
 * Gives callers typed access to the backend services behind the umbrella, by casting its service
 * fields to their concrete classes. When a cast finds nothing, the members fall back to an empty
 * queue id or null instead of throwing, and AddRequest then calls none of its callbacks.
 */
using VMServer.ClientAB;
using VMServer.Player;
using VMServer.Requests;
using VMServer.Server;

namespace VMCore;

public sealed partial class Umbrella
{
    public partial class ServerAccess
    {
        /// <summary>Queues a backend request (the server's QueueRequest); returns its queue id.</summary>
        public string AddRequest(Request request, string? groupId, Action<Dictionary<string, object?>>? errorCallback,
            Action<ResponseObjectHandler?>? finishedCallback, Action<ResponseObjectHandler>? cacheCallback, long cacheTimeout, float responseTimeout) =>
            (m_server as Server)?.QueueRequest(request, groupId, errorCallback, finishedCallback, cacheCallback, cacheTimeout, responseTimeout) ?? "";

        /// <summary>
        /// Null when there is no A/B test system.
        /// </summary>
        public string? GetClientABGroupIDFromTestID(string? testID) => (m_clientABTestSystem as ClientABTestSystem)?.GetGroupIDFromTestID(testID);

        /// <summary>The current player record, once created or fetched.</summary>
        public VMServer.Player.Player? GetPlayer() => (m_playerHandler as PlayerHandler)?.CurrentPlayer;
    }
}
