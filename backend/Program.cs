using Spinform.Backend;

if (!ServerOptions.TryParse(args, out var options, out string? error))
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

await using (server)
{
    Console.WriteLine($"Spinform backend at {server.BaseUri}");
    Console.WriteLine($"  database: {options.DbPath}");
    Console.WriteLine($"  settings: {options.SettingsPath ?? "built-in default document"}");
    Console.WriteLine($"  event collection: {server.BaseUri}collect");
    Console.WriteLine($"  admin faults: {(options.Admin ? "on" : "off")}; summary at {server.BaseUri}admin/summary");
    await server.WaitForShutdownAsync();
}
return 0;
