/// <summary>
/// Checks the game's command line from outside, through AppProcess.Run with DISPLAY removed. A
/// valid headless run must exit with 0 and print its frame statistics, while bad arguments must end
/// with code 2 and one usage line on standard error.
/// </summary>
public class CommandLineTests
{
    [Fact]
    public void Headless_runs_the_frames_and_prints_stats()
    {
        using var temp = new TempFolder();
        var r = AppProcess.Run(["--headless", "--frames", "120", "--stats", "--data-dir", temp.Path],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Matches(@"(?m)^frames 120, frame ms median [0-9.]+ p99 [0-9.]+, peak MB [0-9.]+$", r.Stdout);
    }

    /// <summary>
    /// The rows cover unknown words, missing values, counts that are not positive numbers, and
    /// flags that do not go together or lack the one they need.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-3")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--perf")]
    [InlineData("--headless", "--perf", "frames.csv")]
    [InlineData("--headless", "--fullscreen")]
    [InlineData("headless")]
    [InlineData("--autoplay")]
    [InlineData("--autoplay", "0")]
    [InlineData("--autoplay", "two")]
    [InlineData("--autoplay", "2", "--demo")]
    [InlineData("--headless", "--memory")]
    public void Unknown_or_incomplete_flags_print_usage_and_exit2(params string[] args)
    {
        var r = AppProcess.Run(args, environment: new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("usage: ", r.Stderr);
        // Without the trim, the final newline would give Split an empty second entry.
        Assert.Single(r.Stderr.TrimEnd('\n').Split('\n'));
    }
}
