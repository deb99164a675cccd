using System.Net;
using Microsoft.Extensions.Configuration;
using Spinform.Backend;

namespace BackendContract.Tests;

public sealed class ServerOptionsTests
{
    [Fact]
    public void No_arguments_binds_loopback_on_the_default_port_with_admin_off()
    {
        Assert.True(ServerOptions.TryParse([], out var options, out _));

        Assert.Equal(IPAddress.Loopback, options.Host);
        Assert.Equal(5080, options.Port);
        Assert.False(options.Admin);
        Assert.Null(options.SettingsPath);
        Assert.True(Path.IsPathRooted(options.DbPath));
    }

    [Fact]
    public void All_options_are_read()
    {
        Assert.True(ServerOptions.TryParse(["--port", "6001", "--host", "localhost", "--db", "data/x.db", "--settings", "s.json", "--admin", "--quiet"], out var options, out _));

        Assert.Equal(6001, options.Port);
        Assert.Equal(IPAddress.Loopback, options.Host);
        Assert.Equal(Path.GetFullPath("data/x.db"), options.DbPath);
        Assert.Equal(Path.GetFullPath("s.json"), options.SettingsPath);
        Assert.True(options.Admin);
        Assert.True(options.Quiet);
    }

    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--host", "example.org")]
    [InlineData("--db")]
    [InlineData("--db-url", "Host=a;Nonsense Key=1")]
    [InlineData("--verbose")]
    public void Bad_arguments_give_an_error(params string[] args)
    {
        Assert.False(ServerOptions.TryParse(args, out _, out string? error));

        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Postgres_url_becomes_a_connection_string_and_hides_from_the_options_text()
    {
        Assert.True(ServerOptions.TryParse(["--db-url", "postgres://game:p%40ss@db.internal:6432/spinform?sslmode=require"], out var options, out _));

        var built = new Npgsql.NpgsqlConnectionStringBuilder(options.DbUrl);
        Assert.Equal(("db.internal", 6432, "game", "p@ss", "spinform"), (built.Host, built.Port, built.Username, built.Password, built.Database));
        Assert.Equal(Npgsql.SslMode.Require, built.SslMode);
        Assert.DoesNotContain("p@ss", options.ToString());
    }

    [Fact]
    public void Configuration_sets_the_options_and_the_command_line_wins()
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Port"] = "7001",
            ["Admin"] = "true",
            ["AdminToken"] = "t0ken",
            ["RateLimit:PerSecond"] = "5",
            ["RateLimit:Burst"] = "9",
            ["JsonLogs"] = "true",
            ["RateLimit:PerAddressPerSecond"] = "2",
            ["RateLimit:PerAddressBurst"] = "4",
            ["TrustedProxies"] = "10.0.0.7, 10.1.0.0/16,fd00::/8",
            ["KeyRingSecret"] = new string('s', 40),
            ["KeyRingRetiredSecret"] = new string('r', 40),
        }).Build();

        Assert.True(ServerOptions.TryRead(configuration, out var configured, out _));
        Assert.True(ServerOptions.TryParse(["--port", "7002"], configured, out var options, out _));

        Assert.Equal((7002, true, "t0ken", 5, 9, true), (options.Port, options.Admin, options.AdminToken, options.RatePerSecond, options.RateBurst, options.JsonLogs));
        Assert.Equal((2, 4), (options.AddressRatePerSecond, options.AddressRateBurst));
        Assert.Equal(["10.0.0.7/32", "10.1.0.0/16", "fd00::/8"], options.TrustedProxies.Select(p => p.ToString()));
        Assert.Equal((new string('s', 40), new string('r', 40)), (options.KeyRingSecret, options.KeyRingRetiredSecret));
        Assert.DoesNotContain("sss", options.ToString());
    }

    [Theory]
    [InlineData("Port", "x")]
    [InlineData("Admin", "yes")]
    [InlineData("RateLimit:PerSecond", "-3")]
    [InlineData("RateLimit:PerAddressBurst", "many")]
    [InlineData("TrustedProxies", "10.0.0.1, proxy.internal")]
    [InlineData("KeyRingSecret", "short")]
    // A retired secret alone would leave nothing to seal the ring with.
    [InlineData("KeyRingRetiredSecret", "an old secret that is long enough to pass")]
    public void Bad_configuration_gives_an_error_naming_the_key(string key, string value)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();

        Assert.False(ServerOptions.TryRead(configuration, out _, out string? error));

        Assert.StartsWith("configuration:", error);
    }
}
