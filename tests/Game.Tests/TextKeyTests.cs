using System.Text.RegularExpressions;
using Platform.Content;
using VMCore;
using VMLocalisation.Localisation;

/// <summary>The text the game shows: every key it asks for is in every language, and numbers and dates read as each language writes them.</summary>
public sealed partial class TextKeyTests
{
    public static readonly string[] LANGUAGES = ["en", "de", "fr", "es", "pt"];

    // A dotted key as the code writes it: "GameScreen.Done", "Tool.PalmLine".
    [GeneratedRegex("\"([A-Z][A-Za-z0-9]*\\.[A-Z][A-Za-z0-9]*(?:\\.[A-Za-z0-9]+)*)\"")]
    private static partial Regex KeyLiteral();

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Spinform.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("no Spinform.slnx above the test's folder");
    }

    /// <summary>Every key written out in the game's and the SDK's code (comments left aside), and the keys the code builds from parts.</summary>
    private static SortedSet<string> CodeKeys()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        var root = RepoRoot();
        foreach (var project in new[] { "game", "sdk", "app" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
                    continue;
                foreach (var line in File.ReadLines(file))
                {
                    if (line.TrimStart().StartsWith("//", StringComparison.Ordinal))
                        continue;
                    foreach (Match m in KeyLiteral().Matches(line))
                        keys.Add(m.Groups[1].Value);
                }
            }
        // Built from parts: the reactions by stars, the hand shapes' names and lines, the generated orders' customers, the shop's names.
        keys.Remove("LevelComplete.Reaction");
        for (var stars = 1; stars <= 3; stars++)
            keys.Add("LevelComplete.Reaction" + stars);
        for (var tool = 0; tool < 3; tool++)
        {
            keys.Add(Lesson.ToolKey(tool));
            keys.Add(Lesson.ToolKey(tool) + "Line");
        }
        foreach (var name in GeneratedOrders.NAMES)
            keys.Add("Customer." + name);
        // The shop's items and kinds.
        foreach (var item in ShopCatalogue.ALL)
            keys.Add(item.NameKey);
        foreach (var kind in Enum.GetValues<ShopItemKind>())
            keys.Add("Shop.Kind." + kind);
        return keys;
    }

    private static LocalisationManager Table(string language)
    {
        var manager = new LocalisationManager();
        manager.SetLanguage(language);
        Assert.Equal(language, manager.CurrentLanguageID);
        return manager;
    }

    [Fact]
    public void Every_key_the_code_asks_for_is_in_all_five_language_tables()
    {
        var keys = CodeKeys();
        // The walk finds the keys it must: a broken pattern would find none and pass.
        Assert.Contains("GameScreen.ChooseHand", keys);
        Assert.Contains("Tool.PalmLine", keys);
        var missing = new List<string>();
        foreach (var language in LANGUAGES)
        {
            var table = Table(language);
            foreach (var key in keys)
                if (!table.ContainsKey(key) || table.GetString(key).Trim().Length == 0)
                    missing.Add($"{language}: {key}");
        }
        Assert.True(missing.Count == 0, "missing texts:\n" + string.Join("\n", missing));
    }

    [Theory]
    [InlineData("en", "1,000", "2 Jan 2027")]
    [InlineData("de", "1.000", "2. Jan. 2027")]
    [InlineData("fr", "1\u202F000", "2 janv. 2027")]
    [InlineData("es", "1.000", "2 ene 2027")]
    [InlineData("pt", "1.000", "2 jan. 2027")]
    public void Coin_counts_and_gallery_dates_use_the_language_s_own_forms(string language, string coins, string day)
    {
        var host = new Platform.Backends.Headless.HeadlessHost();
        var manager = new TextManager { DeviceLanguageTag = () => language };
        manager.Initialise();
        Umbrella.InitialiseLocalisationUmbrella(manager);
        var widget = new Platform.Scenes.GameObject("Coins").AddComponent<CoinWidget>();
        widget.m_localised = true;
        Assert.Equal(coins, widget.Format(1000));
        Assert.Equal(day, GalleryScreen.LocalDay(new DateTime(2027, 1, 2)));
        host.Quit();
    }
}
