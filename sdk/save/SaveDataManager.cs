using System.Globalization;
using Platform.Storage;

namespace VMCore.SaveData;

/// <summary>
/// All persistent player state of the game and the SDK: typed values by key, each key owned by one bucket.
/// Reads and writes touch memory only; <see cref="Save"/>, pause and quit write the changed buckets and then
/// flush the preferences store once.
/// </summary>
public class SaveDataManager
{
    /// <summary>The game's side: adds its own buckets after the SDK's.</summary>
    public interface IDelegate
    {
        void CreateProjectBuckets(List<BucketBase> bucketsToAdd);
    }

    protected readonly Prefs m_prefs;
    protected IDelegate? m_delegate;
    protected Dictionary<string, BucketBase> m_keyBucketDict = new(StringComparer.Ordinal);
    protected Dictionary<string, BucketBase> m_storageKeyBucketDict = new(StringComparer.Ordinal);
    protected List<BucketBase> m_buckets = [];

    /// <param name="prefs">The store to keep the buckets in; the process-wide one when null.</param>
    public SaveDataManager(Prefs? prefs = null)
    {
        m_prefs = prefs ?? Prefs.Current;
    }

    public IReadOnlyList<BucketBase> Buckets => m_buckets;

    /// <summary>Creates the buckets, registers their keys and loads them. Throws when two buckets claim one key.</summary>
    public void Initialise(IDelegate? del)
    {
        m_delegate = del;
        m_buckets = [];
        m_keyBucketDict = new Dictionary<string, BucketBase>(StringComparer.Ordinal);
        m_storageKeyBucketDict = new Dictionary<string, BucketBase>(StringComparer.Ordinal);
        CreateBuckets();
        CreateBucketDictionary();
        LoadFromDisk();
    }

    protected virtual void CreateBuckets()
    {
        AddBucket(new BucketDevice(), false);
        AddBucket(new BucketUseStats(), false);
        AddBucket(new BucketDebug(), false);
        AddBucket(new BucketGameCore(), false);
        AddBucket(new BucketCore(), false);
        AddBucket(new BucketGDPR(), false);
        AddBucket(new BucketAudio(), false);
        AddBucket(new BucketRating(), false);
        AddBucket(new BucketHaptic(), false);
        AddBucket(new BucketClientAB(), false);
        AddBucket(new BucketAnalyticsProviderLocalStorage(), false);
        AddBucket(new BucketAnalytics(), false);

        if (m_delegate is null)
            return;
        var projectBuckets = new List<BucketBase>();
        m_delegate.CreateProjectBuckets(projectBuckets);
        foreach (BucketBase bucket in projectBuckets)
            AddBucket(bucket, false);
    }

    /// <summary>Adds a bucket; one whose storage key is taken is ignored unless replacing is allowed.</summary>
    public void AddBucket(BucketBase bucket, bool allowReplaceBucket)
    {
        string storageKey = bucket.GetBucketKey();
        if (m_storageKeyBucketDict.TryGetValue(storageKey, out BucketBase? existing))
        {
            if (!allowReplaceBucket)
                return;
            m_buckets.Remove(existing);
        }
        m_buckets.Add(bucket);
        m_storageKeyBucketDict[storageKey] = bucket;
    }

    protected void CreateBucketDictionary()
    {
        foreach (BucketBase bucket in m_buckets)
            bucket.AddKeys(m_keyBucketDict);
    }

    protected void LoadFromDisk()
    {
        foreach (BucketBase bucket in m_buckets)
            bucket.LoadFromDisk(m_prefs);
    }

    public BucketBase? GetBucketForKey(string key) => m_keyBucketDict.GetValueOrDefault(key);

    public int GetInt(string key, string? subKey, int defaultValue)
    {
        if (!TryGetStored(key, subKey, out object? value, out bool found))
            return defaultValue;
        if (!found)
            return m_prefs.GetInt(key, defaultValue);
        return value switch
        {
            int number => number,
            // The reader types "-2147483648" (11 characters, magnitude above int.MaxValue) as a 64-bit integer.
            long number and >= int.MinValue and <= int.MaxValue => (int)number,
            _ => defaultValue,
        };
    }

    public long GetLong(string key, string? subKey, long defaultValue)
    {
        if (!TryGetStored(key, subKey, out object? value, out bool found) || !found || value is not string text)
            return defaultValue;
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed) ? parsed : 0;
    }

    public float GetFloat(string key, string? subKey, float defaultValue)
    {
        if (!TryGetStored(key, subKey, out object? value, out bool found))
            return defaultValue;
        if (!found)
            return m_prefs.GetFloat(key, defaultValue);
        return value switch
        {
            float number => number,
            int number => number,
            long number => number,
            double number => (float)number,
            _ => defaultValue,
        };
    }

    public bool GetBool(string key, string? subKey, bool defaultValue) => GetInt(key, subKey, defaultValue ? 1 : 0) == 1;

    public string GetString(string key, string? subKey, string defaultValue)
    {
        if (!TryGetStored(key, subKey, out object? value, out bool found))
            return defaultValue;
        if (found)
            return value as string ?? defaultValue;
        return m_prefs.GetString(key, defaultValue);
    }

    /// <summary>The stored list; empty when absent or unreadable.</summary>
    public List<T> GetList<T>(string key, string? subKey)
    {
        var list = new List<T>();
        if (!TryGetStored(key, subKey, out object? value, out bool found) || !found || value is not string text)
            return list;
        if (JsonSerializer.JsonDecode(text) is not IDictionary<string, object?> holder
            || !holder.TryGetValue(ListSaveHolder.SAVED_LIST, out object? items)
            || items is not List<object?> elements)
            return list;
        foreach (object? element in elements)
        {
            if (!SaveValueConverter.TryConvert(element, out T item))
                return [];
            list.Add(item);
        }
        return list;
    }

    /// <summary>The stored dictionary; a damaged entry yields the pairs read before the damage.</summary>
    public Dictionary<K, V> GetDictionary<K, V>(string key, string? subKey) where K : notnull
    {
        var dictionary = new Dictionary<K, V>();
        if (!TryGetStored(key, subKey, out object? value, out bool found) || !found || value is not string text)
            return dictionary;
        if (JsonSerializer.JsonDecode(text) is not IDictionary<string, object?> holder
            || !holder.TryGetValue(TemplateDictionary.KEY, out object? keyValues) || keyValues is not List<object?> keys
            || !holder.TryGetValue(TemplateDictionary.VALUE, out object? valueValues) || valueValues is not List<object?> values)
            return dictionary;
        for (int i = 0; i < keys.Count && i < values.Count; i++)
        {
            if (!SaveValueConverter.TryConvert(keys[i], out K k) || k is null || !SaveValueConverter.TryConvert(values[i], out V v))
                break;
            dictionary[k] = v;
        }
        return dictionary;
    }

    public void SetInt(string key, string? subKey, int value) => SetValue(key, subKey, value);

    public void SetLong(string key, string? subKey, long value) => SetValue(key, subKey, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, string? subKey, float value) => SetValue(key, subKey, value);

    public void SetBool(string key, string? subKey, bool value) => SetValue(key, subKey, value ? 1 : 0);

    public void SetString(string key, string? subKey, string value) => SetValue(key, subKey, value);

    public void SetList<T>(string key, string? subKey, List<T> value) =>
        SetValue(key, subKey, ListSaveHolder.Encode(value));

    public void SetDictionary<K, V>(string key, string? subKey, Dictionary<K, V> value) where K : notnull =>
        SetValue(key, subKey, TemplateDictionary.Encode(value));

    /// <summary>Reads the integer (0 when absent), adds <paramref name="increment"/>, stores and returns it.</summary>
    public int IncrementAndSetInt(string key, string? subKey, int increment)
    {
        int value = GetInt(key, subKey, 0) + increment;
        SetInt(key, subKey, value);
        return value;
    }

    /// <summary>Puts an encoded value into the owning bucket; a key no bucket owns is dropped.</summary>
    public void SetValue(string key, string? subKey, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        GetBucketForKey(key)?.SetValue(FullKey(key, subKey), value);
    }

    public void DeleteKey(string key, string? subKey) => GetBucketForKey(key)?.DeleteKey(FullKey(key, subKey));

    public void DeleteAll()
    {
        foreach (BucketBase bucket in m_buckets)
            bucket.DeleteAll(m_prefs);
    }

    /// <summary>Writes every changed bucket into the preferences store (in memory).</summary>
    public void SaveToDisk()
    {
        foreach (BucketBase bucket in m_buckets)
            bucket.SaveToDisk(m_prefs);
    }

    /// <summary>Writes every changed bucket, then the preferences store to its file.</summary>
    public void Save()
    {
        SaveToDisk();
        m_prefs.Save();
    }

    public void DoOnApplicationPause(bool pause)
    {
        if (pause)
            Save();
    }

    public void DoOnApplicationQuit() => Save();

    private static string FullKey(string key, string? subKey) => string.IsNullOrEmpty(subKey) ? key : key + subKey;

    /// <summary>False when no bucket owns the key; else the table's value and whether the table held the full key.</summary>
    private bool TryGetStored(string key, string? subKey, out object? value, out bool found)
    {
        BucketBase? bucket = GetBucketForKey(key);
        if (bucket is null)
        {
            value = null;
            found = false;
            return false;
        }
        value = bucket.GetValue(FullKey(key, subKey), null, out found);
        return true;
    }
}
