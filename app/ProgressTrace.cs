using Platform.Input;
using Platform.Scenes;
using VMUserInterface;

/// <summary>
/// With --trace, prints a line on standard output whenever the game's state that a script drives changes: the screen
/// shown ("screen StartScreen"), the finger as the game read it ("pointer down", "pointer up"), the window's mode
/// ("fullscreen on", "fullscreen off", first at the first frame), and "frame N" every
/// <see cref="FRAME_LINE_EVERY"/> frames. A script waits for these lines instead of guessing how long the game takes,
/// holds a click until the game has seen it, and measures its patience in the game's frames.
/// </summary>
public sealed class ProgressTrace : Behaviour
{
    public const int FRAME_LINE_EVERY = 30;

    private string? m_screen;
    private bool m_down;
    private bool? m_fullScreen;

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
        if (Platform.Core.Screen.FullScreen != m_fullScreen)
        {
            m_fullScreen = Platform.Core.Screen.FullScreen;
            Write(m_fullScreen == true ? "fullscreen on" : "fullscreen off");
        }
        if (Platform.Core.Time.FrameCount % FRAME_LINE_EVERY == 0)
            Write("frame " + Platform.Core.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Write(string line)
    {
        Output.WriteLine(line);
        Output.Flush();
    }
}
