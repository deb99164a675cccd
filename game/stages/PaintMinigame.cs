using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using VMCore;
using VMGameplay;

/// <summary>The painting stage: the fired vase turns on the wheel and is painted; Done compares it with the design.</summary>
public class PaintMinigame : Minigame
{
    public const int SAMPLING_RES = 4;
    public const string SEEN_PAINT_FTUE = "seen_paint_ftue";

    public float m_percentageToGetStar = 0.9f;

    /// <summary>The score of the last Done, for the stage's own checks.</summary>
    public float? LastScore { get; private set; }

    public bool? LastStar { get; private set; }

    public override void StartMinigame()
    {
        base.StartMinigame();
        if (GameProgressManager.CurrentLevel == 1)
            GameplayEvents.SendShowPolaroid();
        if (CameraManager.Exist)
            CameraManager.Instance!.ChangeCamera(CameraManager.CameraType.GAMEPLAY_SMALL);
    }

    protected override void WinActions(bool passed)
    {
        if (Completed)
            return;
        Velmor.SetBool(SEEN_PAINT_FTUE, true);
        var (score, tipKey) = RatePaint(true);
        LastScore = score;
        Log.Info("Painting:: " + score.ToString(CultureInfo.InvariantCulture));
        var star = score > m_percentageToGetStar;
        LastStar = star;
        if (CustomerManager.Exist)
            CustomerManager.Instance!.StoreGeneratedMeshPaintedTexture();
        if (GameManager.Exist)
            GameManager.Instance!.ReportStage(new StageResult(MinigameTypes.PAINT, star, score, TipKey: tipKey));
        base.WinActions(star);
    }

    /// <summary>The painted vase against the active design's paint reference; 1 when there is no reference or no vase.</summary>
    public float GetPercentageImageCorrect() => RatePaint(false).score;

    private static (float score, string tipKey) RatePaint(bool withTip)
    {
        var customers = CustomerManager.Exist ? CustomerManager.Instance : null;
        var reference = customers?.activeCustomerData?.clayData.paintComparisonImage;
        var painted = FiredVase.PaintableOf(customers?.generatedMesh)?.GetReadableCopy();
        var score = Score(painted, reference, KilnFiring.Last);
        var tip = withTip ? ResultTips.PaintTip(painted, reference) : ResultTips.PAINT;
        // The copy's texels go back to the pool for the next copy.
        Platform.Core.BufferPool<Color>.Return(painted?.Pixels);
        return (score, tip);
    }

    /// <summary>
    /// The mean, over every fourth texel each way, of how closely the painted colour matches the reference's in
    /// Lab (CIE76 colour distance): full marks up to <see cref="MATCH_DELTA_E"/>, none from <see cref="MISS_DELTA_E"/>
    /// on, so a wrong glaze that merely shares a channel with the right one earns nothing. Where the order shows bare
    /// bisque, a pot fired out of the zone is matched against its own fired ground, so the firing is not scored twice.
    /// </summary>
    public static float Score(Texture2D? painted, Texture2D? reference, FiringResult? firing = null)
    {
        if (reference is null)
            return 1f;
        if (painted is null || painted.Width == 0 || painted.Height == 0 || reference.Width == 0 || reference.Height == 0)
            return 0f;
        int w = painted.Width, h = painted.Height;
        var sx = (float)reference.Width / w;
        var sy = (float)reference.Height / h;
        var sum = 0f;
        var count = 0;
        for (var x = 0; x < w; x += SAMPLING_RES)
        {
            var rx = Math.Min((int)(sx * x), reference.Width - 1);
            for (var y = 0; y < h; y += SAMPLING_RES)
            {
                var ry = Math.Min((int)(sy * y), reference.Height - 1);
                var wanted = KilnFiring.ReferenceOnPot(reference.Pixels[ry * reference.Width + rx], firing, x, y, w, h);
                sum += TexelScore(painted.Pixels[y * w + x], wanted);
                count++;
            }
        }
        return sum / count;
    }

    /// <summary>Colour distance up to which a painted texel counts as the reference colour: a difference the eye barely sees.</summary>
    public const float MATCH_DELTA_E = 5f;

    /// <summary>
    /// Colour distance from which a painted texel counts as another colour. The closest two glazes on the palette
    /// (navy and slate) are 26 apart, so every swatch but the right one misses.
    /// </summary>
    public const float MISS_DELTA_E = 20f;

    /// <summary>1 for the reference's colour, 0 for another glaze, in between across a brush's soft edge.</summary>
    public static float TexelScore(Color painted, Color reference) =>
        Math.Clamp((MISS_DELTA_E - DeltaE(painted, reference)) / (MISS_DELTA_E - MATCH_DELTA_E), 0f, 1f);

    /// <summary>CIE76 colour distance: the straight distance of two colours in CIE Lab (sRGB, D65 white).</summary>
    public static float DeltaE(Color a, Color b) => Vector3.Distance(Lab(a), Lab(b));

    private static Vector3 Lab(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((Math.Clamp(v, 0f, 1f) + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var fx = F((0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f);
        var fy = F(0.2126f * r + 0.7152f * g + 0.0722f * b);
        var fz = F((0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }
}
