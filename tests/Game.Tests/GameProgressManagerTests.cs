/*
 * Checks the arithmetic of level and stage progress by calling the manager directly, without
 * playing stages. Tests put a level and stage into the save data, call complete, start or fail,
 * and compare the current values, the saved ones and the recorded reports.
 */
using VMAnalytics;
using VMGameplay;

public class GameProgressManagerTests
{
    /// <summary>
    /// Writes the position into the save data under the manager's own keys, then hands out the
    /// shared instance.
    /// </summary>
    private static GameProgressManager Progress(GameFlowFixture game, int level, int stage)
    {
        game.SaveData.SetInt(GameProgressManager.LEVEL_KEY, null, level);
        game.SaveData.SetInt(GameProgressManager.STAGE_KEY, null, stage);
        return GameProgressManager.Instance!;
    }

    [Fact]
    public void A_fresh_install_starts_at_level_0_stage_0()
    {
        using var game = new GameFlowFixture();
        Assert.Equal((0, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
    }

    [Fact]
    public void Completing_the_last_stage_completes_the_level_and_reports_the_level_played()
    {
        using var game = new GameFlowFixture();
        var progress = Progress(game, 3, 3);
        var raised = 0;
        GameProgressManager.BasicDelegate onLevel = () => raised++;
        // The event is static and outlives the fixture, so the handler is removed in the finally
        // even when the check fails.
        GameProgressManager.LevelCompleted += onLevel;
        try
        {
            // The arguments are level size, score and stage number. From level 3, stage 3 of 4,
            // the step gives level 4, stage 0, while the report keeps level 3 and the passed stage
            // number 2.
            Assert.True(progress.CompleteStage(4, -1, 2));
        }
        finally
        {
            GameProgressManager.LevelCompleted -= onLevel;
        }
        Assert.Equal((4, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        // The default of -1 would show up here if either key had not been written.
        Assert.Equal((4, 0), (game.SaveData.GetInt(GameProgressManager.LEVEL_KEY, null, -1), game.SaveData.GetInt(GameProgressManager.STAGE_KEY, null, -1)));
        Assert.Equal(1, raised);
        Assert.Equal([(3, 2, AnalyticsHandler.ProgressState.COMPLETE, -1f)], game.Analytics.Progress);
    }

    [Fact]
    public void A_level_size_of_0_never_completes_a_level()
    {
        using var game = new GameFlowFixture();
        var progress = Progress(game, 0, 0);
        for (var i = 0; i < 10; i++)
            Assert.False(progress.CompleteStage(0, 5, -1));
        Assert.Equal((0, 10), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
        // The tenth report names stage 9: -1 stands for the current stage, and it is reported
        // before the step to 10.
        Assert.Equal(9, game.Analytics.Progress[^1].Stage);
    }

    [Fact]
    public void Failing_and_starting_change_nothing_and_a_negative_stage_number_stands_for_the_current_stage()
    {
        using var game = new GameFlowFixture();
        var progress = Progress(game, 2, 1);
        progress.StartStage(-1);
        progress.FailStage(7, 3);
        // The saved position stays at (2, 1), although the fail names stage 3. In the reports the
        // start's -1 becomes 1, and 7 is the fail's score.
        Assert.Equal((2, 1), (game.SaveData.GetInt(GameProgressManager.LEVEL_KEY, null, -1), game.SaveData.GetInt(GameProgressManager.STAGE_KEY, null, -1)));
        Assert.Equal(
            [(2, 1, AnalyticsHandler.ProgressState.START, 0f), (2, 3, AnalyticsHandler.ProgressState.FAIL, 7f)],
            game.Analytics.Progress);
    }
}
