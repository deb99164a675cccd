using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The tool's tip goes to the point under the cursor: once it has settled, a drag of D pixels has moved it D pixels
/// (within a tenth), whatever the speed and direction, in the clay or out of it, for the hand, the stamp and the brush.
/// </summary>
public class ToolMappingTests
{
    public enum Rig { MOULD_BESIDE_THE_CLAY, MOULD_IN_THE_CLAY, STAMP, BRUSH_BESIDE_THE_POT }

    private const float DRAG = 120f;

        public static TheoryData<Rig, string, float> Drags()
    {
        var drags = new TheoryData<Rig, string, float>();
        foreach (var rig in Enum.GetValues<Rig>())
            foreach (var direction in new[] { "up", "down", "left", "right" })
            {
                // The stamp rides up and down only.
                if (rig == Rig.STAMP && direction is "left" or "right")
                    continue;
                foreach (var speed in new[] { 60f, 600f, 3600f })
                    drags.Add(rig, direction, speed);
            }
        return drags;
    }

    [Theory]
    [MemberData(nameof(Drags))]
    public void Once_settled_the_tip_has_moved_as_far_as_the_cursor(Rig rig, string direction, float pixelsPerSecond)
    {
        using var tool = new ToolRig(rig);
        var by = direction switch
        {
            "up" => new Vector2(0f, DRAG),
            "down" => new Vector2(0f, -DRAG),
            "left" => new Vector2(-DRAG, 0f),
            _ => new Vector2(DRAG, 0f),
        };
        tool.Host.Press(tool.Start);
        var before = tool.Settled();
        tool.Host.DragTo(tool.Start + by, Math.Max(1, (int)MathF.Round(DRAG / pixelsPerSecond * 60f)));
        var after = tool.Settled();
        tool.Host.Release();
        var moved = after - before;
        var drag = $"{rig} {direction} {DRAG} px at {pixelsPerSecond} px/s";
        Assert.True(Vector2.Distance(moved, by) <= 0.1f * DRAG, $"{drag}: the tip moved {moved} for a drag of {by}");
        // Where nothing holds the tip back it ends under the cursor itself.
        if (rig != Rig.STAMP)
            Assert.True(Vector2.Distance(after, tool.Start + by) <= 0.1f * DRAG, $"{drag}: the tip is at {after}, the cursor at {tool.Start + by}");
    }
}

/// <summary>A tool ready to steer: the hand beside or in the clay, the held stamp, or the brush beside the fired pot.</summary>
internal sealed class ToolRig : IDisposable
{
    private readonly IDisposable m_owner;

    public ToolRig(ToolMappingTests.Rig rig)
    {
        if (rig == ToolMappingTests.Rig.BRUSH_BESIDE_THE_POT)
        {
            var pot = new StageFixture();
            pot.FireVase();
            var root = new GameObject("PaintStage");
            root.SetActive(false);
            PaintScene.Build(root.Transform);
            var brush = root.GetComponentInChildren<PaintingControls>(true)!;
            root.SetActive(true);
            EventSystem.Ensure();
            ToolBar.PlayArea(Canvas.Create("PlayCanvas", 0).Transform);
            Host = pot.Host;
            Brush = brush;
            Tip = () => brush.TipPosition;
            var axis = pot.Clay.Transform.Position;
            Start = StageLayout.ScreenPoint(RadialSteering.World(axis, brush.HandRadialPosition with { radius = StageFixture.Radius + 1.5f, height = 0f }))!.Value;
            m_owner = pot;
            return;
        }
        var f = new PotteryFixture(stillWheel: true, reference: false);
        f.AddPlayArea();
        Host = f.Host;
        Hand = f.Hand;
        Tip = () => f.Hand.TipPosition;
        Start = rig switch
        {
            ToolMappingTests.Rig.MOULD_IN_THE_CLAY => f.Pixel(f.Clay.Radius - 0.6f, -0.5f),
            ToolMappingTests.Rig.STAMP => Vector2.Zero,
            _ => f.Pixel(f.Clay.Radius + 1.5f, -0.5f),
        };
        if (rig == ToolMappingTests.Rig.STAMP)
        {
            GameplayEvents.SendChooseStampingEvent();
            f.Host.RunSeconds(0.6f);
            Start = StageLayout.ScreenPoint(Tip())!.Value + new Vector2(80f, 0f);
        }
        m_owner = f;
    }

    public HeadlessHost Host { get; }

    public Hand? Hand { get; }

    public PaintingControls? Brush { get; }

    public Func<Vector3> Tip { get; }

    public Vector2 Start { get; }

    public Vector2 TipPixel => StageLayout.ScreenPoint(Tip())!.Value;

    /// <summary>Runs until the tip has stopped moving (half a pixel over ten frames), at most twenty seconds.</summary>
    public Vector2 Settled()
    {
        var last = TipPixel;
        for (var i = 0; i < 120; i++)
        {
            Host.RunFrames(10);
            var now = TipPixel;
            if (Vector2.Distance(now, last) < 0.5f)
                return now;
            last = now;
        }
        return last;
    }

    public void Dispose() => m_owner.Dispose();
}
