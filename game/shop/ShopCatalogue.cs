using Platform.Rendering;

/// <summary>What a shop item changes: a glaze for the brush, or the look of the wheel, the tools or the studio.</summary>
public enum ShopItemKind
{
    GLAZE = 0,
    WHEEL = 1,
    TOOLS = 2,
    STUDIO = 3,
}

/// <summary>One thing the studio shop sells: its id (the saved name), kind, price when the settings give none, and colour.</summary>
public sealed record ShopItem(string Id, ShopItemKind Kind, int DefaultPrice, Color Colour)
{
    /// <summary>The text key of the item's name.</summary>
    public string NameKey => "Shop.Item." + Id;
}

/// <summary>
/// The studio shop's goods. Stamps are not sold: the stamp stage already offers every shape the game has.
/// The list's order is the default unlock order (cheapest first).
/// </summary>
public static class ShopCatalogue
{
    public static readonly ShopItem[] ALL =
    [
        new("glaze_cobalt", ShopItemKind.GLAZE, 150, Color.FromRgb(0x2F56B0)),
        new("glaze_celadon", ShopItemKind.GLAZE, 200, Color.FromRgb(0x8DBFA3)),
        new("glaze_rose", ShopItemKind.GLAZE, 250, Color.FromRgb(0xD9849A)),
        new("tools_walnut", ShopItemKind.TOOLS, 300, Color.FromRgb(0x6B4329)),
        new("glaze_ochre", ShopItemKind.GLAZE, 300, Color.FromRgb(0xC8952F)),
        new("wheel_copper", ShopItemKind.WHEEL, 350, Color.FromRgb(0xB8734A)),
        new("tools_ash", ShopItemKind.TOOLS, 350, Color.FromRgb(0xE2CDA8)),
        new("wheel_teal", ShopItemKind.WHEEL, 400, Color.FromRgb(0x3A8C86)),
        new("studio_sage", ShopItemKind.STUDIO, 450, Color.FromRgb(0xC9D6BF)),
        new("studio_dusk", ShopItemKind.STUDIO, 500, Color.FromRgb(0xDCC6D8)),
    ];

    public static ShopItem? Find(string? id) => id is null ? null : Array.Find(ALL, i => i.Id == id);
}
