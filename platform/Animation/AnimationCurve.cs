namespace Platform.Animation;

/// <summary>
/// One key of a curve: a value at a time with the slopes (value per second) arriving at it and leaving it.
/// An infinite slope on either side of a segment holds the earlier key's value until the later key (a step).
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>The shapes the clip builders ease with.</summary>
public enum Ease { LINEAR, EASE_IN, EASE_OUT, EASE_IN_OUT, EASE_OUT_BACK, CONSTANT }

/// <summary>
/// A float over time through keys joined by cubic Hermite segments. Before the first key it holds the first value,
/// after the last key the last value; an empty curve is 0.
/// </summary>
public sealed class AnimationCurve
{
    private const float BACK_OVERSHOOT = 0.1f;

    private Keyframe[] m_keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys = [.. keys];
        Array.Sort(m_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => m_keys;

    public int Length => m_keys.Length;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float Duration => m_keys.Length == 0 ? 0f : m_keys[^1].Time;

    public void AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(m_keys) { key };
        list.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        m_keys = [.. list];
    }

    public float Evaluate(float time)
    {
        var keys = m_keys;
        if (keys.Length == 0)
            return 0f;
        if (float.IsNaN(time) || time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;

        // The last key at or before the time; keys are sorted, so a binary search finds the segment.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd > timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Flat at both ends: starts and stops gently.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A curve from one value to another in the given shape.</summary>
    public static AnimationCurve Eased(Ease ease, float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var dt = timeEnd - timeStart;
        var dv = valueEnd - valueStart;
        var slope = dt > 0f ? dv / dt : 0f;
        switch (ease)
        {
            case Ease.LINEAR:
                return Linear(timeStart, valueStart, timeEnd, valueEnd);
            case Ease.EASE_IN:
                // Cubic ease-in: leaves flat, arrives at three times the mean slope.
                return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 3f * slope, 3f * slope));
            case Ease.EASE_OUT:
                return new AnimationCurve(new Keyframe(timeStart, valueStart, 3f * slope, 3f * slope), new Keyframe(timeEnd, valueEnd, 0f, 0f));
            case Ease.EASE_OUT_BACK:
            {
                // Rushes past the target by a tenth of the travel at 60 % of the time, then settles back.
                var peakTime = timeStart + 0.6f * dt;
                var peak = valueEnd + BACK_OVERSHOOT * dv;
                var leave = dt > 0f ? 2.5f * (peak - valueStart) / (0.6f * dt) : 0f;
                return new AnimationCurve(
                    new Keyframe(timeStart, valueStart, leave, leave),
                    new Keyframe(peakTime, peak, 0f, 0f),
                    new Keyframe(timeEnd, valueEnd, 0f, 0f));
            }
            case Ease.CONSTANT:
                return new AnimationCurve(
                    new Keyframe(timeStart, valueStart, float.PositiveInfinity, float.PositiveInfinity),
                    new Keyframe(timeEnd, valueEnd, float.PositiveInfinity, float.PositiveInfinity));
            default:
                return EaseInOut(timeStart, valueStart, timeEnd, valueEnd);
        }
    }

    /// <summary>
    /// A curve through the points with smooth (Catmull-Rom) slopes inside and flat slopes at both ends.
    /// </summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(static p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var slope = 0f;
            if (i > 0 && i < sorted.Length - 1)
            {
                var span = sorted[i + 1].Time - sorted[i - 1].Time;
                slope = span > 0f ? (sorted[i + 1].Value - sorted[i - 1].Value) / span : 0f;
            }
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>Straight lines between the points.</summary>
    public static AnimationCurve PiecewiseLinear(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(static p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var inSlope = i > 0 ? SlopeBetween(sorted[i - 1], sorted[i]) : 0f;
            var outSlope = i < sorted.Length - 1 ? SlopeBetween(sorted[i], sorted[i + 1]) : 0f;
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>Holds each point's value until the next point.</summary>
    public static AnimationCurve Steps(params (float Time, float Value)[] points) =>
        new([.. points.Select(static p => new Keyframe(p.Time, p.Value, float.PositiveInfinity, float.PositiveInfinity))]);

    private static float SlopeBetween((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
}
