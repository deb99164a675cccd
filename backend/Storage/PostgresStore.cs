using System.Globalization;
using System.Data.Common;
using Npgsql;

namespace Spinform.Backend;

/// <summary>
/// The store for many players: a PostgreSQL database that any number of service instances share. Each call takes a
/// pooled connection; the database orders concurrent writes itself, and unique keys make resent requests harmless.
/// </summary>
internal sealed class PostgresStore : SqlStore
{
    // Any fixed number: the advisory locks of this service, one for migrations and one for the key ring.
    const long SCHEMA_LOCK = 0x5350494E0001;
    const long STARTUP_LOCK = 0x5350494E0002;

    readonly NpgsqlDataSource m_source;

    PostgresStore(NpgsqlDataSource source) => m_source = source;

    public override string Kind => "postgres";

    public static async Task<PostgresStore> OpenAsync(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run over and over: prepared once per connection they skip parsing.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 32;
        }
        var store = new PostgresStore(NpgsqlDataSource.Create(builder.ConnectionString));
        try
        {
            await store.MigrateAsync();
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    /// <summary>
    /// Turns "postgres://user:password@host:port/database?sslmode=require" into a connection string; any other text
    /// is taken as a connection string already.
    /// </summary>
    public static string ConnectionStringFromUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql"))
        {
            return new NpgsqlConnectionStringBuilder(url).ConnectionString;
        }
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0)
        {
            builder.Port = uri.Port;
        }
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
        {
            builder.Database = database;
        }
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2)
            {
                builder.Password = Uri.UnescapeDataString(parts[1]);
            }
        }
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]);
            builder[key == "sslmode" ? "SSL Mode" : key] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return builder.ConnectionString;
    }

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = await m_source.OpenConnectionAsync();
        return await work(connection);
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        await using var connection = await m_source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        T result = await work(connection, transaction);
        await transaction.CommitAsync();
        return result;
    }

    /// <summary>
    /// One statement that commits on its own, without waiting for the disk: only the activity time changes, and
    /// losing that in a database crash harms nobody. set_config(..., true) holds for this statement's transaction.
    /// </summary>
    public override async Task<PlayerRow?> TouchPlayerAsync(string id, long now)
    {
        await using var connection = await m_source.OpenConnectionAsync();
        await using var command = Command(connection, null,
            $"UPDATE players SET last_active = @now, updated_on = {NEWER_UPDATED_ON} " +
            $"FROM (SELECT set_config('synchronous_commit', 'off', true)) AS relaxed WHERE id = @id RETURNING {PLAYER_COLUMNS}",
            Param.Text("@id", id), Param.Int("@now", now));
        return await ReadPlayerAsync(command);
    }

    /// <summary>
    /// The batch and its events in one statement, which commits on its own: one round trip instead of four. The
    /// events' insert selects from the batch's, so a resent batch (no new batch row) inserts no event either.
    /// </summary>
    public override async Task<bool> AddAnalyticsBatchAsync(string playerId, string digest, IReadOnlyList<AnalyticsEventRow> events, long now)
    {
        if (events.Count is 0 or > MAX_ROWS_PER_STATEMENT)
        {
            return await base.AddAnalyticsBatchAsync(playerId, digest, events, now);
        }
        var parameters = new List<Param>
        {
            Param.Text("@player", playerId), Param.Text("@digest", digest), Param.Int("@now", now), Param.Int("@count", events.Count),
        };
        var values = new List<string>(events.Count);
        for (int i = 0; i < events.Count; i++)
        {
            var p = EventParams(events[i], i);
            values.Add("(" + string.Join(", ", p.Select(x => x.Name)) + ")");
            parameters.AddRange(p);
        }
        string sql = $"""
            WITH batch AS (
                INSERT INTO analytics_batches (player_id, digest, received_on, event_count) VALUES (@player, @digest, @now, @count)
                ON CONFLICT DO NOTHING RETURNING id)
            INSERT INTO analytics_events (batch_id, player_id, event_type, event_order, device_time_ms, cumulative_session_time, parameters, raw)
            SELECT batch.id, @player, e.t, e.o, e.d, e.s, e.j, e.r FROM batch, (VALUES {string.Join(", ", values)}) AS e (t, o, d, s, j, r)
            """;
        await using var connection = await m_source.OpenConnectionAsync();
        await using var command = Command(connection, null, sql, parameters.ToArray());
        return await command.ExecuteNonQueryAsync() > 0;
    }

    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction) =>
        ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", Param.Int("@key", SCHEMA_LOCK));

    protected override Task<int> UnversionedVersionAsync(DbConnection connection, DbTransaction transaction) => Task.FromResult(0);

    public override async Task<IAsyncDisposable> LockAsync(CancellationToken cancel)
    {
        var connection = await m_source.OpenConnectionAsync(cancel);
        try
        {
            await using var command = Command(connection, null, "SELECT pg_advisory_lock(@key)", Param.Int("@key", STARTUP_LOCK));
            await command.ExecuteNonQueryAsync(cancel);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        return new Unlock(connection);
    }

    sealed class Unlock(NpgsqlConnection connection) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await using (connection)
            {
                await using var command = Command(connection, null, "SELECT pg_advisory_unlock(@key)", Param.Int("@key", STARTUP_LOCK));
                await command.ExecuteNonQueryAsync();
            }
        }
    }

    public override async Task<bool> PingAsync(CancellationToken cancel)
    {
        try
        {
            await using var connection = await m_source.OpenConnectionAsync(cancel);
            await using var command = Command(connection, null, "SELECT 1");
            return Convert.ToInt32(await command.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            return false;
        }
    }

    public override ValueTask DisposeAsync() => m_source.DisposeAsync();
}
