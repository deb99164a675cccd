/*
 * Plays levels of scripted stages through GameFlowFixture and checks what a finished, missed or
 * interrupted stage does to stars, money, progress, analytics and the camera. A test hands levels
 * to StartGame, decides through the static ScriptedMinigame.Targets which stages count as met,
 * then plays on with PlayLevel or stage by stage. Results are read from the level-complete screen
 * and from the game's static progress and manager instances, so each fixture is disposed at the
 * end of its test. The last test runs on a bare host with no level started.
 */
using VMAnalytics;
using VMGameplay;
using VMUserInterface;
using static MinigameTypes;

public class GameManagerTests
{
    private static readonly MinigameTypes[] FOUR = [MOULD, STAMP, BAKE, PAINT];
    private static readonly MinigameTypes[] THREE = [MOULD, BAKE, PAINT];
    private static readonly MinigameTypes[] TWO = [BAKE, PAINT];

    /// <summary>
    /// Columns are the case name, the level's stages, the met targets, surprise-me and the expected
    /// stars. The rows fit three stars less one for each missed stage of the level, never below
    /// zero: three stages with only BAKE met miss two and give 1, two stages with only BAKE met
    /// miss one and give 2. Surprise-me gives 3 even with nothing met.
    /// </summary>
    public static TheoryData<string, MinigameTypes[], MinigameTypes[], bool, int> StarCases => new()
    {
        { "four stages, mould and paint met, fired well", FOUR, [MOULD, BAKE, PAINT], false, 2 },
        { "four stages, all met", FOUR, [MOULD, STAMP, BAKE, PAINT], false, 3 },
        { "four stages, all met but the firing", FOUR, [MOULD, STAMP, PAINT], false, 2 },
        { "four stages, none met", FOUR, [], false, 0 },
        { "three stages, fired well", THREE, [BAKE], false, 1 },
        { "three stages, paint met, fired well", THREE, [BAKE, PAINT], false, 2 },
        { "two stages, fired well", TWO, [BAKE], false, 2 },
        { "surprise-me, none met", FOUR, [], true, 3 },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void Stars_of_a_pot_count_the_met_targets_against_the_level_size(string name, MinigameTypes[] stages, MinigameTypes[] met, bool surpriseMe, int stars)
    {
        using var game = new GameFlowFixture();
        var customers = SpinformGame.Customers();
        customers[0].isSurpriseMe = surpriseMe;
        // The second level gives progress somewhere to go, which the (1, 0) check below relies on.
        game.StartGame(GameFlowFixture.Levels(stages, FOUR), customers);
        // Writes all four types, met or not, because the table is static. A type outside the
        // level's stages, such as STAMP in a three-stage row, is set to missed too and must not
        // cost a star.
        foreach (var type in FOUR)
            ScriptedMinigame.Targets[type] = met.Contains(type);

        var screen = game.PlayLevel();

        Assert.Equal(stars, screen.StarsReceived);
        Assert.Equal(stars, GameManager.Instance!.starsReceived);
        // The pay is the same in every row, so neither stars nor surprise-me may change what the
        // first pot earns.
        Assert.Equal(CustomerManager.BASE_EARNINGS, screen.MoneyEarned);
        Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        Assert.Equal(1, game.Stats.GetTotalNumberOfPlays());
    }

    [Fact]
    public void A_missed_target_moves_on_with_a_fail_report_in_the_middle_and_at_the_end()
    {
        using var game = new GameFlowFixture();
        game.StartGame(GameFlowFixture.Levels(FOUR, FOUR));
        ScriptedMinigame.Targets[STAMP] = false;
        ScriptedMinigame.Targets[PAINT] = false;

        var screen = game.PlayLevel();

        Assert.Equal(1, screen.StarsReceived);
        Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        var s = AnalyticsHandler.ProgressState.START;
        var c = AnalyticsHandler.ProgressState.COMPLETE;
        var f = AnalyticsHandler.ProgressState.FAIL;
        // Each entry is level, stage, state and value, with level and stage counted from zero. A
        // start carries 0 and an ending -1, whether met or missed. The last stage reports FAIL as
        // well, yet the level still ends and progress moves to (1, 0).
        Assert.Equal(
            [(0, 0, s, 0f), (0, 0, c, -1f), (0, 1, s, 0f), (0, 1, f, -1f), (0, 2, s, 0f), (0, 2, c, -1f), (0, 3, s, 0f), (0, 3, f, -1f)],
            game.Analytics.Progress);
    }

    [Fact]
    public void A_level_interrupted_mid_way_resumes_at_its_first_stage_on_the_same_level()
    {
        var folder = Directory.CreateTempSubdirectory("spinform-flow-").FullName;
        // The inner block disposes the first game before the second starts on the same folder, so
        // the second can only go by what was saved.
        using (var first = new GameFlowFixture(folder))
        {
            first.StartGame(GameFlowFixture.Levels(FOUR, FOUR, FOUR));
            first.PlayLevel().ResetGame();
            first.WaitForScreen<StartScreen>().StartGame();
            first.FinishStage();
            first.FinishStage();
            // Two finished stages put progress at stage index 2 of the second level, so the save
            // below is taken in the middle of a level.
            Assert.Equal((1, 2), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
            first.SaveData.Save();
        }
        try
        {
            using var second = new GameFlowFixture(folder);
            second.StartGame(GameFlowFixture.Levels(FOUR, FOUR, FOUR));
            // The level index survives the restart but the stage index falls back from 2 to 0. The
            // scenario key and the running minigame must agree with that.
            Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
            Assert.Equal("l1s0", LevelManager.Instance!.LoadedScenarioKey);
            Assert.Equal(MOULD, GameManager.Instance!.CurrentMinigame!.Data.minigameType);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_second_done_press_on_the_same_stage_is_ignored()
    {
        using var game = new GameFlowFixture();
        game.StartGame(GameFlowFixture.Levels(FOUR, FOUR));
        game.WaitForScreen<StartScreen>().StartGame();

        // No frame runs between the two presses, so both reach the stage that is still MOULD.
        // Counting both would leave progress at 2 instead of 1.
        GameplayEvents.SendDonePressed();
        GameplayEvents.SendDonePressed();
        game.Host.RunFrames(5);

        Assert.Equal(1, GameProgressManager.CurrentStage);
        Assert.Equal(STAMP, GameManager.Instance!.CurrentMinigame!.Data.minigameType);
    }

    [Fact]
    public void Start_game_switches_to_the_working_view_of_the_clay_size_and_the_hard_reset_back_to_the_start_view()
    {
        using var game = new GameFlowFixture();
        var customers = SpinformGame.Customers();
        // Set before StartGame, since the working camera is chosen from this customer's clay size.
        customers[0].clayData.claySize = ClayCylinder.ClaySize.LARGE;
        game.StartGame(GameFlowFixture.Levels([MOULD], [MOULD]), customers);
        Assert.Equal(CameraManager.CameraType.START, CameraManager.Instance!.EnabledCamera);

        game.WaitForScreen<StartScreen>().StartGame();
        Assert.Equal(CameraManager.CameraType.GAMEPLAY_LARGE, CameraManager.Instance!.EnabledCamera);

        // The level has a single stage, so finishing it leads straight to the level-complete
        // screen.
        game.FinishStage();
        Assert.IsType<LevelCompleteScreen>(ScreenManager.Instance!.GetCurrentScreen());
        ((LevelCompleteScreen)ScreenManager.Instance!.GetCurrentScreen()!).ResetGame();
        game.WaitForScreen<StartScreen>();
        Assert.Equal(CameraManager.CameraType.START, CameraManager.Instance!.EnabledCamera);
        Assert.Equal(0, GameManager.Instance!.starsReceived);
        // One completed pot raises the pay for the next by one step, and the reset that clears the
        // stars must keep that raise.
        Assert.Equal(CustomerManager.BASE_EARNINGS + CustomerManager.INCREASE_EARNINGS_BY, CustomerManager.Instance!.earningsForPot);
    }

    [Fact]
    public void Unloading_before_any_stage_was_loaded_does_not_call_back()
    {
        var host = new Platform.Backends.Headless.HeadlessHost();
        var called = false;
        LevelManager.Instance!.UnloadLastStage(() => called = true);
        // Three frames give a deferred callback time to arrive, so the check shows it was dropped
        // and not just late.
        host.RunFrames(3);
        Assert.False(called);
        host.Quit();
    }
}
