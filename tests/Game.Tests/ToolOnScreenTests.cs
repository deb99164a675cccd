using System.Numerics;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;
using VMUserInterface;

/// <summary>The hand and the brush in the real game: however far a drag goes past the edges, the tool's tip stays on screen.</summary>
public sealed class ToolOnScreenTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-tool-").FullName;

    public ToolOnScreenTests()
    {
        DataFolder.Override = m_folder;
        Prefs.Current = Prefs.Open(m_folder);
    }

    public void Dispose()
    {
        DataFolder.Override = null;
        // A cache or analytics write of the quitting game may still be landing in the folder.
        for (var attempt = 0; attempt < 20 && Directory.Exists(m_folder); attempt++)
        {
            try
            {
                Directory.Delete(m_folder, true);
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
        }
    }

    [Theory]
    [InlineData("game", MinigameTypes.MOULD)]
    [InlineData("paint", MinigameTypes.PAINT)]
    public void A_drag_past_any_edge_leaves_the_tip_on_screen(string show, MinigameTypes stage)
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
