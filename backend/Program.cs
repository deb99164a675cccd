using Microsoft.Extensions.Configuration;
using Npgsql;
using Spinform.Backend;

// appsettings.json beside the program, then environment variables (Backend__Port=...), then the command line.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .Build();
if (!ServerOptions.TryRead(configuration.GetSection("Backend"), out var configured, out string? error))
{
    Console.Error.WriteLine(error);
    return 2;
}
if (configured.DbUrl is null && configuration.GetConnectionString("Backend") is { Length: > 0 } connectionString)
{
    configured = configured with { DbUrl = connectionString };
}
if (!ServerOptions.TryParse(args, configured, out var options, out error))
{
    if (error is not null)
    {
        Console.Error.WriteLine(error);
    }
    Console.Error.WriteLine(ServerOptions.USAGE);
    return error is null ? 0 : 2;
}

BackendServer server;
try
{
    server = await BackendServer.StartAsync(options);
}
catch (IOException e)
{
    Console.Error.WriteLine($"Cannot start the backend on {options.Host}:{options.Port}: {e.Message}");
    return 1;
}
catch (Exception e) when (e is SchemaTooNewException or KeyRingSecretException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (NpgsqlException e)
{
    Console.Error.WriteLine($"Cannot open the PostgreSQL database: {e.Message}");
    return 1;
}

await using (server)
{
    Console.WriteLine($"Spinform backend at {server.BaseUri}");
    Console.WriteLine($"  database: {(options.DbUrl is null ? options.DbPath : "PostgreSQL")}");
    Console.WriteLine($"  settings: {options.SettingsPath ?? "built-in default document, or the one in the database"}");
    Console.WriteLine($"  event collection: {server.BaseUri}collect");
    Console.WriteLine($"  admin faults: {(options.Admin ? "on" : "off")}; summary at {server.BaseUri}admin/summary");
    Console.WriteLine($"  probes: {server.BaseUri}healthz and {server.BaseUri}readyz");
    // Returns once a stop signal (Ctrl+C, SIGTERM) has let the requests in flight finish.
    await server.WaitForShutdownAsync();
}
return 0;
