/*
 * Builds the widgets of a tool bar in code and draws the icons they show. Each ToolBar factory
 * method creates a named GameObject under the given parent, adds its components and hands the
 * object or its main component back for the caller to wire up. Animation tracks find their targets
 * by child name ("Icon", "SelectedFace", "SelectedRing", "Bob"), so a renamed child must be
 * renamed in its tracks too. ToolIcons turns inside-or-outside tests into white textures through
 * Draw, which keeps each finished texture in a dictionary shared by all callers. The white lets
 * one texture take any tint from the image that shows it.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;

/// <summary>The look of the stage tool bars: round tool buttons with selection states, hint arrows, the play area.</summary>
public static class ToolBar
{
    public static readonly Color BUTTON = Color.FromRgb(0xF7EEDD);
    /// <summary>The chosen tool's colour and ring.</summary>
    public static readonly Color SELECTED = Color.FromRgb(0xD0652F);
    public static readonly Color INK = Color.FromRgb(0x4A3122);
    public static readonly Color DONE = Color.FromRgb(0x2E8C86);
    public static readonly Color PRESS = Color.FromRgb(0xC4623A);
    public static readonly Color HINT = Color.FromRgb(0xF0B33C);

    /// <summary>
    /// State names under which ToolButton registers its two clips; a state is found by this exact
    /// text.
    /// </summary>
    public const string ANIM_SELECT_BUTTON = "select_button";
    public const string ANIM_DESELECT_BUTTON = "deselect_button";

    /// <summary>
    /// Both the length of the select and deselect clips and the end time of every Ease01 curve, so
    /// changing it keeps clip and curves in step.
    /// </summary>
    private const float SELECT_TIME = 0.15f;
    /// <summary>
    /// Added on both sides of the button: a size of 150 gives a ring 150 + 2 * 14 = 178 across.
    /// </summary>
    private const float RING_GAP = 14f;
    private const float RING_WIDTH = 9f;

    /// <summary>
    /// A rectangle of the whole screen's size standing on the bottom of <paramref name="band"/> (the game screen's
    /// tool band), so a tool group lays its buttons, hints and play area out against the screen.
    /// </summary>
    public static GameObject ScreenSpace(Transform band)
    {
        var go = new GameObject("Screen", band);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors lie on the band's bottom edge, so the band's own height has no influence:
        // the width follows the band and the height comes from SizeDelta alone. The bottom pivot
        // makes the rectangle grow upward from that edge.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, REFERENCE_HEIGHT);
        return go;
    }

    /// <summary>
    /// Height of the ScreenSpace rectangle in layout units. A child anchored at y 0.25 in it
    /// therefore sits 480 units above the band's bottom.
    /// </summary>
    public const float REFERENCE_HEIGHT = 1920f;

    /// <summary>A full-screen see-through area behind the buttons that takes the drags on the clay.</summary>
    public static TouchArea PlayArea(Transform parent)
    {
        var go = new GameObject("TouchArea", parent);
        go.AddComponent<RectTransform>().Stretch();
        // The image draws nothing, but it gives the pointer a surface to hit over the whole
        // stretched rectangle.
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.RECT;
        image.Color = Color.Clear;
        return go.AddComponent<TouchArea>();
    }

    /// <summary>A round button with an icon, and an animation helper playing its select and deselect states.</summary>
    public static (Button button, AnimatorHelper animator) ToolButton(Transform parent, string name, Vector2 anchor, float size, Texture2D icon, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.CIRCLE;
        image.Color = BUTTON;
        image.OutlineColor = INK.WithAlpha(0.5f);
        image.ShadowColor = new Color(0.23f, 0.14f, 0.08f, 0.28f);
        var button = go.AddComponent<Button>();
        // Must equal the image's starting colour, because the button tints its target graphic by
        // press state.
        button.NormalColor = BUTTON;
        button.TargetGraphic = image;
        button.OnClick += onClick;
        // The chosen tool turns the accent colour with a white icon and wears a ring; its size stays.
        var ring = new GameObject("SelectedRing", go.Transform);
        ring.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(size + 2f * RING_GAP, size + 2f * RING_GAP));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Shape = ImageShape.CIRCLE;
        ringImage.Color = Color.Clear;
        ringImage.OutlineColor = SELECTED;
        ringImage.OutlineWidth = RING_WIDTH;
        // The ring reaches past the button, so it must not catch presses there.
        ringImage.RaycastTarget = false;
        ring.SetActive(false);
        // The button's own colour follows its press states, so the chosen colour is a face of its own.
        var face = new GameObject("SelectedFace", go.Transform);
        face.AddComponent<RectTransform>().Stretch();
        var faceImage = face.AddComponent<Image>();
        faceImage.Shape = ImageShape.CIRCLE;
        faceImage.Color = SELECTED;
        faceImage.RaycastTarget = false;
        face.SetActive(false);
        // Added after the face so that it is drawn on top of it. The tint starts as INK, the same
        // colour the select clip fades from and the deselect clip returns to.
        Icon(go.Transform, icon, size * 0.68f, INK);
        var controller = new AnimatorController();
        // The constant tracks switch face and ring on from the first moment, so the fade from 0 to
        // 1 and the growth from 0.85 to 1 can be seen. The ring's z scale stays at 1.
        controller.AddState(ANIM_SELECT_BUTTON, new AnimationClip(SELECT_TIME)
            .Add(ColorTrack("Icon", INK, BUTTON))
            .Add(AnimationTrack.Active("SelectedFace", AnimationCurve.Constant(0f, SELECT_TIME, 1f)))
            .Add(AnimationTrack.Alpha("SelectedFace", Ease01(0f, 1f)))
            .Add(AnimationTrack.Active("SelectedRing", AnimationCurve.Constant(0f, SELECT_TIME, 1f)))
            .Add(AnimationTrack.Scale("SelectedRing", Ease01(0.85f, 1f), Ease01(0.85f, 1f), Ease01(1f, 1f))));
        // Face and ring go off at once, without a fade; only the icon's colour takes the full time
        // to return.
        controller.AddState(ANIM_DESELECT_BUTTON, new AnimationClip(SELECT_TIME)
            .Add(ColorTrack("Icon", BUTTON, INK))
            .Add(AnimationTrack.Active("SelectedFace", AnimationCurve.Constant(0f, SELECT_TIME, 0f)))
            .Add(AnimationTrack.Active("SelectedRing", AnimationCurve.Constant(0f, SELECT_TIME, 0f))));
        go.AddComponent<Animator>().Controller = controller;
        var helper = go.AddComponent<AnimatorHelper>();
        return (button, helper);
    }

    /// <summary>A wide button with a label.</summary>
    public static Button LabelButton(Transform parent, string name, Vector2 anchor, Vector2 size, Color color, string label, Texture2D? icon = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, size);
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.ROUNDED;
        // Half the height turns the short sides into half circles: 60 for a button 120 high.
        image.CornerRadius = size.Y / 2f;
        image.Color = color;
        image.ShadowColor = new Color(0.23f, 0.14f, 0.08f, 0.28f);
        var button = go.AddComponent<Button>();
        button.NormalColor = color;
        button.TargetGraphic = image;
        var text = new GameObject("Label", go.Transform);
        // The text box leaves 20 units free at each side and 10 above and below. With an icon it
        // moves right by 0.35 of the height, 42 units at a height of 120, to make room.
        text.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size - new Vector2(40f, 20f), icon is null ? Vector2.Zero : new Vector2(size.Y * 0.35f, 0f));
        var t = text.AddComponent<Text>();
        t.Value = label;
        t.FontSize = size.Y * 0.42f;
        t.Color = Color.FromRgb(0xFFF8EC);
        if (icon is not null)
        {
            var ic = Icon(go.Transform, icon, size.Y * 0.6f, Color.FromRgb(0xFFF8EC));
            // Icon centres what it creates, so this second placement moves it to the left edge. At
            // a height of 120 the icon is 72 units wide and begins 36 units in.
            ic.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(size.Y * 0.6f, size.Y * 0.6f), new Vector2(size.Y * 0.3f, 0f), new Vector2(0f, 0.5f));
        }
        return button;
    }

    /// <summary>
    /// The child is always called "Icon", the path that ToolButton's colour tracks use. It ignores
    /// the pointer, so a press on the picture reaches the button beneath.
    /// </summary>
    public static GameObject Icon(Transform parent, Texture2D icon, float size, Color tint)
    {
        var go = new GameObject("Icon", parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.Texture = icon;
        image.Shape = ImageShape.RECT;
        image.Color = tint;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return go;
    }

    /// <summary>A bobbing arrow pointing down at something, hidden until a hint shows it.</summary>
    public static GameObject Arrow(Transform parent, string name, Vector2 anchor, float degrees = 0f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, new Vector2(110f, 110f));
        go.AddComponent<UIHint>();
        // Turns the outer object, so the bobbing of the child inside follows the arrow's own
        // direction: at 90 degrees it moves sideways.
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        // The clip writes the position of this child, not of the outer object, whose anchored
        // place would otherwise be overwritten.
        var holder = new GameObject("Bob", go.Transform);
        holder.AddComponent<RectTransform>().Stretch();
        var image = holder.AddComponent<Image>();
        image.Texture = ToolIcons.Arrow();
        image.Shape = ImageShape.RECT;
        image.Color = HINT;
        image.RaycastTarget = false;
        var c = new AnimatorController();
        // The height goes 0, 24, 0 over 0.8 seconds; equal first and last values keep the loop
        // from jumping.
        c.AddState("Bob", new AnimationClip(0.8f, loop: true).Add(AnimationTrack.Position("Bob",
            AnimationCurve.Constant(0f, 0.8f, 0f), AnimationCurve.Smooth((0f, 0f), (0.4f, 24f), (0.8f, 0f)))));
        // Nothing here plays the state by name, so it has to be the default one to run once the
        // arrow is shown.
        c.Layers[0].DefaultState = c.FindState("Bob");
        go.AddComponent<Animator>().Controller = c;
        go.SetActive(false);
        return go;
    }

    /// <summary>A rounded label panel, hidden until shown.</summary>
    public static GameObject Banner(Transform parent, string name, Vector2 anchor, string text, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, new Vector2(760f, 130f));
        go.AddComponent<UIHint>();
        var image = go.AddComponent<Image>();
        image.Color = color;
        // Half of the fixed height of 130, for fully round ends.
        image.CornerRadius = 65f;
        image.RaycastTarget = false;
        var label = new GameObject("Label", go.Transform);
        label.AddComponent<RectTransform>().Stretch(16f);
        var t = label.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 58f;
        t.Balanced = true;
        t.Color = Color.FromRgb(0xFFF8EC);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Runs from a to b over SELECT_TIME seconds; the time axis does not end at 1.
    /// </summary>
    private static AnimationCurve Ease01(float a, float b) => AnimationCurve.EaseInOut(0f, a, SELECT_TIME, b);

    /// <summary>
    /// One curve per channel, alpha included, all with the same easing, so the colour blends
    /// evenly.
    /// </summary>
    private static AnimationTrack ColorTrack(string path, Color from, Color to) =>
        AnimationTrack.Color(path, Ease01(from.R, to.R), Ease01(from.G, to.G), Ease01(from.B, to.B), Ease01(from.A, to.A));
}

/// <summary>Tool icons drawn in code as white shapes on clear, tinted by the image that shows them.</summary>
public static class ToolIcons
{
    // Buttons show their icons at about 100 window pixels at full screen: more texels would only be filtered away.
    private const int N = 128;
    /// <summary>
    /// Filled by Draw under its lock and never emptied. Callers share the stored texture, so
    /// changing its pixels would change every image that shows it.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> s_icons = [];

    // Hand shapes as a player reads them at a glance: a finger pointing at the clay (to the left), a thumbs-up, an
    // open hand with spread fingers.
    public static Texture2D Finger() => Draw("Finger", (x, y) =>
        (Fist(x, y, 0.18f, -0.2f) && !Crease(x, y, 0.18f, -0.2f)) || Capsule(x, y, new(-0.05f, 0.08f), new(-0.88f, 0.08f), 0.13f)
        || Capsule(x, y, new(0.05f, -0.45f), new(0.55f, -0.75f), 0.2f));

    /// <summary>
    /// Shapes work in coordinates from -1 to 1 with y upward. The creases are cut from the fist
    /// only; thumb and wrist are joined on afterwards and fill any crease they cover. The thumb's
    /// tip reaches 0.72 + 0.19 = 0.91, still inside the texture.
    /// </summary>
    public static Texture2D Thumb() => Draw("Thumb", (x, y) =>
        (Fist(x, y, 0.08f, -0.3f) && !Crease(x, y, 0.08f, -0.3f)) || Capsule(x, y, new(-0.3f, -0.05f), new(-0.3f, 0.72f), 0.19f)
        || Capsule(x, y, new(0.1f, -0.6f), new(0.5f, -0.9f), 0.2f));

    public static Texture2D Palm() => Draw("Palm", (x, y) =>
    {
        var palm = Circle(x, y, new(0f, -0.35f), 0.42f) || (MathF.Abs(x) < 0.4f && y > -0.45f && y < 0.05f);
        var fingers = false;
        for (var i = 0; i < 4; i++)
        {
            // Offsets run -0.24, -0.08, 0.08, 0.24, so the fingers fan out from their roots. The
            // outer two rise 0.57 and the inner two 0.71.
            var spread = (i - 1.5f) * 0.16f;
            var root = new Vector2(-0.3f + i * 0.2f, 0f);
            fingers |= Capsule(x, y, root, root + new Vector2(spread, 0.78f - MathF.Abs(i - 1.5f) * 0.14f), 0.085f);
        }
        var thumb = Capsule(x, y, new(0.3f, -0.4f), new(0.8f, -0.05f), 0.1f);
        return palm || fingers || thumb;
    });

    /// <summary>A closed fist: a rounded block centred at (cx, cy).</summary>
    private static bool Fist(float x, float y, float cx, float cy) =>
        Capsule(x, y, new(cx - 0.22f, cy), new(cx + 0.22f, cy), 0.34f);

    /// <summary>The lines between the curled fingers of a fist.</summary>
    private static bool Crease(float x, float y, float cx, float cy) =>
        x > cx - 0.05f && x < cx + 0.5f && (MathF.Abs(y - (cy + 0.12f)) < 0.025f || MathF.Abs(y - (cy - 0.1f)) < 0.025f);

    public static Texture2D Undo() => Draw("Undo", (x, y) =>
    {
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x);
        // Atan2 gives angles from -pi to pi, so the limit of -2.6 leaves out about 31 degrees just
        // below the negative x axis, the opening beside the arrow head.
        var ring = r > 0.42f && r < 0.62f && a > -2.6f;
        var head = InTriangle(x, y, new(-0.95f, -0.22f), new(-0.2f, -0.22f), new(-0.55f, -0.75f));
        return ring || head;
    });

    /// <summary>
    /// Both strokes share the point (-0.15, -0.45), whose round ends merge into a smooth corner.
    /// </summary>
    public static Texture2D Check() => Draw("Check", (x, y) =>
        Capsule(x, y, new(-0.55f, 0f), new(-0.15f, -0.45f), 0.13f) || Capsule(x, y, new(-0.15f, -0.45f), new(0.6f, 0.5f), 0.13f));

    /// <summary>
    /// The shaft starts at -0.05, slightly inside the head, so no seam shows between them. The tip
    /// points to negative y, which is down at 0 degrees.
    /// </summary>
    public static Texture2D Arrow() => Draw("Arrow", (x, y) =>
        InTriangle(x, y, new(-0.6f, 0f), new(0.6f, 0f), new(0f, -0.8f)) || (MathF.Abs(x) < 0.22f && y >= -0.05f && y < 0.8f));

    public static Texture2D Stamp(Hand.StampTypes stamp)
    {
        var mask = StampMasks.Get(stamp);
        // Maps -1..1 to the mask's 0..1, so -0.5 becomes 0.25. The stamp type is part of the name,
        // as types would otherwise share one cached picture.
        return Draw("Stamp" + stamp, (x, y) => mask.IsSolid(x * 0.5f + 0.5f, y * 0.5f + 0.5f));
    }

    /// <summary>
    /// Runs the test only the first time a name is asked for; later calls return the stored texture
    /// whatever test they pass. Two different shapes therefore need two names.
    /// </summary>
    private static Texture2D Draw(string name, Func<float, float, bool> inside)
    {
        // Held while drawing as well, so two threads asking for the same new icon cannot both draw
        // it.
        lock (s_icons)
        {
            if (s_icons.TryGetValue(name, out var tex))
                return tex;
            tex = new Texture2D(N, N, Color.Clear) { Name = "Icon_" + name, WrapU = WrapMode.CLAMP, WrapV = WrapMode.CLAMP };
            for (var row = 0; row < N; row++)
                for (var col = 0; col < N; col++)
                {
                    // Four samples a pixel for soft edges.
                    var hits = 0;
                    for (var s = 0; s < 4; s++)
                    {
                        // The low bit of s picks the left or right quarter point of the pixel, the
                        // high bit the lower or upper one. Samples run from about -0.996 to 0.996
                        // and never touch the border.
                        var x = (col + 0.25f + 0.5f * (s & 1)) / N * 2f - 1f;
                        var y = (row + 0.25f + 0.5f * (s >> 1)) / N * 2f - 1f;
                        if (inside(x, y))
                            hits++;
                    }
                    // Three hits of four give an alpha of 0.75. The colour stays white at any
                    // alpha, so filtering brings no dark fringe into the edges.
                    tex.Pixels[row * N + col] = Color.White.WithAlpha(hits / 4f);
                }
            tex.Apply();
            // Stored only once complete, so a test that throws leaves no half-drawn icon behind.
            s_icons[name] = tex;
            return tex;
        }
    }

    private static bool Circle(float x, float y, Vector2 c, float r) => (new Vector2(x, y) - c).LengthSquared() <= r * r;

    /// <summary>
    /// Measures the distance to the nearest point of the segment from a to b; clamping t to 0..1 is
    /// what rounds the ends. The two points must differ, since equal ones divide zero by zero and
    /// nothing counts as inside.
    /// </summary>
    private static bool Capsule(float x, float y, Vector2 a, Vector2 b, float r)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).LengthSquared() <= r * r;
    }

    /// <summary>
    /// A point is inside when the three edge values do not mix signs, so the corners may go either
    /// way round and points on an edge count. For the arrow head, (0, -0.4) gives -0.48, -0.24 and
    /// -0.24: inside.
    /// </summary>
    private static bool InTriangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        var p = new Vector2(x, y);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}
