using Platform.Core;

namespace Platform.Storage;

/// <summary>
/// The preferences store: texts, 32-bit integers and 32-bit floats by key, kept in memory and written as one
/// file in the data folder only on <see cref="Save"/> (callers flush at pause and quit). Each save keeps the file it
/// replaces as the previous generation.
/// </summary>
public sealed class Prefs
{
    public const string FILE_NAME = "prefs.dat";
    public const string PREVIOUS_FILE_NAME = "prefs.prev";
    public const string BAD_FILE_NAME = "prefs.bad";

    // Far above any real store; a larger file is damage (or hostile) and is not read into memory.
    public const long MAX_FILE_BYTES = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "SPFP"u8;

    // Each host opens its own store (tests run hosts side by side on folders of their own).
    private static readonly HostLocal<Prefs?> s_current = new(null);

    private readonly string m_path;
    private readonly string m_previousPath;
    // Main-thread use is the rule, but a worker (the cache write) may touch a preference; the table must not tear.
    private readonly Lock m_lock = new();
    private Dictionary<string, object> m_entries;
    private bool m_dirty;

    private Prefs(string folder, Dictionary<string, object> entries)
    {
        Folder = folder;
        m_path = Path.Combine(folder, FILE_NAME);
        m_previousPath = Path.Combine(folder, PREVIOUS_FILE_NAME);
        m_entries = entries;
    }

    /// <summary>The host's store, opened on <see cref="DataFolder.Root"/> at first use; assignable for tests.</summary>
    public static Prefs Current
    {
        get => s_current.GetOrCreate(static () => Open(DataFolder.Root))!;
        set => s_current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Folder { get; }

    /// <summary>
    /// Opens the store of a folder: the newest file (prefs.dat), or the generation before it (prefs.prev) when the
    /// newest is missing or damaged. A file that cannot be read is moved aside (prefs.bad, prefs.bad.1, ...) and
    /// logged; with neither readable the store starts empty.
    /// </summary>
    public static Prefs Open(string folder)
    {
        folder = Path.GetFullPath(folder);
        return new Prefs(folder, Load(folder));
    }

    public string GetString(string key, string defaultValue = "") => Find(key) as string ?? defaultValue;

    public int GetInt(string key, int defaultValue = 0) => Find(key) is int number ? number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Find(key) is float number ? number : defaultValue;

    public void SetString(string key, string value) => Put(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void SetInt(string key, int value) => Put(key, value);

    public void SetFloat(string key, float value) => Put(key, value);

    public bool HasKey(string key)
    {
        lock (m_lock)
            return m_entries.ContainsKey(CheckKey(key));
    }

    public void DeleteKey(string key)
    {
        lock (m_lock)
        {
            if (m_entries.Remove(CheckKey(key)))
                m_dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            if (m_entries.Count == 0)
                return;
            m_entries = new Dictionary<string, object>(StringComparer.Ordinal);
            m_dirty = true;
        }
    }

    /// <summary>
    /// Writes the store atomically when it changed since the last save. A failed write is logged and kept pending
    /// for the next save; returns whether the file now holds what is in memory.
    /// </summary>
    public bool Save()
    {
        lock (m_lock)
        {
            if (!m_dirty)
                return true;
            try
            {
                AtomicFile.Write(m_path, m_previousPath, EntryCodec.Encode(Magic, m_entries));
                m_dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"could not save preferences to {m_path}: {e.Message}");
                return false;
            }
        }
    }

    private object? Find(string key)
    {
        lock (m_lock)
            return m_entries.GetValueOrDefault(CheckKey(key));
    }

    private void Put(string key, object value)
    {
        lock (m_lock)
        {
            m_entries[CheckKey(key)] = value;
            m_dirty = true;
        }
    }

    private static string CheckKey(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // The newest intact generation wins; a damaged one is moved aside, so damage to one file costs at most one flush.
    private static Dictionary<string, object> Load(string folder)
    {
        string path = Path.Combine(folder, FILE_NAME);
        var newest = TryRead(folder, path, out bool newestExisted);
        if (newest != null)
            return newest;
        if (!newestExisted && TryFinishCutSave(path) is { } finished)
            return finished;
        string previousPath = Path.Combine(folder, PREVIOUS_FILE_NAME);
        var previous = TryRead(folder, previousPath, out bool previousExisted);
        if (previous != null)
        {
            Log.Warning($"preferences read from the previous generation {previousPath}");
            return previous;
        }
        if (newestExisted || previousExisted)
            Log.Error($"no intact preferences file in {folder}; starting empty");
        return new Dictionary<string, object>(StringComparer.Ordinal);
    }

    /// <summary>
    /// A save killed between its two renames leaves no newest file and the new generation, already flushed to disk,
    /// in the temp file. An intact temp file is that newer save: finish its rename rather than fall back a generation.
    /// A temp file that does not decode was cut off while being written and is left for the next save to replace.
    /// </summary>
    private static Dictionary<string, object>? TryFinishCutSave(string path)
    {
        string temp = path + AtomicFile.TEMP_SUFFIX;
        try
        {
            var info = new FileInfo(temp);
            if (!info.Exists || info.Length > MAX_FILE_BYTES)
                return null;
            var entries = EntryCodec.Decode(Magic, File.ReadAllBytes(temp));
            File.Move(temp, path, overwrite: false);
            Log.Warning($"preferences: finished a save cut off between its renames ({path})");
            return entries;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    private static Dictionary<string, object>? TryRead(string folder, string path, out bool existed)
    {
        existed = false;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            existed = true;
            if (info.Length > MAX_FILE_BYTES)
                return MoveAside(folder, path, $"{info.Length} bytes, more than {MAX_FILE_BYTES}");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return MoveAside(folder, path, e.Message);
        }

        try
        {
            return EntryCodec.Decode(Magic, bytes);
        }
        catch (InvalidDataException e)
        {
            return MoveAside(folder, path, e.Message);
        }
    }

    private static Dictionary<string, object>? MoveAside(string folder, string path, string reason)
    {
        try
        {
            string badPath = FreeBadPath(folder);
            File.Move(path, badPath, overwrite: false);
            Log.Error($"preferences file {path} could not be read ({reason}); moved to {badPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file {path} could not be read ({reason}) nor moved aside ({e.Message})");
        }
        return null;
    }

    private static string FreeBadPath(string folder)
    {
        string candidate = Path.Combine(folder, BAD_FILE_NAME);
        for (int i = 1; File.Exists(candidate); i++)
            candidate = Path.Combine(folder, $"{BAD_FILE_NAME}.{i}");
        return candidate;
    }
}
