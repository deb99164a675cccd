using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

/// <summary>Every generated order is reachable: the built-in player earns its stars on each.</summary>
public class GeneratedOrderPlayTests
{
    private const int ORDERS = 200;
    private const int SLICE = 25;

    /// <summary>The mould and paint stages' star thresholds.</summary>
    private const float STAR_SCORE = 0.9f;

    /// <summary>A score this close to the star is a near miss a player would correct; below it an order is out of reach.</summary>
    private const float NEAR_MISS = 0.8f;

    private static readonly Color s_lastHandGlaze = PotDesigns.ALL.First(d => d.Name == "Moon jar").BaseGlaze;

    /// <summary>
    /// The slices this process plays. The engine is process-wide, so the table spreads over cores as processes:
    /// SPINFORM_ORDERS_SHARD=i/n plays every n-th slice from the i-th (.ci/run starts one process a shard);
    /// without it one process plays them all.
    /// </summary>
    public static IEnumerable<object[]> Slices()
    {
        var (shard, shards) = Shard(Environment.GetEnvironmentVariable("SPINFORM_ORDERS_SHARD"));
        for (int first = 0; first < ORDERS; first += SLICE)
        {
            if (first / SLICE % shards == shard)
                yield return [first];
        }
    }

    private static (int shard, int shards) Shard(string? text)
    {
        string[] parts = (text ?? "").Split('/');
        return parts.Length == 2 && int.TryParse(parts[0], out int i) && int.TryParse(parts[1], out int n) && n > 0 && i >= 0 && i < n
            ? (i, n)
            : (0, 1);
    }

    /// <summary>
    /// The built-in player's bots on each generated order of one slice, stage by stage on one pot: the mould bot carves
    /// the profile, the vase is fired from what it carved, the paint bot paints the bands. The stamp stage's star is one
    /// press of each ordered shape, which every order allows (every shape has its button), and the kiln's comes with
    /// holding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slices))]
    public void The_built_in_player_earns_two_stars_on_every_generated_order_and_three_on_most(int first)
    {
        var results = Enumerable.Range(first, SLICE).Select(k => (k, score: PlayMouldAndPaint(GeneratedOrders.Design(k, s_lastHandGlaze)))).ToList();
        string Line((int k, (float mould, float paint) s) r) => $"order {r.k}: mould {r.s.mould:0.000} paint {r.s.paint:0.000}";

        // No order is out of reach: at worst one of the two scored stages falls just short of its star.
        var far = results.Where(r => r.score.mould < NEAR_MISS || r.score.paint < NEAR_MISS || (r.score.mould < STAR_SCORE && r.score.paint <= STAR_SCORE)).ToList();
        Assert.True(far.Count == 0, "out of reach:\n" + string.Join("\n", far.Select(Line)));
        // Stamps and the kiln (let go in its zone, as the bot does) give their stars to any player; three stars need both scored stages' too.
        var three = results.Count(r => r.score.mould >= STAR_SCORE && r.score.paint > STAR_SCORE);
        Assert.True(three >= SLICE * 9 / 10, $"three stars on only {three} of orders {first} to {first + SLICE - 1}:\n" + string.Join("\n", results.Select(Line)));
    }

    private static (float mould, float paint) PlayMouldAndPaint(PotDesigns.Design design)
    {
        using var f = new PotteryFixture(design);
        f.AddPlayArea();
        var carve = StageBotRunner.Run(touch => new MouldBot(touch).Carve(MouldBot.PASSES));
        f.Host.RunUntil(() => carve.IsDone, 20_000, "the mould bot");
        f.Host.RunFrames(10);
        var mould = f.Clay.RateDepthMap(f.Customer.clayData.mouldComparisonImage);

        // The mould stage ends: its play area and hand go, the kiln fires what was carved.
        GameObject.Destroy(f.Canvas.GameObject);
        f.Hand.GameObject.SetActive(false);
        f.Customers.GenerateMesh();
        f.Customers.SwapRezo();
        f.Host.RunFrames(1);
        var (stage, brush) = PaintStageRig.Open(f.Host, 1.3f);
        var paintBot = StageBotRunner.Run(touch => new PaintBot(touch, brush, f.Clay.Height).PaintBands(f.Customer.clayData.paintComparisonImage!, PaintBot.SwatchOf));
        f.Host.RunUntil(() => paintBot.IsDone, 120_000, "the paint bot");
        UILayout.FindButton("DoneButton")!.Press();
        return (mould, stage.LastScore ?? 0f);
    }
}
