using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

public class PaintColourTests
{
    /// <summary>Largest distance (RGB, 0 to 1 a channel) between a swatch and its glaze on the pot's lit middle.</summary>
    private const float MAX_DISTANCE = 0.06f;

    [Fact]
    public void Every_glaze_on_the_lit_middle_of_the_fired_pot_looks_like_its_swatch()
    {
        using var game = new GameFlowFixture();
        SpinformGame.Start();
        game.WaitForScreen<StartScreen>().StartGame();
        while (GameManager.Instance!.CurrentMinigame is not BakeMinigame)
            game.FinishStage();
        // Fired into the kiln's zone, as a player aiming for it does: the glow has to be gone by the time the brush
        // comes, and a well-fired pot shows every glaze as its swatch (a badly fired one is meant to look off).
        var kiln = (BakeMinigame)GameManager.Instance!.CurrentMinigame!;
        kiln.SetHeld(true);
        game.Host.RunUntil(() => GameObject.FindObjectOfType<BakeUIGroup>() is { } g && g.TimeHolding >= BakeUIGroup.TIME_HOLDING_TO_COMPLETE
            && g.Zone.Contains(g.PointerPosition), 3000, "the zone");
        kiln.SetHeld(false);
        game.Host.RunUntil(() => GameManager.Instance!.CurrentMinigame is PaintMinigame, 3000, "the paint stage");
        game.Host.RunUntil(() => CameraRig.Main is { IsBlending: false } && GameObject.FindObjectOfType<PaintingControls>() is not null, 600, "the brush");

        var brush = GameObject.FindObjectOfType<PaintingControls>()!;
        var customers = CustomerManager.Instance!;
        var vase = customers.generatedMesh!;
        var paintable = FiredVase.PaintableOf(vase)!;
        var material = vase.GetComponentInChildren<MeshRenderer>()!.Material!;
        var clay = customers.activeClayCylinder!;
        var bottom = -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
        var band = bottom + clay.Height * 0.5f;
        var camera = CameraRig.Main!.Transform.Position;
        var axis = vase.Transform.Position;
        var normal = Vector3.Normalize(new Vector3(camera.X - axis.X, 0f, camera.Z - axis.Z));
        var point = new Vector3(axis.X, band, axis.Z) + normal * clay.Radius;
        brush.m_spherePainter!.Radius = brush.m_largeRadius;
        foreach (var swatch in PaintScene.Glazes.ALL)
        {
            brush.m_spherePainter.Color = swatch;
            for (var yaw = 0f; yaw < MathF.Tau; yaw += 0.1f)
                brush.DrawPaintBlob(yaw, clay.Radius + 1f, band);
            var texel = StageFixture.Texel(paintable.GetReadableCopy(), 0.25f, (band - bottom) / clay.Height);
            var albedo = texel * material.Color;
            var shown = Lighting.Shade(albedo, normal, camera - point, material.GetFloat(BakeMinigame.GLOSS, 0f), material.GetColor(BakeMinigame.EMISSION, Color.Black),
                material.GetFloat(ClayShader.HEAT_GLOW, 0f));
            var distance = Vector3.Distance(new Vector3(shown.R, shown.G, shown.B), new Vector3(swatch.R, swatch.G, swatch.B));
            Assert.True(distance <= MAX_DISTANCE, $"swatch {swatch} shows as {shown} on the pot: {distance:0.000} away");
        }
    }
}
