
/*
 * Relays player and extra-data announcements through static events: each Send method runs the
 * current subscribers in turn before returning, and does nothing when there are none.
 */
namespace VMServer.Events
{
    public static class ServerEvents
    {
        public static event Action<Player.Player>? NewPlayer;
        public static event Action<Player.Player>? GotPlayer;
        public static event Action<Dictionary<string, object?>>? ExtraData;

        public static void SendNewPlayer(Player.Player player) => NewPlayer?.Invoke(player);

        public static void SendGotPlayer(Player.Player player) => GotPlayer?.Invoke(player);

        public static void SendExtraData(Dictionary<string, object?> extraData) => ExtraData?.Invoke(extraData);
    }
}
