using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using VMCore.Utils;

namespace VMUserInterface;

/// <summary>Base of every full-screen user-interface object; the two handlers are bound to buttons of the layouts.</summary>
public abstract class Screen : Behaviour
{
    public virtual void OnBackPressed() => ScreenManager.Instance?.PopScreen();

    public virtual void OnBlackClicked() => ScreenManager.Instance?.PopScreen();
}

/// <summary>
/// The stack of full-screen screens on the root canvas: the top one is shown, the ones under it are only hidden
/// and come back unchanged; screens taken off the stack are destroyed at the end of the next swap.
/// </summary>
public class ScreenManager : SceneSingleton<ScreenManager>
{
    private Canvas? m_canvas;
    private CanvasScaler? m_canvasScaler;
    private readonly Stack<Screen> m_screenStack = new();
    private readonly List<Screen> m_screensToDestory = [];

    protected override void Init()
    {
    }

    public void SetRootCanvas(Canvas canvas)
    {
        m_canvas = canvas;
        m_canvasScaler = canvas.GetComponent<CanvasScaler>();
    }

    public Canvas? GetCanvas() => m_canvas;

    public Vector2 GetCanvasRefResolution() => m_canvasScaler?.ReferenceResolution ?? Vector2.Zero;

    public Vector2 GetCanvasResolution() => m_canvas is null ? Vector2.Zero : m_canvas.Rect.Size;

    public Screen? GetCurrentScreen() => m_screenStack.Count > 0 ? m_screenStack.Peek() : null;

    public Stack<Screen> GetScreenStack() => m_screenStack;

    public int GetScreenStackCount() => m_screenStack.Count;

    public Screen? PushScreen(string path, bool pushBehind) => PushScreen(Find(path), pushBehind);

    public Screen? PushScreen(ObjectTemplate? template, bool pushBehind)
    {
        var screen = Create(template);
        if (screen is null)
            return null;
        var previous = GetCurrentScreen();
        m_screenStack.Push(screen);
        if (pushBehind && previous is not null)
            PlaceBehind(screen, previous);
        Swap(previous, screen);
        return screen;
    }

    public Screen? ReplaceScreen(string path, bool pushBehind) => ReplaceScreen(Find(path), pushBehind);

    public Screen? ReplaceScreen(ObjectTemplate? template, bool pushBehind)
    {
        var screen = Create(template);
        if (screen is null)
            return null;
        var popped = m_screenStack.Count > 0 ? m_screenStack.Pop() : null;
        if (popped is not null)
        {
            if (pushBehind)
                PlaceBehind(screen, popped);
            m_screensToDestory.Add(popped);
        }
        m_screenStack.Push(screen);
        Swap(popped, screen);
        return screen;
    }

    /// <summary>Keeps the lowest <paramref name="stackLevel"/> screens and replaces everything above them by the new one.</summary>
    public Screen? ReplaceScreenAtStackLevel(string path, int stackLevel) => ReplaceScreenAtStackLevel(Find(path), stackLevel);

    public Screen? ReplaceScreenAtStackLevel(ObjectTemplate? template, int stackLevel)
    {
        var screen = Create(template);
        if (screen is null)
            return null;
        var top = GetCurrentScreen();
        while (m_screenStack.Count > Math.Max(0, stackLevel))
            m_screensToDestory.Add(m_screenStack.Pop());
        m_screenStack.Push(screen);
        Swap(top, screen);
        return screen;
    }

    public Screen? ReplaceAllScreens(string path) => ReplaceAllScreens(Find(path));

    public Screen? ReplaceAllScreens(ObjectTemplate? template) => ReplaceScreenAtStackLevel(template, 0);

    /// <summary>Closes the top screen and shows the one under it; returns the new top.</summary>
    public Screen? PopScreen()
    {
        if (m_screenStack.Count == 0)
            return null;
        var popped = m_screenStack.Pop();
        var top = GetCurrentScreen();
        m_screensToDestory.Add(popped);
        Swap(popped, top);
        return top;
    }

    private static ObjectTemplate? Find(string path)
    {
        var template = TemplateStore.Find(path);
        if (template is null)
            Log.Error($"no screen template at '{path}'");
        return template;
    }

    private Screen? Create(ObjectTemplate? template)
    {
        if (template is null)
            return null;
        var go = template.Instantiate(m_canvas?.Transform);
        var screen = go.GetComponent<Screen>();
        if (screen is null)
        {
            Log.Error($"screen template '{template.Name}' has no screen");
            GameObject.Destroy(go);
        }
        return screen;
    }

    /// <summary>Drawn just behind the other screen: the sibling before it on the root canvas.</summary>
    private static void PlaceBehind(Screen screen, Screen other) =>
        screen.Transform.SetSiblingIndex(other.Transform.GetSiblingIndex());

    private void Swap(Screen? previous, Screen? next)
    {
        if (previous)
            previous!.GameObject.SetActive(false);
        if (next)
            next!.GameObject.SetActive(true);
        foreach (var screen in m_screensToDestory)
        {
            if (screen)
                GameObject.Destroy(screen.GameObject);
        }
        m_screensToDestory.Clear();
    }
}
