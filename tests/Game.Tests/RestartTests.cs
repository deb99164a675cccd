/*
 * Checks what the player keeps when the game is closed and opened again: level and stage,
 * unclaimed coins, and progress after damage to the save files. Each test launches the game, plays
 * with Done presses, quits, and replaces Prefs.Current with preferences read afresh from the same
 * folder before it launches again. Without that step the new run would see values still held in
 * memory and prove nothing about the disk. Spoil damages a file between two runs, so it is called
 * after Quit and before the preferences are opened.
 */
using Platform.Backends.Headless;
using Platform.Storage;
using VMGameplay;
using VMUserInterface;

/// <summary>The whole game, SDK start-up included, keeps the player's place across a restart.</summary>
public sealed class RestartTests : LaunchFolderTests
{
    public RestartTests() : base("restart")
    {
    }

    private static HeadlessHost Launch()
    {
        var host = new HeadlessHost();
        SpinformGame.Launch();
        host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen, 60, "start screen");
        return host;
    }

    [Fact]
    public void Level_and_stage_survive_a_restart_in_the_same_data_folder()
    {
        var host = Launch();
        PlayToLevelComplete(host);
        // The level already counts as passed when its results screen appears, before the coins are
        // claimed.
        Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        host.Quit();

        Prefs.Current = Prefs.Open(m_folder);
        var second = Launch();
        Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        ((StartScreen)ScreenManager.Instance!.GetCurrentScreen()!).StartGame();
        second.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is GameScreen, 60, "game screen");
        var first = GameManager.Instance!.CurrentMinigame;
        GameplayEvents.SendDonePressed();
        // The stage must differ from the first and also exist, because an empty moment between two
        // stages would satisfy the first condition alone.
        second.RunUntil(() => GameManager.Instance!.CurrentMinigame != first && GameManager.Instance.CurrentMinigame is not null, 60, "second stage");
        Assert.Equal((1, 1), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        second.Quit();

        // A level interrupted mid-way starts again at its first stage, at the same level.
        Prefs.Current = Prefs.Open(m_folder);
        var third = Launch();
        // The second run got to stage 1, but only the level is carried over; the stage begins at 0
        // again.
        Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        third.Quit();
    }

    [Fact]
    public void Coins_of_a_level_left_on_its_results_screen_are_paid_once_at_the_next_start()
    {
        var host = Launch();
        PlayToLevelComplete(host);
        var earned = ((LevelCompleteScreen)ScreenManager.Instance!.GetCurrentScreen()!).MoneyEarned;
        Assert.True(earned > 0);
        // Coins reach the bank only on claiming or at the next start, so the balance is still zero
        // here.
        Assert.Equal(0, VMCore.SaveData.SimpleBank.Instance!.Money);
        host.Quit();

        Prefs.Current = Prefs.Open(m_folder);
        var second = Launch();
        Assert.Equal(earned, VMCore.SaveData.SimpleBank.Instance!.Money);
        // The pending amount is cleared once it has been paid; left in place, it would be paid
        // again at a later start.
        Assert.Equal(0, PendingReward.Coins);
        // Claiming the next level pays that level alone: the first level's coins are not paid twice.
        PlayToLevelComplete(second);
        var next = (LevelCompleteScreen)ScreenManager.Instance!.GetCurrentScreen()!;
        next.ResetGame();
        second.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is StartScreen, 600, "next start screen");
        // If the levels earned 50 and 70, the bank must hold 120; paying the first one twice would
        // give 170.
        Assert.Equal(earned + next.MoneyEarned, VMCore.SaveData.SimpleBank.Instance!.Money);
        second.Quit();

        // One more start after a claimed level must add nothing.
        Prefs.Current = Prefs.Open(m_folder);
        var third = Launch();
        Assert.Equal(earned + next.MoneyEarned, VMCore.SaveData.SimpleBank.Instance!.Money);
        third.Quit();
    }

    /// <summary>Starts the level from the start screen and presses Done through every stage to the level-complete screen.</summary>
    private static void PlayToLevelComplete(HeadlessHost host)
    {
        ((StartScreen)ScreenManager.Instance!.GetCurrentScreen()!).StartGame();
        host.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is GameScreen, 60, "game screen");
        while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
        {
            var current = GameManager.Instance!.CurrentMinigame;
            GameplayEvents.SendDonePressed();
            // Two ways out are needed: most presses lead to another stage, but the last one leads
            // to the results screen.
            host.RunUntil(() => GameManager.Instance!.CurrentMinigame != current || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen, 60, "next stage");
        }
    }

    /// <summary>
    /// Flips one bit in the middle byte and keeps the file's length, so only a check of the content
    /// can notice the damage. The file must exist and not be empty, or this throws.
    /// </summary>
    private void Spoil(string name)
    {
        var path = Path.Combine(m_folder, name);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x04;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_damaged_save_file_costs_at_most_the_last_flush_and_two_damaged_ones_still_let_the_game_start()
    {
        var host = Launch();
        PlayToLevelComplete(host);
        // Pausing and resuming the host stands for the player leaving the game and coming back,
        // and makes it save the finished level.
        host.Pause(true);
        host.Pause(false);
        // One more flush, so the generation before the newest holds the finished level too.
        Prefs.Current.SetInt("reliability_marker", 1);
        Prefs.Current.Save();
        host.Quit();

        Spoil(Prefs.FILE_NAME);
        Prefs.Current = Prefs.Open(m_folder);
        var second = Launch();
        // With the newest file damaged, the level must come from the previous one, which already
        // holds the finished level.
        Assert.Equal(1, GameProgressManager.CurrentLevel);
        second.Quit();

        Spoil(Prefs.FILE_NAME);
        Spoil(Prefs.PREVIOUS_FILE_NAME);
        Prefs.Current = Prefs.Open(m_folder);
        var third = Launch();
        // With both generations unreadable the game must still start, as for a new player.
        Assert.Equal((0, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        // Damaged files are set aside under their own names and not overwritten: one from the
        // first round and two from the second make three.
        Assert.Equal(3, Directory.GetFiles(m_folder, Prefs.BAD_FILE_NAME + "*").Length);
        third.Quit();
    }
}
