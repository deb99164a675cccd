using Platform.Rendering;

/// <summary>
/// The one tip the results card gives on the weakest stage. For the paint it looks at where the order's bands
/// are and where the player put those glazes, so it can say which way to move the brush.
/// </summary>
public static class ResultTips
{
    public const string MOULD = "LevelComplete.TipMould";
    public const string STAMPS = "LevelComplete.TipStamps";
    public const string UNDER_FIRED = "LevelComplete.TipUnderFired";
    public const string OVER_FIRED = "LevelComplete.TipOverFired";
    public const string PAINT = "LevelComplete.TipPaint";
    public const string BAND_TOO_LOW = "LevelComplete.TipBandTooLow";
    public const string BAND_TOO_HIGH = "LevelComplete.TipBandTooHigh";
    public const string BAND_MISSING = "LevelComplete.TipBandMissing";

    /// <summary>How far (as a share of the pot's height) a band may sit from the order's before the tip names it.</summary>
    public const float BAND_SHIFT = 0.05f;

    private const int SAMPLING = 4;

    /// <summary>The weakest stage of a pot: the lowest score among those that missed their star; null when none missed.</summary>
    public static StageResult? Weakest(IReadOnlyList<StageResult> results)
    {
        StageResult? weakest = null;
        foreach (var r in results)
            if (!r.Earned && (weakest is null || r.Score < weakest.Score))
                weakest = r;
        return weakest;
    }

    /// <summary>The tip's text key for a stage's result.</summary>
    public static string KeyFor(StageResult result) => result.Stage switch
    {
        MinigameTypes.BAKE => result.Firing == FiringResult.OVER ? OVER_FIRED : UNDER_FIRED,
        MinigameTypes.STAMP => STAMPS,
        MinigameTypes.MOULD => MOULD,
        _ => result.TipKey ?? PAINT,
    };

    /// <summary>
    /// The paint tip: for each band of the order (a glaze that covers part of the pot, not its base glaze), whether the
    /// player's coat of that glaze is missing, lower or higher than the order's. Rows run from the foot (0) to the rim.
    /// </summary>
    public static string PaintTip(Texture2D? painted, Texture2D? reference)
    {
        if (painted is null || reference is null || painted.Width == 0 || painted.Height == 0 || reference.Width == 0 || reference.Height == 0)
            return PAINT;
        var bands = Bands(reference);
        if (bands.Count == 0)
            return PAINT;
        string? worst = null;
        var worstShift = 0f;
        foreach (var (colour, centre, share) in bands)
        {
            var sum = 0f;
            var hits = 0;
            var samples = 0;
            for (var y = 0; y < painted.Height; y += SAMPLING)
            {
                var v = (y + 0.5f) / painted.Height;
                for (var x = 0; x < painted.Width; x += SAMPLING)
                {
                    samples++;
                    if (PaintMinigame.DeltaE(painted.Pixels[y * painted.Width + x], colour) < PaintMinigame.MISS_DELTA_E)
                    {
                        sum += v;
                        hits++;
                    }
                }
            }
            if (hits < share * samples * 0.3f)
                return BAND_MISSING;
            var shift = sum / hits - centre;
            if (Math.Abs(shift) > BAND_SHIFT && Math.Abs(shift) > Math.Abs(worstShift))
            {
                worstShift = shift;
                worst = shift < 0f ? BAND_TOO_LOW : BAND_TOO_HIGH;
            }
        }
        return worst ?? PAINT;
    }

    /// <summary>The order's bands: each glaze but the base one (the commonest) and bare bisque, with its mean height and its share of the rows.</summary>
    private static List<(Color colour, float centre, float share)> Bands(Texture2D reference)
    {
        var rows = new List<(Color colour, float sum, int count)>();
        for (var y = 0; y < reference.Height; y++)
        {
            var c = reference.Pixels[y * reference.Width];
            var v = (y + 0.5f) / reference.Height;
            var i = rows.FindIndex(r => PaintMinigame.DeltaE(r.colour, c) < 1f);
            if (i < 0)
                rows.Add((c, v, 1));
            else
                rows[i] = (rows[i].colour, rows[i].sum + v, rows[i].count + 1);
        }
        var glazes = rows.Where(r => PaintMinigame.DeltaE(r.colour, FiredVase.BISQUE) >= 1f).ToList();
        if (glazes.Count < 2)
            return [];
        var baseGlaze = glazes.MaxBy(r => r.count);
        return [.. glazes.Where(r => r != baseGlaze).Select(r => (r.colour, r.sum / r.count, (float)r.count / reference.Height))];
    }
}
