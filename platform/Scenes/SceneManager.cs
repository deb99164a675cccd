/*
 * Queues scene loads and unloads as closures and runs them in request order when ProcessPending is
 * called. A load runs the registered builder with its scene on top of m_building, so CreationScene
 * points to it during the build. An unload destroys the scene's roots, then drops it from
 * m_loaded. The first scene and the persistent one are in m_loaded from construction.
 */
using Platform.Core;

namespace Platform.Scenes;

/// <summary>
/// Scenes registered by name with a builder, loaded next to the loaded ones and unloaded by name. Loads and unloads
/// are carried out at the start of the next frame and report then, never inside the call.
/// </summary>
public sealed class SceneManager
{
    public const string PERSISTENT_SCENE = "DontDestroyOnLoad";

    private readonly Dictionary<string, Action<Scene>> m_builders = [];
    private readonly List<Scene> m_loaded = [];
    private readonly List<Action> m_pending = [];
    private readonly Stack<Scene> m_building = new();

    internal SceneManager(Engine engine, string firstScene)
    {
        PersistentScene = new Scene(PERSISTENT_SCENE) { IsLoaded = true };
        ActiveScene = new Scene(firstScene) { IsLoaded = true };
        m_loaded.Add(ActiveScene);
        m_loaded.Add(PersistentScene);
        Engine = engine;
    }

    internal Engine Engine { get; }

    public Scene PersistentScene { get; }

    /// <summary>Where new root objects go when no scene is being built.</summary>
    public Scene ActiveScene { get; set; }

    internal Scene CreationScene => m_building.Count > 0 ? m_building.Peek() : ActiveScene;

    public IReadOnlyList<Scene> LoadedScenes => m_loaded;

    public void Register(string name, Action<Scene> builder) => m_builders[name] = builder;

    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    public Scene? GetLoaded(string name) => m_loaded.Find(s => s.Name == name);

    public bool IsLoaded(string name) => GetLoaded(name) is not null;

    public void LoadAdditive(string name, Action<Scene>? onLoaded = null)
    {
        // The builder is looked up now, not when the queue runs, so registering the name again
        // later does not change this load. For an unknown name onLoaded is not called.
        if (!m_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"scene '{name}' is not registered");
            return;
        }
        m_pending.Add(() =>
        {
            var scene = new Scene(name);
            // Listed before the builder runs, so GetLoaded already finds the scene during its own
            // build, while the scene's IsLoaded flag is still false.
            m_loaded.Add(scene);
            m_building.Push(scene);
            Engine.BeginDeferredActivation();
            try
            {
                builder(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"building scene {name}");
            }
            finally
            {
                m_building.Pop();
                Engine.EndDeferredActivation();
            }
            scene.IsLoaded = true;
            Engine.LevelLoadTime = Engine.GameTime;
            onLoaded?.Invoke(scene);
        });
    }

    public void Unload(string name, Action? onUnloaded = null)
    {
        m_pending.Add(() =>
        {
            // Resolved when the action runs, so an unload requested right after a load of the same
            // name finds that scene.
            var scene = GetLoaded(name);
            if (scene is null || scene == PersistentScene)
            {
                onUnloaded?.Invoke();
                return;
            }
            foreach (var root in scene.GetRootGameObjects())
                Engine.DestroyNow(root);
            m_loaded.Remove(scene);
            scene.IsLoaded = false;
            if (ActiveScene == scene)
                ActiveScene = m_loaded.Find(s => s != PersistentScene) ?? PersistentScene;
            onUnloaded?.Invoke();
        });
    }

    internal void ProcessPending()
    {
        if (m_pending.Count == 0)
            return;
        // Copying and clearing first lets a builder or callback queue more work: it lands in the
        // emptied list and waits for the next call, instead of changing a list that is being
        // enumerated.
        var work = m_pending.ToArray();
        m_pending.Clear();
        foreach (var w in work)
            w();
    }

    internal void DestroyAll()
    {
        foreach (var scene in m_loaded.ToArray())
            foreach (var root in scene.GetRootGameObjects())
                Engine.DestroyNow(root);
    }
}
