/*
 * Checks how ServerOptions.TryParse turns a command line into options: the defaults of an empty
 * one, the switches read together, and bad input answered with false and an error text.
 */
using System.Net;
using Spinform.Backend;

namespace BackendService.Tests;

public sealed class ServerOptionsTests
{
    [Fact]
    public void NoArguments_BindsLoopbackOnTheDefaultPort_WithAdminOff()
    {
        Assert.True(ServerOptions.TryParse([], out var options, out _));

        Assert.Equal(IPAddress.Loopback, options.Host);
        Assert.Equal(5080, options.Port);
        Assert.False(options.Admin);
        Assert.Null(options.SettingsPath);
        Assert.True(Path.IsPathRooted(options.DbPath));
    }

    [Fact]
    public void AllOptions_AreRead()
    {
        Assert.True(ServerOptions.TryParse(["--port", "6001", "--host", "localhost", "--db", "data/x.db", "--settings", "s.json", "--admin", "--quiet"], out var options, out _));

        Assert.Equal(6001, options.Port);
        Assert.Equal(IPAddress.Loopback, options.Host);
        // Relative paths come out absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("data/x.db"), options.DbPath);
        Assert.Equal(Path.GetFullPath("s.json"), options.SettingsPath);
        Assert.True(options.Admin);
        Assert.True(options.Quiet);
    }

    /// <summary>
    /// The port cases are a non-number and a value on either side of the range 0 to 65535. The --db
    /// case ends the line with no value to take, and --verbose is a switch the parser does not
    /// accept.
    /// </summary>
    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--host", "example.org")]
    [InlineData("--db")]
    [InlineData("--verbose")]
    public void BadArguments_GiveAnError(params string[] args)
    {
        Assert.False(ServerOptions.TryParse(args, out _, out string? error));

        Assert.False(string.IsNullOrEmpty(error));
    }
}
