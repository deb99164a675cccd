/*
 * Puts a forwarding proxy between one headless game and two backend instances that share a
 * database, plays a level, and checks that doubled writes are stored once. The proxy notes
 * accepted writes by their body and counts created players; Expected turns those notes into
 * totals, and StoredAsync reads the backend's own totals to compare. The proxy must start first,
 * because its address goes into the settings document the instances serve, and it gets its targets
 * once the instances are up.
 */
using TestKit;
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Backends.Headless;
using Spinform.Backend;
using VMCore;

namespace ClientAgainstBackend.Tests;

/// <summary>
/// A load balancer in miniature: requests go to the instances in turn, and every write is delivered twice, to one
/// instance and then to the other, as when an answer is lost and the client's resend lands elsewhere.
/// </summary>
internal sealed class RoundRobinProxy : IAsyncDisposable
{
    readonly WebApplication m_app;
    readonly HttpClient m_http = new();
    /// <summary>
    /// Shared by requests that run concurrently, hence the interlocked increment.
    /// </summary>
    int m_next;

    RoundRobinProxy(WebApplication app) => m_app = app;

    /// <summary>
    /// Must be filled before the first request arrives: ForwardAsync takes the counter modulo its
    /// length, which throws on zero.
    /// </summary>
    public Uri[] Targets { get; set; } = [];

    public Uri BaseUri { get; private set; } = null!;

    /// <summary>Per instance, how many requests it was sent.</summary>
    public ConcurrentDictionary<Uri, int> Sent { get; } = new();

    /// <summary>The writes that an instance accepted: path and body, once per distinct body.</summary>
    public ConcurrentDictionary<string, string> Writes { get; } = new();

    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int PlayersCreated;

    public static async Task<RoundRobinProxy> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var proxy = new RoundRobinProxy(builder.Build());
        proxy.m_app.Run(proxy.ForwardAsync);
        await proxy.m_app.StartAsync();
        // The port was requested as 0, so the real address is known only after the start.
        string address = proxy.m_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.BaseUri = new Uri(address.TrimEnd('/') + "/");
        return proxy;
    }

    async Task ForwardAsync(HttpContext context)
    {
        // The request stream can be read only once, but the body may be sent twice and also serves
        // as the key in Writes.
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer);
        byte[] body = buffer.ToArray();
        string path = context.Request.Path.Value!.TrimStart('/');
        // The increment returns the new value, so with two targets the first request goes to index
        // 1, the second to index 0.
        int first = Interlocked.Increment(ref m_next) % Targets.Length;
        // Requests to users are not doubled; successful POSTs there are counted in PlayersCreated
        // instead.
        bool write = !HttpMethods.IsGet(context.Request.Method) && path != "users";

        var (status, type, answer) = await SendAsync(Targets[first], context.Request, body);
        // The second answer replaces the first, so the game sees how the repeat was received, and
        // only that status decides whether the write is noted.
        if (write)
        {
            (status, type, answer) = await SendAsync(Targets[(first + 1) % Targets.Length], context.Request, body);
        }
        if (status == HttpStatusCode.OK)
        {
            if (write)
            {
                // Base64 text is the key because byte arrays compare by reference. A resend with
                // identical bytes finds its key present and adds nothing.
                Writes.TryAdd(Convert.ToBase64String(body), path);
            }
            else if (path == "users" && HttpMethods.IsPost(context.Request.Method))
            {
                Interlocked.Increment(ref PlayersCreated);
            }
        }
        context.Response.StatusCode = (int)status;
        if (type is not null)
        {
            context.Response.ContentType = type;
        }
        await context.Response.Body.WriteAsync(answer);
    }

    async Task<(HttpStatusCode, string?, byte[])> SendAsync(Uri target, HttpRequest request, byte[] body)
    {
        // Counted before sending, so an attempt that fails is included.
        Sent.AddOrUpdate(target, 1, (_, n) => n + 1);
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(target, request.Path.Value!.TrimStart('/') + request.QueryString));
        if (!HttpMethods.IsGet(request.Method))
        {
            message.Content = new ByteArrayContent(body);
            if (request.ContentType is not null)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
            }
        }
        using var response = await m_http.SendAsync(message);
        // The body is read in full here, before the response is disposed on return.
        return (response.StatusCode, response.Content.Headers.ContentType?.ToString(), await response.Content.ReadAsByteArrayAsync());
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
        m_http.Dispose();
    }
}

/// <summary>Two instances on one PostgreSQL database serving one game, through the proxy above.</summary>
public sealed class TwoInstancesTests : IAsyncLifetime
{
    readonly string m_folder = Directory.CreateTempSubdirectory("spinform-two-").FullName;
    string? m_database;
    RoundRobinProxy? m_proxy;
    /// <summary>
    /// Empty rather than null, so clean-up can loop over it even if set-up stopped early.
    /// </summary>
    BackendServer[] m_instances = [];

    string DataPath => Path.Combine(m_folder, "client");

    public async Task InitializeAsync()
    {
        Postgres.SkipUnlessAvailable();
        Directory.CreateDirectory(DataPath);
        m_database = await Postgres.CreateDatabaseAsync();
        m_proxy = await RoundRobinProxy.StartAsync();
        string settings = Path.Combine(m_folder, "settings.json");
        // The endpoint for typed records is the proxy as well; sent straight to an instance, they
        // would be neither doubled nor noted.
        File.WriteAllText(settings, JSON.JsonEncode(new Dictionary<string, object?>
        {
            ["gameID"] = "spinform",
            ["firehoseSettings"] = new Dictionary<string, object?> { ["enabled"] = true, ["countToSend"] = 5, ["apiEndPoint"] = m_proxy.BaseUri + "collect" },
        }));
        // Started together on an empty database: one migrates and makes the first key, the other waits and uses it.
        m_instances = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => BackendServer.StartAsync(new ServerOptions
        {
            Port = 0,
            Quiet = true,
            Admin = true,
            DbUrl = m_database,
            SettingsPath = settings,
        })));
        m_proxy.Targets = m_instances.Select(i => i.BaseUri).ToArray();
        HeadlessGame.UseBackend(m_proxy.BaseUri.ToString(), DataPath);
    }

    public async Task DisposeAsync()
    {
        HeadlessGame.LeaveBackend();
        // Instances stop before the database is dropped, since their open sessions would block a
        // plain drop.
        foreach (var instance in m_instances)
        {
            await instance.DisposeAsync();
        }
        if (m_proxy is not null)
        {
            await m_proxy.DisposeAsync();
        }
        if (m_database is not null)
        {
            await Postgres.DropDatabaseAsync(m_database);
        }
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Counts the top-level JSON values written back to back in one body. Read lands on the start
    /// of a value and Skip jumps to its end, so nested objects do not count: {"a":{}}{"b":1} gives
    /// 2.
    /// </summary>
    static int CountObjects(byte[] body)
    {
        var reader = new System.Text.Json.Utf8JsonReader(body, new System.Text.Json.JsonReaderOptions { AllowMultipleValues = true });
        int count = 0;
        while (reader.Read())
        {
            reader.Skip();
            count++;
        }
        return count;
    }

    [SkippableFact]
    public async Task One_game_through_two_instances_stores_every_player_event_record_and_consent_exactly_once()
    {
        var host = new HeadlessHost();
        HeadlessGame.PlayOneLevel(host, m_proxy!.BaseUri + "collect");
        host.Engine.Shutdown();

        // The last records may still be on their way when the game stops; what arrived must settle on exactly once.
        using var http = new HttpClient();
        string seen = "";
        // Up to 100 tries, 50 ms apart, leave about five seconds to settle. If the totals never
        // agree the loop just ends, and the assertions below fail with the last figures seen.
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var (expected, stored) = (Expected(), await StoredAsync(http));
            seen = $"sent {expected}, stored {stored}, requests per instance " + string.Join(", ", m_proxy.Sent.Select(p => p.Key.Port + ": " + p.Value));
            if (expected == stored)
            {
                break;
            }
            await Task.Delay(50);
        }
        Assert.True(m_proxy.Sent.Count == 2 && m_proxy.Sent.Values.All(n => n > 3), seen);
        var (players, batches, events, records, consents) = Expected();
        // Without this, a game that sent nothing would pass with zero equal to zero.
        Assert.True(batches > 0 && records > 0 && consents > 0, seen);
        Assert.True(Expected() == await StoredAsync(http), seen);
        Assert.Equal(1, players);
    }

    /// <summary>What the game sent, counted from the distinct bodies an instance accepted.</summary>
    (int Players, int Batches, int Events, int Records, int Consents) Expected()
    {
        int batches = 0, events = 0, records = 0, consents = 0;
        foreach (var (body, path) in m_proxy!.Writes)
        {
            byte[] bytes = Convert.FromBase64String(body);
            // These bodies are bare records without the request_data envelope, so they must be
            // handled before the parsing below.
            if (path == "collect")
            {
                records += CountObjects(bytes);
                continue;
            }
            // Parsed twice, because request_data is itself a string holding JSON. Writes to other
            // paths pass through here too but add to no total.
            var args = JsonNode.Parse((string)JsonNode.Parse(bytes)!["request_data"]!)!["args"]!;
            if (path == "analytics_events")
            {
                batches++;
                events += args["events"]!.AsArray().Count;
            }
            else if (path == "gdpr/consent")
            {
                consents += args["consent_list"]!.AsArray().Count;
            }
        }
        return (m_proxy.PlayersCreated, batches, events, records, consents);
    }

    /// <summary>
    /// Asks an instance directly, so the reading does not show up in the proxy's counts. The order
    /// of the values must match Expected, since tuples are compared by position.
    /// </summary>
    async Task<(int, int, int, int, int)> StoredAsync(HttpClient http)
    {
        var summary = JsonNode.Parse(await http.GetStringAsync(m_instances[1].BaseUri + "admin/summary"))!;
        return ((int)summary["players"]!, (int)summary["analytics_batches"]!, (int)summary["analytics_events"]!,
            (int)summary["typed_records"]!, (int)summary["consent_updates"]!);
    }
}
