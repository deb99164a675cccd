/*
 * Plays one level of the game headless against a running backend and compares the rows in the
 * backend's SQLite database with what the game logged. InitializeAsync starts the backend, writes
 * a settings document that names its collect address and points the client at it. Each test then
 * plays, waits until the request queue is empty and reads the tables through Stored. The first
 * test has the collection on from start-up; the second deletes the settings file, so that the
 * level begins before the client knows the collect address. The client's overrides are static, so
 * DisposeAsync takes them back.
 */
using Spinform.Backend;
using Microsoft.Data.Sqlite;
using Platform.Backends.Headless;
using VMCore;
using VMCore.UI;
using VMGameplay;
using VMUserInterface;

namespace ClientAgainstBackend.Tests;

/// <summary>The whole game against the backend: one level played headless, its analytics found in the backend's store.</summary>
public sealed class AnalyticsAgainstBackendTests : IAsyncLifetime
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-analytics-").FullName;
    private BackendServer? m_backend;

    private string DataPath => Path.Combine(m_folder, "client");

    private string DbPath => Path.Combine(m_folder, "backend.db");

    private string SettingsPath => Path.Combine(m_folder, "settings.json");

    private string CollectUrl => m_backend!.BaseUri + "collect";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(DataPath);
        // Port 0 lets the system pick a free port, so the collect address is known only once the
        // server runs; the settings file below can be written only after this.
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
        HeadlessGame.LeaveBackend();
        await m_backend!.DisposeAsync();
        // Pooled SQLite connections keep the database file open after use, and the file lies in
        // the folder deleted next; on a system that refuses to remove open files the delete would
        // fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Reads the tables one after another, each in id order, into rows of one shape. For
    /// consent_updates the type holds the consent id and raw holds the status, so a row reads
    /// ("consent_updates", "device_constent", "refused").
    /// </summary>
    private List<(string table, string? type, string raw)> Stored()
    {
        var rows = new List<(string, string?, string)>();
        // Read-only and unpooled, because the backend still has the file open and no handle should
        // outlast this method.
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
    public void One_levels_named_events_and_typed_records_reach_the_backend()
    {
        var logged = new List<string>();
        Action<Platform.Core.LogLevel, string> sink = Platform.Core.Log.Sink;
        // Lines are still passed on to the earlier sink; the copy only feeds the failure message.
        // The lock guards the list against log calls from several threads.
        Platform.Core.Log.Sink = (level, text) => { lock (logged) logged.Add(level + " " + text); sink(level, text); };
        var host = new HeadlessHost();
        // Returns only when no request is pending and no response is in hand, so the rows can be
        // read straight afterwards.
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
        // Two progress records are expected for each stage: a level of three scenes gives six.
        Assert.True(records.Count(t => t == "game_level_progress") == 2 * stages, seen);
        Assert.All(stored.Where(r => r.table == "typed_records"), r => Assert.Contains(playerId, r.raw));
        // The desktop has no advertising id, so the device consent is "refused"; it is sent with every settings update.
        Assert.True(stored.Contains(("consent_updates", "device_constent", "refused")), seen);
    }

    /// <summary>Every named event the game logs after start-up, as a provider sees it.</summary>
    private sealed class NameRecorder : VMAnalytics.Provider
    {
        public List<string> Names { get; } = [];

        public NameRecorder() => m_providerName = "Recorder";

        protected override void LogEventInternal(string name, Dictionary<string, object>? parameters) => Names.Add(name);
    }

    [Fact]
    public void A_first_launch_with_the_shipped_and_the_backends_default_settings_stores_every_record_and_event_of_a_level_exactly_once()
    {
        // No settings file: the backend serves its default document, the shipped one does not name the collection.
        File.Delete(SettingsPath);
        var host = new HeadlessHost();
        HeadlessGame.Boot(null);
        // Registered after Boot but before the test runs a frame. The comparison with the stored
        // events at the end holds only if no named event was logged earlier.
        var names = new NameRecorder();
        ((VMAnalytics.AnalyticsHandler)Umbrella.Analytics!.Handler!).RegisterProvider(names);
        // The premise of the test: Boot was given no address, so at this point the client has
        // nowhere to send its records.
        Assert.Null(Velmor.GetGameSettings()!.firehoseSettings);
        // The level starts at once, before the backend's document has arrived.
        HeadlessGame.RunUntil(host, () => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen, "the start screen");
        ((StartScreen)ScreenManager.Instance!.GetCurrentScreen()!).StartGame();
        // Each pass remembers the current minigame before pressing done, then runs frames until
        // another one takes its place or the level is complete. Without the remembered value the
        // wait could not tell the old stage from the next.
        while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
        {
            Minigame? current = GameManager.Instance!.CurrentMinigame;
            GameplayEvents.SendDonePressed();
            HeadlessGame.RunUntil(host, () => GameManager.Instance!.CurrentMinigame != current || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen, "the next stage");
        }
        Velmor.SendEvent(VMAnalytics.Events.SETTINGS_PRESSED);
        // The level and the event above did not wait for the backend's document, so whatever was
        // logged before it arrived has to be kept and sent later. The counts below show whether
        // that happened.
        HeadlessGame.RunUntil(host, () => Velmor.GetGameSettings()!.firehoseSettings is not null && Umbrella.Server!.GetHasAuthPlayer(), "the backend's settings and the player");
        Assert.Equal(CollectUrl, Velmor.GetGameSettings()!.firehoseSettings!.apiEndPoint);
        // Sessions under a second are not reported; this one has to be.
        Thread.Sleep((int)VMCore.Stats.UseStatsManager.MIN_REPORTED_SESSION_MS);
        // The pause ends the session, and session_length is expected among the events because of
        // it.
        host.Pause(true);
        host.Pause(false);
        HeadlessGame.RunUntil(host, () => Umbrella.Server!.Server is VMServer.Server.Server server && !server.GetRequestQueue().Values.Any(q => q.IsPending)
            && server.ResponsesInHand == 0, "the queue emptied");

        List<(string table, string? type, string raw)> stored = Stored();
        host.Engine.Shutdown();
        List<string?> events = stored.Where(r => r.table == "analytics_events").Select(r => r.type).ToList();
        List<string?> records = stored.Where(r => r.table == "typed_records").Select(r => r.type).ToList();
        string seen = $"events [{string.Join(", ", events)}], logged [{string.Join(", ", names.Names)}], records [{string.Join(", ", records)}]";
        int stages = SpinformGame.LevelList().levels[0].scenes.Length;
        Assert.True(records.Count(t => t == "player_install") == 1 && records.Count(t => t == "player_created") == 1, seen);
        Assert.True(records.Count(t => t == "game_level_progress") == 2 * stages, seen);
        Assert.True(names.Names.Contains(VMAnalytics.Events.SETTINGS_PRESSED) && names.Names.Contains("session_length"), seen);
        // Both lists are sorted because the order of arrival is not under test. Repeats count, so
        // an event that is lost and an event stored twice both fail here.
        Assert.True(names.Names.Order().SequenceEqual(events.Order()), seen);
        // The tuples compare by value, so two rows with the same table, type and raw text would
        // make the distinct count smaller.
        Assert.Equal(stored.Count, stored.Distinct().Count());
    }
}
