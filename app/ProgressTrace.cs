using Platform.Input;
using Platform.Scenes;
using VMUserInterface;

/// <summary>
/// With --trace, prints a line on standard output whenever the game's state that a script drives changes: the screen
/// shown ("screen StartScreen"), the finger as the game read it ("pointer down", "pointer up"), the window's mode
/// ("fullscreen on", "fullscreen off", first at the first frame), the active tool's tip in window pixels when it
/// moves ("tip X Y"), and "frame N" every
/// <see cref="FRAME_LINE_EVERY"/> frames. A script waits for these lines instead of guessing how long the game takes,
/// holds a click until the game has seen it, and measures its patience in the game's frames.
/// </summary>
public sealed class ProgressTrace : Behaviour
{
    public const int FRAME_LINE_EVERY = 30;

    private string? m_screen;
    private bool m_down;
    private bool? m_fullScreen;
    private (int X, int Y)? m_tip;

    public static void Start(TextWriter output)
    {
        var go = new GameObject("ProgressTrace");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<ProgressTrace>().Output = output;
    }

    private TextWriter Output { get; set; } = TextWriter.Null;

    protected override void LateUpdate()
    {
        var screen = ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen()?.GetType().Name : null;
        if (screen is not null && screen != m_screen)
        {
            m_screen = screen;
            Write("screen " + screen);
        }
        var down = Input.GetMouseButton(0);
        if (down != m_down)
        {
            m_down = down;
            Write(down ? "pointer down" : "pointer up");
        }
        if (Platform.Core.ScreenMetrics.FullScreen != m_fullScreen)
        {
            m_fullScreen = Platform.Core.ScreenMetrics.FullScreen;
            Write(m_fullScreen == true ? "fullscreen on" : "fullscreen off");
        }
        if (ToolCursor.Tip is { } tip)
        {
            var window = ToWindow(tip);
            if (window != m_tip)
            {
                m_tip = window;
                Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"tip {window.X} {window.Y}"));
            }
        }
        if (Platform.Core.Time.FrameCount % FRAME_LINE_EVERY == 0)
            Write("frame " + Platform.Core.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // The game area is centred in the window, with y growing upward inside it.
    private static (int X, int Y) ToWindow(System.Numerics.Vector2 game)
    {
        var left = (Platform.Core.ScreenMetrics.WindowWidth - Platform.Core.ScreenMetrics.Width) / 2;
        var top = (Platform.Core.ScreenMetrics.WindowHeight - Platform.Core.ScreenMetrics.Height) / 2;
        return ((int)MathF.Round(left + game.X), (int)MathF.Round(top + Platform.Core.ScreenMetrics.Height - game.Y));
    }

    private void Write(string line)
    {
        Output.WriteLine(line);
        Output.Flush();
    }
}
