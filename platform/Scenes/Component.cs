using System.Collections;
using Platform.Core;

namespace Platform.Scenes;

/// <summary>A part of a game object. Plain components hold data; behaviours get the engine's callbacks.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_gameObject;

    public GameObject GameObject
    {
        get => m_gameObject ?? throw new InvalidOperationException("component is not attached");
        internal set => m_gameObject = value;
    }

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => $"{GameObject.Name} ({GetType().Name})";
}

/// <summary>
/// A component with the engine's lifecycle: Awake when created on an active object (or when it first becomes
/// active), OnEnable/OnDisable as it switches, Start before its first frame, the per-frame and fixed-step
/// updates, pause and quit, and OnDestroy at the end of the frame it was destroyed in.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;

    internal bool m_awoken;
    internal bool m_started;
    internal bool m_registered;
    internal readonly List<Routine> m_routines = [];

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            m_enabled = value;
            if (IsDestroyed || !GameObject.ActiveInHierarchy)
                return;
            if (value)
                Engine.Current!.Activate(this);
            else
                Engine.Current!.Deactivate(this);
        }
    }

    public bool IsActiveAndEnabled => m_registered && !IsDestroyed;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationPause(bool pause) { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine; it runs until its first wait now, and stops when this behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Current!.StartRoutine(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in m_routines)
            r.Stop();
        m_routines.Clear();
    }
}
