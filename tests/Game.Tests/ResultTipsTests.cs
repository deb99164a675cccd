/*
 * Checks the tips shown with a result: a paint tip chosen by comparing the painted pot's band with
 * the reference pot's, and the choice of which stage's tip to show.
 */
using Platform.Rendering;

public class ResultTipsTests
{
    private const int N = 64;

    /// <summary>A pot in cream with a navy band over the given rows (0 the foot); no band when from is negative.</summary>
    private static Texture2D Pot(int from, int to)
    {
        var tex = new Texture2D(N, N);
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
                tex.Pixels[y * N + x] = y >= from && y < to ? PotDesigns.GLAZE_NAVY : PotDesigns.GLAZE_CREAM;
        return tex;
    }

    [Theory]
    [InlineData(40, 50, ResultTips.PAINT)]
    [InlineData(20, 30, ResultTips.BAND_TOO_LOW)]
    [InlineData(52, 62, ResultTips.BAND_TOO_HIGH)]
    [InlineData(-1, -1, ResultTips.BAND_MISSING)]
    public void The_paint_tip_says_which_way_the_band_is_off(int from, int to, string tip) =>
        Assert.Equal(tip, ResultTips.PaintTip(Pot(from, to), Pot(40, 50)));

    [Fact]
    public void The_tip_is_on_the_weakest_stage_that_missed_its_star()
    {
        StageResult[] results =
        [
            new(MinigameTypes.MOULD, false, 0.8f),
            new(MinigameTypes.STAMP, true, 1f, 2, 2),
            new(MinigameTypes.BAKE, false, 0.4f, Firing: FiringResult.OVER),
            new(MinigameTypes.PAINT, false, 0.6f, TipKey: ResultTips.BAND_TOO_LOW),
        ];
        // MOULD at 0.8, BAKE at 0.4 and PAINT at 0.6 missed their star, so the lowest, BAKE, wins;
        // STAMP has its star and does not compete.
        var weakest = ResultTips.Weakest(results)!;
        Assert.Equal(MinigameTypes.BAKE, weakest.Stage);
        Assert.Equal(ResultTips.OVER_FIRED, ResultTips.KeyFor(weakest));
        Assert.Equal(ResultTips.BAND_TOO_LOW, ResultTips.KeyFor(results[3]));
        Assert.Null(ResultTips.Weakest([results[1]]));
    }
}
