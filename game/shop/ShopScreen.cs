/*
 * Builds the shop's cards and turns taps on them into purchases or changes of look. Open registers
 * Build as the screen's template and pushes it; Build lays out the widgets and keeps one Cell per
 * entry of StudioShop.Offer. Tap asks StudioShop to buy or choose, reports through Say, then has
 * Refresh rewrite the cards. Ownership, use and novelty live in StudioShop, so the cells hold only
 * widgets, the item and its price.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.SaveData;
using VMUserInterface;

/// <summary>
/// The studio shop, opened from the start screen: every item as a card with its colour, name and price. Tapping a
/// card buys it when the coins cover its price (through the bank, which sends the purchase event) and says so, or
/// says how many coins are missing; tapping an owned look puts it in use or back out.
/// </summary>
public class ShopScreen : Screen
{
    public const string TEMPLATE_PATH = GameScreenManager.SCREEN_FOLDER + "ShopScreen";
    public const string BUTTON_NAME = "ShopButton";
    /// <summary>
    /// A card's object is named with this prefix and the item id, such as "ShopItem_glaze_cobalt".
    /// </summary>
    public const string ITEM_PREFIX = "ShopItem_";
    public const int COLUMNS = 2;
    public const float CELL_WIDTH = 480f;
    /// <summary>
    /// The step from one row to the next; Build makes the card itself 20 shorter, which leaves the
    /// gap between rows.
    /// </summary>
    public const float CELL_HEIGHT = 236f;

    private readonly List<Cell> m_cells = [];
    internal Text? m_status;

    private sealed class Cell
    {
        public required ShopItem Item;
        /// <summary>
        /// Taken from the offer when the card is built; Tap asks StudioShop for the price again
        /// instead of reading this.
        /// </summary>
        public required int Price;
        public required Image Back;
        public required Text State;
        public required GameObject Coin;
        public required GameObject NewBadge;
    }

    public string StatusText => m_status?.Value ?? "";

    public static void RegisterTemplate()
    {
        // The check lets Open and CreateButton both call this without registering the path twice.
        if (!TemplateStore.Contains(TEMPLATE_PATH))
            TemplateStore.Register(TEMPLATE_PATH, Build);
    }

    public static void Open()
    {
        // The path must be registered before the push, whichever way the caller got here; without
        // a ScreenManager nothing opens.
        RegisterTemplate();
        ScreenManager.Instance?.PushScreen(TEMPLATE_PATH, false);
    }

    /// <summary>The round shop button for the start screen, filling a slot element.</summary>
    public static Button CreateButton(Transform slot)
    {
        RegisterTemplate();
        var button = UIKit.IconButton(slot, BUTTON_NAME, UIIcons.Shop, Open, UIKit.Palette.Gold);
        button.GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    protected override void Awake() => EventSystem.BackPressed += EventSystem_BackPressed;

    protected override void OnDestroy()
    {
        // Undoes the subscription made in Awake; left in place, the event would go on calling a
        // destroyed screen.
        EventSystem.BackPressed -= EventSystem_BackPressed;
        // What was new has now been seen.
        StudioShop.MarkSeen();
    }

    /// <summary>
    /// The cards are brought up to date each time the screen is enabled, since ownership may have
    /// changed while it was disabled.
    /// </summary>
    protected override void OnEnable() => Refresh();

    private void EventSystem_BackPressed()
    {
        // Several screens can hear the same back press, so this one acts only when it is enabled,
        // on top and not covered by a popup.
        if (IsActiveAndEnabled && ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() == this && !VMCore.UI.PopUpBase.IsTherePopupActive())
            OnBackPressed();
    }

    /// <summary>The cheapest item not owned that the balance covers, or null.</summary>
    public static (ShopItem Item, int Price)? CheapestAffordable(long balance)
    {
        (ShopItem, int)? best = null;
        // The strict comparison keeps the earlier offer on equal prices. With the default offer,
        // the three cheapest glazes owned and a balance of 320, tools_walnut wins over
        // glaze_ochre, both at 300.
        foreach (var (item, price) in StudioShop.Offer())
            if (!StudioShop.IsOwned(item) && price <= balance && (best is null || price < best.Value.Item2))
                best = (item, price);
        return best;
    }

    /// <summary>A tap on an item's card.</summary>
    public PurchaseResult? Tap(ShopItem item)
    {
        // Owned items are handled before the bank is looked up, so looks can be switched without
        // one; an unowned item without a bank gives null.
        if (StudioShop.IsOwned(item))
        {
            if (item.Kind != ShopItemKind.GLAZE)
                StudioShop.Choose(item);
            // Read after Choose, so InUse already gives the new state: still this item means it
            // was put in use, anything else that it was put away.
            Say(Velmor.GetLocalisedText(item.Kind == ShopItemKind.GLAZE ? "Shop.GlazeOwned" : StudioShop.InUse(item.Kind) == item ? "Shop.InUseNow" : "Shop.PutAway",
                Velmor.GetLocalisedText(item.NameKey)), false);
            Refresh();
            return PurchaseResult.OWNED;
        }
        var bank = SimpleBank.Instance;
        if (bank is null)
            return null;
        // Fetched for the log and the shortage message; Buy works out the price itself.
        var price = StudioShop.PriceOf(item);
        var result = StudioShop.Buy(item, bank);
        if (result == PurchaseResult.BOUGHT)
        {
            Say(Velmor.GetLocalisedText("Shop.Bought", Velmor.GetLocalisedText(item.NameKey)), false);
            if (Umbrella.Audio is not null)
                Velmor.PlaySFX(GameAudio.Sounds.Coin);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"bought {item.Id} for {price} coins, balance {bank.Money}"));
        }
        else
        {
            // Ownership was ruled out above, so this is a refusal. The message gives the
            // shortfall: price 300 with 180 coins says 120.
            Say(Velmor.GetLocalisedText("Shop.TooPoor", Coins(price - bank.Money)), true);
        }
        // Every card is redrawn, because a newly bought look goes into use at once and displaces
        // another of its kind.
        Refresh();
        return result;
    }

    /// <summary>A coin amount in the language's money pattern, as the coin counter shows it.</summary>
    private static string Coins(long value)
    {
        // The pattern comes from the localised texts, so a malformed one falls back to plain
        // digits instead of breaking the tap or the redraw.
        try
        {
            return value.ToString(Velmor.GetLocalisedText(CoinWidget.MONEY_FORMAT), CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Say(string text, bool refused)
    {
        // The label exists only once Build has reached its end.
        if (m_status is null)
            return;
        m_status.Value = text;
        m_status.Color = refused ? UIKit.Palette.TerracottaDark : UIKit.Palette.TealDark;
    }

    private void Refresh()
    {
        foreach (var cell in m_cells)
        {
            var owned = StudioShop.IsOwned(cell.Item);
            var inUse = StudioShop.InUse(cell.Item.Kind) == cell.Item;
            cell.Coin.SetActive(!owned);
            // Without the coin icon the text moves left into its place, 160; otherwise it stands
            // at 220, where Build put it.
            cell.State.RectTransform.AnchoredPosition = new Vector2(owned ? 160f : 220f, 13f);
            cell.NewBadge.SetActive(StudioShop.IsNew(cell.Item));
            cell.State.Value = !owned ? Coins(cell.Price)
                : cell.Item.Kind == ShopItemKind.GLAZE ? Velmor.GetLocalisedText("Shop.Owned")
                : Velmor.GetLocalisedText(inUse ? "Shop.InUse" : "Shop.Use");
            // In use is tested first because InUse returns only owned items, so testing ownership
            // first would hide the teal outline.
            cell.Back.OutlineColor = inUse ? UIKit.Palette.Teal : owned ? UIKit.Palette.Gold : UIKit.Palette.BrownLight;
            cell.Back.OutlineWidth = inUse || owned ? 8f : 4f;
        }
    }

    internal static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var screen = go.AddComponent<ShopScreen>();
        var back = go.AddComponent<Image>();
        back.Shape = ImageShape.RECT;
        back.Color = UIKit.Palette.PaperDark;
        go.AddComponent<WindowFill>();

        CoinWidget.Attach(UIKit.CoinPill(go.Transform, "Coins"));
        UIKit.TitleRibbon(go.Transform, "TitleRibbon", 600f, 190f).GameObject.AddComponent<UITextLookup>().SetText("Shop.Title");
        var close = UIKit.IconButton(go.Transform, "CloseButton", UIIcons.Cross, screen.OnBackPressed, UIKit.Palette.Brown);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(UIKit.ICON_BUTTON_SIZE, UIKit.ICON_BUTTON_SIZE), new Vector2(-40f, -36f));

        var offer = StudioShop.Offer();
        var gridTop = -420f;
        for (var i = 0; i < offer.Count; i++)
        {
            var (item, price) = offer[i];
            // Items fill the grid row by row. Index 3 gives column 1, row 1, so x = 0.5 × 510 =
            // 255 and y = -420 - 236 = -656; column 0 sits at x = -255.
            var col = i % COLUMNS;
            var row = i / COLUMNS;
            var card = UIKit.Panel(go.Transform, ITEM_PREFIX + item.Id, UIKit.Palette.Paper, 36f);
            card.OutlineColor = UIKit.Palette.BrownLight;
            card.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(CELL_WIDTH, CELL_HEIGHT - 20f),
                new Vector2((col - 0.5f) * (CELL_WIDTH + 30f), gridTop - row * CELL_HEIGHT), new Vector2(0.5f, 1f));
            var button = card.GameObject.AddComponent<Button>();
            button.NormalColor = card.Color;
            button.TargetGraphic = card;
            var tapped = item;
            button.OnClick += () => screen.Tap(tapped);

            var swatch = UIKit.Panel(card.Transform, "Swatch", item.Colour, item.Kind == ShopItemKind.STUDIO ? 18f : 60f);
            // The swatch ignores the pointer so that a press on it reaches the card's button.
            swatch.RaycastTarget = false;
            if (item.Kind is ShopItemKind.GLAZE or ShopItemKind.WHEEL)
                swatch.Shape = ImageShape.CIRCLE;
            swatch.OutlineColor = UIKit.Palette.Ink.WithAlpha(0.25f);
            swatch.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(120f, 120f), new Vector2(24f, 0f));
            // A small paper-coloured disc in the middle tells a wheel from a glaze, whose swatch
            // is also a circle.
            if (item.Kind == ShopItemKind.WHEEL)
            {
                var hub = UIKit.Panel(swatch.Transform, "Hub", UIKit.Palette.Paper, 20f);
                hub.Shape = ImageShape.CIRCLE;
                hub.ShadowColor = null;
                hub.RaycastTarget = false;
                hub.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(34f, 34f));
            }

            var name = UITextLookup.Label(card.Transform, "Name", item.NameKey, UIKit.SMALL_SIZE, UIKit.Palette.Ink, TextAlign.LEFT);
            name.RectTransform.Place(new Vector2(0f, 1f), new Vector2(300f, 96f), new Vector2(160f, -14f));
            // The key ends in the enum member's name, such as "Shop.Kind.GLAZE", so renaming a
            // member also needs its text key changed.
            var kind = UITextLookup.Label(card.Transform, "Kind", "Shop.Kind." + item.Kind, 34f, UIKit.Palette.Brown, TextAlign.LEFT);
            kind.RectTransform.Place(new Vector2(0f, 1f), new Vector2(300f, 50f), new Vector2(160f, -104f));

            var coin = UIKit.Icon(card.Transform, "Coin", UIIcons.Coin, Color.White);
            coin.RectTransform.Place(new Vector2(0f, 0f), new Vector2(50f, 50f), new Vector2(160f, 18f));
            // Left empty here; Refresh fills in the price or the state.
            var state = UIKit.Label(card.Transform, "State", "", 44f, UIKit.Palette.Ink, TextAlign.LEFT);
            state.RectTransform.Place(new Vector2(0f, 0f), new Vector2(240f, 60f), new Vector2(220f, 13f));

            var badge = UIKit.Panel(card.Transform, "New", UIKit.Palette.Gold, 22f);
            badge.RaycastTarget = false;
            badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(130f, 50f), new Vector2(10f, 16f));
            UITextLookup.Label(badge.Transform, "Label", "Shop.New", 32f, UIKit.Palette.Ink).RectTransform.Stretch(4f);

            screen.m_cells.Add(new Cell { Item = item, Price = price, Back = card, State = state, Coin = coin.GameObject, NewBadge = badge.GameObject });
        }

        // Rounds up so a half-filled last row counts: 9 or 10 items give 5 rows, which puts the
        // status line at y = -420 - 1180 - 10 = -1610.
        var rows = (offer.Count + COLUMNS - 1) / COLUMNS;
        var status = UIKit.Label(go.Transform, "Status", "", UIKit.SMALL_SIZE, UIKit.Palette.TealDark);
        status.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(960f, 120f), new Vector2(0f, gridTop - rows * CELL_HEIGHT - 10f), new Vector2(0.5f, 1f));
        screen.m_status = status;
        var hint = UITextLookup.Label(go.Transform, "Hint", "Shop.Hint", 38f, UIKit.Palette.Brown);
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(960f, 70f), new Vector2(0f, -336f), new Vector2(0.5f, 1f));
    }
}
