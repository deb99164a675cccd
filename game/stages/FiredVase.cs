using Platform.Painting;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>Readies the finished vase for the kiln and the brush: a lit material of fired clay and a paintable surface.</summary>
public static class FiredVase
{
    /// <summary>Fired, unglazed clay: the ground every design is painted on.</summary>
    public static readonly Color BISQUE = Color.FromRgb(0xE6C7A4);

    public static void Prepare(GameObject vase, ClayCylinder? clay)
    {
        var renderer = vase.GetComponentInChildren<MeshRenderer>(true) ?? vase.AddComponent<MeshRenderer>();
        var clayMaterial = clay?.GetMaterial();
        var material = new Material { Name = "FiredVase", Color = Color.White, DoubleSided = true };
        material.SetFloat(BakeMinigame.GLOSS, clayMaterial?.GetFloat(BakeMinigame.GLOSS, 0.35f) ?? 0.35f);
        material.SetColor(BakeMinigame.EMISSION, clayMaterial?.GetColor(BakeMinigame.EMISSION, Color.Black) ?? Color.Black);
        renderer.Material = material;
        if (renderer.GameObject.GetComponent<Paintable>() is null)
            renderer.GameObject.AddComponent<Paintable>().BaseColor = BISQUE;
    }

    public static Paintable? PaintableOf(GameObject? vase) => vase?.GetComponentInChildren<Paintable>(true);
}
