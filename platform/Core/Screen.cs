namespace Platform.Core;

/// <summary>The game area in pixels (the letterboxed 9:16 area of the window, or the headless canvas).</summary>
public static class Screen
{
    public static int Width { get; set; } = 1080;

    public static int Height { get; set; } = 1920;

    public static float Dpi { get; set; } = 96f;

    /// <summary>Window size in pixels, which may be larger than the game area.</summary>
    public static int WindowWidth { get; set; } = 1080;

    public static int WindowHeight { get; set; } = 1920;

    /// <summary>Whether the window fills the monitor (the host keeps it current).</summary>
    public static bool FullScreen { get; set; }

    /// <summary>A switch to or from full screen asked for by the game, carried out by the host at its next frame.</summary>
    public static bool? PendingFullScreen { get; set; }

    public static void RequestFullScreen(bool fullScreen) => PendingFullScreen = fullScreen;
}
