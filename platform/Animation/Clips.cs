using System.Numerics;
using Platform.Rendering;

namespace Platform.Animation;

/// <summary>
/// Ready-made clips for the screens and stages, so that every pop, fade and slide in the game moves the same way:
/// ease-out-back pops, soft fades, short (0.2–0.5 s). Each targets the object at <c>path</c> ("" is the animator's own).
/// </summary>
public static class Clips
{
    public const float POP_TIME = 0.35f;
    public const float FADE_TIME = 0.25f;
    public const float SLIDE_TIME = 0.4f;

    /// <summary>Grows from nothing past full size and settles, fading in over the first half.</summary>
    public static AnimationClip PopIn(string path = "", float duration = POP_TIME, bool fade = true)
    {
        var clip = new AnimationClip(duration).Scale(path, 0f, 1f, Ease.EASE_OUT_BACK);
        return fade ? clip.Alpha(path, 0f, 1f, Ease.EASE_OUT, 0f, duration * 0.5f) : clip;
    }

    /// <summary>Shrinks to nothing, fading out over the second half.</summary>
    public static AnimationClip PopOut(string path = "", float duration = FADE_TIME, bool fade = true)
    {
        var clip = new AnimationClip(duration).Scale(path, 1f, 0f, Ease.EASE_IN);
        return fade ? clip.Alpha(path, 1f, 0f, Ease.EASE_IN, duration * 0.5f, duration) : clip;
    }

    public static AnimationClip FadeIn(string path = "", float duration = FADE_TIME, float to = 1f) =>
        new AnimationClip(duration).Alpha(path, 0f, to, Ease.EASE_OUT);

    public static AnimationClip FadeOut(string path = "", float duration = FADE_TIME, float from = 1f) =>
        new AnimationClip(duration).Alpha(path, from, 0f, Ease.EASE_IN);

    /// <summary>Slides in from <paramref name="from"/> to its resting place <paramref name="to"/> (anchored position on UI).</summary>
    public static AnimationClip SlideFrom(string path, Vector2 from, Vector2 to, float duration = SLIDE_TIME, Ease ease = Ease.EASE_OUT) =>
        new AnimationClip(duration).Position(path, from, to, ease);

    /// <summary>Slides away from its resting place <paramref name="from"/> to <paramref name="to"/>, gathering speed.</summary>
    public static AnimationClip SlideTo(string path, Vector2 from, Vector2 to, float duration = SLIDE_TIME, Ease ease = Ease.EASE_IN) =>
        new AnimationClip(duration).Position(path, from, to, ease);

    /// <summary>A looping swell of the scale, for things that ask to be pressed.</summary>
    public static AnimationClip Pulse(string path = "", float peakScale = 1.1f, float period = 0.8f, bool loop = true) =>
        new AnimationClip(period, loop).Scale(path, AnimationCurve.Smooth((0f, 1f), (period * 0.5f, peakScale), (period, 1f)));

    /// <summary>A side-to-side wobble of the z rotation that dies away.</summary>
    public static AnimationClip Shake(string path = "", float degrees = 8f, float duration = 0.4f, int swings = 4)
    {
        swings = Math.Max(1, swings);
        var points = new (float, float)[swings + 2];
        points[0] = (0f, 0f);
        for (var i = 1; i <= swings; i++)
        {
            var fade = 1f - (i - 1f) / swings;
            points[i] = (duration * i / (swings + 1f), (i % 2 == 1 ? degrees : -degrees) * fade);
        }
        points[^1] = (duration, 0f);
        var zero = AnimationCurve.Constant(0f, duration, 0f);
        return new AnimationClip(duration).Add(AnimationTrack.Rotation(path, zero, zero, AnimationCurve.Smooth(points)));
    }

    /// <summary>A springy press: up to <paramref name="peakScale"/>, a little under 1, and back.</summary>
    public static AnimationClip Bounce(string path = "", float peakScale = 1.2f, float duration = 0.4f)
    {
        var under = 1f - (peakScale - 1f) * 0.3f;
        return new AnimationClip(duration).Scale(path,
            AnimationCurve.Smooth((0f, 1f), (duration * 0.35f, peakScale), (duration * 0.7f, under), (duration, 1f)));
    }

    /// <summary>Fills an image (a star, a gauge) from one amount to another.</summary>
    public static AnimationClip FillTo(string path = "", float from = 0f, float to = 1f, float duration = 0.5f, Ease ease = Ease.EASE_OUT) =>
        new AnimationClip(duration).Fill(path, from, to, ease);

    /// <summary>Turns the z rotation from one angle to another (a gauge pointer).</summary>
    public static AnimationClip Rotate(string path, float fromDegrees, float toDegrees, float duration, Ease ease = Ease.LINEAR) =>
        new AnimationClip(duration).Rotation(path, new Vector3(0f, 0f, fromDegrees), new Vector3(0f, 0f, toDegrees), ease);

    /// <summary>Flashes the colour to <paramref name="highlight"/> and back, <paramref name="times"/> times, with a small pop.</summary>
    public static AnimationClip Flash(string path, Color normal, Color highlight, int times = 2, float duration = 0.6f)
    {
        times = Math.Max(1, times);
        var step = duration / (2 * times);
        var r = new List<(float, float)>();
        var g = new List<(float, float)>();
        var b = new List<(float, float)>();
        var a = new List<(float, float)>();
        var s = new List<(float, float)>();
        for (var i = 0; i <= 2 * times; i++)
        {
            var c = i % 2 == 0 ? normal : highlight;
            var t = i * step;
            r.Add((t, c.R));
            g.Add((t, c.G));
            b.Add((t, c.B));
            a.Add((t, c.A));
            s.Add((t, i % 2 == 0 ? 1f : 1.08f));
        }
        return new AnimationClip(duration)
            .Add(AnimationTrack.Color(path, AnimationCurve.Smooth([.. r]), AnimationCurve.Smooth([.. g]), AnimationCurve.Smooth([.. b]),
                AnimationCurve.Smooth([.. a])))
            .Scale(path, AnimationCurve.Smooth([.. s]));
    }

    /// <summary>A still pose: set whichever of scale, alpha, fill, colour and active are given (states like "On", "Off", "…-Default").</summary>
    public static AnimationClip Pose(string path = "", float? scale = null, float? alpha = null, float? fill = null, Color? color = null,
        bool? active = null)
    {
        var clip = new AnimationClip();
        if (scale is { } sc)
            clip.Scale(path, AnimationCurve.Constant(0f, 0f, sc));
        if (alpha is { } al)
            clip.Alpha(path, AnimationCurve.Constant(0f, 0f, al));
        if (fill is { } fi)
            clip.Fill(path, AnimationCurve.Constant(0f, 0f, fi));
        if (color is { } co)
            clip.Color(path, co, co, Ease.CONSTANT, 0f, 0f);
        if (active is { } ac)
            clip.Active(path, (0f, ac));
        return clip;
    }

    /// <summary>One clip playing the given clips together, each after its delay; as long as the last to end.</summary>
    public static AnimationClip Merge(params (AnimationClip Clip, float Delay)[] parts)
    {
        var length = parts.Length == 0 ? 0f : parts.Max(static p => p.Delay + p.Clip.Length);
        var merged = new AnimationClip(length, parts.Length > 0 && parts.All(static p => p.Clip.Loop));
        foreach (var (clip, delay) in parts)
        {
            foreach (var track in clip.Tracks)
                merged.Add(delay == 0f ? track : track.Delayed(delay));
            foreach (var e in clip.Events)
                merged.AddEvent(length > 0f ? (delay + e.NormalizedTime * clip.Length) / length : 0f, e.Callback);
        }
        return merged;
    }
}
