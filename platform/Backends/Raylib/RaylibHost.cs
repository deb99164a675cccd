using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>Where the 9:16 game area sits inside the window, in window pixels (top-left origin).</summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public const float ASPECT = 9f / 16f;

    /// <summary>The largest 9:16 area centred in the window; the rest shows the window's backdrop.</summary>
    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = windowWidth, h = (int)MathF.Round(windowWidth / ASPECT);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(windowHeight * ASPECT));
        }
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// Where the 3D scene is drawn: on a window wider than 9:16 it spans the whole width at the area's height (the
    /// camera sees more of the studio to the sides, at the same scale), otherwise just the area.
    /// </summary>
    public GameArea Scene(int windowWidth) => Height > 0 && Width < windowWidth ? this with { X = 0, Width = windowWidth } : this;

    /// <summary>A window point (y down) as a game-area point (y up from the bottom edge).</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game-area point (y up) as a window point (y down).</summary>
    public Vector2 ToWindow(Vector2 game) => new(X + game.X, Y + Height - game.Y);
}

/// <summary>The window's life told the way a phone tells it: minimise pauses, restore resumes, each reported once.</summary>
internal sealed class WindowLifecycle(Engine engine)
{
    private bool m_minimised;

    /// <summary>Reports a change of the minimised state; true when it changed.</summary>
    public bool SetMinimised(bool minimised)
    {
        if (minimised == m_minimised)
            return false;
        m_minimised = minimised;
        engine.SendApplicationPause(minimised);
        return true;
    }

    /// <summary>The window closed or the scripted run ended: pause (unless already paused), then quit.</summary>
    public void Close() => engine.Shutdown();
}

/// <summary>
/// The desktop window: a portrait, resizable window with the game area letterboxed on the studio's backdrop, the
/// mouse as finger 0, the keyboard, a 60 fps cap, and the phone's pause and quit order (minimise pauses, restore
/// resumes, closing the window pauses then quits). F11 (or the game's request) switches to borderless full screen
/// and back; size, position and full screen are remembered in the preferences store.
/// </summary>
public sealed class RaylibHost : IEngineHost, IDisposable
{
    public const string NO_DISPLAY_MESSAGE = "no display: set DISPLAY or run under xvfb-run";
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const int TARGET_FPS = 60;

    private static readonly (Key key, KeyboardKey raylib)[] s_keys =
    [
        (Key.ESCAPE, KeyboardKey.Escape), (Key.ENTER, KeyboardKey.Enter), (Key.SPACE, KeyboardKey.Space),
        (Key.BACKSPACE, KeyboardKey.Backspace), (Key.TAB, KeyboardKey.Tab), (Key.Z, KeyboardKey.Z),
        (Key.LEFT_CONTROL, KeyboardKey.LeftControl), (Key.RIGHT_CONTROL, KeyboardKey.RightControl),
        (Key.LEFT_SHIFT, KeyboardKey.LeftShift), (Key.RIGHT_SHIFT, KeyboardKey.RightShift),
        (Key.DIGIT_1, KeyboardKey.One), (Key.DIGIT_2, KeyboardKey.Two), (Key.DIGIT_3, KeyboardKey.Three),
        (Key.LEFT, KeyboardKey.Left), (Key.RIGHT, KeyboardKey.Right), (Key.UP, KeyboardKey.Up), (Key.DOWN, KeyboardKey.Down),
        (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11),
    ];

    private readonly RaylibRenderer m_renderer;
    private readonly RaylibDraw2D m_draw2D;
    private GameArea m_area;
    private readonly WindowLifecycle m_lifecycle;
    private bool m_closed;
    // Render begins the frame's drawing; the loop ends it after the frame, so the fps wait is not counted as CPU time.
    private bool m_drawing;
    private double m_lastTime;
    private double m_lastInput;
    private double m_lastFrame;
    private const double IDLE_POLL_SECONDS = 0.01;
    private string? m_screenshotPath;
    private int m_screenshotFrame;
    // The last windowed placement: what full screen returns to and what is remembered.
    private WindowPlacement m_windowed;
    private readonly X11ButtonEvents? m_buttonEvents = X11ButtonEvents.TryOpen();
    private bool m_leftDown;

    private RaylibHost(string firstScene, WindowPlacement placement)
    {
        m_windowed = placement with { FullScreen = false };
        m_renderer = new RaylibRenderer();
        m_draw2D = new RaylibDraw2D(m_renderer);
        UpdateArea();
        Engine = new Engine(this, firstScene);
        m_lifecycle = new WindowLifecycle(Engine);
        m_lastTime = RL.GetTime();
    }

    public Engine Engine { get; }

    public GameArea Area => m_area;

    /// <summary>Set once the screenshot asked for by <see cref="Run"/> was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>
    /// Opens the window, or returns null when there is no display to open it on (the caller reports it). Raylib
    /// crashes when GLFW cannot reach a display, so the display is tried before raylib is asked.
    /// </summary>
    public static RaylibHost? TryOpen(int width = DEFAULT_WIDTH, int height = DEFAULT_HEIGHT, string title = "Spinform", string firstScene = "Main")
    {
        if (!DisplayReachable())
            return null;
        RaylibLog.Install();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            return null;
        RL.SetWindowMinSize(WindowPlacement.MIN_WIDTH, WindowPlacement.MIN_HEIGHT);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(TARGET_FPS);
        var placement = WindowPlacement.Resolve(RememberedPlacement(), Monitors(), width, height);
        RL.SetWindowSize(placement.Width, placement.Height);
        RL.SetWindowPosition(placement.X, placement.Y);
        var host = new RaylibHost(firstScene, placement);
        if (placement.FullScreen)
            host.SetFullScreen(true);
        return host;
    }

    private static WindowPlacement? RememberedPlacement()
    {
        var placement = WindowPlacement.Load(Storage.Prefs.Current);
        if (placement is null && Storage.Prefs.Current.HasKey(WindowPlacement.KEY_WIDTH))
            Log.Warning("remembered window placement is damaged; opening at the default size");
        return placement;
    }

    private static List<MonitorArea> Monitors()
    {
        var monitors = new List<MonitorArea>();
        for (var i = 0; i < RL.GetMonitorCount(); i++)
        {
            var p = RL.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)p.X, (int)p.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return monitors;
    }

    /// <summary>Whether the window is in borderless full screen.</summary>
    public bool IsFullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches to borderless full screen on the window's monitor, or back to the remembered window.</summary>
    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == IsFullScreen)
            return;
        if (fullScreen)
            RememberWindowed();
        RL.ToggleBorderlessWindowed();
        if (!fullScreen)
        {
            RL.SetWindowSize(m_windowed.Width, m_windowed.Height);
            RL.SetWindowPosition(m_windowed.X, m_windowed.Y);
        }
        UpdateArea();
    }

    private void RememberWindowed()
    {
        if (IsFullScreen || RL.IsWindowMinimized())
            return;
        var p = RL.GetWindowPosition();
        m_windowed = new WindowPlacement((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
    }

    /// <summary>The placement remembered for the next run (written to the preferences store at quit).</summary>
    public WindowPlacement Placement
    {
        get
        {
            RememberWindowed();
            return m_windowed with { FullScreen = IsFullScreen };
        }
    }

    /// <summary>Whether DISPLAY names an X server that accepts a connection.</summary>
    public static bool DisplayReachable()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library: GLFW could not open a window either.
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Runs frames until the window is closed or <paramref name="maxFrames"/> frames ran (0: no limit), saving a
    /// PNG of the window after the last one when <paramref name="screenshotPath"/> is given, then shuts the engine down.
    /// <paramref name="stopWhen"/>, checked after each frame, ends the run early (a scripted player that has finished).
    /// </summary>
    public void Run(int maxFrames = 0, string? screenshotPath = null, Func<bool>? stopWhen = null)
    {
        m_screenshotPath = screenshotPath is null ? null : Path.GetFullPath(screenshotPath);
        m_screenshotFrame = maxFrames;
        var frames = 0;
        while (!CloseRequested() && (maxFrames <= 0 || frames < maxFrames))
        {
            if (CheckMinimised())
            {
                m_renderer.Budget.Skip();
                continue;
            }
            var now = PaceFrames(RL.GetTime(), out var rested);
            if (rested || frames == 0)
                m_renderer.Budget.Skip();
            else
                m_renderer.Budget.Frame((now - m_lastFrame) * 1000.0);
            m_lastFrame = now;
            var dt = (float)(now - m_lastTime);
            m_lastTime = now;
            Engine.Step(dt, now);
            frames++;
            ApplyCursor();
            if (m_drawing)
            {
                m_drawing = false;
                RL.EndDrawing();
            }
            else
            {
                RL.PollInputEvents();
            }
            NoteCloseRequest();
            if (stopWhen?.Invoke() == true)
                break;
        }
        SavePlacement();
        m_lifecycle.Close();
    }

    /// <summary>
    /// Full rate while the player is about or anything but a calm screen is up. Otherwise the next frame waits until
    /// its slow turn, reading input a hundred times a second meanwhile, so the first touch after a rest is never lost
    /// and brings the full rate back at once.
    /// </summary>
    private double PaceFrames(double now, out bool rested)
    {
        rested = false;
        if (InputSeen() || !CalmScreen.Shown)
            m_lastInput = now;
        if (now - m_lastInput <= CalmScreen.IDLE_AFTER)
            return now;
        rested = true;
        var due = m_lastFrame + 1.0 / CalmScreen.IDLE_FPS;
        while (now < due && !CloseRequested())
        {
            RL.WaitTime(IDLE_POLL_SECONDS);
            RL.PollInputEvents();
            NoteCloseRequest();
            now = RL.GetTime();
            if (InputSeen())
            {
                m_lastInput = now;
                break;
            }
        }
        return now;
    }

    // raylib reads the window's close flag at each poll of events and clears it for the next: a request seen by one
    // poll (the slow turn of a calm screen polls many times a frame) is lost at the next unless kept here.
    private bool m_closeRequested;

    private void NoteCloseRequest() => m_closeRequested |= RL.WindowShouldClose();

    private bool CloseRequested()
    {
        NoteCloseRequest();
        return m_closeRequested;
    }

    private bool m_cursorHidden;

    /// <summary>Hides the system cursor while a tool's tip stands in for it, and shows it again over the interface.</summary>
    private void ApplyCursor()
    {
        var hide = Engine.Input.HideCursor;
        if (hide == m_cursorHidden)
            return;
        m_cursorHidden = hide;
        if (hide)
            RL.HideCursor();
        else
            RL.ShowCursor();
    }

    private static bool InputSeen() =>
        RL.GetMouseDelta() != Vector2.Zero || RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonDown(MouseButton.Right)
        || RL.IsMouseButtonDown(MouseButton.Middle) || RL.GetMouseWheelMove() != 0f || AnyKeyDown() || RL.IsWindowResized();

    private static bool AnyKeyDown()
    {
        foreach (var (_, raylib) in s_keys)
            if (RL.IsKeyDown(raylib))
                return true;
        return false;
    }

    private void SavePlacement()
    {
        var prefs = Storage.Prefs.Current;
        Placement.Save(prefs);
        prefs.Save();
    }

    /// <summary>A minimised game does not step; time spent minimised is not a long frame.</summary>
    private bool CheckMinimised()
    {
        var minimised = RL.IsWindowMinimized();
        if (m_lifecycle.SetMinimised(minimised))
            m_lastTime = RL.GetTime();
        if (!minimised)
            return false;
        RL.PollInputEvents();
        NoteCloseRequest();
        RL.WaitTime(0.05);
        m_lastTime = RL.GetTime();
        return true;
    }

    private void UpdateArea()
    {
        m_area = GameArea.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
        ScreenMetrics.Width = m_area.Width;
        ScreenMetrics.Height = m_area.Height;
        ScreenMetrics.WindowWidth = RL.GetScreenWidth();
        ScreenMetrics.WindowHeight = RL.GetScreenHeight();
        ScreenMetrics.FullScreen = IsFullScreen;
    }

    public void SampleInput(InputState state)
    {
        var wanted = ScreenMetrics.PendingFullScreen;
        ScreenMetrics.PendingFullScreen = null;
        // The pressed-key queue keeps a tap whose press and release fall between two frames.
        for (var key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
            if (key == (int)KeyboardKey.F11)
                wanted = !(wanted ?? IsFullScreen);
        if (wanted is { } full)
            SetFullScreen(full);
        RememberWindowed();
        UpdateArea();
        state.Pointer = m_area.ToGame(RL.GetMousePosition());
        state.SetButton(0, LeftButton());
        state.SetButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        state.SetButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        state.ScrollDelta = RL.GetMouseWheelMove();
        // A tap shorter than a frame is up again by now: the press queue still holds it, so it counts for a frame.
        m_tapped.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            m_tapped.Add((KeyboardKey)k);
        foreach (var (key, raylib) in s_keys)
            state.SetKey(key, RL.IsKeyDown(raylib) || m_tapped.Contains(raylib));
    }

    private readonly HashSet<KeyboardKey> m_tapped = [];

    public void Render(Engine engine)
    {
        RL.BeginDrawing();
        m_drawing = true;
        // Clearing also clears the depth buffer the 3D pass needs; the backdrop then covers the colour.
        RL.ClearBackground(Raylib_cs.Color.Black);
        // A scene as wide as the window leaves no backdrop to see.
        if (m_area.Scene(RL.GetScreenWidth()).Width < RL.GetScreenWidth() || m_area.Height < RL.GetScreenHeight())
            WindowBackdrop.Draw(RL.GetScreenWidth(), RL.GetScreenHeight(), m_area);
        m_renderer.Draw(m_area, RL.GetScreenWidth());
        Platform.UI.UILayout.DrawToList();
        m_draw2D.Draw(DrawList2D.Current.Commands, m_area);
        if (m_screenshotPath is not null && engine.FrameCount >= m_screenshotFrame && !ScreenshotWritten)
            SaveScreenshot(m_screenshotPath);
    }

    private void SaveScreenshot(string path)
    {
        // Read back before the buffers swap; TakeScreenshot would drop the folder.
        var image = RL.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            ScreenshotWritten = RL.ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "screenshot");
        }
        finally
        {
            RL.UnloadImage(image);
        }
        if (!ScreenshotWritten)
            Log.Error($"screenshot not written: {path}");
    }

    /// <summary>
    /// The left button as the game reads it this frame. A press whose release came before this frame was sampled (a slow
    /// frame) leaves raylib's button up; the press the X server reported is then given as down for this frame and up
    /// at the next, so the tap is not lost.
    /// </summary>
    private bool LeftButton()
    {
        var down = RL.IsMouseButtonDown(MouseButton.Left);
        var presses = m_buttonEvents?.TakePresses() ?? 0;
        var missedTap = !down && !m_leftDown && presses > 0 && RL.IsWindowFocused() && RL.IsCursorOnScreen();
        m_leftDown = down || missedTap;
        return m_leftDown;
    }

    public void Dispose()
    {
        if (m_closed)
            return;
        m_closed = true;
        m_buttonEvents?.Dispose();
        m_renderer.Dispose();
        m_draw2D.Dispose();
        RL.CloseWindow();
    }
}
