/*
 * Stores players, consent answers, analytics and counters in SQLite through hand-written SQL. The
 * constructor creates the folder and the tables, so a constructed instance can be queried at once.
 * Each query method opens its own pooled connection, runs its statements through Command or
 * Execute, and gives the connection back on return; instances keep only a connection string. Work
 * that spans several statements runs in a transaction that is rolled back unless the method
 * reaches Commit, while single statements rely on SQLite's own atomicity. Times come from the
 * caller as integers, so no method here reads a clock.
 */
using Microsoft.Data.Sqlite;

namespace Spinform.Backend;

/// <summary>
/// FindPlayer fills this by position, so the parameters, PLAYER_COLUMNS and the reader indexes must
/// keep one order. The first ten are all strings: swapping two of them still compiles and silently
/// mixes up the fields.
/// </summary>
internal sealed record PlayerRow(
    string Id,
    string ProtectedCreationKey,
    string Locale,
    string VendorId,
    string ClientAbGroups,
    string Country,
    string PushNotificationToken,
    string AdvertisingId,
    string FacebookBusinessToken,
    string AdjustId,
    long CreatedOn,
    long UpdatedOn,
    long LastActive,
    long ConsentsUpdatedOn);

/// <summary>The fields of a player that the update request may change; null leaves a field as it is.</summary>
internal sealed record PlayerUpdate(
    string? Country,
    string? PushNotificationToken,
    string? AdvertisingId,
    string? VendorId,
    string? FacebookBusinessToken,
    string? AdjustId);

/// <summary>
/// Serves as input to AddConsents and as output of GetConsents. DeviceTime decides which of two
/// answers to the same consent id is kept.
/// </summary>
internal sealed record ConsentRow(string ConsentId, string Status, long DeviceTime);

/// <summary>
/// Null fields are stored as NULL; only Raw must be present, as its column is NOT NULL.
/// </summary>
internal sealed record AnalyticsEventRow(string? EventType, long? Order, long? DeviceTimeMs, long? CumulativeSessionTime, string? Parameters, string Raw);

/// <summary>
/// PlayerId goes to the game_player_id column, which may be NULL and is not checked against the
/// players table.
/// </summary>
internal sealed record TypedRecordRow(string? EventType, string? PlayerId, string Raw);

/// <summary>
/// GetSummary fills this by position from its seven subqueries, all of them integers, so a new
/// figure must go in the same place in both. ConsentUpdates counts the received history, not the
/// answers now in force.
/// </summary>
internal sealed record Summary(
    long Players,
    long SignedRequests,
    long RejectedSignatures,
    long AnalyticsBatches,
    long AnalyticsEvents,
    long TypedRecords,
    long ConsentUpdates);

/// <summary>All persistent data of the backend in one SQLite file. Every value goes in through a parameter.</summary>
internal sealed class Store
{
    /// <summary>
    /// These strings are the keys of rows in the counters table. Changing one starts a new count
    /// from zero and leaves the old row unread.
    /// </summary>
    public const string SIGNED_REQUESTS = "signed_requests";
    public const string REJECTED_SIGNATURES = "rejected_signatures";

    /// <summary>
    /// Runs each time a Store is constructed; IF NOT EXISTS keeps existing tables and their rows.
    /// For the same reason a column added here does not reach a table that already exists. The
    /// consents table holds one current answer per player and consent id, while consent_updates
    /// keeps one row per update received. No foreign keys are declared, so SQLite accepts rows for
    /// a player id that is not in players.
    /// </summary>
    const string SCHEMA = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS players (
            id TEXT PRIMARY KEY,
            creation_key TEXT NOT NULL,
            locale TEXT NOT NULL,
            vendor_id TEXT NOT NULL,
            client_ab_groups TEXT NOT NULL,
            country TEXT NOT NULL,
            push_notification_token TEXT NOT NULL,
            advertising_id TEXT NOT NULL,
            facebook_business_token TEXT NOT NULL,
            adjust_id TEXT NOT NULL,
            created_on INTEGER NOT NULL,
            updated_on INTEGER NOT NULL,
            last_active INTEGER NOT NULL,
            consents_updated_on INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS consents (
            player_id TEXT NOT NULL,
            consent_id TEXT NOT NULL,
            status TEXT NOT NULL,
            device_time INTEGER NOT NULL,
            PRIMARY KEY (player_id, consent_id));
        CREATE TABLE IF NOT EXISTS consent_updates (
            id INTEGER PRIMARY KEY,
            player_id TEXT NOT NULL,
            consent_id TEXT NOT NULL,
            status TEXT NOT NULL,
            device_time INTEGER NOT NULL,
            received_on INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics_batches (
            id INTEGER PRIMARY KEY,
            player_id TEXT NOT NULL,
            digest TEXT NOT NULL,
            received_on INTEGER NOT NULL,
            event_count INTEGER NOT NULL,
            UNIQUE (player_id, digest));
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY,
            batch_id INTEGER NOT NULL,
            player_id TEXT NOT NULL,
            event_type TEXT,
            event_order INTEGER,
            device_time_ms INTEGER,
            cumulative_session_time INTEGER,
            parameters TEXT,
            raw TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS typed_records (
            id INTEGER PRIMARY KEY,
            received_on INTEGER NOT NULL,
            event_type TEXT,
            game_player_id TEXT,
            raw TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS counters (
            name TEXT PRIMARY KEY,
            value INTEGER NOT NULL);
        """;

    /// <summary>
    /// Shared by the insert and the select so that both use one column order; the VALUES list below
    /// and the indexes in FindPlayer depend on it.
    /// </summary>
    const string PLAYER_COLUMNS = """
        id, creation_key, locale, vendor_id, client_ab_groups, country, push_notification_token, advertising_id,
        facebook_business_token, adjust_id, created_on, updated_on, last_active, consents_updated_on
        """;

    /// <summary>
    /// Only the braces are interpolated, at compile time and from another constant; names such as
    /// $id stay in the text as SQLite parameters.
    /// </summary>
    const string INSERT_PLAYER = $"INSERT INTO players ({PLAYER_COLUMNS}) VALUES " +
        "($id, $key, $locale, $vendor, $groups, $country, $push, $ad, $fb, $adjust, $created, $updated, $active, $consents)";

    const string SELECT_PLAYER = $"SELECT {PLAYER_COLUMNS} FROM players WHERE id = $id";

    /// <summary>
    /// Also identifies the connection pool: ReleaseConnections reaches the connections opened here
    /// because it uses the same string.
    /// </summary>
    readonly string m_connectionString;

    public Store(string path)
    {
        // The full path is taken first because a bare file name has no folder part: "backend.db"
        // becomes a path in the working directory, whose folder can then be found.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            // SQLite creates a missing file in this mode but not a missing folder. An existing
            // folder is left as it is.
            Directory.CreateDirectory(folder);
        }
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using var connection = Open();
        Execute(connection, null, SCHEMA);
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool instead of
    /// closing the file.
    /// </summary>
    SqliteConnection Open()
    {
        var connection = new SqliteConnection(m_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Returns the number of rows changed. The callers here ignore it, so an UPDATE that matches no
    /// row passes without an error.
    /// </summary>
    static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // Must be the transaction open on this connection, or null when there is none; the library
        // refuses to run a command that lacks the pending transaction.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // A parameter whose value is a C# null counts as unset and fails on execution, so null
            // is sent as DBNull. UpdatePlayer's COALESCE relies on receiving that NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    /// <summary>Closes the pooled connections so the database file is free once the server stops.</summary>
    public void ReleaseConnections()
    {
        // This connection is never opened; it only names the pool to clear. A query made
        // afterwards would open the file again.
        using var connection = new SqliteConnection(m_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// Plain insert: an id that already exists breaks the primary key and throws SqliteException,
    /// leaving the stored player untouched.
    /// </summary>
    public void AddPlayer(PlayerRow player)
    {
        using var connection = Open();
        Execute(connection, null, INSERT_PLAYER,
            ("$id", player.Id), ("$key", player.ProtectedCreationKey), ("$locale", player.Locale), ("$vendor", player.VendorId),
            ("$groups", player.ClientAbGroups), ("$country", player.Country), ("$push", player.PushNotificationToken),
            ("$ad", player.AdvertisingId), ("$fb", player.FacebookBusinessToken), ("$adjust", player.AdjustId),
            ("$created", player.CreatedOn), ("$updated", player.UpdatedOn), ("$active", player.LastActive),
            ("$consents", player.ConsentsUpdatedOn));
    }

    /// <summary>
    /// Returns null for an unknown id. The id is the primary key, so one Read is enough.
    /// </summary>
    public PlayerRow? FindPlayer(string id)
    {
        using var connection = Open();
        using var command = Command(connection, null, SELECT_PLAYER, ("$id", id));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new PlayerRow(
            reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
            reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9),
            reader.GetInt64(10), reader.GetInt64(11), reader.GetInt64(12), reader.GetInt64(13));
    }

    /// <summary>Marks the player active. The changed record must read as newer than any copy the client caches.</summary>
    public void TouchPlayer(string id, long now)
    {
        using var connection = Open();
        // MAX makes updated_on grow on every call, even if the clock stands still or steps back:
        // from a stored 1000, a now of 1000 or 900 gives 1001, and a now of 5000 gives 5000.
        // last_active simply takes now.
        Execute(connection, null, "UPDATE players SET last_active = $now, updated_on = MAX(updated_on + 1, $now) WHERE id = $id",
            ("$id", id), ("$now", now));
    }

    public void UpdatePlayer(string id, PlayerUpdate update, long now)
    {
        using var connection = Open();
        // A null field arrives as NULL, so COALESCE picks the stored value; any other value, an
        // empty string included, replaces it. An update with every field null still moves
        // last_active and updated_on.
        Execute(connection, null, """
            UPDATE players SET
                country = COALESCE($country, country),
                push_notification_token = COALESCE($push, push_notification_token),
                advertising_id = COALESCE($ad, advertising_id),
                vendor_id = COALESCE($vendor, vendor_id),
                facebook_business_token = COALESCE($fb, facebook_business_token),
                adjust_id = COALESCE($adjust, adjust_id),
                last_active = $now,
                updated_on = MAX(updated_on + 1, $now)
            WHERE id = $id
            """,
            ("$id", id), ("$country", update.Country), ("$push", update.PushNotificationToken), ("$ad", update.AdvertisingId),
            ("$vendor", update.VendorId), ("$fb", update.FacebookBusinessToken), ("$adjust", update.AdjustId), ("$now", now));
    }

    /// <summary>
    /// Records every update and keeps, per consent id, the answer with the latest device time: a queued update
    /// that arrives late (retried after a restart) must not undo a newer answer.
    /// </summary>
    public void AddConsents(string playerId, IReadOnlyList<ConsentRow> consents, long now)
    {
        using var connection = Open();
        // The history rows, the current answers and the player's timestamp are saved together or
        // not at all.
        using var transaction = connection.BeginTransaction();
        foreach (var consent in consents)
        {
            Execute(connection, transaction,
                "INSERT INTO consent_updates (player_id, consent_id, status, device_time, received_on) VALUES ($player, $consent, $status, $time, $now)",
                ("$player", playerId), ("$consent", consent.ConsentId), ("$status", consent.Status), ("$time", consent.DeviceTime), ("$now", now));
            // With a stored device time of 200, an answer from 150 fails the WHERE and changes
            // nothing here, though its history row stays. An answer from 200 passes because of >=,
            // so among equal times the last one processed wins.
            Execute(connection, transaction, """
                INSERT INTO consents (player_id, consent_id, status, device_time) VALUES ($player, $consent, $status, $time)
                ON CONFLICT (player_id, consent_id) DO UPDATE SET status = excluded.status, device_time = excluded.device_time
                WHERE excluded.device_time >= consents.device_time
                """,
                ("$player", playerId), ("$consent", consent.ConsentId), ("$status", consent.Status), ("$time", consent.DeviceTime));
        }
        // Runs once per call, even if the list is empty or every answer was too old, and always
        // raises the stored value by at least 1.
        Execute(connection, transaction, "UPDATE players SET consents_updated_on = MAX(consents_updated_on + 1, $now) WHERE id = $id",
            ("$id", playerId), ("$now", now));
        transaction.Commit();
    }

    /// <summary>
    /// Gives an empty list for a player without answers; sorting by consent id keeps the order
    /// stable between calls.
    /// </summary>
    public List<ConsentRow> GetConsents(string playerId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT consent_id, status, device_time FROM consents WHERE player_id = $player ORDER BY consent_id", ("$player", playerId));
        using var reader = command.ExecuteReader();
        var list = new List<ConsentRow>();
        while (reader.Read())
        {
            list.Add(new ConsentRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }
        return list;
    }

    /// <summary>
    /// Stores one batch unless the same player already sent the same request data: the client resends a batch
    /// whose answer it lost, and that must not double the events. Returns whether the batch was new.
    /// </summary>
    public bool AddAnalyticsBatch(string playerId, string digest, IReadOnlyList<AnalyticsEventRow> events, long now)
    {
        using var connection = Open();
        // BeginTransaction takes SQLite's write lock at once, so of two simultaneous copies of a
        // batch the second waits and then finds the first one's row.
        using var transaction = connection.BeginTransaction();
        using var insertBatch = Command(connection, transaction,
            "INSERT OR IGNORE INTO analytics_batches (player_id, digest, received_on, event_count) VALUES ($player, $digest, $now, $count) RETURNING id",
            ("$player", playerId), ("$digest", digest), ("$now", now), ("$count", events.Count));
        // RETURNING yields the new id. When the UNIQUE pair of player and digest already exists,
        // OR IGNORE inserts nothing and no row comes back, so the result is null.
        object? batchId = insertBatch.ExecuteScalar();
        if (batchId is null)
        {
            // Leaving without Commit rolls back a transaction that has written nothing.
            return false;
        }
        foreach (var e in events)
        {
            Execute(connection, transaction, """
                INSERT INTO analytics_events (batch_id, player_id, event_type, event_order, device_time_ms, cumulative_session_time, parameters, raw)
                VALUES ($batch, $player, $type, $order, $time, $session, $params, $raw)
                """,
                ("$batch", batchId), ("$player", playerId), ("$type", e.EventType), ("$order", e.Order), ("$time", e.DeviceTimeMs),
                ("$session", e.CumulativeSessionTime), ("$params", e.Parameters), ("$raw", e.Raw));
        }
        // Batch row and events become visible together. Were the batch row committed first, a
        // failure among the events would make the resent batch look like a duplicate and lose
        // them.
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Either the whole list is stored or none of it. The table has no unique key besides its row
    /// id, so a list passed twice is stored twice.
    /// </summary>
    public void AddTypedRecords(IReadOnlyList<TypedRecordRow> records, long now)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (var record in records)
        {
            Execute(connection, transaction, "INSERT INTO typed_records (received_on, event_type, game_player_id, raw) VALUES ($now, $type, $player, $raw)",
                ("$now", now), ("$type", record.EventType), ("$player", record.PlayerId), ("$raw", record.Raw));
        }
        transaction.Commit();
    }

    public void Increment(string counter)
    {
        using var connection = Open();
        // The first call for a name inserts 1; later ones hit the conflict and add 1 to the stored
        // value. Being one statement, it loses no count when calls overlap.
        Execute(connection, null, "INSERT INTO counters (name, value) VALUES ($name, 1) ON CONFLICT (name) DO UPDATE SET value = value + 1",
            ("$name", counter));
    }

    public Summary GetSummary()
    {
        using var connection = Open();
        // One statement, so all figures come from the same state of the database. A counter never
        // incremented has no row: MAX over nothing is NULL, which COALESCE turns into 0.
        using var command = Command(connection, null, """
            SELECT
                (SELECT COUNT(*) FROM players),
                (SELECT COALESCE(MAX(value), 0) FROM counters WHERE name = $signed),
                (SELECT COALESCE(MAX(value), 0) FROM counters WHERE name = $rejected),
                (SELECT COUNT(*) FROM analytics_batches),
                (SELECT COUNT(*) FROM analytics_events),
                (SELECT COUNT(*) FROM typed_records),
                (SELECT COUNT(*) FROM consent_updates)
            """, ("$signed", SIGNED_REQUESTS), ("$rejected", REJECTED_SIGNATURES));
        using var reader = command.ExecuteReader();
        // The outer SELECT has no FROM and so yields exactly one row, which is why the result is
        // not checked.
        reader.Read();
        return new Summary(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
            reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6));
    }
}
