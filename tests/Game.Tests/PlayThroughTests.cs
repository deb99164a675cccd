/*
 * Plays the first level of the real game from the start screen to the claim button and on into the
 * second level. At each stage it checks progress, the scenario key and the loaded scene, then
 * presses Done without touching the pot, so the level ends with no stars and the base pay. A
 * handler on a static event records the order in which the minigames are shown.
 */
using Platform.Rendering;
using VMGameplay;
using VMUserInterface;

public class PlayThroughTests
{
    [Fact]
    public void Level_0_plays_from_the_start_screen_through_every_stage_into_level_1()
    {
        using var game = new GameFlowFixture();
        SpinformGame.Start();
        var shown = new List<MinigameTypes>();
        GameplayEvents.MinigameDelegate onShow = shown.Add;
        GameplayEvents.ShowMinigameUI += onShow;
        try
        {
            var start = game.WaitForScreen<StartScreen>();
            Assert.Equal("l0s0", LevelManager.Instance!.LoadedScenarioKey);
            Assert.Equal(1f / GameManager.DEFAULT_FIXED_UPDATE_RATE, Platform.Core.Time.FixedDeltaTime, 6);
            Assert.NotNull(CameraRig.Main);

            game.TapButton("PlayButton");
            var gameScreen = game.WaitForScreen<GameScreen>();
            var stageNames = SpinformGame.LevelList().levels[0].scenes.Select(s => s.GetName()).ToArray();
            for (var stage = 0; stage < stageNames.Length; stage++)
            {
                Assert.Equal((0, stage), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
                Assert.Equal($"l0s{stage}", LevelManager.Instance!.LoadedScenarioKey);
                Assert.True(game.Host.Engine.Scenes.IsLoaded(stageNames[stage]));
                // Kept so that the wait below can tell when another minigame has taken this one's
                // place.
                var current = GameManager.Instance!.CurrentMinigame;
                // The mould and stamp tool groups offer Done only after a touch through the SDK's input gate.
                if (Platform.UI.UILayout.FindButton("DoneButton") is { } done)
                    game.TapOn(done.GameObject);
                else
                    GameplayEvents.SendDonePressed();
                // The last stage has no following minigame to wait for, so the level complete
                // screen also ends the wait.
                game.Host.RunUntil(() => GameManager.Instance!.CurrentMinigame != current || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen,
                    30, $"end of stage {stage}");
                // A stage's scene must be gone once the next is up. The last one is left out here,
                // and is checked after the claim has led into level 1.
                if (stage < stageNames.Length - 1)
                    Assert.False(game.Host.Engine.Scenes.IsLoaded(stageNames[stage]));
            }
            Assert.Equal([MinigameTypes.MOULD, MinigameTypes.STAMP, MinigameTypes.BAKE, MinigameTypes.PAINT], shown);

            var complete = game.WaitForScreen<LevelCompleteScreen>();
            // Progress has already moved to the next level while the complete screen is up, before
            // the reward is claimed.
            Assert.Equal((1, 0), (GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage));
            // Nothing carved, stamped or painted: no stage meets its target.
            Assert.Equal(0, complete.StarsReceived);
            Assert.Equal(CustomerManager.BASE_EARNINGS, complete.MoneyEarned);

            game.TapButton("ClaimButton");
            game.WaitForScreen<StartScreen>();
            // The key alone could change before the new stage is ready, so the wait also asks for
            // a current minigame that is not completed.
            game.Host.RunUntil(() => LevelManager.Instance!.LoadedScenarioKey == "l1s0" && GameManager.Instance!.CurrentMinigame is { Completed: false }, 30, "level 1");
            Assert.Equal(MinigameTypes.MOULD, GameManager.Instance!.CurrentMinigame!.Data.minigameType);
            Assert.Equal(CustomerManager.BASE_EARNINGS + CustomerManager.INCREASE_EARNINGS_BY, CustomerManager.Instance!.earningsForPot);
            // A count of one shows that the game and level complete screens did not stay stacked
            // under the start screen.
            Assert.Equal(1, ScreenManager.Instance!.GetScreenStackCount());
            Assert.False(game.Host.Engine.Scenes.IsLoaded(StageScenes.PAINT));
            Assert.Equal(1, game.Stats.GetTotalNumberOfPlays());
        }
        finally
        {
            // The event is static, so a handler left on it would go on recording in later tests,
            // even after a failed assertion here.
            GameplayEvents.ShowMinigameUI -= onShow;
        }
    }
}
