using System.Globalization;
using Platform.Storage;

namespace Platform.Backends.Raylib;

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's size, position and full-screen state as remembered between runs in the preferences store. The size
/// and position are the windowed ones, also while full screen, so leaving full screen restores the window.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string KEY_X = "platform.window.x";
    public const string KEY_Y = "platform.window.y";
    public const string KEY_WIDTH = "platform.window.width";
    public const string KEY_HEIGHT = "platform.window.height";
    public const string KEY_FULL_SCREEN = "platform.window.fullscreen";

    public const int MIN_WIDTH = 90;
    public const int MIN_HEIGHT = 160;
    public const int MAX_SIZE = 16384;

    /// <summary>How much of a window must lie on a monitor to be found and dragged back by the player.</summary>
    public const int MIN_VISIBLE = 64;

    private static readonly string[] s_keys = [KEY_X, KEY_Y, KEY_WIDTH, KEY_HEIGHT, KEY_FULL_SCREEN];

    public void Save(Prefs prefs)
    {
        prefs.SetInt(KEY_X, X);
        prefs.SetInt(KEY_Y, Y);
        prefs.SetInt(KEY_WIDTH, Width);
        prefs.SetInt(KEY_HEIGHT, Height);
        prefs.SetInt(KEY_FULL_SCREEN, FullScreen ? 1 : 0);
    }

    /// <summary>The remembered placement, or null when none is stored or any value is missing, of the wrong kind or absurd.</summary>
    public static WindowPlacement? Load(Prefs prefs)
    {
        foreach (var key in s_keys)
            if (!prefs.HasKey(key) || prefs.GetInt(key, int.MinValue) == int.MinValue)
                return null;
        var full = prefs.GetInt(KEY_FULL_SCREEN);
        var p = new WindowPlacement(prefs.GetInt(KEY_X), prefs.GetInt(KEY_Y), prefs.GetInt(KEY_WIDTH), prefs.GetInt(KEY_HEIGHT), full == 1);
        if (full is not (0 or 1) || p.Width < MIN_WIDTH || p.Height < MIN_HEIGHT || p.Width > MAX_SIZE || p.Height > MAX_SIZE
            || Math.Abs((long)p.X) > 4 * MAX_SIZE || Math.Abs((long)p.Y) > 4 * MAX_SIZE)
            return null;
        return p;
    }

    /// <summary>
    /// The placement to open with on these monitors: the remembered one when enough of it is on a monitor (shrunk
    /// to fit that monitor), else the default size centred on the first monitor (keeping the full-screen choice).
    /// </summary>
    public static WindowPlacement Resolve(WindowPlacement? remembered, IReadOnlyList<MonitorArea> monitors, int defaultWidth, int defaultHeight)
    {
        var primary = monitors.Count > 0 ? monitors[0] : new MonitorArea(0, 0, defaultWidth, defaultHeight);
        if (remembered is { } r)
            foreach (var m in monitors)
            {
                var visibleW = Math.Min(r.X + r.Width, m.X + m.Width) - Math.Max(r.X, m.X);
                var visibleH = Math.Min(r.Y + r.Height, m.Y + m.Height) - Math.Max(r.Y, m.Y);
                if (visibleW < MIN_VISIBLE || visibleH < MIN_VISIBLE)
                    continue;
                int w = Math.Min(r.Width, m.Width), h = Math.Min(r.Height, m.Height);
                return r with
                {
                    Width = w,
                    Height = h,
                    X = Math.Clamp(r.X, m.X, m.X + m.Width - w),
                    Y = Math.Clamp(r.Y, m.Y, m.Y + m.Height - h),
                };
            }
        int dw = Math.Min(defaultWidth, primary.Width), dh = Math.Min(defaultHeight, primary.Height);
        return new WindowPlacement(primary.X + (primary.Width - dw) / 2, primary.Y + (primary.Height - dh) / 2, dw, dh, remembered?.FullScreen ?? false);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}{(FullScreen ? " full screen" : "")}");
}
