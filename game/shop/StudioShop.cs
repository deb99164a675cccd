using Platform.Core;
using Platform.Rendering;
using VMCore;
using VMCore.SaveData;
using VMGameSettings;

/// <summary>What a purchase came to.</summary>
public enum PurchaseResult
{
    BOUGHT = 0,
    OWNED = 1,
    TOO_POOR = 2,
}

/// <summary>
/// The studio shop: what is on offer at what price (the settings document's cosmetic block, else the catalogue's
/// defaults), what the player owns and which look of each kind is in use, the free item every few levels, and buying
/// through the bank. Owned and chosen items are kept in the game bucket; ids a save holds that the game does not
/// know (a damaged or newer file) are left out, never a reason to fail.
/// </summary>
public static class StudioShop
{
    public const string UNLOCKED_KEY = BucketGameplaySubmodule.UNLOCKED_ITEMS;
    public const string CURRENT_KEY = BucketGameplaySubmodule.CURRENT_COSMETIC;
    public const string SEEN_KEY = BucketGameplaySubmodule.SEEN_COSMETICS;
    public const string UNLOCK_INDEX_KEY = BucketGameplaySubmodule.COSMETIC_UNLOCK_INDEX;
    public const int MAX_PRICE = 1_000_000;
    public const int DEFAULT_UNLOCK_EVERY = 3;

    /// <summary>The owned, chosen and seen ids of this engine, read from the save once.</summary>
    public sealed class State
    {
        public List<string>? owned;
        public List<string>? current;
        public List<string>? seen;
        public int version;
    }

    private static State Scoped => Engine.Current!.Scoped<State>();

    /// <summary>Grows on every change of what is owned or chosen, for the looks that follow it.</summary>
    public static int Version => Engine.Current is null ? 0 : Scoped.version;

    private static GameSettings.CosmeticSettings? Settings => Velmor.GetGameSettings()?.gameplaySettings?.cosmeticSettings;

    /// <summary>Every item with its price, in unlock order: the settings' order first, then the rest of the catalogue.</summary>
    public static List<(ShopItem Item, int Price)> Offer() => Offer(Settings);

    public static List<(ShopItem Item, int Price)> Offer(GameSettings.CosmeticSettings? settings)
    {
        var list = new List<(ShopItem, int)>();
        var listed = new HashSet<string>();
        var order = settings?.cosmeticUnlockOrder ?? [];
        var prices = settings?.cosmeticPrices;
        for (var i = 0; i < order.Length; i++)
        {
            if (ShopCatalogue.Find(order[i]) is not { } item || !listed.Add(item.Id))
                continue;
            var price = prices is not null && i < prices.Length && prices[i] >= 0 && prices[i] <= MAX_PRICE ? prices[i] : item.DefaultPrice;
            list.Add((item, price));
        }
        foreach (var item in ShopCatalogue.ALL)
            if (listed.Add(item.Id))
                list.Add((item, item.DefaultPrice));
        return list;
    }

    public static int PriceOf(ShopItem item) => Offer().Find(o => o.Item == item).Price;

    /// <summary>Levels between two free items; 0 or less in the settings gives none.</summary>
    public static int UnlockEvery => Settings?.unlockEveryLevel ?? DEFAULT_UNLOCK_EVERY;

    private static List<string> Read(ref List<string>? cache, string key)
    {
        if (cache is not null)
            return cache;
        var known = new List<string>();
        foreach (var id in Velmor.GetList<string>(key))
            if (ShopCatalogue.Find(id) is not null && !known.Contains(id))
                known.Add(id);
        return cache = known;
    }

    private static List<string> Owned => Read(ref Scoped.owned, UNLOCKED_KEY);

    private static List<string> Current => Read(ref Scoped.current, CURRENT_KEY);

    private static List<string> Seen => Read(ref Scoped.seen, SEEN_KEY);

    public static bool IsOwned(ShopItem item) => Owned.Contains(item.Id);

    public static IEnumerable<ShopItem> OwnedItems() => Owned.Select(id => ShopCatalogue.Find(id)!);

    /// <summary>Owned and not yet looked at in the shop (a free item, say).</summary>
    public static bool IsNew(ShopItem item) => IsOwned(item) && !Seen.Contains(item.Id);

    public static void MarkSeen()
    {
        var seen = Seen;
        var changed = false;
        foreach (var id in Owned)
            if (!seen.Contains(id))
            {
                seen.Add(id);
                changed = true;
            }
        if (changed)
            Velmor.SetList(SEEN_KEY, seen);
    }

    /// <summary>Buys an item the player does not own; a price the balance cannot cover is refused and changes nothing.</summary>
    public static PurchaseResult Buy(ShopItem item, SimpleBank bank)
    {
        if (IsOwned(item))
            return PurchaseResult.OWNED;
        if (!bank.Purchase(PriceOf(item)))
            return PurchaseResult.TOO_POOR;
        Own(item);
        Velmor.Save();
        return PurchaseResult.BOUGHT;
    }

    /// <summary>The look of a kind in use, or null for the studio's own.</summary>
    public static ShopItem? InUse(ShopItemKind kind)
    {
        foreach (var id in Current)
            if (ShopCatalogue.Find(id) is { } item && item.Kind == kind && IsOwned(item))
                return item;
        return null;
    }

    /// <summary>Puts an owned look in use, or takes it out of use when it already is (back to the studio's own).</summary>
    public static void Choose(ShopItem item)
    {
        if (!IsOwned(item) || item.Kind == ShopItemKind.GLAZE)
            return;
        var current = Current;
        var wasInUse = current.Remove(item.Id);
        current.RemoveAll(id => ShopCatalogue.Find(id)?.Kind == item.Kind);
        if (!wasInUse)
            current.Add(item.Id);
        Velmor.SetList(CURRENT_KEY, current);
        Scoped.version++;
    }

    /// <summary>The glazes bought, in catalogue order, for the brush and the free studio.</summary>
    public static Color[] OwnedGlazes() =>
        [.. ShopCatalogue.ALL.Where(i => i.Kind == ShopItemKind.GLAZE && IsOwned(i)).Select(i => i.Colour)];

    /// <summary>
    /// The free item a completed level earns: one for every <see cref="UnlockEvery"/> levels, the next not owned in
    /// unlock order. Counted against the frees already given, so it is given once however often it is asked.
    /// </summary>
    public static ShopItem? UnlockForLevel(int levelsCompleted)
    {
        var every = UnlockEvery;
        if (every <= 0 || levelsCompleted <= 0)
            return null;
        var due = levelsCompleted / every;
        var given = Velmor.GetInt(UNLOCK_INDEX_KEY, 0);
        if (due <= given)
            return null;
        Velmor.SetInt(UNLOCK_INDEX_KEY, due);
        foreach (var (item, _) in Offer())
            if (!IsOwned(item))
            {
                Own(item);
                return item;
            }
        return null;
    }

    private static void Own(ShopItem item)
    {
        var owned = Owned;
        owned.Add(item.Id);
        Velmor.SetList(UNLOCKED_KEY, owned);
        Scoped.version++;
        // A new look goes into use at once, so the player sees what they got.
        if (item.Kind != ShopItemKind.GLAZE && InUse(item.Kind) != item)
            Choose(item);
    }
}

/// <summary>
/// The looks the shop sells, as the scene reads them: the wheel's colour, the tools' wood and the studio's backdrop,
/// each null for the studio's own. Whatever draws the wheel, the tools or the room takes its colour from here.
/// </summary>
public static class CosmeticLook
{
    public static Color? Wheel => StudioShop.InUse(ShopItemKind.WHEEL)?.Colour;

    public static Color? Tools => StudioShop.InUse(ShopItemKind.TOOLS)?.Colour;

    public static Color? Studio => StudioShop.InUse(ShopItemKind.STUDIO)?.Colour;
}
