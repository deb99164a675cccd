using Platform.Core;
using Platform.Storage;

namespace VMCore.SaveData;

/// <summary>
/// A named group of save-data keys. All of its values live in one in-memory table that is written, compressed,
/// as a single text entry of the preferences store named by <see cref="GetBucketKey"/>.
/// </summary>
public abstract class BucketBase
{
    public const string VERSION = "version";
    public const string DATA = "data";
    public const string COMPRESSED = "compressed";

    protected Dictionary<string, object?> m_data = new(StringComparer.Ordinal);
    protected bool m_needsSaveToDisk;

    /// <summary>Registers the keys this bucket owns. Subclasses call the base first, then <see cref="AddKey"/> per key.</summary>
    public virtual void AddKeys(Dictionary<string, BucketBase> keyBucketDict)
    {
    }

    /// <summary>The name of the preferences entry that holds this bucket.</summary>
    public abstract string GetBucketKey();

    /// <summary>Runs after the table was loaded from the store.</summary>
    public virtual void ProcessDataFromDisk()
    {
    }

    public bool NeedsSaveToDisk => m_needsSaveToDisk;

    public Dictionary<string, object?> GetData() => m_data;

    public void SetValue(string key, object value)
    {
        m_data[key] = value;
        m_needsSaveToDisk = true;
    }

    public object? GetValue(string key, object? defaultValue, out bool hasKey)
    {
        hasKey = m_data.TryGetValue(key, out object? value);
        return hasKey ? value : defaultValue;
    }

    /// <summary>Removes a key; only a removal marks the bucket for writing.</summary>
    public bool DeleteKey(string key)
    {
        if (!m_data.Remove(key))
            return false;
        m_needsSaveToDisk = true;
        return true;
    }

    /// <summary>Empties the table and drops its stored entry; the next save writes the empty table.</summary>
    public void DeleteAll(Prefs prefs)
    {
        m_data.Clear();
        prefs.DeleteKey(GetBucketKey());
        m_needsSaveToDisk = true;
    }

    /// <summary>The stored form: {"version", "compressed": true, "data": Base64 of the gzip of the table's JSON}.</summary>
    public string GetCompressedData()
    {
        string table = JsonSerializer.JsonEncode(m_data) ?? throw new InvalidOperationException($"bucket {GetBucketKey()} holds a value JSON cannot write");
        var envelope = new Dictionary<string, object?>(3, StringComparer.Ordinal)
        {
            [VERSION] = EmbededVersion.Version,
            [COMPRESSED] = true,
            [DATA] = Compression.CompressStringGZip(table),
        };
        return JsonSerializer.JsonEncode(envelope)!;
    }

    /// <summary>Writes the table into the store when it changed; the store itself reaches the disk on its own save.</summary>
    public void SaveToDisk(Prefs prefs)
    {
        if (!m_needsSaveToDisk)
            return;
        string text;
        try
        {
            text = GetCompressedData();
        }
        catch (Exception e)
        {
            // The uncompressed table is the older form the loader still reads.
            Log.Warning($"bucket {GetBucketKey()} could not be compressed ({e.GetType().Name}: {e.Message}); stored uncompressed");
            string? bare = JsonSerializer.JsonEncode(m_data);
            if (bare is null)
            {
                Log.Error($"bucket {GetBucketKey()} could not be encoded; kept pending");
                return;
            }
            text = bare;
        }
        prefs.SetString(GetBucketKey(), text);
        m_needsSaveToDisk = false;
    }

    /// <summary>
    /// Loads the table from the store: the compressed envelope, or the older bare table. An entry that cannot be
    /// decoded is logged and the bucket starts empty.
    /// </summary>
    public void LoadFromDisk(Prefs prefs)
    {
        string text = prefs.GetString(GetBucketKey(), "");
        if (text.Length > 0)
            m_data = Decode(text) ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        ProcessDataFromDisk();
    }

    private Dictionary<string, object?>? Decode(string text)
    {
        if (JsonSerializer.JsonDecode(text) is not IDictionary<string, object?> stored)
        {
            Log.Error($"bucket {GetBucketKey()} is not a JSON object; starting empty");
            return null;
        }
        if (!stored.TryGetValue(COMPRESSED, out object? compressed) || compressed is not true)
            return new Dictionary<string, object?>(stored, StringComparer.Ordinal);

        if (stored.TryGetValue(DATA, out object? data)
            && Compression.TryDecompressStringGZip(data as string, out string json)
            && JsonSerializer.JsonDecode(json) is IDictionary<string, object?> table)
        {
            return new Dictionary<string, object?>(table, StringComparer.Ordinal);
        }
        Log.Error($"bucket {GetBucketKey()} has a damaged \"{DATA}\" member; starting empty");
        return null;
    }

    /// <summary>Registers one key; a key that another bucket already owns is a programming error.</summary>
    protected void AddKey(Dictionary<string, BucketBase> keyBucketDict, string key)
    {
        if (keyBucketDict.TryGetValue(key, out BucketBase? owner))
            throw new InvalidOperationException($"save-data key \"{key}\" is registered by both {owner.GetType().Name} and {GetType().Name}");
        keyBucketDict.Add(key, this);
    }
}
