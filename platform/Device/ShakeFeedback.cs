using System.Numerics;
using Platform.Core;

namespace Platform.Device;

/// <summary>
/// The desktop's stand-in for a phone's vibration motor: a short, small shake of the camera whose strength
/// follows the kind of feedback asked for. Every request is recorded for tests and the debug overlay.
/// </summary>
public static class ShakeFeedback
{
    // Each engine shakes its own camera.
    private sealed class Shake
    {
        public float startedAt = float.NegativeInfinity;
        public float strength;
        public float duration;
        public int count;
    }

    private static Shake S => Engine.Ambient<Shake>();

    public static int Count => S.count;

    public static float LastStrength => S.strength;

    /// <summary>Starts a shake of <paramref name="strength"/> world units for <paramref name="seconds"/>.</summary>
    public static void Trigger(float strength, float seconds)
    {
        var s = S;
        s.count++;
        s.strength = strength;
        s.duration = Math.Max(0.01f, seconds);
        s.startedAt = Engine.Current is null ? 0f : Time.RealtimeSinceStartup;
    }

    /// <summary>The camera offset now: a fast decaying wobble, zero once the shake is over.</summary>
    public static Vector3 Offset
    {
        get
        {
            if (Engine.Current is null)
                return Vector3.Zero;
            var s = S;
            var t = Time.RealtimeSinceStartup - s.startedAt;
            if (t < 0f || t > s.duration)
                return Vector3.Zero;
            var fade = 1f - t / s.duration;
            var a = s.strength * fade * fade;
            return new Vector3(MathF.Sin(t * 91f) * a, MathF.Sin(t * 67f + 1.3f) * a * 0.6f, 0f);
        }
    }
}
