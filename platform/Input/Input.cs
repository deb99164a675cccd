using System.Numerics;
using Platform.Core;

namespace Platform.Input;

public enum TouchPhase { BEGAN, MOVED, STATIONARY, ENDED, CANCELED }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game and its tools read.</summary>
public enum Key
{
    ESCAPE, ENTER, SPACE, BACKSPACE, TAB, Z, LEFT_CONTROL, RIGHT_CONTROL, LEFT_SHIFT, RIGHT_SHIFT,
    DIGIT_1, DIGIT_2, DIGIT_3, LEFT, RIGHT, UP, DOWN, F3, F11,
}

/// <summary>
/// Per-frame pointer and key state. The host writes the raw state once a frame; edges (down, up, touch phases)
/// are derived from the previous frame. The mouse's left button is finger 0. Positions are in game-area pixels
/// with y growing upward from the bottom edge.
/// </summary>
public sealed class InputState
{
    public const int BUTTON_COUNT = 3;

    private readonly bool[] m_buttons = new bool[BUTTON_COUNT];
    private readonly bool[] m_prevButtons = new bool[BUTTON_COUNT];
    private readonly HashSet<Key> m_keys = [];
    private readonly HashSet<Key> m_prevKeys = [];
    private Vector2 m_prevPointer;

    /// <summary>Pointer position this frame, set by the host.</summary>
    public Vector2 Pointer { get; set; }

    public float ScrollDelta { get; set; }

    /// <summary>Set during a frame to hide the system cursor over the window for that frame (a tool's tip stands in for it).</summary>
    public bool HideCursor { get; set; }

    public Vector2 PointerDelta { get; private set; }

    /// <summary>
    /// While set, finger 0 comes from here instead of the device (a built-in player or attract mode); the host's
    /// own pointer is ignored so a stray mouse cannot fight the script. Keys still come from the host.
    /// </summary>
    public ScriptedPointer? Scripted { get; set; }

    public void SetButton(int button, bool down)
    {
        if ((uint)button < BUTTON_COUNT)
            m_buttons[button] = down;
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
            m_keys.Add(key);
        else
            m_keys.Remove(key);
    }

    internal void BeginFrame()
    {
        Array.Copy(m_buttons, m_prevButtons, BUTTON_COUNT);
        m_prevKeys.Clear();
        m_prevKeys.UnionWith(m_keys);
        m_prevPointer = Pointer;
        ScrollDelta = 0f;
        HideCursor = false;
    }

    internal void EndSample()
    {
        if (Scripted is { } scripted)
        {
            Pointer = scripted.Position;
            m_buttons[0] = scripted.Down;
        }
        PointerDelta = Pointer - m_prevPointer;
    }

    public bool GetButton(int button) => (uint)button < BUTTON_COUNT && m_buttons[button];

    public bool GetButtonDown(int button) => (uint)button < BUTTON_COUNT && m_buttons[button] && !m_prevButtons[button];

    public bool GetButtonUp(int button) => (uint)button < BUTTON_COUNT && !m_buttons[button] && m_prevButtons[button];

    public bool GetKey(Key key) => m_keys.Contains(key);

    public bool GetKeyDown(Key key) => m_keys.Contains(key) && !m_prevKeys.Contains(key);

    public bool GetKeyUp(Key key) => !m_keys.Contains(key) && m_prevKeys.Contains(key);

    /// <summary>Finger 0 is down, or was lifted this frame (its Ended phase).</summary>
    public int TouchCount => m_buttons[0] || m_prevButtons[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        var phase = GetButtonDown(0) ? TouchPhase.BEGAN
            : GetButtonUp(0) ? TouchPhase.ENDED
            : PointerDelta != Vector2.Zero ? TouchPhase.MOVED
            : TouchPhase.STATIONARY;
        return new Touch(0, Pointer, phase == TouchPhase.BEGAN ? Vector2.Zero : PointerDelta, phase);
    }
}

/// <summary>A scripted finger 0: where it is and whether it is down, read by the engine at the start of each frame.</summary>
public sealed class ScriptedPointer
{
    public Vector2 Position { get; set; }

    public bool Down { get; set; }
}

/// <summary>The running engine's input, read anywhere in a frame.</summary>
public static class Input
{
    private static InputState S => Engine.Current?.Input ?? throw new InvalidOperationException("no engine is running");

    public static int TouchCount => S.TouchCount;

    public static Touch GetTouch(int index) => S.GetTouch(index);

    public static Vector2 MousePosition => S.Pointer;

    public static float ScrollDelta => S.ScrollDelta;

    public static bool GetMouseButton(int button) => S.GetButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetButtonDown(button);

    public static bool GetMouseButtonUp(int button) => S.GetButtonUp(button);

    public static bool GetKey(Key key) => S.GetKey(key);

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}
