using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

/// <summary>The built-in player's play of one stage: touches only, ending where the stage's Done is to be pressed.</summary>
public delegate IEnumerator StageBot(Minigame stage, AutoPlayerTouch touch);

/// <summary>The stage bots by stage type; a stage without one is finished by its Done button (or a hold) alone.</summary>
public static class StageBots
{
    public static StageBot? For(MinigameTypes type) => type switch
    {
        MinigameTypes.MOULD => (_, touch) => new MouldBot(touch).Carve(MouldBot.PASSES),
        MinigameTypes.STAMP => (stage, touch) => StampBot.Stamp((StampMinigame)stage, touch),
        MinigameTypes.BAKE => (stage, touch) => touch.Hold(AutoPlayer.StageCentre, () => stage.Completed || stage is BakeMinigame { MinigameFinished: true } || InKilnZone(),
            BakeUIGroup.TIME_HOLDING_TO_COMPLETE * 4f),
        MinigameTypes.PAINT => (stage, touch) => PaintBot.ForStage(stage, touch),
        _ => null,
    };

    /// <summary>
    /// The kiln's pointer has reached the middle of its zone after a hold long enough to end the firing: letting go now
    /// fires the pot well, with half the zone to spare for the frames the release takes to land.
    /// </summary>
    private static bool InKilnZone() =>
        GameObject.FindObjectOfType<BakeUIGroup>() is { } group && group.TimeHolding >= BakeUIGroup.TIME_HOLDING_TO_COMPLETE
        && group.PointerPosition >= (group.Zone.Start + group.Zone.End) / 2f;
}

/// <summary>
/// Plays the mould stage as a player would: it holds the pointer on the play area and leads the tip along the
/// design's profile, the pointer a little inside the clay all the way, up and down a few times. It watches only the
/// hand (as a player does), never the depth map: the pointer goes where it sees the tip and a little further in.
/// </summary>
public sealed class MouldBot(AutoPlayerTouch touch)
{
    public const int PASSES = 4;
    private const float SWEEP_SPEED = 0.8f;

    /// <summary>How far inside the tip (world units) the pointer leads it, so the tip presses into the clay.</summary>
    private const float INWARD = 0.5f;

    /// <summary>How far (world units) the pointer leads the tip up or down in a frame on its way to the rim.</summary>
    private const float MAX_STEP = 0.05f;

    private const float REGRIP_WAIT = 1f;

    /// <summary>Where the press begins, as shares of the screen: right of the pot, below its middle.</summary>
    private static readonly Vector2 GRIP = new(900f / 1080f, 800f / 1920f);

    private static Hand? Hand => CustomerManager.Exist ? CustomerManager.Instance!.activeHand : null;

    private static Vector3 Axis => CustomerManager.Exist && CustomerManager.Instance!.activeClayCylinder is { } clay ? clay.Transform.Position : Vector3.Zero;

    private static float TipY => (Hand?.TipPosition.Y ?? 0f) - Axis.Y;

    /// <summary>Sweeps the tip between the rim and the foot <paramref name="passes"/> times.</summary>
    public IEnumerator Carve(int passes)
    {
        var size = CustomerManager.Exist && CustomerManager.Instance!.activeCustomerData is { } customer ? customer.clayData.claySize : ClayCylinder.ClaySize.MEDIUM;
        var rim = PotDesigns.RimY(size) - 0.1f;
        var foot = PotDesigns.FOOT_TOP_Y + 0.1f;
        if (Hand is null)
            yield break;
        yield return Grip();
        for (var i = 0; i < 240 && MathF.Abs(TipY - rim) > 0.02f; i++)
            yield return Step(TipY + Math.Clamp(rim - TipY, -MAX_STEP, MAX_STEP), 0f);
        for (var pass = 0; pass < passes; pass++)
        {
            var (from, to) = pass % 2 == 0 ? (rim, foot) : (foot, rim);
            var frames = (int)(MathF.Abs(to - from) / SWEEP_SPEED * 60f);
            for (var i = 1; i <= frames; i++)
                yield return Step(from + (to - from) * i / frames, INWARD);
        }
        yield return touch.Release();
    }

    private IEnumerator Step(float tipY, float inward)
    {
        // A press the hand did not take (the order's photo covered the play area): lift and press again beside the pot.
        if (Hand is { MouseDown: false })
            yield return Grip();
        if (PointerFor(tipY, inward) is { } pointer)
            yield return touch.DragTo(pointer);
        else
            yield return null;
    }

    /// <summary>Presses beside the pot, where nothing of the interface lies, until the hand takes the press.</summary>
    private IEnumerator Grip()
    {
        for (var tries = 0; tries < 60 && Hand is { MouseDown: false }; tries++)
        {
            if (tries > 0)
            {
                // Something took the press (the order's photo): let go and look again a moment later, as a player would.
                yield return touch.Release();
                yield return new WaitForSeconds(REGRIP_WAIT);
            }
            yield return touch.Press(new Vector2(GRIP.X * ScreenMetrics.Width, GRIP.Y * ScreenMetrics.Height));
            yield return null;
        }
    }

    /// <summary>The pixel over the point <paramref name="inward"/> nearer the axis than the tip, at the height.</summary>
    private static Vector2? PointerFor(float tipY, float inward)
    {
        if (Hand is not { } hand)
            return null;
        var tip = hand.TipPosition;
        var axis = Axis;
        var flat = new Vector3(tip.X - axis.X, 0f, tip.Z - axis.Z);
        var radius = flat.Length();
        var radial = radius > 1e-4f ? flat / radius : Vector3.UnitX;
        var point = axis + radial * Math.Max(0f, radius - inward) + new Vector3(0f, tipY, 0f);
        return StageLayout.ScreenPoint(point);
    }
}

/// <summary>Plays the stamp stage: each ordered shape in turn, chosen by its button and pressed with the press button.</summary>
public static class StampBot
{
    public const float HOLD_SECONDS = 0.8f;

    public static IEnumerator Stamp(StampMinigame stage, AutoPlayerTouch touch)
    {
        // An order without stamps: the Done button may wait for a shape to be chosen, as a player would find out.
        if (stage.StampsNeeded.Count == 0 && UILayout.FindButton("DoneButton") is null && touch.TryTapButton("Stamp_" + Hand.StampTypes.STAR, out var any))
            yield return any;
        foreach (var shape in stage.StampsNeeded.ToArray())
        {
            if (touch.TryTapButton("Stamp_" + shape, out var choose))
                yield return choose;
            yield return new WaitForSeconds(0.3f);
            if (UILayout.FindButton("PressButton") is { } press && UILayout.ScreenRectOf(press.GameObject) is { } rect)
            {
                var end = Time.UnscaledTime + HOLD_SECONDS;
                yield return touch.Hold(rect.Center, () => Time.UnscaledTime >= end, HOLD_SECONDS);
            }
            // The wheel turns the next stamp onto fresh clay.
            yield return new WaitForSeconds(0.6f);
        }
    }
}

/// <summary>
/// Plays the paint stage by touch alone, as a careful painter would: it reads the design's bands up the reference
/// picture, covers the whole glazed height with the main glaze and the widest brush, then paints each other band with
/// the widest brush that fits inside it, in passes round the turning vase. It presses on the pot at the height of a
/// pass (the brush lands on the surface there) and holds for a turn of the wheel.
/// </summary>
public sealed class PaintBot(AutoPlayerTouch touch, PaintingControls brush, float clayHeight)
{
    /// <summary>The paint radius of each width button, smallest first.</summary>
    private static readonly float[] RADII = [0.1f, 0.3f, 0.6f];

    private const float MAX_PASS_SPACING = 0.35f;

    /// <summary>Frames a pass's pointer takes to glide to the next height, as a hand would.</summary>
    private const int GLIDE_FRAMES = 10;

    /// <summary>The bot for the running paint stage and the customer's order; nothing to do without a brush or a reference.</summary>
    public static IEnumerator ForStage(Minigame stage, AutoPlayerTouch touch)
    {
        var brush = stage.GetComponentInChildren<PaintingControls>();
        var clay = CustomerManager.Exist ? CustomerManager.Instance!.activeClayCylinder : null;
        var reference = CustomerManager.Exist ? CustomerManager.Instance!.activeCustomerData?.clayData.paintComparisonImage : null;
        if (brush is null || clay is null || reference is null)
            yield break;
        var bot = new PaintBot(touch, brush, clay.Height);
        if (stage is PaintMinigame paint)
            bot.StarReached = () => paint.GetPercentageImageCorrect() > paint.m_percentageToGetStar;
        yield return bot.PaintBands(reference, SwatchOf);
        // How pleasant the brush is: the strokes and the time a player painting like this needs for the star.
        Platform.Core.Log.Info(bot.StarAfter is { } at
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"paint: star after {at.Strokes} strokes, {at.Seconds:0.0} s")
            : $"paint: no star after {bot.Strokes} strokes");
    }

    /// <summary>The swatch carrying a glaze colour, or −1.</summary>
    public static int SwatchOf(Color colour) =>
        Array.FindIndex(PaintScene.Glazes.ALL, c => MathF.Abs(c.R - colour.R) + MathF.Abs(c.G - colour.G) + MathF.Abs(c.B - colour.B) < 0.02f);

    /// <summary>Whether the painting so far earns the star; asked after every pass when set.</summary>
    public Func<bool>? StarReached { get; set; }

    /// <summary>Presses made so far.</summary>
    public int Strokes { get; private set; }

    /// <summary>The strokes and seconds after which the star was first earned, or null.</summary>
    public (int Strokes, float Seconds)? StarAfter { get; private set; }

    private float m_start;

    /// <summary>Taps a tool button once it can be pressed (the order's photo may cover the tools for a moment).</summary>
    private IEnumerator Tap(string button)
    {
        IEnumerator? tap = null;
        var end = Time.UnscaledTime + 5f;
        yield return new WaitUntil(() => touch.TryTapButton(button, out tap) || Time.UnscaledTime > end);
        if (tap is not null)
            yield return tap;
        yield return new WaitForSeconds(0.6f);
    }

    /// <summary>Paints every band of the design with the swatch <paramref name="swatchFor"/> picks for its colour.</summary>
    public IEnumerator PaintBands(Texture2D reference, Func<Color, int> swatchFor)
    {
        m_start = Time.GameTime;
        var bands = Bands(reference).ToList();
        if (bands.Count == 0)
            yield break;
        // The main glaze first, with the medium brush: at its lowest it reaches exactly as far down as the design's glaze.
        var main = bands.GroupBy(b => b.Colour).OrderByDescending(g => g.Sum(b => b.To - b.From)).First().Key;
        yield return Band(bands.Min(b => b.From), bands.Max(b => b.To), swatchFor(main), 1);
        foreach (var (from, to, colour) in bands.Where(b => b.Colour != main))
        {
            var height = (to - from) * clayHeight;
            var width = Array.FindLastIndex(RADII, r => 2f * r <= height);
            yield return Band(from, to, swatchFor(colour), Math.Max(width, 0));
        }
    }

    /// <summary>One band: the swatch and width, then passes from the bottom of the band to its top in one press.</summary>
    private IEnumerator Band(float from, float to, int swatch, int width)
    {
        yield return Tap("WidthButton" + (width + 1));
        yield return Tap("Swatch" + swatch);
        var radius = RADII[width];
        var bottom = from * clayHeight - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE + radius;
        // At the rim the brush may reach past the top: there is nothing there to paint.
        var top = to * clayHeight - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE - (to >= 1f ? radius * 0.5f : radius);
        var passes = top <= bottom ? 1 : 1 + (int)MathF.Ceiling((top - bottom) / MathF.Min(MAX_PASS_SPACING, radius * 1.5f));
        for (var i = 0; i < passes; i++)
        {
            var h = passes == 1 ? (bottom + top) / 2f : bottom + (top - bottom) * i / (passes - 1);
            // On the pot at the pass's height: the brush lands on its surface there and rides it for a turn.
            if (PointerAt(0.2f, h) is not { } pointer)
                yield break;
            if (i == 0 && PointerAt(m_outside, h) is { } beside)
            {
                // Beside the pot at the band's height first, so the brush comes onto it there and nowhere else.
                Strokes++;
                yield return touch.Press(beside);
                yield return Settle(h, touching: false);
            }
            yield return touch.DragTo(pointer, GLIDE_FRAMES);
            yield return Settle(h, touching: true);
            yield return OneTurn();
            if (StarAfter is null && StarReached?.Invoke() == true)
                StarAfter = (Strokes, Time.GameTime - m_start);
        }
        // Off the pot before letting go: a brush left on it goes on painting while the next band's tools are chosen.
        if (PointerAt(m_outside, brush.TipPosition.Y - Axis.Y) is { } away)
        {
            yield return touch.DragTo(away, GLIDE_FRAMES);
            yield return Settle(brush.TipPosition.Y - Axis.Y, touching: false);
        }
        yield return touch.Release();
        yield return null;
    }

    /// <summary>The pixel over a point on the brush's plane, as the tip would stand there (inside the pot: it lands on the surface).</summary>
    private static Vector2? PointerAt(float radius, float height, PaintingControls brush)
    {
        var place = brush.HandRadialPosition with { radius = radius, height = height };
        return StageLayout.ScreenPoint(RadialSteering.World(Axis, place));
    }

    private Vector2? PointerAt(float radius, float height) => PointerAt(radius, height, brush);

    private static Vector3 Axis => CustomerManager.Exist && CustomerManager.Instance!.activeClayCylinder is { } clay ? clay.Transform.Position : Vector3.Zero;

    /// <summary>Beside the pot, clear of its widest part.</summary>
    private readonly float m_outside = (CustomerManager.Exist && CustomerManager.Instance!.activeClayCylinder is { } clay ? clay.Radius : PotDesigns.CLAY_RADIUS) + 1f;

    /// <summary>Waits (a second at most) until the tip has reached the height, and touches the pot when asked to.</summary>
    private IEnumerator Settle(float height, bool touching)
    {
        var end = Time.UnscaledTime + 1f;
        yield return new WaitUntil(() => (brush.IsPainting == touching && MathF.Abs(brush.TipPosition.Y - Axis.Y - height) < 0.03f) || Time.UnscaledTime > end);
    }

    private static IEnumerator OneTurn()
    {
        var wheel = CustomerManager.Exist ? CustomerManager.Instance!.activeTurntable : null;
        var start = wheel?.GetRotationValue() ?? 0f;
        var end = Time.UnscaledTime + 4f;
        yield return new WaitUntil(() => wheel is null || wheel.GetRotationValue() - start >= 1.05f || Time.UnscaledTime > end);
    }

    /// <summary>The runs of glaze up the design's first column, as shares of the height.</summary>
    public static IEnumerable<(float From, float To, Color Colour)> Bands(Texture2D reference)
    {
        int? start = null;
        for (var y = 0; y <= reference.Height; y++)
        {
            var c = y < reference.Height ? reference.Pixels[y * reference.Width] : FiredVase.BISQUE;
            var glaze = c != FiredVase.BISQUE;
            var same = start is { } s0 && reference.Pixels[s0 * reference.Width] == c;
            if (start is { } s && (!glaze || !same))
            {
                yield return (s / (float)reference.Height, y / (float)reference.Height, reference.Pixels[s * reference.Width]);
                start = null;
            }
            if (glaze && start is null)
                start = y;
        }
    }
}

/// <summary>The scores the stages of one level reported.</summary>
internal sealed class StageScores
{
    private float? m_mould;
    private int? m_stampsNeeded;
    private int? m_stampsUsed;
    private float? m_paint;

    /// <summary>The order's stamp count, read when the stamp stage starts (the stage crosses them off as they are used).</summary>
    public void Begin(Minigame stage)
    {
        if (stage is StampMinigame stamp)
            m_stampsNeeded = stamp.StampsNeeded.Count;
    }

    public void Read(Minigame stage)
    {
        switch (stage)
        {
            case MouldMinigame mould:
                m_mould = mould.LastScore;
                break;
            case StampMinigame stamp:
                m_stampsUsed = (m_stampsNeeded ?? 0) - stamp.StampsNeeded.Count;
                break;
            case PaintMinigame paint:
                m_paint = paint.LastScore;
                break;
        }
    }

    public AutoPlayedLevel Result(int level, int stars, int coinsPaid, long balance) =>
        new(level, stars, m_mould, m_stampsUsed, m_stampsNeeded, m_paint, coinsPaid, balance);
}
