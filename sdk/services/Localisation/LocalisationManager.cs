/*
 * Turns the device's language tag into a language id, loads that language's JSON table and answers
 * text lookups by dotted key. TextManager is the entry point: Initialise creates a
 * LocalisationManager and selects the language, and later calls are passed on to it.
 * LocalisationManager keeps the loaded tables by id and points at one current table, which the
 * lookups read. A missing key, table or manager gives a fixed fallback text or an empty array
 * instead of null or an exception.
 */
using Platform.Content;
using Platform.Core;
using VMCore;

namespace VMLocalisation.Localisation;

/// <summary>One language table: nested texts by dotted key, arrays by full dotted key, a version and an id.</summary>
public sealed class LocalisedLanguage(string id, int version, Dictionary<string, object> strings, Dictionary<string, string[]> arrays)
{
    /// <summary>
    /// Each value is either a string or another Dictionary of the same type, one level per key
    /// segment.
    /// </summary>
    private readonly Dictionary<string, object> m_strings = strings;
    private readonly int m_version = version;
    private readonly string m_id = id;
    /// <summary>
    /// Flat, unlike the texts: a list "tips" inside "menu" is stored under "menu.tips".
    /// </summary>
    private readonly Dictionary<string, string[]> m_arrays = arrays;

    public int Version => m_version;

    public IReadOnlyDictionary<string, object> Strings => m_strings;

    public IReadOnlyDictionary<string, string[]> Arrays => m_arrays;

    public string ID => m_id;
}

/// <summary>Loads language tables from the build's resources and resolves dotted keys in the current one.</summary>
public sealed class LocalisationManager
{
    /// <summary>
    /// Returned in place of null, so a caller that must tell a missing text from a real one should
    /// ask ContainsKey.
    /// </summary>
    public const string FALLBACK_TEXT = "-KEY NOT FOUND-";
    public const string DEFAULT_LANGUAGE_ID = "en";
    public const string BASEFILENAME = "Localisation_";
    public const string FILEEXTENSION = ".txt";
    public const string FILEFOLDER = "Configs/Localisation";

    /// <summary>Tables nest this deep at most; deeper members are ignored rather than walked.</summary>
    private const int MAX_TABLE_DEPTH = 32;

    private string m_currentLanguageID = DEFAULT_LANGUAGE_ID;
    /// <summary>
    /// Two ids can share one table, when a file requested under one id names another as its locale.
    /// </summary>
    private readonly Dictionary<string, LocalisedLanguage> m_languages = [];
    private LocalisedLanguage? m_currentLanguage;
    /// <summary>
    /// Kept across language changes, so a key already reported for one language is not reported
    /// again for the next.
    /// </summary>
    private readonly HashSet<string> m_warnedKeys = [];

    public string CurrentLanguageID => m_currentLanguageID;

    public LocalisedLanguage? CurrentLanguage => m_currentLanguage;

    public void Initialize()
    {
    }

    public void SetLanguage(string? id) => SetCurrentLanguage(id);

    /// <summary>
    /// Tries the full id, then the part before its first underscore, then the default: "fr_CA"
    /// without a table of its own leads to "fr", and failing that to "en".
    /// </summary>
    public void SetCurrentLanguage(string? id)
    {
        m_currentLanguageID = "";
        var accepted = TryAccept(id);
        if (accepted is null && id is not null)
        {
            var underscore = id.IndexOf('_');
            // Above zero rather than at least zero, as a leading underscore would leave nothing to
            // try.
            if (underscore > 0)
                accepted = TryAccept(id[..underscore]);
        }
        if (accepted is null)
        {
            accepted = DEFAULT_LANGUAGE_ID;
            // The default is accepted whether or not this read succeeds.
            if (!m_languages.ContainsKey(DEFAULT_LANGUAGE_ID))
                ReadLanguageFile(DEFAULT_LANGUAGE_ID);
        }
        m_currentLanguageID = accepted;
        // If the default has no table either, the previously current table stays in use.
        if (m_languages.TryGetValue(accepted, out var table))
            m_currentLanguage = table;
    }

    private string? TryAccept(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        // A read also returns false when the loaded table is at least as new, so an id that is
        // already loaded has to count as accepted too.
        return ReadLanguageFile(id) || m_languages.ContainsKey(id) ? id : null;
    }

    /// <summary>
    /// Reads the table of a language. The id comes from the desktop's locale, so anything but letters and '_'
    /// is refused before it gets near a resource path.
    /// </summary>
    public bool ReadLanguageFile(string id)
    {
        if (!IsPlainId(id))
            return false;
        var text = Resources.LoadText($"{FILEFOLDER}/{BASEFILENAME}{id}", FILEEXTENSION);
        // False covers a missing file, text that does not decode and a table no newer than the
        // loaded one.
        return text is not null && ReadLanguageText(text, id);
    }

    /// <summary>Parses a table text; the same rules as a file (the newer version wins).</summary>
    public bool ReadLanguageText(string text, string fallbackId)
    {
        var decoded = JsonSerializer.JsonDecode(text, out var ok);
        if (!ok || decoded is not IDictionary<string, object?> root)
        {
            Log.Error("The text file is not in JSON format, " + (ok ? "the top level is not an object" : "it could not be decoded"));
            return false;
        }
        // The version may decode as int or long. A long is clamped, so 3000000000 becomes
        // 2147483647; a missing version or one of another type counts as 0.
        var version = root.TryGetValue("version", out var v) && v is int i ? i : v is long l ? (int)Math.Clamp(l, int.MinValue, int.MaxValue) : 0;
        // The table's own locale takes precedence over the id it was requested under.
        var locale = root.TryGetValue("locale", out var loc) && loc is string s && s.Length > 0 ? s : fallbackId;
        var strings = new Dictionary<string, object>();
        var arrays = new Dictionary<string, string[]>();
        // Without a "text" object the table is still registered, just empty.
        if (root.TryGetValue("text", out var t) && t is IDictionary<string, object?> textRoot)
            Walk(textRoot, "", strings, arrays, 0);
        // An equal version is refused as well, so reading the same file twice keeps the first
        // table and returns false.
        if (m_languages.TryGetValue(locale, out var loaded) && loaded.Version >= version)
            return false;
        // This does not switch the table in use: a newer one for the current language takes effect
        // at the next SetCurrentLanguage.
        m_languages[locale] = new LocalisedLanguage(locale, version, strings, arrays);
        // Also files the table under the requested id, so that TryAccept and SetCurrentLanguage
        // find it there. An id that already has a table keeps it.
        if (locale != fallbackId && !m_languages.ContainsKey(fallbackId))
            m_languages[fallbackId] = m_languages[locale];
        return true;
    }

    /// <summary>
    /// Copies one level of the JSON tree and calls itself for nested objects. With "menu" holding
    /// "play": "Play" and a list "tips", the result is a map "menu" containing "play", plus an
    /// array under "menu.tips".
    /// </summary>
    private static void Walk(IDictionary<string, object?> node, string path, Dictionary<string, object> into, Dictionary<string, string[]> arrays, int depth)
    {
        // The root is depth 0, so levels 0 to 31 are read and an object at level 32 becomes an
        // empty map.
        if (depth >= MAX_TABLE_DEPTH)
            return;
        foreach (var (name, value) in node)
        {
            var full = path.Length == 0 ? name : path + "." + name;
            // Numbers, booleans and nulls standing directly under a name match no case and are
            // left out.
            switch (value)
            {
                case string text:
                    into[name] = text;
                    break;
                case List<object?> list:
                    // List entries that are not strings are converted independently of the
                    // system's culture, so 1.5 stays "1.5"; a null becomes an empty text and keeps
                    // its index.
                    arrays[full] = list.Select(e => e as string ?? Convert.ToString(e, System.Globalization.CultureInfo.InvariantCulture) ?? "").ToArray();
                    break;
                case IDictionary<string, object?> child:
                    var map = new Dictionary<string, object>();
                    Walk(child, full, map, arrays, depth + 1);
                    into[name] = map;
                    break;
            }
        }
    }

    /// <summary>
    /// Accepts 1 to 32 characters. "zh_Hans" passes, while "en-GB" and "es_419" do not; for the
    /// latter SetCurrentLanguage goes on to "es". Dots and slashes are refused, which keeps an id
    /// from changing the resource folder.
    /// </summary>
    public static bool IsPlainId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= 32 && id.All(c => char.IsAsciiLetter(c) || c == '_');

    /// <summary>
    /// Finds out whether a table is loaded or its resource can be read, without parsing it, so true
    /// does not promise a usable table.
    /// </summary>
    public bool DoLanguageExist(string id) => m_languages.ContainsKey(id) || (IsPlainId(id) && Resources.LoadText($"{FILEFOLDER}/{BASEFILENAME}{id}", FILEEXTENSION) is not null);

    /// <summary>
    /// A null key, or a lookup before any table is current, gives the fallback without a warning.
    /// </summary>
    public string GetString(string? key)
    {
        if (Find(key) is { } text)
            return text;
        // Once per key, so a text drawn every frame does not flood the log.
        if (key is not null && m_currentLanguage is not null && m_warnedKeys.Add(key))
            Log.Warning($"text key \"{key}\" is not in the {m_currentLanguageID} language table");
        return FALLBACK_TEXT;
    }

    public bool ContainsKey(string? key) => Find(key) is not null;

    /// <summary>
    /// Follows the key one segment at a time: "menu.play" opens the map "menu" and takes "play"
    /// from it. A missing segment gives null, and so does going on past a text.
    /// </summary>
    private string? Find(string? key)
    {
        if (key is null || m_currentLanguage is null)
            return null;
        // The loop tests for the concrete Dictionary type, so wrapping Strings in another
        // read-only type would make each lookup fail.
        object node = m_currentLanguage.Strings;
        foreach (var segment in key.Split('.'))
        {
            if (node is not Dictionary<string, object> map || !map.TryGetValue(segment, out var next))
                return null;
            node = next;
        }
        // A key that stops at a group, such as "menu", ends on a map and counts as not found.
        return node as string;
    }

    /// <summary>
    /// Looks up the whole dotted key at once and returns the table's own array, so callers must not
    /// change its entries.
    /// </summary>
    public string[] GetArray(string key) =>
        m_currentLanguage is not null && m_currentLanguage.Arrays.TryGetValue(key, out var a) ? a : [];

    public int GetArrayCount(string key) => GetArray(key).Length;

    public string GetArrayEntry(string key, int index)
    {
        var a = GetArray(key);
        return index >= 0 && index < a.Length ? a[index] : FALLBACK_TEXT;
    }

    public string GetArrayRandomEntry(string key)
    {
        var a = GetArray(key);
        // The empty case is tested first because Next(0) gives 0, which would index past the end.
        return a.Length == 0 ? FALLBACK_TEXT : a[Random.Shared.Next(a.Length)];
    }

    /// <summary>
    /// 0 can mean that no table is current or that the table states no version.
    /// </summary>
    public int GetCurrentVersion() => m_currentLanguage?.Version ?? 0;

    /// <summary>A development aid: writes a table text where the language's file lives.</summary>
    public bool SaveLanguageToFile(string text, string id)
    {
        if (!IsPlainId(id) || Resources.FilePath($"{FILEFOLDER}/{BASEFILENAME}{id}", FILEEXTENSION) is not { } file)
            return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The text is written without being parsed, and the tables in memory stay as they are.
            File.WriteAllText(file, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"language table {id} not written: {e.Message}");
            return false;
        }
    }

    /// <summary>The language id for a desktop language tag ("en-GB" gives "en_GB"; Chinese by script).</summary>
    public static string LanguageIdFromTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag))
            return DEFAULT_LANGUAGE_ID;
        // A tag containing "zh" without "Hant" gives the simplified id: "zh-Hant-TW" becomes
        // "zh_Hant" and "zh-CN" becomes "zh_Hans".
        if (tag.Contains("zh"))
            return tag.Contains("Hant") ? "zh_Hant" : "zh_Hans";
        var parts = tag.Split('-');
        // Parts after the second are dropped, so "sr-Latn-RS" becomes "sr_Latn", and a plain "fr"
        // stays as it is.
        return parts.Length >= 2 ? parts[0] + "_" + parts[1] : parts[0];
    }
}

/// <summary>The localisation service: the current language's texts by key.</summary>
public sealed class TextManager : VMCore.Services.ITextManager
{
    public const string ELLIPSIS = "...";
    public const string DEBUG_MISSING_STRING_TEXT = "_0_";

    private static readonly Platform.Core.HostLocal<bool> s_dEBUG_TEST_MISSING_STRINGS = new(false);

    /// <summary>
    /// While on, both Get overloads return the marker for any key, so text that still reads
    /// normally did not come through them. GetRandom and GetAll ignore the switch.
    /// </summary>
    public static bool DEBUG_TEST_MISSING_STRINGS
    {
        get => s_dEBUG_TEST_MISSING_STRINGS.Value;
        set => s_dEBUG_TEST_MISSING_STRINGS.Value = value;
    }

    /// <summary>
    /// Null until Initialise; until then the lookups return their fallbacks.
    /// </summary>
    private LocalisationManager? m_localisationManager;

    /// <summary>Where the desktop's language tag comes from; the platform's device service by default.</summary>
    public Func<string?> DeviceLanguageTag { get; set; } = Platform.Device.DeviceInfo.LanguageTag;

    public LocalisationManager? Manager => m_localisationManager;

    /// <summary>
    /// Starts with a fresh manager, so calling it again drops the loaded tables and the record of
    /// warned keys.
    /// </summary>
    public void Initialise()
    {
        m_localisationManager = new LocalisationManager();
        m_localisationManager.Initialize();
        InitializeInGame();
    }

    /// <summary>
    /// Can be called again to pick up a changed device language; tables already loaded are kept.
    /// </summary>
    public void InitializeInGame() =>
        m_localisationManager?.SetLanguage(LocalisationManager.LanguageIdFromTag(DeviceLanguageTag()));

    public string Get(string? key) =>
        DEBUG_TEST_MISSING_STRINGS ? DEBUG_MISSING_STRING_TEXT : m_localisationManager?.GetString(key) ?? LocalisationManager.FALLBACK_TEXT;

    public string Get(string key, int index) =>
        DEBUG_TEST_MISSING_STRINGS ? DEBUG_MISSING_STRING_TEXT : m_localisationManager?.GetArrayEntry(key, index) ?? LocalisationManager.FALLBACK_TEXT;

    public string GetLocalisedString(string key) => Get(key);

    /// <summary>The culture of the current language ("de" writes 1.000); the invariant one for a language the system does not know.</summary>
    public System.Globalization.CultureInfo Culture
    {
        get
        {
            var id = m_localisationManager?.CurrentLanguageID;
            // The current id can come from a table's own locale, which is not checked when the
            // table is read, so it is checked here.
            if (string.IsNullOrEmpty(id) || !LocalisationManager.IsPlainId(id))
                return System.Globalization.CultureInfo.InvariantCulture;
            try
            {
                // Culture names use hyphens where the ids use underscores: "zh_Hans" is looked up
                // as "zh-Hans".
                return System.Globalization.CultureInfo.GetCultureInfo(id.Replace('_', '-'));
            }
            catch (System.Globalization.CultureNotFoundException)
            {
                return System.Globalization.CultureInfo.InvariantCulture;
            }
        }
    }

    public bool Contains(string key) => m_localisationManager?.ContainsKey(key) ?? false;

    public string GetRandom(string arrayKey) => m_localisationManager?.GetArrayRandomEntry(arrayKey) ?? LocalisationManager.FALLBACK_TEXT;

    public int Count(string key) => m_localisationManager?.GetArrayCount(key) ?? 0;

    public string[] GetAll(string key) => m_localisationManager?.GetArray(key) ?? [];
}
