using Platform.Scenes;
using Platform.UI;

/// <summary>The built-in player's paint bot (game/flow/AutoPlayerStages.cs): it reads a design's bands and paints them with the swatches and the largest brush, by touch alone.</summary>
public class PaintBotTests
{
    [Theory]
    [InlineData("Tumbler")]
    [InlineData("Bud vase")]
    [InlineData("Urn")]
    [InlineData("Bowl")]
    [InlineData("Moon jar")]
    public void ABotPaintingTheDesignEarnsTheStar(string design)
    {
        var order = PotDesigns.Build(PotDesigns.ALL.First(d => d.Name == design));
        var reference = order.paintComparisonImage!;
        using var pot = new StageFixture(wheelSpeed: 1.3f, order: order);
        pot.FireVase();
        GameScreens.RegisterTemplates();
        var stageObject = new GameObject("PaintStage");
        stageObject.SetActive(false);
        var stage = stageObject.AddComponent<PaintMinigame>();
        PaintScene.Build(stageObject.Transform);
        var brush = stageObject.GetComponentInChildren<PaintingControls>(true)!;
        stageObject.GetComponent<Rotator>()!.m_paintRotationSpeed = pot.WheelSpeed;
        stageObject.SetActive(true);
        // A stage opened on its own puts up the start screen, which would take every touch.
        VMUserInterface.ScreenManager.Instance!.PopScreen();
        var canvas = Canvas.Create("PaintCanvas", 5);
        var group = new ObjectTemplate("PaintUI", PaintScene.BuildToolGroup).Instantiate(canvas.Transform).GetComponent<PaintUIGroup>()!;
        group.GameObject.SetActive(true);
        group.Show();
        pot.Host.RunSeconds(0.7f);
        var bare = stage.GetPercentageImageCorrect();

        var bot = StageBotRunner.Run(touch => new PaintBot(touch, brush, pot.Height).PaintBands(reference, PaintScene.Glazes.ALL));
        pot.Host.RunUntil(() => bot.IsDone, 60_000, "the paint bot");

        UILayout.FindButton("DoneButton")!.Press();
        Assert.True(stage.LastScore > 0.9f && stage.LastScore > bare + 0.04f, $"painted vase scores {stage.LastScore}, bare {bare}");
        Assert.True(stage.LastStar);
        Assert.True(stage.Completed);
    }
}
