using Platform.Scenes;

namespace VMAnalytics;

/// <summary>
/// When kept pages go out again: after a failure, on the backend client's growing, jittered back-off; at once after
/// anything gets through. One failure per round moves the time on, however many pages of the round fail.
/// </summary>
public sealed class ResendSchedule
{
    private int m_failures;
    private long m_due;
    private int m_inFlight;
    private bool m_waiting;

    /// <summary>The random source of the jitter (tests use a seeded one).</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Pages wait, their time has come, and no page of the last round is still out.</summary>
    public bool IsDue(long now) => m_waiting && m_inFlight == 0 && now >= m_due;

    public int Failures => m_failures;

    /// <summary>A page was kept after a failure (or found on disk at start-up).</summary>
    public void Kept(long now, bool failed = true)
    {
        m_waiting = true;
        if (failed && now >= m_due)
            m_due = now + (long)(VMServer.Server.Server.BackoffSeconds(m_failures++, Random.NextDouble()) * 1000);
    }

    /// <summary>Something got through: the pages waiting go at the next look, and the back-off starts over.</summary>
    public void Delivered(long now)
    {
        m_failures = 0;
        m_due = Math.Min(m_due, now);
    }

    /// <summary>A round starts: the pages are taken off disk and sent.</summary>
    public void Begin() => m_waiting = false;

    public void Started() => m_inFlight++;

    public void Ended() => m_inFlight = Math.Max(0, m_inFlight - 1);
}

/// <summary>Calls its owner once a frame, for the analytics work that runs on time rather than on events.</summary>
public sealed class AnalyticsTicker : Behaviour
{
    public Action? Tick { get; set; }

    protected override void Update() => Tick?.Invoke();

    /// <summary>A ticker on its own object kept across scene loads; null without an engine (plain unit tests).</summary>
    public static AnalyticsTicker? Create(string name, Action tick)
    {
        if (Platform.Core.Engine.Current is null)
            return null;
        var go = new GameObject(name);
        GameObject.DontDestroyOnLoad(go);
        var ticker = go.AddComponent<AnalyticsTicker>();
        ticker.Tick = tick;
        return ticker;
    }
}
