/// <summary>The built-in player's mould bot (game/flow/AutoPlayerStages.cs) on each design, by touch alone.</summary>
public class MouldBotTests
{
    /// <summary>
    /// Cases carry the design's name, and the test looks the design up again by it.
    /// </summary>
    public static TheoryData<string> Designs() => [.. PotDesigns.ALL.Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(Designs))]
    public void A_player_dragging_the_hand_along_the_profile_copies_every_design_to_a_star(string design)
    {
        using var f = new PotteryFixture(PotDesigns.ALL.First(d => d.Name == design));
        f.AddPlayArea();
        var untouched = f.Clay.RateDepthMap(f.Customer.clayData.mouldComparisonImage);
        var bot = StageBotRunner.Run(touch => new MouldBot(touch).Carve(MouldBot.PASSES));
        f.Host.RunUntil(() => bot.IsDone, 20_000, "the mould bot");
        // The CPU copy of the clay is refreshed on the tenth frame, so the score waits for the
        // last strokes to arrive.
        f.Host.RunFrames(10);
        var score = f.Clay.RateDepthMap(f.Customer.clayData.mouldComparisonImage);
        Assert.True(score >= 0.9f, $"{design}: score {score}, untouched {untouched}");
        // Without this, a design close to the plain clay would pass with no carving done.
        Assert.True(untouched < 0.9f, $"{design}: the untouched clay already scores {untouched}");
    }
}
