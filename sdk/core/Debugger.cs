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

    private static bool[] s_channelEnabled = [];

    public static bool IsInitialised { get; private set; }

    /// <summary>Takes the channel enumeration; every channel logs unless the debugger settings switch it off.</summary>
    public static void Initialise(Type systems)
    {
        int count = 0;
        foreach (object value in Enum.GetValues(systems))
            count = Math.Max(count, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) + 1);
        s_channelEnabled = Enumerable.Repeat(true, count).ToArray();
        IsInitialised = true;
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
        if (channel < 0 || channel >= s_channelEnabled.Length || !s_channelEnabled[channel])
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
