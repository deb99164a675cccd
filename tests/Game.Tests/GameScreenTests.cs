/*
 * Opens the in-game screen and drives it with the gameplay events a stage sends, checking tool
 * groups, the hint text, the photo and the level pips. Most tests build only the screen on a
 * UIHost through Open, then let host time pass and look at active objects or painted texts. The
 * short-level test starts a full game flow instead, because the number of pips depends on the
 * level being played. Tests that replace shared state, such as templates or the log sink, put it
 * back in a finally block.
 */
using Platform.Scenes;
using Platform.UI;
using VMGameplay;

// Replaces real templates in the process's one template catalogue.
[Collection(ProcessEnvironment.NAME)]
public class GameScreenTests
{
    /// <summary>A stage's tool group as a stage would register it, counting the calls it gets.</summary>
    private sealed class CountingGroup : UIGroup
    {
        public int Setups;

        public override void Setup()
        {
            Setups++;
            base.Setup();
        }
    }

    /// <summary>
    /// Builds the screen from its registered template under the SDK canvas and runs one frame
    /// before handing it over. Templates a test wants in the slots must therefore be registered
    /// before this call.
    /// </summary>
    private static GameScreen Open(UIHost ui)
    {
        var path = VMUserInterface.GameScreenManager.GetScreenDir(VMUserInterface.GameScreenManager.ScreenID.GAME_SCREEN);
        var screen = TemplateStore.Instantiate(path, ui.SdkCanvas.Transform)!.GetComponent<GameScreen>()!;
        ui.Host.Frame();
        return screen;
    }

    [Fact]
    public void A_registered_tool_group_takes_its_stage_slot_and_only_the_running_stage_group_is_shown()
    {
        using var ui = new UIHost();
        var path = GameScreen.ToolGroupPath(MinigameTypes.BAKE);
        // The stages register their groups in a shared store; the paint group is set aside to see an empty slot.
        var paintPath = GameScreen.ToolGroupPath(MinigameTypes.PAINT);
        // Kept so the finally block can put it back. It is null when no paint group was
        // registered, and then nothing is restored.
        var paint = TemplateStore.Find(paintPath);
        TemplateStore.Unregister(paintPath);
        TemplateStore.Register(path, go =>
        {
            go.AddComponent<RectTransform>().Stretch();
            go.AddComponent<CountingGroup>();
        });
        try
        {
            var screen = Open(ui);
            // IsType demands the exact class, so this shows the registered template filled the
            // slot and not the plain UIGroup that an empty slot gets below.
            var bake = Assert.IsType<CountingGroup>(screen.UIGroups[(int)MinigameTypes.BAKE]);
            Assert.Equal(1, bake.Setups);
            // Every group starts hidden, and only a show event turns one on.
            Assert.All(screen.UIGroups, g => Assert.False(g!.GameObject.ActiveSelf));
            Assert.IsType<UIGroup>(screen.UIGroups[(int)MinigameTypes.PAINT]);

            // PAINT is shown first so that the switch to BAKE also has to hide a group that was
            // visible.
            GameplayEvents.SendShowMinigameUI(MinigameTypes.PAINT);
            Assert.True(screen.UIGroups[(int)MinigameTypes.PAINT]!.GameObject.ActiveSelf);
            GameplayEvents.SendShowMinigameUI(MinigameTypes.BAKE);

            Assert.Same(bake, screen.ActiveUIGroup);
            // The array is indexed by minigame type, and BAKE sits at index 2.
            Assert.Equal([false, false, true, false], screen.UIGroups.Select(g => g!.GameObject.ActiveSelf));
            Assert.Null(UILayout.FindButton("DoneButton"));
        }
        finally
        {
            TemplateStore.Unregister(path);
            if (paint is not null)
                TemplateStore.Register(paintPath, paint);
        }
    }

    [Fact]
    public void The_hint_shows_its_text_and_hides_again_when_its_animation_ends()
    {
        using var ui = new UIHost();
        var screen = Open(ui);
        GameplayEvents.SendShowFTUEText("Shape the clay");
        // One second in, the hint is still painted. Three seconds later its animation has ended
        // and its object is inactive.
        ui.Host.RunSeconds(1f);
        Assert.Contains("Shape the clay", ui.Paint().Texts);
        ui.Host.RunSeconds(3f);
        Assert.DoesNotContain("Shape the clay", ui.Paint().Texts);
        Assert.False(screen.m_ftueTextAnimator!.GameObject.ActiveSelf);
    }

    // The stage shows its hint and then the photo (the mould's start), or the player zooms the photo over a hint.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hint_waits_while_the_photo_is_zoomed_and_shows_in_full_after(bool hintFirst)
    {
        using var ui = new UIHost();
        Open(ui);
        var polaroid = GameObject.FindObjectOfType<Polaroid>()!;
        if (hintFirst)
            GameplayEvents.SendShowFTUEText("Shape the clay");
        GameplayEvents.SendShowPolaroid();
        if (!hintFirst)
            GameplayEvents.SendShowFTUEText("Shape the clay");
        // The photo is still zoomed after one second, and the hint must be held back whichever of
        // the two was asked for first.
        ui.Host.RunSeconds(1f);
        Assert.True(polaroid.IsZoomedIn);
        Assert.DoesNotContain("Shape the clay", ui.Paint().Texts);

        // The extra half second lets the zoom-out finish and the waiting hint appear.
        ui.Host.RunSeconds(Polaroid.HIDE_DELAY + 0.5f);
        Assert.False(polaroid.IsZoomedIn);
        Assert.Contains("Shape the clay", ui.Paint().Texts);
        // Its whole time on screen counts from here, not from when the stage asked for it.
        ui.Host.RunSeconds(1.2f);
        Assert.Contains("Shape the clay", ui.Paint().Texts);
    }

    [Fact]
    public void The_pips_mark_the_running_stage_and_the_finished_one_when_the_next_starts()
    {
        using var ui = new UIHost();
        Open(ui);
        var pips = GameObject.FindObjectOfType<LevelPips>()!;
        Assert.True(pips.m_animators[0].IsPlaying(LevelPips.ANIM_LEVELPIP_ACTIVE));

        // Stands in for the start of the next stage: each pip moves on by one state, so the first
        // is complete, the second active and the third still default.
        GameplayEvents.SendRestartGameEvent();

        Assert.True(pips.m_animators[0].IsPlaying(LevelPips.ANIM_LEVELPIP_COMPLETE));
        Assert.True(pips.m_animators[1].IsPlaying(LevelPips.ANIM_LEVELPIP_ACTIVE));
        Assert.True(pips.m_animators[2].IsPlaying(LevelPips.ANIM_LEVELPIP_DEFAULT));
    }

    [Fact]
    public void A_short_level_shows_only_its_own_pips_and_names_them_without_an_error()
    {
        using var game = new GameFlowFixture();
        game.StartGame(GameFlowFixture.Levels([MinigameTypes.MOULD, MinigameTypes.BAKE, MinigameTypes.PAINT]));
        var errors = new List<string>();
        // The sink is shared by the whole process. The wrapper collects errors and still forwards
        // each message to the old sink, which the finally block restores.
        var sink = Platform.Core.Log.Sink;
        Platform.Core.Log.Sink = (level, message) =>
        {
            if (level == Platform.Core.LogLevel.ERROR)
                errors.Add(message);
            sink(level, message);
        };
        try
        {
            game.WaitForScreen<StartScreen>().StartGame();
            game.WaitForScreen<GameScreen>();
            game.Host.RunFrames(5);
        }
        finally
        {
            Platform.Core.Log.Sink = sink;
        }
        var pips = GameObject.FindObjectOfType<LevelPips>()!;
        Assert.Empty(errors);
        Assert.True(pips.m_animators[0].IsPlaying(LevelPips.ANIM_LEVELPIP_ACTIVE));
        // Four pips exist, and with three stages the last one is switched off.
        Assert.Equal([true, true, true, false], pips.m_animators.Select(a => a.GameObject.ActiveSelf));
    }
}
