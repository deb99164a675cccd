using System.Reflection;

namespace VMServer.Requests;

/// <summary>One JSON key of a server object class: the field it fills and whether it is sent to the server.</summary>
public sealed class ServerObjectMapEntry
{
    internal ServerObjectMapEntry(string serverKey, FieldInfo field, bool uploadable, FieldShape shape)
    {
        ServerKey = serverKey;
        Field = field;
        Uploadable = uploadable;
        Shape = shape;
    }

    public string ServerKey { get; }

    public FieldInfo Field { get; }

    public bool Uploadable { get; }

    internal FieldShape Shape { get; }
}

/// <summary>
/// The process-wide table from server object class to its JSON keys, in declaration order. A class's
/// entry is made the first time one of its instances is constructed, by running its <c>AddMappings</c>.
/// </summary>
public static class ServerObjectMappings
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, ClassMappings> s_classes = new();

    /// <summary>The keys of a class in declaration order (base class keys first); empty for a class never constructed.</summary>
    public static IReadOnlyList<ServerObjectMapEntry> GetMappings(Type type)
    {
        lock (s_lock)
        {
            return s_classes.TryGetValue(type, out ClassMappings? mappings) ? mappings.Entries : [];
        }
    }

    public static ServerObjectMapEntry? GetMapEntry(Type type, string serverKey)
    {
        lock (s_lock)
        {
            return s_classes.TryGetValue(type, out ClassMappings? mappings) ? mappings.Find(serverKey) : null;
        }
    }

    /// <summary>The mappings of the object's class, declared now when this is its first instance.</summary>
    internal static ClassMappings ForInstance(ServerObjectBase instance)
    {
        Type type = instance.GetType();
        lock (s_lock)
        {
            if (s_classes.TryGetValue(type, out ClassMappings? existing))
            {
                return existing;
            }
            // Registered before AddMappings runs, so a class with a field of its own type does not recurse.
            var mappings = new ClassMappings(type);
            s_classes.Add(type, mappings);
            try
            {
                instance.DeclareMappings(mappings);
            }
            catch
            {
                s_classes.Remove(type);
                throw;
            }
            return mappings;
        }
    }
}

/// <summary>The keys of one class. Keys are unique; the first declaration of a key wins.</summary>
internal sealed class ClassMappings
{
    private readonly List<ServerObjectMapEntry> m_entries = new();
    private readonly Dictionary<string, ServerObjectMapEntry> m_byKey = new();
    private ServerObjectMapEntry[] m_snapshot = [];

    public ClassMappings(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    /// <summary>True only while the class's AddMappings runs.</summary>
    public bool IsDeclaring { get; set; }

    public IReadOnlyList<ServerObjectMapEntry> Entries => m_snapshot;

    public ServerObjectMapEntry? Find(string serverKey)
    {
        return m_byKey.GetValueOrDefault(serverKey);
    }

    public void Add(ServerObjectMapEntry entry)
    {
        if (m_byKey.TryAdd(entry.ServerKey, entry))
        {
            m_entries.Add(entry);
            m_snapshot = m_entries.ToArray();
        }
    }

    public bool Contains(string serverKey)
    {
        return m_byKey.ContainsKey(serverKey);
    }
}
