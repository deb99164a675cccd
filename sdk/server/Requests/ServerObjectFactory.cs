namespace VMServer.Requests;

/// <summary>Creates server objects from the type names the backend puts in "object_type".</summary>
public static class ServerObjectFactory
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Func<ServerObjectBase>> s_creators = new();
    private static readonly Dictionary<string, Type> s_types = new();
    private static readonly Dictionary<Type, string> s_names = new();

    /// <summary>Registers a name once (a second registration of the name is ignored) and declares the class's mapping.</summary>
    public static void RegisterType<T>(string name) where T : ServerObjectBase, new()
    {
        Register(name, typeof(T), () => new T());
    }

    /// <summary>As <see cref="RegisterType{T}"/> for a class known at run time; it needs a parameterless constructor.</summary>
    public static void RegisterType(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(ServerObjectBase).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{type} is not a server object class with a public parameterless constructor.", nameof(type));
        }
        Register(name, type, () => (ServerObjectBase)Activator.CreateInstance(type)!);
    }

    /// <summary>A new instance of the class registered under the name; null for a missing or unknown name.</summary>
    public static ServerObjectBase? CreateInstance(string? name)
    {
        Func<ServerObjectBase>? creator;
        lock (s_lock)
        {
            if (name == null || !s_creators.TryGetValue(name, out creator))
            {
                return null;
            }
        }
        return creator();
    }

    /// <summary>The name a class was first registered under, or null.</summary>
    public static string? GetObjectType(Type type)
    {
        lock (s_lock)
        {
            return s_names.GetValueOrDefault(type);
        }
    }

    /// <summary>The class registered under a name, or null.</summary>
    public static Type? GetRegisteredType(string? name)
    {
        lock (s_lock)
        {
            return name == null ? null : s_types.GetValueOrDefault(name);
        }
    }

    private static void Register(string name, Type type, Func<ServerObjectBase> creator)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (!s_creators.TryAdd(name, creator))
            {
                return;
            }
            s_types.Add(name, type);
            s_names.TryAdd(type, name);
        }
        creator();
    }
}
