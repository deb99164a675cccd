using Platform.Backends.Headless;
using Platform.Storage;
using VMGameSettings;

/// <summary>Whole levels played by the built-in player under settings documents that carry hostile tuning values.</summary>
public sealed class TuningExtremesTests : LaunchFolderTests
{
    public TuningExtremesTests() : base("tuning")
    {
    }

    private static string Every(string value) =>
        string.Join(", ", SpinformGameSettings.BOUNDS.Select(b => $"\"{b.Key}\": {value}"));

    // The tuning block of the document; each row gives every key the same extreme, or one key the value that once froze a stage.
    public static TheoryData<string, string> Documents => new()
    {
        { "all zero", Every("0") },
        { "all negative", Every("-1e9") },
        { "all huge", Every("1e30") },
        { "all NaN-like text", Every("\"NaN\"") },
        { "all of the wrong type", Every("true") },
        { "a hundred million blur rounds", "\"blurIterations\": 100000000" },
        { "paint blobs a hair apart", "\"paintInterval\": 1e-30" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_stage_plays_to_its_end_and_the_document_is_then_kept(string name, string tuning)
    {
        var host = new HeadlessHost(540, 960);
        SpinformGame.Launch();
        var manager = VMCore.Umbrella.GameSettings!.Manager!;
        var document = new GameSettings();
        document.ParseResponse((Dictionary<string, object?>)VMCore.JSON.JsonDecode($"{{\"gameID\": \"spinform\", \"spinformGameSettings\": {{{tuning}}}}}")!, true);
        manager.GetGameSettingsSuccess(document);
        Assert.Same(document, manager.GetGameSettings());

        var player = AutoPlayer.Create(1);
        host.RunUntil(() => player.Finished, 60 * 600, name);

        Assert.True(player.Failure is null, $"{name}: {player.Failure}");
        var level = Assert.Single(player.Played);
        Assert.NotNull(level.Mould);
        Assert.NotNull(level.Paint);
        // Played under it to the end, so a later start may take it from the cache.
        Assert.NotEqual("", Prefs.Current.GetString(GameSettingsManager.PROVEN_DOCUMENT_KEY));
        host.Quit();
    }
}
