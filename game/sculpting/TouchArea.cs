using Platform.Scenes;
using Platform.UI;

/// <summary>
/// A screen area (the play area behind the tool buttons) that turns pointer presses on it into press and release
/// events for the hand. The pressed flag is shared by every area, so a release anywhere ends the press.
/// </summary>
public class TouchArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum PressType
    {
        DOWN = 0,
        UP = 1,
    }

    public delegate void PressDelegate(PressType pressType);

    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public PressDelegate? Input;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event PressDelegate? Input
    {
        add => Platform.Core.Handlers.Add(ref Lists.Input, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.Input, value);
    }

    // Whether the running engine's area is held.
    private sealed class Press
    {
        public bool pressed;
    }

    private static bool s_pressed
    {
        get => Platform.Core.Engine.Ambient<Press>().pressed;
        set => Platform.Core.Engine.Ambient<Press>().pressed = value;
    }

    public bool m_workInScreenTransition;
    public bool m_supportMultiTouch = true;
    private int m_lastTouchID;

    public static bool Pressed => s_pressed;

    public void OnPointerDown(PointerEventData e)
    {
        if (!m_supportMultiTouch)
        {
            if (s_pressed)
                return;
            m_lastTouchID = 0;
        }
        s_pressed = true;
        Lists.Input?.Invoke(PressType.DOWN);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // The mouse is the only pointer, id 0.
        if (!m_supportMultiTouch && m_lastTouchID != 0)
            return;
        Release();
    }

    protected override void Update()
    {
        if (m_workInScreenTransition && s_pressed && Platform.Input.Input.GetMouseButtonUp(0))
        {
            Release();
            m_workInScreenTransition = false;
        }
    }

    protected override void OnDisable()
    {
        if (s_pressed)
            Release();
    }

    protected override void OnDestroy()
    {
        if (s_pressed)
            Release();
    }

    private static void Release()
    {
        s_pressed = false;
        Lists.Input?.Invoke(PressType.UP);
    }
}
