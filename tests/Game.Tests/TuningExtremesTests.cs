/*
 * Checks that extreme tuning values neither stall a whole level nor drive a tool's tip to a
 * non-finite position. One theory builds a settings document with Every, hands it to the launched
 * game's settings manager and lets AutoPlayer run a level to its end. The other plays no level: it
 * writes bounds from SpinformGameSettings.BOUNDS straight onto a ToolRig's hand or brush, then
 * drags and records the tip.
 */
using Platform.Backends.Headless;
using Platform.Storage;
using System.Numerics;
using VMGameSettings;

/// <summary>Whole levels played by the built-in player under settings documents that carry hostile tuning values.</summary>
public sealed class TuningExtremesTests : LaunchFolderTests
{
    public TuningExtremesTests() : base("tuning")
    {
    }

    /// <summary>
    /// Pastes the value in raw for each BOUNDS key, so text must bring its own quotes: "0" gives a
    /// JSON number, "\"NaN\"" a JSON string.
    /// </summary>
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
        // Doubled braces are literal ones, so the tuning pairs land in a nested object under
        // spinformGameSettings.
        document.ParseResponse((Dictionary<string, object?>)VMCore.JSON.JsonDecode($"{{\"gameID\": \"spinform\", \"spinformGameSettings\": {{{tuning}}}}}")!, true);
        manager.GetGameSettingsSuccess(document);
        // Without this check the level could pass under other settings and prove nothing about the
        // row.
        Assert.Same(document, manager.GetGameSettings());

        var player = AutoPlayer.Create(1);
        host.RunUntil(() => player.Finished, 60 * 600, name);

        // Checked before the level itself, so a failed run reports the player's own reason.
        Assert.True(player.Failure is null, $"{name}: {player.Failure}");
        var level = Assert.Single(player.Played);
        Assert.NotNull(level.Mould);
        Assert.NotNull(level.Paint);
        // Played under it to the end, so a later start may take it from the cache.
        Assert.NotEqual("", Prefs.Current.GetString(GameSettingsManager.PROVEN_DOCUMENT_KEY));
        host.Quit();
    }

    public static TheoryData<ToolMappingTests.Rig, bool> ToolExtremes()
    {
        // Four rigs, each at the lowest (false) and the highest (true) bounds, make eight cases.
        var cases = new TheoryData<ToolMappingTests.Rig, bool>();
        foreach (var rig in new[] { ToolMappingTests.Rig.MOULD_BESIDE_THE_CLAY, ToolMappingTests.Rig.MOULD_IN_THE_CLAY, ToolMappingTests.Rig.STAMP, ToolMappingTests.Rig.BRUSH_BESIDE_THE_POT })
        {
            cases.Add(rig, false);
            cases.Add(rig, true);
        }
        return cases;
    }

    // Every steering value of the tools at the lowest (or highest) its bounds allow: an acceleration of 0 once made the brush NaN.
    [Theory]
    [MemberData(nameof(ToolExtremes))]
    public void At_every_bound_the_tip_stays_finite_and_follows_the_cursor(ToolMappingTests.Rig rig, bool highest)
    {
        using var tool = new ToolRig(rig);
        // The var pattern matches whatever First returns, so it only names the entry and highest
        // alone picks the side. A key absent from BOUNDS makes First throw.
        float V(string key) => SpinformGameSettings.BOUNDS.First(b => b.Key == key) is var b && highest ? b.Highest : b.Lowest;
        if (tool.Hand is { } hand)
        {
            (hand.m_sculptSensitivityHorizontal, hand.m_sculptSensitivityVertical) = (V("sculptSensitivityHorizontal"), V("sculptSensitivityVertical"));
            (hand.m_sculptMaxSpeed, hand.m_sculptMaxAccel, hand.m_stampMovementSpeed) = (V("sculptMaxSpeed"), V("sculptMaxAccel"), V("stampMovementSpeed"));
            (hand.m_horizontalResistanceThumb, hand.m_verticalThumb) = (V("horizontalResistanceThumb"), V("verticalThumb"));
            (hand.m_horizontalResistanceMultiplier, hand.m_verticalResistanceMultiplier) = (V("horizontalResistanceMultiplier"), V("verticalResistanceMultiplier"));
        }
        if (tool.Brush is { } brush)
            (brush.m_paintSensHor, brush.m_paintSensVer, brush.m_paintMAXSpeed, brush.m_paintMAXAccel) =
                (V("paintSensitivityHorizontal"), V("paintSensitivityVertical"), V("paintMaxSpeed"), V("paintMaxAccel"));
        tool.Host.Press(tool.Start);
        tool.Host.RunFrames(30);
        // Measured after 30 held frames, so movement caused by the press alone is not counted as
        // following the drag.
        var before = tool.Tip();
        tool.Host.DragTo(tool.Start + new Vector2(0f, 100f), 10);
        var path = new List<Vector3>();
        // The press is still held here, giving the tip 120 frames to catch up with a cursor that
        // moved 100 along Y.
        for (var i = 0; i < 120; i++)
        {
            tool.Host.Frame();
            path.Add(tool.Tip());
        }
        tool.Host.Release();
        // Comes before the distance check because a NaN distance also fails "> 0.02" and would be
        // misreported as a tip that stayed put.
        Assert.All(path, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{rig}: the tip went to {p}"));
        Assert.True(Vector3.Distance(path[^1], before) > 0.02f, $"{rig}: the tip stayed at {before} for a drag");
    }
}
