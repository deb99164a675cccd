using Platform.Backends.Headless;
using Platform.Storage;
using VMGameplay;
using VMUserInterface;

/// <summary>The whole game, SDK start-up included, keeps the player's place across a restart.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-restart-").FullName;

    public RestartTests()
    {
        DataFolder.Override = m_folder;
        Prefs.Current = Prefs.Open(m_folder);
    }

    public void Dispose()
    {
        DataFolder.Override = null;
        TestFolders.Delete(m_folder);
    }

    private static HeadlessHost Launch()
    {
        var host = new HeadlessHost();
        SpinformGame.Launch();
        host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen, 60, "start screen");
        return host;
    }

    [Fact]
    public void LevelAndStageSurviveARestartInTheSameDataFolder()
    {
        var host = Launch();
        ((StartScreen)ScreenManager.Instance!.GetCurrentScreen()!).StartGame();
        host.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is GameScreen, 60, "game screen");
        while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
        {
            var current = GameManager.Instance!.CurrentMinigame;
            GameplayEvents.SendDonePressed();
            host.RunUntil(() => GameManager.Instance!.CurrentMinigame != current || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen, 60, "next stage");
        }
        Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        host.Quit();

        Prefs.Current = Prefs.Open(m_folder);
        var second = Launch();
        Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        ((StartScreen)ScreenManager.Instance!.GetCurrentScreen()!).StartGame();
        second.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is GameScreen, 60, "game screen");
        var first = GameManager.Instance!.CurrentMinigame;
        GameplayEvents.SendDonePressed();
        second.RunUntil(() => GameManager.Instance!.CurrentMinigame != first && GameManager.Instance.CurrentMinigame is not null, 60, "second stage");
        Assert.Equal((1, 1), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        second.Quit();

        // A level interrupted mid-way starts again at its first stage, at the same level.
        Prefs.Current = Prefs.Open(m_folder);
        var third = Launch();
        Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        third.Quit();
    }
}
