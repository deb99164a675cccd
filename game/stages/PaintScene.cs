using System.Numerics;
using Platform.Animation;
using Platform.Painting;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;

/// <summary>
/// The paint stage's content: the brush beside the wheel (handle pointing out, bristles at the tip, a head that
/// grows with the width) and the tool group with the glaze swatches, the brush sizes, Undo and Done.
/// </summary>
public static class PaintScene
{
    /// <summary>The glazes on offer, light and dark, and the colours of every design.</summary>
    public static class Glazes
    {
        public static readonly Color TENMOKU = Color.FromRgb(0x2A1A12);
        public static readonly Color SLATE = Color.FromRgb(0x1E2630);

        /// <summary>The designs' glazes first, then two dark ones.</summary>
        public static readonly Color[] ALL =
        [
            PotDesigns.GLAZE_NAVY, PotDesigns.GLAZE_CREAM, PotDesigns.GLAZE_TERRACOTTA, PotDesigns.GLAZE_SAGE,
            PotDesigns.GLAZE_PLUM, PotDesigns.GLAZE_SUN, TENMOKU, SLATE,
        ];

        /// <summary>The brush's glazes: these, then the ones bought in the shop.</summary>
        public static Color[] Offered() => [.. ALL, .. StudioShop.OwnedGlazes()];
    }

    /// <summary>Yaw of the brush: front right of the vase as the camera sees it, so a drag to the right moves it out and it stays in view.</summary>
    public const float BRUSH_YAW = 135f;

    /// <summary>How far the handle rises from the tip, in degrees, and how long it is.</summary>
    public const float BRUSH_TILT = 50f;

    public const float HANDLE_LENGTH = 2.6f;

    /// <summary>The glazed pot's shine in the paint stage.</summary>
    public const float GLAZE_GLOSS = 0.55f;
    public const float BRUSH_START_RADIUS = 7f;
    public const float BRUSH_START_HEIGHT = 1f;
    private static readonly Color HANDLE = Color.FromRgb(0xB07A4A);
    private static readonly Color FERRULE = Color.FromRgb(0xB9BCC0);

    public static void Build(Transform parent)
    {
        var customers = CustomerManager.Exist ? CustomerManager.Instance : null;
        var clay = customers?.activeClayCylinder;
        // The wheel turns the vase under the brush.
        parent.GameObject.AddComponent<Rotator>().m_finishedVase = customers?.generatedMesh?.Transform;
        parent.GameObject.AddComponent<PaintLight>();
        // The kiln dried the clay to a matte bisque; under the brush it is glazed, and glaze shines.
        if (customers?.generatedMesh?.GetComponentInChildren<MeshRenderer>(true)?.Material is { } glaze)
            glaze.SetFloat(BakeMinigame.GLOSS, GLAZE_GLOSS);
        var clayPos = clay?.Transform.Position ?? Vector3.Zero;
        var brush = new GameObject("Brush", parent);
        var yaw = BRUSH_YAW * MathF.PI / 180f;
        brush.Transform.Position = clayPos + new Vector3(MathF.Sin(yaw) * BRUSH_START_RADIUS, BRUSH_START_HEIGHT, MathF.Cos(yaw) * BRUSH_START_RADIUS);

        // The brush's local +x points away from the axis; its tip is at its origin.
        var model = new GameObject("Model", brush.Transform);
        // Held as a hand holds it, the handle rising from the tip, so it stays on screen beside the pot at any window shape.
        model.Transform.LocalEulerAngles = new Vector3(0f, 0f, BRUSH_TILT);
        var head = new GameObject("Head", model.Transform);
        var tipMaterial = new Material { Name = "BrushTip", Color = Glazes.ALL[0] };
        tipMaterial.SetFloat("_Gloss", 0.4f);
        var bristles = StageMeshes.Part(head.Transform, "Bristles", StageMeshes.Box(new Vector3(0.9f, 0.5f, 0.5f)), new Vector3(0.45f, 0f, 0f), Color.White);
        bristles.GetComponent<MeshRenderer>()!.Material = tipMaterial;
        StageMeshes.Part(head.Transform, "Ferrule", StageMeshes.Box(new Vector3(0.6f, 0.56f, 0.56f)), new Vector3(1.15f, 0f, 0f), FERRULE, 0.7f);
        var handle = StageMeshes.Part(model.Transform, "Handle", StageMeshes.Box(new Vector3(HANDLE_LENGTH, 0.3f, 0.3f)), new Vector3(1.4f + HANDLE_LENGTH / 2f, 0.1f, 0f), HANDLE, 0.3f);
        if (handle.GetComponent<MeshRenderer>()?.Material is { } handleMaterial)
            CosmeticLookView.Attach(handle, ShopItemKind.TOOLS, handleMaterial);
        var tip = new GameObject("EndOfBrush", brush.Transform);

        var headController = new AnimatorController();
        headController.AddState(PaintingControls.ANIM_BRUSH_IDLE, HeadSize(1f));
        headController.AddState(PaintingControls.ANIM_BRUSH_THIN, HeadSize(0.45f));
        headController.AddState(PaintingControls.ANIM_BRUSH_LARGE, HeadSize(1.8f));
        brush.AddComponent<Animator>().Controller = headController;
        var helper = brush.AddComponent<AnimatorHelper>();

        var painterObject = new GameObject("SpherePainter", brush.Transform);
        var painter = painterObject.AddComponent<SpherePainter>();
        painter.Softness = 0.3f;

        var controls = brush.AddComponent<PaintingControls>();
        controls.m_carveModeYawAngle = BRUSH_YAW;
        controls.m_handColliders = [new Hand.HandColliders { m_handColliderNodes = [tip.Transform] }];
        // Above the rim the brush may not push in; the rim is the clay's height above its bottom, 4 below its origin.
        controls.m_handYLimits = [clay is null ? float.MaxValue : clayPos.Y - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE + clay.Height];
        // On the pot the brush slows only a little, so a quick sweep across a band keeps up with the finger.
        controls.m_verticalSlowdownWhenCarving = [1f];
        controls.m_maxLevelChangeSpeed = 30f;
        controls.m_spherePainter = painter;
        controls.m_endOfBrush = tip.Transform;
        controls.m_brushMaterial = tipMaterial;
        controls.m_brushAnimator = helper;
    }

    private static AnimationClip HeadSize(float scale) =>
        new AnimationClip(0.2f).Scale("Model/Head", AnimationCurve.Eased(Ease.EASE_OUT_BACK, 0f, scale * 0.8f, 0.2f, scale));

    private const float SWATCH_SIZE = 130f;
    private const float WIDTH_BUTTON_SIZE = 130f;

    /// <summary>The band's rows from the bottom: two of swatches, then undo, the sizes and Done.</summary>
    private static readonly float[] ROWS = [StageLayout.MARGIN + 85f, StageLayout.MARGIN + 255f, StageLayout.MARGIN + 440f];

    /// <summary>The paint tool group, all in the bottom band: the swatches in two rows, then undo, the brush sizes and Done.</summary>
    public static void BuildToolGroup(GameObject go)
    {
        StageLayout.FullScreen(go);
        var group = go.AddComponent<PaintUIGroup>();
        // First, so the buttons lie over it: a drag anywhere else steers the brush.
        ToolBar.PlayArea(go.Transform);

        var swatches = new List<ColorButton>();
        var swatchHelpers = new List<AnimatorHelper>();
        var glazes = Glazes.Offered();
        // Two rows; bought glazes widen the rows past four, and the swatches shrink to keep clear of each other.
        var columns = Math.Max(StageLayout.COLUMNS, (glazes.Length + 1) / 2);
        var pitch = (StageLayout.WIDTH - 2f * StageLayout.MARGIN) / columns;
        var swatchSize = Math.Min(SWATCH_SIZE, pitch - 30f);
        for (var i = 0; i < glazes.Length; i++)
        {
            var colour = glazes[i];
            var col = i % columns;
            var row = i / columns;
            var swatch = new GameObject("Swatch" + i, go.Transform);
            StageLayout.PlaceAt(swatch, new Vector2(StageLayout.MARGIN + pitch * (col + 0.5f), ROWS[1 - row]), new Vector2(swatchSize, swatchSize));
            var image = swatch.AddComponent<Image>();
            image.Shape = ImageShape.CIRCLE;
            image.Color = colour;
            image.ShadowColor = new Color(0.23f, 0.14f, 0.08f, 0.28f);
            var ring = new GameObject("Ring", swatch.Transform);
            ring.AddComponent<RectTransform>().Stretch(-14f);
            var ringImage = ring.AddComponent<Image>();
            ringImage.Shape = ImageShape.CIRCLE;
            ringImage.Color = Color.Clear;
            ringImage.OutlineWidth = 10f;
            ringImage.RaycastTarget = false;
            ring.SetActive(false);
            var button = swatch.AddComponent<Button>();
            button.NormalColor = colour;
            var colorButton = swatch.AddComponent<ColorButton>();
            button.OnClick += colorButton.ChangeBrushColor;
            var glazeTip = TooltipSource.Attach(swatch, "Tool.Glaze", "Tool.GlazeLine");
            button.OnClick += () => Tooltips.Current?.Flash(glazeTip);
            var c = new AnimatorController();
            c.AddState(PaintUIGroup.ANIM_COLOURSWATCH_DEFAULT, Clips.Pose("", scale: 1f).Active("Ring", (0f, false)));
            c.AddState(PaintUIGroup.ANIM_COLOURSWATCH_SELECTED, SelectedSwatch(Color.FromRgb(0xFFF8EC)));
            c.AddState(PaintUIGroup.ANIM_COLOURSWATCHLIGHT_SELECTED, SelectedSwatch(Color.FromRgb(0x4A3122)));
            swatch.AddComponent<Animator>().Controller = c;
            swatches.Add(colorButton);
            swatchHelpers.Add(swatch.AddComponent<AnimatorHelper>());
        }
        group.m_colorButtons = [.. swatches];
        group.m_animatorHelpers = [.. swatchHelpers];

        var widths = new List<WidthButton>();
        var widthHelpers = new List<AnimatorHelper>();
        float[] dots = [28f, 56f, 96f];
        for (var i = 0; i < 3; i++)
        {
            var width = i;
            var size = new GameObject("WidthButton" + (i + 1), go.Transform);
            StageLayout.PlaceAt(size, new Vector2(StageLayout.BandCell(0.75f + 0.6f * i, 0).X, ROWS[2]), new Vector2(WIDTH_BUTTON_SIZE, WIDTH_BUTTON_SIZE));
            var back = size.AddComponent<Image>();
            back.Shape = ImageShape.CIRCLE;
            back.Color = Color.FromRgb(0xF7EEDD);
            back.ShadowColor = new Color(0.23f, 0.14f, 0.08f, 0.28f);
            var dot = new GameObject("Dot", size.Transform);
            dot.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(dots[i], dots[i]));
            var dotImage = dot.AddComponent<Image>();
            dotImage.Shape = ImageShape.CIRCLE;
            dotImage.Color = Color.FromRgb(0x4A3122);
            dotImage.RaycastTarget = false;
            var button = size.AddComponent<Button>();
            button.NormalColor = back.Color;
            var widthButton = size.AddComponent<WidthButton>();
            button.OnClick += () => widthButton.ChangeBrushWidth(width);
            var brushTip = TooltipSource.Attach(size, "Tool.Brush", "Tool.BrushLine");
            button.OnClick += () => Tooltips.Current?.Flash(brushTip);
            var c = new AnimatorController();
            c.AddState(PaintUIGroup.ANIM_BRUSHSIZE_DEFAULT, Clips.Pose("", scale: 1f, color: Color.FromRgb(0xF7EEDD)));
            c.AddState(PaintUIGroup.ANIM_BRUSHSIZE_SELECTED, Clips.Pose("", scale: 1.15f, color: Color.FromRgb(0xF0B33C)));
            size.AddComponent<Animator>().Controller = c;
            widths.Add(widthButton);
            widthHelpers.Add(size.AddComponent<AnimatorHelper>());
        }
        group.m_widthButtons = [.. widths];
        group.m_widthAnimatorHelpers = [.. widthHelpers];

        // Undo and Done are the other stages' own: the undo tool button and the shared Done with its flash.
        var (undo, _) = ToolBar.ToolButton(go.Transform, "UndoButton", Vector2.Zero, 120f, ToolIcons.Undo(), group.Undo);
        StageLayout.PlaceAt(undo.GameObject, new Vector2(StageLayout.MARGIN + 70f, ROWS[2]), new Vector2(120f, 120f));
        group.m_undoButton = undo.GameObject;
        TooltipSource.Attach(undo.GameObject, "Tool.Undo", "Tool.UndoLine");
        group.m_undoButton.SetActive(false);
        group.m_doneButton = DoneButton.Build(go.Transform, Vector2.Zero);
        StageLayout.PlaceAt(group.m_doneButton, new Vector2(StageLayout.WIDTH - StageLayout.MARGIN - DoneButton.SIZE.X / 2f, ROWS[2]), DoneButton.SIZE);
        go.SetActive(false);
    }

    private static AnimationClip SelectedSwatch(Color ring)
    {
        var clip = Clips.Pose("", scale: 1.2f).Active("Ring", (0f, true));
        clip.Add(AnimationTrack.Float("Ring", "outline", AnimationCurve.Constant(0f, 0f, 1f), (g, _) =>
        {
            if (g.GetComponent<Image>() is { } image)
                image.OutlineColor = ring;
        }));
        return clip;
    }
}

/// <summary>
/// The paint stage's light: white and even, so a glaze on the pot's lit middle shows as its swatch does (the
/// studio's warm light turned blue to purple and hid cream on the bisque). The studio light comes back with the stage's end.
/// </summary>
public class PaintLight : Behaviour
{
    /// <summary>Share of the light that comes from the lamp; the rest is even ambient, so the pot keeps its shading.</summary>
    public const float DIRECT = 0.7f;

    /// <summary>The working views look along +z, so the middle of the pot they see faces −z.</summary>
    public static readonly Vector3 LIT_MIDDLE_NORMAL = -Vector3.UnitZ;

    private Color m_baseLight;
    private Color m_baseAmbient;

    protected override void Awake()
    {
        m_baseLight = Lighting.LightColor;
        m_baseAmbient = Lighting.Ambient;
        // Ambient and lamp add up to white exactly where the player looks.
        var ambient = 1f - DIRECT * Lighting.Diffuse(LIT_MIDDLE_NORMAL);
        Lighting.LightColor = new Color(DIRECT, DIRECT, DIRECT);
        Lighting.Ambient = new Color(ambient, ambient, ambient);
    }

    protected override void OnDestroy()
    {
        Lighting.LightColor = m_baseLight;
        Lighting.Ambient = m_baseAmbient;
    }
}
