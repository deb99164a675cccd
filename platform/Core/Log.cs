namespace Platform.Core;

/// <summary>
/// Declared in rising severity, because Write compares the values numerically.
/// </summary>
public enum LogLevel { INFO, WARNING, ERROR }

/// <summary>The engine's console. Everything goes through one sink so tests and tools can capture or silence it.</summary>
public static class Log
{
    private static readonly object s_lock = new();

    // Each host's own, so a test capturing its lines does not take another's.
    private static readonly HostLocal<Action<LogLevel, string>> s_sink = new(WriteToConsole);
    private static readonly HostLocal<LogLevel> s_minimumLevel = new(LogLevel.INFO);

    public static Action<LogLevel, string> Sink
    {
        get => s_sink.Value;
        set => s_sink.Value = value;
    }

    public static LogLevel MinimumLevel
    {
        get => s_minimumLevel.Value;
        set => s_minimumLevel.Value = value;
    }

    public static void Info(string message) => Write(LogLevel.INFO, message);

    public static void Warning(string message) => Write(LogLevel.WARNING, message);

    public static void Error(string message) => Write(LogLevel.ERROR, message);

    public static void Exception(Exception e, string context) => Write(LogLevel.ERROR, $"{context}: {e.GetType().Name}: {e.Message}");

    private static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
            return;
        lock (s_lock)
            Sink(level, message);
    }

    private static void WriteToConsole(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
}
