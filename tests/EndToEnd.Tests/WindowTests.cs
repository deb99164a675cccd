using Platform.Backends.Raylib;
using Platform.Rendering;

public class WindowTests
{
    [XvfbFact]
    public void Window_DrawsTheSceneAndSavesAScreenshot()
    {
        using var temp = new TempFolder();
        var shot = Path.Combine(temp.Path, "shots", "frame.png");
        var r = AppProcess.Run(["--screenshot", shot, "--frames", "20", "--data-dir", Path.Combine(temp.Path, "data")], underXvfb: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = Png.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(png);
        var (rgba, width, height) = png.Value;
        Assert.Equal((RaylibHost.DEFAULT_WIDTH, RaylibHost.DEFAULT_HEIGHT), (width, height));
        var colours = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
            colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        // A lit, shaded scene has many shades; a blank or failed frame has one or two.
        Assert.True(colours.Count > 50, $"only {colours.Count} colours in the screenshot");
    }

    [XvfbFact]
    public void Window_WithFramesLimit_ShutsDownAndExitsZero()
    {
        using var temp = new TempFolder();
        var r = AppProcess.Run(["--frames", "10", "--stats", "--data-dir", temp.Path], underXvfb: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Matches(@"(?m)^frames 10, frame ms median [0-9.]+ p99 [0-9.]+, peak MB [0-9.]+$", r.Stdout);
    }

    public static TheoryData<string?> NoDisplays => new() { null, "", ":987" };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void NoDisplay_PrintsOneLineAndExitsNonZero(string? display)
    {
        var r = AppProcess.Run(["--frames", "5"], environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        // 1, not a signal's 128+n: the game refused cleanly rather than crashing.
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(RaylibHost.NO_DISPLAY_MESSAGE, r.Stderr.TrimEnd('\n'));
    }
}
