/*
 * Tests how a window placement is stored in and read from Prefs, and how it is fitted to the
 * monitors at hand. One path saves through a temporary folder, reopens the store and loads the
 * same record back. The other feeds Load a damaged value or hands Resolve a remembered placement
 * directly, then compares the resulting rectangle. Load answers null for a placement it rejects,
 * and Resolve turns that null into a centred default window.
 */
using Platform.Backends.Raylib;
using Platform.Storage;
using Platform.Tests.Storage;

public class WindowPlacementTests
{
    private static readonly MonitorArea[] s_oneMonitor = [new(0, 0, 1920, 1080)];

    [Fact]
    public void A_placement_survives_the_store_being_saved_and_reopened()
    {
        using var temp = new TempFolder();
        var placed = new WindowPlacement(-300, 40, 720, 1000, true);
        var prefs = Prefs.Open(temp.Path);
        placed.Save(prefs);
        // Placement.Save puts values into the store object; this call must succeed before a second
        // Prefs opened on the same folder can see them.
        Assert.True(prefs.Save());

        var reopened = Prefs.Open(temp.Path);
        Assert.Equal(placed, WindowPlacement.Load(reopened));
        Assert.All(new[] { WindowPlacement.KEY_X, WindowPlacement.KEY_FULL_SCREEN }, k => Assert.StartsWith("platform.window.", k));
    }

    /// <summary>
    /// Each row spoils one key: a width too small, a height too large, an extreme position, a flag
    /// of 7, and a string or float where an integer belongs.
    /// </summary>
    public static TheoryData<string, object> Damaged => new()
    {
        { WindowPlacement.KEY_WIDTH, 10 },
        { WindowPlacement.KEY_HEIGHT, 100_000 },
        { WindowPlacement.KEY_WIDTH, "720" },
        { WindowPlacement.KEY_X, int.MaxValue },
        { WindowPlacement.KEY_FULL_SCREEN, 7 },
        { WindowPlacement.KEY_Y, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_absurd_value_falls_back_to_the_default_window_centred(string key, object value)
    {
        using var temp = new TempFolder();
        var prefs = Prefs.Open(temp.Path);
        // A valid placement goes in first, so the single overwritten key is the sole reason for
        // Load to return null.
        new WindowPlacement(100, 100, 720, 1000, false).Save(prefs);
        switch (value)
        {
            case int i:
                prefs.SetInt(key, i);
                break;
            case float f:
                prefs.SetFloat(key, f);
                break;
            default:
                prefs.SetString(key, (string)value);
                break;
        }

        var loaded = WindowPlacement.Load(prefs);
        Assert.Null(loaded);
        // Centring gives x = (1920 - 540) / 2 = 690 and y = (1080 - 960) / 2 = 60.
        Assert.Equal(new WindowPlacement(690, 60, 540, 960, false), WindowPlacement.Resolve(loaded, s_oneMonitor, 540, 960));
    }

    /// <summary>
    /// The monitors sit side by side, the second starting at x 1920. A window at 1800 begins on the
    /// first, so it is pulled to 1920 - 540 = 1380, even though 420 of its 540 pixels lie over the
    /// second.
    /// </summary>
    public static TheoryData<WindowPlacement?, WindowPlacement> Placements => new()
    {
        // Nothing remembered: the default size in the middle of the first monitor.
        { null, new(690, 60, 540, 960, false) },
        // On screen: kept as it was.
        { new(100, 50, 600, 900, false), new(100, 50, 600, 900, false) },
        // On the second monitor, to the right of the first.
        { new(2200, 100, 540, 960, true), new(2200, 100, 540, 960, true) },
        // Mostly off the right edge but findable: pulled fully on.
        { new(1800, 100, 540, 960, false), new(1380, 100, 540, 960, false) },
        // Taller than the monitor: shrunk to it.
        { new(0, 0, 800, 1500, false), new(0, 0, 800, 1080, false) },
        // On a monitor that is gone: centred again, still full screen as chosen.
        { new(9000, 9000, 540, 960, true), new(690, 60, 540, 960, true) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_remembered_placement_is_kept_where_a_player_can_reach_it(WindowPlacement? remembered, WindowPlacement expected)
    {
        MonitorArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)];
        Assert.Equal(expected, WindowPlacement.Resolve(remembered, monitors, 540, 960));
    }
}
