using VMCore;
using VMServer.Requests;
using VMServer.Server;

namespace VMGameSettings
{
    /// <summary>The settings request: GET "games-settings", cached to disk, answered from the cached "settings" object.</summary>
    public static class GameSettingsRequest
    {
        public const string ENDPOINT = "games-settings";

        public static string RequestGameSettings(Server server, BaseOptions options, Action<JsonTable> errorCallback,
            Action<ResponseObjectHandler?> successCallback, Action<ResponseObjectHandler> cacheCallback)
        {
            var request = new Request
            {
                method = "GET",
                endpoint = ENDPOINT,
                cacheToDisk = true,
                cacheObjectIDs = [ResponseObjectHandler.SETTINGS_ID],
            };
            options.UpdateArgs(request.requestData.args);
            return server.QueueRequest(request, options.requestGroupId, errorCallback, successCallback, cacheCallback, options.cacheTimeOut, -1);
        }
    }

    /// <summary>Fetches the settings document and routes the three answers to the settings manager's handlers.</summary>
    public sealed class GameSettingsServer
    {
        private readonly Server m_server;
        private readonly Action<ResponseObjectHandler?> m_success;
        private readonly Action<ResponseObjectHandler> m_cache;
        private readonly Action<JsonTable> m_fail;

        public GameSettingsServer(Server server, Action<ResponseObjectHandler?> success, Action<ResponseObjectHandler> cache, Action<JsonTable> fail)
        {
            m_server = server;
            m_success = success;
            m_cache = cache;
            m_fail = fail;
        }

        public string GetGameSettings(long cacheTimeout)
        {
            var options = new BaseOptions { cacheTimeOut = (int)Math.Clamp(cacheTimeout, 0, int.MaxValue) };
            return GameSettingsRequest.RequestGameSettings(m_server, options, m_fail, m_success, m_cache);
        }

        /// <summary>
        /// The document of a success: the first helper of the settings type, else the hit "settings". Both come from
        /// the cache, so a received copy that is not newer than the stored one yields the stored one.
        /// </summary>
        public static T? FindSettings<T>(ResponseObjectHandler? handler) where T : ServerObjectDocument =>
            handler is null ? null : handler.GetHelperObject<T>() ?? handler.GetHit<T>(ResponseObjectHandler.SETTINGS_ID);

        /// <summary>The document of a cached answer: only the hit "settings".</summary>
        public static T? FindCachedSettings<T>(ResponseObjectHandler? handler) where T : ServerObjectDocument =>
            handler?.GetHit<T>(ResponseObjectHandler.SETTINGS_ID);
    }
}
