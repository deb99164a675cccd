using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Spinform.Backend;

/// <summary>A running backend: the game's backend contract over plain HTTP, with its data in SQLite.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    const long MAX_BODY_BYTES = 8 * 1024 * 1024;
    // A GET carries its whole envelope in the query; the stock 8 KB request line is too tight for large args.
    const int MAX_REQUEST_LINE_BYTES = 64 * 1024;
    // Both names predate the rename; stored creation keys decrypt only under the names they were sealed with.
    const string KEY_PURPOSE = "Spinform.DevBackend.CreationKey";
    const string KEY_APPLICATION = "Spinform.DevBackend";

    readonly WebApplication m_app;
    readonly Store m_store;

    BackendServer(WebApplication app, Store store, Uri baseUri, ServerOptions options)
    {
        m_app = app;
        m_store = store;
        BaseUri = baseUri;
        Options = options;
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
        builder.Logging.ClearProviders();
        if (!options.Quiet)
        {
            builder.Logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            });
        }
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start (port taken) is thrown to the caller, which reports it in one line.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // Its one warning says the key ring is kept unencrypted; that ring is the separate key store by design here.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);

        var store = new Store(options.DbPath);
        var keyFolder = OperatingSystem.IsWindows()
            ? Directory.CreateDirectory(options.KeysDirectory)
            : Directory.CreateDirectory(options.KeysDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        builder.Services.AddDataProtection().PersistKeysToFileSystem(keyFolder).SetApplicationName(KEY_APPLICATION);

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Spinform.Backend");
        var keys = app.Services.GetRequiredService<IDataProtectionProvider>().CreateProtector(KEY_PURPOSE);
        var backend = new Backend(store, new SettingsSource(options.SettingsPath, logger, Backend.Now()), keys, logger);

        if (!options.Quiet)
        {
            app.Use(async (context, next) =>
            {
                long start = Stopwatch.GetTimestamp();
                await next(context);
                logger.LogInformation("{Method} {Path} -> {Status} in {Ms:F0} ms", context.Request.Method, context.Request.Path,
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            });
        }
        if (options.Admin)
        {
            MapAdmin(app, new FaultPlan());
        }

        app.MapPost("/users", Handler(backend.CreatePlayer));
        app.MapGet("/users/{playerId}", (HttpContext context, string playerId) => backend.GetPlayer(context, playerId));
        app.MapPut("/users/{playerId}", (HttpContext context, string playerId) => backend.UpdatePlayer(context, playerId));
        app.MapGet("/games-settings", Handler(backend.GetSettings));
        app.MapPost("/analytics_events", Handler(backend.AddAnalyticsEvents));
        app.MapPut("/gdpr/consent", Handler(backend.UpdateConsent));
        app.MapPost("/collect", Handler(backend.Collect));
        app.MapGet("/admin/summary", backend.GetSummary);
        app.MapFallback(() => Answers.Error(StatusCodes.Status404NotFound, "no such endpoint"));

        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            store.ReleaseConnections();
            throw;
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendServer(app, store, new Uri(address.TrimEnd('/') + "/"), options);
    }

    /// <summary>The fault plan answers the next N requests in its own way; the admin endpoints are never affected.</summary>
    static void MapAdmin(WebApplication app, FaultPlan plan)
    {
        app.Use(async (context, next) =>
        {
            var fault = context.Request.Path.StartsWithSegments("/admin") ? null : plan.TakeNext();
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
                body = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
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

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
        m_store.ReleaseConnections();
    }
}
