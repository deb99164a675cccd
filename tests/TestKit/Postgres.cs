using Npgsql;
using Xunit;

namespace TestKit;

/// <summary>
/// The PostgreSQL server the tests may use, named by a connection string in SPINFORM_TEST_POSTGRES (.ci/run starts a
/// throwaway one). Each test gets a database of its own, dropped afterwards.
/// </summary>
public static class Postgres
{
    public const string VARIABLE = "SPINFORM_TEST_POSTGRES";

    static string? Server => Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } text ? text : null;

    public static void SkipUnlessAvailable() =>
        Skip.If(Server is null, $"no PostgreSQL server: {VARIABLE} is not set (.ci/run starts one where PostgreSQL can be installed)");

    public static async Task<string> CreateDatabaseAsync()
    {
        SkipUnlessAvailable();
        // Made of hex digits only, so it can stand in the statement: a database name cannot be a parameter.
        string name = "spinform_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(Server))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(Server) { Database = name }.ConnectionString;
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        string name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(Server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    public static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public static async Task<List<string>> ReadTextsAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await using var reader = await command.ExecuteReaderAsync();
        var texts = new List<string>();
        while (await reader.ReadAsync())
        {
            texts.Add(reader.GetString(0));
        }
        return texts;
    }
}
