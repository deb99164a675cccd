using System.Reflection;

namespace VMServer.Requests;

/// <summary>
/// A record whose fields are bound to JSON keys by its class's <see cref="AddMappings"/>. It keeps the
/// table it was parsed from, so a partly parsed object can finish parsing on first use.
/// </summary>
public abstract class ServerObjectBase
{
    private const BindingFlags FIELD_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private ClassMappings m_mappings;

    /// <summary>The table the object was parsed from (kept for lazy parsing; not written to disk).</summary>
    protected Dictionary<string, object?>? m_responseData;

    // Typed as object until the request pipeline's queue item exists.
    protected object? m_dependantQueueItem;

    protected bool m_populated;
    protected bool m_writeToDisk;

    protected ServerObjectBase()
    {
        m_mappings = ServerObjectMappings.ForInstance(this);
    }

    /// <summary>The pending queue item that depends on this object, if any.</summary>
    public object? QueueItemDependancy
    {
        get => m_dependantQueueItem;
        set => m_dependantQueueItem = value;
    }

    /// <summary>Every mapped key has been parsed from the kept table.</summary>
    public bool IsPopulated => m_populated;

    public Dictionary<string, object?>? ResponseData => m_responseData;

    /// <summary>Whether this object should replace <paramref name="cacheData"/> in the cache.</summary>
    public virtual bool IsNewer(ServerObjectBase? cacheData)
    {
        return true;
    }

    /// <summary>Sets up an object made on the client rather than received.</summary>
    public virtual void Initialise(string objectID)
    {
    }

    /// <summary>
    /// Declares the class's keys with <see cref="AddMapping{T}"/>; runs once per class, for its first
    /// instance. An override calls the base first, so base keys come first.
    /// </summary>
    protected virtual void AddMappings()
    {
    }

    /// <summary>The cheap part of a parse, run when the rest is left for later.</summary>
    public virtual void ParseResponePartial(Dictionary<string, object?> responseData, bool initEmptyArrays)
    {
    }

    public virtual string? GetObjectID()
    {
        return null;
    }

    /// <summary>Ids of cached objects this one needs (completes the parse first).</summary>
    public virtual IReadOnlyList<string> GetCacheDependecies()
    {
        Populate();
        return [];
    }

    /// <summary>
    /// Keeps the table and parses it: every mapped key now, or only the partial parse with the rest
    /// left to <see cref="Populate"/>.
    /// </summary>
    public void ParseResponse(Dictionary<string, object?>? responseData, bool populateNow)
    {
        m_responseData = responseData;
        if (responseData == null)
        {
            m_populated = populateNow;
            return;
        }
        if (populateNow)
        {
            ParseMappedFields(responseData, false);
            m_populated = true;
        }
        else
        {
            m_populated = false;
            ParseResponePartial(responseData, false);
        }
    }

    /// <summary>Parses the kept table once, if that has not been done.</summary>
    public void Populate()
    {
        if (m_populated)
        {
            return;
        }
        m_populated = true;
        if (m_responseData != null)
        {
            ParseMappedFields(m_responseData, false);
        }
    }

    /// <summary>The object's JSON form: every mapped key, or only the uploadable ones.</summary>
    public virtual Dictionary<string, object?> GenerateHashTable(bool onlyUploadableFields)
    {
        Populate();
        IReadOnlyList<ServerObjectMapEntry> entries = m_mappings.Entries;
        var table = new Dictionary<string, object?>(entries.Count);
        foreach (ServerObjectMapEntry entry in entries)
        {
            if (onlyUploadableFields && !entry.Uploadable)
            {
                continue;
            }
            table[entry.ServerKey] = entry.Shape.ToJson(entry.Field.GetValue(this), onlyUploadableFields);
        }
        return table;
    }

    /// <summary>Parses another object's JSON form into this one.</summary>
    public void Clone(ServerObjectBase other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ParseResponse(other.GenerateHashTable(false), true);
    }

    public void SetWriteToDisk()
    {
        m_writeToDisk = true;
    }

    public bool ShouldWriteToDisk()
    {
        return m_writeToDisk;
    }

    /// <summary>Parses every mapped key present in the table, in declaration order.</summary>
    protected void ParseMappedFields(Dictionary<string, object?> table, bool initEmptyArrays)
    {
        foreach (ServerObjectMapEntry entry in m_mappings.Entries)
        {
            ParseEntry(table, entry, initEmptyArrays);
        }
        OnFieldsParsed();
    }

    /// <summary>Runs after a full parse, before any reader sees the fields: the place to bring values into range.</summary>
    protected virtual void OnFieldsParsed()
    {
    }

    /// <summary>Parses one mapped key, when the table has it.</summary>
    protected void ParseMappedKey(Dictionary<string, object?> table, string serverKey, bool initEmptyArrays)
    {
        ServerObjectMapEntry? entry = m_mappings.Find(serverKey);
        if (entry != null)
        {
            ParseEntry(table, entry, initEmptyArrays);
        }
    }

    /// <summary>
    /// Binds a JSON key to a field of this class (or a base class) named <paramref name="fieldName"/>,
    /// of type <typeparamref name="T"/>. Only inside <see cref="AddMappings"/>; a key declared twice keeps
    /// its first field. A server object class in the field's type gets its own mapping declared now.
    /// </summary>
    protected void AddMapping<T>(string serverKey, string fieldName, bool uploadable)
    {
        ArgumentNullException.ThrowIfNull(serverKey);
        ArgumentNullException.ThrowIfNull(fieldName);
        if (!m_mappings.IsDeclaring)
        {
            throw new InvalidOperationException($"AddMapping(\"{serverKey}\") outside AddMappings of {GetType()}.");
        }
        if (m_mappings.Contains(serverKey))
        {
            return;
        }
        FieldInfo field = FindField(GetType(), fieldName)
            ?? throw new ArgumentException($"{GetType()} has no field '{fieldName}' for \"{serverKey}\".", nameof(fieldName));
        if (field.FieldType != typeof(T))
        {
            throw new ArgumentException($"Field '{fieldName}' of {GetType()} is {field.FieldType}, not {typeof(T)}.", nameof(fieldName));
        }
        m_mappings.Add(new ServerObjectMapEntry(serverKey, field, uploadable, FieldShape.For(typeof(T))));
    }

    internal void DeclareMappings(ClassMappings mappings)
    {
        // the constructor has not stored them yet, and AddMapping reads them from here
        m_mappings = mappings;
        mappings.IsDeclaring = true;
        try
        {
            AddMappings();
        }
        finally
        {
            mappings.IsDeclaring = false;
        }
    }

    private void ParseEntry(Dictionary<string, object?> table, ServerObjectMapEntry entry, bool initEmptyArrays)
    {
        if (!table.TryGetValue(entry.ServerKey, out object? value) || value == null)
        {
            return;
        }
        FieldShape shape = entry.Shape;
        object? existing = shape.Kind is FieldShape.Kinds.SERVER_OBJECT or FieldShape.Kinds.DICTIONARY ? entry.Field.GetValue(this) : null;
        if (shape.TryConvert(value, existing, initEmptyArrays, out object? converted))
        {
            entry.Field.SetValue(this, converted);
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (Type? current = type; current != null && current != typeof(ServerObjectBase); current = current.BaseType)
        {
            FieldInfo? field = current.GetField(name, FIELD_FLAGS);
            if (field != null && !field.IsInitOnly)
            {
                return field;
            }
        }
        return null;
    }
}
