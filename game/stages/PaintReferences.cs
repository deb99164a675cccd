using Platform.Rendering;

/// <summary>
/// The designs a customer asks the vase to be painted in: horizontal glaze bands on the bare fired clay, laid out as
/// the vase's paint texture is (u round the vase, v up it). Bands keep inside the heights the brush can reach on
/// every clay size, so a careful player can always copy one with the swatches.
/// </summary>
public static class PaintReferences
{
    public const int WIDTH = 256;
    public const int HEIGHT = 128;

    /// <summary>Lowest and highest share of the vase's height a band may cover.</summary>
    public const float LOWEST = 0.4f;
    public const float HIGHEST = 0.97f;

    public readonly record struct Band(float From, float To, Color Colour);

    public static Texture2D Bands(string name, params Band[] bands)
    {
        var tex = new Texture2D(WIDTH, HEIGHT, FiredVase.BISQUE) { Name = name, WrapU = WrapMode.REPEAT, WrapV = WrapMode.CLAMP };
        foreach (var band in bands)
        {
            var from = Math.Clamp(band.From, LOWEST, HIGHEST);
            var to = Math.Clamp(band.To, LOWEST, HIGHEST);
            for (var y = 0; y < HEIGHT; y++)
            {
                var v = (y + 0.5f) / HEIGHT;
                if (v < from || v > to)
                    continue;
                for (var x = 0; x < WIDTH; x++)
                    tex.Pixels[y * WIDTH + x] = band.Colour;
            }
        }
        tex.Apply();
        return tex;
    }

    public static Texture2D CobaltBelt() => Bands("CobaltBelt", new Band(0.5f, 0.72f, PaintScene.Glazes.COBALT));

    public static Texture2D CeladonWithRedRim() =>
        Bands("CeladonRedRim", new Band(0.45f, 0.8f, PaintScene.Glazes.CELADON), new Band(0.85f, 0.97f, PaintScene.Glazes.IRON_RED));

    public static Texture2D HoneyAndTenmoku() =>
        Bands("HoneyTenmoku", new Band(0.4f, 0.6f, PaintScene.Glazes.HONEY), new Band(0.75f, 0.92f, PaintScene.Glazes.TENMOKU));

    public static Texture2D SlateRim() => Bands("SlateRim", new Band(0.82f, 0.97f, PaintScene.Glazes.SLATE));

    public static Texture2D GreenAndBlue() =>
        Bands("GreenBlue", new Band(0.42f, 0.58f, PaintScene.Glazes.COPPER_GREEN), new Band(0.7f, 0.86f, PaintScene.Glazes.COBALT));
}
