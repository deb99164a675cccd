using TestKit;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Data.Sqlite;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Spinform.Backend;

namespace BackendContract.Tests;

/// <summary>The schema scripts at start-up: an old database is brought up to date, a newer one is left alone.</summary>
public sealed class SchemaTests : IDisposable
{
    readonly string m_folder = Directory.CreateTempSubdirectory("spinform-schema-").FullName;

    string DbPath => Path.Combine(m_folder, "backend.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(m_folder, recursive: true);
    }

    void Sqlite(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        command.ExecuteNonQuery();
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_database_of_a_newer_service_is_refused_with_a_clear_message_and_left_as_it_is(bool postgres)
    {
        string? url = postgres ? await Postgres.CreateDatabaseAsync() : null;
        try
        {
            var options = new ServerOptions { Port = 0, Quiet = true, DbPath = DbPath, DbUrl = url };
            await (await BackendServer.StartAsync(options)).DisposeAsync();
            const string newer = "UPDATE schema_version SET version = 99";
            if (url is null)
            {
                Sqlite(newer);
            }
            else
            {
                await Postgres.ExecuteAsync(url, newer);
            }

            var refused = await Assert.ThrowsAsync<SchemaTooNewException>(() => BackendServer.StartAsync(options));

            Assert.Contains("schema version 99, newer than this service knows", refused.Message);
            var again = await Assert.ThrowsAsync<SchemaTooNewException>(() => BackendServer.StartAsync(options));
            Assert.Equal(refused.Message, again.Message);
        }
        finally
        {
            if (url is not null)
            {
                await Postgres.DropDatabaseAsync(url);
            }
        }
    }

    [Fact]
    public async Task A_database_of_the_first_version_with_its_key_ring_in_a_folder_is_migrated_and_its_player_still_signs()
    {
        // As the first versions left it: the tables of the first script, no version table, the key ring beside the file.
        using (var script = new StreamReader(typeof(BackendServer).Assembly.GetManifestResourceStream("schema/sqlite/001.sql")!))
        {
            Sqlite(script.ReadToEnd());
        }
        var ring = DataProtectionProvider.Create(new DirectoryInfo(DbPath + ".keys"), b => b.SetApplicationName("Spinform.DevBackend"));
        const string key = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
        string sealedKey = ring.CreateProtector("Spinform.DevBackend.CreationKey").Protect(key);
        Sqlite("""
            INSERT INTO players VALUES ('p1', $key, 'en', 'VENDOR', '{}', '', '', '', '', '', 1, 1, 1, 1);
            INSERT INTO counters VALUES ('signed_requests', 7);
            """, ("$key", sealedKey));

        await using var server = await BackendServer.StartAsync(new ServerOptions { Port = 0, Quiet = true, DbPath = DbPath, Admin = true });
        using var client = new GameClient(server.BaseUri) { PlayerId = "p1", CreationKey = key };

        await GameClient.InnerAsync(await client.SendAsync(HttpMethod.Get, "users/p1"));
        await GameClient.InnerAsync(await client.SendAsync(HttpMethod.Put, "gdpr/consent", new JsonObject
        {
            ["consent_list"] = new JsonArray(new JsonObject { ["consent_id"] = "v1", ["status"] = "consented", ["device_time"] = 1 }),
        }));
        var summary = await client.SummaryAsync();
        Assert.Equal((1, 9, 1), ((int)summary["players"]!, (int)summary["signed_requests"]!, (int)summary["consent_updates"]!));
        await using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version FROM schema_version";
        Assert.Equal(3L, command.ExecuteScalar());
    }
}

/// <summary>The key ring in the database: renewed at start-up before its key runs out, without locking anyone out.</summary>
public sealed class KeyRingTests : ServerTest
{
    [Fact]
    public async Task A_key_near_its_end_is_followed_by_one_that_starts_later_and_every_player_still_signs()
    {
        await Client.CreatePlayerAsync();
        using var early = new GameClient(Server.BaseUri);
        await early.CreatePlayerAsync();
        var soon = DateTimeOffset.UtcNow.AddDays(10);

        await RestartAsync(async () =>
        {
            await using var connection = new SqliteConnection($"Data Source={Server.Options.DbPath};Pooling=False");
            connection.Open();
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT name, xml FROM key_ring";
            var (name, xml) = ("", "");
            using (var reader = read.ExecuteReader())
            {
                Assert.True(reader.Read());
                (name, xml) = (reader.GetString(0), reader.GetString(1));
                Assert.False(reader.Read());
            }
            var key = XElement.Parse(xml);
            key.Element("expirationDate")!.Value = soon.ToString("O", CultureInfo.InvariantCulture);
            using var write = connection.CreateCommand();
            write.CommandText = "UPDATE key_ring SET xml = $xml WHERE name = $name";
            write.Parameters.AddWithValue("$xml", key.ToString(SaveOptions.DisableFormatting));
            write.Parameters.AddWithValue("$name", name);
            Assert.Equal(1, write.ExecuteNonQuery());
        });

        await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId));
        using var late = new GameClient(Server.BaseUri);
        await late.CreatePlayerAsync();
        await GameClient.InnerAsync(await late.SendAsync(HttpMethod.Get, "users/" + late.PlayerId));
        await using var check = new SqliteConnection($"Data Source={Server.Options.DbPath};Pooling=False");
        check.Open();
        using var keys = check.CreateCommand();
        keys.CommandText = "SELECT xml FROM key_ring";
        var activations = new List<DateTimeOffset>();
        using (var reader = keys.ExecuteReader())
        {
            while (reader.Read())
            {
                activations.Add(DateTimeOffset.Parse(XElement.Parse(reader.GetString(0)).Element("activationDate")!.Value, CultureInfo.InvariantCulture));
            }
        }
        Assert.Equal(2, activations.Count);
        Assert.True(activations.Max() > DateTimeOffset.UtcNow.AddDays(1.5), string.Join(", ", activations));
        // A restart with a fresh key in the ring makes no third one.
        await RestartAsync();
        using var again = new GameClient(Server.BaseUri) { PlayerId = early.PlayerId, CreationKey = early.CreationKey };
        await GameClient.InnerAsync(await again.SendAsync(HttpMethod.Get, "users/" + again.PlayerId));
        Assert.Equal(2L, new SqliteCommand("SELECT COUNT(*) FROM key_ring", check).ExecuteScalar());
    }
}

/// <summary>The key ring sealed with a secret of the configuration: a copy of the database alone unseals nothing.</summary>
public class KeyRingSecretTests : ServerTest
{
    static readonly string s_first = "first key ring secret, " + new string('1', 20);
    static readonly string s_second = "second key ring secret, " + new string('2', 20);

    async Task<string> RingAsync() => string.Join("\n", await ReadTextsAsync("SELECT xml FROM key_ring ORDER BY name"));

    static async Task SignsAsync(GameClient client) => await GameClient.InnerAsync(await client.SendAsync(HttpMethod.Get, "users/" + client.PlayerId));

    [SkippableFact]
    public async Task A_clear_ring_is_sealed_at_start_refuses_wrong_secrets_and_moves_to_a_rotated_secret_without_losing_a_player()
    {
        await Client.CreatePlayerAsync();
        string clear = await RingAsync();
        Assert.Contains("masterKey", clear);

        await RestartAsync(change: o => o with { KeyRingSecret = s_first });
        string sealedOnce = await RingAsync();
        Assert.DoesNotContain("masterKey", sealedOnce);
        Assert.Contains("encryptedSecret", sealedOnce);
        await SignsAsync(Client);
        using var second = new GameClient(Server.BaseUri);
        await second.CreatePlayerAsync();

        foreach (var wrong in new Func<ServerOptions, ServerOptions>[] { o => o with { KeyRingSecret = null }, o => o with { KeyRingSecret = s_second } })
        {
            var refused = await Assert.ThrowsAsync<KeyRingSecretException>(() => RestartAsync(change: wrong));
            Assert.DoesNotContain(s_first, refused.Message);
        }
        Assert.Equal(sealedOnce, await RingAsync());

        await RestartAsync(change: o => o with { KeyRingSecret = s_second, KeyRingRetiredSecret = s_first });
        Assert.NotEqual(sealedOnce, await RingAsync());
        await RestartAsync(change: o => o with { KeyRingSecret = s_second, KeyRingRetiredSecret = null });
        await SignsAsync(Client);
        using var again = new GameClient(Server.BaseUri) { PlayerId = second.PlayerId, CreationKey = second.CreationKey };
        await SignsAsync(again);
        using var third = new GameClient(Server.BaseUri);
        await third.CreatePlayerAsync();
        await SignsAsync(third);
        await Assert.ThrowsAsync<KeyRingSecretException>(() => RestartAsync(change: o => o with { KeyRingSecret = s_first }));
    }

    [SkippableFact]
    public async Task A_key_made_under_a_secret_is_sealed_from_the_start()
    {
        await RestartAsync(() => ExecuteSqlAsync("DELETE FROM key_ring"), o => o with { KeyRingSecret = s_first });
        await Client.CreatePlayerAsync();

        string ring = await RingAsync();
        Assert.Contains("encryptedSecret", ring);
        Assert.DoesNotContain("masterKey", ring);
        await RestartAsync();
        await SignsAsync(Client);
    }
}

public sealed class KeyRingSecretTestsOnPostgres : KeyRingSecretTests
{
    protected override bool OnPostgres => true;
}
