using Platform.Backends.Raylib;
using Platform.Rendering;

public class FullScreenTests
{
    private const string SCREEN_1080P = "-screen 0 1920x1080x24";

    /// <summary>
    /// Starts the game, presses F11 once the game has drawn its first frames (again, should the game not switch within
    /// a second of frames), and keeps a screenshot of the last frame, taken well after the switch.
    /// </summary>
    private static (byte[] rgba, int width, int height) RunPressingF11(TempFolder temp, string shot, bool toFullScreen)
    {
        string from = toFullScreen ? "off" : "on", to = toFullScreen ? "on" : "off";
        var script = $$"""
            start_traced --frames 600 --screenshot '{{shot}}' --data-dir '{{Path.Combine(temp.Path, "data")}}'
            win=$(xdotool search --sync --onlyvisible --name Spinform | head -1)
            await_line "fullscreen {{from}}"
            await_line "frame 60"
            # The key is held until the game has drawn another frame, so a slow frame cannot swallow the whole tap.
            seen=""
            for try in 1 2 3 4 5; do
                xdotool windowfocus --sync "$win"
                xdotool keydown --window "$win" F11
                while IFS= read -r line <&3; do
                    echo "$line"
                    [[ "$line" == "fullscreen {{to}}" ]] && seen=1
                    [[ "$line" == "frame "* ]] && break
                done
                xdotool keyup --window "$win" F11
                [[ -n "$seen" ]] && break
                await_line "fullscreen {{to}}" 60 && break
            done
            finish
            """;
        var r = AppProcess.RunScriptUnderXvfb(script, screen: SCREEN_1080P);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("fullscreen " + to, r.Stdout);
        return Png.Decode(File.ReadAllBytes(shot))!.Value;
    }

    [XdotoolFact]
    public void F11_fills_the_monitor_with_the_studio_and_the_next_run_remembers_it_until_F11_again()
    {
        using var temp = new TempFolder();
        var (rgba, width, height) = RunPressingF11(temp, Path.Combine(temp.Path, "full.png"), toFullScreen: true);
        Assert.Equal((1920, 1080), (width, height));

        // The studio runs on to both edges of the wider window: the room (wall, shelves, floor) fills the strips
        // beside the game area, not one flat backdrop colour, and nothing is left black.
        var area = GameArea.Fit(width, height);
        Assert.True(area.X > 100, $"no room beside the game area: {area}");
        int Rgb(int x, int y)
        {
            var i = (y * width + x) * 4;
            return rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
        }
        var dark = 0;
        var samples = 0;
        foreach (var x in new[] { 5, area.X / 2, area.X - 30, area.X + area.Width + 30, width - 5 })
            for (var y = 0; y < height; y += 3)
            {
                var c = Rgb(x, y);
                if (Math.Max(c >> 16, Math.Max(c >> 8 & 255, c & 255)) < 40)
                    dark++;
                samples++;
            }
        Assert.True(dark == 0, $"{dark} of {samples} samples beside the game area are black");
        foreach (var x in new[] { 5, width - 5 })
        {
            var edge = new HashSet<int>();
            for (var y = 0; y < height; y += 2)
                edge.Add(Rgb(x, y));
            Assert.True(edge.Count > 40, $"the window's edge at x {x} shows only {edge.Count} colours: a flat backdrop, not the room");
        }

        // The game itself is drawn in the middle: the clay on the wheel has warm shades the backdrop does not.
        var middle = new HashSet<int>();
        for (var y = 0; y < height; y += 2)
        {
            var i = (y * width + width / 2) * 4;
            middle.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        }
        Assert.True(middle.Count > 20, $"the game area shows only {middle.Count} colours");

        // The next run opens full screen as it was left; F11 brings back the window at its remembered size.
        var (_, windowWidth, windowHeight) = RunPressingF11(temp, Path.Combine(temp.Path, "window.png"), toFullScreen: false);
        Assert.Equal((RaylibHost.DEFAULT_WIDTH, RaylibHost.DEFAULT_HEIGHT), (windowWidth, windowHeight));
    }
}
