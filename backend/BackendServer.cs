using System.Data.Common;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Spinform.Backend;

/// <summary>
/// A running backend instance: the game's backend contract over plain HTTP, with its data in SQLite or PostgreSQL.
/// It keeps nothing of its own, so several instances on one PostgreSQL database serve the same players.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    const long MAX_BODY_BYTES = 8 * 1024 * 1024;
    // A GET carries its whole envelope in the query; the stock 8 KB request line is too tight for large args.
    const int MAX_REQUEST_LINE_BYTES = 64 * 1024;
    // Both names predate the rename; stored creation keys decrypt only under the names they were sealed with.
    const string KEY_PURPOSE = "Spinform.DevBackend.CreationKey";
    const string KEY_APPLICATION = "Spinform.DevBackend";
    static readonly TimeSpan s_shutdownTimeout = TimeSpan.FromSeconds(30);
    static readonly TimeSpan s_counterFlush = TimeSpan.FromSeconds(1);

    readonly WebApplication m_app;
    readonly IStore m_store;
    readonly Counters m_counters;
    readonly RateLimits m_limits;
    readonly CancellationTokenSource m_stopping = new();
    readonly Task m_flushLoop;
    int m_disposed;

    BackendServer(WebApplication app, IStore store, Counters counters, RateLimits limits, Uri baseUri, ServerOptions options)
    {
        m_app = app;
        m_limits = limits;
        m_store = store;
        m_counters = counters;
        BaseUri = baseUri;
        Options = options;
        m_flushLoop = FlushLoopAsync();
    }

    /// <summary>The backend base URL, ending in "/"; the event-collection URL is BaseUri + "collect".</summary>
    public Uri BaseUri { get; }

    public ServerOptions Options { get; }

    public static async Task<BackendServer> StartAsync(ServerOptions options, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(options.Host, options.Port);
            kestrel.Limits.MaxRequestBodySize = MAX_BODY_BYTES;
            kestrel.Limits.MaxRequestLineSize = MAX_REQUEST_LINE_BYTES;
            kestrel.Limits.MaxRequestHeadersTotalSize = 2 * MAX_REQUEST_LINE_BYTES;
        });
        // Stopping lets the requests in flight finish (up to this long) before connections close.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = s_shutdownTimeout);
        ConfigureLogging(builder, options);

        IStore store = options.DbUrl is not null
            ? await PostgresStore.OpenAsync(options.DbUrl)
            : await SqliteStore.OpenAsync(options.DbPath);
        WebApplication? app = null;
        Backend backend;
        Counters counters;
        RateLimits? limits = null;
        try
        {
            var secrets = new KeyRingSecrets(options.KeyRingSecret, options.KeyRingRetiredSecret);
            builder.Services.AddSingleton(secrets);
            builder.Services.AddDataProtection().SetApplicationName(KEY_APPLICATION);
            builder.Services.Configure<KeyManagementOptions>(keys =>
            {
                keys.XmlRepository = new StoreKeyRepository(store);
                if (secrets.Configured)
                {
                    keys.XmlEncryptor = new KeyRingSecretEncryptor(secrets);
                }
            });

            app = builder.Build();
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Spinform.Backend");
            if (!secrets.Configured)
            {
                logger.KeyRingUnsealed();
            }
            await KeyRing.EnsureKeyAsync(store, app.Services.GetRequiredService<IKeyManager>(), secrets,
                options.DbUrl is null ? options.LegacyKeysDirectory : null, cancel);
            var keys = app.Services.GetRequiredService<IDataProtectionProvider>().CreateProtector(KEY_PURPOSE);
            counters = new Counters(store);
            limits = new RateLimits(options);
            backend = new Backend(store, counters, new SettingsSource(options.SettingsPath, store, logger), keys, limits, logger);
            MapEndpoints(app, options, backend, limits, store, logger);
        }
        catch
        {
            limits?.Dispose();
            if (app is not null)
            {
                await app.DisposeAsync();
            }
            await store.DisposeAsync();
            throw;
        }

        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            limits.Dispose();
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendServer(app, store, counters, limits, new Uri(address.TrimEnd('/') + "/"), options);
    }

    static void ConfigureLogging(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Logging.ClearProviders();
        if (!options.Quiet)
        {
            // Scopes carry the request id and path that the hosting layer opens for every request.
            if (options.JsonLogs)
            {
                builder.Logging.AddJsonConsole(console => console.IncludeScopes = true);
            }
            else
            {
                builder.Logging.AddSimpleConsole(console =>
                {
                    console.SingleLine = true;
                    console.IncludeScopes = true;
                    console.TimestampFormat = "HH:mm:ss ";
                });
            }
        }
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start (port taken) is thrown to the caller, which reports it in one line.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // Its one warning says the key ring is kept unencrypted: the ring is the database's, guarded with it.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
    }

    /// <summary>Paths that no limit, fault or player check applies to: the load balancer's probes.</summary>
    static bool IsProbe(PathString path) => path.StartsWithSegments("/healthz") || path.StartsWithSegments("/readyz");

    static void MapEndpoints(WebApplication app, ServerOptions options, Backend backend, RateLimits limits, IStore store, ILogger logger)
    {
        if (options.TrustedProxies.Count > 0)
        {
            // Only these proxies may say who the client is; a header from anyone else is ignored.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in options.TrustedProxies)
            {
                forwarded.KnownIPNetworks.Add(network);
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(async (context, next) =>
        {
            // Set as the answer starts, so that no result that replaces the headers can drop it.
            context.Response.OnStarting(() =>
            {
                context.Response.Headers["X-Request-Id"] = context.TraceIdentifier;
                return Task.CompletedTask;
            });
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            catch (Exception e) when (!context.Response.HasStarted && Refusal(e, context) is (int code, string reason))
            {
                if (code >= 500)
                {
                    logger.RequestFailed(e, context.Request.Method, context.Request.Path);
                }
                context.Response.Clear();
                context.Response.StatusCode = code;
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync(Answers.ErrorJson(code, reason));
            }
            if (!options.Quiet && !IsProbe(context.Request.Path) && logger.IsEnabled(LogLevel.Information))
            {
                logger.RequestServed(context.Request.Method, context.Request.Path, context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        });
        if (options.Admin)
        {
            MapAdmin(app, new FaultPlan());
        }
        app.Use(async (context, next) =>
        {
            // What names no player has no verified identity: its address pays. The typed records never have one.
            var path = context.Request.Path;
            bool anonymous = path.StartsWithSegments("/collect") || string.IsNullOrEmpty(context.Request.Query[Envelope.AUTH_PLAYER_ID].FirstOrDefault());
            if (anonymous && !IsProbe(path) && !path.StartsWithSegments("/admin") && limits.TakeAnonymous(context) is IResult limited)
            {
                await limited.ExecuteAsync(context);
                return;
            }
            await next(context);
        });

        app.MapGet("/healthz", () => Results.Text("ok", "text/plain"));
        app.MapGet("/readyz", async (HttpContext context) => await store.PingAsync(context.RequestAborted)
            ? Results.Text("ready", "text/plain")
            : Results.Text("the database does not answer", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable));
        app.MapPost("/users", Handler(backend.CreatePlayer));
        app.MapGet("/users/{playerId}", (HttpContext context, string playerId) => backend.GetPlayer(context, playerId));
        app.MapPut("/users/{playerId}", (HttpContext context, string playerId) => backend.UpdatePlayer(context, playerId));
        app.MapGet("/games-settings", Handler(backend.GetSettings));
        app.MapPost("/analytics_events", Handler(backend.AddAnalyticsEvents));
        app.MapPut("/gdpr/consent", Handler(backend.UpdateConsent));
        app.MapPost("/collect", Handler(backend.Collect));
        app.MapGet("/admin/summary", Handler(async context => AdminAllowed(context, options) is IResult refused ? refused : await backend.GetSummary()));
        app.MapFallback(() => Answers.Error(StatusCodes.Status404NotFound, "no such endpoint"));
    }

    /// <summary>The answer for what a request made go wrong, or null for a fault of the service itself (500).</summary>
    static (int, string)? Refusal(Exception e, HttpContext context) => e switch
    {
        // Over the body limit, a body cut short, a malformed request line: Kestrel's own verdict.
        BadHttpRequestException bad => (bad.StatusCode, "the request cannot be read"),
        JsonException or DecoderFallbackException or FormatException => (StatusCodes.Status400BadRequest, "the body cannot be read"),
        // The database is away: 503 makes the game's queue wait and send again instead of dropping the request.
        DbException or TimeoutException => (StatusCodes.Status503ServiceUnavailable, "the database does not answer; retry later"),
        OperationCanceledException when context.RequestAborted.IsCancellationRequested => (StatusCodes.Status400BadRequest, "the request was cancelled"),
        _ => (StatusCodes.Status500InternalServerError, "internal error"),
    };

    /// <summary>The summary is open with the dev-only admin switch, or to a caller that shows the configured token.</summary>
    static IResult? AdminAllowed(HttpContext context, ServerOptions options)
    {
        if (options.Admin)
        {
            return null;
        }
        if (options.AdminToken is null)
        {
            return Answers.Error(StatusCodes.Status403Forbidden, "the summary needs --admin or an admin token in the configuration");
        }
        string given = context.Request.Headers.Authorization.ToString();
        string expected = "Bearer " + options.AdminToken;
        bool match = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
        return match ? null : Answers.Error(StatusCodes.Status401Unauthorized, "the summary needs the admin token as a bearer token");
    }

    async Task FlushLoopAsync()
    {
        using var timer = new PeriodicTimer(s_counterFlush);
        try
        {
            while (await timer.WaitForNextTickAsync(m_stopping.Token))
            {
                try
                {
                    await m_counters.FlushAsync();
                }
                catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException)
                {
                    // Kept for the next tick; counts are not worth failing anything for.
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    /// <summary>The fault plan answers the next N requests in its own way; the admin endpoints are never affected.</summary>
    static void MapAdmin(WebApplication app, FaultPlan plan)
    {
        app.Use(async (context, next) =>
        {
            var fault = context.Request.Path.StartsWithSegments("/admin") || IsProbe(context.Request.Path) ? null : plan.TakeNext();
            if (fault is null)
            {
                await next(context);
                return;
            }
            if (fault.DelayMs > 0)
            {
                try
                {
                    await Task.Delay(fault.DelayMs, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    // The client gave up waiting; nobody is left to answer.
                    return;
                }
            }
            if (fault.Drop)
            {
                context.Abort();
                return;
            }
            if (fault.EmptyBody)
            {
                context.Response.StatusCode = fault.Code ?? StatusCodes.Status200OK;
                context.Response.ContentLength = 0;
                return;
            }
            if (fault.Code is int code)
            {
                context.Response.StatusCode = code;
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync(Answers.ErrorJson(code, ReasonPhrases.GetReasonPhrase(code) + " (admin fault)"), context.RequestAborted);
                return;
            }
            await next(context);
        });

        app.MapPost("/admin/faults", Handler(async context =>
        {
            JsonNode? body;
            try
            {
                body = await Json.ParseAsync(context.Request.Body, context.RequestAborted);
            }
            catch (JsonException)
            {
                body = null;
            }
            if (body is not JsonObject obj)
            {
                return Answers.Error(StatusCodes.Status400BadRequest, "the body is not a JSON object");
            }
            var fault = Fault.Parse(obj, out int count, out string? error);
            if (fault is null)
            {
                return Answers.Error(StatusCodes.Status400BadRequest, error!);
            }
            plan.Set(fault, count);
            return Pending(plan);
        }));
        app.MapGet("/admin/faults", () => Pending(plan));
        app.MapDelete("/admin/faults", () =>
        {
            plan.Clear();
            return Pending(plan);
        });
    }

    // A handler that takes only the context must be a Delegate, or its answer would be taken for a plain RequestDelegate's and dropped.
    static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    static IResult Pending(FaultPlan plan) =>
        Results.Text(Answers.ToJson(new JsonObject { ["pending"] = plan.Remaining }), "application/json", Encoding.UTF8);

    public Task WaitForShutdownAsync() => m_app.WaitForShutdownAsync();

    /// <summary>Stops taking requests, lets those in flight finish, writes the last counts and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) == 1)
        {
            return;
        }
        await m_app.StopAsync();
        await m_app.DisposeAsync();
        await m_stopping.CancelAsync();
        await m_flushLoop;
        try
        {
            await m_counters.FlushAsync();
        }
        catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException)
        {
            // The database went first; only counts are lost.
        }
        await m_store.DisposeAsync();
        m_limits.Dispose();
        m_stopping.Dispose();
    }
}
