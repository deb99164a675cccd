using System.Globalization;
using Platform.Backends.Headless;
using Platform.Storage;
using Platform.UI;
using VMGameplay;
using VMUserInterface;

/// <summary>Whole levels of the launched game, SDK start-up included, played by the built-in player's touches.</summary>
public sealed class AutoPlayerTests : LaunchFolderTests
{
    public AutoPlayerTests() : base("autoplay")
    {
    }

    /// <summary>A fresh process on the same data folder: a new engine, the preferences read back from disk.</summary>
    private static HeadlessHost Launch()
    {
        Prefs.Current = Prefs.Open(DataFolder.Root);
        var host = new HeadlessHost(540, 960);
        SpinformGame.Launch();
        return host;
    }

    private static Screen? Current => ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen() : null;

    [Fact]
    public void Three_levels_played_by_touch_pay_their_coins_once_and_progress_and_coins_survive_a_restart()
    {
        var host = Launch();
        var player = AutoPlayer.Create(3);
        // What the player spent in the shop on its way to each level (it buys once it can afford something).
        var spent = new Dictionary<int, int>();
        player.ItemBought += line => spent[player.Played.Count] = int.Parse(line.Split(' ')[3], CultureInfo.InvariantCulture);
        var shown = new List<string>();
        host.OnRender = _ =>
        {
            if (Current?.GetType().Name is { } name && (shown.Count == 0 || shown[^1] != name))
                shown.Add(name);
        };
        host.RunUntil(() => player.Finished, 3 * 60 * 600, "three levels");

        Assert.Null(player.Failure);
        Assert.Equal([1, 2, 3], player.Played.Select(l => l.Level));
        long balance = 0;
        var expected = new List<string>();
        for (var i = 0; i < player.Played.Count; i++)
        {
            var level = player.Played[i];
            // The bots copy the order closely enough for the mould and paint stars, use every ordered stamp and fire
            // in the kiln's zone (the second level's paint stage opens under the order's photo).
            Assert.Equal(3, level.Stars);
            Assert.True(level.Mould >= 0.9f, level.Line());
            Assert.Equal(level.StampsNeeded, level.StampsUsed);
            Assert.True(level.Paint > 0.9f, level.Line());
            Assert.True(level.CoinsPaid > 0, level.Line());
            // What the level-complete screen offered, paid in once, less what the shop took.
            Assert.Equal(balance - spent.GetValueOrDefault(i) + level.CoinsPaid, level.Balance);
            balance = level.Balance;
            expected.AddRange(spent.ContainsKey(i) ? ["StartScreen", "ShopScreen", "StartScreen"] : ["StartScreen"]);
            expected.AddRange(["GameScreen", "LevelCompleteScreen"]);
        }
        expected.Add("StartScreen");
        // Level 1 pays 100 and level 2 200: the cheapest glaze (150) is bought before the third level.
        Assert.True(spent.ContainsKey(2));
        Assert.Equal(expected, shown);
        Assert.Equal(3, GameProgressManager.CurrentLevel);
        Assert.Equal(0, GameProgressManager.CurrentStage);
        // The player has let go of the finger: the device drives it again.
        Assert.Null(host.Engine.Input.Scripted);
        host.Quit();

        var again = Launch();
        again.RunUntil(() => Current is StartScreen && UILayout.FindButton("PlayButton") is not null, 600, "start screen after restart");
        Assert.Equal(3, GameProgressManager.CurrentLevel);
        Assert.Equal(balance, LevelCompleteScreen.Bank()!.Money);
        var next = AutoPlayer.Create(1);
        var spentAgain = 0;
        next.ItemBought += line => spentAgain = int.Parse(line.Split(' ')[3], CultureInfo.InvariantCulture);
        again.RunUntil(() => next.Finished, 60 * 600, "the fourth level");
        Assert.Null(next.Failure);
        Assert.Equal(4, next.Played.Single().Level);
        Assert.Equal(balance - spentAgain + next.Played[0].CoinsPaid, next.Played[0].Balance);
        again.Quit();
    }

    [Fact]
    public void A_tap_that_does_not_take_is_made_again()
    {
        var host = Launch();
        var player = AutoPlayer.Create(1);
        // The claim button ignores touches for its first half second, as a button still coming in might.
        var shownFrames = 0;
        var ignored = 0;
        Platform.UI.Button? claim = null;
        host.OnRender = _ =>
        {
            claim ??= Current is LevelCompleteScreen ? UILayout.FindButton("ClaimButton") : null;
            if (Current is not LevelCompleteScreen || claim is not { } button)
                return;
            shownFrames++;
            button.Interactable = shownFrames > 30;
            if (!button.Interactable && host.Engine.Input.Scripted?.Down == true)
                ignored++;
        };
        host.RunUntil(() => player.Finished, 60 * 600, "one level");

        Assert.Null(player.Failure);
        Assert.True(ignored > 0, "the first tap was not made while the button ignored it");
        Assert.Single(player.Played);
        host.Quit();
    }
}
