/*
 * Builds small interfaces in a headless host and compares what LayoutAudit reports with the
 * expected findings, written as text. Box and Label make the pieces, and a case's delegate
 * arranges them under a fresh canvas. One frame then runs before the audit reads the result. A
 * second test checks the rectangle and the touch handling of a dim that fills a window wider than
 * the game area. Both tests quit the host in a finally block, so a failed assertion doesn't leave
 * it running.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;

public class LayoutAuditTests
{
    /// <summary>
    /// Sibling order matters to the cases below: a box made later under the same parent is drawn
    /// over the earlier ones.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Vector2 anchor, Vector2 size, bool button = false, Vector2 offset = default)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, size, offset);
        go.AddComponent<Image>();
        if (button)
            go.AddComponent<Button>();
        return go;
    }

    /// <summary>
    /// The font size is fixed at 50, so whether a text fits depends on its length and on the size
    /// passed in.
    /// </summary>
    private static Text Label(Transform parent, string text, Vector2 size)
    {
        var go = new GameObject("Label", parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 50f;
        return t;
    }

    // Each case builds a small interface on a 1080 x 1920 canvas and names the faults the check must report.
    public static TheoryData<string, Action<Transform>, string[]> Cases => new()
    {
        { "apart", root => { Box(root, "a", new(0.3f, 0.5f), new(200, 200), true); Box(root, "b", new(0.7f, 0.5f), new(200, 200), true); }, [] },
        { "overlapping buttons", root => { Box(root, "a", new(0.5f, 0.5f), new(200, 200), true); Box(root, "b", new(0.5f, 0.5f), new(200, 200), true, new(100, 0)); },
            ["OVERLAP a / b"] },
        { "a panel under a button", root => Box(Box(root, "panel", new(0.5f, 0.5f), new(600, 600)).Transform, "b", new(0.5f, 0.5f), new(200, 200), true), [] },
        { "off the right edge", root => Box(root, "b", new(1f, 0.5f), new(200, 200), true, new(50, 0)), ["OUTSIDE b"] },
        { "text too long", root => Label(Box(root, "p", new(0.5f, 0.5f), new(300, 80)).Transform, "Unbelievably long words everywhere you look, all day long", new(300, 80)),
            ["TEXT_OVERFLOW p/Label / Unbelievably long words everywhere you look, all day long"] },
        { "text that fits", root => Label(Box(root, "p", new(0.5f, 0.5f), new(600, 100)).Transform, "Done", new(600, 100)), [] },
        { "hint under a later panel", root =>
            {
                // Both boxes share an anchor. The photo sits 250 to the right, less than the 300 +
                // 100 of their half widths, so it covers the hint's right end.
                Box(root, "hint", new(0.5f, 0.8f), new(600, 150)).AddComponent<UIHint>();
                Box(root, "photo", new(0.5f, 0.8f), new(200, 200), false, new(250, 0));
            }, ["HINT_COVERED hint / photo"] },
        { "hint over a button drawn before it", root =>
            {
                // The hint is on top here, yet the finding is the same kind and still names the
                // hint first.
                Box(root, "b", new(0.5f, 0.3f), new(200, 200), true);
                Box(root, "hint", new(0.5f, 0.3f), new(600, 150)).AddComponent<UIHint>();
            }, ["HINT_COVERED hint / b"] },
        { "a full-screen dim separates a pop-up from the screen", root =>
            {
                Box(root, "screenButton", new(0.5f, 0.5f), new(300, 300), true);
                // The 10 x 10 size is a placeholder that WindowFill overrides. Without the fill,
                // the two buttons at the same spot would count as overlapping.
                var dim = Box(root, "Dim", new(0.5f, 0.5f), new(10, 10), true);
                dim.AddComponent<WindowFill>();
                Box(root, "popUpButton", new(0.5f, 0.5f), new(300, 300), true);
            }, [] },
        { "a see-through dim drawn over a hint", root =>
            {
                Box(root, "hint", new(0.5f, 0.8f), new(600, 150)).AddComponent<UIHint>();
                var dim = Box(root, "Dim", new(0.5f, 0.5f), new(10, 10));
                dim.AddComponent<WindowFill>();
                // A dim that lets touches through does not separate layers, so the hint beneath it
                // is reported; the touchable dim in the next case yields no finding. Box adds an
                // Image to whatever it makes, so the lookup can't return null.
                dim.GetComponent<Image>()!.RaycastTarget = false;
            }, ["HINT_COVERED hint / Dim"] },
        { "a pop-up over a hint", root =>
            {
                Box(root, "hint", new(0.5f, 0.8f), new(600, 150)).AddComponent<UIHint>();
                Box(root, "Dim", new(0.5f, 0.5f), new(10, 10), true).AddComponent<WindowFill>();
            }, [] },
        { "a button in a clear zone", root => Box(root, "b", new(0.5f, 0.5f), new(200, 200), true), ["IN_CLEAR_ZONE b / pot"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_what_a_player_would_see_wrong(string name, Action<Transform> build, string[] expected)
    {
        var host = new HeadlessHost(1080, 1920);
        try
        {
            var canvas = Canvas.Create("Root", 0);
            build(canvas.Transform);
            host.RunFrames(1);
            // The zone is tied to its case by name, so renaming the case in the table means
            // renaming it here too. It spans x 500 to 580 and y 900 to 980, near the middle of the
            // canvas where that case puts its button.
            var zones = name == "a button in a clear zone" ? new[] { ("pot", new UIRect(500, 900, 80, 80)) } : null;
            // Arrays are compared element by element, so the order of findings counts as well as
            // their text.
            Assert.Equal(expected, LayoutAudit.Check(zones).Select(f => f.ToString()).ToArray());
        }
        finally
        {
            host.Quit();
        }
    }

    [Fact]
    public void A_window_wide_dim_covers_the_bars_beside_the_game_area_and_takes_touches_there()
    {
        var host = new HeadlessHost(608, 1080);
        try
        {
            // The window is widened before the canvas is built and the frame runs, so the fill is
            // laid out against 1920 and not 608.
            ScreenMetrics.WindowWidth = 1920;
            var canvas = Canvas.Create("Root", 0);
            var dim = Box(canvas.Transform, "Dim", new(0.5f, 0.5f), new(10, 10), true);
            dim.AddComponent<WindowFill>();
            var button = Box(canvas.Transform, "b", new(0f, 0.5f), new(200, 200), true);
            host.RunFrames(1);
            // The game area is centred in the window, which leaves (1920 - 608) / 2 = 656 on
            // either side; in game coordinates the window therefore starts at x = -656.
            Assert.Equal(new UIRect(-656, 0, 1920, 1080), UILayout.ScreenRectOf(dim));
            Assert.Equal(dim, UILayout.HitTest(new Vector2(-300, 500))?.GameObject);
            // Everything else stays clipped to the game area.
            Assert.Equal(dim, UILayout.HitTest(new Vector2(-20, 540))?.GameObject);
            // The button is anchored on the left edge and drawn after the dim, so it wins at x =
            // 20. At x = -20 it is clipped away and the dim answers.
            Assert.Equal(button, UILayout.HitTest(new Vector2(20, 540))?.GameObject);
            Assert.Empty(LayoutAudit.Check());
        }
        finally
        {
            host.Quit();
        }
    }
}
