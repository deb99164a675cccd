using System.Diagnostics;
using System.Globalization;
using VMUserInterface;

/// <summary>
/// The --perf recorder: one line per frame with the stage on screen, the engine's CPU time of the frame and the wall
/// time since the previous frame, so a script can work out fps and frame CPU per stage.
/// </summary>
internal sealed class FramePerf : IDisposable
{
    private readonly StreamWriter m_out;
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private double m_last;

    public FramePerf(string path)
    {
        m_out = new StreamWriter(path) { AutoFlush = false };
        m_out.WriteLine("stage,cpu_ms,frame_ms");
    }

    /// <summary>What the player is looking at: the running stage's type, else the screen's type.</summary>
    public static string Stage()
    {
        var screen = ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen() : null;
        if (screen is GameScreen && GameManager.Exist && GameManager.Instance!.CurrentMinigame is { Completed: false } stage)
            return stage.Data.minigameType.ToString().ToLowerInvariant();
        return screen?.GetType().Name ?? "none";
    }

    public void Frame(IReadOnlyList<float> cpuMs)
    {
        var now = m_clock.Elapsed.TotalMilliseconds;
        var cpu = cpuMs.Count > 0 ? cpuMs[^1] : 0f;
        m_out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Stage()},{cpu:0.000},{now - m_last:0.000}"));
        m_last = now;
    }

    public void Dispose() => m_out.Dispose();
}
