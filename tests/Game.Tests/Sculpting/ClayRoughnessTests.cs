using System.Numerics;

/// <summary>
/// Smooth clay: a steady stroke of the finger or thumb, slow or quick, leaves a wall as straight as the untouched
/// clay's, and the palm evens out a ridged wall as a rib does. Roughness is the RMS of the profile's second
/// difference along its height, in clay units.
/// </summary>
public class ClayRoughnessTests
{
    private const float TOP = 1f;
    private const float BOTTOM = -2.5f;

    private static readonly Action[] SHAPES = [GameplayEvents.SendChooseFingerEvent, GameplayEvents.SendChooseThumbEvent, GameplayEvents.SendChoosePalmEvent];

    /// <summary>Presses the tip in at <paramref name="tipRadius"/> above the band, strokes down through it at the speed, and lets the tip settle.</summary>
    internal static void Stroke(PotteryFixture f, float tipRadius, float pixelsPerSecond)
    {
        var from = f.Pixel(tipRadius, TOP + 0.6f);
        var to = f.Pixel(tipRadius, BOTTOM - 0.6f);
        f.Host.Press(from);
        f.Host.RunFrames(90);
        f.Host.DragTo(to, Math.Max(1, (int)(Vector2.Distance(from, to) / pixelsPerSecond * 60f)));
        // The clay holds a quick tip back: the stroke ends when the tip has come down through the band.
        for (var i = 0; i < 600 && f.Hand.TipPosition.Y - f.Clay.Transform.Position.Y > BOTTOM - 0.5f; i++)
            f.Host.Frame();
        f.Host.RunFrames(10);
        f.Host.Release();
    }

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
        GameplayEvents.SendChoosePalmEvent();
        f.Host.RunSeconds(0.5f);
        var (wall, ridges) = Corrugate(f);
        var before = f.Clay.Roughness(BOTTOM, TOP);
        var mean = MeanRadius(f);
        Stroke(f, wall, pixelsPerSecond);
        var after = f.Clay.Roughness(BOTTOM, TOP);
        Assert.True(after <= 0.5f * before, $"at {pixelsPerSecond} px/s the palm left roughness {after} of {before} (ridges {ridges})");
        Assert.True(MathF.Abs(MeanRadius(f) - mean) <= 0.01f * f.Clay.Radius, $"the wall moved from {mean} to {MeanRadius(f)}");
    }

    /// <summary>A wall ridged all round between the band's heights: rings a few texels apart, two hundredths deep.</summary>
    private static (float Wall, float Depth) Corrugate(PotteryFixture f)
    {
        var map = f.Clay.WorkingDepthMap!;
        const float wall = 0.85f;
        const float depth = 0.01f;
        for (var row = 0; row < map.Height; row++)
        {
            var v = wall + depth * MathF.Sin(row * MathF.PI / 3f);
            for (var col = 0; col < map.Width; col++)
                map.Values[row * map.Width + col] = v;
        }
        map.MarkChanged();
        return (wall * f.Clay.Radius, depth * f.Clay.Radius);
    }

    private static float MeanRadius(PotteryFixture f)
    {
        var sum = 0f;
        var n = 0;
        for (var y = BOTTOM; y <= TOP; y += 0.05f, n++)
            sum += f.Clay.GetActiveClayDepth(0f, y);
        return sum / n;
    }
}
