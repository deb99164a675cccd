/*
 * Exercises the preference store against real files, where a second Prefs.Open on the same folder
 * plays the part of a restart. Changes stay in memory until Save, which keeps the save before it
 * as a previous generation. Opening reads the newest intact generation, finishes a save that was
 * cut between its renames, and moves damaged files it has read to numbered bad names. The tests
 * build each disk state by hand, reopen, and then usually save again to show that the store still
 * works.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

public class PrefsTests
{
    /// <summary>
    /// The first item of a row is also the key it is stored under, so the row with control
    /// characters in its name tests key encoding, not the value.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "empty", "" },
        { "controls", "\0\u0001\t\r\n\u001f\u007f\u0085\u2028end" },
        { "non-BMP", "pot \U0001F3FA vase \U0001D11E" },
        { "lone surrogates", "\uD800 x \uDFFF" },
        { "long", new string('x', 100_000) },
        { "\0key\n\U0001F3FA", "weird key" },
        { "int max", int.MaxValue },
        { "int min", int.MinValue },
        { "int zero", 0 },
        { "float nan", float.NaN },
        { "float -0", -0f },
        { "float inf", float.NegativeInfinity },
        { "float tiny", float.Epsilon },
        { "float third", 1f / 3f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_survives_a_restart_exactly(string key, object value)
    {
        using var folder = new TempFolder();
        var prefs = Prefs.Open(folder.Path);
        Set(prefs, key, value);
        Assert.True(prefs.Save());

        var reopened = Prefs.Open(folder.Path);

        Assert.True(reopened.HasKey(key));
        switch (value)
        {
            case string text:
                Assert.Equal(text, reopened.GetString(key, "default"));
                // Reading with the wrong type gives the caller's default, not a conversion or an
                // exception.
                Assert.Equal(-7, reopened.GetInt(key, -7));
                break;
            case int number:
                Assert.Equal(number, reopened.GetInt(key, -7));
                Assert.Equal("default", reopened.GetString(key, "default"));
                break;
            case float number:
                // Bits are compared because -0f equals 0f as a number, so a lost sign would pass
                // an ordinary comparison.
                Assert.Equal(BitConverter.SingleToInt32Bits(number), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, -7f)));
                Assert.Equal(-7, reopened.GetInt(key, -7));
                break;
        }
    }

    [Fact]
    public void Only_an_explicit_save_reaches_the_file_and_deletes_persist()
    {
        using var folder = new TempFolder();
        var prefs = Prefs.Open(folder.Path);
        prefs.SetString("kept", "a");
        prefs.SetInt("dropped", 1);
        prefs.SetInt("retyped", 1);

        Assert.False(File.Exists(folder.File(Prefs.FILE_NAME)));
        // A fresh store knows only what is on disk, so it can't see the three values still held in
        // memory by the first.
        Assert.False(Prefs.Open(folder.Path).HasKey("kept"));

        prefs.Save();
        prefs.DeleteKey("dropped");
        prefs.SetFloat("retyped", 2.5f);
        prefs.SetInt("unsaved", 3);
        // The disk still holds the first save here: the deleted key is present and the key set
        // since then is absent.
        var beforeSave = Prefs.Open(folder.Path);
        Assert.True(beforeSave.HasKey("dropped"));
        Assert.False(beforeSave.HasKey("unsaved"));

        prefs.Save();
        var afterSave = Prefs.Open(folder.Path);
        Assert.Equal("a", afterSave.GetString("kept"));
        Assert.False(afterSave.HasKey("dropped"));
        Assert.Equal(2.5f, afterSave.GetFloat("retyped"));
        // The float replaced the int under the same key, so the int read falls back to 0 and does
        // not give 2 from 2.5.
        Assert.Equal(0, afterSave.GetInt("retyped"));

        afterSave.DeleteAll();
        afterSave.Save();
        Assert.False(Prefs.Open(folder.Path).HasKey("kept"));
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.EndsWith(AtomicFile.TEMP_SUFFIX, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each function turns the bytes of a good file into a damaged version, and the test writes the
    /// result back in its place.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty file", _ => [] },
        { "truncated", good => good[..(good.Length / 2)] },
        { "last byte lost", good => good[..^1] },
        { "one bit flipped", good => Flip(good, good.Length / 2) },
        { "checksum flipped", good => Flip(good, good.Length - 1) },
        { "newer version", good => Flip(good, 5) },
        { "text instead", _ => "{\"counter\": 3}"u8.ToArray() },
        { "extra byte", good => [.. good, 0] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_file_is_moved_aside_and_the_store_starts_empty(string damage, Func<byte[], byte[]> spoil)
    {
        using var folder = new TempFolder();
        var prefs = Prefs.Open(folder.Path);
        prefs.SetString("name", "clay");
        prefs.SetInt("level", 12);
        // A single save leaves no earlier generation to fall back on, so damage to this file must
        // end in an empty store.
        prefs.Save();
        byte[] bad = spoil(File.ReadAllBytes(folder.File(Prefs.FILE_NAME)));
        File.WriteAllBytes(folder.File(Prefs.FILE_NAME), bad);
        // Capturing starts only after the file is spoiled, so the line naming the bad file must
        // come from the reopening.
        using var log = new LogCapture();

        var reopened = Prefs.Open(folder.Path);

        Assert.False(reopened.HasKey("name"));
        Assert.False(reopened.HasKey("level"));
        Assert.False(File.Exists(folder.File(Prefs.FILE_NAME)));
        // The damaged bytes are kept exactly as they were found, not trimmed or rewritten.
        Assert.Equal(bad, File.ReadAllBytes(folder.File(Prefs.BAD_FILE_NAME)));
        Assert.Contains(log.Lines, line => line.Contains(Prefs.BAD_FILE_NAME));

        reopened.SetInt("level", 1);
        reopened.Save();
        Assert.Equal(1, Prefs.Open(folder.Path).GetInt("level"));
    }

    // Which files are spoiled after two saves (level 1, then level 2), and the level the next start reads.
    public static TheoryData<string, string[], int> GenerationDamages => new()
    {
        { "newest flipped", [Prefs.FILE_NAME], 1 },
        { "previous flipped", [Prefs.PREVIOUS_FILE_NAME], 2 },
        { "both flipped", [Prefs.FILE_NAME, Prefs.PREVIOUS_FILE_NAME], 0 },
    };

    [Theory]
    [MemberData(nameof(GenerationDamages))]
    public void The_newest_intact_generation_wins_and_damaged_ones_are_kept_aside(string damage, string[] spoiled, int level)
    {
        using var folder = new TempFolder();
        var prefs = Prefs.Open(folder.Path);
        prefs.SetInt("level", 1);
        prefs.Save();
        prefs.SetInt("level", 2);
        prefs.Save();
        var bad = new List<byte[]>();
        // The spoiled bytes are remembered in the order of the row, newest file first, for the
        // comparison with the files set aside.
        foreach (string name in spoiled)
        {
            bad.Add(Flip(File.ReadAllBytes(folder.File(name)), 20));
            File.WriteAllBytes(folder.File(name), bad[^1]);
        }

        var reopened = Prefs.Open(folder.Path);

        Assert.Equal(level, reopened.GetInt("level"));
        // Only files that were read are judged: an intact newest file leaves the previous one untouched until the next save.
        if (damage != "previous flipped")
        {
            // Sorted by name, the plain bad name comes before its numbered ones, so the list
            // follows the order in which the files were set aside: newest, then previous.
            var aside = Directory.GetFiles(folder.Path, Prefs.BAD_FILE_NAME + "*").Order().Select(File.ReadAllBytes).ToList();
            Assert.Equal(bad, aside);
        }
        reopened.SetInt("level", 3);
        Assert.True(reopened.Save());
        reopened.SetInt("level", 4);
        Assert.True(reopened.Save());
        // After saves of 3 and 4, emptying the newest file must bring back 3, which proves that
        // keeping a previous generation works again after the damage.
        File.WriteAllBytes(folder.File(Prefs.FILE_NAME), []);
        Assert.Equal(3, Prefs.Open(folder.Path).GetInt("level"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kill_between_the_two_renames_keeps_the_newer_complete_save(bool tempIntact)
    {
        using var folder = new TempFolder();
        var prefs = Prefs.Open(folder.Path);
        prefs.SetInt("level", 1);
        prefs.Save();
        prefs.SetInt("level", 2);
        prefs.Save();
        // What the disk holds when a save dies between its renames: no newest file, the new bytes only in the temp file.
        string temp = folder.File(Prefs.FILE_NAME + AtomicFile.TEMP_SUFFIX);
        // Moving the newest file to the temp name leaves level 2 only there, while the previous
        // file still holds level 1.
        File.Move(folder.File(Prefs.FILE_NAME), temp);
        if (!tempIntact)
        {
            // A kill while the temp file was still being written leaves it cut short: then the older generation is read.
            byte[] bytes = File.ReadAllBytes(temp);
            File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]);
        }

        var reopened = Prefs.Open(folder.Path);

        Assert.Equal(tempIntact ? 2 : 1, reopened.GetInt("level"));
        // A temp file cut short counts as an unfinished save, not as a damaged store, so nothing
        // is set aside in either case.
        Assert.False(File.Exists(folder.File(Prefs.BAD_FILE_NAME)));
        // The cut save was finished on the first open, so a second open reads the same.
        Assert.Equal(tempIntact ? 2 : 1, Prefs.Open(folder.Path).GetInt("level"));
        reopened.SetInt("level", 5);
        Assert.True(reopened.Save());
        Assert.Equal(5, Prefs.Open(folder.Path).GetInt("level"));
        // The following save leaves no temp file behind, even where a cut-short one was lying
        // there.
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void An_oversized_file_is_moved_aside_without_being_read()
    {
        using var folder = new TempFolder();
        // SetLength makes the file one byte too long without the test having to build that much
        // content.
        using (var sparse = File.Create(folder.File(Prefs.FILE_NAME)))
            sparse.SetLength(Prefs.MAX_FILE_BYTES + 1);

        var prefs = Prefs.Open(folder.Path);

        Assert.False(prefs.HasKey("anything"));
        // The unchanged length shows that the file was moved whole.
        Assert.Equal(Prefs.MAX_FILE_BYTES + 1, new FileInfo(folder.File(Prefs.BAD_FILE_NAME)).Length);
    }

    [Fact]
    public void Earlier_bad_files_are_never_overwritten()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("prefs.bad"), "first");
        File.WriteAllText(folder.File("prefs.bad.1"), "second");
        // Plain text is not a valid store, so each open sets it aside under the first free number:
        // "third" goes to .2 and "fourth" to .3.
        File.WriteAllText(folder.File(Prefs.FILE_NAME), "third");

        Prefs.Open(folder.Path);
        File.WriteAllText(folder.File(Prefs.FILE_NAME), "fourth");
        Prefs.Open(folder.Path);

        Assert.Equal("first", File.ReadAllText(folder.File("prefs.bad")));
        Assert.Equal("second", File.ReadAllText(folder.File("prefs.bad.1")));
        Assert.Equal("third", File.ReadAllText(folder.File("prefs.bad.2")));
        Assert.Equal("fourth", File.ReadAllText(folder.File("prefs.bad.3")));
    }

    [Fact]
    public void A_missing_folder_is_created_at_the_first_save()
    {
        using var folder = new TempFolder();
        // Neither "a" nor "b" exists yet, so opening must cope with a missing folder and saving
        // must create both levels.
        string nested = Path.Combine(folder.Path, "a", "b");
        var prefs = Prefs.Open(nested);
        prefs.SetInt("x", 1);

        Assert.True(prefs.Save());
        Assert.Equal(1, Prefs.Open(nested).GetInt("x"));
    }

    private static void Set(Prefs prefs, string key, object value)
    {
        // The runtime type picks the setter; a value of another type would store nothing, and the
        // HasKey check would then fail.
        switch (value)
        {
            case string text: prefs.SetString(key, text); break;
            case int number: prefs.SetInt(key, number); break;
            case float number: prefs.SetFloat(key, number); break;
        }
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        // The flip is made on a clone, so the caller's array keeps its bytes.
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x01;
        return copy;
    }
}
