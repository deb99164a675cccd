using System.Globalization;
using System.Net;

namespace Spinform.Backend;

/// <summary>How one backend is started: address, data files and whether the test-only admin controls are on.</summary>
public sealed record ServerOptions
{
    public const int DEFAULT_PORT = 5080;

    public const string USAGE =
        "Usage: dotnet run --project backend -- [--port N] [--host ADDRESS] [--db FILE] [--settings FILE] [--admin] [--quiet]\n" +
        "  --port N         TCP port (default 5080; 0 picks a free one)\n" +
        "  --host ADDRESS   address to bind (default 127.0.0.1)\n" +
        "  --db FILE        SQLite database (default backend.db in the user's local data folder under Spinform)\n" +
        "  --settings FILE  JSON settings document served on games-settings, re-read when it changes\n" +
        "  --admin          enable the test-only fault controls under /admin/faults\n" +
        "  --quiet          no request log";

    public IPAddress Host { get; init; } = IPAddress.Loopback;
    public int Port { get; init; } = DEFAULT_PORT;
    public string DbPath { get; init; } = DefaultDbPath();
    public string? SettingsPath { get; init; }
    public bool Admin { get; init; }
    public bool Quiet { get; init; }

    /// <summary>Where the key ring that encrypts stored creation keys lives: beside the database, never inside it.</summary>
    public string KeysDirectory => DbPath + ".keys";

    public static string DefaultDbPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }
        string folder = Path.Combine(root, "Spinform");
        // A database made before the service's rename keeps being used rather than starting empty.
        string old = Path.Combine(folder, "devbackend.db");
        string current = Path.Combine(folder, "backend.db");
        return !File.Exists(current) && File.Exists(old) ? old : current;
    }

    /// <summary>Parses the command line. Returns false with an error text, or false with no error when help was asked.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out ServerOptions options, out string? error)
    {
        options = new ServerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help":
                case "-h":
                    return false;
                case "--admin":
                    options = options with { Admin = true };
                    continue;
                case "--quiet":
                    options = options with { Quiet = true };
                    continue;
                case "--port":
                case "--host":
                case "--db":
                case "--settings":
                    break;
                default:
                    error = $"Unknown argument '{arg}'.";
                    return false;
            }

            if (i + 1 >= args.Count)
            {
                error = $"{arg} needs a value.";
                return false;
            }
            string value = args[++i];
            switch (arg)
            {
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        error = $"--port must be a number from 0 to 65535, not '{value}'.";
                        return false;
                    }
                    options = options with { Port = port };
                    break;
                case "--host":
                    IPAddress? host = value == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(value, out var parsed) ? parsed : null;
                    if (host is null)
                    {
                        error = $"--host must be an IP address or localhost, not '{value}'.";
                        return false;
                    }
                    options = options with { Host = host };
                    break;
                case "--db":
                    options = options with { DbPath = Path.GetFullPath(value) };
                    break;
                default:
                    options = options with { SettingsPath = Path.GetFullPath(value) };
                    break;
            }
        }
        return true;
    }
}
