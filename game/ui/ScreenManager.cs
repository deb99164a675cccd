using Platform.Scenes;
using Platform.UI;
using VMCore.Utils;

namespace VMUserInterface;

/// <summary>Base of every full-screen user-interface object.</summary>
public abstract class Screen : Behaviour
{
    public virtual void OnBackPressed() => ScreenManager.Instance?.PopScreen();

    public virtual void OnBlackClicked() => ScreenManager.Instance?.PopScreen();
}

// Stand-in: the screen stack without drawing-order placement for pushBehind; the screens work replaces it.
public class ScreenManager : SceneSingleton<ScreenManager>
{
    private Canvas? m_canvas;
    private readonly Stack<Screen> m_screenStack = new();

    protected override void Init()
    {
    }

    public void SetRootCanvas(Canvas canvas) => m_canvas = canvas;

    public Canvas? GetCanvas() => m_canvas;

    public Screen? GetCurrentScreen() => m_screenStack.Count > 0 ? m_screenStack.Peek() : null;

    public int GetScreenStackCount() => m_screenStack.Count;

    public Screen? PushScreen(string path, bool pushBehind)
    {
        var screen = Create(path);
        if (screen is null)
            return null;
        var previous = GetCurrentScreen();
        m_screenStack.Push(screen);
        Swap(previous, screen, null);
        return screen;
    }

    public Screen? ReplaceScreen(string path, bool pushBehind)
    {
        var screen = Create(path);
        if (screen is null)
            return null;
        var popped = m_screenStack.Count > 0 ? m_screenStack.Pop() : null;
        m_screenStack.Push(screen);
        Swap(popped, screen, popped);
        return screen;
    }

    public Screen? PopScreen()
    {
        if (m_screenStack.Count == 0)
            return null;
        var popped = m_screenStack.Pop();
        var top = GetCurrentScreen();
        Swap(popped, top, popped);
        return top;
    }

    private Screen? Create(string path)
    {
        var go = TemplateStore.Instantiate(path, m_canvas?.Transform);
        var screen = go?.GetComponent<Screen>();
        if (screen is null)
        {
            Platform.Core.Log.Error($"no screen template at '{path}'");
            if (go is not null)
                GameObject.Destroy(go);
        }
        return screen;
    }

    private static void Swap(Screen? previous, Screen? next, Screen? destroy)
    {
        if (previous)
            previous!.GameObject.SetActive(false);
        if (next)
            next!.GameObject.SetActive(true);
        if (destroy)
            GameObject.Destroy(destroy!.GameObject);
    }
}
