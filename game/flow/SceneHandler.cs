using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using VMCore.Utils;

namespace VMGameplay;

/// <summary>
/// Loads groups of scenes under one key (a scenario), lays their roots end to end, and unloads a scenario by
/// its key. Load and unload callbacks always come one frame after the call, never within it.
/// </summary>
public class SceneHandler : SceneSingleton<SceneHandler>
{
    private Vector3 m_sceneStartOffset;
    private bool m_useOrientation;
    private Vector3 m_nextRootForward = Vector3.UnitZ;
    private Vector3 m_nextRootPosition;
    private Vector3 m_lastScenarioStartPosition;
    private readonly Dictionary<string, List<string>> m_loadedSceneNames = [];
    private readonly Dictionary<string, List<SceneRoot>> m_loadedSceneRoots = [];
    private string m_currentLoadingStage = "";

    public Vector3 SceneStartOffset
    {
        get => m_sceneStartOffset;
        set => m_sceneStartOffset = value;
    }

    public bool UseOrientation
    {
        get => m_useOrientation;
        set => m_useOrientation = value;
    }

    public Vector3 OrientationForNextRoot => m_nextRootForward;

    public Vector3 PositionForNextRoot => m_nextRootPosition;

    public Vector3 LastScenarioStartlPosition => m_lastScenarioStartPosition;

    public bool IsUsingOrientation => m_useOrientation;

    protected override void Init()
    {
    }

    public void LoadScenario(string key, string scene, Action? callback, bool resetPosition, bool keepSamePos) =>
        LoadScenario(key, [scene], callback, resetPosition, keepSamePos);

    public void LoadScenario(string key, string[] scenes, Action? callback, bool resetPosition, bool keepSamePos)
    {
        m_currentLoadingStage = key;
        if (keepSamePos)
        {
            m_nextRootPosition = m_lastScenarioStartPosition;
        }
        else if (resetPosition)
        {
            m_nextRootPosition = Vector3.Zero;
            m_lastScenarioStartPosition = Vector3.Zero;
        }
        else
        {
            m_lastScenarioStartPosition = m_nextRootPosition;
        }
        m_nextRootPosition += m_sceneStartOffset;

        if (!m_loadedSceneNames.TryGetValue(key, out var names))
            m_loadedSceneNames[key] = names = [];
        foreach (var scene in scenes)
        {
            names.Add(scene);
            Engine.Current!.Scenes.LoadAdditive(scene);
        }
        StartRoutine(FinishLoad(callback));
    }

    private IEnumerator FinishLoad(Action? callback)
    {
        yield return null;
        callback?.Invoke();
        m_nextRootForward = Vector3.Zero;
    }

    public void UnloadScenario(string key, Action? callback) => StartRoutine(Unload(key, callback));

    private IEnumerator Unload(string key, Action? callback)
    {
        UnloadScenes(key);
        m_loadedSceneNames.Remove(key);
        m_loadedSceneRoots.Remove(key);
        yield return null;
        callback?.Invoke();
    }

    public void UnloadAll(Action? callback) => StartRoutine(UnloadEverything(callback));

    private IEnumerator UnloadEverything(Action? callback)
    {
        foreach (var key in m_loadedSceneNames.Keys.Union(m_loadedSceneRoots.Keys).ToArray())
            UnloadScenes(key);
        m_loadedSceneNames.Clear();
        m_loadedSceneRoots.Clear();
        yield return null;
        callback?.Invoke();
    }

    // A scenario without roots keeps its scenes loaded: only scenes that registered a root are known to be stages.
    private void UnloadScenes(string key)
    {
        if (!m_loadedSceneRoots.TryGetValue(key, out var roots) || roots.Count == 0)
            return;
        foreach (var root in roots)
            if (root)
                GameObject.Destroy(root.GameObject);
        if (m_loadedSceneNames.TryGetValue(key, out var names))
            foreach (var name in names)
                Engine.Current!.Scenes.Unload(name);
    }

    /// <summary>The roots registered under a scenario key; the key must be known.</summary>
    public List<SceneRoot> GetAllRootsForScenario(string key) => m_loadedSceneRoots[key];

    /// <summary>Puts a new root's start point where the last one ended and records it under the loading scenario.</summary>
    public void RegisterRoot(SceneRoot root)
    {
        if (m_useOrientation)
            root.Transform.Rotation = SceneRoot.LookRotation(m_nextRootForward);
        root.Transform.Position = m_nextRootPosition - root.StartPoint;
        if (!m_loadedSceneRoots.TryGetValue(m_currentLoadingStage, out var roots))
            m_loadedSceneRoots[m_currentLoadingStage] = roots = [];
        roots.Add(root);
        var forward = root.EndPointForward;
        m_nextRootForward = forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : Vector3.Zero;
        m_nextRootPosition = root.Transform.Position + root.EndPoint;
    }

    /// <summary>The scene names recorded under a key, empty when it is unknown.</summary>
    public IReadOnlyList<string> GetScenesForScenario(string key) =>
        m_loadedSceneNames.TryGetValue(key, out var names) ? names : [];
}
