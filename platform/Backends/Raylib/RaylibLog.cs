using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Core;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Raylib's messages go through the game's logger, warnings and worse only; the sound library's device probing
/// (ALSA's complaints about cards that are not there) is kept off the console.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int LOG_WARNING = 4;
    private const int LOG_ERROR = 5;
    private const int BUFFER = 512;

    // Messages that repeat what the game reports itself, or say nothing a player could act on.
    private static readonly string[] s_dropped =
    [
        "FONT: Character [",
        "AUDIO: Failed to initialize playback device",
    ];

    private static bool s_installed;

    public static void Install()
    {
        if (s_installed)
            return;
        s_installed = true;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnMessage);
        QuietAlsa();
    }

    /// <summary>Whether a raylib message is worth showing, and at which level.</summary>
    internal static LogLevel? LevelOf(int raylibLevel, string text)
    {
        if (raylibLevel < LOG_WARNING)
            return null;
        foreach (var prefix in s_dropped)
            if (text.StartsWith(prefix, StringComparison.Ordinal))
                return null;
        return raylibLevel >= LOG_ERROR ? LogLevel.ERROR : LogLevel.WARNING;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[BUFFER];
            var n = vsnprintf(buffer, BUFFER, format, args);
            if (n < 0)
                return;
            var text = Encoding.UTF8.GetString(buffer, Math.Min(n, BUFFER - 1));
            switch (LevelOf(level, text))
            {
                case LogLevel.WARNING:
                    Log.Warning("raylib: " + text);
                    break;
                case LogLevel.ERROR:
                    Log.Error("raylib: " + text);
                    break;
            }
        }
        catch (Exception)
        {
            // An exception must not cross back into native code.
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>ALSA prints every failed probe for a card to standard error unless given a handler of its own.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsaError);
    }

    // ALSA's handler is variadic; its extra arguments are never read, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
