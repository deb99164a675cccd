using System.Numerics;
using Platform.Backends.Headless;

/// <summary>
/// A bot that plays the mould stage as a player would: it holds the mouse on the play area and drags the hand
/// along the design's profile, pressing inwards all the way, up and down a few times, and re-grips when the pointer
/// nears the screen's edge. It watches only the hand (as a player does), never the depth map.
/// </summary>
internal sealed class MouldBot(PotteryFixture f)
{
    private const float PIXELS_PER_UNIT = PotteryFixture.WIDTH / 20f;
    private const float SWEEP_SPEED = 0.8f;
    private const float INWARD_PIXELS = 2.7f;
    private static readonly Vector2 GRIP = new(900f, 800f);

    private HeadlessHost Host => f.Host;

    private Vector2 m_pointer;

    private float TipY => f.Hand.HandRadialPosition.height + HandModel.TIP.Y;

    /// <summary>Sweeps the tip between the rim and the foot <paramref name="passes"/> times.</summary>
    public void Carve(int passes)
    {
        var rim = PotDesigns.RimY(f.Design.Size) - 0.1f;
        var foot = PotDesigns.FOOT_TOP_Y + 0.1f;
        Grip();
        MoveTipTo(rim, inward: 0f);
        for (var pass = 0; pass < passes; pass++)
        {
            var (from, to) = pass % 2 == 0 ? (rim, foot) : (foot, rim);
            var frames = (int)(MathF.Abs(to - from) / SWEEP_SPEED * 60f);
            for (var i = 1; i <= frames; i++)
                Step(from + (to - from) * i / frames, INWARD_PIXELS);
        }
        Host.Release();
    }

    private void MoveTipTo(float y, float inward)
    {
        for (var i = 0; i < 240 && MathF.Abs(TipY - y) > 0.02f; i++)
            Step(y, inward);
    }

    private void Step(float targetTipY, float inward)
    {
        var dy = Math.Clamp((targetTipY - TipY) * PIXELS_PER_UNIT * 0.5f, -3f, 3f);
        var next = m_pointer + new Vector2(-inward, dy);
        if (next.X < 100f || next.Y < 300f || next.Y > 1400f)
        {
            Host.Release();
            Grip();
            next = m_pointer + new Vector2(-inward, dy);
        }
        m_pointer = next;
        Host.DragTo(m_pointer);
    }

    private void Grip()
    {
        m_pointer = GRIP;
        Host.Press(m_pointer);
    }
}

public class MouldBotTests
{
    public static TheoryData<string> Designs() => [.. PotDesigns.ALL.Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(Designs))]
    public void A_player_dragging_the_hand_along_the_profile_copies_every_design_to_a_star(string design)
    {
        using var f = new PotteryFixture(PotDesigns.ALL.First(d => d.Name == design));
        f.AddPlayArea();
        var untouched = f.Clay.RateDepthMap(f.Customer.clayData.mouldComparisonImage);
        new MouldBot(f).Carve(passes: 4);
        f.Host.RunFrames(10);
        var score = f.Clay.RateDepthMap(f.Customer.clayData.mouldComparisonImage);
        Assert.True(score >= 0.9f, $"{design}: score {score}, untouched {untouched}");
        Assert.True(untouched < 0.9f, $"{design}: the untouched clay already scores {untouched}");
    }
}
