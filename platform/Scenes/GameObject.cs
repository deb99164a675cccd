/*
 * Implements a node of the scene tree that owns a list of components and tells the engine when its
 * behaviours become active or inactive. An object is effectively active only if it and its
 * ancestors are; SetActive and reparenting compare that state before and after, and
 * PropagateActivation carries a difference down the subtree. Reparenting must call
 * OnParentChanging before the parent changes and OnParentChanged after it. Lookups walk
 * components, children, parents or the loaded scenes' roots on each call, without a cache.
 * Creating, activating and searching for objects need a current Engine.
 */
using Platform.Core;

namespace Platform.Scenes;

/// <summary>A named node of a scene with a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> m_components = [];
    private bool m_activeSelf = true;

    /// <summary>
    /// A child takes its parent's scene, while an object without a parent becomes a root of the
    /// engine's creation scene. Scene is set before either branch because both the root list and
    /// the reparenting code rely on it.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        Scene = parent?.GameObject.Scene ?? engine.Scenes.CreationScene;
        if (parent is null)
            Scene.AddRoot(this);
        else
            Transform.SetParent(parent, false);
    }

    public string Name { get; set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>
    /// Computed up the parent chain on each read, so an object whose own flag is on still reads
    /// false under an inactive parent. A root has only its own flag to satisfy.
    /// </summary>
    public bool ActiveInHierarchy => m_activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    /// <summary>This object or one of its parents is to be destroyed at the end of the frame.</summary>
    internal bool IsGoing
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.IsPendingDestroy)
                    return true;
            return false;
        }
    }

    public IReadOnlyList<Component> Components => m_components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor, or creation
    /// throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        // The owner and the list entry come before activation, since callbacks may use GameObject,
        // which throws while unset, or look up this component. On an inactive object the behaviour
        // is only stored, and PropagateActivation activates it later.
        c.GameObject = this;
        m_components.Add(c);
        if (c is Behaviour b && ActiveInHierarchy)
            Engine.Current!.Activate(b);
    }

    /// <summary>
    /// Matches base classes and interfaces too; the earliest added component wins, and destroyed
    /// ones still in the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children, so a match deep under the first child
    /// beats one directly on the second. Unless includeInactive is set, an inactive object hides
    /// its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Fills one shared list, parents ahead of their children, instead of building a list per level
    /// to merge.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        list.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and, unlike the child searches, does not check whether objects
    /// are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || IsDestroyed)
            return;
        // Under an inactive parent both readings are false, so only the flag changes and no
        // callbacks run. The new flag takes effect when the parent becomes active.
        var was = ActiveInHierarchy;
        m_activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now)
            PropagateActivation(now);
    }

    internal void PropagateActivation(bool active)
    {
        var engine = Engine.Current!;
        // Iterates over a copy because callbacks may add or remove components, which would break
        // enumeration of the live list.
        foreach (var c in m_components.ToArray())
        {
            if (c is not Behaviour b || c.IsDestroyed)
                continue;
            if (active)
                engine.Activate(b);
            else
                engine.Deactivate(b);
            // A callback may have switched this object again; the later call owns the rest.
            if (ActiveInHierarchy != active)
                return;
        }
        // A child switched off by its own flag was inactive before and stays so, hence its subtree
        // is skipped. The copy guards against callbacks that reparent children.
        foreach (var child in Transform.Children.ToArray())
            if (child.GameObject.m_activeSelf)
                child.GameObject.PropagateActivation(active);
    }

    /// <summary>
    /// Holds this object's own effective state, not the parent's, from just before a reparent.
    /// </summary>
    internal bool m_parentWasActive;

    internal void OnParentChanging() => m_parentWasActive = ActiveInHierarchy;

    /// <summary>
    /// Settles scene membership first and activation last, so callbacks already see the new scene.
    /// An object that loses its parent becomes a root of the scene it was in.
    /// </summary>
    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            // Must precede MoveToScene, which replaces Scene and, as the parent is already set,
            // would not touch the old root list.
            Scene.RemoveRoot(this);
            MoveToScene(parent.GameObject.Scene);
        }
        var now = ActiveInHierarchy;
        if (now != m_parentWasActive)
            PropagateActivation(now);
    }

    /// <summary>
    /// Only a root is swapped between the scenes' root lists; descendants just get the new Scene
    /// value through the recursion.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene)
            return;
        var wasRoot = Transform.Parent is null;
        if (wasRoot)
            Scene.RemoveRoot(this);
        Scene = scene;
        if (wasRoot)
            scene.AddRoot(this);
        foreach (var child in Transform.Children)
            child.GameObject.MoveToScene(scene);
    }

    /// <summary>
    /// Only drops the list entry; no callbacks are run from here.
    /// </summary>
    internal void RemoveComponent(Component c) => m_components.Remove(c);

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        Engine.Current!.ScheduleDestroy(obj, delay);
    }

    /// <summary>Keeps a root object alive across scene unloads by moving it to the persistent scene.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Climbs to the top first, so passing a child moves the entire tree it belongs to.
        var root = go.Transform;
        while (root.Parent is not null)
            root = root.Parent;
        root.GameObject.MoveToScene(Engine.Current!.Scenes.PersistentScene);
    }

    /// <summary>
    /// Scenes and their roots are searched in list order, and the first match ends the search.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Engine.Current!.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null)
                    return c;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Engine.Current!.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public static GameObject? Find(string name)
    {
        foreach (var scene in Engine.Current!.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (root.Name == name && root.ActiveInHierarchy)
                    return root;
                // Only the one transform FindDeep returns is tested; if it is inactive, the search
                // goes on to the next root.
                var t = root.Transform.FindDeep(name);
                if (t is not null && t.GameObject.ActiveInHierarchy)
                    return t.GameObject;
            }
        return null;
    }

    public override string ToString() => Name;
}
