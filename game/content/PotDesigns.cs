using Platform.Animation;
using Platform.Rendering;

/// <summary>
/// The ordered pots, described in words a designer would use (a profile curve from the foot to the rim, stamps,
/// colour bands) and turned at start-up into what the stages need: the reference depth map the mould stage scores
/// against, the picture of the pot, the paint reference and the outline.
/// </summary>
public static class PotDesigns
{
    /// <summary>Full clay radius the designs are drawn for (the clay template's).</summary>
    public const float CLAY_RADIUS = 2f;

    /// <summary>Clay height per size (the clay template's).</summary>
    public static readonly float[] CLAY_HEIGHTS = [5f, 6f, 7f];

    /// <summary>
    /// The lowest height the hand's tools reach: below it the clay stays whole, a foot on the wheel. Designs keep
    /// their full radius there.
    /// </summary>
    public const float FOOT_TOP_Y = -2.6f;

    public const int REFERENCE_SIZE = 128;
    public const int PICTURE_SIZE = 256;
    public const int PAINT_SIZE = 128;

    /// <summary>Glaze tones the paint references use; the paint stage's swatches carry the same colours.</summary>
    public static readonly Color GLAZE_CREAM = Color.FromRgb(0xF4E6CC);
    public static readonly Color GLAZE_NAVY = Color.FromRgb(0x27406E);
    public static readonly Color GLAZE_TERRACOTTA = Color.FromRgb(0xC8643C);
    public static readonly Color GLAZE_SAGE = Color.FromRgb(0x6E9470);
    public static readonly Color GLAZE_PLUM = Color.FromRgb(0x5B2E4F);
    public static readonly Color GLAZE_SUN = Color.FromRgb(0xF0C24B);

    /// <summary>A band of glaze from one height fraction of the pot to another (0 the bottom, 1 the rim).</summary>
    public readonly record struct Band(float From, float To, Color Color);

    /// <summary>
    /// One design. The profile is radius fractions of the full clay at height fractions of the carvable part, from
    /// the top of the foot (0) to the rim (1); bands are over the whole pot's height.
    /// </summary>
    public sealed record Design(
        string Name,
        ClayCylinder.ClaySize Size,
        (float T, float R)[] Profile,
        Hand.StampTypes[] Stamps,
        Color BaseGlaze,
        Band[] Bands,
        Color OutlineColor);

    public static readonly Design[] ALL =
    [
        new("Tumbler", ClayCylinder.ClaySize.MEDIUM,
            [(0f, 0.78f), (0.5f, 0.72f), (1f, 0.8f)],
            [Hand.StampTypes.STAR, Hand.StampTypes.STAR],
            GLAZE_CREAM, [new(0.55f, 0.7f, GLAZE_NAVY)], Color.FromRgb(0xFFD166)),
        new("Bud vase", ClayCylinder.ClaySize.SMALL,
            [(0f, 0.6f), (0.3f, 0.88f), (0.62f, 0.6f), (0.8f, 0.34f), (1f, 0.45f)],
            [Hand.StampTypes.FLOWER, Hand.StampTypes.HEART],
            GLAZE_SAGE, [new(0.0f, 0.2f, GLAZE_CREAM), new(0.8f, 1f, GLAZE_CREAM)], Color.FromRgb(0x9BE564)),
        new("Urn", ClayCylinder.ClaySize.LARGE,
            [(0f, 0.55f), (0.4f, 0.92f), (0.75f, 0.7f), (0.88f, 0.5f), (1f, 0.7f)],
            [Hand.StampTypes.CIRCLE, Hand.StampTypes.DIAMOND, Hand.StampTypes.CIRCLE],
            GLAZE_TERRACOTTA, [new(0.35f, 0.45f, GLAZE_NAVY), new(0.6f, 0.66f, GLAZE_NAVY)], Color.FromRgb(0xFF8C42)),
        new("Surprise", ClayCylinder.ClaySize.MEDIUM,
            [(0f, 0.7f), (0.5f, 0.62f), (1f, 0.7f)],
            [],
            GLAZE_SUN, [new(0.3f, 0.55f, GLAZE_NAVY)], Color.FromRgb(0xF7A1C4)),
        new("Bowl", ClayCylinder.ClaySize.SMALL,
            [(0f, 0.42f), (0.5f, 0.8f), (1f, 0.95f)],
            [Hand.StampTypes.DOG, Hand.StampTypes.TRIANGLE],
            GLAZE_NAVY, [new(0.75f, 1f, GLAZE_CREAM)], Color.FromRgb(0x6EC6FF)),
        new("Moon jar", ClayCylinder.ClaySize.LARGE,
            [(0f, 0.5f), (0.45f, 0.93f), (0.85f, 0.62f), (1f, 0.42f)],
            [Hand.StampTypes.MOON, Hand.StampTypes.STAR, Hand.StampTypes.MOON],
            GLAZE_PLUM, [new(0.2f, 0.3f, GLAZE_SUN), new(0.7f, 0.8f, GLAZE_SUN)], Color.FromRgb(0xC3A6FF)),
    ];

    public static float ClayHeight(ClayCylinder.ClaySize size) => CLAY_HEIGHTS[(int)size];

    /// <summary>World height of the rim of a pot of this size.</summary>
    public static float RimY(ClayCylinder.ClaySize size) => ClayHeight(size) - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;

    /// <summary>The design's radius as a fraction of the full clay at a world height.</summary>
    public static float RadiusAt(Design d, float worldY)
    {
        if (worldY <= FOOT_TOP_Y)
            return 1f;
        var t = Math.Clamp((worldY - FOOT_TOP_Y) / (RimY(d.Size) - FOOT_TOP_Y), 0f, 1f);
        var curve = ProfileCurve(d);
        var r = curve.Evaluate(t);
        // The foot meets the body with a short shoulder rather than a step.
        var blend = Math.Clamp((worldY - FOOT_TOP_Y) / 0.25f, 0f, 1f);
        return Math.Clamp(1f + (r - 1f) * blend, 0.1f, 1f);
    }

    private const int MAX_CACHED_CURVES = 64;
    private static readonly Dictionary<Design, AnimationCurve> s_curves = [];

    private static AnimationCurve ProfileCurve(Design d)
    {
        lock (s_curves)
        {
            if (!s_curves.TryGetValue(d, out var c))
            {
                // Generated orders bring a new design every level: the cache keeps only the recent ones.
                if (s_curves.Count >= MAX_CACHED_CURVES)
                    s_curves.Clear();
                s_curves[d] = c = AnimationCurve.Smooth(d.Profile);
            }
            return c;
        }
    }

    /// <summary>The order built from a design: everything the stages and screens read.</summary>
    public static ClayData Build(Design d) => new()
    {
        claySize = d.Size,
        baseGlaze = d.BaseGlaze,
        stampTypes = [.. d.Stamps],
        mouldComparisonImage = ReferenceDepthMap(d),
        paintComparisonImage = PaintReference(d),
        clayImage = Picture(d),
        outlineMat = OutlineMaterial(d),
    };

    /// <summary>The depth map of the finished design: every column the same, each row the profile's radius there.</summary>
    public static Texture2D ReferenceDepthMap(Design d)
    {
        var tex = new Texture2D(REFERENCE_SIZE, REFERENCE_SIZE) { Name = d.Name + "_Reference", WrapU = WrapMode.REPEAT, WrapV = WrapMode.REPEAT };
        var h = ClayHeight(d.Size);
        for (var row = 0; row < REFERENCE_SIZE; row++)
        {
            // The centre of the heights that read this row.
            var y = (row + 0.5f) / (REFERENCE_SIZE - 1) * h - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
            var r = RadiusAt(d, y);
            var c = new Color(r, r, r);
            for (var col = 0; col < REFERENCE_SIZE; col++)
                tex.Pixels[row * REFERENCE_SIZE + col] = c;
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Glaze colour at a height fraction of the whole pot (0 bottom, 1 rim).</summary>
    public static Color GlazeAt(Design d, float v)
    {
        foreach (var b in d.Bands)
            if (v >= b.From && v <= b.To)
                return b.Color;
        return d.BaseGlaze;
    }

    /// <summary>The colours in the finished vase's texture space: u round the pot, v from the bottom to the rim.</summary>
    public static Texture2D PaintReference(Design d)
    {
        var tex = new Texture2D(PAINT_SIZE, PAINT_SIZE) { Name = d.Name + "_Paint", WrapU = WrapMode.REPEAT, WrapV = WrapMode.CLAMP };
        var bare = LowestPaintedShare(d.Size);
        for (var row = 0; row < PAINT_SIZE; row++)
        {
            var v = (row + 0.5f) / PAINT_SIZE;
            var c = v < bare ? FiredVase.BISQUE : GlazeAt(d, v);
            for (var col = 0; col < PAINT_SIZE; col++)
                tex.Pixels[row * PAINT_SIZE + col] = c;
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The share of the pot's height left unglazed by every design: the foot, below the lowest the hand carves. The
    /// brush reaches it, but the orders keep the foot bare, as a potter does.
    /// </summary>
    public static float LowestPaintedShare(ClayCylinder.ClaySize size) =>
        (FOOT_TOP_Y + ClayCylinder.DEPTH_BAKE_CAMERA_SIZE) / ClayHeight(size);

    /// <summary>
    /// The picture of the ordered pot, drawn as a lathe: the profile's silhouette shaded as a turned surface, in its
    /// glazes, with the ordered stamps on its belly, on a warm backdrop.
    /// </summary>
    public static Texture2D Picture(Design d)
    {
        const int N = PICTURE_SIZE;
        var tex = new Texture2D(N, N) { Name = d.Name + "_Picture", WrapU = WrapMode.CLAMP, WrapV = WrapMode.CLAMP };
        var h = ClayHeight(d.Size);
        var bottom = -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
        // The largest pot fills the frame; smaller ones stand smaller on the same floor.
        var scale = N * 0.8f / ClayHeight(ClayCylinder.ClaySize.LARGE);
        var floor = N * 0.1f;
        var cx = N / 2f;
        var back0 = Color.FromRgb(0xF6EBDD);
        var back1 = Color.FromRgb(0xE3CBAE);
        for (var py = 0; py < N; py++)
        {
            var wy = bottom + (py + 0.5f - floor) / scale;
            var inPot = py >= floor && wy <= bottom + h;
            var r = inPot ? RadiusAt(d, wy) * CLAY_RADIUS * scale : 0f;
            var v = (wy - bottom) / h;
            var glaze = GlazeAt(d, v);
            for (var px = 0; px < N; px++)
            {
                var x = (px + 0.5f - cx) / Math.Max(r, 1e-3f);
                Color c;
                if (inPot && MathF.Abs(x) <= 1f)
                {
                    // A turned surface lit from the upper left: Lambert on the horizontal normal plus a soft rim.
                    var nz = MathF.Sqrt(1f - x * x);
                    var light = 0.55f + 0.45f * Math.Max(0f, -0.55f * x + 0.83f * nz);
                    var shine = MathF.Pow(Math.Max(0f, -0.3f * x + 0.95f * nz), 40f) * 0.25f;
                    c = glaze * light + new Color(shine, shine, shine, 0f);
                    c = c with { A = 1f };
                }
                else
                {
                    var shadow = MathF.Abs(py - floor) < 6f && MathF.Abs(px - cx) < CLAY_RADIUS * scale * 1.1f ? 0.85f : 1f;
                    c = Color.Lerp(back1, back0, (float)py / N) * shadow;
                    c = c with { A = 1f };
                }
                tex.Pixels[py * N + px] = c;
            }
        }
        DrawStamps(tex, d, scale, floor, cx);
        tex.Apply();
        return tex;
    }

    private static void DrawStamps(Texture2D tex, Design d, float scale, float floor, float cx)
    {
        if (d.Stamps.Length == 0)
            return;
        // Stamps stand in a row round the widest part of the carvable body.
        var bestY = FOOT_TOP_Y;
        var bestR = 0f;
        for (var y = FOOT_TOP_Y + 0.3f; y < RimY(d.Size) - 0.3f; y += 0.05f)
        {
            var r = RadiusAt(d, y);
            if (r > bestR)
                (bestR, bestY) = (r, y);
        }
        var size = (int)(0.8f * scale);
        var centreY = floor + (bestY + ClayCylinder.DEPTH_BAKE_CAMERA_SIZE) * scale;
        var spacing = Math.Min(size * 1.1f, bestR * CLAY_RADIUS * scale * 1.6f / d.Stamps.Length);
        var startX = cx - spacing * (d.Stamps.Length - 1) / 2f;
        for (var i = 0; i < d.Stamps.Length; i++)
        {
            var mask = StampMasks.Get(d.Stamps[i]);
            var x0 = startX + i * spacing - size / 2f;
            var y0 = centreY - size / 2f;
            for (var sy = 0; sy < size; sy++)
                for (var sx = 0; sx < size; sx++)
                {
                    if (!mask.IsSolid((sx + 0.5f) / size, (sy + 0.5f) / size))
                        continue;
                    var px = (int)(x0 + sx);
                    var py = (int)(y0 + sy);
                    if (px < 0 || py < 0 || px >= tex.Width || py >= tex.Height)
                        continue;
                    // An impressed stamp: the pot's own colour, darker in the hollow.
                    var i2 = py * tex.Width + px;
                    tex.Pixels[i2] = (tex.Pixels[i2] * 0.62f) with { A = 1f };
                }
        }
    }

    /// <summary>A see-through picture of the design's outline, shown as a guide behind the clay.</summary>
    public static Material OutlineMaterial(Design d)
    {
        const int W = 128, H = 256;
        var tex = new Texture2D(W, H, Color.Clear) { Name = d.Name + "_Outline", WrapU = WrapMode.CLAMP, WrapV = WrapMode.CLAMP };
        var h = ClayHeight(d.Size);
        var line = d.OutlineColor;
        for (var py = 0; py < H; py++)
        {
            var wy = (py + 0.5f) / H * h - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
            var r = RadiusAt(d, wy);
            for (var px = 0; px < W; px++)
            {
                // The quad spans 1.2 full radii either side of the axis.
                var x = MathF.Abs((px + 0.5f) / W * 2f - 1f) * 1.2f;
                var edge = MathF.Abs(x - r);
                var a = Math.Clamp(1f - edge / 0.035f, 0f, 1f);
                var fill = x < r ? 0.12f : 0f;
                tex.Pixels[py * W + px] = line.WithAlpha(Math.Max(a, fill));
            }
        }
        tex.Apply();
        return new Material(Material.UNLIT_SHADER) { Name = d.Name + "_OutlineMat", MainTexture = tex, Transparent = true, DoubleSided = true, Color = Color.White };
    }
}
