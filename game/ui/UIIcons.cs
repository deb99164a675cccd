using System.Numerics;
using Platform.UI;
using Platform.Rendering;

/// <summary>
/// The interface's icons, drawn once into small textures (the font carries no symbols): white shapes to be tinted,
/// and a two-tone coin. Four samples per pixel smooth the edges.
/// </summary>
public static class UIIcons
{
    // The largest icon (the loading screen's pot) is about 165 window pixels at 2560 × 1440: more texels would only
    // be filtered away, at 16 bytes each.
    private const int SIZE = 160;

    private static Texture2D? s_star;
    private static Texture2D? s_gear;
    private static Texture2D? s_coin;
    private static Texture2D? s_pot;
    private static Texture2D? s_gallery;
    private static Texture2D? s_cross;
    private static Texture2D? s_shop;

    public static Texture2D Star => s_star ??= Draw("IconStar", (x, y) => InStar(x, y) ? Color.White : null);

    public static Texture2D Gear => s_gear ??= Draw("IconGear", (x, y) => InGear(x, y) ? Color.White : null);

    public static Texture2D Coin => s_coin ??= Draw("IconCoin", CoinColor);

    /// <summary>A vase outline, shown where an order has no picture of its own.</summary>
    public static Texture2D Pot => s_pot ??= Draw("IconPot", (x, y) => InPot(x, y) ? Color.White : null);

    public static Texture2D Gallery => s_gallery ??= Draw("IconGallery", (x, y) => InFrame(x, y) ? Color.White : null);

    public static Texture2D Cross => s_cross ??= Draw("IconCross", (x, y) => InCross(x, y) ? Color.White : null);

    /// <summary>A shopping bag with its handle, for the studio shop.</summary>
    public static Texture2D Shop => s_shop ??= Draw("IconShop", (x, y) => InBag(x, y) ? Color.White : null);

    private static bool InBag(float x, float y)
    {
        var body = MathF.Abs(x) <= 0.62f - 0.08f * (y + 0.8f) && y >= -0.8f && y <= 0.3f;
        var r = MathF.Sqrt(x * x + (y - 0.3f) * (y - 0.3f));
        var handle = y > 0.3f && r >= 0.22f && r <= 0.34f;
        return body || handle;
    }

    private static Texture2D? s_pause;

    public static Texture2D Pause => s_pause ??= Draw("IconPause", (x, y) => MathF.Abs(y) < 0.62f && MathF.Abs(x) is > 0.14f and < 0.46f ? Color.White : null);

    private static Texture2D Draw(string name, Func<float, float, Color?> shade)
    {
        var texture = new Texture2D(SIZE, SIZE, Color.Clear) { Name = name, WrapU = WrapMode.CLAMP, WrapV = WrapMode.CLAMP };
        for (var py = 0; py < SIZE; py++)
        {
            for (var px = 0; px < SIZE; px++)
            {
                Vector4 sum = Vector4.Zero;
                for (var s = 0; s < 4; s++)
                {
                    var x = (px + 0.25f + 0.5f * (s & 1)) / SIZE * 2f - 1f;
                    var y = (py + 0.25f + 0.5f * (s >> 1)) / SIZE * 2f - 1f;
                    if (shade(x, y) is { } c)
                        sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                }
                var a = sum.W / 4f;
                texture.SetPixel(px, py, a <= 0f ? Color.Clear : new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, a));
            }
        }
        texture.Apply();
        return texture;
    }

    private static bool InStar(float x, float y)
    {
        // Five points, one straight up: inside when nearer the centre than the outline along the same ray.
        var angle = MathF.Atan2(x, y);
        var r = MathF.Sqrt(x * x + y * y);
        const float OUTER = 0.95f, INNER = 0.42f;
        var sector = MathF.Tau / 5f;
        var a = ((angle % sector) + sector) % sector;
        // Folded onto the half-sector from an outer point (angle 0) to the next inner one (half a sector on).
        var b = MathF.Min(a, sector - a);
        var p0 = new Vector2(MathF.Sin(sector / 2f), MathF.Cos(sector / 2f)) * INNER;
        var p1 = new Vector2(0f, OUTER);
        var dir = new Vector2(MathF.Sin(b), MathF.Cos(b));
        var edge = p1 - p0;
        var denom = dir.X * edge.Y - dir.Y * edge.X;
        var limit = MathF.Abs(denom) < 1e-6f ? OUTER : (p0.X * edge.Y - p0.Y * edge.X) / denom;
        return r <= limit;
    }

    private static bool InCross(float x, float y)
    {
        // Two bars at 45 degrees, rounded off by a circle.
        var u = (x + y) * 0.7071f;
        var v = (x - y) * 0.7071f;
        return x * x + y * y < 0.72f && (MathF.Abs(u) < 0.13f || MathF.Abs(v) < 0.13f);
    }

    private static bool InGear(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        if (r < 0.3f)
            return false;
        var angle = MathF.Atan2(y, x);
        var tooth = MathF.Cos(angle * 8f) > 0.15f;
        return r <= (tooth ? 0.92f : 0.7f);
    }

    private static Color? CoinColor(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        if (r > 0.95f)
            return null;
        if (r > 0.8f)
            return UIKit.Palette.TerracottaDark with { R = 0.78f, G = 0.5f, B = 0.12f };
        if (r > 0.7f)
            return UIKit.Palette.Gold;
        // An embossed ring in the middle.
        return r is > 0.38f and < 0.5f ? new Color(0.86f, 0.6f, 0.16f) : UIKit.Palette.Gold;
    }

    private static bool InPot(float x, float y)
    {
        // A vase: narrow foot, round belly, neck and a flared lip; outline only.
        if (y < -0.85f || y > 0.85f)
            return false;
        var t = (y + 0.85f) / 1.7f;
        var belly = 0.62f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.8f, 0f, 1f));
        var half = t < 0.8f ? MathF.Max(0.3f, belly) : 0.3f + (t - 0.8f) * 1.2f;
        var inside = MathF.Abs(x) <= half;
        var innerHalf = half - 0.12f;
        var hollow = MathF.Abs(x) < innerHalf && y > -0.73f && y < 0.73f;
        return inside && !hollow;
    }

    private static bool InFrame(float x, float y)
    {
        var ax = MathF.Abs(x);
        var ay = MathF.Abs(y);
        var outer = ax <= 0.9f && ay <= 0.72f;
        var inner = ax < 0.74f && ay < 0.56f;
        // A hill and a sun inside the frame.
        var hill = y < -0.56f + 0.5f * MathF.Max(0f, 1f - MathF.Abs(x + 0.15f) / 0.55f) && ax < 0.74f && ay < 0.56f;
        var sun = (x - 0.38f) * (x - 0.38f) + (y - 0.22f) * (y - 0.22f) < 0.02f;
        return (outer && !inner) || hill || sun;
    }
}

/// <summary>Puts the picture of an order on an image: the order's own picture, or a brown drawn vase when it has none.</summary>
public static class OrderPicture
{
    public static Texture2D? Current() => CustomerManager.Exist ? CustomerManager.Instance!.activeCustomerData?.clayData.clayImage : null;

    public static void Show(Image? image)
    {
        if (image is null)
            return;
        var picture = Current();
        image.Texture = picture ?? UIIcons.Pot;
        image.Color = picture is null ? UIKit.Palette.BrownLight : Color.White;
    }
}
