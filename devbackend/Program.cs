/*
 * Runs the dev backend from the command line until shutdown, with exit code 0 for a normal end, 1
 * for a failed start and 2 for bad arguments.
 */
using DevBackend;

// A failed parse without an error message prints only the usage text and counts as success.
if (!DevServerOptions.TryParse(args, out var options, out string? error))
{
    if (error is not null)
    {
        Console.Error.WriteLine(error);
    }
    Console.Error.WriteLine(DevServerOptions.USAGE);
    return error is null ? 0 : 2;
}

DevServer server;
try
{
    server = await DevServer.StartAsync(options);
}
catch (IOException e)
{
    Console.Error.WriteLine($"Cannot start the dev backend on {options.Host}:{options.Port}: {e.Message}");
    return 1;
}

// Disposes the server even if the wait throws.
await using (server)
{
    Console.WriteLine($"Spinform dev backend at {server.BaseUri}");
    Console.WriteLine($"  database: {options.DbPath}");
    Console.WriteLine($"  settings: {options.SettingsPath ?? "built-in default document"}");
    Console.WriteLine($"  event collection: {server.BaseUri}collect");
    Console.WriteLine($"  admin faults: {(options.Admin ? "on" : "off")}; summary at {server.BaseUri}admin/summary");
    await server.WaitForShutdownAsync();
}
return 0;
