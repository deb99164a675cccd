/*
 * Plays the start, game and level-complete screens through GameFlowFixture and checks what the
 * player would see and when. Start sets up the texts and a game of two levels with two stages
 * each; the tests then tap buttons, finish stages and let time run. Screen changes, fades and
 * payments take time, so a check follows either WaitForScreen or a stated number of seconds.
 */
using Platform.Storage;
using Platform.UI;
using VMCore;
using VMCore.SaveData;
using VMGameplay;
using VMUserInterface;

/// <summary>The real screens in the running game loop.</summary>
public class ScreenFlowTests
{
    /// <summary>
    /// Two stages per level, so the first FinishStage stays inside the level and the second one
    /// completes it.
    /// </summary>
    private static readonly MinigameTypes[] TWO = [MinigameTypes.MOULD, MinigameTypes.PAINT];

    private static GameFlowFixture Start()
    {
        var game = new GameFlowFixture();
        // The texts are installed before the game starts, so the screens find them when they first
        // ask. Both keys share one format, which leaves the number as the only thing that can
        // differ.
        Umbrella.InitialiseLocalisationUmbrella(new FakeText(new()
        {
            ["StartScreen.Level"] = "Level {0}",
            ["GameScreen.Level"] = "Level {0}",
        }));
        game.StartGame(GameFlowFixture.Levels(TWO, TWO));
        return game;
    }

    private static IEnumerable<string> Shown()
    {
        // Draws the current layout into a painter that records strings, so a text counts as shown
        // only if it is really drawn.
        var painter = new RecordingPainter();
        UILayout.Draw(painter);
        return painter.Texts;
    }

    [Fact]
    public void Both_screens_number_level_0_as_level_1()
    {
        using var game = Start();
        Assert.Contains("Level 1", Shown());
        game.TapButton("PlayButton");
        game.WaitForScreen<GameScreen>();
        Assert.Contains("Level 1", Shown());
    }

    [Fact]
    public void Two_taps_on_the_order_card_start_the_game_once_after_the_card_has_left()
    {
        using var game = Start();
        var starts = 0;
        GameplayEvents.BasicDelegate count = () => starts++;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on counting after a failed assertion.
        GameplayEvents.GameStarted += count;
        try
        {
            var card = Platform.Scenes.GameObject.FindObjectOfType<StartScreenClipboard>()!;
            game.TapOn(card.GameObject);
            game.TapOn(card.GameObject);
            Assert.Equal(0, starts);
            game.WaitForScreen<GameScreen>();
            // Waits past the screen change so that a second start from the second tap would be
            // counted.
            game.Host.RunFrames(30);
            Assert.Equal(1, starts);
        }
        finally
        {
            GameplayEvents.GameStarted -= count;
        }
    }

    [Fact]
    public void The_order_card_leaves_with_play_stays_away_between_stages_and_comes_back_for_the_next_level()
    {
        using var game = Start();
        var card = Platform.Scenes.GameObject.FindObjectOfType<StartScreenClipboard>()!;
        float Alpha() => card.GetComponent<CanvasGroup>()!.Alpha;
        game.TapButton("PlayButton");
        game.Host.RunSeconds(0.5f);
        Assert.Equal(0f, Alpha(), 3);

        // The first of two stages: the level goes on, so the card must remain invisible.
        game.FinishStage();
        game.Host.RunSeconds(0.5f);
        Assert.Equal(0f, Alpha(), 3);

        game.FinishStage();
        game.WaitForScreen<LevelCompleteScreen>();
        Assert.False(card.GameObject.ActiveSelf);
        game.TapButton("ClaimButton");
        game.WaitForScreen<StartScreen>();
        game.Host.RunSeconds(0.6f);
        Assert.True(card.GameObject.ActiveSelf);
        Assert.Equal(1f, Alpha(), 3);
        Assert.False(card.HasClickedPlay);
    }

    [Fact]
    public void The_claim_pays_the_level_0_coins_a_second_later_and_writes_them_out_at_once()
    {
        using var game = Start();
        var complete = game.PlayLevel();
        var bank = Platform.Scenes.GameObject.FindObjectOfType<SimpleBank>()!;
        game.TapButton("ClaimButton");

        // The waits add up: nothing is paid after 0.9 s, and the coins are there after 1.1 s. The
        // screen already states the amount earned before the bank receives it.
        game.Host.RunSeconds(0.9f);
        Assert.Equal(0, bank.Money);
        Assert.Equal(CustomerManager.BASE_EARNINGS, complete.MoneyEarned);
        game.Host.RunSeconds(0.2f);
        Assert.Equal(CustomerManager.BASE_EARNINGS, bank.Money);

        // A new store over the same folder sees the coins: they reached the disk without a pause or quit.
        var reread = new SaveDataManager(Prefs.Open(game.Folder));
        reread.Initialise(new ProjectSaveDataInterface());
        Assert.Equal(CustomerManager.BASE_EARNINGS, reread.GetLong(SimpleBank.SIMPLE_BANK_MONEY, null, 0));
        Assert.IsType<LevelCompleteScreen>(ScreenManager.Instance!.GetCurrentScreen());
        game.WaitForScreen<StartScreen>();
    }
}
