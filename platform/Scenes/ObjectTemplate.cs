using System.Numerics;

namespace Platform.Scenes;

/// <summary>A code-built prefab: each instantiation builds a fresh object tree.</summary>
public sealed class ObjectTemplate(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null) => Instantiate(null, null, parent);

    public GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent = null)
    {
        // The whole tree is built before any of it wakes, so Awake can find its siblings.
        var engine = Platform.Core.Engine.Current!;
        engine.BeginDeferredActivation();
        try
        {
            var go = new GameObject(Name, parent);
            if (position is { } p)
                go.Transform.Position = p;
            if (rotation is { } r)
                go.Transform.Rotation = r;
            build(go);
            return go;
        }
        finally
        {
            engine.EndDeferredActivation();
        }
    }
}
