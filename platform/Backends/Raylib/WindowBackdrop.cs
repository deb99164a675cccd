using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// What the window shows around the 9:16 game area: the studio's wall, out of focus, as a warm plaster gradient
/// with soft blurred shapes (a shelf, pots on it, the lamp's glow) and a soft shadow where the game area stands.
/// Everything scales with the window, so it looks the same at any size.
/// </summary>
internal static class WindowBackdrop
{
    private static readonly Color s_wallTop = new(236, 219, 196, 255);
    private static readonly Color s_wallBottom = new(190, 146, 110, 255);
    private static readonly Color s_glow = new(255, 240, 214, 150);
    private static readonly Color s_shelf = new(138, 96, 66, 120);
    private static readonly Color s_shadow = new(70, 40, 20, 90);
    private static readonly Color s_clear = new(0, 0, 0, 0);

    // Blurred pots on the shelves: x as a fraction of the window width, shelf (0 upper, 1 lower), size, colour.
    private static readonly (float x, int shelf, float size, Color colour)[] s_pots =
    [
        (0.06f, 0, 0.09f, new Color(196, 98, 58, 110)), (0.15f, 0, 0.06f, new Color(46, 140, 134, 95)),
        (0.24f, 0, 0.075f, new Color(240, 179, 60, 90)), (0.77f, 0, 0.07f, new Color(122, 82, 54, 110)),
        (0.86f, 0, 0.095f, new Color(196, 98, 58, 100)), (0.95f, 0, 0.06f, new Color(46, 140, 134, 90)),
        (0.09f, 1, 0.08f, new Color(240, 179, 60, 85)), (0.2f, 1, 0.065f, new Color(196, 98, 58, 100)),
        (0.81f, 1, 0.075f, new Color(46, 140, 134, 90)), (0.92f, 1, 0.085f, new Color(122, 82, 54, 100)),
    ];

    public static void Draw(int width, int height, GameArea area)
    {
        RL.DrawRectangleGradientV(0, 0, width, height, s_wallTop, s_wallBottom);
        if (area.Width >= width && area.Height >= height)
            return;
        var unit = MathF.Max(width, height);
        RL.DrawCircleGradient(width / 2, (int)(height * 0.12f), unit * 0.55f, s_glow, Fade(s_glow, 0f));
        var shelves = new[] { height * 0.42f, height * 0.78f };
        foreach (var y in shelves)
            SoftBand(width, y, unit * 0.03f);
        foreach (var (x, shelf, size, colour) in s_pots)
        {
            var r = size * unit * 0.5f;
            var baseY = shelves[shelf];
            // Body and neck, both fading out at the edge as if out of focus.
            RL.DrawCircleGradient((int)(x * width), (int)(baseY - r * 0.9f), r * 1.3f, colour, Fade(colour, 0f));
            RL.DrawCircleGradient((int)(x * width), (int)(baseY - r * 0.9f), r * 0.85f, Fade(colour, 0.5f), Fade(colour, 0f));
            RL.DrawCircleGradient((int)(x * width), (int)(baseY - r * 2f), r * 0.55f, Fade(colour, 0.7f), Fade(colour, 0f));
        }
        // The game area stands a little in front of the wall.
        var blur = (int)MathF.Max(6f, unit * 0.012f);
        RL.DrawRectangleGradientH(area.X - blur, area.Y, blur, area.Height, s_clear, s_shadow);
        RL.DrawRectangleGradientH(area.X + area.Width, area.Y, blur, area.Height, s_shadow, s_clear);
        RL.DrawRectangleGradientV(area.X, area.Y - blur, area.Width, blur, s_clear, s_shadow);
        RL.DrawRectangleGradientV(area.X, area.Y + area.Height, area.Width, blur, s_shadow, s_clear);
    }

    // A shelf seen out of focus: shade that rises and falls smoothly, with no edge of its own.
    private static void SoftBand(int width, float y, float blur)
    {
        int top = (int)(y - 2f * blur), middle = (int)y, bottom = (int)(y + 3f * blur);
        RL.DrawRectangleGradientV(0, top, width, middle - top, Fade(s_shelf, 0f), s_shelf);
        RL.DrawRectangleGradientV(0, middle, width, bottom - middle, s_shelf, Fade(s_shelf, 0f));
    }

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha));
}
