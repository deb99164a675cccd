namespace Platform.Core;

/// <summary>The game area in pixels (the letterboxed 9:16 area of the window, or the headless canvas); each host's own.</summary>
public static class ScreenMetrics
{
    private static readonly HostLocal<int> s_width = new(1080);

    public static int Width
    {
        get => s_width.Value;
        set => s_width.Value = value;
    }

    private static readonly HostLocal<int> s_height = new(1920);

    public static int Height
    {
        get => s_height.Value;
        set => s_height.Value = value;
    }

    private static readonly HostLocal<float> s_dpi = new(96f);

    public static float Dpi
    {
        get => s_dpi.Value;
        set => s_dpi.Value = value;
    }

    /// <summary>Window size in pixels, which may be larger than the game area.</summary>
    private static readonly HostLocal<int> s_windowWidth = new(1080);

    public static int WindowWidth
    {
        get => s_windowWidth.Value;
        set => s_windowWidth.Value = value;
    }

    private static readonly HostLocal<int> s_windowHeight = new(1920);

    public static int WindowHeight
    {
        get => s_windowHeight.Value;
        set => s_windowHeight.Value = value;
    }

    /// <summary>Whether the window fills the monitor (the host keeps it current).</summary>
    private static readonly HostLocal<bool> s_fullScreen = new(default);

    public static bool FullScreen
    {
        get => s_fullScreen.Value;
        set => s_fullScreen.Value = value;
    }

    /// <summary>A switch to or from full screen asked for by the game, carried out by the host at its next frame.</summary>
    private static readonly HostLocal<bool?> s_pendingFullScreen = new(default);

    public static bool? PendingFullScreen
    {
        get => s_pendingFullScreen.Value;
        set => s_pendingFullScreen.Value = value;
    }

    public static void RequestFullScreen(bool fullScreen) => PendingFullScreen = fullScreen;
}
