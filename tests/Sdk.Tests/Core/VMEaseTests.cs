/*
 * Checks the easing functions that VMEase.GetEase hands out, either for an enum type or for an
 * animation curve. GetEase returns a function, which the tests call with a progress value before
 * comparing the result. One test pins chosen points of the formulas, one sweeps the enum for both
 * end points, and one covers curves, including a null one. The tests share no state.
 */
using Platform.Animation;
using VMCore;
using static VMCore.VMEase.Type;

public class VMEaseTests
{
    /// <summary>
    /// OUT_BOUNCE has a row in each of its four arcs; in the first, 7.5625 * 0.2 * 0.2 = 0.3025.
    /// IN_BOUNCE mirrors it, so 0.5 gives 1 - 0.765625 = 0.234375. NONE and the undefined value 99
    /// both come out linear.
    /// </summary>
    [Theory]
    [InlineData(LINEAR, 0.3f, 0.3f)]
    [InlineData(IN_SINE, 0.5f, 0.2928932f)]
    [InlineData(OUT_SINE, 0.5f, 0.7071068f)]
    [InlineData(IN_OUT_SINE, 0.25f, 0.1464466f)]
    [InlineData(IN_BACK, 0.5f, -0.0876975f)]
    [InlineData(OUT_BACK, 0.5f, 1.0876975f)]
    [InlineData(IN_OUT_BACK, 0.25f, -0.0996818f)]
    [InlineData(IN_OUT_BACK, 0.75f, 1.0996818f)]
    [InlineData(IN_QUAD, 0.5f, 0.25f)]
    [InlineData(OUT_QUAD, 0.5f, 0.75f)]
    [InlineData(IN_OUT_QUAD, 0.25f, 0.125f)]
    [InlineData(IN_OUT_QUAD, 0.75f, 0.875f)]
    [InlineData(IN_CUBIC, 0.5f, 0.125f)]
    [InlineData(OUT_CUBIC, 0.5f, 0.875f)]
    [InlineData(IN_OUT_CUBIC, 0.25f, 0.0625f)]
    [InlineData(IN_QUART, 0.5f, 0.0625f)]
    [InlineData(OUT_QUART, 0.5f, 0.9375f)]
    [InlineData(IN_OUT_QUART, 0.25f, 0.03125f)]
    [InlineData(IN_QUINT, 0.5f, 0.03125f)]
    [InlineData(OUT_QUINT, 0.5f, 0.96875f)]
    [InlineData(IN_OUT_QUINT, 0.75f, 0.984375f)]
    [InlineData(IN_EXPO, 0.5f, 0.03125f)]
    [InlineData(OUT_EXPO, 0.5f, 0.96875f)]
    [InlineData(IN_OUT_EXPO, 0.25f, 0.015625f)]
    [InlineData(IN_OUT_EXPO, 0.75f, 0.984375f)]
    [InlineData(IN_CIRC, 0.5f, 0.1339746f)]
    [InlineData(OUT_CIRC, 0.5f, 0.8660254f)]
    [InlineData(IN_OUT_CIRC, 0.25f, 0.0669873f)]
    [InlineData(IN_ELASTIC, 0.5f, -0.015625f)]
    [InlineData(OUT_ELASTIC, 0.5f, 1.015625f)]
    [InlineData(IN_OUT_ELASTIC, 0.25f, 0.0119694f)]
    [InlineData(OUT_BOUNCE, 0.2f, 0.3025f)]
    [InlineData(OUT_BOUNCE, 0.5f, 0.765625f)]
    [InlineData(OUT_BOUNCE, 0.8f, 0.94f)]
    [InlineData(OUT_BOUNCE, 0.95f, 0.9845313f)]
    [InlineData(IN_BOUNCE, 0.5f, 0.234375f)]
    [InlineData(IN_OUT_BOUNCE, 0.25f, 0.1171875f)]
    [InlineData(IN_OUT_BOUNCE, 0.75f, 0.8828125f)]
    [InlineData(NONE, 0.3f, 0.3f)]
    [InlineData((VMEase.Type)99, 0.3f, 0.3f)]
    public void Each_type_eases_by_its_formula(VMEase.Type type, float x, float expected)
    {
        Assert.Equal(expected, VMEase.GetEase(type)(x), 5);
    }

    [Fact]
    public void Every_type_starts_at_0_and_ends_at_1()
    {
        // Walking the enum brings a newly added type under this check without a new row. The
        // messages name the type because the loop stops at the first failure.
        foreach (var type in Enum.GetValues<VMEase.Type>())
        {
            var ease = VMEase.GetEase(type);
            Assert.True(Math.Abs(ease(0f)) < 1e-5f, $"{type} at 0 is {ease(0f)}");
            Assert.True(Math.Abs(ease(1f) - 1f) < 1e-5f, $"{type} at 1 is {ease(1f)}");
        }
    }

    [Fact]
    public void A_curve_eases_by_its_evaluation_and_a_missing_one_linearly()
    {
        // The curve ends at 2 instead of 1, so a linear ease returned by mistake would fail the
        // check at 1.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 2f, 2f, 2f));
        Assert.Equal(curve.Evaluate(0.3f), VMEase.GetEase(curve)(0.3f));
        Assert.Equal(2f, VMEase.GetEase(curve)(1f), 4);
        Assert.Equal(0.4f, VMEase.GetEase((AnimationCurve?)null)(0.4f));
    }
}
