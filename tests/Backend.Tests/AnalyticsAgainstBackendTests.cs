/*
 * Runs the headless game against a live backend and then reads the backend's SQLite file to see
 * which analytics arrived. InitializeAsync starts the server, writes the settings document it
 * serves and points the game at it. The test plays one level, shuts the engine down, and only then
 * queries the store through Stored. The client data, database and settings file share one
 * temporary folder, which DisposeAsync deletes last.
 */
using Spinform.Backend;
using Microsoft.Data.Sqlite;
using Platform.Backends.Headless;
using VMCore;
using VMGameplay;

namespace Backend.Tests;

/// <summary>The whole game against the backend: one level played headless, its analytics found in the backend's store.</summary>
public sealed class AnalyticsAgainstBackendTests : IAsyncLifetime
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-analytics-").FullName;
    private BackendServer? m_backend;

    private string DataPath => Path.Combine(m_folder, "client");

    private string DbPath => Path.Combine(m_folder, "backend.db");

    private string SettingsPath => Path.Combine(m_folder, "settings.json");

    /// <summary>
    /// Usable only once InitializeAsync has set m_backend. The path is appended without a
    /// separator, so BaseUri has to end in a slash.
    /// </summary>
    private string CollectUrl => m_backend!.BaseUri + "collect";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(DataPath);
        // Port 0 asks for a free port, so the address is known only after the start. The settings
        // file has to be written afterwards because it contains CollectUrl.
        m_backend = await BackendServer.StartAsync(new ServerOptions { Port = 0, Quiet = true, DbPath = DbPath, SettingsPath = SettingsPath });
        // The backend's document replaces the shipped one as soon as it arrives, so it must name the collection too.
        File.WriteAllText(SettingsPath, JSON.JsonEncode(new Dictionary<string, object?>
        {
            ["gameID"] = "spinform",
            ["firehoseSettings"] = new Dictionary<string, object?> { ["enabled"] = true, ["countToSend"] = 5, ["apiEndPoint"] = CollectUrl },
        }));
        HeadlessGame.UseBackend(m_backend.BaseUri.ToString(), DataPath);
    }

    public async Task DisposeAsync()
    {
        // The game lets go of the backend before the server stops. The SQLite pools are cleared
        // before the delete, since a pooled connection keeps the database file open and Windows
        // refuses to delete an open file.
        HeadlessGame.LeaveBackend();
        await m_backend!.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Rows come table by table, in id order within each. For consent_updates the tuple's type
    /// holds consent_id and raw holds the status.
    /// </summary>
    private List<(string table, string? type, string raw)> Stored()
    {
        var rows = new List<(string, string?, string)>();
        using var connection = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        foreach ((string table, string columns) in new[] { ("analytics_events", "event_type, raw"), ("typed_records", "event_type, raw"), ("consent_updates", "consent_id, status") })
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = $"SELECT {columns} FROM {table} ORDER BY id";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
                rows.Add((table, reader.IsDBNull(0) ? null : reader.GetString(0), reader.GetString(1)));
        }
        return rows;
    }

    [Fact]
    public void OneLevelsNamedEventsAndTypedRecordsReachTheBackend()
    {
        var logged = new List<string>();
        Action<Platform.Core.LogLevel, string> sink = Platform.Core.Log.Sink;
        // Wraps the previous sink, which still gets each line. The lock lets several threads log
        // at once; the collected lines serve only the failure message.
        Platform.Core.Log.Sink = (level, text) => { lock (logged) logged.Add(level + " " + text); sink(level, text); };
        var host = new HeadlessHost();
        string playerId = HeadlessGame.PlayOneLevel(host, CollectUrl);
        host.Engine.Shutdown();

        List<(string table, string? type, string raw)> stored = Stored();
        List<string?> events = stored.Where(r => r.table == "analytics_events").Select(r => r.type).ToList();
        List<string?> records = stored.Where(r => r.table == "typed_records").Select(r => r.type).ToList();
        Platform.Core.Log.Sink = sink;
        string seen = $"events [{string.Join(", ", events)}], records [{string.Join(", ", records)}], consents [{string.Join(", ", stored.Where(r => r.table == "consent_updates").Select(r => r.type + " " + r.raw))}]" +
            $", log [{string.Join(" | ", logged.Where(l => !l.StartsWith("INFO", StringComparison.Ordinal)))}]";
        int stages = SpinformGame.LevelList().levels[0].scenes.Length;
        Assert.True(events.Contains(VMAnalytics.Events.SETTINGS_PRESSED) && events.Contains("session_length"), seen);
        Assert.True(new[] { "player_install", "player_created", "app_session", "hashed_ad_id" }.All(records.Contains), seen);
        // Exactly two progress records per scene of the first level: three scenes would need six,
        // so a lost or repeated record fails.
        Assert.True(records.Count(t => t == "game_level_progress") == 2 * stages, seen);
        // Assert.All passes on an empty list, but the checks above have already shown that typed
        // records exist.
        Assert.All(stored.Where(r => r.table == "typed_records"), r => Assert.Contains(playerId, r.raw));
        // The desktop has no advertising id, so the device consent is "refused"; it is sent with every settings update.
        Assert.True(stored.Contains(("consent_updates", "device_constent", "refused")), seen);
    }
}
