namespace VMCore;

/// <summary>The wall clock every stored time stamp is taken from.</summary>
public static class TimeUtils
{
    private static readonly Platform.Core.HostLocal<Func<long>?> s_epochMsSource = new(null);

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetEpochTimeMs()
    {
        return s_epochMsSource.Value?.Invoke() ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, as stored in 32-bit fields.</summary>
    public static int GetEpochTimeSeconds()
    {
        return (int)(GetEpochTimeMs() / 1000);
    }

    /// <summary>Replaces the clock (tests and bots that need a fixed time); null goes back to the system clock.</summary>
    public static void SetEpochMsSource(Func<long>? source)
    {
        s_epochMsSource.Value = source;
    }
}
