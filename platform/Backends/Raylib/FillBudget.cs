namespace Platform.Backends.Raylib;

/// <summary>
/// How much of the fill budget the 3D scene may use, chosen from measured frame times: while frames keep missing
/// the 60 fps turn it steps down; once they fit it waits, then tries a step up, going back down (and waiting
/// twice as long before the next try) if that step does not fit. A capped frame cannot say how much room is left,
/// so a step up is a trial, not a prediction.
/// </summary>
internal sealed class FillBudget
{
    /// <summary>Share of the budget's pixels at each step. From the second step on, a target scaled up to a larger
    /// screen is edge-filtered at its own size and the scale-up is a plain one: filtering every pixel of a full-screen
    /// window costs more than the scene.</summary>
    internal static readonly double[] PIXEL_SHARES = [1.0, 1.0, 0.7, 0.5, 0.35, 0.25];

    /// <summary>A frame longer than this missed its 60 fps turn (a little over 1/60 s: the cap's own jitter).</summary>
    public const double SLOW_FRAME_MS = 17.5;

    /// <summary>Frames judged together: their median decides, so one hitch (a load, a collection) moves nothing.</summary>
    public const int WINDOW = 30;

    /// <summary>Fitting windows before the first try of a step up, and the most a failed try may make it.</summary>
    public const int FIRST_PROBE_WINDOWS = 4;
    public const int MAX_PROBE_WINDOWS = 64;

    private readonly double[] m_frames = new double[WINDOW];
    private readonly double[] m_sorted = new double[WINDOW];
    private int m_count;
    private int m_fitting;
    private int m_probeAfter = FIRST_PROBE_WINDOWS;
    private bool m_trying;

    public int Step { get; private set; }

    public double PixelShare => PIXEL_SHARES[Step];

    /// <summary>Whether the edge filter may run on the target before it is scaled up, rather than while scaling.</summary>
    public bool FilterAtTarget => Step > 0;

    /// <summary>Takes one frame's wall time (from the previous frame's start to this one's).</summary>
    public void Frame(double wallMs)
    {
        m_frames[m_count++] = wallMs;
        if (m_count < WINDOW)
            return;
        m_count = 0;
        Array.Copy(m_frames, m_sorted, WINDOW);
        Array.Sort(m_sorted);
        var slow = m_sorted[WINDOW / 2] > SLOW_FRAME_MS;
        if (slow)
        {
            if (m_trying)
                m_probeAfter = Math.Min(MAX_PROBE_WINDOWS, m_probeAfter * 2);
            m_trying = false;
            m_fitting = 0;
            Step = Math.Min(PIXEL_SHARES.Length - 1, Step + 1);
            return;
        }
        m_trying = false;
        if (Step == 0 || ++m_fitting < m_probeAfter)
            return;
        m_fitting = 0;
        m_trying = true;
        Step--;
    }

    /// <summary>Frames the game slowed on purpose (a calm screen at its resting rate) say nothing of the fill.</summary>
    public void Skip() => m_count = 0;
}
