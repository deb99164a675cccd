/*
 * Pins how the data folder root is chosen: an override comes first, then an absolute
 * XDG_DATA_HOME, then the share folder under the user's home. The tests change process-wide state,
 * so the constructor phase saves the variable and Dispose restores it and clears the override.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

// Sets XDG_DATA_HOME, which the whole process reads.
[Collection(ProcessEnvironment.NAME)]
public sealed class DataFolderTests : IDisposable
{
    private readonly string? m_savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        // Setting null removes the variable, so one that was unset before is unset again.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", m_savedXdg);
        DataFolder.Override = null;
    }

    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/spinform")]
    [InlineData("relative/xdg", null)]
    [InlineData("", null)]
    public void Default_root_follows_an_absolute_XDG_DATA_HOME(string xdg, string? expected)
    {
        if (OperatingSystem.IsWindows())
            return;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        // A null expectation stands for the fallback under home, which differs per machine and
        // can't be written in the attribute.
        Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "spinform"), DataFolder.Root);
    }

    [Fact]
    public void Override_wins_until_cleared()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg");
        DataFolder.Override = "some/dir";
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolder.Root);

        DataFolder.Override = null;
        Assert.Equal(Path.Combine("/srv/xdg", "spinform"), DataFolder.Root);
    }
}
