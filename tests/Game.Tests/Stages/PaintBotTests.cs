using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The paint star against the built-in player's paint bot (game/flow/AutoPlayerStages.cs), which paints a design's
/// bands by touch alone: with the right glazes it earns the star on every design; with one glaze swapped for the
/// palette's closest look-alike it does not.
/// </summary>
public class PaintBotTests
{
    /// <summary>The other swatch whose colour is nearest in colour distance.</summary>
    private static int LookAlike(int swatch) =>
        Enumerable.Range(0, PaintScene.Glazes.ALL.Length).Where(i => i != swatch)
            .MinBy(i => PaintMinigame.DeltaE(PaintScene.Glazes.ALL[i], PaintScene.Glazes.ALL[swatch]));

    /// <summary>Every design with the right glazes (−1), and with each of its glazes swapped in turn.</summary>
    public static TheoryData<string, int> Cases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var design in PotDesigns.ALL)
        {
            cases.Add(design.Name, -1);
            foreach (var colour in PaintBot.Bands(PotDesigns.PaintReference(design)).Select(b => b.Colour).Distinct())
                cases.Add(design.Name, PaintBot.SwatchOf(colour));
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_right_glazes_earn_the_star_and_a_glaze_swapped_for_its_look_alike_misses_it(string design, int swapped)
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

        int Swatch(Color c) => PaintBot.SwatchOf(c) is var s && s == swapped ? LookAlike(s) : s;
        var bot = StageBotRunner.Run(touch => new PaintBot(touch, brush, pot.Height).PaintBands(reference, Swatch));
        pot.Host.RunUntil(() => bot.IsDone, 120_000, "the paint bot");

        UILayout.FindButton("DoneButton")!.Press();
        var right = swapped < 0;
        Assert.True(right ? stage.LastScore > 0.93f && stage.LastScore > bare + 0.1f : stage.LastScore < 0.9f,
            $"{design} with swatch {swapped} swapped scores {stage.LastScore}, bare {bare}");
        Assert.Equal(right, stage.LastStar);
        Assert.True(stage.Completed);
    }
}
