using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;

namespace Bench;

/// <summary>
/// A whole-process load measurement of the backend service: instances started as their own processes on
/// 127.0.0.1, clients that each play one player and send, one request after another, a signed analytics batch
/// and then a read of their player record. Each run is bounded in requests and in time. Prints one table.
///   dotnet run -c Release --project bench -- backend-load [--clients 8,32,128] [--seconds 10]
/// The PostgreSQL rows need SPINFORM_TEST_POSTGRES (a server to make a throwaway database on); see .ci/postgres.sh.
/// </summary>
internal static class BackendLoad
{
    const int EVENTS_PER_BATCH = 5;
    const int MAX_REQUESTS_PER_RUN = 60_000;
    static readonly TimeSpan s_warmUp = TimeSpan.FromSeconds(2);

    sealed record Row(string Setup, int Clients, int Requests, double Seconds, double P50, double P99, int Errors, double CpuMsPerRequest)
    {
        public double PerSecond => Requests / Seconds;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        int[] clients = [8, 32, 128];
        double seconds = 10;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients":
                    clients = args[i + 1].Split(',').Select(int.Parse).ToArray();
                    break;
                case "--seconds":
                    seconds = Math.Clamp(double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 1, 60);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
                    return 2;
            }
        }
        clients = clients.Select(c => Math.Clamp(c, 1, 512)).ToArray();
        string dll = Path.Combine(RepoRoot(), "backend", "bin", Configuration(), "net10.0", "Spinform.Backend.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"The backend is not built: {dll}");
            return 1;
        }
        string? postgres = Environment.GetEnvironmentVariable("SPINFORM_TEST_POSTGRES");
        var rows = new List<Row>();
        var setups = new List<(string Name, int Instances, bool Postgres)> { ("SQLite, 1 instance", 1, false) };
        if (string.IsNullOrEmpty(postgres))
        {
            Console.WriteLine("SPINFORM_TEST_POSTGRES is not set: the PostgreSQL rows are left out.");
        }
        else
        {
            setups.Add(("PostgreSQL, 1 instance", 1, true));
            setups.Add(("PostgreSQL, 2 instances", 2, true));
        }
        foreach (var (name, instances, onPostgres) in setups)
        {
            foreach (int count in clients)
            {
                rows.Add(await RunSetupAsync(dll, name, instances, onPostgres ? postgres : null, count, TimeSpan.FromSeconds(seconds)));
                Console.WriteLine($"  {Format(rows[^1])}");
            }
        }
        Console.WriteLine();
        // The service's own CPU time per request (all its instances, not the database server's): a figure that
        // holds on a busy machine, where the others measure the machine as much as the service.
        Console.WriteLine("| Setup | Clients | Requests | req/s | p50 ms | p99 ms | Errors | service CPU ms/req |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var row in rows)
        {
            Console.WriteLine($"| {row.Setup} | {row.Clients} | {row.Requests} | {row.PerSecond:F0} | {row.P50:F1} | {row.P99:F1} | {row.Errors} | {row.CpuMsPerRequest:F2} |");
        }
        return 0;
    }

    static string Format(Row row) =>
        $"{row.Setup}, {row.Clients} clients: {row.PerSecond:F0} req/s, p50 {row.P50:F1} ms, p99 {row.P99:F1} ms, {row.Errors} errors, {row.CpuMsPerRequest:F2} ms CPU per request";

    static string Configuration() =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    static string RepoRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Spinform.slnx")))
        {
            folder = folder.Parent;
        }
        return folder?.FullName ?? throw new InvalidOperationException("Spinform.slnx not found above " + AppContext.BaseDirectory);
    }

    static async Task<Row> RunSetupAsync(string dll, string setup, int instanceCount, string? postgres, int clientCount, TimeSpan duration)
    {
        string folder = Directory.CreateTempSubdirectory("spinform-load-").FullName;
        string? database = postgres is null ? null : await CreateDatabaseAsync(postgres);
        var instances = new List<(Process Process, Uri BaseUri)>();
        try
        {
            for (int i = 0; i < instanceCount; i++)
            {
                instances.Add(await StartInstanceAsync(dll, database, Path.Combine(folder, "backend.db")));
            }
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clientCount, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            var players = await Task.WhenAll(Enumerable.Range(0, clientCount).Select(i => CreatePlayerAsync(http, instances[i % instanceCount].BaseUri)));

            // Warm up (connections, prepared statements, JIT), then measure.
            await LoadAsync(http, instances.Select(i => i.BaseUri).ToArray(), players, s_warmUp, MAX_REQUESTS_PER_RUN, null);
            var latencies = new List<double>[clientCount];
            double cpuBefore = ServiceCpuMs(instances);
            var clock = Stopwatch.StartNew();
            int errors = await LoadAsync(http, instances.Select(i => i.BaseUri).ToArray(), players, duration, MAX_REQUESTS_PER_RUN, latencies);
            double elapsed = clock.Elapsed.TotalSeconds;
            double cpu = ServiceCpuMs(instances) - cpuBefore;
            var all = latencies.SelectMany(l => l).Order().ToArray();
            return new Row(setup, clientCount, all.Length, elapsed, Percentile(all, 0.50), Percentile(all, 0.99), errors, cpu / Math.Max(1, all.Length));
        }
        finally
        {
            foreach (var (process, _) in instances)
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    await process.WaitForExitAsync();
                }
                process.Dispose();
            }
            if (database is not null)
            {
                await DropDatabaseAsync(postgres!, database);
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    static double ServiceCpuMs(List<(Process Process, Uri BaseUri)> instances) => instances.Sum(i =>
    {
        i.Process.Refresh();
        return i.Process.TotalProcessorTime.TotalMilliseconds;
    });

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    sealed record Player(string Id, string Key);

    /// <summary>Every client sends until the time is up or the run's request budget is spent; returns the errors.</summary>
    static async Task<int> LoadAsync(HttpClient http, Uri[] targets, Player[] players, TimeSpan duration, int budget, List<double>[]? latencies)
    {
        var deadline = Stopwatch.StartNew();
        int sent = 0;
        int errors = 0;
        await Task.WhenAll(players.Select(async (player, c) =>
        {
            var mine = new List<double>();
            int n = 0;
            while (deadline.Elapsed < duration && Interlocked.Increment(ref sent) <= budget)
            {
                // A load balancer's round robin: the next request of a client goes to the next instance.
                var target = targets[(c + n) % targets.Length];
                long start = Stopwatch.GetTimestamp();
                bool ok = n % 2 == 0 ? await SendBatchAsync(http, target, player, n) : await ReadPlayerAsync(http, target, player);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok)
                {
                    Interlocked.Increment(ref errors);
                }
                n++;
            }
            if (latencies is not null)
            {
                latencies[c] = mine;
            }
        }));
        return errors;
    }

    static string RequestData(Uri target, string path, JsonObject args) => new JsonObject
    {
        ["args"] = args,
        ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        ["uri"] = target + path,
    }.ToJsonString();

    static JsonObject Envelope(string requestData, Player? player)
    {
        var envelope = new JsonObject
        {
            ["install_id"] = "load-" + player?.Id,
            ["game_id"] = "spinform",
            ["game_edition_id"] = "android",
            ["game_edition_version"] = "1.0.0",
            ["utc_offset"] = 0,
            ["request_data"] = requestData,
        };
        if (player is not null)
        {
            envelope["request_data_hash"] = Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(player.Key), Encoding.ASCII.GetBytes(requestData)));
            envelope["auth_player_id"] = player.Id;
        }
        return envelope;
    }

    static async Task<Player> CreatePlayerAsync(HttpClient http, Uri target)
    {
        var envelope = Envelope(RequestData(target, "users", new JsonObject()), null);
        envelope["locale"] = "en";
        envelope["vendor_id"] = "LOAD";
        using var response = await http.PostAsync(target + "users", new StringContent(envelope.ToJsonString(), Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        var outer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        var resources = JsonNode.Parse((string)outer["response"]!)!["resources"]!;
        return new Player((string)resources["order"]![0]!, (string)resources["creation_key"]!);
    }

    static async Task<bool> SendBatchAsync(HttpClient http, Uri target, Player player, int n)
    {
        var events = new JsonArray();
        for (int i = 0; i < EVENTS_PER_BATCH; i++)
        {
            events.Add(new JsonObject
            {
                ["event_type"] = "settings_pressed",
                ["order"] = n * EVENTS_PER_BATCH + i,
                ["device_time_ms"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                ["cumulative_session_time"] = n,
                ["parameters"] = new JsonObject { ["status"] = "on" },
            });
        }
        string body = Envelope(RequestData(target, "analytics_events", new JsonObject { ["events"] = events }), player).ToJsonString();
        using var response = await http.PostAsync(target + "analytics_events?auth_player_id=" + player.Id, new StringContent(body, Encoding.UTF8, "application/json"));
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK;
    }

    static async Task<bool> ReadPlayerAsync(HttpClient http, Uri target, Player player)
    {
        string path = "users/" + player.Id;
        var envelope = Envelope(RequestData(target, path, new JsonObject { ["limit"] = 1000, ["player_ids"] = new JsonArray(player.Id) }), player);
        string query = string.Join("&", envelope.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value is JsonValue v && v.TryGetValue(out string? s) ? s : p.Value!.ToJsonString())));
        using var response = await http.GetAsync(target + path + "?" + query);
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK;
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>One instance as its own process, on a free port of 127.0.0.1, ready once /readyz answers.</summary>
    static async Task<(Process, Uri)> StartInstanceAsync(string dll, string? database, string dbPath)
    {
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { dll, "--host", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--quiet" })
        {
            start.ArgumentList.Add(arg);
        }
        if (database is null)
        {
            start.ArgumentList.Add("--db");
            start.ArgumentList.Add(dbPath);
        }
        else
        {
            // By the environment rather than the command line, as a deployment would: the string may hold a password.
            start.Environment["Backend__DbUrl"] = database;
        }
        // The limit is per player; these clients send far faster than a game does.
        start.Environment["Backend__RateLimit__PerSecond"] = "100000";
        start.Environment["Backend__RateLimit__Burst"] = "100000";
        // Every client of the load runs on this machine: one address for all their player creations.
        start.Environment["Backend__RateLimit__PerAddressPerSecond"] = "100000";
        start.Environment["Backend__RateLimit__PerAddressBurst"] = "100000";
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("backend: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var uri = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
        {
            try
            {
                if ((await http.GetAsync(uri + "readyz")).IsSuccessStatusCode)
                {
                    return (process, uri);
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
                // Busy starting.
            }
            await Task.Delay(100);
        }
        process.Kill();
        throw new InvalidOperationException($"The backend on port {port} did not get ready.");
    }

    static async Task<string> CreateDatabaseAsync(string server)
    {
        string name = "spinform_load_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    static async Task DropDatabaseAsync(string server, string database)
    {
        string name = new NpgsqlConnectionStringBuilder(database).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
