using System.Diagnostics;

/// <summary>Runs the built game as a child process, optionally under its own Xvfb.</summary>
internal static class AppProcess
{
    public const string XVFB_SCREEN = "-screen 0 1280x1024x24";

    // Only a hang is caught by the clock: a software renderer on a busy machine may take minutes for what takes seconds here.
    public const int HANG_SECONDS = 900;

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    private static string AppHost => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Spinform.exe" : "Spinform");

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static string? Xdotool { get; } = FindOnPath("xdotool");

    public static string AppHostPath => AppHost;

    /// <summary>
    /// A free display from a random start: xvfb-run does not wait for its server to die, so reusing the number
    /// just freed can hand the game a display that vanishes under it.
    /// </summary>
    private static string[] ServerNumber() => ["-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>
    /// Bash functions for window scripts that wait on the game itself, never on the clock: <c>start_traced ARGS</c> runs
    /// the game with --trace in the background (its lines go on to the script's output); <c>await_line LINE [FRAMES]</c>
    /// waits for a line the game prints, and with FRAMES gives up (status 1) once that many game frames have passed
    /// without it; <c>click X Y</c> presses at a window point and releases only after the game has read the press,
    /// then waits until it has read the release; <c>finish</c> lets the game run to its end and returns its status.
    /// </summary>
    public const string TRACE_HELPERS = """
        trace_fifo=$(mktemp -u)
        mkfifo "$trace_fifo"
        start_traced() { "$SPINFORM" --trace "$@" > "$trace_fifo" & app=$!; exec 3<"$trace_fifo"; }
        await_line() {
            local line frames=0
            while IFS= read -r line <&3; do
                echo "$line"
                [[ "$line" == "$1" ]] && return 0
                if [[ -n "$2" && "$line" == "frame "* ]]; then
                    frames=$((frames + 30))
                    [[ $frames -ge $2 ]] && return 1
                fi
            done
            echo "the game ended without printing: $1" >&2
            exit 3
        }
        click() {
            xdotool mousemove --window "$win" "$1" "$2"
            xdotool mousedown 1
            await_line "pointer down"
            xdotool mouseup 1
            await_line "pointer up"
        }
        finish() { cat <&3; wait "$app"; }
        """;

    /// <summary>Runs a bash script under its own Xvfb; the script finds the game at $SPINFORM and may use <see cref="TRACE_HELPERS"/>.</summary>
    public static Result RunScriptUnderXvfb(string script, int timeoutSeconds = HANG_SECONDS, string screen = XVFB_SCREEN)
    {
        var psi = new ProcessStartInfo
        {
            FileName = XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed"),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in ServerNumber().Concat(["-s", screen, "bash", "-c", TRACE_HELPERS + "\n" + script]))
            psi.ArgumentList.Add(a);
        psi.Environment["SPINFORM"] = AppHost;
        psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        var result = Wait(psi, timeoutSeconds);
        for (var retry = 0; retry < RIG_RETRIES && RigFailed(result); retry++)
        {
            var serverArgs = ServerNumber();
            psi.ArgumentList[1] = serverArgs[1];
            psi.ArgumentList[2] = serverArgs[2];
            result = Wait(psi, timeoutSeconds);
        }
        return result;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var file = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(file))
                return file;
        }
        return null;
    }

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="environment"/> values of null are removed.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, IDictionary<string, string?>? environment = null, int timeoutSeconds = HANG_SECONDS)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (underXvfb)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed");
            foreach (var a in ServerNumber())
                psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(XVFB_SCREEN);
            psi.ArgumentList.Add(AppHost);
        }
        else
        {
            psi.FileName = AppHost;
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // Sound would only add ALSA noise to the logs.
        psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null)
                    psi.Environment.Remove(k);
                else
                    psi.Environment[k] = v;
        var result = Wait(psi, timeoutSeconds);
        // Two X servers started at once on a busy machine can race for one display number (the loser's game sees no
        // display), and xvfb-run can fail its own clean-up. That is the test rig failing, not the game, so such a
        // run is tried again on another number.
        for (var retry = 0; retry < RIG_RETRIES && underXvfb && RigFailed(result); retry++)
        {
            var serverArgs = ServerNumber();
            psi.ArgumentList[1] = serverArgs[1];
            psi.ArgumentList[2] = serverArgs[2];
            result = Wait(psi, timeoutSeconds);
        }
        return result;
    }

    private const int RIG_RETRIES = 5;

    // What the rig's failures look like; GLFW's warnings go to standard output, the shell's crash report to standard error.
    private static readonly string[] RIG_FAILURES = ["no display", "Failed to open display", "Failed to initialize GLFW", "xvfb-run: error"];

    private static bool RigFailed(Result result) =>
        RIG_FAILURES.Any(m => result.Stderr.Contains(m, StringComparison.Ordinal) || result.Stdout.Contains(m, StringComparison.Ordinal));

    internal static Result Wait(ProcessStartInfo psi, int timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that needs a virtual X server; skipped, with the reason shown, when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (AppProcess.XvfbRun is null)
            Skip = "Xvfb is not installed (apt-get install xvfb xauth); .ci/run installs it";
    }
}

/// <summary>A test that drives the pointer with xdotool under Xvfb; skipped, with the reason shown, when either is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (AppProcess.XvfbRun is null || AppProcess.Xdotool is null)
            Skip = "Xvfb or xdotool is not installed (apt-get install xvfb xauth xdotool); .ci/run installs them";
    }
}

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spinform-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
