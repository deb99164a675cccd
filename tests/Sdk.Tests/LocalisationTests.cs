/*
 * Checks how text tables are chosen, read and shown, working on JSON tables written to a temporary
 * folder. The constructor points the static Resources.Root at that folder and Dispose puts the old
 * value back, so state shared by the whole process is changed while a test runs. Tests of
 * TextManager write tables with Table, set DeviceLanguageTag, call Initialise and then ask for
 * texts. Version and shipped-table tests drive LocalisationManager directly, and the last test
 * follows a UITextLookup component through a source that counts its lookups.
 */
using Platform.Content;
using VMLocalisation.Localisation;

public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives every case its own folder
    /// and tables cannot leak between cases.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "spinform-loc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the redirection.
    /// </summary>
    private readonly string m_savedRoot = Resources.Root;

    public LocalisationTests()
    {
        // File.WriteAllText does not create folders, so the path must exist before Table is
        // called.
        Directory.CreateDirectory(Path.Combine(m_root, "Configs", "Localisation"));
        Resources.Root = m_root;
    }

    public void Dispose()
    {
        // The root is restored before the delete, so a delete that throws still leaves the shared
        // root as it was found.
        Resources.Root = m_savedRoot;
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// The text argument is inserted as raw JSON and must be a complete object; doubled braces
    /// print as single ones. Table("en", 1, "{\"Here\":\"yes\"}") writes
    /// {"locale":"en","version":1,"text":{"Here":"yes"}}.
    /// </summary>
    private void Table(string id, int version, string textJson) =>
        File.WriteAllText(Path.Combine(m_root, "Configs", "Localisation", $"Localisation_{id}.txt"),
            $"{{\"locale\":\"{id}\",\"version\":{version},\"text\":{textJson}}}");

    /// <summary>
    /// Device tags use hyphens and table ids underscores, so pt-BR matches pt_BR first, then pt,
    /// then en. zh-CN names no script, yet must reach zh_Hans rather than en. A tag that looks like
    /// a path, or is null, ends at en.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "pt,en", "pt")]
    [InlineData("pt-BR", "en", "en")]
    [InlineData("pt-BR", "pt_BR,pt,en", "pt_BR")]
    [InlineData("zh-Hant-TW", "zh_Hant,zh_Hans,en", "zh_Hant")]
    [InlineData("zh-CN", "zh_Hant,zh_Hans,en", "zh_Hans")]
    [InlineData("de", "de,en", "de")]
    [InlineData("../../etc/passwd", "en", "en")]
    [InlineData(null, "en", "en")]
    public void Language_falls_back_to_base_then_english(string? tag, string tables, string expected)
    {
        // Each table's text is its own id, so the lookup below proves which table was read, not
        // just which id is reported.
        foreach (var id in tables.Split(','))
            Table(id, 1, $"{{\"Who\":\"{id}\"}}");
        var tm = new TextManager { DeviceLanguageTag = () => tag };
        tm.Initialise();
        Assert.Equal(expected, tm.Manager!.CurrentLanguageID);
        Assert.Equal(expected, tm.Get("Who"));
    }

    /// <summary>
    /// A key must end exactly on a text: "RatingWidget" stops at an object and
    /// "RatingWidget.Title.More" goes on past a text, so both give the fallback.
    /// </summary>
    [Theory]
    [InlineData("RatingWidget.Title", "Rate us")]
    [InlineData("RatingWidget", LocalisationManager.FALLBACK_TEXT)]
    [InlineData("RatingWidget.Title.More", LocalisationManager.FALLBACK_TEXT)]
    [InlineData("Missing.Key", LocalisationManager.FALLBACK_TEXT)]
    [InlineData("Deep.A.B", "deep")]
    [InlineData(null, LocalisationManager.FALLBACK_TEXT)]
    public void Nested_keys_resolve_only_to_texts(string? key, string expected)
    {
        Table("en", 1, "{\"RatingWidget\":{\"Title\":\"Rate us\"},\"Deep\":{\"A\":{\"B\":\"deep\"}},\"Tips\":[\"one\",\"two\"]}");
        var tm = new TextManager { DeviceLanguageTag = () => "en" };
        tm.Initialise();
        Assert.Equal(expected, tm.Get(key));
    }

    [Fact]
    public void A_missing_key_warns_once_naming_it_and_asking_whether_a_key_exists_warns_nothing()
    {
        Table("en", 1, "{\"Here\":\"yes\"}");
        var tm = new TextManager { DeviceLanguageTag = () => "en" };
        tm.Initialise();
        var warnings = new List<string>();
        // The log sink is static, so it is kept here and put back in the finally block even when
        // an assertion fails.
        var sink = Platform.Core.Log.Sink;
        Platform.Core.Log.Sink = (level, message) =>
        {
            if (level == Platform.Core.LogLevel.WARNING)
                warnings.Add(message);
        };
        try
        {
            // Contains is asked before any Get, while the list is still empty, so a warning here
            // could come from nothing else.
            Assert.False(tm.Contains("Gone.Key"));
            Assert.Empty(warnings);
            // Three lookups of one missing key may add one warning; with Other.Key below that
            // makes two, and the key that exists adds none.
            for (var i = 0; i < 3; i++)
                Assert.Equal(LocalisationManager.FALLBACK_TEXT, tm.Get("Gone.Key"));
            Assert.Equal("yes", tm.Get("Here"));
            tm.Get("Other.Key");
        }
        finally
        {
            Platform.Core.Log.Sink = sink;
        }
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"Gone.Key\"", warnings[0]);
        Assert.Contains("\"Other.Key\"", warnings[1]);
    }

    [Fact]
    public void Arrays_are_kept_under_their_full_path()
    {
        Table("en", 1, "{\"Hints\":{\"Tips\":[\"one\",\"two\"]}}");
        var tm = new TextManager { DeviceLanguageTag = () => "en" };
        tm.Initialise();
        Assert.Equal(2, tm.Count("Hints.Tips"));
        Assert.Equal("two", tm.Get("Hints.Tips", 1));
        // Index 2 is one past the end of a two-item array and gives the fallback instead of
        // throwing.
        Assert.Equal(LocalisationManager.FALLBACK_TEXT, tm.Get("Hints.Tips", 2));
        Assert.Equal(0, tm.Count("Tips"));
    }

    /// <summary>
    /// An equal version does not replace: with 1 and 1 the text stays "old", and only 1 followed by
    /// 2 gives "new".
    /// </summary>
    [Theory]
    [InlineData(1, 1, "old")]
    [InlineData(2, 1, "old")]
    [InlineData(1, 2, "new")]
    public void Only_a_higher_version_replaces_a_loaded_table(int loadedVersion, int newVersion, string expected)
    {
        var m = new LocalisationManager();
        Assert.True(m.ReadLanguageText($"{{\"locale\":\"en\",\"version\":{loadedVersion},\"text\":{{\"K\":\"old\"}}}}", "en"));
        m.ReadLanguageText($"{{\"locale\":\"en\",\"version\":{newVersion},\"text\":{{\"K\":\"new\"}}}}", "en");
        m.SetLanguage("en");
        Assert.Equal(expected, m.GetString("K"));
    }

    /// <summary>
    /// The rows are text that is no JSON, JSON whose root is an array, and an object cut off after
    /// "text":. Initialise has to survive each one, and with no other table in the folder the
    /// lookup gives the fallback.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"locale\":\"en\",\"text\":")]
    public void A_damaged_table_is_not_read(string text)
    {
        File.WriteAllText(Path.Combine(m_root, "Configs", "Localisation", "Localisation_en.txt"), text);
        var tm = new TextManager { DeviceLanguageTag = () => "en" };
        tm.Initialise();
        Assert.Equal(LocalisationManager.FALLBACK_TEXT, tm.Get("Anything"));
    }

    [Fact]
    public void Shipped_tables_carry_the_same_keys_in_every_language()
    {
        // The constructor redirected the root to an empty folder, so the saved root is needed to
        // reach the shipped tables.
        Resources.Root = m_savedRoot;
        var keys = new Dictionary<string, HashSet<string>>();
        foreach (var id in new[] { "en", "de", "fr", "es", "pt" })
        {
            var m = new LocalisationManager();
            Assert.True(m.ReadLanguageFile(id), id);
            m.SetLanguage(id);
            keys[id] = Flatten(m.CurrentLanguage!.Strings, "");
        }
        foreach (var id in keys.Keys)
            Assert.Equal(keys["en"], keys[id]);
        Assert.Contains("SettingsScreen.EmailSubject", keys["en"]);
    }

    /// <summary>
    /// Turns nested objects into dotted paths by recursion: {"A":{"B":"x"},"C":"y"} gives "A.B" and
    /// "C". An array counts as a leaf under its own path, and an empty object adds nothing.
    /// </summary>
    private static HashSet<string> Flatten(IReadOnlyDictionary<string, object> node, string prefix)
    {
        var set = new HashSet<string>();
        foreach (var (k, v) in node)
        {
            if (v is Dictionary<string, object> child)
                set.UnionWith(Flatten(child, prefix + k + "."));
            else
                set.Add(prefix + k);
        }
        return set;
    }

    private sealed class CountingTexts(Dictionary<string, string> texts) : VMCore.Services.ITextManager
    {
        public int Lookups;

        public string GetLocalisedString(string key)
        {
            // Misses are counted too, so the number shows how often the component asked, whatever
            // it got back.
            Lookups++;
            return texts.GetValueOrDefault(key, "-KEY NOT FOUND-");
        }
    }

    private sealed class Listener : UITextLookup.IListener
    {
        public int Told;

        public void OnTextLocalised() => Told++;
    }

    [Fact]
    public void A_text_lookup_fills_its_text_when_created_and_looks_a_key_up_again_only_when_it_changes()
    {
        using var sdk = new Sdk.Tests.Core.SdkHost();
        var texts = new Dictionary<string, string> { ["A.Title"] = "Hello", ["A.Other"] = "Other" };
        var source = new CountingTexts(texts);
        VMCore.Umbrella.InitialiseLocalisationUmbrella(source);
        var go = new Platform.Scenes.GameObject("Label");
        // The object stays inactive until the key and listener are set, so activating it below is
        // what causes the first lookup.
        go.SetActive(false);
        var text = go.AddComponent<Platform.UI.Text>();
        var lookup = go.AddComponent<UITextLookup>();
        lookup.m_stringKey = "A.Title";
        var listener = new Listener();
        lookup.SetDelegate(listener);

        go.SetActive(true);
        Assert.Equal(("Hello", 1, 1), (text.Value, source.Lookups, listener.Told));

        // The same key again is not looked up, even though its text has changed since.
        texts["A.Title"] = "Changed";
        lookup.SetText("A.Title");
        Assert.Equal(("Hello", 1, 1), (text.Value, source.Lookups, listener.Told));

        lookup.SetText("A.Other");
        Assert.Equal(("Other", 2, 2), (text.Value, source.Lookups, listener.Told));
        // Going back to the first key costs a third lookup and shows the changed text, so only the
        // current key is remembered, not earlier texts.
        lookup.SetText("A.Title");
        Assert.Equal(("Changed", 3, 3), (text.Value, source.Lookups, listener.Told));

        // An empty key leaves the text as it is, and the next key is looked up.
        lookup.SetText("");
        Assert.Equal(("Changed", 3, 3), (text.Value, source.Lookups, listener.Told));
        // This is the same key as before the empty one, so a fourth lookup shows that the empty
        // key took its place as the current key.
        lookup.SetText("A.Title");
        Assert.Equal(4, source.Lookups);
    }
}
