using Platform.Core;
using VMCore;

/// <summary>
/// The player's presentation settings of the settings pop-up: reduced motion (customers appear in place instead of
/// walking, and no particles fly) and the music volume. Kept in save data and remembered per running engine once
/// read, since they are asked every frame.
/// </summary>
public static class PlayerSettings
{
    public const string KEY_REDUCED_MOTION = "REDUCED_MOTION";
    public const string KEY_MUSIC_VOLUME = "MUSIC_VOLUME";
    public const float DEFAULT_MUSIC_VOLUME = 0.75f;

    private sealed class State
    {
        public bool? ReducedMotion;
        public float? MusicVolume;
    }

    private static State Remembered => Engine.Current?.Scoped<State>() ?? new State();

    public static bool ReducedMotion
    {
        get
        {
            var state = Remembered;
            return state.ReducedMotion ??= Velmor.GetBool(KEY_REDUCED_MOTION, false);
        }
        set
        {
            Remembered.ReducedMotion = value;
            Velmor.SetBool(KEY_REDUCED_MOTION, value);
        }
    }

    /// <summary>0 to 1; a damaged stored value is read within that range.</summary>
    public static float MusicVolume
    {
        get
        {
            var state = Remembered;
            return state.MusicVolume ??= Clamp(Velmor.GetFloat(KEY_MUSIC_VOLUME, DEFAULT_MUSIC_VOLUME));
        }
        set
        {
            var v = Clamp(value);
            Remembered.MusicVolume = v;
            Velmor.SetFloat(KEY_MUSIC_VOLUME, v);
        }
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DEFAULT_MUSIC_VOLUME;
}
