using System.Globalization;
using System.Reflection;
using VMServer.Server;

namespace VMServer.Requests
{
    /// <summary>
    /// A record whose fields are bound to JSON keys by a per-class mapping (declared once, in
    /// <see cref="AddMappings"/>). Turns a decoded JSON table into field values and back.
    /// </summary>
    public abstract class ServerObjectBase
    {
        private const BindingFlags FIELD_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        protected Dictionary<string, object?>? m_responseData;
        protected QueueItem? m_dependantQueueItem;
        protected bool m_populated;
        protected bool m_writeToDisk;

        protected ServerObjectBase()
        {
            if (ServerObjectMappings.TryBegin(GetType()))
                AddMappings();
        }

        public bool IsPopulated => m_populated;

        public Dictionary<string, object?>? ResponseData => m_responseData;

        /// <summary>A pending queue item that depends on this object.</summary>
        public QueueItem? QueueItemDependancy
        {
            get => m_dependantQueueItem;
            set => m_dependantQueueItem = value;
        }

        public virtual bool IsNewer(ServerObjectBase? cacheData) => true;

        public virtual void Initialise(string objectID)
        {
        }

        protected virtual void AddMappings()
        {
        }

        protected virtual void ParseResponePartial(Dictionary<string, object?> responseData, bool initEmptyArrays)
        {
        }

        public virtual string? GetObjectID() => null;

        public virtual string[] GetCacheDependecies()
        {
            Populate();
            return [];
        }

        /// <summary>Binds a JSON key to a field of this object's class (or of a base class), by field name.</summary>
        protected void AddMapping(string serverKey, string fieldName, bool uploadable = true)
        {
            FieldInfo? field = null;
            for (Type? t = GetType(); t is not null && field is null; t = t.BaseType)
                field = t.GetField(fieldName, FIELD_FLAGS);
            if (field is null)
                throw new InvalidOperationException($"{GetType().Name} has no field {fieldName}");
            ServerObjectMappings.Add(GetType(), new ServerObjectMapEntry(serverKey, field, uploadable));
            DeclareNested(field.FieldType);
        }

        private static void DeclareNested(Type type)
        {
            Type? element = type.IsArray ? type.GetElementType() : DictionaryValueType(type);
            if (element is not null)
            {
                DeclareNested(element);
                return;
            }
            if (typeof(ServerObjectBase).IsAssignableFrom(type) && !type.IsAbstract && !ServerObjectMappings.Has(type))
                _ = Activator.CreateInstance(type, nonPublic: true);
        }

        /// <summary>Keeps the table; parses every key now, or only the partial set (documents: their five keys).</summary>
        public void ParseResponse(Dictionary<string, object?> responseData, bool populateNow)
        {
            m_responseData = responseData;
            if (populateNow)
            {
                ParseMapped(responseData, null, false);
                m_populated = true;
            }
            else
            {
                m_populated = false;
                ParseResponePartial(responseData, false);
            }
        }

        public void Populate()
        {
            if (m_populated)
                return;
            m_populated = true;
            if (m_responseData is not null)
                ParseMapped(m_responseData, null, false);
        }

        /// <summary>The object's JSON form (only the uploadable keys when asked).</summary>
        public virtual Dictionary<string, object?> GenerateHashTable(bool onlyUploadableFields = false)
        {
            Populate();
            var table = new Dictionary<string, object?>();
            foreach (var entry in ServerObjectMappings.Get(GetType()))
            {
                if (onlyUploadableFields && !entry.Uploadable)
                    continue;
                table[entry.Key] = ToJson(entry.Field.GetValue(this), entry.Field.FieldType);
            }
            return table;
        }

        public void Clone(ServerObjectBase other)
        {
            ParseMapped(other.GenerateHashTable(), null, false);
            m_populated = true;
        }

        public void SetWriteToDisk() => m_writeToDisk = true;

        public void SetWriteToDisk(bool flag) => m_writeToDisk = flag;

        public bool ShouldWriteToDisk() => m_writeToDisk;

        /// <summary>Parses the mapped keys of a table into the fields (only those <paramref name="onlyKeys"/> names, when given).</summary>
        protected void ParseMapped(Dictionary<string, object?> table, ISet<string>? onlyKeys, bool initEmptyArrays)
        {
            foreach (var entry in ServerObjectMappings.Get(GetType()))
            {
                if (onlyKeys is not null && !onlyKeys.Contains(entry.Key))
                    continue;
                if (!table.TryGetValue(entry.Key, out object? value) || value is null)
                    continue;
                if (TryConvert(value, entry.Field.FieldType, entry.Field.GetValue(this), initEmptyArrays, out object? result))
                    entry.Field.SetValue(this, result);
            }
        }

        private static Type? DictionaryValueType(Type type)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var args = type.GetGenericArguments();
                if (args[0] == typeof(string))
                    return args[1];
            }
            return null;
        }

        private static bool TryConvert(object? value, Type target, object? current, bool initEmptyArrays, out object? result)
        {
            result = null;
            if (value is null)
                return false;

            if (target.IsArray)
            {
                if (value is not List<object?> list || (list.Count == 0 && !initEmptyArrays))
                    return false;
                Type element = target.GetElementType()!;
                var array = Array.CreateInstance(element, list.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    if (element.IsArray && list[i] is List<object?> { Count: 0 } && !initEmptyArrays)
                        continue;
                    if (TryConvert(list[i], element, null, initEmptyArrays, out object? item))
                        array.SetValue(item, i);
                }
                result = array;
                return true;
            }

            Type? valueType = DictionaryValueType(target);
            if (valueType is not null)
            {
                if (value is not Dictionary<string, object?> members)
                    return false;
                var dictionary = current as System.Collections.IDictionary ?? (System.Collections.IDictionary)Activator.CreateInstance(target)!;
                foreach (var (key, member) in members)
                {
                    object? existing = dictionary.Contains(key) ? dictionary[key] : null;
                    if (TryConvert(member, valueType, existing, initEmptyArrays, out object? item))
                        dictionary[key] = item;
                }
                result = dictionary;
                return true;
            }

            if (typeof(ServerObjectBase).IsAssignableFrom(target))
            {
                if (target.IsAbstract)
                    return false;
                var table = value as Dictionary<string, object?> ?? [];
                var obj = current as ServerObjectBase ?? (ServerObjectBase)Activator.CreateInstance(target, nonPublic: true)!;
                obj.ParseResponse(table, true);
                result = obj;
                return true;
            }

            return TryConvertScalar(value, target, out result);
        }

        private static bool TryConvertScalar(object value, Type target, out object? result)
        {
            result = null;
            if (value.GetType() == target)
            {
                result = value;
                return true;
            }
            if (target == typeof(int))
            {
                switch (value)
                {
                    case long l when l is >= int.MinValue and <= int.MaxValue:
                        result = (int)l;
                        return true;
                    case float f when RoundToLong(f, out long r) && r is >= int.MinValue and <= int.MaxValue:
                        result = (int)r;
                        return true;
                    case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                        result = parsed;
                        return true;
                }
                return false;
            }
            if (target == typeof(long))
            {
                switch (value)
                {
                    case int i:
                        result = (long)i;
                        return true;
                    case float f when RoundToLong(f, out long r):
                        result = r;
                        return true;
                    case string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed):
                        result = parsed;
                        return true;
                }
                return false;
            }
            if (target == typeof(float))
            {
                switch (value)
                {
                    case int i:
                        result = (float)i;
                        return true;
                    case long l:
                        result = (float)l;
                        return true;
                    case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed):
                        result = parsed;
                        return true;
                }
                return false;
            }
            if (target == typeof(string))
            {
                switch (value)
                {
                    case int i:
                        result = i.ToString(CultureInfo.InvariantCulture);
                        return true;
                    case long l:
                        result = l.ToString(CultureInfo.InvariantCulture);
                        return true;
                    case float f:
                        result = f.ToString(CultureInfo.InvariantCulture);
                        return true;
                }
            }
            return false;
        }

        // Halves go to even; values outside the 64-bit range (or not numbers) are not converted.
        private static bool RoundToLong(float f, out long rounded)
        {
            rounded = 0;
            double r = Math.Round((double)f, MidpointRounding.ToEven);
            if (double.IsNaN(r) || r < long.MinValue || r >= 9.2233720368547758E18)
                return false;
            rounded = (long)r;
            return true;
        }

        private static object? ToJson(object? value, Type declared)
        {
            if (typeof(ServerObjectBase).IsAssignableFrom(declared))
                return (value as ServerObjectBase)?.GenerateHashTable() ?? new Dictionary<string, object?>();
            switch (value)
            {
                case null:
                    return null;
                case string:
                    return value;
                case Array array:
                {
                    var list = new List<object?>(array.Length);
                    Type element = declared.IsArray ? declared.GetElementType()! : typeof(object);
                    foreach (object? item in array)
                        list.Add(ToJson(item, element));
                    return list;
                }
                case System.Collections.IDictionary dictionary:
                {
                    Type element = DictionaryValueType(declared) ?? typeof(object);
                    var table = new Dictionary<string, object?>();
                    foreach (System.Collections.DictionaryEntry e in dictionary)
                        table[(string)e.Key] = ToJson(e.Value, element);
                    return table;
                }
                case ServerObjectBase obj:
                    return obj.GenerateHashTable();
                default:
                    return value;
            }
        }
    }
}
