using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

/// <summary>A player that reads a design's bands and paints them with the swatches and the largest brush, by touch alone.</summary>
public class PaintBotTests
{
    private static readonly Vector2 CENTRE = new(540f, 960f);

    private sealed class Bot(StageFixture pot, PaintingControls brush)
    {
        private float PixelsPerUnitX => 1080f / brush.m_paintSensHor;

        private float PixelsPerUnitY => 1080f / brush.m_paintSensVer;

        private void Drag(float dx, float dy)
        {
            pot.Host.Press(CENTRE);
            pot.Host.Frame();
            pot.Host.DragTo(CENTRE + new Vector2(dx, dy), 10);
            pot.Host.Frame();
            pot.Host.Release();
            pot.Host.Frame();
        }

        private void Press(string button)
        {
            var b = UILayout.FindButton(button);
            Assert.True(b is not null, button);
            b!.Press();
            pot.Host.RunSeconds(0.6f);
        }

        /// <summary>Paints every band of the design: a swatch per band, then passes round the turning vase up the band.</summary>
        public void PaintBands(Texture2D reference, Color[] swatches)
        {
            Press("WidthButton3");
            foreach (var (from, to, colour) in Bands(reference))
            {
                Press("Swatch" + Array.FindIndex(swatches, c => MathF.Abs(c.R - colour.R) + MathF.Abs(c.G - colour.G) + MathF.Abs(c.B - colour.B) < 0.02f));
                var bottom = from * pot.Height - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE + 0.3f;
                var top = to * pot.Height - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE - 0.3f;
                for (var h = bottom; h <= top + 0.01f; h += 0.35f)
                {
                    // Out, along to the height, in until the bristles meet the clay, and one turn of the wheel.
                    Drag(PixelsPerUnitX, 0f);
                    Drag(0f, (h - brush.HandRadialPosition.height) * PixelsPerUnitY);
                    Drag(-4f * PixelsPerUnitX, 0f);
                    Assert.True(brush.IsPainting, $"brush at r {brush.HandRadialPosition.radius} h {brush.HandRadialPosition.height}, {brush.GetBrushDistanceAboveClay()} above, can move {brush.CanMove}");
                    pot.Host.RunSeconds(0.7f);
                }
                Drag(2f * PixelsPerUnitX, 0f);
            }
        }

        /// <summary>The runs of glaze up the design's first column, as shares of the height.</summary>
        private static IEnumerable<(float From, float To, Color Colour)> Bands(Texture2D reference)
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

    [Theory]
    [InlineData("Tumbler")]
    [InlineData("Bud vase")]
    [InlineData("Urn")]
    [InlineData("Bowl")]
    [InlineData("Moon jar")]
    public void ABotPaintingTheDesignEarnsTheStar(string design)
    {
        var order = PotDesigns.Build(PotDesigns.ALL.First(d => d.Name == design));
        var reference = order.paintComparisonImage!;
        using var pot = new StageFixture(wheelSpeed: 1.3f, order: order);
        pot.FireVase();
        GameScreens.RegisterTemplates();
        var stageObject = new GameObject("PaintStage");
        stageObject.SetActive(false);
        var stage = stageObject.AddComponent<PaintMinigame>();
        PaintScene.Build(stageObject.Transform);
        var brush = stageObject.GetComponentInChildren<PaintingControls>(true)!;
        stageObject.GetComponent<Rotator>()!.m_paintRotationSpeed = pot.WheelSpeed;
        stageObject.SetActive(true);
        // A stage opened on its own puts up the start screen, which would take every touch.
        VMUserInterface.ScreenManager.Instance!.PopScreen();
        var canvas = Canvas.Create("PaintCanvas", 5);
        var group = new ObjectTemplate("PaintUI", PaintScene.BuildToolGroup).Instantiate(canvas.Transform).GetComponent<PaintUIGroup>()!;
        group.GameObject.SetActive(true);
        group.Show();
        pot.Host.RunSeconds(0.7f);
        var bare = stage.GetPercentageImageCorrect();

        new Bot(pot, brush).PaintBands(reference, PaintScene.Glazes.ALL);

        UILayout.FindButton("PaintDoneButton")!.Press();
        Assert.True(stage.LastScore > 0.9f && stage.LastScore > bare + 0.04f, $"painted vase scores {stage.LastScore}, bare {bare}");
        Assert.True(stage.LastStar);
        Assert.True(stage.Completed);
    }
}
