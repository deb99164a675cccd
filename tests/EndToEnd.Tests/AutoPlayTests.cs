/*
 * Starts the built game as a child process and judges it by exit code, printed lines and
 * screenshots. The autoplay tests with plain level lines read them back through LevelLines. The
 * click test first launches the game inside the test process on a headless host to learn where the
 * Play button lies, then clicks that point in the real window under Xvfb and compares the pixels
 * around it before and after. The runs keep their data under a TempFolder, so no saved progress
 * leaks from one to the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Platform.Backends.Headless;
using Platform.Backends.Raylib;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;
using VMUserInterface;

/// <summary>The built-in player as the executable runs it, and a player's clicks through the window.</summary>
public partial class AutoPlayTests
{
    /// <summary>
    /// Groups 1 to 6 are level, stars, mould, stamps, paint and coins: "level 1 stars 3 mould 0.92
    /// stamps 4/5 paint - coins 120" gives "120" in group 6. Both ends are anchored, so a line with
    /// the --memory suffix does not match.
    /// </summary>
    [GeneratedRegex(@"^level (\d+) stars ([1-3]) mould (\d\.\d\d|-) stamps (\d+/\d+|-) paint (\d\.\d\d|-) coins (\d+)$")]
    private static partial Regex LevelLine();

    /// <summary>
    /// Lines that do not match are dropped, so a badly formed level line shows up as a wrong count,
    /// not as a parse error.
    /// </summary>
    private static List<Match> LevelLines(string stdout) =>
        [.. stdout.Split('\n').Select(l => LevelLine().Match(l.TrimEnd('\r'))).Where(m => m.Success)];

    [Fact]
    public void Headless_autoplay_prints_a_line_per_level_with_growing_coins_and_exits_zero()
    {
        using var temp = new TempFolder();
        // The null makes Run remove DISPLAY, so the game has to manage without a named X display.
        var r = AppProcess.Run(["--autoplay", "2", "--headless", "--data-dir", temp.Path],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = LevelLines(r.Stdout);
        Assert.True(lines.Count == 2, r.Stdout);
        Assert.Equal(["1", "2"], lines.Select(m => m.Groups[1].Value));
        var coins = lines.Select(m => long.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(coins[0] > 0 && coins[1] > coins[0], r.Stdout);
    }

    [Fact]
    public void Headless_autoplay_with_memory_ends_each_level_line_with_the_heap_and_working_set()
    {
        using var temp = new TempFolder();
        var r = AppProcess.Run(["--autoplay", "1", "--headless", "--memory", "--data-dir", temp.Path],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 300);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // LevelLines would reject the longer line, so it is matched here; (?m) lets ^ and $ anchor
        // to one line within the whole output.
        Assert.Matches(@"(?m)^level 1 stars .* heap MB [0-9]+\.[0-9]{3} ws MB [0-9]+\.[0-9]$", r.Stdout);
    }

    [XvfbFact]
    public void Window_autoplay_plays_a_level_by_its_scripted_finger_and_exits_zero()
    {
        using var temp = new TempFolder();
        var r = AppProcess.Run(["--autoplay", "1", "--data-dir", temp.Path], underXvfb: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal("1", Assert.Single(LevelLines(r.Stdout)).Groups[1].Value);
    }

    /// <summary>Where the start screen's Play button sits in the default window, in window pixels (y down).</summary>
    private static Vector2 PlayButtonInWindow(string dataDir)
    {
        // These are static and have to be set before Launch, so that the game started in this
        // process uses the given folder.
        DataFolder.Override = dataDir;
        Prefs.Current = Prefs.Open(dataDir);
        var host = new HeadlessHost(RaylibHost.DEFAULT_WIDTH, RaylibHost.DEFAULT_HEIGHT);
        try
        {
            SpinformGame.Launch();
            // The order of the conditions matters: Instance is only read once Exist is true.
            // Having waited for the button is also what allows the null-forgiving lookup below.
            host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen && UILayout.FindButton("PlayButton") is not null,
                600, "play button");
            var centre = UILayout.ScreenRectOf(UILayout.FindButton("PlayButton")!.GameObject)!.Value.Center;
            // The screen rectangle counts y upwards and the window counts it downwards: in a
            // window 960 high, a centre at y 136 becomes 824.
            return new Vector2(centre.X, RaylibHost.DEFAULT_HEIGHT - centre.Y);
        }
        finally
        {
            // Runs even when the wait fails, so the override does not reach later tests in this
            // process.
            host.Quit();
            DataFolder.Override = null;
        }
    }

    private static (byte[] Rgba, int Width) Shot(string path)
    {
        var (rgba, width, _) = Png.Decode(File.ReadAllBytes(path))!.Value;
        return (rgba, width);
    }

    /// <summary>Mean RGB of a square of pixels around a window point.</summary>
    private static Vector3 Mean((byte[] Rgba, int Width) shot, Vector2 at, int half = 12)
    {
        // With half = 12 this averages 25 x 25 = 625 pixels. Nothing is clipped, so the point must
        // lie at least half pixels inside the picture.
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            for (var x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                var i = (y * shot.Width + x) * 4;
                sum += new Vector3(shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
                n++;
            }
        return sum / n;
    }

    [XdotoolFact]
    public void Clicking_Play_in_the_window_leaves_the_start_screen_for_the_mould_stage()
    {
        using var temp = new TempFolder();
        // The probe, the first run and the second run have a data folder each, so all three begin
        // from a fresh start.
        var play = PlayButtonInWindow(Path.Combine(temp.Path, "probe"));
        var start = Path.Combine(temp.Path, "start.png");
        var mould = Path.Combine(temp.Path, "mould.png");
        var startRun = AppProcess.Run(["--frames", "180", "--screenshot", start, "--data-dir", Path.Combine(temp.Path, "first")], underXvfb: true);
        Assert.True(startRun.ExitCode == 0, $"exit {startRun.ExitCode}\n{startRun.Stdout}\n{startRun.Stderr}");

        var data = Path.Combine(temp.Path, "second");
        // The click waits for the start screen, is held until the game has read it, and is made again should the
        // game not leave the start screen within a second of frames (a click on a screen still coming in).
        var script = $$"""
            start_traced --frames 1200 --screenshot '{{mould}}' --data-dir '{{data}}'
            win=$(xdotool search --sync --onlyvisible --name Spinform | head -1)
            await_line "screen StartScreen"
            for try in 1 2 3 4 5; do
                click {{(int)play.X}} {{(int)play.Y}}
                await_line "screen GameScreen" 60 && break
            done
            finish
            """;
        // Trace lines count as 30 frames each, so an attempt gives up at the second "frame" line
        // (30, then 60) and clicks again, five times at most. If none works the game still runs to
        // its end and the check for GameScreen fails.
        var r = AppProcess.RunScriptUnderXvfb(script);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("screen GameScreen", r.Stdout);
        // Copied before the colours are compared, so the pictures are there to look at when that
        // check fails.
        CopyForViewing(start, mould);

        // The start screen shows the Play button where the click went; the mould stage has no button there.
        var before = Mean(Shot(start), play);
        var after = Mean(Shot(mould), play);
        // A change of 24 in all three channels is a distance of about 41.6 and passes; 23 gives
        // about 39.8 and fails.
        Assert.True(Vector3.Distance(before, after) > 40f, $"Play button area {before} before, {after} after the click");
    }

    /// <summary>Keeps the screenshots where a developer can look at them after the run (SPINFORM_SHOTS=folder).</summary>
    private static void CopyForViewing(params string[] shots)
    {
        var folder = Environment.GetEnvironmentVariable("SPINFORM_SHOTS");
        if (string.IsNullOrEmpty(folder))
            return;
        Directory.CreateDirectory(folder);
        foreach (var shot in shots)
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), true);
    }
}
