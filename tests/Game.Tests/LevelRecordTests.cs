/*
 * Passes a handwritten server answer through the JSON decoder and the response handler, and checks
 * that the game's level and level order come out as typed records with their fields filled. The
 * record types are registered first, on a server object in a headless host, and the server
 * supplies the cache that the handler needs.
 */
using GameRequests;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;
using VMCore;
using VMServer.Requests;

namespace Game.Tests;

public sealed class LevelRecordTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-levels-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_games_record_types_parse_from_a_server_answer()
    {
        var host = new HeadlessHost();
        new GameObject("server").AddComponent<GameServerInterface>().RegisterServerObjects();
        var server = new VMServer.Server.Server(Prefs.Open(m_folder), CredentialStore.Open(m_folder), m_folder);
        var resources = (Dictionary<string, object?>)JSON.JsonDecode("""
            {"hits":{"l1":{"object_type":"spinform_level","object_id":"l1","category_id":"bowls","level_type":"stages","client_id":"c7","minigame_ids":["mould","paint"]}},
             "order":["l1"],"helper_objects":{"o":{"object_type":"level_order","ordered_level_ids":["l1","l2"]}}}
            """)!;
        var handler = new ResponseObjectHandler(resources, server.GetServerCache());

        var level = handler.GetHit<Level>("l1")!;
        // The answer's names differ from the fields: category_id fills category, level_type fills
        // levelType and client_id fills clientID.
        Assert.Equal(("bowls", "stages", "c7"), (level.category, level.levelType, level.clientID));
        Assert.Equal(["mould", "paint"], level.miniGameID!);
        // A hit is fetched by its id, but a helper object by its type alone; its key "o" plays no
        // part.
        Assert.Equal(["l1", "l2"], handler.GetHelperObject<LevelOrder>()!.orderedLevelIDs!);
        host.Engine.Shutdown();
    }
}
