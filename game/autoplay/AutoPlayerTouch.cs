using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The built-in player's finger: press, drag, release and taps at game-area points (y up), each a routine step
/// that lets the engine read the finger at the next frame, as it would a player's. It drives the engine's scripted
/// pointer, so it plays the same in the window and headless.
/// </summary>
public sealed class AutoPlayerTouch
{
    private readonly ScriptedPointer m_pointer = new();
    private InputState? m_input;

    /// <summary>Takes finger 0 over from the device of the running engine.</summary>
    public void Attach()
    {
        m_input = Engine.Current?.Input;
        if (m_input is null)
            return;
        m_pointer.Position = m_input.Pointer;
        m_input.Scripted = m_pointer;
    }

    /// <summary>Gives finger 0 back to the device (the finger is lifted first).</summary>
    public void Detach()
    {
        m_pointer.Down = false;
        if (m_input?.Scripted == m_pointer)
            m_input.Scripted = null;
        m_input = null;
    }

    public IEnumerator Press(Vector2 point)
    {
        m_pointer.Position = point;
        m_pointer.Down = true;
        yield return null;
    }

    /// <summary>Moves in a straight line to the point, one step a frame.</summary>
    public IEnumerator DragTo(Vector2 point, int frames = 1)
    {
        var from = m_pointer.Position;
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++)
        {
            m_pointer.Position = Vector2.Lerp(from, point, i / (float)frames);
            yield return null;
        }
    }

    public IEnumerator Release()
    {
        m_pointer.Down = false;
        yield return null;
    }

    /// <summary>Press and release in separate frames, then a frame for the click to land.</summary>
    public IEnumerator Tap(Vector2 point)
    {
        yield return Press(point);
        yield return Release();
        yield return null;
    }

    /// <summary>Holds the finger down at the point until the condition holds or the time runs out, then lifts it.</summary>
    public IEnumerator Hold(Vector2 point, Func<bool> until, float maxSeconds)
    {
        yield return Press(point);
        var end = Time.UnscaledTime + maxSeconds;
        while (!until() && Time.UnscaledTime < end)
            yield return null;
        yield return Release();
    }

    /// <summary>
    /// Taps the middle of the named button's screen rectangle; false when no such button can be pressed now or
    /// something else (a loading screen, a pop-up) would take the touch there.
    /// </summary>
    public bool TryTapButton(string name, out IEnumerator tap)
    {
        tap = Nothing();
        if (UILayout.FindButton(name) is not { } button || UILayout.ScreenRectOf(button.GameObject) is not { } rect)
            return false;
        if (!TakesTouch(button.GameObject, rect.Center))
            return false;
        tap = Tap(rect.Center);
        return true;
    }

    /// <summary>Whether a touch at the point reaches the object (its own graphic or one of its children's).</summary>
    private static bool TakesTouch(GameObject target, Vector2 point)
    {
        for (var t = UILayout.HitTest(point)?.Transform; t is not null; t = t.Parent)
            if (t.GameObject == target)
                return true;
        return false;
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }
}

/// <summary>Runs one stage bot on its own finger, for a stage played without the rest of the game around it.</summary>
public sealed class StageBotRunner : Behaviour
{
    private readonly AutoPlayerTouch m_touch = new();

    /// <summary>Starts the bot; the routine is done once the bot has finished and let go of the finger.</summary>
    public static Routine Run(Func<AutoPlayerTouch, IEnumerator> bot)
    {
        var runner = new GameObject("StageBot").AddComponent<StageBotRunner>();
        runner.m_touch.Attach();
        return runner.StartRoutine(runner.RunThenLetGo(bot(runner.m_touch)));
    }

    private IEnumerator RunThenLetGo(IEnumerator bot)
    {
        yield return bot;
        m_touch.Detach();
    }

    protected override void OnDestroy() => m_touch.Detach();
}
