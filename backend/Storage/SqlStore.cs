/*
 * Runs the service's SQL for players, consents, analytics, counters, settings and the key ring.
 * The operations hand a delegate to ReadAsync or WriteAsync, which the derived store implements,
 * and the delegate builds its commands on the connection it is given. MigrateAsync has to finish
 * first, because the queries rely on the tables it creates. Requests that carry a digest insert it
 * before their other rows and stop if no id comes back, so a repeat adds no rows. Work must not
 * wait for another write: SqliteStore runs writes on a single loop, and the inner one would wait
 * behind the outer.
 */
using System.Globalization;
using System.Data;
using System.Data.Common;
using System.Reflection;

namespace Spinform.Backend;

/// <summary>A value bound to a named parameter: every value reaches the database this way, never inside the SQL text.</summary>
internal readonly record struct Param(string Name, object? Value, DbType Type)
{
    /// <summary>
    /// A null value is kept here and becomes SQL NULL in Command; UpdatePlayerAsync relies on that
    /// to mean "leave this column alone".
    /// </summary>
    public static Param Text(string name, string? value) => new(name, value, DbType.String);

    /// <summary>
    /// Int arguments widen to long, so counts and times are bound as 64-bit values whatever the
    /// caller's integer type.
    /// </summary>
    public static Param Int(string name, long? value) => new(name, value, DbType.Int64);
}

/// <summary>Raised at start-up when the database was made by a newer service than this one.</summary>
public sealed class SchemaTooNewException(int found, int known)
    : Exception($"The database has schema version {found}, newer than this service knows ({known}). " +
        "Run the newer service on it, or point this one at another database.");

/// <summary>
/// The SQL both databases share; the two stores differ in how they hand out connections and run writes.
/// The statements use only what SQLite and PostgreSQL both understand (upserts, RETURNING, CASE).
/// </summary>
internal abstract class SqlStore : IStore
{
    /// <summary>
    /// This and the next constant are row names in the counters table. GetSummaryAsync looks them
    /// up by exact text, so amounts passed to AddToCountersAsync must use the same constants or the
    /// summary shows 0.
    /// </summary>
    public const string SIGNED_REQUESTS = "signed_requests";
    public const string REJECTED_SIGNATURES = "rejected_signatures";
    /// <summary>
    /// The fixed id of the one settings row: publishing conflicts on it and so replaces the
    /// document instead of adding a second.
    /// </summary>
    const string SETTINGS_ROW = "settings";
    // Rows per multi-row insert, well under SQLite's limit on bound parameters.
    const int ROWS_PER_INSERT = 200;

    /// <summary>
    /// The order is a contract: AddPlayerAsync lists its values in it and ReadPlayerAsync reads by
    /// position. A column added or moved here must be changed in both.
    /// </summary>
    protected const string PLAYER_COLUMNS = """
        id, creation_key, locale, vendor_id, client_ab_groups, country, push_notification_token, advertising_id,
        facebook_business_token, adjust_id, created_on, updated_on, last_active, consents_updated_on
        """;

    protected const string NEWER_UPDATED_ON = "CASE WHEN updated_on + 1 > @now THEN updated_on + 1 ELSE @now END";

    /// <summary>
    /// Selects the schema folder in MigrateAsync, so it must equal the folder name in the resource
    /// names. A kind that matches no script gives an empty list, which counts as version 0.
    /// </summary>
    public abstract string Kind { get; }

    /// <summary>The newest schema version this service has scripts for.</summary>
    public static int LatestSchemaVersion => SchemaScripts("sqlite").Count;

    /// <summary>
    /// Passes no transaction to the work. SqliteStore disposes the connection as soon as the work
    /// completes, so results must be copied out of the reader before returning, as the
    /// list-building methods do.
    /// </summary>
    protected abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work);

    /// <summary>Runs the work in a transaction; it is committed when the task completes.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work);

    /// <summary>Taken inside the migration's transaction so that two instances starting together migrate once.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction transaction);

    /// <summary>The version of a database made before versions were kept: 0 when it is empty.</summary>
    protected abstract Task<int> UnversionedVersionAsync(DbConnection connection, DbTransaction transaction);


    /// <summary>
    /// The caller holds the lock until it disposes the returned object. It is separate from the
    /// write transaction, and in SqliteStore it is not re-entrant: taking it again while holding it
    /// waits until the first is released or the token is cancelled.
    /// </summary>
    public abstract Task<IAsyncDisposable> LockAsync(CancellationToken cancel);

    public abstract Task<bool> PingAsync(CancellationToken cancel);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// The caller owns the returned command and must dispose it. Parameter names in the SQL must
    /// match those of the Param values, including the @ sign.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params ReadOnlySpan<Param> parameters)
    {
        var command = connection.CreateCommand();
        // The SQLite provider refuses a command without the transaction when its connection has
        // one open, so write work has to pass on the one it received; reads pass null.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var p in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = p.Name;
            parameter.DbType = p.Type;
            // ADO.NET represents SQL NULL as DBNull, not as a C# null. The explicit DbType above
            // keeps the parameter typed even when there is no value to infer it from.
            parameter.Value = p.Value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of affected rows, which UpdatePlayerAsync uses to see whether the player
    /// exists. The parameters are an array because an async method cannot take a span; the array
    /// converts to one when passed to Command.
    /// </summary>
    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, params Param[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, params Param[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        object? value = await command.ExecuteScalarAsync();
        // Null therefore covers two cases: no row, as when an insert hits ON CONFLICT DO NOTHING,
        // and a NULL value, as when MAX runs over no rows.
        return value is DBNull ? null : value;
    }

    /// <summary>The schema scripts of one database kind, in version order: schema/KIND/001.sql, 002.sql, ...</summary>
    static List<string> SchemaScripts(string kind)
    {
        var assembly = Assembly.GetExecutingAssembly();
        string prefix = $"schema/{kind}/";
        // The sort compares text, so file numbers need leading zeros: 010.sql follows 009.sql, but
        // 10.sql would come before 9.sql. The number of scripts serves as the schema version, so a
        // gap in the numbering would put versions and file names out of step.
        return assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(prefix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(name =>
            {
                using var reader = new StreamReader(assembly.GetManifestResourceStream(name)!);
                return reader.ReadToEnd();
            })
            .ToList();
    }

    /// <summary>Brings the schema to the newest version; a database newer than this service is refused.</summary>
    protected Task MigrateAsync() => WriteAsync(async (connection, transaction) =>
    {
        // The lock comes before the version is read; otherwise two instances could both see the
        // old version and run the same scripts.
        await LockSchemaAsync(connection, transaction);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        object? stored = await ScalarAsync(connection, transaction, "SELECT MAX(version) FROM schema_version");
        // No stored version means either an empty database or one with tables but no version row.
        // Only the derived store can tell them apart: SqliteStore answers 1 if a players table
        // exists and 0 otherwise.
        int version = stored is null ? await UnversionedVersionAsync(connection, transaction) : Convert.ToInt32(stored, CultureInfo.InvariantCulture);
        var scripts = SchemaScripts(Kind);
        if (version > scripts.Count)
        {
            throw new SchemaTooNewException(version, scripts.Count);
        }
        // A version is also the index of the next script to run. With version 1 and three scripts,
        // indexes 1 and 2 run, which are 002.sql and 003.sql; with version 3 nothing runs.
        for (int v = version; v < scripts.Count; v++)
        {
            await ExecuteAsync(connection, transaction, scripts[v]);
        }
        // Clearing the table first leaves a single row with the new version. Scripts and version
        // share one transaction, so a script that fails in SqliteStore rolls back both, and the
        // next start tries again from the old version.
        await ExecuteAsync(connection, transaction, "DELETE FROM schema_version");
        await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", Param.Int("@v", scripts.Count));
        return true;
    });

    /// <summary>
    /// Reads the row written by MigrateAsync. A NULL maximum would convert to 0.
    /// </summary>
    public Task<int> SchemaVersionAsync() => ReadAsync(async connection =>
        Convert.ToInt32(await ScalarAsync(connection, null, "SELECT MAX(version) FROM schema_version"), CultureInfo.InvariantCulture));

    /// <summary>
    /// The fourteen placeholders follow PLAYER_COLUMNS position by position. There is no conflict
    /// clause, so a key already taken surfaces as a database exception to the caller.
    /// </summary>
    public Task AddPlayerAsync(PlayerRow p) => WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
        $"INSERT INTO players ({PLAYER_COLUMNS}) VALUES " +
        "(@id, @key, @locale, @vendor, @groups, @country, @push, @ad, @fb, @adjust, @created, @updated, @active, @consents)",
        Param.Text("@id", p.Id), Param.Text("@key", p.ProtectedCreationKey), Param.Text("@locale", p.Locale), Param.Text("@vendor", p.VendorId),
        Param.Text("@groups", p.ClientAbGroups), Param.Text("@country", p.Country), Param.Text("@push", p.PushNotificationToken),
        Param.Text("@ad", p.AdvertisingId), Param.Text("@fb", p.FacebookBusinessToken), Param.Text("@adjust", p.AdjustId),
        Param.Int("@created", p.CreatedOn), Param.Int("@updated", p.UpdatedOn), Param.Int("@active", p.LastActive),
        Param.Int("@consents", p.ConsentsUpdatedOn)));

    public Task<PlayerRow?> FindPlayerAsync(string id) => ReadAsync(async connection =>
    {
        await using var command = Command(connection, null, $"SELECT {PLAYER_COLUMNS} FROM players WHERE id = @id", Param.Text("@id", id));
        return await ReadPlayerAsync(command);
    });

    /// <summary>
    /// Expects a command that yields PLAYER_COLUMNS in order, from a SELECT or from UPDATE ...
    /// RETURNING. It looks only at the first row and returns null when there is none. GetString and
    /// GetInt64 throw on NULL, so stored columns must hold values.
    /// </summary>
    protected static async Task<PlayerRow?> ReadPlayerAsync(DbCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        return new PlayerRow(
            reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
            reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9),
            reader.GetInt64(10), reader.GetInt64(11), reader.GetInt64(12), reader.GetInt64(13));
    }

    // One statement changes and returns the record: a read of the player costs one round trip less.
    public virtual Task<PlayerRow?> TouchPlayerAsync(string id, long now) => WriteAsync(async (connection, transaction) =>
    {
        // RETURNING gives the values after the update, so the caller sees the new last_active and
        // updated_on. An unknown id matches no row and yields null.
        await using var command = Command(connection, transaction,
            $"UPDATE players SET last_active = @now, updated_on = {NEWER_UPDATED_ON} WHERE id = @id RETURNING {PLAYER_COLUMNS}",
            Param.Text("@id", id), Param.Int("@now", now));
        return await ReadPlayerAsync(command);
    });

    public Task<UpdateOutcome> UpdatePlayerAsync(string id, string digest, long signedTime, PlayerUpdate update, long now) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Taking the player's row first makes two updates of one player, on any instances, go one after the other.
            if (await ExecuteAsync(connection, transaction, "UPDATE players SET last_active = @now WHERE id = @id",
                    Param.Text("@id", id), Param.Int("@now", now)) == 0)
            {
                // Zero affected rows means there is no such player. Nothing is recorded, and the
                // caller gets the same outcome as for an outdated update.
                return UpdateOutcome.Stale;
            }
            // The insert doubles as the repeat check: a conflict returns no id. Since returning an
            // outcome completes the work normally, the last_active change above is committed for
            // Repeat and Stale too.
            object? row = await ScalarAsync(connection, transaction, """
                INSERT INTO player_updates (player_id, digest, signed_time, received_on) VALUES (@id, @digest, @time, @now)
                ON CONFLICT DO NOTHING RETURNING id
                """, Param.Text("@id", id), Param.Text("@digest", digest), Param.Int("@time", signedTime), Param.Int("@now", now));
            if (row is null)
            {
                return UpdateOutcome.Repeat;
            }
            // Leaves out the row just inserted, so the comparison is with the player's other
            // updates only. If those have times 100 and 300, a signed time of 200 is Stale, while
            // 300 or later is applied. A first update finds null and is applied.
            object? newest = await ScalarAsync(connection, transaction,
                "SELECT MAX(signed_time) FROM player_updates WHERE player_id = @id AND id <> @row",
                Param.Text("@id", id), Param.Int("@row", Convert.ToInt64(row, CultureInfo.InvariantCulture)));
            if (newest is not null && Convert.ToInt64(newest, CultureInfo.InvariantCulture) > signedTime)
            {
                // The digest row stays committed, so sending this same update again gives Repeat.
                return UpdateOutcome.Stale;
            }
            // COALESCE keeps the stored value where the update has null. An empty string is not
            // null and does overwrite.
            await ExecuteAsync(connection, transaction, $"""
                UPDATE players SET
                    country = COALESCE(@country, country),
                    push_notification_token = COALESCE(@push, push_notification_token),
                    advertising_id = COALESCE(@ad, advertising_id),
                    vendor_id = COALESCE(@vendor, vendor_id),
                    facebook_business_token = COALESCE(@fb, facebook_business_token),
                    adjust_id = COALESCE(@adjust, adjust_id),
                    updated_on = {NEWER_UPDATED_ON}
                WHERE id = @id
                """,
                Param.Text("@id", id), Param.Text("@country", update.Country), Param.Text("@push", update.PushNotificationToken),
                Param.Text("@ad", update.AdvertisingId), Param.Text("@vendor", update.VendorId), Param.Text("@fb", update.FacebookBusinessToken),
                Param.Text("@adjust", update.AdjustId), Param.Int("@now", now));
            return UpdateOutcome.Applied;
        });

    public Task<bool> AddConsentsAsync(string playerId, string digest, IReadOnlyList<ConsentRow> consents, long now) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Recorded before any consent is written, in the same transaction. If a later insert
            // throws, SqliteStore rolls this row back as well, so a retry with the same digest is
            // not mistaken for a repeat.
            object? batch = await ScalarAsync(connection, transaction,
                "INSERT INTO consent_batches (player_id, digest, received_on) VALUES (@player, @digest, @now) ON CONFLICT DO NOTHING RETURNING id",
                Param.Text("@player", playerId), Param.Text("@digest", digest), Param.Int("@now", now));
            if (batch is null)
            {
                return false;
            }
            foreach (var consent in consents)
            {
                // consent_updates gets a row for each answer received, even one too old to change
                // the current state. The consents table below keeps one row per player and
                // consent, and there an equal device time lets the later write win.
                await ExecuteAsync(connection, transaction,
                    "INSERT INTO consent_updates (player_id, consent_id, status, device_time, received_on) VALUES (@player, @consent, @status, @time, @now)",
                    Param.Text("@player", playerId), Param.Text("@consent", consent.ConsentId), Param.Text("@status", consent.Status),
                    Param.Int("@time", consent.DeviceTime), Param.Int("@now", now));
                // A queued update that arrives late (retried after a restart) must not undo a newer answer.
                await ExecuteAsync(connection, transaction, """
                    INSERT INTO consents (player_id, consent_id, status, device_time) VALUES (@player, @consent, @status, @time)
                    ON CONFLICT (player_id, consent_id) DO UPDATE SET status = excluded.status, device_time = excluded.device_time
                    WHERE excluded.device_time >= consents.device_time
                    """,
                    Param.Text("@player", playerId), Param.Text("@consent", consent.ConsentId), Param.Text("@status", consent.Status),
                    Param.Int("@time", consent.DeviceTime));
            }
            await ExecuteAsync(connection, transaction,
                "UPDATE players SET consents_updated_on = CASE WHEN consents_updated_on + 1 > @now THEN consents_updated_on + 1 ELSE @now END WHERE id = @id",
                Param.Text("@id", playerId), Param.Int("@now", now));
            return true;
        });

    public Task<List<ConsentRow>> GetConsentsAsync(string playerId) => ReadAsync(async connection =>
    {
        await using var command = Command(connection, null,
            "SELECT consent_id, status, device_time FROM consents WHERE player_id = @player ORDER BY consent_id", Param.Text("@player", playerId));
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<ConsentRow>();
        while (await reader.ReadAsync())
        {
            list.Add(new ConsentRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }
        return list;
    });

    public virtual Task<bool> AddAnalyticsBatchAsync(string playerId, string digest, IReadOnlyList<AnalyticsEventRow> events, long now) =>
        WriteAsync(async (connection, transaction) =>
        {
            object? batch = await ScalarAsync(connection, transaction,
                "INSERT INTO analytics_batches (player_id, digest, received_on, event_count) VALUES (@player, @digest, @now, @count) ON CONFLICT DO NOTHING RETURNING id",
                Param.Text("@player", playerId), Param.Text("@digest", digest), Param.Int("@now", now), Param.Int("@count", events.Count));
            if (batch is null)
            {
                return false;
            }
            long batchId = Convert.ToInt64(batch, CultureInfo.InvariantCulture);
            // The column list and the parameters pair up by position: batch and player first, then
            // the six from EventParams in their order. At eight parameters a row, a full statement
            // binds 1600.
            await InsertRowsAsync(connection, transaction,
                "analytics_events (batch_id, player_id, event_type, event_order, device_time_ms, cumulative_session_time, parameters, raw)",
                events, (e, i) => [Param.Int($"@b{i}", batchId), Param.Text($"@p{i}", playerId), .. EventParams(e, i)]);
            return true;
        });

    public Task<bool> AddTypedRecordsAsync(string digest, IReadOnlyList<TypedRecordRow> records, long now) =>
        WriteAsync(async (connection, transaction) =>
        {
            object? batch = await ScalarAsync(connection, transaction,
                "INSERT INTO typed_batches (digest, received_on, record_count) VALUES (@digest, @now, @count) ON CONFLICT DO NOTHING RETURNING id",
                Param.Text("@digest", digest), Param.Int("@now", now), Param.Int("@count", records.Count));
            if (batch is null)
            {
                return false;
            }
            long batchId = Convert.ToInt64(batch, CultureInfo.InvariantCulture);
            // The five parameters must stay in the order of the five columns, because
            // InsertRowsAsync builds the VALUES list from them as they come.
            await InsertRowsAsync(connection, transaction, "typed_records (batch_id, received_on, event_type, game_player_id, raw)",
                records, (r, i) =>
                [
                    Param.Int($"@b{i}", batchId), Param.Int($"@n{i}", now), Param.Text($"@t{i}", r.EventType),
                    Param.Text($"@p{i}", r.PlayerId), Param.Text($"@r{i}", r.Raw),
                ]);
            return true;
        });

    /// <summary>Inserts rows a few hundred at a time, one statement each: one round trip instead of one per row.</summary>
    protected static Param[] EventParams(AnalyticsEventRow e, int i) =>
    [
        Param.Text($"@t{i}", e.EventType), Param.Int($"@o{i}", e.Order), Param.Int($"@d{i}", e.DeviceTimeMs),
        Param.Int($"@s{i}", e.CumulativeSessionTime), Param.Text($"@j{i}", e.Parameters), Param.Text($"@r{i}", e.Raw),
    ];

    /// <summary>
    /// Gives derived stores the same row limit, since ROWS_PER_INSERT itself is private.
    /// </summary>
    protected const int MAX_ROWS_PER_STATEMENT = ROWS_PER_INSERT;

    /// <summary>
    /// The row function returns one row's parameters, whose names become its VALUES tuple. 450 rows
    /// go out as statements of 200, 200 and 50; an empty list sends none. The statements share the
    /// caller's transaction, so the split is not visible to readers.
    /// </summary>
    static async Task InsertRowsAsync<T>(DbConnection connection, DbTransaction transaction, string into, IReadOnlyList<T> rows, Func<T, int, Param[]> row)
    {
        for (int start = 0; start < rows.Count; start += ROWS_PER_INSERT)
        {
            int end = Math.Min(rows.Count, start + ROWS_PER_INSERT);
            var parameters = new List<Param>();
            var values = new List<string>();
            for (int i = start; i < end; i++)
            {
                var p = row(rows[i], i - start);
                values.Add("(" + string.Join(", ", p.Select(x => x.Name)) + ")");
                parameters.AddRange(p);
            }
            await using var command = Command(connection, transaction, $"INSERT INTO {into} VALUES {string.Join(", ", values)}", parameters.ToArray());
            await command.ExecuteNonQueryAsync();
        }
    }

    public Task AddToCountersAsync(IReadOnlyDictionary<string, long> amounts) => WriteAsync(async (connection, transaction) =>
    {
        foreach (var (name, amount) in amounts)
        {
            // Adding inside the statement avoids a separate read that another writer could
            // overtake. A new name starts at its amount; a stored 5 with an amount of 3 becomes 8.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO counters (name, value) VALUES (@name, @amount) ON CONFLICT (name) DO UPDATE SET value = counters.value + excluded.value",
                Param.Text("@name", name), Param.Int("@amount", amount));
        }
        return true;
    });

    public Task<Summary> GetSummaryAsync() => ReadAsync(async connection =>
    {
        // The subqueries must stay in the order of the Summary constructor's arguments. MAX with
        // COALESCE turns a counter that was never written into 0 instead of NULL, which GetInt64
        // could not read.
        await using var command = Command(connection, null, """
            SELECT
                (SELECT COUNT(*) FROM players),
                (SELECT COALESCE(MAX(value), 0) FROM counters WHERE name = @signed),
                (SELECT COALESCE(MAX(value), 0) FROM counters WHERE name = @rejected),
                (SELECT COUNT(*) FROM analytics_batches),
                (SELECT COUNT(*) FROM analytics_events),
                (SELECT COUNT(*) FROM typed_records),
                (SELECT COUNT(*) FROM consent_updates)
            """, Param.Text("@signed", SIGNED_REQUESTS), Param.Text("@rejected", REJECTED_SIGNATURES));
        await using var reader = await command.ExecuteReaderAsync();
        // A SELECT without FROM yields exactly one row, so the result needs no check.
        await reader.ReadAsync();
        return new Summary(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
            reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6));
    });

    /// <summary>
    /// The first publish inserts the row. After that it changes only if the digest differs and
    /// either the new document comes from a file or the stored one is a default, so a default
    /// cannot replace a file's document. created_on keeps its first value, and updated_on moves
    /// only on a real change, by at least 1.
    /// </summary>
    public Task PublishSettingsAsync(SettingsOrigin origin, string digest, string document, long now) =>
        WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction, """
            INSERT INTO settings_document (id, source, digest, document, created_on, updated_on)
            VALUES (@id, @source, @digest, @document, @now, @now)
            ON CONFLICT (id) DO UPDATE SET source = excluded.source, digest = excluded.digest, document = excluded.document,
                updated_on = CASE WHEN settings_document.updated_on + 1 > excluded.updated_on THEN settings_document.updated_on + 1 ELSE excluded.updated_on END
            WHERE settings_document.digest <> excluded.digest AND (excluded.source = @file OR settings_document.source = @default)
            """,
            Param.Text("@id", SETTINGS_ROW), Param.Text("@source", Origin(origin)), Param.Text("@digest", digest),
            Param.Text("@document", document), Param.Int("@now", now),
            Param.Text("@file", Origin(SettingsOrigin.File)), Param.Text("@default", Origin(SettingsOrigin.Default))));

    /// <summary>
    /// These words are stored in the source column and compared both in the publish statement and
    /// in GetSettingsAsync. Changing one would stop existing rows from matching.
    /// </summary>
    static string Origin(SettingsOrigin origin) => origin == SettingsOrigin.File ? "file" : "default";

    public Task<SettingsRow?> GetSettingsAsync() => ReadAsync(async connection =>
    {
        await using var command = Command(connection, null,
            "SELECT document, created_on, updated_on, source FROM settings_document WHERE id = @id", Param.Text("@id", SETTINGS_ROW));
        await using var reader = await command.ExecuteReaderAsync();
        // Gives null until a document has been published. The last argument is true when the
        // stored document came from a file.
        return await reader.ReadAsync()
            ? new SettingsRow(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3) == Origin(SettingsOrigin.File))
            : null;
    });

    // The key ring is read and written by the data-protection system, whose repository calls are synchronous.
    public IReadOnlyList<KeyRingEntry> GetKeyRing() => ReadAsync(async connection =>
    {
        // The name breaks ties between entries created at the same time, which keeps the order
        // stable.
        await using var command = Command(connection, null, "SELECT name, xml FROM key_ring ORDER BY created_on, name");
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<KeyRingEntry>();
        while (await reader.ReadAsync())
        {
            list.Add(new KeyRingEntry(reader.GetString(0), reader.GetString(1)));
        }
        return list;
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Changes the XML only, so the entry keeps its created_on and its place in GetKeyRing. An
    /// unknown name changes nothing and raises no error.
    /// </summary>
    public Task ReplaceKeyRingElementAsync(string name, string xml) => WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
        "UPDATE key_ring SET xml = @xml WHERE name = @name", Param.Text("@name", name), Param.Text("@xml", xml)));

    /// <summary>
    /// Blocks until the write has finished, so a failure reaches the caller as an exception. An
    /// existing name keeps its stored XML; replacing it is left to ReplaceKeyRingElementAsync.
    /// </summary>
    public void AddKeyRingElement(string name, string xml, long now) => WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction,
        "INSERT INTO key_ring (name, xml, created_on) VALUES (@name, @xml, @now) ON CONFLICT (name) DO NOTHING",
        Param.Text("@name", name), Param.Text("@xml", xml), Param.Int("@now", now))).GetAwaiter().GetResult();
}
