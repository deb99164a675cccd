using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// Keeps materials in the colour of the look in use for one kind (the wheel's metal, the tools' wood), or their
/// own colour when none is; with no materials it tints the studio's backdrop. It follows every change of look.
/// </summary>
public class CosmeticLookView : Behaviour
{
    public ShopItemKind m_kind;
    public readonly List<(Material material, Color own)> m_materials = [];
    private Color m_ownBackdrop;
    private int m_version = -1;

    public static CosmeticLookView Attach(GameObject go, ShopItemKind kind, params Material[] materials)
    {
        var view = go.AddComponent<CosmeticLookView>();
        view.m_kind = kind;
        foreach (var m in materials)
            view.m_materials.Add((m, m.Color));
        view.Apply();
        return view;
    }

    protected override void Awake() => m_ownBackdrop = Lighting.Background;

    protected override void LateUpdate()
    {
        if (m_version != StudioShop.Version)
            Apply();
    }

    protected override void OnDestroy()
    {
        if (m_kind == ShopItemKind.STUDIO && m_materials.Count == 0)
            Lighting.Background = m_ownBackdrop;
    }

    private void Apply()
    {
        m_version = StudioShop.Version;
        var look = StudioShop.InUse(m_kind)?.Colour;
        if (m_kind == ShopItemKind.STUDIO && m_materials.Count == 0)
        {
            Lighting.Background = look ?? m_ownBackdrop;
            return;
        }
        foreach (var (material, own) in m_materials)
            material.Color = look is { } c ? Shade(own, c) : own;
    }

    /// <summary>The look's colour, keeping each part's lightness against the first part, so rims stay darker than heads.</summary>
    private Color Shade(Color own, Color look)
    {
        var first = m_materials[0].own;
        var k = Luma(first) > 0.001f ? Math.Clamp(Luma(own) / Luma(first), 0.3f, 1.5f) : 1f;
        return new Color(Math.Min(1f, look.R * k), Math.Min(1f, look.G * k), Math.Min(1f, look.B * k), own.A);
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
