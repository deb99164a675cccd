using Platform.Painting;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>Readies the finished vase for the kiln and the brush: a lit material of fired clay and a paintable surface.</summary>
public static class FiredVase
{
    /// <summary>Fired, unglazed clay: the ground every design is painted on.</summary>
    public static readonly Color BISQUE = Color.FromRgb(0xE6C7A4);

    /// <summary>
    /// Paint texel size on the pot, in world units: a small blob (radius 0.1) is eight texels across and the largest
    /// (0.6) about fifty, whatever the pot's size, so a blob costs the same on every pot.
    /// </summary>
    public const float TEXEL_SIZE = 0.025f;

    /// <summary>The power of two nearest to the texels that cover a length.</summary>
    public static int TexelsFor(float length)
    {
        var n = Math.Clamp(length / TEXEL_SIZE, 64f, 4096f);
        return 1 << (int)MathF.Round(MathF.Log2(n));
    }

    public static void Prepare(GameObject vase, ClayCylinder? clay)
    {
        var renderer = vase.GetComponentInChildren<MeshRenderer>(true) ?? vase.AddComponent<MeshRenderer>();
        var clayMaterial = clay?.GetMaterial();
        var material = new Material { Name = "FiredVase", Color = Color.White, DoubleSided = true };
        material.SetFloat(BakeMinigame.GLOSS, clayMaterial?.GetFloat(BakeMinigame.GLOSS, 0.35f) ?? 0.35f);
        material.SetColor(BakeMinigame.EMISSION, clayMaterial?.GetColor(BakeMinigame.EMISSION, Color.Black) ?? Color.Black);
        material.SetFloat(ClayShader.HEAT_GLOW, 1f);
        renderer.Material = material;
        if (renderer.GameObject.GetComponent<Paintable>() is not null)
            return;
        var paintable = renderer.GameObject.AddComponent<Paintable>();
        paintable.BaseColor = BISQUE;
        if (clay is not null)
        {
            paintable.TextureWidth = TexelsFor(2f * MathF.PI * clay.Radius);
            paintable.TextureHeight = TexelsFor(clay.Height);
        }
    }

    public static Paintable? PaintableOf(GameObject? vase) => vase?.GetComponentInChildren<Paintable>(true);
}
