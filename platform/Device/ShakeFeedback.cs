using System.Numerics;
using Platform.Core;

namespace Platform.Device;

/// <summary>
/// The desktop's stand-in for a phone's vibration motor: a short, small shake of the camera whose strength
/// follows the kind of feedback asked for. Every request is recorded for tests and the debug overlay.
/// </summary>
public static class ShakeFeedback
{
    private static float s_startedAt = float.NegativeInfinity;
    private static float s_strength;
    private static float s_duration;

    public static int Count { get; private set; }

    public static float LastStrength => s_strength;

    /// <summary>Starts a shake of <paramref name="strength"/> world units for <paramref name="seconds"/>.</summary>
    public static void Trigger(float strength, float seconds)
    {
        Count++;
        s_strength = strength;
        s_duration = Math.Max(0.01f, seconds);
        s_startedAt = Engine.Current is null ? 0f : Time.RealtimeSinceStartup;
    }

    /// <summary>The camera offset now: a fast decaying wobble, zero once the shake is over.</summary>
    public static Vector3 Offset
    {
        get
        {
            if (Engine.Current is null)
                return Vector3.Zero;
            var t = Time.RealtimeSinceStartup - s_startedAt;
            if (t < 0f || t > s_duration)
                return Vector3.Zero;
            var fade = 1f - t / s_duration;
            var a = s_strength * fade * fade;
            return new Vector3(MathF.Sin(t * 91f) * a, MathF.Sin(t * 67f + 1.3f) * a * 0.6f, 0f);
        }
    }
}
