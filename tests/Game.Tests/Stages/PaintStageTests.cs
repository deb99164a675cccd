using System.Numerics;
using Platform.Painting;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

public class PaintStageTests
{
    private static readonly Vector2 CENTRE = new(540f, 960f);

    /// <summary>A fired vase on the wheel with the brush beside it.</summary>
    private sealed class Studio : IDisposable
    {
        public readonly StageFixture Pot;
        public readonly PaintingControls Brush;

        public Studio(float wheelSpeed = 0f, Action<PaintingControls>? configure = null, Vector3? brushAt = null)
        {
            Pot = new StageFixture(wheelSpeed);
            Pot.FireVase();
            var root = new GameObject("PaintStage");
            root.SetActive(false);
            PaintScene.Build(root.Transform);
            Brush = root.GetComponentInChildren<PaintingControls>(true)!;
            Rotator = root.GetComponent<Rotator>()!;
            Rotator.m_paintRotationSpeed = wheelSpeed;
            if (brushAt is { } at)
                Brush.Transform.Position = at;
            configure?.Invoke(Brush);
            root.SetActive(true);
            EventSystem.Ensure();
            ToolBar.PlayArea(Canvas.Create("PlayCanvas", 0).Transform);
            Pot.Host.RunFrames(1);
        }

        public readonly Rotator Rotator;

        public Texture2D Paint => Pot.Paintable!.Texture;

        /// <summary>The pixel over a point on the brush's plane: radius from the axis and height, as the tip would stand there.</summary>
        public Vector2 Pixel(float radius, float height) =>
            StageLayout.ScreenPoint(RadialSteering.World(Pot.Clay.Transform.Position, Brush.HandRadialPosition with { radius = radius, height = height }))!.Value;

        /// <summary>A press on the pot at a height: the brush lands on its surface there. Held some frames, then let go.</summary>
        public void Land(float height, int frames = 20) => Touch(Pixel(0.2f, height), frames);

        /// <summary>A press beside the pot: the brush comes off it.</summary>
        public void LiftOff() => Touch(Pixel(StageFixture.Radius + 2f, Brush.HandRadialPosition.height), 20);

        public void Touch(Vector2 at, int frames)
        {
            Pot.Host.Press(at);
            Pot.Host.RunFrames(frames);
            Pot.Host.Release();
            Pot.Host.Frame();
        }

        public void Dispose() => Pot.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1.5f)]
    [InlineData(-2f, -2.5f)]
    [InlineData(3f, 1.8f)]
    public void A_blob_lands_on_the_texels_under_the_brush_and_not_on_the_far_side(float yaw, float height)
    {
        using var s = new Studio();
        s.Brush.m_spherePainter!.Color = PotDesigns.GLAZE_NAVY;
        s.Brush.m_spherePainter.Radius = 0.3f;
        s.Brush.DrawPaintBlob(yaw, StageFixture.Radius, height);
        // Column j of the vase sits at azimuth −2πj/X from the vase's own turn, and v is the height above its bottom over its height.
        var turned = s.Pot.Vase!.Transform.EulerAngles.Y * MathF.PI / 180f;
        var u = -(yaw - turned) / (2f * MathF.PI);
        var v = (height + ClayCylinder.DEPTH_BAKE_CAMERA_SIZE) / s.Pot.Height;
        Assert.Equal(PotDesigns.GLAZE_NAVY.R, StageFixture.Texel(s.Paint, u, v).R, 2);
        Assert.Equal(FiredVase.BISQUE, StageFixture.Texel(s.Paint, u + 0.5f, v));
        Assert.Equal(FiredVase.BISQUE, StageFixture.Texel(s.Paint, u + 0.25f, v));
        Assert.Equal(FiredVase.BISQUE, StageFixture.Texel(s.Paint, u, v > 0.6f ? v - 0.25f : v + 0.25f));
    }

    [Fact]
    public void A_turning_vase_carries_the_stroke_round_with_it()
    {
        // A blob laid with the vase turned by a quarter lies a quarter round the texture from one laid at rest.
        using var s = new Studio();
        s.Rotator.Enabled = false;
        s.Pot.Vase!.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        s.Brush.m_spherePainter!.Color = PotDesigns.GLAZE_NAVY;
        s.Brush.DrawPaintBlob(0f, StageFixture.Radius, 0f);
        var v = ClayCylinder.DEPTH_BAKE_CAMERA_SIZE / s.Pot.Height;
        Assert.Equal(PotDesigns.GLAZE_NAVY.R, StageFixture.Texel(s.Paint, 0.25f, v).R, 2);
        Assert.Equal(FiredVase.BISQUE, StageFixture.Texel(s.Paint, 0f, v));
    }

    [Theory]
    // Interval 20 and radius 0.3: one blob per 20 × π/180 × 0.3 = 0.1047 rad of wheel turn.
    [InlineData(1, 0.3f)]
    [InlineData(2, 0.6f)]
    [InlineData(0, 0.1f)]
    public void Blobs_follow_the_wheels_turn_at_even_spacing(int width, float radius)
    {
        using var s = new Studio();
        GameplayEvents.SendWidthButtonPressedEvent(width);
        Assert.Equal(radius, s.Brush.m_spherePainter!.Radius);
        s.Land(s.Brush.HandRadialPosition.height);
        Assert.True(s.Brush.IsPainting);
        // A still wheel lays the first blob and no more.
        s.Pot.Host.RunSeconds(0.5f);
        Assert.Equal(1, s.Brush.BlobCount);
        var r0 = s.Pot.Turntable.GetRotationValue() * MathF.Tau;
        s.Rotator.m_paintRotationSpeed = 0.5f;
        s.Pot.Host.RunSeconds(1f);
        var turned = s.Pot.Turntable.GetRotationValue() * MathF.Tau - r0;
        var spacing = 20f * MathF.PI / 180f * radius;
        Assert.InRange(s.Brush.BlobCount - 1, MathF.Floor(turned / spacing) - 1, MathF.Floor(turned / spacing) + 1);
    }

    [Theory]
    // A quick sweep of two units along the pot while pressing on it, over ten or twenty frames (a sixth or a third of a second).
    [InlineData(2f, 10)]
    [InlineData(-2f, 10)]
    [InlineData(2f, 20)]
    public void On_the_pot_a_quick_stroke_keeps_up_with_the_finger(float units, int frames)
    {
        using var s = new Studio();
        var before = s.Brush.HandRadialPosition.height;
        s.Pot.Host.Press(s.Pixel(0.2f, before));
        s.Pot.Host.RunFrames(20);
        Assert.True(s.Brush.IsPainting);
        // Sweeping along the pot over it, as a player does, then a moment for the tip to settle.
        s.Pot.Host.DragTo(s.Pixel(0.2f, before + units), frames);
        s.Pot.Host.RunFrames(6);
        var moved = s.Brush.HandRadialPosition.height - before;
        Assert.True(s.Brush.IsPainting);
        s.Pot.Host.Release();
        Assert.True(Math.Abs(moved) >= 0.95f * Math.Abs(units) && Math.Sign(moved) == Math.Sign(units), $"the brush moved {moved:0.00} of {units}");
    }

    [Fact]
    public void The_brush_paints_the_pot_down_to_its_foot()
    {
        using var s = new Studio();
        GameplayEvents.SendColorButtonPressedEvent(PotDesigns.GLAZE_NAVY);
        s.Pot.Host.RunSeconds(0.6f);
        // Down beside the pot, then onto it below its foot: the brush stops at its lowest, on the foot.
        s.Touch(s.Pixel(StageFixture.Radius + 2f, PaintingControls.CLAMP_Y_BOTTOM - 3f), 60);
        s.Land(PaintingControls.CLAMP_Y_BOTTOM - 3f, 60);
        Assert.Equal(PaintingControls.CLAMP_Y_BOTTOM, s.Brush.HandRadialPosition.height, 3);
        Assert.True(s.Brush.IsPainting);
        // The foot takes the glaze down to a fifth of a unit above the wheel.
        var foot = 0.2f / s.Pot.Height;
        var reddest = Enumerable.Range(0, 256).Min(i => StageFixture.Texel(s.Paint, i / 256f, foot).R);
        Assert.True(MathF.Abs(reddest - PotDesigns.GLAZE_NAVY.R) < 0.05f, $"the foot's most painted texel has red {reddest:0.00}");
    }

    [Fact]
    public void The_stroke_is_continuous_round_the_turning_vase()
    {
        using var s = new Studio(wheelSpeed: 1f);
        GameplayEvents.SendWidthButtonPressedEvent(0);
        GameplayEvents.SendColorButtonPressedEvent(PotDesigns.GLAZE_NAVY);
        s.Pot.Host.RunSeconds(0.6f);
        s.Land(s.Brush.HandRadialPosition.height);
        s.Pot.Host.RunSeconds(1f);
        var v = (s.Brush.Transform.Position.Y + ClayCylinder.DEPTH_BAKE_CAMERA_SIZE) / s.Pot.Height;
        var bare = Enumerable.Range(0, 64).Count(i => StageFixture.Texel(s.Paint, i / 64f, v).R > 0.5f);
        Assert.Equal(0, bare);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_band_painted_all_round_has_no_notch_at_the_texture_seam(int width)
    {
        using var s = new Studio(wheelSpeed: 1f);
        GameplayEvents.SendWidthButtonPressedEvent(width);
        GameplayEvents.SendColorButtonPressedEvent(PotDesigns.GLAZE_NAVY);
        s.Pot.Host.RunSeconds(0.6f);
        s.Land(s.Brush.HandRadialPosition.height);
        s.Pot.Host.RunSeconds(2f);
        var v = (s.Brush.TipPosition.Y + ClayCylinder.DEPTH_BAKE_CAMERA_SIZE) / s.Pot.Height;
        var paint = s.Paint;
        var row = Math.Clamp((int)(v * paint.Height), 0, paint.Height - 1);
        // Every texel of the band's middle row, the seam's columns included, carries the full glaze.
        var thin = Enumerable.Range(0, paint.Width).Where(x => MathF.Abs(paint.Pixels[row * paint.Width + x].R - PotDesigns.GLAZE_NAVY.R) > 0.05f).ToArray();
        Assert.True(thin.Length == 0, $"columns {string.Join(", ", thin.Take(12))} of {paint.Width} are thin");
    }

    [Theory]
    // Begun at world x 3.0 (< 3.1) the brush comes back a step further out than it was; at 3.1 to where it was.
    [InlineData(3.0f, 4.0f)]
    [InlineData(3.1f, 3.1f)]
    [InlineData(9f, 5f)]
    public void A_colour_change_takes_the_brush_out_to15_and_back(float startX, float expectedRadius)
    {
        using var s = new Studio(configure: b => b.m_carveModeYawAngle = 90f, brushAt: new Vector3(startX, 1f, 0f));
        GameplayEvents.SendColorButtonPressedEvent(PotDesigns.GLAZE_SUN);
        Assert.False(s.Brush.CanPaint);
        s.Pot.Host.RunSeconds(PaintingControls.MOVE_TIME);
        Assert.InRange(s.Brush.HandRadialPosition.radius, PaintingControls.EXIT_RADIUS - 0.5f, PaintingControls.EXIT_RADIUS);
        Assert.False(s.Brush.CanMove);
        s.Pot.Host.RunSeconds(PaintingControls.MOVE_TIME + 0.1f);
        Assert.True(s.Brush.CanPaint && s.Brush.CanMove);
        Assert.Equal(expectedRadius, s.Brush.HandRadialPosition.radius, 3);
        Assert.Equal(PotDesigns.GLAZE_SUN, s.Brush.m_brushMaterial!.Color);
        Assert.Equal(PotDesigns.GLAZE_SUN, s.Brush.m_spherePainter!.Color);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(17)]
    public void A_width_outside_the_three_changes_nothing_but_restarts_the_width_state(int width)
    {
        using var s = new Studio();
        GameplayEvents.SendWidthButtonPressedEvent(2);
        s.Pot.Host.RunSeconds(0.5f);
        var helper = s.Brush.m_brushAnimator!;
        Assert.True(helper.GetCurrentNormalizedTime() > 1f);
        GameplayEvents.SendWidthButtonPressedEvent(width);
        Assert.Equal(s.Brush.m_largeRadius, s.Brush.m_spherePainter!.Radius);
        Assert.Equal(PaintingControls.Widths.LARGE, s.Brush.CurrentWidth);
        Assert.True(helper.IsPlaying(PaintingControls.ANIM_BRUSH_LARGE));
        Assert.Equal(0f, helper.GetCurrentNormalizedTime());
    }

    [Fact]
    public void Each_stroke_is_one_undo_and_the_undo_button_hides_when_none_is_left()
    {
        using var s = new Studio(wheelSpeed: 1f);
        var canvas = Canvas.Create("PaintCanvas", 1);
        var group = new ObjectTemplate("PaintUI", PaintScene.BuildToolGroup).Instantiate(canvas.Transform).GetComponent<PaintUIGroup>()!;
        group.GameObject.SetActive(true);
        group.Show();
        s.Pot.Host.RunSeconds(0.6f);
        Assert.False(group.m_undoButton!.ActiveSelf);
        var paintable = s.Pot.Paintable!;
        Assert.Equal(1, paintable.StateCount);

        // Stroke one at the brush's height, stroke two two units lower; each ends by taking the brush off the pot.
        var h1 = s.Brush.HandRadialPosition.height;
        s.Land(h1);
        s.Pot.Host.RunSeconds(0.8f);
        var v1 = (s.Brush.Transform.Position.Y + ClayCylinder.DEPTH_BAKE_CAMERA_SIZE) / s.Pot.Height;
        s.LiftOff();
        Assert.False(s.Brush.IsPainting);
        Assert.True(group.m_undoButton.ActiveSelf);
        Assert.Equal(2, paintable.StateCount);
        s.Land(h1 - 2f);
        s.Pot.Host.RunSeconds(0.8f);
        var v2 = (s.Brush.Transform.Position.Y + ClayCylinder.DEPTH_BAKE_CAMERA_SIZE) / s.Pot.Height;
        s.LiftOff();
        Assert.Equal(3, paintable.StateCount);
        Assert.True(v1 - v2 > 0.2f);
        Assert.True(StageFixture.Texel(s.Paint, 0.3f, v2).R < 0.5f);

        group.Undo();
        Assert.Equal(FiredVase.BISQUE, StageFixture.Texel(s.Paint, 0.3f, v2));
        Assert.True(StageFixture.Texel(s.Paint, 0.3f, v1).R < 0.5f);
        Assert.True(group.m_undoButton.ActiveSelf);
        group.Undo();
        Assert.Equal(FiredVase.BISQUE, StageFixture.Texel(s.Paint, 0.3f, v1));
        Assert.False(group.m_undoButton.ActiveSelf);
    }

    [Fact]
    public void The_tool_group_starts_with_the_first_swatch_at_medium_and_shows_done_four_seconds_after_the_first_touch()
    {
        using var s = new Studio();
        var canvas = Canvas.Create("PaintCanvas", 1);
        var group = new ObjectTemplate("PaintUI", PaintScene.BuildToolGroup).Instantiate(canvas.Transform).GetComponent<PaintUIGroup>()!;
        group.GameObject.SetActive(true);
        group.Show();
        s.Pot.Host.RunSeconds(0.7f);
        Assert.Equal(PaintScene.Glazes.ALL[0], s.Brush.m_spherePainter!.Color);
        Assert.Equal(s.Brush.m_mediumRadius, s.Brush.m_spherePainter.Radius);
        Assert.True(group.m_widthAnimatorHelpers[1].IsPlaying(PaintUIGroup.ANIM_BRUSHSIZE_SELECTED));
        // Cobalt is not dark by the 0.3 rule; tenmoku is.
        Assert.True(group.m_animatorHelpers[0].IsPlaying(PaintUIGroup.ANIM_COLOURSWATCHLIGHT_SELECTED));
        var tenmoku = Array.IndexOf(PaintScene.Glazes.ALL, PaintScene.Glazes.TENMOKU);
        group.m_colorButtons[tenmoku].ChangeBrushColor();
        Assert.True(group.m_animatorHelpers[tenmoku].IsPlaying(PaintUIGroup.ANIM_COLOURSWATCH_SELECTED));
        Assert.True(group.m_animatorHelpers[0].IsPlaying(PaintUIGroup.ANIM_COLOURSWATCH_DEFAULT));

        Assert.False(group.m_doneButton!.ActiveSelf);
        s.Pot.Host.RunSeconds(5f);
        Assert.False(group.m_doneButton.ActiveSelf);
        s.Pot.Host.Press(CENTRE);
        s.Pot.Host.RunSeconds(3.9f);
        Assert.False(group.m_doneButton.ActiveSelf);
        s.Pot.Host.RunSeconds(0.2f);
        Assert.True(group.m_doneButton.ActiveSelf);
    }

    [Theory]
    // Ten samples, one of them another glaze: exactly 0.9, which is not more than 0.9.
    [InlineData(1, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(0, 0, true)]
    public void The_star_needs_more_than_ninety_percent(int wrongTexels, int softTexels, bool star)
    {
        // 40 x 4 texels are sampled at x = 0, 4, ..., 36 on the bottom row.
        var reference = new Texture2D(40, 4, PotDesigns.GLAZE_NAVY);
        var painted = new Texture2D(40, 4, PotDesigns.GLAZE_NAVY);
        for (var i = 0; i < wrongTexels; i++)
            painted.Pixels[i * 4] = PaintScene.Glazes.SLATE;
        // A texel on the brush's soft edge: navy half blended into the bare clay underneath.
        for (var i = 0; i < softTexels; i++)
            painted.Pixels[36 - i * 4] = Color.Lerp(PotDesigns.GLAZE_NAVY, FiredVase.BISQUE, 0.1f);
        var score = PaintMinigame.Score(painted, reference);
        Assert.Equal(star, score > new PaintMinigame().m_percentageToGetStar);
    }

    public static TheoryData<Color, Color, float, float> Texels => new()
    {
        // Painted, reference, and the range the texel's score must fall in.
        { PotDesigns.GLAZE_CREAM, PotDesigns.GLAZE_CREAM, 1f, 1f },
        { Color.FromRgb(0xF2E4CC), PotDesigns.GLAZE_CREAM, 1f, 1f },
        // The wrong glazes that shared the red channel with the right ones.
        { PotDesigns.GLAZE_SUN, PotDesigns.GLAZE_CREAM, 0f, 0f },
        { PaintScene.Glazes.SLATE, PotDesigns.GLAZE_NAVY, 0f, 0f },
        { PaintScene.Glazes.TENMOKU, PotDesigns.GLAZE_NAVY, 0f, 0f },
        { PotDesigns.GLAZE_PLUM, PotDesigns.GLAZE_SAGE, 0f, 0f },
        // Cream left bare is close, but not a match.
        { FiredVase.BISQUE, PotDesigns.GLAZE_CREAM, 0.2f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Texels))]
    public void A_texel_scores_by_colour_distance_not_by_one_channel(Color painted, Color reference, float min, float max)
    {
        Assert.InRange(PaintMinigame.TexelScore(painted, reference), min, max);
    }

    [Fact]
    public void Only_every_fourth_texel_counts_against_the_scaled_reference()
    {
        var painted = new Texture2D(8, 8, PotDesigns.GLAZE_SUN);
        for (var y = 0; y < 8; y += 4)
            for (var x = 0; x < 8; x += 4)
                painted.Pixels[y * 8 + x] = PotDesigns.GLAZE_CREAM;
        // The reference is half the size: painted (x, y) is compared with reference (x/2, y/2).
        var reference = new Texture2D(4, 4, PotDesigns.GLAZE_CREAM);
        reference.Pixels[2 * 4 + 2] = PotDesigns.GLAZE_NAVY;
        Assert.Equal(1f - 1f / 4f, PaintMinigame.Score(painted, reference), 5);
        Assert.Equal(1f, PaintMinigame.Score(painted, null));
    }
}
