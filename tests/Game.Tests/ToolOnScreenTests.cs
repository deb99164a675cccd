using System.Numerics;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;
using VMUserInterface;

/// <summary>
/// The hand and the brush in the real game: a press anywhere on the pot starts a drag of the tool, and however far
/// the drag goes past the edges, the tool's tip stays on screen.
/// </summary>
public sealed class ToolOnScreenTests : LaunchFolderTests
{
    public ToolOnScreenTests() : base("tool")
    {
    }

    [Theory]
    [InlineData("game", MinigameTypes.MOULD)]
    [InlineData("paint", MinigameTypes.PAINT)]
    public void A_drag_from_the_pot_moves_the_tool_and_past_any_edge_leaves_its_tip_on_screen(string show, MinigameTypes stage)
    {
        var host = new HeadlessHost(540, 960);
        try
        {
            SpinformGame.Launch();
            DevShow.Open(show);
            host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is GameScreen
                && GameManager.Instance!.CurrentMinigame is { } m && m.Data.minigameType == stage, 3000, stage.ToString());
            // The photo's first look and the camera's move into the working view are over.
            host.RunSeconds(4f);
            var pot = StageLayout.PotScreenRect()!.Value;
            var area = UILayout.AreaRect;
            // Anywhere on the pot a press lands on the play area, so the drag moves the tool, not a button.
            for (var fx = 0.05f; fx < 1f; fx += 0.3f)
                for (var fy = 0.05f; fy < 1f; fy += 0.3f)
                {
                    var at = new Vector2(pot.X + pot.Width * fx, pot.Y + pot.Height * fy);
                    Assert.True(UILayout.HitTest(at)?.GetComponent<TouchArea>() is not null, $"a press at {at} on the pot hits {UILayout.HitTest(at)?.Name}");
                }
            foreach (var target in new Vector2[] { new(area.XMax * 2f, pot.Center.Y), new(area.XMax * 2f, area.YMax * 2f), new(pot.Center.X, -area.YMax),
                         new(area.XMax * 1.5f, -area.YMax) })
            {
                host.Press(pot.Center);
                host.Frame();
                host.DragTo(target, 60);
                host.RunFrames(30);
                var tip = StageLayout.ScreenPoint(LayoutWalker.ToolTip()!.Value)!.Value;
                host.Release();
                host.RunFrames(5);
                Assert.True(area.Contains(tip), $"dragged to {target}, the {stage} tool's tip is at {tip}, off the {area.Width} x {area.Height} screen");
            }
        }
        finally
        {
            host.Quit();
        }
    }
}
