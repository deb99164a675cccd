/*
 * Drives the sculpting hand through PotteryFixture with simulated pointer input and checks where
 * it ends up, how fast it may move and what it does to the clay. A test builds the fixture, adds
 * the play area when it needs drags, then presses, drags and runs frames on the fixture's host
 * before it reads the hand's state. Shape changes and undo go through GameplayEvents, as static
 * events rather than calls on the hand. Screen points have y growing upwards, and f.Pixel turns a
 * radius and height beside the clay into such a point.
 */
using System.Numerics;
using VMHaptics.Haptics;

public class HandTests
{
    private static readonly Vector2 MIDDLE = new(540f, 900f);

    [Theory]
    // The pointer dragged far past each edge of the window, beside the pot.
    [InlineData("far out", 900f, 800f, 4000f, 800f)]
    [InlineData("far up", 900f, 800f, 900f, 6000f)]
    [InlineData("far down", 900f, 1400f, 900f, -6000f)]
    public void A_drag_past_the_window_stops_at_the_fixed_bounds_with_the_tip_on_screen(string name, float x0, float y0, float x1, float y1)
    {
        using var f = new PotteryFixture(stillWheel: true);
        f.AddPlayArea();
        var before = f.Hand.HandRadialPosition;
        f.DragBetween(new Vector2(x0, y0), new Vector2(x1, y1), 40);
        var p = f.Hand.HandRadialPosition;
        // The clamp applies to the hand's own radius and height, so the tip, which is offset from
        // them, is checked separately on screen below.
        Assert.True(p.radius <= Hand.CLAMP_X && p.height is >= Hand.CLAMP_Y_BOTTOM and <= Hand.CLAMP_Y_TOP, $"{name}: {p.radius} {p.height}");
        var tip = StageLayout.ScreenPoint(f.Hand.TipPosition)!.Value;
        Assert.True(tip.X is > 0f and < PotteryFixture.WIDTH && tip.Y is > 0f and < PotteryFixture.HEIGHT, $"{name}: tip at {tip}");
        var moved = new Vector2(p.radius - before.radius, p.height - before.height);
        // The dot product measures movement along the drag direction. More than one unit is
        // required, so a hand that is in bounds only because it ignored the drag fails.
        Assert.True(Vector2.Dot(moved, Vector2.Normalize(new Vector2(x1 - x0, y1 - y0))) > 1f, $"{name}: moved {moved}");
    }

    [Fact]
    public void Carving_never_brings_the_hand_closer_to_the_axis_than_its_minimum()
    {
        using var f = new PotteryFixture(stillWheel: true, reference: false);
        f.AddPlayArea();
        f.Drag(MIDDLE, new Vector2(-1000f, 0f), 300, holdFrames: 3);
        // Exact equality: the long inward drag must end on the minimum itself, which also proves
        // that the hand got that far in instead of stopping early.
        Assert.Equal(f.Hand.m_minimumDistanceFromMiddleOfClay, f.Hand.HandRadialPosition.radius);
    }

    [Theory]
    [InlineData(0.95f, false)]
    [InlineData(0.85f, false)]
    [InlineData(0.75f, true)]
    [InlineData(0.3f, true)]
    public void A_touch_that_begins_in_the_top_band_never_moves_the_hand(float pressFraction, bool moves)
    {
        using var f = new PotteryFixture(stillWheel: true);
        f.AddPlayArea();
        var before = f.Hand.HandRadialPosition;
        // The press height is a fraction of the window height measured from the bottom. The rows
        // place the band's lower edge between 0.75 and 0.85, and the drag itself is the same for
        // each row.
        f.Drag(new Vector2(MIDDLE.X, pressFraction * PotteryFixture.HEIGHT), new Vector2(150f, -250f), 10);
        var after = f.Hand.HandRadialPosition;
        Assert.Equal(moves, after.height != before.height || after.radius != before.radius);
        // The mode stays MOVING_HAND even when the touch is ignored, so the mode cannot be used to
        // tell whether a touch steers the hand.
        Assert.Equal(Hand.Mode.MOVING_HAND, f.Hand.CurrentMode);
    }

    [Theory]
    [InlineData("finger", 0, 0.011f, 0.021f)]
    [InlineData("thumb", 1, 0.012f, 0.022f)]
    [InlineData("palm", 2, 0.013f, 0.023f)]
    public void Pushing_into_clay_slows_the_hand_to_its_shape_resistance_and_pulses_every_half_second(string name, int button, float h, float v)
    {
        using var f = new PotteryFixture(stillWheel: true, reference: false);
        f.AddPlayArea();
        var hand = f.Hand;
        (hand.m_horizontalResistanceFinger, hand.m_verticalFinger) = (0.011f, 0.021f);
        (hand.m_horizontalResistanceThumb, hand.m_verticalThumb) = (0.012f, 0.022f);
        (hand.m_horizontalResistancePalm, hand.m_verticalPalm) = (0.013f, 0.023f);
        // Button 1 sends no event, because the hand already starts as the thumb. The thumb row
        // therefore depends on that starting shape.
        if (button == 0)
            GameplayEvents.SendChooseFingerEvent();
        else if (button == 2)
            GameplayEvents.SendChoosePalmEvent();
        // Lets the shape change finish first, since it moves the hand by itself and would blur the
        // contact radius and the speed limits read below.
        f.Host.RunSeconds(0.5f);

        var limits = new List<Vector3>();
        // The path starts 0.3 outside the clay surface and ends deep inside and lower down, so
        // both the horizontal and the vertical resistance come into play.
        var (from, to) = (f.Pixel(f.Clay.Radius + 0.3f, 0.5f), f.Pixel(0.5f, -1.5f));
        f.Host.Press(from);
        float? contact = null;
        var framesInClay = 0;
        // Two seconds of pressing inwards and downwards, as a player digging in would.
        for (var i = 1; i <= 120; i++)
        {
            f.Host.DragTo(Vector2.Lerp(from, to, i / 120f));
            if (hand.PushingIntoClay)
            {
                // Only the first frame in the clay sets the contact radius; later frames keep it,
                // so the depth dug is measured from first touch.
                contact ??= hand.HandRadialPosition.radius;
                limits.Add(hand.CurrentMaxSpeed);
            }
            // Counts each frame from first contact on, even one where the hand is not pushing, so
            // the distance bound below is generous rather than tight.
            if (contact is not null)
                framesInClay++;
        }
        f.Host.Release();

        Assert.True(limits.Count > 60, $"{name}: pushed into clay on {limits.Count} frames");
        // Each shape was given its own pair of resistances, so a limit taken from another shape's
        // fields fails here.
        Assert.All(limits, l => Assert.Equal(new Vector3(h, v, 0f) * hand.m_maxLevelChangeSpeed, l));
        // Depth may not exceed the limited speed times the time since contact, at 60 frames a
        // second. The 0.41 allows for the hand arriving at full speed on the contact frame.
        Assert.True(contact!.Value - hand.HandRadialPosition.radius <= h * hand.m_maxLevelChangeSpeed * framesInClay / 60f + 0.41f, name);
        var pulses = f.Haptics.Pulses.Where(p => p.Type == HapticsManager.HapticType.MEDIUM).Select(p => p.Time).ToArray();
        // Two seconds of pushing less the approach leaves room for three or four pulses half a
        // second apart.
        Assert.InRange(pulses.Length, 3, 4);
        for (var i = 1; i < pulses.Length; i++)
            Assert.InRange(pulses[i] - pulses[i - 1], Hand.HAPTIC_TIME, Hand.HAPTIC_TIME + 0.05f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    public void Inside_the_design_the_hand_drifts_out_at_twice_the_push_out_force(float pushOut, float multiplier)
    {
        using var f = new PotteryFixture(stillWheel: true);
        f.AddPlayArea();
        var hand = f.Hand;
        // With any push-out force the hand would be driven back while it digs, and it might never
        // get inside the design.
        hand.m_pushOutForce = 0f;
        hand.m_horizontalResistanceMultiplier = multiplier;
        // Dig past the design's surface with the push-out off, then hold the pointer on the tip with it on.
        f.Host.Press(f.Pixel(3f, -0.5f));
        // Stops at the first frame inside the design, and gives up after 300 frames so that a
        // failure ends in the assertion below and not in an endless loop.
        for (var i = 0; i < 300 && !hand.PushingIntoReference; i++)
            f.Host.DragTo(f.Pixel(0.5f, -0.5f));
        f.Host.RunFrames(30);
        Assert.True(hand.PushingIntoReference);
        var axis = f.Clay.Transform.Position;
        var tip = hand.TipPosition - axis;
        // The length of the tip's x and z offset from the axis is its radius. Putting the pointer
        // there leaves almost no steering pull, so the later change in radius comes from the
        // push-out.
        f.Host.DragTo(f.Pixel(new Vector2(tip.X, tip.Z).Length(), tip.Y));
        // The slowest catch-up, so the pointer's pull back in is small beside the drift.
        hand.m_sculptSensitivityHorizontal = 0f;
        hand.m_pushOutForce = pushOut;
        var before = hand.HandRadialPosition.radius;
        f.Host.RunFrames(6);
        // Six frames are 0.1 s, so a force of 0.5 must move the hand by 2 * 0.5 * 0.1 = 0.1. The
        // lower bound gives 0.02 away to the pointer's pull back in.
        Assert.InRange(hand.HandRadialPosition.radius - before, 2f * pushOut * 6f / 60f - 0.02f, 2f * pushOut * 6f / 60f + 0.001f);
        // The multiplier counts twice inside the design: a value of 2 gives four times the thumb's
        // resistance. The check is conditional because the drift may already have carried the hand
        // out of the clay.
        if (hand.PushingIntoClay)
            Assert.Equal(hand.m_horizontalResistanceThumb * multiplier * multiplier * hand.m_maxLevelChangeSpeed, hand.CurrentMaxSpeed.X, 4);
        f.Host.Release();
    }

    [Fact]
    public void Above_the_rim_an_inward_drag_stops_at_the_clay_surface_but_an_outward_one_moves()
    {
        using var f = new PotteryFixture(stillWheel: true);
        f.AddPlayArea();
        var hand = f.Hand;
        // One unit above the rim, in the heights relative to the clay that f.Pixel takes.
        var tipAbove = f.Clay.Height - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE + 1f;
        // The rim is in the screen's top band, where a touch turns the wheel instead: each touch begins lower.
        var below = tipAbove - 4f;
        f.Host.Press(f.Pixel(4.5f, below));
        // Rises at radius 4.5, outside the clay, so that nothing blocks the hand on its way above
        // the rim.
        f.Host.DragTo(f.Pixel(4.5f, tipAbove), 20);
        f.Host.RunFrames(30);
        Assert.True(hand.IsAboveTheTopOfTheVase());
        f.Host.DragTo(f.Pixel(0.5f, tipAbove), 40);
        f.Host.RunFrames(30);
        var blocked = hand.HandRadialPosition.radius;
        f.Host.DragTo(f.Pixel(0.2f, tipAbove), 40);
        f.Host.RunFrames(30);
        // The pointer went further in, from 0.5 to 0.2, yet the radius must hold, which shows that
        // the surface stopped the hand and not the end of the drag.
        Assert.Equal(blocked, hand.HandRadialPosition.radius, 3);
        // Adding the tip's x offset to the hand's radius gives the tip's radius, which is what has
        // to stay near the clay surface.
        Assert.True(blocked + HandModel.TIP.X <= f.Clay.Radius + 0.45f);
        f.Host.DragTo(f.Pixel(4.5f, tipAbove), 10);
        f.Host.RunFrames(10);
        Assert.True(hand.HandRadialPosition.radius > blocked);
        f.Host.Release();
    }

    [Theory]
    [InlineData(3.2f, 1.5f)]
    [InlineData(3.3f, 0f)]
    [InlineData(3.6f, 0f)]
    public void Undo_backs_a_hand_near_the_clay_away_by_one_and_a_half(float x, float moved)
    {
        using var f = new PotteryFixture(stillWheel: true);
        var hand = f.NewHand(new Vector3(x, 0.5f, 0f));
        GameplayEvents.SendUndoButtonPressed();
        f.Host.RunFrames(1);
        // A hand at 3.2 ends at 4.7, while one at 3.3 stays put, so the distance that counts as
        // near ends between the two.
        Assert.Equal(x + moved, hand.Transform.Position.X, 4);
        Assert.False(hand.PushingIntoClay);
    }

    [Theory]
    [InlineData(3.0f, "palm", true)]
    [InlineData(3.0f, "point_then_palm", false)]
    [InlineData(3.6f, "palm", false)]
    [InlineData(4.5f, "palm", false)]
    public void Palm_and_thumb_swap_late_close_to_the_clay(float radius, string sequence, bool late)
    {
        using var f = new PotteryFixture(stillWheel: true);
        var hand = f.NewHand(new Vector3(radius, 0.5f, 0f));
        // The hand starts as the thumb, so going straight to the palm plays the thumb's
        // transition; choosing the finger first changes which one is expected.
        var expected = Hand.THUMB_TO_PALM;
        if (sequence == "point_then_palm")
        {
            GameplayEvents.SendChooseFingerEvent();
            f.Host.RunSeconds(0.5f);
            expected = Hand.POINT_TO_PALM;
        }
        GameplayEvents.SendChoosePalmEvent();
        // Both hand models must be in the expected state, since the visible and the invisible one
        // are animated separately and have to swap together.
        var playing = () => hand.m_visibleHand!.GetCurrentStateInfo().Name == expected && hand.m_invisibleHand!.GetCurrentStateInfo().Name == expected;
        // Read before any frame has run: a swap that is not delayed must already have started
        // inside the event call. A late one is still waiting after 0.1 s and has begun by 0.2 s.
        Assert.Equal(!late, playing());
        f.Host.RunSeconds(0.1f);
        Assert.Equal(!late, playing());
        f.Host.RunSeconds(0.1f);
        Assert.True(playing());
        Assert.True(hand.m_handMeshCollider!.ActiveSelf);
        // The sphere colliders follow the shape, and for the palm only the second one is active.
        Assert.Equal([false, true, false], hand.m_handSphereColliders.Select(c => c!.ActiveSelf));
    }

    [Fact]
    public void A_shape_change_eases_the_hand_back_to_its_target_radius()
    {
        using var f = new PotteryFixture(stillWheel: true);
        f.AddPlayArea();
        // Grabs the hand where its tip starts, start radius plus tip offset, and pulls it
        // outwards, so there is a distance for the shape change to undo.
        f.DragBetween(f.Pixel(HandModel.START.X + HandModel.TIP.X, 0f), f.Pixel(7f, 0f), 10);
        var moved = f.Hand.HandRadialPosition.radius;
        Assert.True(moved > HandModel.START.X + 1f);
        GameplayEvents.SendChooseFingerEvent();
        f.Host.RunSeconds(0.12f);
        var halfway = f.Hand.HandRadialPosition.radius;
        // Strictly between the two ends after 0.12 s, with 0.05 to spare on each side, so neither
        // a jump nor a hand that has not moved passes.
        Assert.InRange(halfway, HandModel.START.X + 0.05f, moved - 0.05f);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(HandModel.START.X, f.Hand.HandRadialPosition.radius, 3);
        Assert.Equal(-0.75f, f.Hand.m_handRoot!.LocalPosition.Z, 4);
    }
    [Theory]
    [InlineData(0, 900f)]
    [InlineData(1, 900f)]
    [InlineData(2, 900f)]
    [InlineData(0, 1300f)]
    public void A_tool_resting_in_the_clay_at_undo_carves_nothing_until_it_moves(int shape, float pressY)
    {
        using var f = new PotteryFixture(stillWheel: true, reference: false);
        f.AddPlayArea();
        // Indexed by the shape argument: 0 is the finger, 1 the thumb and 2 the palm.
        Action[] choose = [GameplayEvents.SendChooseFingerEvent, GameplayEvents.SendChooseThumbEvent, GameplayEvents.SendChoosePalmEvent];
        choose[shape]();
        f.Host.RunSeconds(0.5f);
        float[] Map()
        {
            // The clay must be refreshed before its pixels are read, or the copy could show the
            // depth from before the last carving or undo.
            f.RefreshClay();
            return [.. f.Clay.LocalDepthMap!.Pixels.Select(p => p.R)];
        }
        var untouched = Map();
        // Into the clay and let go: the tool rests inside it.
        f.Drag(new Vector2(MIDDLE.X, pressY), new Vector2(-700f, 0f), 120, holdFrames: 5);
        // The test means something only if the tool really rests inside the clay and has carved
        // it, so both are checked before the undo.
        Assert.True(f.Hand.HandRadialPosition.radius < f.Clay.Radius);
        Assert.NotEqual(untouched, Map());

        f.Clay.RestoreUndoState();
        f.Host.RunSeconds(0.5f);
        // The hand stays inside the restored clay for half a second with no touch, and each depth
        // value must still equal the untouched one exactly.
        Assert.Equal(untouched, Map());

        // The next drag carves again.
        f.Drag(new Vector2(MIDDLE.X, pressY), new Vector2(-700f, 0f), 120, holdFrames: 5);
        Assert.NotEqual(untouched, Map());
    }
}
