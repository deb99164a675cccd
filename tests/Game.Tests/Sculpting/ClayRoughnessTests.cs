using static ClayStrokes;

/// <summary>
/// Smooth clay: a steady stroke of the finger or thumb, slow or quick, leaves a wall as straight as the untouched
/// clay's, and the palm evens out a ridged wall as a rib does. Roughness is the RMS of the profile's second
/// difference along its height, in clay units.
/// </summary>
public class ClayRoughnessTests
{
    [Theory]
    [InlineData(0, 20f)]
    [InlineData(0, 200f)]
    [InlineData(0, 2000f)]
    [InlineData(1, 20f)]
    [InlineData(1, 2000f)]
    public void A_steady_stroke_leaves_no_ridges_at_any_speed(int shape, float pixelsPerSecond)
    {
        using var f = new PotteryFixture(reference: false);
        f.AddPlayArea();
        SHAPES[shape]();
        f.Host.RunSeconds(0.5f);
        var untouched = f.Clay.Roughness(BOTTOM, TOP);
        Stroke(f, f.Clay.Radius - 0.4f, pixelsPerSecond);
        var carved = f.Clay.GetActiveClayDepth(0f, (TOP + BOTTOM) / 2f);
        Assert.True(carved < f.Clay.Radius - 0.2f, $"the stroke did not carve: radius {carved}");
        var after = f.Clay.Roughness(BOTTOM, TOP);
        // The untouched wall is straight (0): a thousandth of a unit is far below a ridge the eye can see.
        Assert.True(after <= untouched * 1.1f + 1e-3f, $"shape {shape} at {pixelsPerSecond} px/s: roughness {after}, untouched {untouched}");
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(600f)]
    public void A_pass_of_the_palm_halves_the_roughness_and_keeps_the_wall_where_it_was(float pixelsPerSecond)
    {
        using var f = new PotteryFixture(reference: false);
        f.AddPlayArea();
        SHAPES[2]();
        f.Host.RunSeconds(0.5f);
        var wall = Corrugate(f);
        var before = f.Clay.Roughness(BOTTOM, TOP);
        var mean = MeanRadius(f);
        Stroke(f, wall, pixelsPerSecond);
        var after = f.Clay.Roughness(BOTTOM, TOP);
        Assert.True(after <= 0.5f * before, $"at {pixelsPerSecond} px/s the palm left roughness {after} of {before}");
        Assert.True(MathF.Abs(MeanRadius(f) - mean) <= 0.01f * f.Clay.Radius, $"the wall moved from {mean} to {MeanRadius(f)}");
    }
}
