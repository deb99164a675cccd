namespace VMServer.Requests
{
    /// <summary>Server object classes by type name; only registered names can be created from data.</summary>
    public static class ServerObjectFactory
    {
        private static readonly Dictionary<string, Func<ServerObjectBase>> s_creators = new(StringComparer.Ordinal);
        private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
        private static readonly Dictionary<Type, string> s_names = [];
        private static readonly Lock s_lock = new();

        /// <summary>Adds a name once (a second registration of the name is ignored) and declares the class's mapping.</summary>
        public static void RegisterType<T>(string name) where T : ServerObjectBase, new()
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            lock (s_lock)
            {
                if (s_creators.ContainsKey(name))
                    return;
                s_creators[name] = static () => new T();
                s_types[name] = typeof(T);
                s_names.TryAdd(typeof(T), name);
            }
            _ = new T();
        }

        public static ServerObjectBase? CreateInstance(string? name)
        {
            if (string.IsNullOrEmpty(name))
                return null;
            Func<ServerObjectBase>? creator;
            lock (s_lock)
                s_creators.TryGetValue(name, out creator);
            return creator?.Invoke();
        }

        public static bool IsRegistered(string? name)
        {
            if (string.IsNullOrEmpty(name))
                return false;
            lock (s_lock)
                return s_creators.ContainsKey(name);
        }

        /// <summary>The registered name of a class, or null.</summary>
        public static string? GetObjectType(Type type)
        {
            lock (s_lock)
                return s_names.GetValueOrDefault(type);
        }

        public static Type? GetRegisteredClass(string name)
        {
            lock (s_lock)
                return s_types.GetValueOrDefault(name);
        }
    }
}
