using VMServer.Events;
using VMServer.Requests;
using VMServer.Server;

namespace VMGameSettings;

/// <summary>The settings request: GET "games-settings", cached to disk, answered from the cached "settings" object.</summary>
public static class GameSettingsRequest
{
    public const string ENDPOINT = "games-settings";

    public static string RequestGameSettings(Server server, BaseOptions options, Action<Dictionary<string, object?>> errorCallback,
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

/// <summary>
/// The backend side of the settings manager: fetches the document and routes the three answers to the
/// manager's success, cache and fail handlers. A newly created player forces a fresh fetch.
/// </summary>
public sealed class GameSettingsServer : GameSettingsManager.IFetcher
{
    private readonly Server m_server;
    private readonly GameSettingsManager m_manager;

    public GameSettingsServer(Server server, GameSettingsManager manager)
    {
        m_server = server;
        m_manager = manager;
        ServerEvents.NewPlayer += ServerEvents_NewPlayer;
    }

    public void Shutdown() => ServerEvents.NewPlayer -= ServerEvents_NewPlayer;

    public void GetGameSettings(long cacheTimeout)
    {
        var options = new BaseOptions { cacheTimeOut = (int)Math.Clamp(cacheTimeout, 0, int.MaxValue) };
        GameSettingsRequest.RequestGameSettings(m_server, options, GetGameSettingsFail, GetGameSettingsSuccess, GetGameSettingsCache);
    }

    private void ServerEvents_NewPlayer(VMServer.Player.Player player) => m_manager.HandleNewPlayer();

    private void GetGameSettingsSuccess(ResponseObjectHandler? handler) => m_manager.GetGameSettingsSuccess(FindSettings(handler));

    private void GetGameSettingsCache(ResponseObjectHandler handler) =>
        m_manager.GetGameSettingsCache(handler.GetHit<GameSettings>(ResponseObjectHandler.SETTINGS_ID));

    private void GetGameSettingsFail(Dictionary<string, object?> error) => m_manager.GetGameSettingsFail();

    /// <summary>
    /// The document of a success: the first helper of the settings type, else the hit "settings". Both come
    /// from the cache, so a received copy that is not newer than the stored one yields the stored one.
    /// </summary>
    public static GameSettings? FindSettings(ResponseObjectHandler? handler) =>
        handler is null ? null : handler.GetHelperObject<GameSettings>() ?? handler.GetHit<GameSettings>(ResponseObjectHandler.SETTINGS_ID);
}
