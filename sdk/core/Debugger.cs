using System.Diagnostics;

namespace VMCore;

/// <summary>
/// Channelled debug logging for the SDK. The calls exist only in builds that define VM_DEBUG; in the shipped
/// configuration the compiler removes them, arguments included.
/// </summary>
public static class Debugger
{
    public const int MESSAGE = 1;
    public const int WARNING = 16;
    public const int ERROR = 256;

    public const string SETTINGS_RESOURCE = "DebuggerSettings/DebuggerSettings";

    // Each engine's Bootstrap initialises its own.
    private sealed class Channels
    {
        public bool[] enabled = [];
        public bool initialised;
    }

    private static Channels S => Platform.Core.Engine.Ambient<Channels>();

    public static bool IsInitialised => S.initialised;

    /// <summary>Takes the channel enumeration; every channel logs unless the debugger settings switch it off.</summary>
    public static void Initialise(Type systems)
    {
        int count = 0;
        foreach (object value in Enum.GetValues(systems))
            count = Math.Max(count, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) + 1);
        var s = S;
        s.enabled = Enumerable.Repeat(true, count).ToArray();
        s.initialised = true;
    }

    [Conditional("VM_DEBUG")]
    public static void Log(SharedSystems.Systems system, string message) => Write(system, MESSAGE, message);

    [Conditional("VM_DEBUG")]
    public static void Warning(SharedSystems.Systems system, string message) => Write(system, WARNING, message);

    [Conditional("VM_DEBUG")]
    public static void Error(SharedSystems.Systems system, string message) => Write(system, ERROR, message);

    private static void Write(SharedSystems.Systems system, int severity, string message)
    {
        int channel = (int)system;
        if (channel < 0 || channel >= S.enabled.Length || !S.enabled[channel])
            return;
        string line = $"[{system}] {message}";
        if (severity >= ERROR)
            Platform.Core.Log.Error(line);
        else if (severity >= WARNING)
            Platform.Core.Log.Warning(line);
        else
            Platform.Core.Log.Info(line);
    }
}
