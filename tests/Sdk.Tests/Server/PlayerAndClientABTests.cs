/*
 * Covers two things a client settles about its player: the A/B test groups it draws, and the
 * identity PlayerHandler keeps and sends. The A/B tests build a ClientABTestSystem over a real
 * save file with a seeded random source. The player tests run a PlayerHandler against
 * ClientFixture, where requests go out only while Run advances virtual time and are answered by
 * their index in Sent. Both restart parts of the set-up within a test to see what survives on
 * disk.
 */
using Platform.Scenes;
using Sdk.Tests.Save;
using VMCore;
using VMCore.SaveData;
using VMServer.ClientAB;
using VMServer.Player;
using VMServer.Server;

namespace Sdk.Tests.Server;

public sealed class ClientABTests : IDisposable
{
    private readonly SaveDataFixture m_save = new();
    private readonly Platform.Backends.Headless.HeadlessHost m_host = new();

    public void Dispose()
    {
        m_host.Engine.Shutdown();
        m_save.Dispose();
    }

    /// <summary>
    /// Group ids come from the test id and the position: Test("t", true, 1f, 3f) gives t_g0 with
    /// weight 1 and t_g1 with weight 3.
    /// </summary>
    private static ClientABTest Test(string id, bool assign = true, params float[] weights) => new()
    {
        optimusID = id,
        assignPlayers = assign,
        groups = weights.Select((w, i) => new ClientABTestGroup { clientID = id + "_g" + i, weight = w }).ToList(),
    };

    /// <summary>
    /// Systems built in one test share m_save, so a later one finds the groups an earlier one
    /// stored. The seed makes the draws repeatable.
    /// </summary>
    private ClientABTestSystem System(params ClientABTest[] tests)
    {
        var iface = new GameObject("server").AddComponent<ServerInterface>();
        iface.m_clientAB = new ClientABTestScriptable { clientABTests = [.. tests] };
        var system = new ClientABTestSystem { Random = new Random(7) };
        system.Initialise(iface, m_save.Manager);
        return system;
    }

    [Fact]
    public void Weights1_and3_give_the_first_group_about_a_quarter_of_the_draws()
    {
        var system = System();
        var test = Test("t", true, 1f, 3f);
        int a = 0;
        const int DRAWS = 20_000;
        for (int i = 0; i < DRAWS; i++)
        {
            string letter = system.SelectGroupForTest(test, out string? group);
            Assert.Equal(letter == "A" ? "t_g0" : "t_g1", group);
            if (letter == "A")
                a++;
        }
        // The expected share is 1 / (1 + 3) = 0.25. Over 20,000 draws the standard deviation is
        // about 0.003, so the range of 0.02 either way leaves ample room for chance but not for
        // wrong weighting.
        Assert.InRange(a / (double)DRAWS, 0.23, 0.27);
    }

    [Fact]
    public void All_weights_zero_always_picks_the_first_group()
    {
        var system = System();
        // One draw could hit the first group by luck, so the choice is repeated.
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal("A", system.SelectGroupForTest(Test("z", true, 0f, 0f, 0f), out string? group));
            Assert.Equal("z_g0", group);
        }
    }

    [Fact]
    public void Assignment_skips_opted_out_and_unnamed_tests_and_keeps_the_client_id()
    {
        var system = System(Test("on", true, 1f), Test("off", false, 1f), Test("", true, 1f));
        // The server is sent the group's letter, while the client keeps the group's own id: "A"
        // goes out and "on_g0" is stored under the test's id.
        var sent = system.AssignGroups();
        Assert.Equal(new Dictionary<string, object?> { ["on"] = "A" }, sent);
        Assert.Equal("on_g0", system.GetGroupIDFromTestID("on"));
        Assert.Null(system.GetGroupIDFromTestID("off"));
        Assert.Null(system.GetGroupIDFromTestID(""));
        Assert.Equal("on_g0", m_save.Manager.GetString(BucketClientAB.AB_TEST_GROUP, "on", ""));
    }

    [Fact]
    public void A_creation_after_a_failed_one_sends_the_stored_groups_with_the_new_ones()
    {
        // The first creation drew "old" (weights 0, 1: group B) and then failed; its draw is stored but never arrived.
        Assert.NotNull(System(Test("old", true, 0f, 1f)).AssignGroups());
        // Weights changed since: the stored group stands, and a new test is drawn.
        var later = System(Test("old", true, 1f, 0f), Test("new", true, 0f, 1f));
        // With the weights now 1 and 0, a fresh draw for "old" would give A, so B can only be the
        // stored group.
        Assert.Equal(new Dictionary<string, object?> { ["old"] = "B", ["new"] = "B" }, later.AssignGroups());
        Assert.Equal("old_g1", later.GetGroupIDFromTestID("old"));
        // Asking again must return the same full set, so a repeated creation neither draws again
        // nor leaves groups out.
        Assert.Equal(new Dictionary<string, object?> { ["old"] = "B", ["new"] = "B" }, later.AssignGroups());
    }
}

public sealed class PlayerHandlerTests : IDisposable
{
    /// <summary>
    /// By default the fixture stores player id p1 and a signing key before the server starts, so a
    /// handler begins with a known player.
    /// </summary>
    private readonly ClientFixture m_c = new();
    private readonly SaveDataFixture m_save = new();

    public void Dispose()
    {
        m_c.Dispose();
        m_save.Dispose();
    }

    /// <summary>
    /// A usable device id is hashed with MD5. The text "n/a" counts as no id, and a random one with
    /// the package id as its prefix takes its place.
    /// </summary>
    [Theory]
    [InlineData("machine-1", false)]
    [InlineData("n/a", true)]
    public void Vendor_id_is_hashed_or_random_and_stays_the_same_across_runs(string deviceId, bool random)
    {
        var handler = new PlayerHandler { DeviceIdSource = () => deviceId };
        handler.Initialise(m_c.Server, null, m_save.Manager);
        string first = handler.VendorID;
        if (random)
            Assert.StartsWith(PlayerHandler.APPLICATION_PACKAGE_ID + ":", first);
        else
            Assert.Equal(Encryption.CalculateMD5Hash(deviceId), first);

        // A different device id would hash to something else, so an equal result shows that the
        // saved id is used and not worked out again.
        var restarted = new PlayerHandler { DeviceIdSource = () => "another" };
        restarted.Initialise(m_c.Server, null, m_save.Restart());
        Assert.Equal(first, restarted.VendorID);
        handler.Shutdown();
        restarted.Shutdown();
    }

    /// <summary>A handler whose player was fetched with the given advertising id on its record.</summary>
    private (PlayerHandler handler, List<string> recorded) WithPlayer(string? storedHash)
    {
        var handler = new PlayerHandler();
        var recorded = new List<string>();
        handler.AdvertisingIdRecorded = recorded.Add;
        handler.Initialise(m_c.Server, null, m_save.Manager);
        // Lets the queue send the handler's fetch of the player, which is the first request and so
        // is answered at index 0.
        m_c.Run();
        // The fragment starts with a comma because it is added after object_id; with null the
        // record has no advertising id at all.
        string record = storedHash is null ? "" : ",\"advertising_id\":\"" + storedHash + "\"";
        string hits = "{\"hits\":{\"p1\":{\"object_type\":\"player\",\"object_id\":\"p1\"" + record + "}},\"order\":[\"p1\"]}";
        m_c.Answer(0, ClientFixture.Result(200, ClientFixture.Ok(hits)));
        Assert.NotNull(handler.CurrentPlayer);
        return (handler, recorded);
    }

    /// <summary>
    /// The all-zero id is recorded but not sent. In the last row the ids differ only in case, and
    /// because the id is put in upper case before hashing, the hashes match and nothing is sent or
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", null, false, true)]
    [InlineData("abcd-1234", null, true, true)]
    [InlineData("abcd-1234", "ABCD-1234", false, false)]
    public void Advertising_id_all_zero_never_sent_same_hash_sends_nothing(string identifier, string? storedIdentifier, bool sent, bool recorded)
    {
        var (handler, records) = WithPlayer(storedIdentifier is null ? null : Encryption.CalculateMD5Hash(storedIdentifier));
        handler.OnAdvertisingIdentifierReceived(identifier, true, null);
        m_c.Run();

        string hash = Encryption.CalculateMD5Hash(identifier.ToUpperInvariant());
        // The first request is the player fetch made in WithPlayer, so it is left out of the
        // updates.
        var updates = m_c.Sent.Skip(1).Select(s => s.request).ToList();
        Assert.Equal(sent ? 1 : 0, updates.Count);
        if (sent)
        {
            Assert.Equal("PUT", updates[0].Method);
            Assert.Contains(hash, System.Text.Encoding.UTF8.GetString(updates[0].Body!));
        }
        Assert.Equal(recorded ? [hash] : [], records);
        handler.Shutdown();
    }

    // What a restart finds after losing a file: the signing key alone, or both generations of the preferences.
    [Theory]
    [InlineData("signing key", "POST", "users")]
    [InlineData("preferences", "GET", "users/p1")]
    public void Later_start_after_a_lost_file_fetches_or_creates_the_player_as_the_files_allow(string lost, string method, string path)
    {
        m_c.Files.Prefs.Save();
        // Read before the shutdown, because m_c.Server is a different object once NewServer has
        // run.
        string install = m_c.Server.AuthDetails.authInstallId;
        m_c.Server.Shutdown();
        if (lost == "signing key")
            Platform.Storage.CredentialStore.Open(m_c.Files.DataPath).Delete(AuthDetails.KEY_CREATION_KEY);
        else
        {
            File.Delete(m_c.Files.DataFile(Platform.Storage.Prefs.FILE_NAME));
            File.Delete(m_c.Files.DataFile(Platform.Storage.Prefs.PREVIOUS_FILE_NAME));
        }
        m_c.Files.NewServer();
        m_c.Server.Initialise(null);

        var handler = new PlayerHandler();
        handler.Initialise(m_c.Server, null, m_save.Manager);
        m_c.Run();

        // Exactly one request may go out: POST users creates a player, GET users/p1 fetches the
        // known one. AbsolutePath drops the query, so only the route is compared.
        var sent = Assert.Single(m_c.Sent).request;
        Assert.Equal((method, path), (sent.Method, new Uri(sent.Url).AbsolutePath.TrimStart('/')));
        // Either way the installation is the same one: only a lost key makes a new player, and never a new install.
        Assert.Equal(install, m_c.Server.AuthDetails.authInstallId);
        // Without the signing key the player id is cleared, while after losing the preferences p1
        // is found again from what is left on disk.
        Assert.Equal(lost == "signing key" ? "" : "p1", m_c.Server.AuthDetails.authPlayerId);
        handler.Shutdown();
    }

    [Fact]
    public void Later_start_fetches_the_player_with_its_ids_and_keeps_the_segments()
    {
        var (handler, _) = WithPlayer(null);
        var get = m_c.Sent[0].request;
        Assert.StartsWith(ClientFixture.LIVE + "users/p1?", get.Url);
        Assert.Contains("player_ids", Uri.UnescapeDataString(get.Url));

        m_c.Server.QueueRequest(ClientFixture.Get(), null, null, null, null, 0, -1);
        m_c.Run();
        // Index 0 was the player fetch, so this answers the unrelated settings request. The
        // handler takes the segments from its extra_data although it did not make that request.
        m_c.Answer(1, ClientFixture.Result(200, ClientFixture.Ok("""{"hits":{},"order":[],"extra_data":{"segment_ids":["s1","s2"]}}""")));
        Assert.Equal(["s1", "s2"], handler.SegmentIDs);
        handler.Shutdown();
    }
}
