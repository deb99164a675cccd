/*
 * Drives the UI through a headless host and checks screen rectangles, click handlers and the draw
 * commands a RecordingPainter collects. Tests in UITests build a scene with Setup and usually
 * AddButton, then run frames to read the layout, or feed taps, drags and keys to the host and look
 * at the counter or list their handlers fill. BalancedWrapTests calls TextMetrics directly and
 * needs no host.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

public class UITests
{
    /// <summary>
    /// At the default 1080 by 1920 one layout unit is one pixel, so tests can write tap positions
    /// and expected edges as plain sums. Another size brings in a scale factor.
    /// </summary>
    private static (HeadlessHost host, Canvas canvas) Setup(int w = 1080, int h = 1920)
    {
        var host = new HeadlessHost(w, h);
        EventSystem.Ensure();
        var canvas = Canvas.Create("Root", 0);
        return (host, canvas);
    }

    private static (GameObject go, Button button) AddButton(Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, size);
        go.AddComponent<Image>();
        return (go, go.AddComponent<Button>());
    }

    /// <summary>
    /// The second row halves both sides of the area, so all else must halve: the centre moves to
    /// (270, 480) and the width becomes 200 * 0.5 = 100.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540f, 960f, 1f)]
    [InlineData(540, 960, 270f, 480f, 0.5f)]
    public void Elements_scale_with_the_game_area(int w, int h, float cx, float cy, float scale)
    {
        var (host, canvas) = Setup(w, h);
        var (go, _) = AddButton(canvas.Transform, "b", new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        host.RunFrames(1);
        var r = UILayout.ScreenRectOf(go)!.Value;
        Assert.Equal(cx, r.Center.X, 0.01f);
        Assert.Equal(cy, r.Center.Y, 0.01f);
        Assert.Equal(200f * scale, r.Width, 0.01f);
    }

    /// <summary>
    /// The stretched panel has its right edge at 1080 - 40 = 1040 and its low edge at 40. Moved 10
    /// left of that corner, the child's right edge is 1030, so x is 930; 20 up from 40 gives y 60.
    /// This holds only if the pivot, which is not passed, falls on the anchor's corner.
    /// </summary>
    [Fact]
    public void Anchors_pivot_and_offsets_place_a_child()
    {
        var (host, canvas) = Setup();
        var panel = new GameObject("panel", canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch(40f);
        var child = new GameObject("child", panel.Transform);
        child.AddComponent<RectTransform>().Place(new Vector2(1f, 0f), new Vector2(100, 50), new Vector2(-10, 20));
        child.AddComponent<Image>();
        host.RunFrames(1);
        var r = UILayout.ScreenRectOf(child)!.Value;
        Assert.Equal(new UIRect(1080 - 40 - 10 - 100, 40 + 20, 100, 50), r);
    }

    /// <summary>
    /// Both buttons are centred on x 540 and the later one lies on top. The first tap hits both but
    /// may reach only "above"; x 690 is past its edge at 640 yet inside the other's at 740; the
    /// last tap hits neither and must add nothing.
    /// </summary>
    [Fact]
    public void A_tap_clicks_the_topmost_button_only()
    {
        var (host, canvas) = Setup();
        var clicks = new List<string>();
        var (_, below) = AddButton(canvas.Transform, "below", new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var (_, above) = AddButton(canvas.Transform, "above", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        below.OnClick += () => clicks.Add("below");
        above.OnClick += () => clicks.Add("above");
        host.RunFrames(1);
        host.Tap(new Vector2(540, 960));
        host.Tap(new Vector2(540 + 150, 960));
        host.Tap(new Vector2(10, 10));
        Assert.Equal(["above", "below"], clicks);
    }

    /// <summary>
    /// The button spans 440 to 640 by 860 to 1060, so the press starts inside it and the release at
    /// (900, 1500) is outside.
    /// </summary>
    [Fact]
    public void Dragging_off_a_button_before_release_does_not_click()
    {
        var (host, canvas) = Setup();
        var clicks = 0;
        var (_, b) = AddButton(canvas.Transform, "b", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        b.OnClick += () => clicks++;
        host.Press(new Vector2(540, 960));
        host.DragTo(new Vector2(900, 1500), 3);
        host.Release();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The first row is the control. Each other row turns off one of the three settings, and one is
    /// enough to lose the tap, although the group sits on the parent and not on the button.
    /// </summary>
    [Theory]
    [InlineData(1f, true, true, 1)]
    [InlineData(0f, true, true, 0)]
    [InlineData(1f, false, true, 0)]
    [InlineData(1f, true, false, 0)]
    public void Groups_gate_touches(float alpha, bool interactable, bool blocks, int expectedClicks)
    {
        var (host, canvas) = Setup();
        var holder = new GameObject("group", canvas.Transform);
        holder.AddComponent<RectTransform>().Stretch();
        var g = holder.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        g.Interactable = interactable;
        g.BlocksRaycasts = blocks;
        var clicks = 0;
        var (_, b) = AddButton(holder.Transform, "b", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        b.OnClick += () => clicks++;
        host.Tap(new Vector2(540, 960));
        Assert.Equal(expectedClicks, clicks);
    }

    /// <summary>
    /// Both buttons are marked default, so the canvas decides: order 10 beats order 0. Hiding the
    /// popup hands the second Enter to the button underneath, which the order of the list proves.
    /// </summary>
    [Fact]
    public void Enter_presses_the_default_button_on_the_top_canvas()
    {
        var (host, canvas) = Setup();
        var presses = new List<string>();
        var (_, under) = AddButton(canvas.Transform, "under", new Vector2(0.5f, 0.2f), new Vector2(200, 100));
        under.IsDefault = true;
        under.OnClick += () => presses.Add("under");
        var popup = Canvas.Create("Popups", 10);
        var (_, top) = AddButton(popup.Transform, "top", new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        top.IsDefault = true;
        top.OnClick += () => presses.Add("top");
        host.PressKey(Key.ENTER);
        popup.GameObject.SetActive(false);
        host.PressKey(Key.ENTER);
        Assert.Equal(["top", "under"], presses);
    }

    [Fact]
    public void Masks_clip_children_for_drawing_and_touches()
    {
        var (host, canvas) = Setup();
        var window = new GameObject("window", canvas.Transform);
        window.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        window.AddComponent<RectMask>();
        var clicks = 0;
        var (_, b) = AddButton(window.Transform, "b", new Vector2(0.5f, 1f), new Vector2(200, 400));
        b.OnClick += () => clicks++;
        // The window is 400 high around y 960, so it ends at 1160: this tap at 1260 is beyond it,
        // while the next, at 1060, is inside.
        host.Tap(new Vector2(540, 960 + 300));
        Assert.Equal(0, clicks);
        host.Tap(new Vector2(540, 960 + 100));
        Assert.Equal(1, clicks);
        var painter = new RecordingPainter();
        UILayout.Draw(painter);
        Assert.Equal(["clip", "rect", "unclip"], painter.Commands.Select(c => c.Kind));
    }

    [Fact]
    public void Long_text_wraps_and_shrinks_to_fit()
    {
        var (host, canvas) = Setup();
        var go = new GameObject("t", canvas.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200));
        var text = go.AddComponent<Text>();
        text.Value = "Drag the hand over the clay to shape it";
        text.FontSize = 60;
        host.RunFrames(1);
        var painter = new RecordingPainter();
        UILayout.Draw(painter);
        var lines = painter.Commands.Where(c => c.Kind == "text").ToList();
        Assert.True(lines.Count > 1);
        // The box is 300 wide; the extra half unit allows for rounding in the measured widths. The
        // joined lines must then give back the whole text, so no word may be lost or split.
        Assert.All(lines, l => Assert.True(l.Rect.Width <= 300.5f, $"'{l.Text}' is {l.Rect.Width} wide"));
        Assert.Equal(text.Value, string.Join(" ", lines.Select(l => l.Text)));
    }

    /// <summary>
    /// The pivot is the middle of the low edge and stays at (540, 960). Unturned, the centre is
    /// half the height away, at y 1010; a turn of 90 degrees carries that offset of (0, 50) to
    /// (-50, 0), giving x 490.
    /// </summary>
    [Theory]
    [InlineData(0f, 540f, 1010f)]
    [InlineData(90f, 490f, 960f)]
    [InlineData(-90f, 590f, 960f)]
    public void An_element_turns_about_its_pivot(float degrees, float centreX, float centreY)
    {
        var (host, canvas) = Setup();
        var needle = new GameObject("needle", canvas.Transform);
        needle.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(20, 100), default, new Vector2(0.5f, 0f));
        needle.AddComponent<Image>().Shape = ImageShape.RECT;
        needle.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, degrees);
        host.RunFrames(1);
        var painter = new RecordingPainter();
        UILayout.Draw(painter);
        var drawn = Assert.Single(painter.Commands);
        Assert.Equal(degrees == 0f ? "rect" : "rotated", drawn.Kind);
        Assert.Equal(centreX, drawn.Rect.Center.X, 0.01f);
        Assert.Equal(centreY, drawn.Rect.Center.Y, 0.01f);
        Assert.Equal(degrees == 0f ? 0f : degrees, drawn.Size, 0.01f);
    }

    /// <summary>
    /// The last row shows that the radial fill, and not the image's shape, leads to the pie.
    /// </summary>
    [Theory]
    // A part of a turn stays a pie even when it is filled; only a whole turn, filled, is the full circle.
    [InlineData(ImageShape.CIRCLE, 40f, 1f, "pie")]
    [InlineData(ImageShape.CIRCLE, 40f, 0.5f, "pie")]
    [InlineData(ImageShape.CIRCLE, 360f, 1f, "circle")]
    [InlineData(ImageShape.RECT, 40f, 1f, "pie")]
    public void A_radial_fill_draws_its_arc(ImageShape shape, float arc, float fill, string kind)
    {
        var (host, canvas) = Setup();
        var go = new GameObject("arc", canvas.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var image = go.AddComponent<Image>();
        image.Shape = shape;
        image.FillMethod = FillMethod.RADIAL_360;
        image.FillArcDegrees = arc;
        image.FillAmount = fill;
        host.RunFrames(1);
        var painter = new RecordingPainter();
        UILayout.Draw(painter);
        Assert.Equal(kind, Assert.Single(painter.Commands).Kind);
    }
}

public sealed class BalancedWrapTests
{
    [Theory]
    [InlineData("Drag the hand down the yellow line to carve the clay", 0.8f)]
    [InlineData("Pick a colour, then drag the brush over the turning pot", 0.75f)]
    [InlineData("Hold the mouse button down to fire the kiln", 0.9f)]
    public void Balanced_lines_are_as_many_as_greedy_ones_evener_and_never_end_on_one_word(string text, float share)
    {
        const float SIZE = 40f;
        // A share below 1 makes the text too wide for one line. At 0.8 a greedy first line may
        // take up to four fifths of the text and leave a short rest, which balancing has to even
        // out.
        var width = TextMetrics.Measure(text, SIZE).X * share;
        var greedy = TextMetrics.Wrap(text, SIZE, width);
        var balanced = TextMetrics.WrapBalanced(text, SIZE, width);
        Assert.Equal(2, greedy.Count);
        Assert.Equal(greedy.Count, balanced.Count);
        Assert.Equal(text, string.Join(" ", balanced));
        Assert.All(balanced, l => Assert.True(TextMetrics.Measure(l, SIZE).X <= width));
        Assert.Contains(' ', balanced[^1]);
        // The widest line minus the narrowest; the balanced result must be strictly smaller, so
        // merely returning the greedy lines would fail.
        float Spread(List<string> lines) => lines.Max(l => TextMetrics.Measure(l, SIZE).X) - lines.Min(l => TextMetrics.Measure(l, SIZE).X);
        Assert.True(Spread(balanced) < Spread(greedy), $"[{string.Join(" | ", balanced)}] is no evener than [{string.Join(" | ", greedy)}]");
    }

    /// <summary>
    /// Text that fits comes back as one line, and a word with no space to break at stays whole even
    /// when it is far wider than the limit.
    /// </summary>
    [Fact]
    public void One_line_and_one_long_word_stay_as_they_are()
    {
        Assert.Equal(["short"], TextMetrics.WrapBalanced("short", 40f, 1000f));
        Assert.Equal(["Überspringen"], TextMetrics.WrapBalanced("Überspringen", 40f, 10f));
    }
}
