/*
 * Plays one level of the headless game against a backend with a PostgreSQL database of its own,
 * while planned HTTP faults and a database cut get in the way, and checks that the stored totals
 * equal what was logged. Set-up creates the database, then the backend, then points the game at
 * it, since each step needs the one before. The test steers the backend through admin/faults and
 * reads totals from admin/summary over its own HttpClient, outside the game's request queue. The
 * expected totals come from two counters hooked into the client, one for named events and one for
 * typed records.
 */
using System.Net.Http.Json;
using System.Text;
using TestKit;
using Npgsql;
using Platform.Backends.Headless;
using Spinform.Backend;
using VMAnalytics;
using VMAnalytics.Records;
using VMCore;
using VMCore.UI;
using VMGameplay;
using VMGameSettings;
using VMUserInterface;

namespace ClientAgainstBackend.Tests;

/// <summary>
/// The whole game, headless, against the backend on PostgreSQL while the backend fails in every way it can: every
/// named event and typed record the game logs is stored, exactly once.
/// </summary>
public sealed class OutagesEndToEndTests : IAsyncLifetime
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-outages-").FullName;
    private string? m_database;
    private BackendServer? m_backend;
    private readonly HttpClient m_http = new();

    private string DataPath => Path.Combine(m_folder, "client");

    private string BaseUrl => m_backend!.BaseUri.ToString();

    public async Task InitializeAsync()
    {
        Postgres.SkipUnlessAvailable();
        Directory.CreateDirectory(DataPath);
        m_database = await Postgres.CreateDatabaseAsync();
        // Port 0 asks the system for a free port, so BaseUrl can be read only after this has
        // finished.
        m_backend = await BackendServer.StartAsync(new ServerOptions { Port = 0, Quiet = true, Admin = true, DbUrl = m_database });
        HeadlessGame.UseBackend(BaseUrl, DataPath);
    }

    public async Task DisposeAsync()
    {
        HeadlessGame.LeaveBackend();
        m_http.Dispose();
        // The backend goes before its database, because PostgreSQL refuses a plain drop while
        // sessions are connected. Both fields are still null if set-up stopped early.
        if (m_backend is not null)
            await m_backend.DisposeAsync();
        if (m_database is not null)
            await Postgres.DropDatabaseAsync(m_database);
        Directory.Delete(m_folder, recursive: true);
    }

    private async Task PlanFaults(string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var answer = await m_http.PostAsync(BaseUrl + "admin/faults", content);
        // PostAsync does not throw on an error status. Without this check a refused plan would
        // leave the test running with no faults at all.
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// How many planned faults the backend has yet to hand out; Through waits for this to reach
    /// zero.
    /// </summary>
    private async Task<int> FaultsPending() =>
        (int)((Dictionary<string, object?>)JSON.JsonDecode(await m_http.GetStringAsync(BaseUrl + "admin/faults"))!)["pending"]!;

    private async Task<(int events, int records)> Stored()
    {
        var summary = (Dictionary<string, object?>)JSON.JsonDecode(await m_http.GetStringAsync(BaseUrl + "admin/summary"))!;
        return ((int)summary["analytics_events"]!, (int)summary["typed_records"]!);
    }

    /// <summary>
    /// What a PostgreSQL restart does to the backend: every connection is cut and none is taken for a while. (The
    /// test is handed a connection string, not the server's process.)
    /// </summary>
    private async Task DatabaseAway(Func<Task> meanwhile)
    {
        string name = new NpgsqlConnectionStringBuilder(m_database).Database!;
        string admin = Environment.GetEnvironmentVariable(Postgres.VARIABLE)!;
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // Both statements are needed: the flag only refuses new sessions and leaves open ones
            // working, while ending the sessions alone would let the backend reconnect at once.
            // The pid test spares the session that runs the command. PostgreSQL does not let a
            // session disallow connections to its own database, hence the separate admin
            // connection string.
            await using var command = new NpgsqlCommand(
                $"ALTER DATABASE {name} ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}' AND pid <> pg_backend_pid()",
                connection);
            await command.ExecuteNonQueryAsync();
        }
        // The caller's work runs while the database refuses connections; they are allowed again
        // only after it completes.
        await meanwhile();
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"ALTER DATABASE {name} ALLOW_CONNECTIONS true", connection);
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>Every named event the game logs, as the backend's provider gets it.</summary>
    private sealed class NameRecorder : Provider
    {
        public int Count;

        protected override void LogEventInternal(string name, Dictionary<string, object>? parameters) => Count++;
    }

    [SkippableFact]
    public async Task Every_named_event_and_typed_record_is_stored_exactly_once_through_outages_drops_and_a_database_restart()
    {
        var host = new HeadlessHost();
        int records = 0;
        void Counted(Dictionary<string, object?> _) => records++;
        // Hooked up before Boot so that records sent during start-up are counted too. The event is
        // static, so the finally block has to take the handler off again.
        DebugProvider.DebugAnalyticSent += Counted;
        var named = new NameRecorder();
        try
        {
            HeadlessGame.Boot(BaseUrl + "collect");
            ((AnalyticsHandler)Umbrella.Analytics!.Handler!).RegisterProvider(named);
            HeadlessGame.RunUntil(host, () => Velmor.GetGameSettings()!.firehoseSettings is { enabled: true } && Umbrella.Server!.GetHasAuthPlayer()
                && ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen, "the backend's settings, the player and the start screen");
            ((StartScreen)ScreenManager.Instance!.GetCurrentScreen()!).StartGame();

            int logged = 0;
            // Sends 12 named events and 12 generic records per call. The variable logged runs on
            // across calls, so the generic records carry 0 to 11 in the first phase, 12 to 23 in
            // the second, and so on.
            void Log(string phase)
            {
                // Enough of each to fill a few batches of both kinds.
                for (int i = 0; i < 12; i++, logged++)
                {
                    Umbrella.Analytics!.SendEvent(Events.SETTINGS_PRESSED, "outage", phase + i);
                    Umbrella.Analytics!.Manager!.SendGenericEvent("outage_" + phase, [logged], []);
                }
                var analytics = (AnalyticsHandler)Umbrella.Analytics!.Handler!;
                analytics.FlushSession();
            }
            // Finishes the current stage and waits for the next one or for the end of the level;
            // does nothing once the level is complete.
            void Play()
            {
                if (ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen)
                    return;
                // Taken before the press, since the press may switch the stage at once and the
                // wait would then be for one change too many.
                Minigame? current = GameManager.Instance!.CurrentMinigame;
                GameplayEvents.SendDonePressed();
                HeadlessGame.RunUntil(host, () => GameManager.Instance!.CurrentMinigame != current || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen, "the next stage");
            }
            // The faults are planned first, so the requests caused by logging and playing run into
            // them. A second round is logged once they are used up.
            async Task Through(string fault, string phase)
            {
                await PlanFaults(fault);
                Log(phase);
                Play();
                // The outage lasts until the game has met every planned fault, however long its back-off makes that.
                for (int frames = 0; await FaultsPending() > 0; frames++)
                {
                    // Each round is ten frames of at least 2 ms, so the limit leaves the game 80
                    // seconds or more to meet its faults.
                    Assert.True(frames < 4000, $"the game stopped trying during the {phase} outage");
                    for (int i = 0; i < 10; i++)
                    {
                        host.Frame();
                        Thread.Sleep(2);
                    }
                }
                Log(phase + "_after");
            }

            await Through("""{"count": 4, "code": 503}""", "maintenance");
            await Through("""{"count": 4, "code": 500}""", "error");
            await Through("""{"count": 4, "drop": true}""", "dropped");
            await DatabaseAway(async () =>
            {
                Log("database");
                Play();
                // No fault counter exists for a database cut, so its length is fixed: 400 frames
                // of at least 10 ms, four seconds or more.
                for (int i = 0; i < 400; i++)
                {
                    host.Frame();
                    Thread.Sleep(10);
                }
            });
            Log("database_after");
            // The four outages each played at most one stage; the remaining ones are played here.
            while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
                Play();
            host.Pause(true);
            host.Pause(false);

            // Settled: the queue is empty and no page waits to go out again.
            var expected = (0, 0);
            (int, int) stored = (0, 0);
            HeadlessGame.RunUntil(host, () =>
            {
                if (Umbrella.Server!.Server is not VMServer.Server.Server server || server.GetRequestQueue().Values.Any(q => q.IsPending) || server.ResponsesInHand > 0
                    || new AnalyticLocalStorage().NumPages > 0 || FirehoseProvider.FailedPages().NumPages > 0)
                    return false;
                ((AnalyticsManager)Umbrella.Analytics!.Manager!).FlushSession();
                ((AnalyticsHandler)Umbrella.Analytics!.Handler!).FlushSession();
                // The two flushes may have queued new requests. The totals are compared only when
                // nothing is pending, otherwise the check waits for a later frame.
                if (server.GetRequestQueue().Values.Any(q => q.IsPending))
                    return false;
                // Read afresh on each try, because the game may go on logging while it settles.
                expected = (named.Count, records);
                stored = Stored().GetAwaiter().GetResult();
                return stored == expected;
            }, "every event and record stored");
            Assert.Equal(expected, stored);
            // Log ran eight times, twice for each of the four outages, which gives 96 of each
            // kind. Strictly more is required, so the game's own events and records must have been
            // counted as well.
            Assert.True(expected.Item1 > 8 * 12 && expected.Item2 > 8 * 12, $"logged {expected}");
        }
        finally
        {
            DebugProvider.DebugAnalyticSent -= Counted;
            host.Engine.Shutdown();
        }
    }
}
