using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Places every UI element of the active canvases, in drawing order (canvases by sorting order, then each tree
/// depth first), and answers hit tests against that order: the last element drawn under the pointer is on top.
/// </summary>
public static class UILayout
{
    private static readonly ConditionalWeakTable<GameObject, StrongBox<float>> s_pressScale = new();

    internal readonly record struct Node(Graphic? Graphic, GameObject Object, UIRect Rect, float Alpha, bool Interactable, bool Blocks, int Order, UIRect? Clip);

    internal static void SetPressScale(GameObject go, float scale) => s_pressScale.GetOrCreateValue(go).Value = scale;

    private static float PressScale(GameObject go) => s_pressScale.TryGetValue(go, out var b) && b.Value > 0f ? b.Value : 1f;

    /// <summary>The game area in its own pixels: the interface keeps to it, and everything but a <see cref="WindowFill"/> is clipped to it.</summary>
    public static UIRect AreaRect => new(0f, 0f, ScreenMetrics.Width, ScreenMetrics.Height);

    /// <summary>The whole window in game-area pixels; the game area is centred in it.</summary>
    public static UIRect WindowRect
    {
        get
        {
            var w = Math.Max(ScreenMetrics.Width, ScreenMetrics.WindowWidth);
            var h = Math.Max(ScreenMetrics.Height, ScreenMetrics.WindowHeight);
            return new UIRect(-(w - ScreenMetrics.Width) / 2f, -(h - ScreenMetrics.Height) / 2f, w, h);
        }
    }

    /// <summary>Every visible element with its screen rectangle, in drawing order.</summary>
    internal static List<Node> Collect()
    {
        // Sized as the last list was, so the list is one allocation rather than a run of ever larger ones.
        var nodes = new List<Node>(Volatile.Read(ref s_lastCount));
        var canvases = s_canvases ??= [];
        canvases.Clear();
        var all = Canvas.All;
        for (var k = 0; k < all.Count; k++)
        {
            var c = all[k];
            if (!c.IsActiveAndEnabled)
                continue;
            // Insertion keeps canvases of equal order as they were found, as a stable sort would.
            var at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortingOrder > c.SortingOrder)
                at--;
            canvases.Insert(at, c);
        }
        var order = 0;
        // Clipping matters only where the window reaches past the game area.
        UIRect? areaClip = WindowRect == AreaRect ? null : AreaRect;
        foreach (var canvas in canvases)
        {
            var scale = canvas.ScaleFactor;
            Visit(canvas.GameObject, canvas.Rect, Matrix3x2.CreateScale(scale), scale, 0f, 1f, true, true, areaClip, nodes, ref order, isRoot: true);
        }
        Volatile.Write(ref s_lastCount, nodes.Count);
        return nodes;
    }

    private static int s_lastCount;

    // Engines on other threads (tests side by side) lay out their own canvases.
    [ThreadStatic]
    private static List<Canvas>? s_canvases;

    private static void Visit(GameObject go, UIRect parentRect, Matrix3x2 parentToScreen, float scale, float rotation, float alpha, bool interactable,
        bool blocks, UIRect? clip, List<Node> nodes, ref int order, bool isRoot = false)
    {
        if (!go.ActiveInHierarchy)
            return;
        var rt = go.GetComponent<RectTransform>();
        var local = isRoot || rt is null ? parentRect : rt.LocalRect(parentRect);
        var m = parentToScreen;
        var s = scale;
        var rot = rotation;
        if (!isRoot && rt is not null)
        {
            var pivot = rt.PivotPoint(local);
            var sc = rt.Scale2D * PressScale(go);
            if (sc != Vector2.One)
            {
                m = Matrix3x2.CreateScale(sc, pivot) * m;
                s *= (MathF.Abs(sc.X) + MathF.Abs(sc.Y)) / 2f;
            }
            // Turned about the pivot, counter-clockwise for positive angles as y grows upward.
            var z = go.Transform.LocalEulerAngles.Z;
            if (z > 180f)
                z -= 360f;
            if (MathF.Abs(z) > 0.01f)
            {
                m = Matrix3x2.CreateRotation(z * MathF.PI / 180f, pivot) * m;
                rot += z;
            }
        }
        // A docked element moves, with its subtree, into the window's margin, where the area's clip does not reach.
        if (!isRoot && rt is not null && go.GetComponent<SideDock>() is { } dock)
        {
            var a0 = Vector2.Transform(local.Min, parentToScreen);
            var b0 = Vector2.Transform(new Vector2(local.XMax, local.YMax), parentToScreen);
            var own = new UIRect(Math.Min(a0.X, b0.X), Math.Min(a0.Y, b0.Y), Math.Abs(b0.X - a0.X), Math.Abs(b0.Y - a0.Y));
            if (dock.Docked(own) is { } to)
            {
                m = m * Matrix3x2.CreateTranslation(-own.X, -own.Y) * Matrix3x2.CreateScale(dock.Scale) * Matrix3x2.CreateTranslation(to.X, to.Y);
                s *= dock.Scale;
                clip = null;
            }
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        UIRect screen;
        if (rot == 0f)
        {
            var a = Vector2.Transform(local.Min, m);
            var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
            screen = new UIRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        }
        else
        {
            // A turned element keeps its own size; the painter turns it about its centre.
            var c = Vector2.Transform(local.Center, m);
            screen = new UIRect(c.X - local.Width * s / 2f, c.Y - local.Height * s / 2f, local.Width * s, local.Height * s);
        }
        var ownClip = clip;
        if (go.GetComponent<WindowFill>() is not null)
        {
            screen = WindowRect;
            ownClip = null;
        }
        var graphic = go.GetComponent<Graphic>();
        if (graphic is { IsActiveAndEnabled: true })
        {
            graphic.Placement = new UIPlacement(screen, s, rot, alpha);
            nodes.Add(new Node(graphic, go, screen, alpha, interactable, blocks, order++, ownClip));
        }
        else
        {
            nodes.Add(new Node(null, go, screen, alpha, interactable, blocks, order++, ownClip));
        }
        var childClip = go.GetComponent<RectMask>() is not null ? clip?.Intersect(screen) ?? screen : clip;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, local, m, s, rot, alpha, interactable, blocks, childClip, nodes, ref order);
    }

    /// <summary>The topmost element that takes touches under a game-area point, or null.</summary>
    public static Graphic? HitTest(Vector2 point)
    {
        if (Engine.Current is null)
            return null;
        var nodes = Collect();
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Graphic is not { RaycastTarget: true } || !n.Blocks || n.Alpha <= 0.001f)
                continue;
            if (n.Clip is { } c && !c.Contains(point))
                continue;
            if (n.Rect.Contains(point))
                return n.Graphic;
        }
        return null;
    }

    /// <summary>Whether an object and all its groups let it take input.</summary>
    public static bool IsInteractable(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && (!g.Interactable || g.Alpha <= 0.001f))
                return false;
        return go.ActiveInHierarchy;
    }

    /// <summary>The screen rectangle an element was last placed at (laid out now).</summary>
    public static UIRect? ScreenRectOf(GameObject go)
    {
        foreach (var n in Collect())
            if (n.Object == go)
                return n.Rect;
        return null;
    }

    internal static IEnumerable<(Button button, int order)> VisibleButtons()
    {
        foreach (var n in Collect())
            if (n.Object.GetComponent<Button>() is { } b && n.Alpha > 0.001f && n.Interactable)
                yield return (b, n.Order);
    }

    /// <summary>Draws every canvas through a painter, honouring masks.</summary>
    public static void Draw(IUIPainter painter)
    {
        UIRect? currentClip = null;
        foreach (var n in Collect())
        {
            if (n.Clip != currentClip)
            {
                if (currentClip is not null)
                    painter.PopClip();
                if (n.Clip is { } c)
                    painter.PushClip(c);
                currentClip = n.Clip;
            }
            if (n.Graphic is null)
                continue;
            try
            {
                n.Graphic.Paint(painter, n.Graphic.Placement);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"drawing {n.Object.Name}");
            }
        }
        if (currentClip is not null)
            painter.PopClip();
    }

    /// <summary>Paints every canvas into this frame's 2D draw list; the hosts call it as they render.</summary>
    public static void DrawToList()
    {
        if (Canvas.All.Count > 0)
            Draw(new DrawListPainter(Platform.Rendering.DrawList2D.Current));
    }

    /// <summary>Finds a visible button by object name (for bots, tests and keyboard shortcuts).</summary>
    public static Button? FindButton(string name) =>
        VisibleButtons().Select(v => v.button).LastOrDefault(b => b.Name == name && b.CanPress);
}
