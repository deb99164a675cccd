/*
 * Runs iterator methods as cooperative routines that pause at each yield. Advance steps the body
 * until a yielded value calls for a wait, then records the kind of wait and its data. IsReady
 * tests that record against the current phase and clocks, so it should be asked before Advance is
 * called again. Both share the wait fields and IsDone, which once set is never cleared.
 */
using System.Collections;
using Platform.Scenes;

namespace Platform.Core;

/// <summary>Yield this from a routine to wait. A plain <c>null</c> waits one frame.</summary>
public abstract class YieldInstruction;

public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForEndOfFrame : YieldInstruction;

public sealed class WaitForFixedUpdate : YieldInstruction;

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal enum WaitKind { FRAME, GAME_TIME, REAL_TIME, END_OF_FRAME, FIXED, UNTIL, ROUTINE }

    /// <summary>
    /// Innermost iterator on top; a yielded IEnumerator is pushed, and its parent resumes when it
    /// is popped.
    /// </summary>
    private readonly Stack<IEnumerator> m_stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        m_stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal WaitKind Kind { get; private set; }

    internal double WakeAt { get; private set; }

    internal int YieldFrame { get; private set; }

    private Func<bool>? m_until;
    private Routine? m_waitingFor;

    /// <summary>
    /// Only sets the flag: a body that is mid-step still runs to its next yield, and routines
    /// waiting on this one see it as finished.
    /// </summary>
    internal void Stop() => IsDone = true;

    internal bool IsReady(Engine engine, WaitKind phase)
    {
        if (IsDone)
            return false;
        switch (Kind)
        {
            // These two waits match their own phase only and skip the frame check below, so they
            // can resume within the frame that yielded.
            case WaitKind.END_OF_FRAME:
                return phase == WaitKind.END_OF_FRAME;
            case WaitKind.FIXED:
                return phase == WaitKind.FIXED;
        }
        // Other waits resume in a later frame at the earliest: after a yield in frame 10, even
        // WaitForSeconds(0) holds until frame 11.
        if (phase != WaitKind.FRAME || engine.FrameCount <= YieldFrame)
            return false;
        return Kind switch
        {
            WaitKind.FRAME => true,
            WaitKind.GAME_TIME => engine.GameTime >= WakeAt,
            WaitKind.REAL_TIME => engine.RealTime >= WakeAt,
            WaitKind.UNTIL => m_until!(),
            WaitKind.ROUTINE => m_waitingFor!.IsDone,
            _ => false,
        };
    }

    /// <summary>Runs the body until its next wait. Exceptions end the routine and are logged, as an engine would.</summary>
    internal void Advance(Engine engine)
    {
        while (!IsDone)
        {
            var top = m_stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators on
                // the stack get no chance to catch it.
                Log.Exception(e, $"routine on {Owner.GameObject.Name}");
                IsDone = true;
                return;
            }
            if (!moved)
            {
                m_stack.Pop();
                if (m_stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }
                // The parent continues in this same call, so finishing a nested iterator costs no
                // extra frame.
                continue;
            }
            YieldFrame = engine.FrameCount;
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.FRAME;
                    return;
                case WaitForSeconds w:
                    Kind = WaitKind.GAME_TIME;
                    WakeAt = engine.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    Kind = WaitKind.REAL_TIME;
                    WakeAt = engine.RealTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    Kind = WaitKind.END_OF_FRAME;
                    return;
                case WaitForFixedUpdate:
                    Kind = WaitKind.FIXED;
                    return;
                case WaitUntil u:
                    Kind = WaitKind.UNTIL;
                    m_until = u.Condition;
                    // A condition that already holds, like a finished routine below, causes no
                    // wait; the loop steps the body again at once.
                    if (m_until())
                        continue;
                    return;
                case Routine r:
                    Kind = WaitKind.ROUTINE;
                    m_waitingFor = r;
                    if (r.IsDone)
                        continue;
                    return;
                case IEnumerator nested:
                    m_stack.Push(nested);
                    continue;
                // An unrecognised value, such as a yielded number, waits one frame just as null
                // does.
                default:
                    Kind = WaitKind.FRAME;
                    return;
            }
        }
    }
}
