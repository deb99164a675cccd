using Platform.Core;
using VMCore;

/// <summary>
/// The player's reduced-motion setting: with it on, customers appear in place instead of walking, and no particles
/// fly. Kept in save data, and remembered per running engine once read, since it is asked every frame.
/// </summary>
public static class Motion
{
    public const string KEY_REDUCED_MOTION = "REDUCED_MOTION";

    private sealed class State
    {
        public bool? Reduced;
    }

    private static State? Remembered => Engine.Current?.Scoped<State>();

    public static bool Reduced
    {
        get
        {
            if (Remembered is not { } state)
                return Velmor.GetBool(KEY_REDUCED_MOTION, false);
            return state.Reduced ??= Velmor.GetBool(KEY_REDUCED_MOTION, false);
        }
        set
        {
            if (Remembered is { } state)
                state.Reduced = value;
            Velmor.SetBool(KEY_REDUCED_MOTION, value);
        }
    }
}
