using System.Numerics;
using Platform.Core;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>Scales a canvas from its reference resolution to the game area, matching width and height halfway.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height, between mixes them in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        var w = MathF.Log2(Math.Max(1, screenWidth) / ReferenceResolution.X);
        var h = MathF.Log2(Math.Max(1, screenHeight) / ReferenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * MatchWidthOrHeight);
    }
}

/// <summary>Alpha, touch blocking and interactivity for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>The root of a UI tree, drawn over the 3D view in order of <see cref="SortingOrder"/>.</summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }

    public static IReadOnlyList<Canvas> All => Engine.Current?.Scoped<List<Canvas>>() ?? [];

    /// <summary>Canvas units per game-area pixel (inverse of the scale).</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>()?.ScaleFactor(ScreenMetrics.Width, ScreenMetrics.Height) ?? 1f;

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public UIRect Rect
    {
        get
        {
            var s = ScaleFactor;
            return new UIRect(0f, 0f, ScreenMetrics.Width / s, ScreenMetrics.Height / s);
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null)
            GameObject.AddComponent<RectTransform>().Stretch();
    }

    protected internal override void OnEnable() => Engine.Current!.Scoped<List<Canvas>>().Add(this);

    protected internal override void OnDisable() => Engine.Current!.Scoped<List<Canvas>>().Remove(this);

    public static Canvas Create(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<CanvasScaler>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }
}
