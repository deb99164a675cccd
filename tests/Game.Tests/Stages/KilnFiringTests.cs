/*
 * Pins down the arithmetic that turns a pointer position into a firing result and a score, then
 * checks that the paint score allows for the ground a bad firing leaves. It needs no host, since
 * it works on numbers and textures alone.
 */
using Platform.Rendering;

public class KilnFiringTests
{
    /// <summary>
    /// Centre 0.8 and width 0.16 give a zone from 0.72 to 0.88, both edges included.
    /// </summary>
    private static readonly KilnZone ZONE = KilnFiring.ZoneOf(0.8f, 0.16f);

    [Theory]
    [InlineData(0f, FiringResult.UNDER, 0f)]
    [InlineData(0.57f, FiringResult.UNDER, 0.5f)]
    [InlineData(0.72f, FiringResult.GOOD, 1f)]
    [InlineData(0.88f, FiringResult.GOOD, 1f)]
    [InlineData(0.94f, FiringResult.OVER, 0.8f)]
    [InlineData(1f, FiringResult.OVER, 0.6f)]
    public void The_zone_judges_and_scores_the_firing(float position, FiringResult result, float score)
    {
        Assert.Equal(result, KilnFiring.Judge(position, ZONE));
        // Outside the zone the score falls in a line over 0.3: at 0.94 it is 0.06 past the end, so
        // 1 − 0.06 / 0.3 = 0.8. It stops at 0, as position 0 shows.
        Assert.Equal(score, KilnFiring.Score(position, ZONE, 0.3f), 2);
    }

    [Fact]
    public void A_zone_never_leaves_the_sweep()
    {
        // 0.95 ± 0.15 would reach 1.1; the end is cut to 1 and the start stays at 0.8, so the zone
        // narrows instead of shifting.
        Assert.Equal(0.8f, KilnFiring.ZoneOf(0.95f, 0.3f).Start, 4);
        Assert.Equal(1f, KilnFiring.ZoneOf(0.95f, 0.3f).End);
        Assert.Equal(0f, KilnFiring.ZoneOf(0.05f, 0.3f).Start);
    }

    [Theory]
    [InlineData(FiringResult.UNDER)]
    [InlineData(FiringResult.OVER)]
    public void A_bad_firing_costs_its_own_star_but_not_the_colours_too(FiringResult firing)
    {
        // An unpainted pot of this firing against an order that shows bare bisque with a navy band.
        const int n = 64;
        var painted = new Texture2D(n, n);
        var reference = new Texture2D(n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var band = y >= 20 && y < 40;
                reference.Pixels[y * n + x] = band ? PotDesigns.GLAZE_NAVY : FiredVase.BISQUE;
                painted.Pixels[y * n + x] = band ? PotDesigns.GLAZE_NAVY : KilnFiring.GroundAt(firing, x, y, n, n);
            }
        Assert.Equal(1f, PaintMinigame.Score(painted, reference, firing), 3);
        // Judged as a good firing, the same bare ground counts as wrong colour over more than half
        // the pot.
        Assert.True(PaintMinigame.Score(painted, reference, FiringResult.GOOD) < 0.8f);
    }
}
