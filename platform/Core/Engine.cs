using System.Collections;
using System.Diagnostics;
using Platform.Scenes;

namespace Platform.Core;

/// <summary>What a host plugs into the loop: it feeds input and draws the frame.</summary>
public interface IEngineHost
{
    void SampleInput(Platform.Input.InputState state);

    void Render(Engine engine);
}

/// <summary>
/// The frame loop. One frame, in order: scene loads and unloads queued last frame; input; fixed steps from the
/// accumulator; pending Starts; Update; routines; LateUpdate; render; end-of-frame routines; deferred destroys.
/// </summary>
public sealed class Engine
{
    /// <summary>Frames longer than this are clamped so a stall does not run hundreds of fixed steps.</summary>
    public const float MAXIMUM_DELTA_TIME = 1f / 3f;

    private readonly List<Behaviour> m_behaviours = [];
    private readonly List<Behaviour> m_pendingStart = [];
    private readonly List<Routine> m_routines = [];
    private readonly List<(EngineObject obj, double at)> m_pendingDestroy = [];
    private readonly List<Behaviour> m_deferredActivation = [];
    private readonly IEngineHost m_host;
    private int m_deferDepth;
    private double m_fixedAccumulator;
    private readonly Stopwatch m_cpu = new();

    public Engine(IEngineHost host, string firstScene = "Main")
    {
        m_host = host;
        Current = this;
        Scenes = new SceneManager(this, firstScene);
        Input = new Platform.Input.InputState();
    }

    private static readonly HostLocal<Engine?> s_current = new(null);

    /// <summary>
    /// The engine of this host. It follows the host's flow of control, and the workers that flow starts, so hosts (and
    /// test classes) side by side each see their own; a host's frame makes it current again in the flow that steps it.
    /// </summary>
    public static Engine? Current
    {
        get => s_current.Value;
        private set => s_current.Value = value;
    }

    public SceneManager Scenes { get; }

    public Platform.Input.InputState Input { get; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale { get; set; } = 1f;

    public double GameTime { get; private set; }

    public double FixedTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public double RealTime { get; private set; }

    public double LevelLoadTime { get; set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    public bool IsQuitting { get; private set; }

    /// <summary>The last pause state reported by the host.</summary>
    public bool IsPaused { get; private set; }

    private static int s_slotCount;
    private object?[] m_slots = [];
    private readonly Lock m_slotsLock = new();

    /// <summary>
    /// One instance per running engine, for state that must not outlive it or leak into another host. Reads take no
    /// lock: workers of this host (HTTP completions, page writes) may ask too.
    /// </summary>
    public T Scoped<T>() where T : class, new()
    {
        var index = Slot<T>.s_index;
        var slots = Volatile.Read(ref m_slots);
        if (index < slots.Length && slots[index] is T found)
            return found;
        // Made outside the lock: a constructor may ask for other scoped state.
        var created = new T();
        lock (m_slotsLock)
        {
            slots = m_slots;
            if (index < slots.Length && slots[index] is T raced)
                return raced;
            if (index >= slots.Length)
            {
                var grown = new object?[Math.Max(index + 1, slots.Length * 2)];
                slots.CopyTo(grown, 0);
                slots = grown;
            }
            slots[index] = created;
            Volatile.Write(ref m_slots, slots);
        }
        return created;
    }

    /// <summary>
    /// The running engine's instance of <typeparamref name="T"/>, or, where no engine runs (tools, tests of a bare
    /// type), one instance for the whole process.
    /// </summary>
    public static T Ambient<T>() where T : class, new() => Current?.Scoped<T>() ?? Process<T>.s_value;

    private static class Slot<T>
    {
        public static readonly int s_index = Interlocked.Increment(ref s_slotCount) - 1;
    }

    private static class Process<T> where T : class, new()
    {
        public static readonly T s_value = new();
    }

    /// <summary>CPU milliseconds of each frame's update and render, for the --stats line.</summary>
    public List<float> FrameCpuMs { get; } = [];

    public bool RecordFrameTimes { get; set; }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; <paramref name="realNow"/> is the real clock.</summary>
    public void Step(float unscaledDelta, double realNow)
    {
        if (RecordFrameTimes)
            m_cpu.Restart();
        if (!ReferenceEquals(Current, this))
            Current = this;
        FrameCount++;
        RealTime = realNow;
        UnscaledDeltaTime = Math.Clamp(unscaledDelta, 0f, MAXIMUM_DELTA_TIME);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        UnscaledTime += UnscaledDeltaTime;
        GameTime += DeltaTime;

        Scenes.ProcessPending();
        Input.BeginFrame();
        m_host.SampleInput(Input);
        Input.EndSample();

        m_fixedAccumulator += DeltaTime;
        while (FixedDeltaTime > 0f && m_fixedAccumulator >= FixedDeltaTime - 1e-9)
        {
            m_fixedAccumulator -= FixedDeltaTime;
            RunStarts();
            InFixedStep = true;
            FixedTime += FixedDeltaTime;
            try
            {
                ForEachBehaviour(static b => b.FixedUpdate(), "FixedUpdate");
                TickRoutines(Routine.WaitKind.FIXED);
            }
            finally
            {
                InFixedStep = false;
            }
        }

        RunStarts();
        ForEachBehaviour(static b => b.Update(), "Update");
        TickRoutines(Routine.WaitKind.FRAME);
        ForEachBehaviour(static b => b.LateUpdate(), "LateUpdate");
        try
        {
            m_host.Render(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "render");
        }
        TickRoutines(Routine.WaitKind.END_OF_FRAME);
        RunDestroys();
        if (RecordFrameTimes)
            FrameCpuMs.Add((float)m_cpu.Elapsed.TotalMilliseconds);
    }

    private void ForEachBehaviour(Action<Behaviour> call, string what)
    {
        // A snapshot: objects created this frame start next frame; ones switched off mid-frame are skipped. The
        // snapshot's array is pooled: three of them a frame would otherwise be most of a frame's garbage.
        var count = m_behaviours.Count;
        var snapshot = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(count);
        m_behaviours.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var b = snapshot[i];
                if (!b.m_registered || !b.m_started || b.IsDestroyed || b.IsPendingDestroy || b.GameObject.IsGoing)
                    continue;
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{what} of {b}");
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Behaviour>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private void RunStarts()
    {
        while (m_pendingStart.Count > 0)
        {
            var batch = m_pendingStart.ToArray();
            m_pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.m_started || b.IsDestroyed)
                    continue;
                // Switched off before its first frame: it starts when it is next enabled.
                if (!b.m_registered)
                    continue;
                b.m_started = true;
                try
                {
                    b.Start();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Start of {b}");
                }
            }
        }
    }

    private void TickRoutines(Routine.WaitKind phase)
    {
        if (m_routines.Count == 0)
            return;
        // Routines started meanwhile wait for the next phase; nothing leaves the list before the sweep below.
        var count = m_routines.Count;
        for (var i = 0; i < count && i < m_routines.Count; i++)
        {
            var r = m_routines[i];
            if (r.IsReady(this, phase))
                r.Advance(this);
        }
        m_routines.RemoveAll(static r =>
        {
            if (!r.IsDone)
                return false;
            r.Owner.m_routines.Remove(r);
            return true;
        });
    }

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // Awake comes before the behaviour is registered, and may start routines too.
        if (owner.IsDestroyed || !owner.Enabled || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: {owner} is inactive");
            r.Stop();
            return r;
        }
        owner.m_routines.Add(r);
        m_routines.Add(r);
        r.Advance(this);
        return r;
    }

    internal void BeginDeferredActivation() => m_deferDepth++;

    internal void EndDeferredActivation()
    {
        if (--m_deferDepth > 0)
            return;
        var batch = m_deferredActivation.ToArray();
        m_deferredActivation.Clear();
        foreach (var b in batch)
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy)
                Activate(b);
    }

    internal void Activate(Behaviour b)
    {
        if (m_deferDepth > 0)
        {
            if (!m_deferredActivation.Contains(b))
                m_deferredActivation.Add(b);
            return;
        }
        if (!b.m_awoken)
        {
            b.m_awoken = true;
            try
            {
                b.Awake();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Awake of {b}");
            }
            // Awake may have switched itself off, after starting routines that must not run while off.
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy || !b.Enabled)
            {
                b.StopAllRoutines();
                return;
            }
        }
        if (!b.Enabled || b.m_registered)
            return;
        b.m_registered = true;
        m_behaviours.Add(b);
        if (!b.m_started)
            m_pendingStart.Add(b);
        try
        {
            b.OnEnable();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"OnEnable of {b}");
        }
    }

    internal void Deactivate(Behaviour b)
    {
        if (!b.m_registered)
            return;
        b.m_registered = false;
        m_behaviours.Remove(b);
        b.StopAllRoutines();
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"OnDisable of {b}");
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0f)
            obj.IsPendingDestroy = true;
        m_pendingDestroy.Add((obj, GameTime + delay));
    }

    private void RunDestroys()
    {
        if (m_pendingDestroy.Count == 0)
            return;
        var due = m_pendingDestroy.FindAll(p => p.at <= GameTime + 1e-9);
        m_pendingDestroy.RemoveAll(p => p.at <= GameTime + 1e-9);
        foreach (var (obj, _) in due)
        {
            if (obj is GameObject go)
                DestroyNow(go);
            else if (obj is Component c)
                DestroyComponentNow(c);
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        foreach (var child in go.Transform.Children.ToArray())
            DestroyNow(child.GameObject);
        foreach (var c in go.Components.ToArray())
            DestroyComponentNow(c);
        go.IsDestroyed = true;
        if (go.Transform.Parent is null)
            go.Scene.RemoveRoot(go);
        else
            go.Transform.DetachFromParent();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
        {
            Deactivate(b);
            if (b.m_awoken)
            {
                try
                {
                    b.OnDestroy();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"OnDestroy of {b}");
                }
            }
        }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Tells every active behaviour that the application paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        IsPaused = paused;
        foreach (var b in m_behaviours.ToArray())
        {
            if (!b.m_registered)
                continue;
            try
            {
                b.OnApplicationPause(paused);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"OnApplicationPause of {b}");
            }
        }
    }

    /// <summary>Quits as a phone does: a pause first, then the quit, then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (IsQuitting)
            return;
        // Closed while minimised: the pause was already reported, and a phone reports it once.
        if (!IsPaused)
            SendApplicationPause(true);
        IsQuitting = true;
        foreach (var b in m_behaviours.ToArray())
        {
            try
            {
                b.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"OnApplicationQuit of {b}");
            }
        }
        Scenes.DestroyAll();
    }
}
