using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

public enum LayoutFaultKind { OVERLAP, OUTSIDE, TEXT_OVERFLOW, HINT_COVERED, IN_CLEAR_ZONE }

/// <summary>One thing wrong with the drawn interface, naming the element (as a path of object names) and the other one involved.</summary>
public readonly record struct LayoutFault(LayoutFaultKind Kind, string Element, string Other)
{
    public override string ToString() => Other.Length == 0 ? $"{Kind} {Element}" : $"{Kind} {Element} / {Other}";
}

/// <summary>
/// Walks the interface as it is laid out and drawn now and reports what a player would find wrong: two controls
/// that overlap, an element outside the game area, text that does not fit its box, a hint that something covers
/// or that covers a control, a control or hint over an area that must stay clear (the pot the player works on).
/// A control is an element that takes touches and has a press handler. Anything that takes touches over the whole
/// game area (a drag area, a pop-up's dim, a screen's backdrop) is a surface: controls may lie on it, and it
/// separates the controls drawn above it from those below.
/// </summary>
public static class LayoutAudit
{
    /// <summary>How far, in game-area pixels, an element may stray before it counts.</summary>
    public const float TOLERANCE = 1f;

    public static List<LayoutFault> Check(IReadOnlyList<(string name, UIRect rect)>? clearZones = null)
    {
        var area = UILayout.AreaRect;
        var nodes = UILayout.Collect();
        var faults = new List<LayoutFault>();
        var drawn = new List<(UILayout.Node node, UIRect rect, int end)>();
        var controls = new List<(UILayout.Node node, UIRect rect)>();
        var surfaces = new List<int>();
        var hints = new List<(UILayout.Node node, UIRect rect, int end)>();

        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Alpha <= 0.01f)
                continue;
            var rect = n.Clip is { } clip ? n.Rect.Intersect(clip) : n.Rect;
            if (rect.Width <= TOLERANCE || rect.Height <= TOLERANCE)
                continue;
            var covers = Contains(rect, area);
            if (covers && IsBlocking(n))
                surfaces.Add(n.Order);
            else if (IsControl(n))
                controls.Add((n, rect));
            if (n.Object.GetComponent<UIHint>() is not null)
                hints.Add((n, rect, SubtreeEnd(nodes, i)));
            if (n.Graphic is null || !Visible(n.Graphic))
                continue;
            drawn.Add((n, rect, SubtreeEnd(nodes, i)));
            // What the area's clip does not reach (a docked element in the window's margin) keeps to the window.
            var bounds = n.Clip is null && UILayout.WindowRect != area ? UILayout.WindowRect : area;
            if (!covers && n.Object.GetComponent<WindowFill>() is null && !Contains(bounds, n.Rect, TOLERANCE) && !ClippedInside(n, area))
                faults.Add(new(LayoutFaultKind.OUTSIDE, PathOf(n.Object), ""));
            if (n.Graphic is Text text && !text.FitsPlacement())
                faults.Add(new(LayoutFaultKind.TEXT_OVERFLOW, PathOf(n.Object), text.Value));
        }

        for (var a = 0; a < controls.Count; a++)
            for (var b = a + 1; b < controls.Count; b++)
            {
                var (na, ra) = controls[a];
                var (nb, rb) = controls[b];
                if (!Overlap(ra, rb) || IsAncestor(na.Object, nb.Object) || IsAncestor(nb.Object, na.Object))
                    continue;
                if (surfaces.Any(s => s > Math.Min(na.Order, nb.Order) && s < Math.Max(na.Order, nb.Order)))
                    continue;
                faults.Add(new(LayoutFaultKind.OVERLAP, PathOf(na.Object), PathOf(nb.Object)));
            }

        foreach (var (hint, rect, end) in hints)
        {
            // A hint under a modal layer (a pop-up) waits behind it.
            if (surfaces.Any(s => s > end))
                continue;
            // Anything drawn over the hint, a see-through dim included.
            foreach (var (d, drect, _) in drawn)
                if (d.Order > end && Overlap(rect, drect) && !IsAncestor(d.Object, hint.Object))
                {
                    faults.Add(new(LayoutFaultKind.HINT_COVERED, PathOf(hint.Object), PathOf(d.Object)));
                    break;
                }
            // A hint over a control hides the control, wherever it is drawn.
            foreach (var (c, crect) in controls)
                if (Overlap(rect, crect) && !IsAncestor(hint.Object, c.Object) && !IsAncestor(c.Object, hint.Object)
                    && !surfaces.Any(s => s > Math.Min(c.Order, hint.Order) && s < Math.Max(c.Order, hint.Order)))
                    faults.Add(new(LayoutFaultKind.HINT_COVERED, PathOf(hint.Object), PathOf(c.Object)));
        }

        foreach (var (zone, zrect) in clearZones ?? [])
        {
            foreach (var (c, crect) in controls)
                if (Overlap(crect, zrect))
                    faults.Add(new(LayoutFaultKind.IN_CLEAR_ZONE, PathOf(c.Object), zone));
            foreach (var (h, hrect, _) in hints)
                if (Overlap(hrect, zrect))
                    faults.Add(new(LayoutFaultKind.IN_CLEAR_ZONE, PathOf(h.Object), zone));
        }
        return faults;
    }

    /// <summary>The screen rectangle of every control that could be pressed now (not under a surface drawn above it), with its path.</summary>
    public static List<(string name, UIRect rect)> Controls()
    {
        var area = UILayout.AreaRect;
        var nodes = UILayout.Collect();
        var list = new List<(string, UIRect, int)>();
        var lastSurface = int.MinValue;
        foreach (var n in nodes)
        {
            if (n.Alpha <= 0.01f || !IsBlocking(n))
                continue;
            var rect = n.Clip is { } clip ? n.Rect.Intersect(clip) : n.Rect;
            if (!IsControl(n) && !Contains(rect, area))
                continue;
            if (Contains(rect, area) && IsBlocking(n))
                lastSurface = Math.Max(lastSurface, n.Order);
            else if (rect.Width > TOLERANCE && rect.Height > TOLERANCE)
                list.Add((PathOf(n.Object), rect, n.Order));
        }
        return [.. list.Where(c => c.Item3 > lastSurface).Select(c => (c.Item1, c.Item2))];
    }

    /// <summary>Every visible control, hint and text with its screen rectangle, in drawing order: what the player sees where.</summary>
    public static List<(string name, UIRect rect)> Placed()
    {
        var list = new List<(string, UIRect)>();
        foreach (var n in UILayout.Collect())
            if (n.Alpha > 0.01f && (IsControl(n) || n.Object.GetComponent<UIHint>() is not null || n.Graphic is Text { Value.Length: > 0 }))
                list.Add((PathOf(n.Object), n.Rect));
        return list;
    }

    // Takes touches: whatever lies under it, inside its rectangle, cannot be pressed.
    private static bool IsBlocking(UILayout.Node n) => n.Graphic is { RaycastTarget: true } && n.Blocks;

    private static bool IsControl(UILayout.Node n) =>
        IsBlocking(n) && n.Interactable
        && (n.Object.GetComponent<IPointerClickHandler>() is not null || n.Object.GetComponent<IPointerDownHandler>() is not null);

    private static bool Visible(Graphic g) => g switch
    {
        Text t => !string.IsNullOrEmpty(t.Value) && t.Color.A > 0.01f,
        Image i => i.FillAmount > 0f && (i.Color.A > 0.01f || i.OutlineColor is { A: > 0.01f }),
        _ => g.Color.A > 0.01f,
    };

    // Every element is clipped to the game area; only a mask inside it (a scrolling list) hides what lies outside.
    private static bool ClippedInside(UILayout.Node n, UIRect area) => n.Clip is { } c && c != area && Contains(area, c, TOLERANCE);

    private static int SubtreeEnd(List<UILayout.Node> nodes, int index)
    {
        var end = nodes[index].Order;
        for (var j = index + 1; j < nodes.Count && IsAncestor(nodes[index].Object, nodes[j].Object); j++)
            end = nodes[j].Order;
        return end;
    }

    private static bool IsAncestor(GameObject ancestor, GameObject of)
    {
        for (var t = of.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject == ancestor)
                return true;
        return false;
    }

    private static bool Overlap(UIRect a, UIRect b) =>
        a.X + TOLERANCE < b.XMax && b.X + TOLERANCE < a.XMax && a.Y + TOLERANCE < b.YMax && b.Y + TOLERANCE < a.YMax;

    private static bool Contains(UIRect outer, UIRect inner, float tolerance = 0f) =>
        inner.X >= outer.X - tolerance && inner.Y >= outer.Y - tolerance && inner.XMax <= outer.XMax + tolerance && inner.YMax <= outer.YMax + tolerance;

    /// <summary>The object's names from its canvas down, such as "GameScreen/UIGroups/MOULD/Screen/DoneButton".</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null && t.GameObject.GetComponent<Canvas>() is null; t = t.Parent)
            names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
