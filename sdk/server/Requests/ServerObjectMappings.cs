using System.Reflection;

namespace VMServer.Requests
{
    /// <summary>One JSON key of a class: the field it fills and whether it is sent back to the server.</summary>
    public sealed class ServerObjectMapEntry
    {
        internal ServerObjectMapEntry(string key, FieldInfo field, bool uploadable)
        {
            Key = key;
            Field = field;
            Uploadable = uploadable;
        }

        public string Key { get; }

        public FieldInfo Field { get; }

        public bool Uploadable { get; }
    }

    /// <summary>Process-wide: per class, its JSON keys in declaration order (base keys first).</summary>
    public static class ServerObjectMappings
    {
        private static readonly Dictionary<Type, List<ServerObjectMapEntry>> s_mappings = [];
        private static readonly Lock s_lock = new();

        public static IReadOnlyList<ServerObjectMapEntry> Get(Type type)
        {
            lock (s_lock)
                return s_mappings.TryGetValue(type, out var list) ? list : [];
        }

        public static bool Has(Type type)
        {
            lock (s_lock)
                return s_mappings.ContainsKey(type);
        }

        /// <summary>Claims the entry of a class; false when it already exists (its mapping was declared).</summary>
        internal static bool TryBegin(Type type)
        {
            lock (s_lock)
                return s_mappings.TryAdd(type, []);
        }

        internal static void Add(Type type, ServerObjectMapEntry entry)
        {
            lock (s_lock)
            {
                var list = s_mappings[type];
                // The first declaration of a key wins.
                if (list.Exists(e => e.Key == entry.Key))
                    return;
                list.Add(entry);
            }
        }
    }
}
