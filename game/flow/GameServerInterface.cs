using GameRequests;
using VMServer.Server;

/// <summary>The game's side of the backend client: registers the game's own server record types.</summary>
public class GameServerInterface : ServerInterface
{
    public const string LEVEL_TYPE = "spinform_level";
    public const string LEVEL_ORDER_TYPE = "level_order";

    public override void RegisterServerObjects()
    {
        VMServer.Requests.ServerObjectFactory.RegisterType<Level>(LEVEL_TYPE);
        VMServer.Requests.ServerObjectFactory.RegisterType<LevelOrder>(LEVEL_ORDER_TYPE);
    }
}
