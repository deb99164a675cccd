using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>A pointer as the UI sees it: game-area pixels, y up.</summary>
public sealed class PointerEventData(Vector2 position)
{
    public Vector2 Position { get; internal set; } = position;

    public GameObject? PressTarget { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>
/// Routes the pointer to the topmost UI element under it (down, up, click, hover) and the keyboard to the
/// default button. Esc is reported as the back key. One per engine; created on first use.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private GameObject? m_pressed;
    private PointerEventData? m_pressData;

    public static EventSystem? Current => Engine.Current?.Scoped<Holder>().System;

    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action? BackPressed;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    /// <summary>The back key (Esc) was pressed; the SDK turns this into its own back event.</summary>
    public static event Action? BackPressed
    {
        add => Platform.Core.Handlers.Add(ref Lists.BackPressed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.BackPressed, value);
    }

    /// <summary>The element the pointer went down on this press (while it is held), for touch feedback and sounds.</summary>
    public GameObject? CurrentSelected { get; private set; }

    public GameObject? Hovered { get; private set; }

    public bool PressedThisFrame { get; private set; }

    public static EventSystem Ensure()
    {
        var holder = Engine.Current!.Scoped<Holder>();
        if (holder.System is null || holder.System.IsDestroyed)
        {
            var go = new GameObject("EventSystem");
            GameObject.DontDestroyOnLoad(go);
            holder.System = go.AddComponent<EventSystem>();
        }
        return holder.System;
    }

    public sealed class Holder
    {
        public EventSystem? System;
    }

    /// <summary>Whether the pointer is over an element that takes touches (so the game world should ignore it).</summary>
    public static bool IsPointerOverUI() => UILayout.HitTest(Platform.Input.Input.MousePosition) is not null;

    protected internal override void Update()
    {
        var pointer = Platform.Input.Input.MousePosition;
        var hit = UILayout.HitTest(pointer);
        Hovered = hit?.GameObject;
        PressedThisFrame = false;
        if (Platform.Input.Input.GetMouseButtonDown(0))
        {
            PressedThisFrame = true;
            m_pressData = new PointerEventData(pointer);
            m_pressed = hit is null ? null : Find<IPointerDownHandler>(hit.GameObject) ?? Find<IPointerClickHandler>(hit.GameObject);
            CurrentSelected = hit is null ? null : Find<IPointerClickHandler>(hit.GameObject) ?? m_pressed;
            m_pressData.PressTarget = m_pressed;
            if (m_pressed is not null)
                foreach (var h in m_pressed.GetComponents<IPointerDownHandler>())
                    Safe(() => h.OnPointerDown(m_pressData));
        }
        else if (Platform.Input.Input.GetMouseButtonUp(0))
        {
            var pressed = m_pressed;
            var data = m_pressData ?? new PointerEventData(pointer);
            data.Position = pointer;
            m_pressed = null;
            CurrentSelected = null;
            if (pressed is not null && !pressed.IsDestroyed)
            {
                foreach (var h in pressed.GetComponents<IPointerUpHandler>())
                    Safe(() => h.OnPointerUp(data));
                var over = hit is null ? null : Find<IPointerClickHandler>(hit.GameObject);
                if (over == pressed)
                    foreach (var h in pressed.GetComponents<IPointerClickHandler>())
                        Safe(() => h.OnPointerClick(data));
            }
        }
        else if (m_pressData is not null)
        {
            m_pressData.Position = pointer;
        }

        if (Platform.Input.Input.GetKeyDown(Key.ESCAPE))
            Safe(() => Lists.BackPressed?.Invoke());
        if (Platform.Input.Input.GetKeyDown(Key.ENTER))
            Button.PressDefault();
    }

    public bool IsPressing(GameObject go) => m_pressed == go;

    private static GameObject? Find<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is not null)
                return t.GameObject;
        return null;
    }

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e, "UI event");
        }
    }
}
