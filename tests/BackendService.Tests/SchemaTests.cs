using Microsoft.AspNetCore.DataProtection;
using Microsoft.Data.Sqlite;
using System.Text.Json.Nodes;
using Spinform.Backend;

namespace BackendService.Tests;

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
    public async Task ADatabaseOfANewerService_IsRefusedWithAClearMessage_AndLeftAsItIs(bool postgres)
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
    public async Task ADatabaseOfTheFirstVersion_WithItsKeyRingInAFolder_IsMigrated_AndItsPlayerStillSigns()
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
        Assert.Equal(2L, command.ExecuteScalar());
    }
}
