namespace Platform.Core;

/// <summary>Frame and fixed-step time of the running engine. Game time is scaled; real time is not.</summary>
public static class Time
{
    private static Engine E => Engine.Current ?? throw new InvalidOperationException("no engine is running");

    /// <summary>Seconds of scaled time this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => E.InFixedStep ? E.FixedDeltaTime : E.DeltaTime;

    public static float UnscaledDeltaTime => E.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => E.FixedDeltaTime;
        set => E.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => E.TimeScale;
        set => E.TimeScale = Math.Max(0f, value);
    }

    /// <summary>Scaled seconds since the engine started; inside a fixed step, the fixed-step clock.</summary>
    public static float GameTime => E.InFixedStep ? (float)E.FixedTime : (float)E.GameTime;

    public static float UnscaledTime => (float)E.UnscaledTime;

    public static float TimeSinceLevelLoad => (float)(E.GameTime - E.LevelLoadTime);

    public static float RealtimeSinceStartup => (float)E.RealTime;

    public static int FrameCount => E.FrameCount;

    public static bool InFixedTimeStep => E.InFixedStep;
}
