using Platform.Rendering;

/// <summary>Fired clay left bare must never earn the paint star: every design needs its glaze put on.</summary>
public class BarePaintTests
{
    public static TheoryData<string> CustomerDesigns() => [.. CustomerRecords.All().Select(c => c.name)];

    [Theory]
    [MemberData(nameof(CustomerDesigns))]
    public void An_unpainted_vase_scores_under_the_star(string customerName)
    {
        var customer = CustomerRecords.All().First(c => c.name == customerName);
        var bare = new Texture2D(PotDesigns.PAINT_SIZE, PotDesigns.PAINT_SIZE, FiredVase.BISQUE);
        var score = PaintMinigame.Score(bare, customer.clayData.paintComparisonImage);
        Assert.True(score < 0.9f, $"{customerName} scores {score} unpainted");
    }
}
