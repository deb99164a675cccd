/*
 * Drives the studio shop through buying, choosing, offering, level rewards and reloading, with a
 * real running game behind it. The constructor starts that game on the test's own temporary
 * folder, and the shop, bank and looks are then reached through static members that work on it.
 * Restart saves, shuts down and starts a new game on the same folder, so whatever a test checks
 * afterwards has been read back from disk. Dispose has to end the game before the folder is
 * deleted.
 */
using VMCore;
using VMCore.SaveData;
using VMGameSettings;

/// <summary>The studio shop over real save data and the real bank.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share save data.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-shop-").FullName;
    private GameFlowFixture m_game;

    public ShopTests() => m_game = new GameFlowFixture(m_folder);

    public void Dispose()
    {
        m_game.Dispose();
        TestFolders.DeleteAfterWrites(m_folder);
    }

    private static ShopItem Item(string id) => ShopCatalogue.Find(id)!;

    /// <summary>Flushes, quits and starts again on the same folder, as a restart does.</summary>
    private void Restart()
    {
        // Saving comes first so that the new game finds the state on disk. The field is replaced
        // as well, because Dispose must end the game that is running now.
        m_game.SaveData.Save();
        m_game.Dispose();
        m_game = new GameFlowFixture(m_folder);
    }

    [Fact]
    public void A_purchase_takes_its_price_once_and_one_the_coins_cannot_cover_changes_nothing()
    {
        var bank = SimpleBank.Instance!;
        // 300 less the cobalt's 150 leaves 150. A second purchase reports OWNED and takes nothing.
        // The null at 150 coins also shows that owned items are skipped, since the cobalt would be
        // affordable; 50 coins more bring the celadon within reach.
        bank.OverrideMoney(300);

        Assert.Equal(PurchaseResult.BOUGHT, StudioShop.Buy(Item("glaze_cobalt"), bank));
        Assert.Equal(150, bank.Money);
        Assert.Equal(PurchaseResult.OWNED, StudioShop.Buy(Item("glaze_cobalt"), bank));
        Assert.Equal(150, bank.Money);
        Assert.Equal(PurchaseResult.TOO_POOR, StudioShop.Buy(Item("studio_dusk"), bank));
        Assert.Equal(150, bank.Money);
        Assert.False(StudioShop.IsOwned(Item("studio_dusk")));
        Assert.Contains(Item("glaze_cobalt").Colour, PaintScene.Glazes.Offered());
        Assert.Null(ShopScreen.CheapestAffordable(bank.Money));
        bank.AddMoney(50, null, null);
        Assert.Equal(Item("glaze_celadon"), ShopScreen.CheapestAffordable(bank.Money)?.Item);
    }

    [Fact]
    public void Owned_and_chosen_items_survive_a_restart_and_a_damaged_list_loses_only_what_it_cannot_name()
    {
        var bank = SimpleBank.Instance!;
        bank.OverrideMoney(1000);
        StudioShop.Buy(Item("wheel_teal"), bank);
        StudioShop.Buy(Item("wheel_copper"), bank);
        // Bought looks go into use at once, one per kind.
        Assert.Equal(Item("wheel_copper"), StudioShop.InUse(ShopItemKind.WHEEL));
        // Choosing teal after buying copper makes the saved choice differ from the last purchase,
        // so the restart cannot pass by simply using the newest item.
        StudioShop.Choose(Item("wheel_teal"));
        Restart();

        Assert.True(StudioShop.IsOwned(Item("wheel_copper")));
        Assert.Equal(Item("wheel_teal").Colour, CosmeticLook.Wheel);
        // Choosing the item already in use takes it out of use, which leaves the wheel without a
        // colour.
        StudioShop.Choose(Item("wheel_teal"));
        Assert.Null(CosmeticLook.Wheel);

        // Written straight to the save keys, past the shop's own checks. After the restart the
        // unknown id is dropped, the repeated one counts once, and the unreadable choice leaves
        // nothing in use.
        Velmor.SetList(StudioShop.UNLOCKED_KEY, new List<string> { "no_such_item", "glaze_rose", "glaze_rose" });
        Velmor.SetString(StudioShop.CURRENT_KEY, "{not a list");
        Restart();
        Assert.Equal([Item("glaze_rose")], StudioShop.OwnedItems());
        Assert.Null(StudioShop.InUse(ShopItemKind.WHEEL));
    }

    [Fact]
    public void The_settings_set_order_and_prices_and_anything_they_leave_out_keeps_its_default()
    {
        // Order and prices pair up by index: studio_dusk costs 10, bogus is skipped along with its
        // 99, and the negative price leaves glaze_rose at its default 250. The repeated
        // studio_dusk adds no second entry, and the rest of the catalogue follows in its own
        // order.
        var settings = new GameSettings.CosmeticSettings
        {
            cosmeticUnlockOrder = ["studio_dusk", "bogus", "glaze_rose", "studio_dusk"],
            cosmeticPrices = [10, 99, -5],
        };
        var offer = StudioShop.Offer(settings);
        Assert.Equal(("studio_dusk", 10), (offer[0].Item.Id, offer[0].Price));
        Assert.Equal(("glaze_rose", 250), (offer[1].Item.Id, offer[1].Price));
        Assert.Equal(ShopCatalogue.ALL.Length, offer.Count);
        Assert.Equal(ShopCatalogue.ALL[0], offer[2].Item);
    }

    [Fact]
    public void Every_third_level_gives_the_next_item_once()
    {
        Assert.Null(StudioShop.UnlockForLevel(1));
        Assert.Null(StudioShop.UnlockForLevel(2));
        Assert.Equal(ShopCatalogue.ALL[0], StudioShop.UnlockForLevel(3));
        // Asking again for the same level gives nothing, and after the restart level 6 moves on to
        // the second item, so the progress is saved too.
        Assert.Null(StudioShop.UnlockForLevel(3));
        Restart();
        Assert.Null(StudioShop.UnlockForLevel(4));
        Assert.Equal(ShopCatalogue.ALL[1], StudioShop.UnlockForLevel(6));
        Assert.True(StudioShop.IsNew(ShopCatalogue.ALL[1]));
        StudioShop.MarkSeen();
        Assert.False(StudioShop.IsNew(ShopCatalogue.ALL[1]));
    }
}
