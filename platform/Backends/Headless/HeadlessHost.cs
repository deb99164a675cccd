using System.Numerics;
using Platform.Core;
using Platform.Input;

namespace Platform.Backends.Headless;

/// <summary>
/// Runs the real engine loop with no window, GPU or sound: virtual time advancing by a fixed frame step and
/// scripted pointer and key input, so tests and bots are deterministic.
/// </summary>
public sealed class HeadlessHost : IEngineHost
{
    private Vector2 m_pointer;
    private bool m_down;
    private readonly HashSet<Key> m_keys = [];
    private double m_realTime;
    private float m_scroll;

    public HeadlessHost(int width = 1080, int height = 1920, float frameStep = 1f / 60f, string firstScene = "Main")
    {
        ScreenMetrics.Width = ScreenMetrics.WindowWidth = width;
        ScreenMetrics.Height = ScreenMetrics.WindowHeight = height;
        ScreenMetrics.FullScreen = false;
        ScreenMetrics.PendingFullScreen = null;
        FrameStep = frameStep;
        Engine = new Engine(this, firstScene);
    }

    public Engine Engine { get; }

    public float FrameStep { get; set; }

    /// <summary>Called after each frame's update, where a window would draw.</summary>
    public Action<Engine>? OnRender { get; set; }

    public void SampleInput(InputState state)
    {
        // No window to resize: full screen is only a state here.
        if (ScreenMetrics.PendingFullScreen is { } full)
        {
            ScreenMetrics.FullScreen = full;
            ScreenMetrics.PendingFullScreen = null;
        }
        state.Pointer = m_pointer;
        state.SetButton(0, m_down);
        state.ScrollDelta = m_scroll;
        m_scroll = 0f;
        foreach (Key k in Enum.GetValues<Key>())
            state.SetKey(k, m_keys.Contains(k));
    }

    public void Render(Engine engine)
    {
        Platform.UI.UILayout.DrawToList();
        OnRender?.Invoke(engine);
    }

    public void Frame()
    {
        m_realTime += FrameStep;
        Engine.Step(FrameStep, m_realTime);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Frame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameStep - 1e-4f));

    /// <summary>Runs frames until the condition holds; throws when it does not within the limit.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what = "condition")
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            Frame();
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"{what} not reached within {maxFrames} frames");
    }

    /// <summary>Puts finger 0 down at a game-area point (y up) and runs one frame.</summary>
    public void Press(Vector2 point)
    {
        m_pointer = point;
        m_down = true;
        Frame();
    }

    /// <summary>Moves the pointer in a straight line to the point over the given frames.</summary>
    public void DragTo(Vector2 point, int frames = 1)
    {
        var from = m_pointer;
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++)
        {
            m_pointer = Vector2.Lerp(from, point, i / (float)frames);
            Frame();
        }
    }

    public void Release()
    {
        m_down = false;
        Frame();
    }

    public void Tap(Vector2 point)
    {
        Press(point);
        Release();
    }

    public void MovePointer(Vector2 point) => m_pointer = point;

    /// <summary>Turns the mouse wheel by <paramref name="delta"/> notches (positive away from the player) for one frame.</summary>
    public void Scroll(float delta)
    {
        m_scroll = delta;
        Frame();
    }

    public void KeyDown(Key key)
    {
        m_keys.Add(key);
        Frame();
    }

    public void KeyUp(Key key)
    {
        m_keys.Remove(key);
        Frame();
    }

    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void Pause(bool paused) => Engine.SendApplicationPause(paused);

    public void Quit() => Engine.Shutdown();
}
