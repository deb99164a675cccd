/*
 * Holds a scene's root objects in the order they were added, each at most once; SceneManager
 * creates scenes and sets IsLoaded, and GetRootGameObjects returns a copy that stays stable while
 * roots are being removed.
 */
namespace Platform.Scenes;

/// <summary>A set of root objects loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> Roots => m_roots;

    public GameObject[] GetRootGameObjects() => [.. m_roots];

    internal void AddRoot(GameObject go)
    {
        if (!m_roots.Contains(go))
            m_roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);

    public override string ToString() => Name;
}
