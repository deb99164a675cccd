/*
 * Joins a fixed table of people to the pot designs by design name, giving one customer record per
 * row in table order. Each call to All makes a new array with new records, and the character
 * templates are requested there and then. Only the order itself waits, behind a delegate.
 */
using Platform.Rendering;

/// <summary>The customers: each with a look and an order made from one of the pot designs.</summary>
public static class CustomerRecords
{
    /// <summary>
    /// Row order is level order, so moving a row moves that customer to another level. Design must
    /// equal a Name in PotDesigns.ALL exactly, case and spaces included. Rows without a hat name
    /// the Accessory argument to skip the hat and its colour.
    /// </summary>
    private static readonly (string Name, string Design, bool SurpriseMe, CustomerLook Look)[] PEOPLE =
    [
        ("Customer_First", "Tumbler", false, new(Color.FromRgb(0x3D7EA6), Color.FromRgb(0xF1C7A5), Color.FromRgb(0x5A3825), 1f,
            BodyShape.SLIM, Clothing.COAT, Color.FromRgb(0xF2EDE4), HairStyle.SHORT, Accessory: Accessory.SCARF)),
        ("Customer_Florist", "Bud vase", false, new(Color.FromRgb(0x7BAE6B), Color.FromRgb(0xE7B08A), Color.FromRgb(0xC2562F), 0.95f,
            BodyShape.SLIM, Clothing.DRESS, Color.FromRgb(0xF4D35E), HairStyle.LONG, HatStyle.SUNHAT, Color.FromRgb(0xF4D35E), Accessory.NECKLACE)),
        ("Customer_Baker", "Urn", false, new(Color.FromRgb(0xF2EDE4), Color.FromRgb(0xC98E6A), Color.FromRgb(0x2E2520), 1.08f,
            BodyShape.ROUND, Clothing.APRON, Color.FromRgb(0xE8A87C), HairStyle.SHORT, HatStyle.BEANIE, Color.FromRgb(0xFFFFFF))),
        ("Customer_Surprise", "Surprise", true, new(Color.FromRgb(0xD94F8C), Color.FromRgb(0xF5D0B5), Color.FromRgb(0x8C5BD6), 0.92f,
            BodyShape.SLIM, Clothing.SWEATER, Color.FromRgb(0xFFD166), HairStyle.BUN, Accessory: Accessory.GLASSES)),
        ("Customer_Vet", "Bowl", false, new(Color.FromRgb(0x5BB4B0), Color.FromRgb(0x8D5A3B), Color.FromRgb(0x1E1A18), 1.04f,
            BodyShape.BROAD, Clothing.COAT, Color.FromRgb(0xFFFFFF), HairStyle.CURLY, Accessory: Accessory.BAG)),
        ("Customer_Astronomer", "Moon jar", false, new(Color.FromRgb(0x2F3A6B), Color.FromRgb(0xEEC39A), Color.FromRgb(0xB9B9B9), 1.1f,
            BodyShape.BROAD, Clothing.SWEATER, Color.FromRgb(0xC3A6FF), HairStyle.BALD, HatStyle.CAP, Color.FromRgb(0x4B2E83), Accessory.GLASSES)),
    ];

    /// <summary>
    /// Every record, element 0 the first level's customer. An order's reference maps and pictures are made when the
    /// customer is served, not here.
    /// </summary>
    public static CustomerData[] All() =>
    [
        .. PEOPLE.Select(p =>
        {
            // First throws when no design matches, so a misspelt name fails in All, before any
            // customer is served.
            var design = PotDesigns.ALL.First(d => d.Name == p.Design);
            // The lambda captures the design found above, and each call to it runs Build again,
            // drawing new textures. The hint gives the glaze without that work: "Bud vase" yields
            // GLAZE_SAGE at once.
            return new CustomerData
            {
                name = p.Name,
                isSurpriseMe = p.SurpriseMe,
                orderBuilder = () => PotDesigns.Build(design),
                baseGlazeHint = design.BaseGlaze,
                customerTemplate = CustomerCharacter.Template(p.Name, p.Look),
            };
        }),
    ];
}
