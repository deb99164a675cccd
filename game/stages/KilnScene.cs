using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;

/// <summary>
/// The bake stage's content: a brick kiln round the wheel with a door standing open, two heaters that swing in
/// and glow, the lights that warm with them, and the tool group with the gauge, the red panel and the hold hint.
/// </summary>
public static class KilnScene
{
    public static readonly Color BRICK = Color.FromRgb(0x9E3B26);
    public static readonly Color BRICK_DARK = Color.FromRgb(0x6E2819);
    public static readonly Color IRON = Color.FromRgb(0x3A3633);
    public static readonly Color HEATER_GLOW = new(1f, 0.42f, 0.08f);

    /// <summary>
    /// Degrees each heater turns about its pivot. The left one uses the negative angle and the
    /// right one the positive, so the pair moves as mirror images.
    /// </summary>
    public const float HEATER_SWING = 38f;
    public const float HEATERS_START_TIME = 1f;
    public const float POINTER_SWEEP_TIME = 3.5f;
    /// <summary>
    /// Z rotation of the needle in degrees at the start of its sweep. From 100 to -100 is 200
    /// degrees in 3.5 s, about 57 degrees a second. The heat arc takes its start and length from
    /// the same two constants, so changing them moves needle and arc together.
    /// </summary>
    public const float POINTER_FROM = 100f;
    public const float POINTER_TO = -100f;

    /// <summary>The middle of the kiln, which its views look at: centred across, between floor and roof.</summary>
    public static readonly Vector3 FRAME_TARGET = new(0f, 0.3f, 0f);

    /// <summary>From the kiln towards its views: straight in through the open front, a little from above.</summary>
    public static readonly Vector3 FRAME_DIRECTION = Vector3.Normalize(new Vector3(0f, 0.1f, -1f));

    /// <summary>Half the kiln's front with a margin (roof 13 wide, floor to roof 11 high), so roof, floor and heaters show.</summary>
    public static readonly Vector2 FRAME_HALF_SIZE = new(7.2f, 6.6f);

    /// <summary>How far the kiln's open front stands before its middle.</summary>
    public const float FRAME_FRONT = 6f;

    /// <summary>Keeps a kiln view centred on the whole kiln at any window shape.</summary>
    public static void Frame(FramedView view)
    {
        view.m_target = FRAME_TARGET;
        view.m_direction = FRAME_DIRECTION;
        view.m_halfSize = FRAME_HALF_SIZE;
        view.m_frontDepth = FRAME_FRONT;
    }

    /// <summary>The fill angle of the gauge's arcs at a point of the pointer's sweep (0 at rest, 1 at its end).</summary>
    public static float GaugeDegrees(float sweep) => -POINTER_FROM + sweep * (POINTER_FROM - POINTER_TO);

    public static readonly Color ZONE = Color.FromRgb(0x3F9B4F);

    /// <summary>Fills the bake stage scene's root: the kiln and its lights, wired to the stage.</summary>
    public static void Build(BakeMinigame stage)
    {
        // The wheel keeps turning in the kiln, and the vase turns with it once it has taken over from the clay.
        stage.GameObject.AddComponent<Rotator>();
        var kiln = new GameObject("Kiln", stage.Transform);
        var t = kiln.Transform;
        StageMeshes.Part(t, "Floor", StageMeshes.Box(new Vector3(12f, 0.6f, 11f)), new Vector3(0f, -4.75f, 0f), BRICK_DARK);
        StageMeshes.Part(t, "BackWall", StageMeshes.Box(new Vector3(12f, 10f, 1f)), new Vector3(0f, 0.2f, 5f), BRICK);
        StageMeshes.Part(t, "LeftWall", StageMeshes.Box(new Vector3(1f, 10f, 11f)), new Vector3(-6f, 0.2f, 0f), BRICK);
        StageMeshes.Part(t, "RightWall", StageMeshes.Box(new Vector3(1f, 10f, 11f)), new Vector3(6f, 0.2f, 0f), BRICK);
        StageMeshes.Part(t, "Roof", StageMeshes.Box(new Vector3(13f, 1f, 12f)), new Vector3(0f, 5.5f, 0f), BRICK_DARK);
        var hinge = new GameObject("DoorHinge", t);
        hinge.Transform.LocalPosition = new Vector3(6.5f, 0.2f, -5.5f);
        hinge.Transform.LocalEulerAngles = new Vector3(0f, -35f, 0f);
        StageMeshes.Part(hinge.Transform, "Door", StageMeshes.Box(new Vector3(12f, 10f, 0.6f)), new Vector3(6f, 0f, 0f), BRICK_DARK);
        StageMeshes.Part(hinge.Transform, "Handle", StageMeshes.Box(new Vector3(0.5f, 2f, 0.5f)), new Vector3(11f, 0f, -0.5f), IRON, 0.6f);

        var heaters = new GameObject("Heaters", t);
        foreach (var (name, side) in new[] { ("HeaterLeft", -1f), ("HeaterRight", 1f) })
        {
            var pivot = new GameObject(name, heaters.Transform);
            pivot.Transform.LocalPosition = new Vector3(side * 5.2f, -1.2f, 3.2f);
            var coil = StageMeshes.Part(pivot.Transform, "Coil", StageMeshes.Box(new Vector3(0.4f, 5.5f, 3f)), new Vector3(0f, 0f, -1.5f), IRON, 0.3f);
            coil.GetComponent<MeshRenderer>()!.Material!.SetColor(BakeMinigame.EMISSION, Color.Black);
        }
        heaters.AddComponent<Animator>().Controller = HeatersController();
        stage.m_heatersAnimatorHelper = heaters.AddComponent<AnimatorHelper>();

        var lights = new GameObject("KilnLights", t);
        var glow = StageMeshes.Part(lights.Transform, "Glow", StageMeshes.Box(new Vector3(9f, 7f, 0.1f)), new Vector3(0f, -0.5f, 4.45f), BRICK);
        glow.GetComponent<MeshRenderer>()!.Material!.SetColor(BakeMinigame.EMISSION, Color.Black);
        lights.AddComponent<KilnGlow>();
        lights.AddComponent<Animator>().Controller = LightsController();
        lights.AddComponent<AnimatorHelper>();
        lights.AddComponent<HeaterLights>();
    }

    /// <summary>
    /// Animates a coil's emission as HEATER_GLOW times the curve's value. The value may pass 1 for
    /// a flare, up to the limit of 1.5: at 1.18 the green part is 0.42 * 1.18, about 0.5. Alpha is
    /// set to 1 afterwards so that the scaling never shows in it. An object without a renderer or
    /// material is skipped.
    /// </summary>
    private static AnimationTrack CoilGlow(string path, AnimationCurve curve) =>
        AnimationTrack.Float(path, "glow", curve,
            (go, v) => go.GetComponent<MeshRenderer>()?.Material?.SetColor(BakeMinigame.EMISSION, (HEATER_GLOW * Math.Clamp(v, 0f, 1.5f)) with { A = 1f }));

    /// <summary>
    /// Holds both heaters at one angle by giving each rotation track equal ends, so entering the
    /// state sets the pose whatever clip ran before; only the glow can change over time.
    /// </summary>
    private static AnimationClip HeaterPose(float swing, AnimationCurve glow, float length, bool loop = false)
    {
        var clip = new AnimationClip(length, loop);
        clip.Rotation("HeaterLeft", new Vector3(0f, -swing, 0f), new Vector3(0f, -swing, 0f), Ease.CONSTANT);
        clip.Rotation("HeaterRight", new Vector3(0f, swing, 0f), new Vector3(0f, swing, 0f), Ease.CONSTANT);
        clip.Add(CoilGlow("HeaterLeft/Coil", glow));
        clip.Add(CoilGlow("HeaterRight/Coil", glow));
        return clip;
    }

    /// <summary>
    /// Turns both heaters from one angle to another while the glow goes between its two values. The
    /// glow eases in, so it changes slowly at first and fastest near the end, while the swing is
    /// eased at both ends.
    /// </summary>
    private static AnimationClip HeaterSwing(float fromSwing, float toSwing, float fromGlow, float toGlow, float length)
    {
        var clip = new AnimationClip(length);
        clip.Rotation("HeaterLeft", new Vector3(0f, -fromSwing, 0f), new Vector3(0f, -toSwing, 0f), Ease.EASE_IN_OUT);
        clip.Rotation("HeaterRight", new Vector3(0f, fromSwing, 0f), new Vector3(0f, toSwing, 0f), Ease.EASE_IN_OUT);
        var glow = AnimationCurve.Eased(Ease.EASE_IN, 0f, fromGlow, length, toGlow);
        clip.Add(CoilGlow("HeaterLeft/Coil", glow));
        clip.Add(CoilGlow("HeaterRight/Coil", glow));
        return clip;
    }

    /// <summary>
    /// The clips are made to join without a jump: START ends at full swing and glow 1, where the
    /// IDLE loop begins and ends, and OUT leaves from there to reach the IDLE_OFF pose. IN makes
    /// the same swing as START with the coils dark. START alone takes its speed from the DIRECTION
    /// parameter.
    /// </summary>
    public static AnimatorController HeatersController()
    {
        var c = new AnimatorController();
        c.AddState(BakeMinigame.ANIM_HEATERS_IDLE_OFF, HeaterPose(0f, AnimationCurve.Constant(0f, 0f, 0f), 0f));
        c.AddState(BakeMinigame.ANIM_HEATERS_START, HeaterSwing(0f, HEATER_SWING, 0f, 1f, HEATERS_START_TIME), speedParameter: BakeMinigame.DIRECTION);
        c.AddState(BakeMinigame.ANIM_HEATERS_IDLE, HeaterPose(HEATER_SWING, AnimationCurve.Smooth((0f, 1f), (0.35f, 1.18f), (0.7f, 1f)), 0.7f, loop: true));
        c.AddState(BakeMinigame.ANIM_HEATERS_IN, HeaterSwing(0f, HEATER_SWING, 0f, 0f, HEATERS_START_TIME));
        c.AddState(BakeMinigame.ANIM_HEATERS_OUT, HeaterSwing(HEATER_SWING, 0f, 1f, 0f, HEATERS_START_TIME));
        return c;
    }

    /// <summary>
    /// Writes the curve into KilnGlow.Warmth on the Animator's own object, which is what the empty
    /// path means. The clip touches no light itself; KilnGlow applies the value.
    /// </summary>
    private static AnimationClip Warmth(AnimationCurve curve, float length, bool loop = false) =>
        new AnimationClip(length, loop).Float("", "warmth", curve, (go, v) =>
        {
            if (go.GetComponent<KilnGlow>() is { } g)
                g.Warmth = v;
        });

    /// <summary>
    /// IN and OUT share one length and one easing with their ends swapped, because HeaterLights
    /// reverses by starting the other clip at 1 - progress: IN broken off at 0.3 continues as OUT
    /// from 0.7, at a matching warmth. Giving one a different length or easing would make the light
    /// jump on a reversal. The heated loop dips to 0.88 and returns to 1, so it repeats without a
    /// seam.
    /// </summary>
    public static AnimatorController LightsController()
    {
        var c = new AnimatorController();
        c.AddState(HeaterLights.ANIM_LIGHTS_NORMAL_IDLE, Warmth(AnimationCurve.Constant(0f, 1f, 0f), 1f, loop: true));
        c.AddState(HeaterLights.ANIM_LIGHTS_HEATERS_IN, Warmth(AnimationCurve.Eased(Ease.EASE_IN_OUT, 0f, 0f, HeaterLights.MAX_ANIMATION_TIME, 1f), HeaterLights.MAX_ANIMATION_TIME));
        c.AddState(HeaterLights.ANIM_LIGHTS_HEATERS_IDLE, Warmth(AnimationCurve.Smooth((0f, 1f), (0.45f, 0.88f), (0.9f, 1f)), 0.9f, loop: true));
        c.AddState(HeaterLights.ANIM_LIGHTS_HEATERS_OUT, Warmth(AnimationCurve.Eased(Ease.EASE_IN_OUT, 0f, 1f, HeaterLights.MAX_ANIMATION_TIME, 0f), HeaterLights.MAX_ANIMATION_TIME));
        return c;
    }

    /// <summary>The kiln's gauge, in the bottom band under the pot (the kiln view fills the middle of the screen with it).</summary>
    private const float GAUGE_SIZE = 320f;

    public const string HINT_KEY = "GameScreen.KilnZone";

    /// <summary>
    /// Centre of the dial. With a radius of 160 its left edge stands 40 inside the margin and its
    /// lower edge 15 above it.
    /// </summary>
    private static readonly Vector2 GaugeCentre = new(StageLayout.MARGIN + 40f + GAUGE_SIZE / 2f, StageLayout.MARGIN + 175f);

    /// <summary>
    /// Filled by the first HeatVignette call and shared by later ones, so a caller that changes its
    /// pixels changes them for every user.
    /// </summary>
    private static Texture2D? s_vignette;

    /// <summary>White that is clear in the middle and thickens towards the edges, for the heat panel to tint.</summary>
    public static Texture2D HeatVignette()
    {
        if (s_vignette is not null)
            return s_vignette;
        const int n = 64;
        var tex = new Texture2D(n, n, Color.Clear) { Name = "HeatVignette", WrapU = WrapMode.CLAMP, WrapV = WrapMode.CLAMP };
        for (var row = 0; row < n; row++)
            for (var col = 0; col < n; col++)
            {
                // Texel centres mapped to -1..1 across the texture; the half texel keeps the
                // pattern symmetric about the middle.
                var x = (col + 0.5f) / n * 2f - 1f;
                var y = (row + 0.5f) / n * 2f - 1f;
                // Dividing by the square root of 2 makes r reach 1 at the corners rather than at
                // the sides.
                var r = MathF.Sqrt(x * x + y * y) / MathF.Sqrt(2f);
                // Clear up to r = 0.38, then a smoothstep to white at r = 1. At the middle of a
                // side r is about 0.70, t about 0.51 and alpha about 0.51; in a corner alpha is
                // almost 1.
                var t = Math.Clamp((r - 0.38f) / 0.62f, 0f, 1f);
                tex.Pixels[row * n + col] = Color.White.WithAlpha(t * t * (3f - 2f * t));
            }
        tex.Apply();
        return s_vignette = tex;
    }

    /// <summary>The bake tool group: the red panel over the whole window, and under the pot the gauge with the hold hint beside it.</summary>
    public static void BuildToolGroup(GameObject go)
    {
        StageLayout.FullScreen(go);
        var group = go.AddComponent<BakeUIGroup>();

        var panel = new GameObject("RedPanel", go.Transform);
        panel.AddComponent<RectTransform>().Stretch(-40f);
        panel.AddComponent<WindowFill>();
        var panelImage = panel.AddComponent<Image>();
        panelImage.Shape = ImageShape.RECT;
        // The heat shows at the edges of the screen; the kiln and the pot in the middle stay clear to see.
        panelImage.Texture = HeatVignette();
        panelImage.Color = new Color(0.9f, 0.22f, 0.04f, 0f);
        panelImage.RaycastTarget = false;
        group.m_redPanel = panelImage;

        var gauge = new GameObject("Gauge", go.Transform);
        StageLayout.PlaceAt(gauge, GaugeCentre, new Vector2(GAUGE_SIZE, GAUGE_SIZE));
        var dial = gauge.AddComponent<Image>();
        dial.Shape = ImageShape.CIRCLE;
        dial.Color = Color.FromRgb(0xF7EEDD);
        dial.OutlineColor = IRON;
        dial.OutlineWidth = 10f;
        dial.RaycastTarget = false;
        // The heat arc fills as the pointer sweeps, so the gauge reads at a glance.
        var hot = new GameObject("Heat", gauge.Transform);
        hot.AddComponent<RectTransform>().Stretch();
        var hotImage = hot.AddComponent<Image>();
        hotImage.Shape = ImageShape.CIRCLE;
        hotImage.FillMethod = FillMethod.RADIAL_360;
        hotImage.FillAmount = 0f;
        // The arc follows the pointer: from its start, clockwise over its whole sweep.
        hotImage.FillStartDegrees = -POINTER_FROM;
        hotImage.FillArcDegrees = POINTER_FROM - POINTER_TO;
        hotImage.Color = new Color(0.86f, 0.2f, 0.08f, 0.85f);
        hotImage.RaycastTarget = false;
        // The target: a green stretch of the rim, drawn over the heat so it stays in sight as the heat passes it.
        var zone = new GameObject("Zone", gauge.Transform);
        zone.AddComponent<RectTransform>().Stretch(-6f);
        var zoneImage = zone.AddComponent<Image>();
        zoneImage.Shape = ImageShape.CIRCLE;
        zoneImage.FillMethod = FillMethod.RADIAL_360;
        zoneImage.FillAmount = 1f;
        var defaultZone = KilnFiring.ZoneOf(0.8f, 0.16f);
        zoneImage.FillStartDegrees = GaugeDegrees(defaultZone.Start);
        zoneImage.FillArcDegrees = GaugeDegrees(defaultZone.End) - GaugeDegrees(defaultZone.Start);
        zoneImage.Color = ZONE.WithAlpha(0.9f);
        zoneImage.RaycastTarget = false;
        group.m_zoneImage = zoneImage;
        // The face covers the middle, so heat and zone read as a ring round the rim.
        var face = new GameObject("Face", gauge.Transform);
        face.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(GAUGE_SIZE * 0.62f, GAUGE_SIZE * 0.62f));
        var faceImage = face.AddComponent<Image>();
        faceImage.Shape = ImageShape.CIRCLE;
        faceImage.Color = Color.FromRgb(0xF7EEDD);
        faceImage.RaycastTarget = false;
        var pointer = new GameObject("Pointer", gauge.Transform);
        pointer.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(20f, GAUGE_SIZE * 0.47f), default, new Vector2(0.5f, 0f));
        var needle = pointer.AddComponent<Image>();
        needle.Shape = ImageShape.ROUNDED;
        needle.CornerRadius = 11f;
        needle.Color = IRON;
        needle.RaycastTarget = false;
        pointer.Transform.LocalEulerAngles = new Vector3(0f, 0f, POINTER_FROM);
        var hub = new GameObject("Hub", gauge.Transform);
        hub.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(60f, 60f));
        var hubImage = hub.AddComponent<Image>();
        hubImage.Shape = ImageShape.CIRCLE;
        hubImage.Color = IRON;
        hubImage.RaycastTarget = false;
        var gaugeController = new AnimatorController();
        gaugeController.AddState(BakeUIGroup.ANIM_POINTER_ROTATION, Clips.Merge(
            (Clips.Rotate("Pointer", POINTER_FROM, POINTER_TO, POINTER_SWEEP_TIME), 0f),
            (Clips.FillTo("Heat", 0f, 1f, POINTER_SWEEP_TIME, Ease.LINEAR), 0f)));
        var gaugeAnimator = gauge.AddComponent<Animator>();
        gaugeAnimator.Controller = gaugeController;
        group.m_animator = gaugeAnimator;
        group.m_animatorHelper = gauge.AddComponent<AnimatorHelper>();

        var hint = new GameObject("TapAndHold", go.Transform);
        var hintLeft = GaugeCentre.X + GAUGE_SIZE / 2f + 30f;
        var hintWidth = StageLayout.WIDTH - StageLayout.MARGIN - hintLeft;
        StageLayout.PlaceAt(hint, new Vector2(hintLeft + hintWidth / 2f, GaugeCentre.Y), new Vector2(hintWidth, 150f));
        hint.AddComponent<UIHint>();
        hint.AddComponent<CanvasGroup>();
        var hintBack = hint.AddComponent<Image>();
        hintBack.Shape = ImageShape.ROUNDED;
        hintBack.CornerRadius = 60f;
        // A solid, warm pill like the game's buttons: it is the control, not a caption.
        hintBack.Color = UIKit.Palette.Terracotta;
        hintBack.OutlineColor = UIKit.Palette.TerracottaDark;
        hintBack.OutlineWidth = 6f;
        hintBack.RaycastTarget = false;
        var label = new GameObject("Label", hint.Transform);
        label.AddComponent<RectTransform>().Stretch(18f);
        var text = label.AddComponent<Text>();
        text.Value = Velmor.GetLocalisedText(HINT_KEY);
        text.FontSize = 52f;
        text.Color = Color.FromRgb(0xFFF8EC);
        var hintController = new AnimatorController();
        hintController.AddState(BakeUIGroup.ANIM_TAP_HOLD_INTRO, Clips.PopIn());
        hintController.AddState(BakeUIGroup.ANIM_TAP_HOLD_OUTRO, Clips.PopOut());
        hint.AddComponent<Animator>().Controller = hintController;
        group.m_tapHoldFTUE = hint.AddComponent<AnimatorHelper>();
        group.m_tapAndHold = hint;
        // A free piece's Done, once fired, takes the hold hint's place beside the gauge.
        group.m_doneButton = DoneButton.Build(go.Transform, Vector2.Zero);
        StageLayout.PlaceAt(group.m_doneButton, new Vector2(hintLeft + hintWidth / 2f, GaugeCentre.Y), DoneButton.SIZE);
        go.SetActive(false);
    }
}

/// <summary>
/// The warmth of the kiln's light (0 cold, 1 fired): tints the scene's light and ambient towards the heaters'
/// orange and lights the back wall. The scene light is put back when the kiln goes.
/// </summary>
public class KilnGlow : Behaviour
{
    private static readonly Color WARM_LIGHT = new(1f, 0.62f, 0.36f);
    private static readonly Color WARM_AMBIENT = new(0.62f, 0.3f, 0.18f);
    private static readonly Color WALL_GLOW = new(0.55f, 0.16f, 0.03f);

    /// <summary>
    /// The scene's own light colours, read in Awake before LateUpdate first overwrites them; they
    /// are both the cold end of the blend and what OnDestroy puts back.
    /// </summary>
    private Color m_baseLight;
    private Color m_baseAmbient;
    private MeshRenderer? m_wall;

    /// <summary>
    /// Written by the light clips and read in LateUpdate, which limits it to 0..1.2; the property
    /// itself keeps whatever it is given.
    /// </summary>
    public float Warmth { get; set; }

    protected override void Awake()
    {
        m_baseLight = Lighting.LightColor;
        m_baseAmbient = Lighting.Ambient;
        // Null if there is no "Glow" child or it has no renderer; the scene light still warms
        // then, and only the wall stays as it was.
        m_wall = Transform.Find("Glow")?.GameObject.GetComponent<MeshRenderer>();
    }

    protected override void LateUpdate()
    {
        // The blend is unclamped, so a warmth above 1 goes past the warm colours, by a fifth at
        // most. Lighting is shared by the scene and rewritten on each LateUpdate, so a colour set
        // elsewhere lasts only until the next one.
        var w = Math.Clamp(Warmth, 0f, 1.2f);
        Lighting.LightColor = Color.LerpUnclamped(m_baseLight, WARM_LIGHT, w);
        Lighting.Ambient = Color.LerpUnclamped(m_baseAmbient, WARM_AMBIENT, w);
        m_wall?.Material?.SetColor(BakeMinigame.EMISSION, (WALL_GLOW * w) with { A = 1f });
    }

    protected override void OnDestroy()
    {
        Lighting.LightColor = m_baseLight;
        Lighting.Ambient = m_baseAmbient;
    }
}
