namespace Platform.Scenes;

/// <summary>
/// The resource store for object templates: screens and pop-ups are registered by resource path and built
/// fresh on each load, as prefabs loaded by path would be.
/// </summary>
public static class TemplateStore
{
    // Templates are code, the same for every host: one catalogue for the process, safe from hosts side by side.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, ObjectTemplate> s_templates = [];

    public static void Register(string path, ObjectTemplate template) => s_templates[path] = template;

    public static void Register(string path, Action<GameObject> build) => s_templates[path] = new ObjectTemplate(LastSegment(path), build);

    public static bool Unregister(string path) => s_templates.TryRemove(path, out _);

    public static bool Contains(string path) => s_templates.ContainsKey(path);

    public static ObjectTemplate? Find(string path) => s_templates.GetValueOrDefault(path);

    /// <summary>Builds the template at a path under a parent; null when nothing is registered there.</summary>
    public static GameObject? Instantiate(string path, Transform? parent = null) => Find(path)?.Instantiate(parent);

    private static string LastSegment(string path)
    {
        var i = path.LastIndexOf('/');
        return i >= 0 ? path[(i + 1)..] : path;
    }
}
