/*
 * Drives the hand in stamping mode through gameplay events and checks how deep a press goes, what
 * it cuts and how a drag moves the stamp. Stamping prepares evenly carved clay and a hand that has
 * settled into the mode; the tests then send press and release events and run frames in between,
 * since the press is animated over time. Results are read from the hand's offset and from the
 * working depth map, whose values are fractions of the clay radius.
 */
using System.Numerics;
using VMHaptics.Haptics;

public class StampTests
{
    /// <summary>A stamping hand over clay carved all round to <paramref name="clayFraction"/> of its radius.</summary>
    private static (PotteryFixture f, Hand hand) Stamping(float clayFraction, float minRadius = 1f)
    {
        var f = new PotteryFixture(stillWheel: true);
        f.Clay.WorkingDepthMap!.Fill(clayFraction);
        // The blur catches up before stamping commits it.
        f.Host.RunFrames(1);
        var hand = f.Hand;
        hand.m_stampMinRadius = minRadius;
        GameplayEvents.SendChooseStampingEvent();
        // Gives the hand time to reach its stamping radius, which the tests take as the rest
        // position.
        f.Host.RunSeconds(0.4f);
        return (f, hand);
    }

    /// <summary>
    /// The rows fit 1 + 2.4 × (1 − fraction): 0.75 gives 1.6 and 0.25 gives 2.8. A minimum radius
    /// of 1 holds the third row at 2.2, which is what a fraction of 0.5 would give.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.75f, 1f, 1.6f)]
    [InlineData(0.25f, 1f, 2.2f)]
    [InlineData(0.25f, 0.25f, 2.8f)]
    public void A_press_over_carved_clay_goes_deeper_and_never_from_below_the_minimum_radius(float clayFraction, float minRadius, float multiplier)
    {
        var (f, hand) = Stamping(clayFraction, minRadius);
        using var pot = f;
        Assert.Equal(Hand.Mode.STAMPING, hand.CurrentMode);
        Assert.Equal(hand.m_stampingRadius, hand.HandRadialPosition.radius, 4);
        GameplayEvents.SendStampPressed();
        Assert.Equal(multiplier, hand.StampClayDepthMultiplier, 4);
        var deepest = 0f;
        // The offset rises and falls during a press, so the peak is collected frame by frame.
        for (var i = 0; i < 20; i++)
        {
            f.Host.RunFrames(1);
            deepest = Math.Max(deepest, hand.StampRadiusOffset);
        }
        GameplayEvents.SendStampReleased();
        // Frames sample the animation at intervals and may miss its exact top, hence the 10
        // percent allowed below but almost nothing above.
        Assert.InRange(deepest, 0.9f * multiplier * hand.m_stampDepth, multiplier * hand.m_stampDepth + 1e-4f);
        Assert.Equal(0f, hand.StampRadiusOffset);
        Assert.Equal(hand.m_stampingRadius, hand.HandRadialPosition.radius, 4);
    }

    [Fact]
    public void A_press_stamps_the_selected_shape_into_the_clay_and_reports_it()
    {
        var (f, hand) = Stamping(1f);
        using var pot = f;
        var used = new List<Hand.StampTypes>();
        // Kept in a variable so the same delegate can be removed in the finally block; the event
        // is static and would otherwise keep calling into this test's list.
        GameplayEvents.StampDelegate onUsed = used.Add;
        GameplayEvents.StampUsed += onUsed;
        try
        {
            // No shape has been chosen yet, and this press is reported as STAR.
            GameplayEvents.SendStampPressed();
            f.Host.RunSeconds(0.3f);
            GameplayEvents.SendStampReleased();
            GameplayEvents.SendChooseStampTypeEvent(Hand.StampTypes.HEART);
            GameplayEvents.SendStampPressed();
            f.Host.RunSeconds(0.3f);
            GameplayEvents.SendStampReleased();
        }
        finally
        {
            GameplayEvents.StampUsed -= onUsed;
        }
        Assert.Equal([Hand.StampTypes.STAR, Hand.StampTypes.HEART], used);
        Assert.Equal(2, f.Haptics.Count(HapticsManager.HapticType.LIGHT));
        Assert.True(hand.m_stamps[(int)Hand.StampTypes.HEART]!.ActiveSelf);
        // Choosing HEART must also have hidden the STAR model.
        Assert.Equal(1, hand.m_stamps.Count(s => s!.ActiveSelf));
        // The face went in about 0.15 past the surface.
        var deepest = f.Clay.WorkingDepthMap!.Values.Min() * f.Clay.Radius;
        // The smallest fraction times the radius is the deepest point of the cut, which must lie
        // 0.05 to 0.25 below the surface.
        Assert.InRange(deepest, f.Clay.Radius - 0.25f, f.Clay.Radius - 0.05f);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, true)]
    public void A_held_press_pauses_at_0_6_s_only_when_it_lasts_longer(float duration, bool pauses)
    {
        var (f, hand) = Stamping(1f);
        using var pot = f;
        hand.m_stampDuration = duration;
        GameplayEvents.SendStampPressed();
        // Runs past both the 0.6 s pause point and the longest duration, so a press that does not
        // pause has ended by now.
        f.Host.RunSeconds(1.2f);
        Assert.Equal(pauses, hand.HoldingStamp);
        // The paused offset is the curve at the pause point: for a duration of 1.0 that is the
        // curve at 0.6, times the stamp depth.
        if (pauses)
            Assert.Equal(hand.m_stampAnimationCurve.Evaluate(Hand.ANIMATION_TIME_WAIT / duration) * hand.m_stampDepth, hand.StampRadiusOffset, 4);
        GameplayEvents.SendStampReleased();
        // For the paused row this is the rest of the animation, 1.0 − 0.6 = 0.4 s, plus a small
        // margin.
        f.Host.RunSeconds(duration - Hand.ANIMATION_TIME_WAIT + 0.05f);
        Assert.False(hand.HoldingStamp);
        Assert.Equal(0f, hand.StampRadiusOffset);
    }

    [Fact]
    public void A_stamping_drag_moves_the_stamp_only_up_and_down()
    {
        var (f, hand) = Stamping(1f);
        using var pot = f;
        f.AddPlayArea();
        var before = hand.HandRadialPosition;
        // The drag goes further sideways than down, so any leak of the horizontal part into radius
        // or yaw would show.
        f.Drag(new Vector2(540f, 700f), new Vector2(300f, -150f), 20);
        var after = hand.HandRadialPosition;
        Assert.True(after.height < before.height - 0.5f);
        Assert.Equal(hand.m_stampingRadius, after.radius, 4);
        Assert.Equal(hand.m_stampModeYawAngle, after.yawAngle, 1);
    }
}
