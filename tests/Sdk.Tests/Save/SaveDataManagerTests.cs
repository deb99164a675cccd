/*
 * Checks SaveDataManager from typed reads and writes down to what lands in the preferences store.
 * Values go into the table of the bucket that registered their key, Save writes changed buckets as
 * entries in the store, and a new manager loads them back. SaveDataFixture supplies a manager over
 * a temporary folder, and its Restart saves, reopens the store and builds the next manager, so a
 * manager fetched earlier is stale afterwards. Other tests plant old or damaged entries in the
 * store by hand, or add project buckets that clash with existing ones.
 */
using Platform.Storage;
using VMCore;
using VMCore.SaveData;

namespace Sdk.Tests.Save;

public class SaveDataManagerTests
{
    /// <summary>
    /// These constants are keys that built-in buckets register. That matters because a write to an
    /// unregistered key is dropped.
    /// </summary>
    private const string INT_KEY = BucketUseStats.STATS_BOOT_COUNT;
    private const string LONG_KEY = BucketUseStats.STATS_INSTALL_TIME;
    private const string TEXT_KEY = BucketDevice.VENDOR_ID;
    private const string BOOL_KEY = BucketAudio.MUSIC_ENABLED;
    private const string FLOAT_KEY = BucketUseStats.ACCUMULATIVE_SESSION_TIME;
    private const string LIST_KEY = BucketAnalyticsProviderLocalStorage.ITEM_JSON;

    /// <summary>
    /// 9007199254740993 is the first whole number a double cannot hold; passing through one would
    /// turn it into 9007199254740992.
    /// </summary>
    private const long ABOVE_2_POW_53 = (1L << 53) + 1;
    /// <summary>
    /// Mixes characters that JSON must escape with non-ASCII text, a surrogate pair and, at the
    /// end, a lone surrogate. UTF-8 cannot encode the lone one, so it survives a file only if it is
    /// written as an escape.
    /// </summary>
    private const string AWKWARD_TEXT = "\0\"\\\n\t\u007f é \U0001F3FA \uD800";

    // What a typed write puts into the bucket's table, what the typed read gives before and after a restart.
    public static TheoryData<string, Action<SaveDataManager>, string, object, Func<SaveDataManager, object>, object> Encodings => new()
    {
        { "int", m => m.SetInt(INT_KEY, null, -42), INT_KEY, -42, m => m.GetInt(INT_KEY, null, 0), -42 },
        { "int max", m => m.SetInt(INT_KEY, null, int.MaxValue), INT_KEY, int.MaxValue, m => m.GetInt(INT_KEY, null, 0), int.MaxValue },
        { "int min", m => m.SetInt(INT_KEY, null, int.MinValue), INT_KEY, int.MinValue, m => m.GetInt(INT_KEY, null, 0), int.MinValue },
        { "bool true", m => m.SetBool(BOOL_KEY, null, true), BOOL_KEY, 1, m => m.GetBool(BOOL_KEY, null, false), true },
        { "bool false", m => m.SetBool(BOOL_KEY, null, false), BOOL_KEY, 0, m => m.GetBool(BOOL_KEY, null, true), false },
        { "float whole", m => m.SetFloat(FLOAT_KEY, null, 3f), FLOAT_KEY, 3f, m => m.GetFloat(FLOAT_KEY, null, -1f), 3f },
        { "float fraction", m => m.SetFloat(FLOAT_KEY, null, 0.1f), FLOAT_KEY, 0.1f, m => m.GetFloat(FLOAT_KEY, null, -1f), 0.1f },
        { "float huge", m => m.SetFloat(FLOAT_KEY, null, 3.4e38f), FLOAT_KEY, 3.4e38f, m => m.GetFloat(FLOAT_KEY, null, -1f), 3.4e38f },
        { "long above 2^53", m => m.SetLong(LONG_KEY, null, ABOVE_2_POW_53), LONG_KEY, "9007199254740993", m => m.GetLong(LONG_KEY, null, 0), ABOVE_2_POW_53 },
        { "long min", m => m.SetLong(LONG_KEY, null, long.MinValue), LONG_KEY, "-9223372036854775808", m => m.GetLong(LONG_KEY, null, 0), long.MinValue },
        { "text", m => m.SetString(TEXT_KEY, null, AWKWARD_TEXT), TEXT_KEY, AWKWARD_TEXT, m => m.GetString(TEXT_KEY, null, "default"), AWKWARD_TEXT },
        { "empty text", m => m.SetString(TEXT_KEY, null, ""), TEXT_KEY, "", m => m.GetString(TEXT_KEY, null, "default"), "" },
        { "list of int", m => m.SetList(LIST_KEY, null, new List<int> { 1, int.MinValue, int.MaxValue }), LIST_KEY, "{\"savedList\":[1,-2147483648,2147483647]}",
            m => string.Join(",", m.GetList<int>(LIST_KEY, null)), "1,-2147483648,2147483647" },
        { "list of long", m => m.SetList(LIST_KEY, null, new List<long> { 5, ABOVE_2_POW_53 }), LIST_KEY, "{\"savedList\":[5,9007199254740993]}",
            m => string.Join(",", m.GetList<long>(LIST_KEY, null)), "5,9007199254740993" },
        { "list of text", m => m.SetList(LIST_KEY, null, new List<string> { "a", AWKWARD_TEXT }), LIST_KEY, JsonSerializer.JsonEncode(new Dictionary<string, object?> { ["savedList"] = new List<object?> { "a", AWKWARD_TEXT } })!,
            m => m.GetList<string>(LIST_KEY, null)[1], AWKWARD_TEXT },
        { "dictionary", m => m.SetDictionary(LIST_KEY, null, new Dictionary<string, float> { ["x"] = 1.5f, ["y"] = 2f }), LIST_KEY, "{\"key\":[\"x\",\"y\"],\"value\":[1.5,2]}",
            m => string.Join(",", m.GetDictionary<string, float>(LIST_KEY, null).Select(p => $"{p.Key}={p.Value}")), "x=1.5,y=2" },
    };

    /// <summary>
    /// An int and a float are stored as they are, a bool as 1 or 0, and a long as decimal text. A
    /// list becomes JSON text under savedList, and a dictionary becomes two parallel arrays, key
    /// and value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Typed_values_are_stored_as_designed_and_survive_a_restart(
        string name, Action<SaveDataManager> write, string tableKey, object stored, Func<SaveDataManager, object> read, object expected)
    {
        using var save = new SaveDataFixture();
        write(save.Manager);

        // Looks at the raw table entry, before any typed read converts it. The stored column
        // therefore needs the right type as well as the right value, such as text for a long.
        Assert.Equal(stored, save.Manager.GetBucketForKey(tableKey)!.GetData()[tableKey]);
        // Where a read takes a default, the row passes one that differs from the expected value,
        // so a lost write cannot pass unnoticed.
        Assert.Equal(expected, read(save.Manager));
        Assert.Equal(expected, read(save.Restart()));
    }

    /// <summary>
    /// Nothing has been written, so each scalar read must hand back the caller's default. The bool
    /// is read with both defaults to rule out a fixed answer. Lists and dictionaries take no
    /// default and come back empty.
    /// </summary>
    [Fact]
    public void A_first_launch_reads_every_default()
    {
        using var save = new SaveDataFixture();
        var m = save.Manager;

        Assert.Equal(7, m.GetInt(INT_KEY, null, 7));
        Assert.Equal(-3L, m.GetLong(LONG_KEY, null, -3));
        Assert.Equal(2.5f, m.GetFloat(FLOAT_KEY, null, 2.5f));
        Assert.True(m.GetBool(BOOL_KEY, null, true));
        Assert.False(m.GetBool(BOOL_KEY, null, false));
        Assert.Equal("none", m.GetString(TEXT_KEY, null, "none"));
        Assert.Empty(m.GetList<int>(LIST_KEY, null));
        Assert.Empty(m.GetDictionary<string, int>(LIST_KEY, null));
    }

    /// <summary>
    /// The sub-key only extends the name of the table entry: agreed_ with v2 is stored as
    /// agreed_v2, and _7 gives a double underscore. Null and empty both mean the bare key.
    /// </summary>
    [Theory]
    [InlineData(null, "agreed_")]
    [InlineData("", "agreed_")]
    [InlineData("v2", "agreed_v2")]
    [InlineData("_7", "agreed__7")]
    public void A_sub_key_is_appended_to_the_key_without_separator(string? subKey, string fullKey)
    {
        using var save = new SaveDataFixture();
        save.Manager.SetBool(BucketGDPR.AGREED, subKey, true);

        // The bucket is found by the bare key, since that is the registered one; the full key
        // exists only inside its table.
        var table = save.Manager.GetBucketForKey(BucketGDPR.AGREED)!.GetData();
        Assert.Equal([fullKey], table.Keys);
        var restarted = save.Restart();
        Assert.True(restarted.GetBool(BucketGDPR.AGREED, subKey, false));
        // A value saved under v2 must not answer for the bare key, so this read is true only for
        // the null and empty rows.
        Assert.Equal(string.IsNullOrEmpty(subKey), restarted.GetBool(BucketGDPR.AGREED, null, false));
        Assert.False(restarted.GetBool(BucketGDPR.AGREED, "other", false));
    }

    // An older build kept some values straight in the preferences store under the bare key.
    public static TheoryData<string, Action<Prefs>, Func<SaveDataManager, object>, object> BareKeyFallbacks => new()
    {
        { "int", p => p.SetInt(INT_KEY, 9), m => m.GetInt(INT_KEY, null, -1), 9 },
        { "int with sub-key", p => p.SetInt(INT_KEY, 9), m => m.GetInt(INT_KEY, "sub", -1), 9 },
        { "bool", p => p.SetInt(BOOL_KEY, 0), m => m.GetBool(BOOL_KEY, null, true), false },
        { "float", p => p.SetFloat(FLOAT_KEY, 1.25f), m => m.GetFloat(FLOAT_KEY, null, -1f), 1.25f },
        { "text", p => p.SetString(TEXT_KEY, "legacy"), m => m.GetString(TEXT_KEY, null, "default"), "legacy" },
        { "int entry read as text", p => p.SetInt(TEXT_KEY, 5), m => m.GetString(TEXT_KEY, null, "default"), "default" },
        { "long has no fallback", p => p.SetString(LONG_KEY, "12345"), m => m.GetLong(LONG_KEY, null, -1), -1L },
        { "unregistered key", p => p.SetInt("not_a_save_key", 4), m => m.GetInt("not_a_save_key", null, -1), -1 },
    };

    /// <summary>
    /// The fallback uses the bare key even when a sub-key is asked for, so "sub" still reads 9. The
    /// stored kind must match: an int entry read as text gives the default. Longs and unregistered
    /// keys get no fallback at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(BareKeyFallbacks))]
    public void A_bare_preferences_entry_answers_when_the_bucket_lacks_the_key(
        string name, Action<Prefs> legacy, Func<SaveDataManager, object> read, object expected)
    {
        using var save = new SaveDataFixture();
        // Planted after the manager has started, so the answer has to come from the store at the
        // time of the read.
        legacy(save.Prefs);

        Assert.Equal(expected, read(save.Manager));
    }

    [Fact]
    public void The_bucket_value_wins_over_a_bare_preferences_entry()
    {
        using var save = new SaveDataFixture();
        save.Prefs.SetInt(INT_KEY, 9);
        save.Manager.SetInt(INT_KEY, null, 1);

        Assert.Equal(1, save.Manager.GetInt(INT_KEY, null, -1));
    }

    [Fact]
    public void A_bucket_is_stored_as_the_compressed_envelope()
    {
        using var save = new SaveDataFixture();
        save.Manager.SetBool(BOOL_KEY, null, true);
        save.Manager.Save();

        // The store holds one JSON text per bucket, under the bucket's own key.
        var envelope = Assert.IsType<Dictionary<string, object?>>(JsonSerializer.JsonDecode(save.Prefs.GetString(BucketAudio.BUCKET_KEY)));
        Assert.Equal(["version", "compressed", "data"], envelope.Keys);
        Assert.Equal("1.0.1.997", envelope["version"]);
        Assert.Equal(true, envelope["compressed"]);
        // The data member unpacks to the bucket's whole table as JSON, in which the bool appears
        // as 1.
        Assert.Equal("{\"MUSIC_ENABLED\":1}", Compression.DecompressStringGZip((string)envelope["data"]!));
        // Unchanged buckets are not written at all.
        Assert.False(save.Prefs.HasKey(BucketDevice.BUCKET_KEY));
    }

    [Fact]
    public void An_uncompressed_legacy_bucket_loads_and_is_rewritten_compressed_once_changed()
    {
        using var save = new SaveDataFixture();
        // In this older form the values sit at the top level beside the compressed flag, with no
        // data member around them.
        const string LEGACY = "{\"MUSIC_ENABLED\":0,\"SFX_ENABLED\":1,\"compressed\":false}";
        save.Prefs.SetString(BucketAudio.BUCKET_KEY, LEGACY);

        // Restart saves first, but no bucket has changed yet, so the planted entry is not
        // overwritten before it is loaded.
        var m = save.Restart();
        Assert.False(m.GetBool(BucketAudio.MUSIC_ENABLED, null, true));
        Assert.True(m.GetBool(BucketAudio.SFX_ENABLED, null, false));
        m.Save();
        // Loading alone does not mark the bucket as changed, so Save leaves the old text exactly
        // as it was.
        Assert.Equal(LEGACY, save.Prefs.GetString(BucketAudio.BUCKET_KEY));

        m.SetBool(BucketAudio.MUSIC_ENABLED, null, true);
        m = save.Restart();
        Assert.Contains("\"compressed\":true", save.Prefs.GetString(BucketAudio.BUCKET_KEY));
        Assert.True(m.GetBool(BucketAudio.MUSIC_ENABLED, null, false));
        // The rewrite covers the whole bucket, so a value that was loaded but never set must be
        // carried over too.
        Assert.True(m.GetBool(BucketAudio.SFX_ENABLED, null, false));
    }

    /// <summary>
    /// Each row gets one step further through loading before it fails: parsing the entry, its
    /// shape, the data member and its kind, Base64, gzip, and then the JSON inside and its shape.
    /// </summary>
    public static TheoryData<string, string> DamagedEntries => new()
    {
        { "not JSON", "{\"MUSIC_ENABLED\":" },
        { "an array", "[1,2]" },
        { "data missing", "{\"version\":\"1\",\"compressed\":true}" },
        { "data not text", "{\"compressed\":true,\"data\":5}" },
        { "data not Base64", "{\"compressed\":true,\"data\":\"!!!\"}" },
        { "data not gzip", "{\"compressed\":true,\"data\":\"aGVsbG8=\"}" },
        { "gzip of non-JSON", "{\"compressed\":true,\"data\":\"" + Compression.CompressStringGZip("{oops") + "\"}" },
        { "gzip of an array", "{\"compressed\":true,\"data\":\"" + Compression.CompressStringGZip("[1]") + "\"}" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_bucket_starts_empty_and_the_others_still_load(string name, string entry)
    {
        using var save = new SaveDataFixture();
        // Gives another bucket a saved value, to show that the damage stays within one bucket.
        save.Manager.SetInt(INT_KEY, null, 3);
        save.Manager.Save();
        // Planted after Save. The audio bucket is unchanged, so the save inside Restart leaves
        // this entry in place.
        save.Prefs.SetString(BucketAudio.BUCKET_KEY, entry);

        var m = save.Restart();

        // Getting the default back shows that the bucket came up empty and start-up did not fail.
        Assert.True(m.GetBool(BOOL_KEY, null, true));
        Assert.Equal(3, m.GetInt(INT_KEY, null, 0));
        // The bucket must remain usable: a new value replaces the damaged entry and survives
        // another restart.
        m.SetBool(BOOL_KEY, null, false);
        Assert.False(save.Restart().GetBool(BOOL_KEY, null, true));
    }

    [Fact]
    public void Deletes_reach_the_file_and_deleting_an_absent_key_keeps_earlier_writes()
    {
        using var save = new SaveDataFixture();
        var m = save.Manager;
        m.SetInt(INT_KEY, null, 1);
        m.SetString(TEXT_KEY, null, "id");
        // One key is registered but was never set, the other is not registered. Neither delete may
        // throw or lose the two writes above, which are still unsaved at this point.
        m.DeleteKey(BucketUseStats.STATS_SESSION_COUNT, null);
        m.DeleteKey("not_a_save_key", null);

        m = save.Restart();
        Assert.Equal(1, m.GetInt(INT_KEY, null, 0));
        Assert.Equal("id", m.GetString(TEXT_KEY, null, ""));

        // This time the key exists in the file, so its removal has to be written out while the
        // count in another bucket stays.
        m.DeleteKey(TEXT_KEY, null);
        m = save.Restart();
        Assert.Equal("gone", m.GetString(TEXT_KEY, null, "gone"));
        Assert.Equal(1, m.GetInt(INT_KEY, null, 0));
    }

    [Fact]
    public void DeleteAll_empties_every_bucket_and_its_entry()
    {
        using var save = new SaveDataFixture();
        save.Manager.SetInt(INT_KEY, null, 1);
        save.Manager.SetBool(BOOL_KEY, null, false);
        // Saved first, so that there are entries in the store for DeleteAll to remove.
        save.Manager.Save();
        // Belongs to no bucket; DeleteAll must leave such entries alone, as checked after the
        // restart.
        save.Prefs.SetInt("permissions_asked", 1);

        save.Manager.DeleteAll();
        // The entry is gone at once, without a further Save.
        Assert.False(save.Prefs.HasKey(BucketUseStats.BUCKET_KEY));
        Assert.Equal(0, save.Manager.GetInt(INT_KEY, null, 0));

        var m = save.Restart();
        Assert.Equal(0, m.GetInt(INT_KEY, null, 0));
        Assert.True(m.GetBool(BOOL_KEY, null, true));
        Assert.Equal(1, save.Prefs.GetInt("permissions_asked"));
        foreach (BucketBase bucket in m.Buckets)
            Assert.Empty(bucket.GetData());
    }

    /// <summary>
    /// The impostor claims the storage key of the built-in audio bucket. It is left out together
    /// with its keys, while the next project bucket in the list is still added.
    /// </summary>
    [Fact]
    public void A_project_bucket_with_a_taken_storage_key_is_ignored()
    {
        var impostor = new TestBucket(BucketAudio.BUCKET_KEY, "impostor_key");
        var own = new TestBucket("BUCKET_OWN", "own_key");
        using var save = new SaveDataFixture(new TestProject(impostor, own));
        var m = save.Manager;

        Assert.Same(own, m.GetBucketForKey("own_key"));
        Assert.Null(m.GetBucketForKey("impostor_key"));
        Assert.IsType<BucketAudio>(m.GetBucketForKey(BOOL_KEY));
        Assert.DoesNotContain(impostor, m.Buckets);
        // Since the impostor's key was never registered, this write has nowhere to go and the read
        // after the restart gives the default.
        m.SetInt("impostor_key", null, 5);
        Assert.Equal(-1, save.Restart().GetInt("impostor_key", null, -1));
        Assert.Empty(impostor.GetData());
    }

    /// <summary>
    /// With allowReplaceBucket the newcomer wins instead: the audio bucket leaves the list and the
    /// replacement stands at its end.
    /// </summary>
    [Fact]
    public void A_bucket_added_with_replacing_takes_the_storage_key()
    {
        using var save = new SaveDataFixture();
        var replacement = new TestBucket(BucketAudio.BUCKET_KEY, "replacement_key");

        save.Manager.AddBucket(replacement, allowReplaceBucket: true);

        Assert.Same(replacement, save.Manager.Buckets[^1]);
        Assert.DoesNotContain(save.Manager.Buckets, b => b is BucketAudio);
    }

    /// <summary>
    /// A key may belong to one bucket only. VENDOR_ID clashes with the built-in device bucket, and
    /// "twice" clashes between the two project buckets. Their storage keys differ, so only the keys
    /// inside can cause the failure.
    /// </summary>
    [Theory]
    [InlineData(BucketDevice.VENDOR_ID)]
    [InlineData("twice")]
    public void A_key_registered_twice_stops_start_up(string key)
    {
        var project = new TestProject(new TestBucket("BUCKET_A", "twice"), new TestBucket("BUCKET_B", key));
        // Used for its store alone. Its own manager starts without the project, so the exception
        // can come only from the Start call below.
        using var folder = new SaveDataFixture();

        var error = Assert.Throws<InvalidOperationException>(() => SaveDataFixture.Start(folder.Prefs, project));
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void Writes_to_unregistered_keys_are_dropped_without_marking_a_bucket()
    {
        using var save = new SaveDataFixture();
        save.Manager.SetInt("not_a_save_key", null, 1);
        save.Manager.SetString("not_a_save_key", "sub", "x");

        Assert.Equal(-1, save.Manager.GetInt("not_a_save_key", null, -1));
        // A dropped write must leave every bucket clean, or the next Save would write one out for
        // nothing.
        Assert.DoesNotContain(save.Manager.Buckets, b => b.NeedsSaveToDisk);
    }

    /// <summary>
    /// An absent key counts as 0, so adding 3 returns 3; adding -2 then returns 1. The returned
    /// value is the new total, which is also what gets stored.
    /// </summary>
    [Fact]
    public void IncrementAndSetInt_counts_from_zero()
    {
        using var save = new SaveDataFixture();

        Assert.Equal(3, save.Manager.IncrementAndSetInt(INT_KEY, null, 3));
        Assert.Equal(1, save.Manager.IncrementAndSetInt(INT_KEY, null, -2));
        Assert.Equal(1, save.Restart().GetInt(INT_KEY, null, 0));
    }

    /// <summary>
    /// Bad long text reads as 0, not as the caller's -1. One member of the wrong kind empties a
    /// whole list, whereas a dictionary keeps the pairs before the first bad one: keys a, b, 3 give
    /// a=1,b=2.
    /// </summary>
    public static TheoryData<string, string, string, Func<SaveDataManager, object>, object> UnreadableStoredValues => new()
    {
        { "long text", LONG_KEY, "12x", m => m.GetLong(LONG_KEY, null, -1), 0L },
        { "list text", LIST_KEY, "{\"savedList\":", m => m.GetList<int>(LIST_KEY, null).Count, 0 },
        { "list member missing", LIST_KEY, "{\"items\":[1]}", m => m.GetList<int>(LIST_KEY, null).Count, 0 },
        { "list of wrong kind", LIST_KEY, "{\"savedList\":[1,\"two\"]}", m => m.GetList<int>(LIST_KEY, null).Count, 0 },
        { "dictionary cut short", LIST_KEY, "{\"key\":[\"a\",\"b\",3],\"value\":[1,2,3]}",
            m => string.Join(",", m.GetDictionary<string, int>(LIST_KEY, null).Select(p => $"{p.Key}={p.Value}")), "a=1,b=2" },
        { "dictionary not JSON", LIST_KEY, "{\"key\":[", m => m.GetDictionary<string, int>(LIST_KEY, null).Count, 0 },
    };

    [Theory]
    [MemberData(nameof(UnreadableStoredValues))]
    public void Unreadable_stored_values_read_as_designed(
        string name, string key, string text, Func<SaveDataManager, object> read, object expected)
    {
        using var save = new SaveDataFixture();
        // Longs, lists and dictionaries are all stored as text, so SetString can plant a broken
        // value under their keys. It is parsed only when the typed read asks for it.
        save.Manager.SetString(key, null, text);

        Assert.Equal(expected, read(save.Restart()));
    }
}
