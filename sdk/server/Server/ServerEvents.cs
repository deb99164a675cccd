
/*
 * Relays three backend notifications from the code that raises them to whoever has subscribed.
 * Adding and removing a handler edits the list that Lists returns, and each Send method invokes
 * that same list synchronously, doing nothing when it is empty. An exception from one handler
 * skips the handlers after it and reaches the sender.
 */
namespace VMServer.Events;

public static class ServerEvents
{
    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action<Player.Player>? NewPlayer;
        public Action<Player.Player>? GotPlayer;
        public Action<Dictionary<string, object?>>? ExtraData;
    }

    /// <summary>
    /// Looked up on every access and not stored, so a handler must be removed under the same engine
    /// it was added under.
    /// </summary>
    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event Action<Player.Player>? NewPlayer
    {
        add => Platform.Core.Handlers.Add(ref Lists.NewPlayer, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.NewPlayer, value);
    }
    public static event Action<Player.Player>? GotPlayer
    {
        add => Platform.Core.Handlers.Add(ref Lists.GotPlayer, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.GotPlayer, value);
    }
    public static event Action<Dictionary<string, object?>>? ExtraData
    {
        add => Platform.Core.Handlers.Add(ref Lists.ExtraData, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ExtraData, value);
    }

    public static void SendNewPlayer(Player.Player player) => Lists.NewPlayer?.Invoke(player);

    public static void SendGotPlayer(Player.Player player) => Lists.GotPlayer?.Invoke(player);

    public static void SendExtraData(Dictionary<string, object?> extraData) => Lists.ExtraData?.Invoke(extraData);
}
