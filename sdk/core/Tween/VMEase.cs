/*
 * Turns a tween's progress into an eased value through pure static functions that keep no state. A
 * caller picks a curve once with GetEase, by Type or by keyframed curve, holds the returned
 * EaseFunction and calls it with each progress value; the functions can also be called directly.
 * The fixed curves run from 0 at progress 0 to 1 at progress 1, within float rounding, but the
 * back and elastic ones leave that range in between. Input isn't clamped, so progress outside 0 to
 * 1 goes straight into the formulas.
 */
using Platform.Animation;

namespace VMCore;

/// <summary>Easing functions from progress (normally 0 to 1) to eased progress, by type or from a float curve.</summary>
public static class VMEase
{
    /// <summary>
    /// LINEAR is 0, so a default Type value eases linearly.
    /// </summary>
    public enum Type
    {
        LINEAR = 0,
        IN_SINE = 1,
        OUT_SINE = 2,
        IN_OUT_SINE = 3,
        IN_BACK = 4,
        OUT_BACK = 5,
        IN_OUT_BACK = 6,
        IN_QUAD = 7,
        OUT_QUAD = 8,
        IN_OUT_QUAD = 9,
        IN_CUBIC = 10,
        OUT_CUBIC = 11,
        IN_OUT_CUBIC = 12,
        IN_QUART = 13,
        OUT_QUART = 14,
        IN_OUT_QUART = 15,
        IN_QUINT = 16,
        OUT_QUINT = 17,
        IN_OUT_QUINT = 18,
        IN_EXPO = 19,
        OUT_EXPO = 20,
        IN_OUT_EXPO = 21,
        IN_CIRC = 22,
        OUT_CIRC = 23,
        IN_OUT_CIRC = 24,
        IN_ELASTIC = 25,
        OUT_ELASTIC = 26,
        IN_OUT_ELASTIC = 27,
        IN_BOUNCE = 28,
        OUT_BOUNCE = 29,
        IN_OUT_BOUNCE = 30,
        /// <summary>
        /// GetEase has no case for this value, so it yields Linear, not a null function or a
        /// constant.
        /// </summary>
        NONE = 31,
    }

    public delegate float EaseFunction(float x);

    public const float IN_BACK_C1 = 1.70158f;
    public const float OUT_BACK_C1 = 1.70158f;
    public const float IN_OUT_BACK_C1 = 1.70158f;
    /// <summary>
    /// Must stay IN_BACK_C1 + 1: at x = 1 the curve is C3 - C1, which has to equal 1.
    /// </summary>
    public const float IN_BACK_C3 = 2.70158f;
    public const float OUT_BACK_C3 = 2.70158f;
    /// <summary>
    /// About 1.70158 * 1.525, a stronger pull because each half of the curve is scaled down by two.
    /// </summary>
    public const float IN_OUT_BACK_C2 = 2.5949094f;
    /// <summary>
    /// Equals OUT_BOUNCE_D1 squared (2.75 * 2.75), which makes each bounce arc meet the value 1 at
    /// its ends; change the two together.
    /// </summary>
    public const float OUT_BOUNCE_N1 = 7.5625f;
    public const float OUT_BOUNCE_D1 = 2.75f;

    /// <summary>
    /// With the 10x factor in the sine, one oscillation takes 0.3 of the progress.
    /// </summary>
    private const float ELASTIC_C4 = 2f * MathF.PI / 3f;
    /// <summary>
    /// With the 20x factor, one oscillation takes 0.225 of the progress.
    /// </summary>
    private const float ELASTIC_C5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// LINEAR, NONE and undefined numbers fall to the default arm, so the result is never null and
    /// nothing is thrown.
    /// </summary>
    public static EaseFunction GetEase(Type type) => type switch
    {
        Type.IN_SINE => EaseInSine,
        Type.OUT_SINE => EaseOutSine,
        Type.IN_OUT_SINE => EaseInOutSine,
        Type.IN_BACK => EaseInBack,
        Type.OUT_BACK => EaseOutBack,
        Type.IN_OUT_BACK => EaseInOutBack,
        Type.IN_QUAD => EaseInQuad,
        Type.OUT_QUAD => EaseOutQuad,
        Type.IN_OUT_QUAD => EaseInOutQuad,
        Type.IN_CUBIC => EaseInCubic,
        Type.OUT_CUBIC => EaseOutCubic,
        Type.IN_OUT_CUBIC => EaseInOutCubic,
        Type.IN_QUART => EaseInQuart,
        Type.OUT_QUART => EaseOutQuart,
        Type.IN_OUT_QUART => EaseInOutQuart,
        Type.IN_QUINT => EaseInQuint,
        Type.OUT_QUINT => EaseOutQuint,
        Type.IN_OUT_QUINT => EaseInOutQuint,
        Type.IN_EXPO => EaseInExpo,
        Type.OUT_EXPO => EaseOutExpo,
        Type.IN_OUT_EXPO => EaseInOutExpo,
        Type.IN_CIRC => EaseInCirc,
        Type.OUT_CIRC => EaseOutCirc,
        Type.IN_OUT_CIRC => EaseInOutCirc,
        Type.IN_ELASTIC => EaseInElastic,
        Type.OUT_ELASTIC => EaseOutElastic,
        Type.IN_OUT_ELASTIC => EaseInOutElastic,
        Type.IN_BOUNCE => EaseInBounce,
        Type.OUT_BOUNCE => EaseOutBounce,
        Type.IN_OUT_BOUNCE => EaseInOutBounce,
        _ => Linear,
    };

    /// <summary>A keyframed float curve as an easing; a missing curve eases linearly.</summary>
    public static EaseFunction GetEase(AnimationCurve? curve) => curve is null ? Linear : curve.Evaluate;

    public static float Linear(float x) => x;

    public static float EaseInSine(float x) => 1f - MathF.Cos(x * MathF.PI / 2f);

    public static float EaseOutSine(float x) => MathF.Sin(x * MathF.PI / 2f);

    public static float EaseInOutSine(float x) => -(MathF.Cos(MathF.PI * x) - 1f) / 2f;

    /// <summary>
    /// Dips below 0 before rising: x = 0.5 gives about -0.088.
    /// </summary>
    public static float EaseInBack(float x) => IN_BACK_C3 * x * x * x - IN_BACK_C1 * x * x;

    public static float EaseOutBack(float x)
    {
        // Shifts progress to -1..0, so both power terms vanish at the end and the curve lands on 1
        // after overshooting; x = 0.5 gives about 1.088.
        var y = x - 1f;
        return 1f + OUT_BACK_C3 * y * y * y + OUT_BACK_C1 * y * y;
    }

    public static float EaseInOutBack(float x)
    {
        const float c2 = IN_OUT_BACK_C2;
        if (x < 0.5f)
            return MathF.Pow(2f * x, 2f) * ((c2 + 1f) * 2f * x - c2) / 2f;
        return (MathF.Pow(2f * x - 2f, 2f) * ((c2 + 1f) * (2f * x - 2f) + c2) + 2f) / 2f;
    }

    public static float EaseInQuad(float x) => x * x;

    public static float EaseOutQuad(float x) => 1f - (1f - x) * (1f - x);

    public static float EaseInOutQuad(float x) => InOutPower(x, 2);

    public static float EaseInCubic(float x) => x * x * x;

    public static float EaseOutCubic(float x) => 1f - MathF.Pow(1f - x, 3f);

    public static float EaseInOutCubic(float x) => InOutPower(x, 3);

    public static float EaseInQuart(float x) => x * x * x * x;

    public static float EaseOutQuart(float x) => 1f - MathF.Pow(1f - x, 4f);

    public static float EaseInOutQuart(float x) => InOutPower(x, 4);

    public static float EaseInQuint(float x) => x * x * x * x * x;

    public static float EaseOutQuint(float x) => 1f - MathF.Pow(1f - x, 5f);

    public static float EaseInOutQuint(float x) => InOutPower(x, 5);

    /// <summary>
    /// The power alone would give 2^-10, about 0.001, at x = 0, so the exact start is returned
    /// separately.
    /// </summary>
    public static float EaseInExpo(float x) => x == 0f ? 0f : MathF.Pow(2f, 10f * x - 10f);

    public static float EaseOutExpo(float x) => x == 1f ? 1f : 1f - MathF.Pow(2f, -10f * x);

    public static float EaseInOutExpo(float x)
    {
        if (x == 0f)
            return 0f;
        if (x == 1f)
            return 1f;
        return x < 0.5f ? MathF.Pow(2f, 20f * x - 10f) / 2f : (2f - MathF.Pow(2f, -20f * x + 10f)) / 2f;
    }

    /// <summary>
    /// Beyond x = 1 the root's argument turns negative and the result is NaN, so overshooting
    /// progress must be clamped first.
    /// </summary>
    public static float EaseInCirc(float x) => 1f - MathF.Sqrt(1f - x * x);

    public static float EaseOutCirc(float x) => MathF.Sqrt(1f - (x - 1f) * (x - 1f));

    public static float EaseInOutCirc(float x) => x < 0.5f
        ? (1f - MathF.Sqrt(1f - 4f * x * x)) / 2f
        : (MathF.Sqrt(1f - MathF.Pow(2f - 2f * x, 2f)) + 1f) / 2f;

    public static float EaseInElastic(float x)
    {
        if (x == 0f)
            return 0f;
        if (x == 1f)
            return 1f;
        return -MathF.Pow(2f, 10f * x - 10f) * MathF.Sin((10f * x - 10.75f) * ELASTIC_C4);
    }

    public static float EaseOutElastic(float x)
    {
        if (x == 0f)
            return 0f;
        if (x == 1f)
            return 1f;
        return MathF.Pow(2f, -10f * x) * MathF.Sin((10f * x - 0.75f) * ELASTIC_C4) + 1f;
    }

    public static float EaseInOutElastic(float x)
    {
        if (x == 0f)
            return 0f;
        if (x == 1f)
            return 1f;
        // At x = 0.5 the sine is -1, so both branches below give 0.5 and the halves join.
        var s = MathF.Sin((20f * x - 11.125f) * ELASTIC_C5);
        return x < 0.5f ? -(MathF.Pow(2f, 20f * x - 10f) * s) / 2f : MathF.Pow(2f, -20f * x + 10f) * s / 2f + 1f;
    }

    public static float EaseOutBounce(float x)
    {
        const float n = OUT_BOUNCE_N1;
        const float d = OUT_BOUNCE_D1;
        // Four parabolas, each shifted to its own centre and raised so that neighbours meet at 1;
        // the low points between them are 0.75, 0.9375 and 0.984375.
        if (x < 1f / d)
            return n * x * x;
        if (x < 2f / d)
        {
            // Centres the second arc: x = 0.5 becomes about -0.045 and gives 0.765625.
            x -= 1.5f / d;
            return n * x * x + 0.75f;
        }
        if (x < 2.5f / d)
        {
            x -= 2.25f / d;
            return n * x * x + 0.9375f;
        }
        x -= 2.625f / d;
        return n * x * x + 0.984375f;
    }

    public static float EaseInBounce(float x) => 1f - EaseOutBounce(1f - x);

    /// <summary>
    /// Each half runs a full bounce at double speed and half height: x = 0.25 gives (1 - 0.765625)
    /// / 2, about 0.117.
    /// </summary>
    public static float EaseInOutBounce(float x) => x < 0.5f
        ? (1f - EaseOutBounce(1f - 2f * x)) / 2f
        : (1f + EaseOutBounce(2f * x - 1f)) / 2f;

    /// <summary>
    /// The factor 2^(n-1) makes the first half reach 0.5 at the midpoint, where the mirrored second
    /// half starts. For n = 3, x = 0.25 gives 0.0625 and x = 0.75 gives 0.9375.
    /// </summary>
    private static float InOutPower(float x, int n) => x < 0.5f
        ? MathF.Pow(2f, n - 1) * MathF.Pow(x, n)
        : 1f - MathF.Pow(2f - 2f * x, n) / 2f;
}
