using Platform.Core;
using Platform.Scenes;

namespace VMCore.Utils;

/// <summary>Set when the application quits, so that no singleton is created while everything is torn down.</summary>
public sealed class ApplicationQuitting
{
    public bool quitting;
}

/// <summary>
/// Base of every manager that exists once. <see cref="Instance"/> finds or creates it and runs <see cref="Init"/>
/// once; a second component of the same type removes itself. The state lives per engine, so each test's engine
/// starts without instances.
/// </summary>
public abstract class SceneSingleton<T> : BaseBehaviour where T : SceneSingleton<T>
{
    /// <summary>The class-wide state of one T.</summary>
    public sealed class SingletonState
    {
        public T? instance;
        public bool initialised;
        public readonly ApplicationQuitting applicationQuitting = new();
        public bool isTemporaryInstance;
    }

    private static SingletonState State => Engine.Current!.Scoped<SingletonState>();

    /// <summary>The single instance, found in the loaded scenes or created; null while the application quits.</summary>
    public static T? Instance
    {
        get
        {
            var state = State;
            if (state.instance)
                return state.instance;
            if (state.applicationQuitting.quitting || Engine.Current!.IsQuitting)
                return null;
            var found = GameObject.FindObjectOfType<T>(true);
            if (found is null)
            {
                state.isTemporaryInstance = true;
                // Adding the component wakes it, which registers it and runs Init.
                found = (T)new GameObject(typeof(T).FullName ?? typeof(T).Name).AddComponent(typeof(T));
            }
            if (!state.instance)
                state.instance = found;
            if (!state.initialised)
                Initialise(state.instance!);
            return state.instance;
        }
    }

    /// <summary>True when a live instance is registered; never creates one.</summary>
    public static bool Exist => Engine.Current is not null && (bool)State.instance;

    /// <summary>True when the instance was created by <see cref="Instance"/> rather than found in a scene.</summary>
    public static bool IsTemporaryInstance => State.isTemporaryInstance;

    /// <summary>Runs once per type, on the first instance.</summary>
    protected abstract void Init();

    protected override void Awake()
    {
        var state = State;
        if (!state.instance)
        {
            state.instance = (T)this;
        }
        else if (state.instance != this)
        {
            // Switched off first so that it gets no Start or update before the deferred destroy.
            Enabled = false;
            GameObject.Destroy(this);
            return;
        }
        if (!state.initialised)
            Initialise(state.instance!);
    }

    private static void Initialise(T instance)
    {
        var state = State;
        GameObject.DontDestroyOnLoad(instance.GameObject);
        state.initialised = true;
        instance.Init();
    }

    protected override void OnApplicationQuit() => State.applicationQuitting.quitting = true;
}
