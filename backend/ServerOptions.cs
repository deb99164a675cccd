using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Spinform.Backend;

/// <summary>How one backend instance is started: address, database, settings, limits and the admin controls.</summary>
public sealed record ServerOptions
{
    public const int DEFAULT_PORT = 5080;

    public const string USAGE =
        "Usage: dotnet run --project backend -- [--port N] [--host ADDRESS] [--db FILE | --db-url URL] [--settings FILE] [--admin] [--quiet]\n" +
        "  --port N         TCP port (default 5080; 0 picks a free one)\n" +
        "  --host ADDRESS   address to bind (default 127.0.0.1)\n" +
        "  --db FILE        SQLite database (default backend.db in the user's local data folder under Spinform)\n" +
        "  --db-url URL     PostgreSQL instead: postgres://user:password@host:port/database or a connection string\n" +
        "  --settings FILE  JSON settings document served on games-settings, re-read when it changes\n" +
        "  --admin          enable the test-only fault controls under /admin/faults and the open summary\n" +
        "  --quiet          no request log\n" +
        "Every option can also be set in appsettings.json beside the program or by environment variables\n" +
        "(section Backend: Port, Host, Db, DbUrl, Settings, Admin, Quiet, AdminToken, JsonLogs, RateLimit:PerSecond,\n" +
        "RateLimit:Burst, RateLimit:PerAddressPerSecond, RateLimit:PerAddressBurst, TrustedProxies, KeyRingSecret,\n" +
        "KeyRingRetiredSecret; for example Backend__DbUrl=postgres://...); the command line wins. Secrets have no flag.";

    public const int DEFAULT_RATE_PER_SECOND = 20;
    public const int DEFAULT_RATE_BURST = 100;

    public IPAddress Host { get; init; } = IPAddress.Loopback;
    public int Port { get; init; } = DEFAULT_PORT;
    public string DbPath { get; init; } = DefaultDbPath();
    public string? SettingsPath { get; init; }
    public bool Admin { get; init; }
    public bool Quiet { get; init; }
    /// <summary>A PostgreSQL URL or connection string; when set, the SQLite file is not used.</summary>
    public string? DbUrl { get; init; }
    /// <summary>A bearer token that opens the summary without the dev-only admin switch. A secret: never logged.</summary>
    public string? AdminToken { get; init; }
    /// <summary>Log lines as JSON objects (with the request id), for a log collector.</summary>
    public bool JsonLogs { get; init; }
    /// <summary>Requests per second each player may send; 0 turns the limit off.</summary>
    public int RatePerSecond { get; init; } = DEFAULT_RATE_PER_SECOND;
    public int RateBurst { get; init; } = DEFAULT_RATE_BURST;
    /// <summary>Requests per second each client address may send that carry no verified player; 0 turns it off.</summary>
    public int AddressRatePerSecond { get; init; } = DEFAULT_RATE_PER_SECOND;
    public int AddressRateBurst { get; init; } = DEFAULT_RATE_BURST;
    /// <summary>Proxies whose X-Forwarded-For names the client; empty trusts none and the connection's address counts.</summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];
    /// <summary>Encrypts the key ring that seals the players' creation keys. A secret: never logged.</summary>
    public string? KeyRingSecret { get; init; }
    /// <summary>The secret before the last rotation: read, and replaced in the ring by the current one. A secret.</summary>
    public string? KeyRingRetiredSecret { get; init; }

    public const int MIN_SECRET_LENGTH = 32;

    // The connection string and the token are secrets: a logged or printed options record must not show them.
    public override string ToString() =>
        $"{Host}:{Port}, database {(DbUrl is null ? DbPath : "PostgreSQL")}, settings {SettingsPath ?? "built-in"}, admin {(Admin ? "on" : "off")}";

    /// <summary>The folder where earlier versions kept the key ring beside the SQLite file; its keys are moved into the database.</summary>
    public string LegacyKeysDirectory => DbPath + ".keys";

    /// <summary>The options of the "Backend" configuration section, over the defaults; bad values give an error.</summary>
    public static bool TryRead(IConfiguration configuration, out ServerOptions options, out string? error)
    {
        options = new ServerOptions();
        var args = new List<string>();
        foreach (var (key, flag) in new[] { ("Port", "--port"), ("Host", "--host"), ("Db", "--db"), ("DbUrl", "--db-url"), ("Settings", "--settings") })
        {
            if (configuration[key] is { Length: > 0 } value)
            {
                args.Add(flag);
                args.Add(value);
            }
        }
        if (!TryParse(args, out options, out error))
        {
            error = "configuration: " + error;
            return false;
        }
        if (!TryFlag(configuration, "Admin", out bool admin, out error) || !TryFlag(configuration, "Quiet", out bool quiet, out error)
            || !TryFlag(configuration, "JsonLogs", out bool json, out error)
            || !TryCount(configuration, "RateLimit:PerSecond", DEFAULT_RATE_PER_SECOND, out int rate, out error)
            || !TryCount(configuration, "RateLimit:Burst", DEFAULT_RATE_BURST, out int burst, out error)
            || !TryCount(configuration, "RateLimit:PerAddressPerSecond", DEFAULT_RATE_PER_SECOND, out int addressRate, out error)
            || !TryCount(configuration, "RateLimit:PerAddressBurst", DEFAULT_RATE_BURST, out int addressBurst, out error)
            || !TryProxies(configuration["TrustedProxies"], out var proxies, out error)
            || !TrySecret(configuration, "KeyRingSecret", out string? secret, out error)
            || !TrySecret(configuration, "KeyRingRetiredSecret", out string? retired, out error))
        {
            return false;
        }
        if (retired is not null && secret is null)
        {
            error = "configuration: Backend:KeyRingRetiredSecret needs Backend:KeyRingSecret, the secret that replaces it.";
            return false;
        }
        string? token = configuration["AdminToken"];
        options = options with
        {
            Admin = admin,
            Quiet = quiet,
            JsonLogs = json,
            RatePerSecond = rate,
            RateBurst = Math.Max(1, burst),
            AddressRatePerSecond = addressRate,
            AddressRateBurst = Math.Max(1, addressBurst),
            TrustedProxies = proxies,
            KeyRingSecret = secret,
            KeyRingRetiredSecret = retired,
            AdminToken = string.IsNullOrEmpty(token) ? null : token,
        };
        return true;
    }

    static bool TryFlag(IConfiguration configuration, string key, out bool value, out string? error)
    {
        error = null;
        value = false;
        string? text = configuration[key];
        if (string.IsNullOrEmpty(text) || bool.TryParse(text, out value))
        {
            return true;
        }
        error = $"configuration: Backend:{key} must be true or false, not '{text}'.";
        return false;
    }

    static bool TryCount(IConfiguration configuration, string key, int fallback, out int value, out string? error)
    {
        error = null;
        value = fallback;
        string? text = configuration[key];
        if (string.IsNullOrEmpty(text)
            || (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= 1_000_000))
        {
            return true;
        }
        error = $"configuration: Backend:{key} must be a number from 0 to 1000000, not '{text}'.";
        return false;
    }

    /// <summary>A comma-separated list of addresses and networks (10.0.0.7, 10.1.0.0/16, fd00::/8).</summary>
    static bool TryProxies(string? text, out IReadOnlyList<IPNetwork> proxies, out string? error)
    {
        error = null;
        var list = new List<IPNetwork>();
        proxies = list;
        foreach (string part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(part, out var network))
            {
                list.Add(network);
            }
            else if (IPAddress.TryParse(part, out var address))
            {
                list.Add(new IPNetwork(address, address.GetAddressBytes().Length * 8));
            }
            else
            {
                error = $"configuration: Backend:TrustedProxies holds '{part}', which is neither an IP address nor a network such as 10.1.0.0/16.";
                return false;
            }
        }
        return true;
    }

    static bool TrySecret(IConfiguration configuration, string key, out string? secret, out string? error)
    {
        error = null;
        secret = configuration[key] is { Length: > 0 } text ? text : null;
        if (secret is null || secret.Length >= MIN_SECRET_LENGTH)
        {
            return true;
        }
        // The length only: the text itself is a secret.
        error = $"configuration: Backend:{key} is {secret.Length} characters long; give a random text of at least {MIN_SECRET_LENGTH}.";
        secret = null;
        return false;
    }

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
    public static bool TryParse(IReadOnlyList<string> args, out ServerOptions options, out string? error) =>
        TryParse(args, new ServerOptions(), out options, out error);

    /// <summary>Parses the command line over options read elsewhere (the configuration).</summary>
    public static bool TryParse(IReadOnlyList<string> args, ServerOptions defaults, out ServerOptions options, out string? error)
    {
        options = defaults;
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
                case "--db-url":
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
                case "--db-url":
                    try
                    {
                        options = options with { DbUrl = PostgresStore.ConnectionStringFromUrl(value) };
                    }
                    catch (ArgumentException)
                    {
                        // The message may quote the text, and the text may hold a password.
                        error = "--db-url is neither a postgres:// URL nor a connection string.";
                        return false;
                    }
                    break;
                default:
                    options = options with { SettingsPath = Path.GetFullPath(value) };
                    break;
            }
        }
        return true;
    }
}
