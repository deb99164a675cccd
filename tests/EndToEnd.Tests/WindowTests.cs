/*
 * Runs the game's real window under Xvfb and checks what comes out of it: decoded screenshots, the
 * frame record, standard error and the exit code. The picture tests count colours or pixels within
 * wide thresholds instead of comparing with a stored image, so small differences between renderers
 * do not matter. Tests that need the pointer or a window id use a bash script with the trace
 * helpers, which wait for lines the game prints. The class at the end sends the window a close
 * request and checks that the game quits and saves.
 */
using Platform.Backends.Raylib;
using Platform.Rendering;

public class WindowTests
{
    [XvfbFact]
    public void Window_DrawsTheSceneAndSavesAScreenshot()
    {
        using var temp = new TempFolder();
        // Only the temporary folder itself exists at this point, so the game has to create "shots"
        // on its own.
        var shot = Path.Combine(temp.Path, "shots", "frame.png");
        var r = AppProcess.Run(["--screenshot", shot, "--frames", "20", "--data-dir", Path.Combine(temp.Path, "data")], underXvfb: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = Png.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(png);
        var (rgba, width, height) = png.Value;
        Assert.Equal((RaylibHost.DEFAULT_WIDTH, RaylibHost.DEFAULT_HEIGHT), (width, height));
        // Red, green and blue are packed into one int, so the set's size is the number of
        // different colours; alpha is left out.
        var colours = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
            colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        // A lit, shaded scene has many shades; a blank or failed frame has one or two.
        Assert.True(colours.Count > 50, $"only {colours.Count} colours in the screenshot");
    }

    [XvfbFact]
    public void FrameRecord_HasALinePerFrameWithItsScreenAndTimes()
    {
        using var temp = new TempFolder();
        var record = Path.Combine(temp.Path, "frames.csv");
        var r = AppProcess.Run(["--perf", record, "--frames", "30", "--data-dir", Path.Combine(temp.Path, "data")], underXvfb: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = File.ReadAllLines(record);
        Assert.Equal("stage,cpu_ms,frame_ms", lines[0]);
        // The header is not counted: 30 frames make 31 lines.
        Assert.Equal(30, lines.Length - 1);
        foreach (var line in lines[1..])
            Assert.Matches(@"^[A-Za-z]+,[0-9]+\.[0-9]{3},[0-9]+\.[0-9]{3}$", line);
    }

    [XvfbFact]
    public void DemoScene_ShowsLitClayShapedInItsVertexShader_AndText()
    {
        using var temp = new TempFolder();
        var shot = Path.Combine(temp.Path, "demo.png");
        var r = AppProcess.Run(["--demo", "--screenshot", shot, "--frames", "10", "--data-dir", temp.Path], underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var (rgba, width, height) = Png.Decode(File.ReadAllBytes(shot))!.Value;

        // Clay is a warm tone: (180, 120, 90) passes, as 180 is more than 120 + 40 and 120 is more
        // than 90, while a grey such as (180, 180, 180) fails because red does not stand out.
        bool IsClay(int x, int y)
        {
            var i = (y * width + x) * 4;
            int red = rgba[i], green = rgba[i + 1], blue = rgba[i + 2];
            return red > 120 && red > green + 40 && green > blue;
        }
        // For each row, the first and last clay pixel; -1 means none was seen. Pixels between them
        // are not checked, and spans of 10 or less are dropped as too thin to be the body.
        var rows = new List<(int y, int left, int right)>();
        for (var y = 0; y < height; y++)
        {
            int left = -1, right = -1;
            for (var x = 0; x < width; x++)
                if (IsClay(x, y))
                {
                    if (left < 0)
                        left = x;
                    right = x;
                }
            if (left >= 0 && right - left > 10)
                rows.Add((y, left, right));
        }
        Assert.True(rows.Count > 100, $"clay covers only {rows.Count} rows: not drawn, inside out or unlit");

        // The depth map pinches the clay's middle: only the vertex stage reading the texture can do that.
        var middle = rows.Skip(rows.Count / 4).Take(rows.Count / 2).ToList();
        // The widest row is sought over the whole shape but the narrowest only in its middle half
        // (rows 100 to 299 of 400), so that tapering ends do not pass for a waist. With a widest
        // span of 200 the waist must be under 160.
        var widest = rows.Max(row => row.right - row.left);
        var narrowest = middle.Min(row => row.right - row.left);
        Assert.True(narrowest < 0.8 * widest, $"no waist: {narrowest} of {widest} px");

        // The light comes from +x, which is on the right of a camera looking down +z: that side is brighter.
        double Brightness(bool rightSide)
        {
            // Averages the red channel alone over one half of each middle row, split at that row's
            // own centre, so the outline's changing width does not favour a side. Math.Max avoids
            // dividing by zero if no pixel was visited.
            double sum = 0;
            var n = 0;
            foreach (var (y, left, right) in middle)
            {
                var mid = (left + right) / 2;
                for (var x = rightSide ? mid : left; x < (rightSide ? right : mid); x++)
                {
                    sum += rgba[(y * width + x) * 4];
                    n++;
                }
            }
            return sum / Math.Max(1, n);
        }
        Assert.True(Brightness(true) > Brightness(false) + 5, $"right {Brightness(true):0} vs left {Brightness(false):0}");

        // The title is dark text on the light background in the top fifth.
        var dark = 0;
        // Row 0 is the top of the picture, so in one 960 high this scans the first 192 rows.
        for (var y = 0; y < height / 5; y++)
            for (var x = 0; x < width; x++)
                if (rgba[(y * width + x) * 4] < 120)
                    dark++;
        Assert.True(dark > 200, $"{dark} dark pixels where the title should be");
    }

    [XdotoolFact]
    public void Pointer_HeldOnTheDemoButton_PressesIt()
    {
        using var temp = new TempFolder();
        var shot = Path.Combine(temp.Path, "pressed.png");
        // The button sits low in the game area (y up), 540 x 960 window: centre near (270, 824) from the top.
        var script = $$"""
            start_traced --demo --frames 240 --screenshot '{{shot}}' --data-dir '{{temp.Path}}'
            win=$(xdotool search --sync --onlyvisible --name Spinform | head -1)
            xdotool mousemove --window "$win" 270 824
            xdotool mousedown 1
            await_line "pointer down"
            finish
            """;
        // The script uses mousedown and not the click helper, because the button must still be
        // held when the last frame is captured; a release would take the pressed colour away.
        var r = AppProcess.RunScriptUnderXvfb(script);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var (rgba, width, height) = Png.Decode(File.ReadAllBytes(shot))!.Value;
        var blue = 0;
        // Only a strong blue counts, for example (30, 70, 220); a paler blue with red at 60 or
        // more does not.
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i] < 60 && rgba[i + 1] < 90 && rgba[i + 2] > 180)
                blue++;
        Assert.True(blue > 2000, $"{blue} pressed-blue pixels: the press did not land on the button");
    }

    [XvfbFact]
    public void Screenshot_ThatCannotBeWritten_FailsTheRun()
    {
        using var temp = new TempFolder();
        // A file where the folder should be: neither the folder nor the PNG can be made.
        File.WriteAllText(Path.Combine(temp.Path, "blocked"), "");
        var r = AppProcess.Run(["--screenshot", Path.Combine(temp.Path, "blocked", "shot.png"), "--frames", "3", "--data-dir", temp.Path], underXvfb: true);
        // Code 1 tells a run that failed from a command line that was refused, which gives 2.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("screenshot", r.Stderr);
    }

    [XvfbFact]
    public void Window_WithFramesLimit_ShutsDownAndExitsZero()
    {
        using var temp = new TempFolder();
        var r = AppProcess.Run(["--frames", "10", "--stats", "--data-dir", temp.Path], underXvfb: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Matches(@"(?m)^frames 10, frame ms median [0-9.]+ p99 [0-9.]+, peak MB [0-9.]+$", r.Stdout);
        // A normal start says nothing but real warnings: no raylib chatter, no per-glyph font notes, no sound-card probing.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Assert.All passes on an empty list, so a run that prints nothing to standard error is
        // accepted.
        Assert.All(lines, line => Assert.True(line.StartsWith("[WARNING] ", StringComparison.Ordinal) || line.StartsWith("[ERROR] ", StringComparison.Ordinal), line));
        // A separate check, because a font or ALSA message carrying a [WARNING] prefix would pass
        // the one above.
        Assert.DoesNotContain(lines, line => line.Contains("FONT:", StringComparison.Ordinal) || line.Contains("ALSA", StringComparison.Ordinal));
    }

    /// <summary>
    /// Run removes the variable for null and sets it for the other two; ":987" is a well-formed
    /// name for a display that should not answer.
    /// </summary>
    public static TheoryData<string?> NoDisplays => new() { null, "", ":987" };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void No_display_prints_one_line_and_exits_non_zero(string? display)
    {
        // WAYLAND_DISPLAY is removed as well, so that a developer's Wayland session cannot offer a
        // display. The run is not under Xvfb, so Run's retries for a failed rig do not apply and
        // the first result is the one checked.
        var r = AppProcess.Run(["--frames", "5"], environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        // 1, not a signal's 128+n: the game refused cleanly rather than crashing.
        Assert.Equal(1, r.ExitCode);
        // Compares the whole of standard error, so any extra line fails the test.
        Assert.Equal(RaylibHost.NO_DISPLAY_MESSAGE, r.Stderr.TrimEnd('\n'));
    }
}

/// <summary>A close request from the window manager (its close button, Alt+F4) ends the game on every screen, idle or not.</summary>
public class WindowCloseTests
{
    // The request a window manager sends: a WM_DELETE_WINDOW client message, sent here through Xlib by python3.
    private const string SEND_CLOSE = """
        import ctypes, sys
        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
        x.XFlush.argtypes = [ctypes.c_void_p]
        class Message(ctypes.Structure):
            _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int), ("display", ctypes.c_void_p),
                        ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong), ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]
        class Event(ctypes.Union):
            _fields_ = [("xclient", Message), ("pad", ctypes.c_long * 24)]
        d = x.XOpenDisplay(None)
        e = Event()
        e.xclient.type = 33
        e.xclient.window = int(sys.argv[1])
        e.xclient.message_type = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
        e.xclient.format = 32
        e.xclient.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
        x.XSendEvent(d, e.xclient.window, 0, 0, ctypes.byref(e))
        x.XFlush(d)
        """;

    [XdotoolFact]
    public void A_close_request_after_the_start_screen_has_idled_into_its_slow_pace_ends_the_game_and_saves()
    {
        if (!File.Exists("/usr/bin/python3"))
            return;
        using var temp = new TempFolder();
        var sender = Path.Combine(temp.Path, "close.py");
        // Written to a file so that the bash script can start it with the window's id as its
        // argument, which the Python code reads from sys.argv[1].
        File.WriteAllText(sender, SEND_CLOSE);
        // Kept in a variable because the saved preferences are looked for here once the game has
        // gone.
        var data = Path.Combine(temp.Path, "data");
        // 300 frames at full rate, then the calm screen's slow frames: well into the idle pace before the request.
        var r = AppProcess.RunScriptUnderXvfb($$"""
            start_traced --data-dir '{{data}}'
            await_line "screen StartScreen"
            await_line "frame 330"
            win=$(xdotool search --name Spinform | head -1)
            python3 '{{sender}}' "$win"
            for i in $(seq 1 100); do kill -0 "$app" 2>/dev/null || break; sleep 0.1; done
            if kill -0 "$app" 2>/dev/null; then echo "still running after the close request"; kill "$app"; exit 4; fi
            finish
            """, timeoutSeconds: 300);
        // No --frames limit is given, so the close request is what should end the game. The script
        // returns 3 if the game ended before a line it waited for, and 4 if it is still alive
        // after 100 polls of 0.1 s, about 10 s; otherwise finish passes on the game's own status.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(File.Exists(Path.Combine(data, "prefs.dat")), "the quit did not save");
    }
}
