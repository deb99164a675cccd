using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The layout every stage tool group shares: a grid over the 1080 × 1920 reference screen with safe zones. The top
/// bar (photo, level, pips, settings) and the hint row under it belong to the game screen; the pot stands in the
/// middle and stays clear; the tool groups place their buttons in the bottom band and the side columns beside the
/// pot, on the grid's cells. Positions are measured from the bottom-left corner in reference units.
/// </summary>
public static class StageLayout
{
    /// <summary>Taller than any phone's canvas in reference units, so a layer standing on the bottom edge covers the screen.</summary>
    public const float LAYER_HEIGHT = 2600f;

    public const float WIDTH = 1080f;
    public const float HEIGHT = 1920f;

    /// <summary>Kept clear at every edge.</summary>
    public const float MARGIN = 30f;

    /// <summary>The game screen's top bar: the photo, the level ribbon and pips, the settings button.</summary>
    public const float TOP_BAR = 275f;

    /// <summary>The hint row under the top bar, where the game screen's hint text and a stage's banners show.</summary>
    public const float HINT_ROW = 165f;

    /// <summary>The top of the bottom tool band, where each group's main buttons sit.</summary>
    public const float BAND_TOP = 470f;

    /// <summary>The width of the side columns beside the pot, for buttons that do not fit the band.</summary>
    public const float SIDE_COLUMN = 190f;

    /// <summary>The bottom band's columns and rows.</summary>
    public const int COLUMNS = 4;

    public const float ROW_HEIGHT = 220f;

    /// <summary>The row between the band and the pot, for a stage's banner while the band is in use.</summary>
    public static Vector2 AboveBand => new(WIDTH / 2f, BAND_TOP + 60f);

    /// <summary>Centre of the hint row, from the bottom of the screen.</summary>
    public static Vector2 HintRow => new(WIDTH / 2f, HEIGHT - TOP_BAR - HINT_ROW / 2f);

    /// <summary>Centre of the hint row, from the top of the screen (negative: down).</summary>
    public static float HintCentreFromTop => -(TOP_BAR + HINT_ROW / 2f);

    /// <summary>The centre of a cell of the bottom band: column 0..3 from the left, row 0 the lowest (or a fraction between).</summary>
    public static Vector2 BandCell(float column, float row) =>
        new(MARGIN + (WIDTH - 2f * MARGIN) * (column + 0.5f) / COLUMNS, MARGIN + ROW_HEIGHT * (row + 0.5f));

    /// <summary>The centre of a slot in the right-hand column beside the pot, slot 0 lowest, just above the band.</summary>
    public static Vector2 RightColumn(int slot) => new(WIDTH - MARGIN - SIDE_COLUMN / 2f, BAND_TOP + 110f + slot * 200f);

    /// <summary>The centre of a slot in the left-hand column beside the pot, slot 0 lowest, just above the band.</summary>
    public static Vector2 LeftColumn(int slot) => new(MARGIN + SIDE_COLUMN / 2f, BAND_TOP + 110f + slot * 200f);

    /// <summary>Places an element of a screen-sized layer at a grid point (bottom-left origin), with its size.</summary>
    public static RectTransform PlaceAt(GameObject go, Vector2 centre, Vector2 size)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return rt;
    }

    /// <summary>
    /// The tool group stands on the bottom edge of whatever holds it (the game screen's tool band) and reaches up over
    /// the whole screen, so the red panel covers it all and the gauge sits high; its parts are placed from the bottom.
    /// </summary>
    public static RectTransform FullScreen(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, LAYER_HEIGHT);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>Where the pot on the wheel appears in the game area (pixels, y up) through the camera now, or null when there is none.</summary>
    public static UIRect? PotScreenRect()
    {
        if (CameraRig.Main is not { } cam || !CustomerManager.Exist || CustomerManager.Instance!.activeClayCylinder is not { } clay)
            return null;
        var scale = clay.Transform.LossyScale;
        var origin = clay.Transform.Position;
        var bottom = origin.Y - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE * scale.Y;
        var top = bottom + clay.Height * scale.Y;
        var r = clay.Radius * Math.Max(scale.X, scale.Z);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8f;
            foreach (var y in new[] { bottom, top })
            {
                var p = cam.WorldToScreenPoint(new Vector3(origin.X + MathF.Sin(a) * r, y, origin.Z + MathF.Cos(a) * r));
                if (float.IsNaN(p.X))
                    return null;
                x0 = Math.Min(x0, p.X);
                y0 = Math.Min(y0, p.Y);
                x1 = Math.Max(x1, p.X);
                y1 = Math.Max(y1, p.Y);
            }
        }
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How far inside the game area's edges a tool's tip is kept, as a fraction of the area's width.</summary>
    public const float TOOL_EDGE = 0.06f;

    /// <summary>
    /// Pulls a tool's place around the wheel back until its tip shows inside the game area, a little in from the
    /// edges: first nearer the wheel, then towards the middle height. <paramref name="tipAt"/> gives the tip's world
    /// position for a place. Nothing changes while there is no camera or it is moving between views.
    /// </summary>
    public static Hand.RadialVec KeepOnScreen(Hand.RadialVec place, Func<Hand.RadialVec, Vector3> tipAt, float minRadius, float middleHeight)
    {
        if (CameraRig.Main is not { IsBlending: false } || OnScreen(tipAt(place)))
            return place;
        var near = place with { radius = Math.Min(place.radius, minRadius) };
        if (OnScreen(tipAt(near)))
            return Search(place, near, tipAt, (a, b, t) => a with { radius = a.radius + (b.radius - a.radius) * t });
        var middle = near with { height = middleHeight };
        return OnScreen(tipAt(middle)) ? Search(near, middle, tipAt, (a, b, t) => a with { height = a.height + (b.height - a.height) * t }) : place;
    }

    // The place nearest to `from` on the way to `to` (which is on screen) whose tip is on screen.
    private static Hand.RadialVec Search(Hand.RadialVec from, Hand.RadialVec to, Func<Hand.RadialVec, Vector3> tipAt,
        Func<Hand.RadialVec, Hand.RadialVec, float, Hand.RadialVec> lerp)
    {
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 14; i++)
        {
            var mid = (lo + hi) / 2f;
            if (OnScreen(tipAt(lerp(from, to, mid))))
                hi = mid;
            else
                lo = mid;
        }
        return lerp(from, to, hi);
    }

    private static bool OnScreen(Vector3 world)
    {
        if (ScreenPoint(world) is not { } p)
            return false;
        var inset = Platform.Core.ScreenMetrics.Width * TOOL_EDGE;
        return UILayout.AreaRect.Inset(inset).Contains(p);
    }

    /// <summary>Where a world point (a tool's tip) appears in the game area, or null behind the camera.</summary>
    public static Vector2? ScreenPoint(Vector3 world)
    {
        if (CameraRig.Main is not { } cam)
            return null;
        var p = cam.WorldToScreenPoint(world);
        return float.IsNaN(p.X) ? null : new Vector2(p.X, p.Y);
    }
}
