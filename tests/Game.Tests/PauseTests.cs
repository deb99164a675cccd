/*
 * Checks the pause pop-up in a running game: opening and closing it by key or button, restarting
 * the level and going home. The constructor plays and claims one level and enters the next, so
 * each test begins in the first stage of level 2 with money in the bank. Place takes a snapshot of
 * what must survive, Pause opens the pop-up, and the tests then choose a button and compare. The
 * data folder override is static, so it is swapped for the fixture's folder and put back in
 * Dispose.
 */
using Platform.Input;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;
using VMCore.SaveData;
using VMCore.Input;
using VMCore.UI;
using VMGameplay;
using VMUserInterface;

/// <summary>The way out of a level: the pause pop-up from Esc or its button, blocking the stage, and its three choices.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly GameFlowFixture m_game = new(popUps: true);
    /// <summary>
    /// Read by a field initialiser, which runs before the constructor's body replaces the override.
    /// </summary>
    private readonly string? m_previousData = DataFolder.Override;

    public PauseTests()
    {
        DataFolder.Override = m_game.Folder;
        m_game.StartGame(GameFlowFixture.Levels([MinigameTypes.MOULD, MinigameTypes.STAMP, MinigameTypes.BAKE, MinigameTypes.PAINT]));
        // One level played and claimed, so the next tries run on level 2 with coins in the bank.
        m_game.PlayLevel();
        m_game.TapButton("ClaimButton");
        m_game.WaitForScreen<StartScreen>().StartGame();
        // The screen alone is not enough; a stage that is not yet completed must be running before
        // a test can pause or finish it.
        m_game.Host.RunUntil(() => GameManager.Instance!.CurrentMinigame is { Completed: false }, 300, "the first stage");
    }

    public void Dispose()
    {
        m_game.Dispose();
        DataFolder.Override = m_previousData;
    }

    /// <summary>
    /// Money, level and order, without the stage, since a restart or a trip home is meant to change
    /// that one.
    /// </summary>
    private static (long Money, int Level, CustomerData? Order) Place() =>
        (SimpleBank.Instance!.Money, GameProgressManager.CurrentLevel, CustomerManager.Instance!.activeCustomerData);

    /// <summary>
    /// Opens the pop-up by the key or by the on-screen button, and returns only when its buttons
    /// can be used.
    /// </summary>
    private void Pause(bool byKey)
    {
        if (byKey)
            m_game.Host.PressKey(Key.ESCAPE);
        else
            m_game.TapButton(PauseButton.NAME);
        m_game.Host.RunUntil(() => UILayout.FindButton(PopUpPause.RESUME_BUTTON) is not null, 60, "the pause pop-up");
        // The button can be found before the pop-up has settled, so some frames pass before a test
        // taps it.
        m_game.Host.RunFrames(40);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Esc_or_the_button_pauses_the_stage_until_resumed(bool byKey)
    {
        Pause(byKey);
        Assert.NotNull(GameObject.FindObjectOfType<PopUpPause>());
        // The stage does not hear the player meanwhile.
        m_game.Host.Press(GameFlowFixture.Centre);
        m_game.Host.RunFrames(3);
        // The host's pointer is down at this moment, yet the game's own input must report it as
        // up, which is how the stage is kept from hearing it.
        Assert.False(VMInput.GetMouseButton(0));
        // Let go before the pop-up is closed, so the tap on Resume starts as a new press and no
        // held button reaches the stage.
        m_game.Host.Release();
        if (byKey)
            m_game.Host.PressKey(Key.ESCAPE);
        else
            m_game.TapButton(PopUpPause.RESUME_BUTTON);
        m_game.Host.RunUntil(() => !PopUpBase.IsTherePopupActive(), 120, "the pop-up to close");
        Assert.IsType<GameScreen>(ScreenManager.Instance!.GetCurrentScreen());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Restart_plays_the_same_order_from_the_mould_and_keeps_nothing_of_the_try(int stagesPlayed)
    {
        var before = Place();
        for (var i = 0; i < stagesPlayed; i++)
            m_game.FinishStage();
        Pause(byKey: false);
        m_game.TapButton(PopUpPause.RESTART_BUTTON);
        // The mould must be running, not completed, and on the game screen, so that a
        // half-finished change of stage does not end the wait.
        m_game.Host.RunUntil(() => GameManager.Instance!.CurrentMinigame is { Completed: false, Data.minigameType: MinigameTypes.MOULD }
            && ScreenManager.Instance!.GetCurrentScreen() is GameScreen, 600, "the mould again");
        // Orders are compared by their clay image, so another record object for the same order
        // would still pass.
        Assert.Equal((before.Money, before.Level, before.Order?.clayData.clayImage), (Place().Money, Place().Level, Place().Order?.clayData.clayImage));
        Assert.Equal(0, GameProgressManager.CurrentStage);
        // Played to the end, the try counts as a fresh one: the abandoned stages' stars are gone.
        while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
            m_game.FinishStage();
        // All stages of the new try are finished, so it must earn the full stars, with nothing
        // added or lost from the abandoned one.
        Assert.Equal(GameManager.MAX_STARS, ((LevelCompleteScreen)ScreenManager.Instance!.GetCurrentScreen()!).StarsReceived);
    }

    [Fact]
    public void Home_goes_to_the_start_screen_with_the_level_unchanged_and_the_next_play_begins_at_the_mould()
    {
        var before = Place();
        // Two finished stages put the game at the bake, so a start that resumed the old try would
        // be told apart from one at the mould.
        m_game.FinishStage();
        m_game.FinishStage();
        Pause(byKey: true);
        m_game.TapButton(PopUpPause.HOME_BUTTON);
        m_game.WaitForScreen<StartScreen>().StartGame();
        m_game.Host.RunUntil(() => GameManager.Instance!.CurrentMinigame is { Completed: false }, 300, "a stage");
        Assert.Equal(MinigameTypes.MOULD, GameManager.Instance!.CurrentMinigame!.Data.minigameType);
        // The order is left out here: only money and level are held to stay the same after going
        // home.
        Assert.Equal((before.Money, before.Level), (Place().Money, Place().Level));
    }
}
