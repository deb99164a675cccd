using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.Input;
using VMGameplay;

/// <summary>
/// The first lesson, on the game screen: the first time the player meets each stage of an order, and each hand
/// shape, a ghost hand shows the move while the hint row names the goal, until the player makes the move. The
/// ghost is a picture of its own over the stage, never the real tool, so the tool's own mapping to the pointer is
/// untouched. Every step is remembered in the save once done; Skip ends the whole lesson, and the settings can
/// bring it back.
/// </summary>
public class Lesson : Behaviour
{
    public const string SEEN_BAKE_FTUE = "seen_bake_ftue";
    /// <summary>Saved per hand shape, with the shape's name as sub-key.</summary>
    public const string SEEN_TOOL_FTUE = "seen_tool_ftue";
    public const string SKIP_BUTTON = "SkipLessonButton";

    /// <summary>One pass of the ghost's move, and the pause before it starts again.</summary>
    public const float PASS_TIME = 1.8f;
    public const float PAUSE_TIME = 0.6f;
    /// <summary>A new hand shape's demonstration ends by itself after this long if the player does not try it.</summary>
    public const float TOOL_TIME = 4.5f;

    public static readonly string[] TOOL_NAMES = ["finger", "thumb", "palm"];

    public enum Step { NONE, MOULD, STAMP, BAKE, PAINT, TOOL }

    internal GameScreen? m_screen;
    internal RectTransform? m_ghost;
    internal Image? m_ghostImage;
    internal GameObject? m_pressMark;
    private Step m_step;
    private float m_time;
    private int m_tool = 1;

    public Step Current => m_step;

    /// <summary>Where the ghost's fingertip is now, in game-area pixels, while a step shows it.</summary>
    public Vector2? GhostAt { get; private set; }

    public static string SeenKey(Step step) => step switch
    {
        Step.MOULD => BucketGameplay.SEEN_MOULD_FTUE,
        Step.STAMP => BucketGameplay.SEEN_STAMP_FTUE,
        Step.BAKE => SEEN_BAKE_FTUE,
        Step.PAINT => BucketGameplay.SEEN_PAINT_FTUE,
        _ => SEEN_TOOL_FTUE,
    };

    /// <summary>Whether a step is still to be shown; steps belong to orders, not to the free studio.</summary>
    public static bool Due(Step step, int tool = 0)
    {
        if (FreeSession.Running || step == Step.NONE)
            return false;
        return step == Step.TOOL ? !Velmor.GetBool(SEEN_TOOL_FTUE, false, ToolName(tool)) : !Velmor.GetBool(SeenKey(step));
    }

    private static string ToolName(int tool) => TOOL_NAMES[Math.Clamp(tool, 0, TOOL_NAMES.Length - 1)];

    /// <summary>Marks every step done (Skip).</summary>
    public static void MarkAllSeen() => SetAll(true);

    /// <summary>Brings the whole lesson back (the settings' button).</summary>
    public static void Reset() => SetAll(false);

    private static void SetAll(bool seen)
    {
        foreach (var step in new[] { Step.MOULD, Step.STAMP, Step.BAKE, Step.PAINT })
            Velmor.SetBool(SeenKey(step), seen);
        foreach (var tool in TOOL_NAMES)
            Velmor.SetBool(SEEN_TOOL_FTUE, seen, tool);
    }

    protected override void Awake()
    {
        GameplayEvents.StampPressed += GameplayEvents_StampPressed;
        GameplayEvents.PlayerIsBaking += GameplayEvents_PlayerIsBaking;
    }

    protected override void OnDestroy()
    {
        GameplayEvents.StampPressed -= GameplayEvents_StampPressed;
        GameplayEvents.PlayerIsBaking -= GameplayEvents_PlayerIsBaking;
    }

    /// <summary>The game screen tells the lesson each stage it shows.</summary>
    public void StageShown(MinigameTypes type)
    {
        End(false);
        var step = type switch
        {
            MinigameTypes.MOULD => Step.MOULD,
            MinigameTypes.STAMP => Step.STAMP,
            MinigameTypes.BAKE => Step.BAKE,
            MinigameTypes.PAINT => Step.PAINT,
            _ => Step.NONE,
        };
        m_tool = 1;
        if (Due(step))
            Begin(step);
    }

    /// <summary>The mould stage's hand buttons tell the lesson of a new shape; its first use gets a short demonstration.</summary>
    public void ToolChosen(int tool)
    {
        m_tool = tool;
        if (m_step == Step.MOULD)
        {
            SetGhostIcon();
            return;
        }
        if (m_step == Step.NONE && Due(Step.TOOL, tool))
            Begin(Step.TOOL);
    }

    private void Begin(Step step)
    {
        m_step = step;
        m_time = 0f;
        SetGhostIcon();
        var text = step switch
        {
            Step.MOULD => Velmor.GetLocalisedText("Lesson.Mould"),
            Step.STAMP => Velmor.GetLocalisedText("Lesson.Stamp"),
            Step.BAKE => Velmor.GetLocalisedText("Lesson.Bake"),
            Step.PAINT => Velmor.GetLocalisedText("Lesson.Paint"),
            _ => Velmor.GetLocalisedText(ToolKey(m_tool)) + ": " + Velmor.GetLocalisedText(ToolKey(m_tool) + "Line"),
        };
        m_screen?.HoldHint(text, Skip);
    }

    public static string ToolKey(int tool) => "Tool." + tool switch { 0 => "Finger", 2 => "Palm", _ => "Thumb" };

    /// <summary>The step is over: remembered when the player did what it showed.</summary>
    private void End(bool done)
    {
        if (m_step == Step.NONE)
            return;
        if (done)
        {
            if (m_step == Step.TOOL)
                Velmor.SetBool(SEEN_TOOL_FTUE, true, ToolName(m_tool));
            else
                Velmor.SetBool(SeenKey(m_step), true);
            // Meeting a stage with a hand shape teaches that shape too.
            if (m_step == Step.MOULD)
                Velmor.SetBool(SEEN_TOOL_FTUE, true, ToolName(m_tool));
        }
        m_step = Step.NONE;
        GhostAt = null;
        m_ghost?.GameObject.SetActive(false);
        m_screen?.ReleaseHint();
    }

    /// <summary>The Skip button: the whole lesson is done.</summary>
    public void Skip()
    {
        MarkAllSeen();
        End(false);
        VMCore.UI.UISounds.PlayPositive();
    }

    private void GameplayEvents_StampPressed()
    {
        if (m_step == Step.STAMP)
            End(true);
    }

    private void GameplayEvents_PlayerIsBaking(bool heatersOn)
    {
        if (heatersOn && m_step == Step.BAKE)
            End(true);
    }

    protected override void Update()
    {
        if (m_step == Step.NONE)
            return;
        m_time += Time.DeltaTime;
        // A stroke on the stage itself (not on a button) is the move the ghost shows.
        if (m_step is Step.MOULD or Step.PAINT or Step.TOOL && VMInput.GetMouseButtonDown(0)
            && UILayout.HitTest(Platform.Input.Input.MousePosition)?.GetComponent<TouchArea>() is not null)
        {
            End(true);
            return;
        }
        if (m_step == Step.TOOL && m_time >= TOOL_TIME)
        {
            End(true);
            return;
        }
        MoveGhost();
    }

    private void SetGhostIcon()
    {
        if (m_ghostImage is null)
            return;
        m_ghostImage.Texture = m_step is Step.TOOL
            ? m_tool switch { 0 => ToolIcons.Finger(), 2 => ToolIcons.Palm(), _ => ToolIcons.Thumb() }
            : ToolIcons.Finger();
    }

    /// <summary>The ghost along this step's path, pressed where the move is a drag or a hold, lifted in the pause.</summary>
    private void MoveGhost()
    {
        if (m_ghost is null)
            return;
        var cycle = PASS_TIME + PAUSE_TIME;
        var t = m_time % cycle;
        var path = Path(m_step);
        if (path is null || path.Length < 2 || t > PASS_TIME)
        {
            GhostAt = null;
            m_ghost.GameObject.SetActive(false);
            return;
        }
        var s = Ease(t / PASS_TIME);
        var at = Along(path, s);
        GhostAt = at;
        var scale = m_screen?.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        m_ghost.AnchoredPosition = at / scale;
        m_ghost.GameObject.SetActive(true);
        var fade = Math.Min(1f, Math.Min(t, PASS_TIME - t) / 0.2f);
        if (m_ghostImage is not null)
            m_ghostImage.Color = Color.White.WithAlpha(0.85f * fade);
        m_pressMark?.SetActive(t > 0.15f && t < PASS_TIME - 0.15f);
    }

    private static float Ease(float x) => x * x * (3f - 2f * x);

    private static Vector2 Along(Vector2[] path, float s)
    {
        var total = 0f;
        for (var i = 1; i < path.Length; i++)
            total += Vector2.Distance(path[i - 1], path[i]);
        var want = s * total;
        for (var i = 1; i < path.Length; i++)
        {
            var d = Vector2.Distance(path[i - 1], path[i]);
            if (want <= d || i == path.Length - 1)
                return Vector2.Lerp(path[i - 1], path[i], d <= 0f ? 1f : Math.Clamp(want / d, 0f, 1f));
            want -= d;
        }
        return path[^1];
    }

    /// <summary>The move of a step in game-area pixels: the guide's line for carving, across the pot for stamps and paint, a hold on the kiln.</summary>
    private static Vector2[]? Path(Step step)
    {
        if (StageLayout.PotScreenRect() is not { } pot)
            return null;
        switch (step)
        {
            case Step.MOULD:
            case Step.TOOL:
                return GuidePath() ?? [new(pot.XMax, pot.YMax - pot.Height * 0.1f), new(pot.XMax - pot.Width * 0.1f, pot.Y + pot.Height * 0.2f)];
            case Step.STAMP:
            case Step.PAINT:
                var y = pot.Y + pot.Height * 0.6f;
                return [new(pot.X + pot.Width * 0.2f, y), new(pot.XMax - pot.Width * 0.2f, y)];
            case Step.BAKE:
                var c = new Vector2(pot.Center.X, pot.Y + pot.Height * 0.4f);
                return [c, c + new Vector2(0f, 1f)];
            default:
                return null;
        }
    }

    /// <summary>The ordered profile's right-hand edge from near the rim down to the foot, as the guide draws it over the clay.</summary>
    public static Vector2[]? GuidePath()
    {
        if (!CustomerManager.Exist || CustomerManager.Instance!.activeClayCylinder is not { } clay
            || CustomerManager.Instance.activeCustomerData?.clayData.mouldComparisonImage is not { } reference || reference.Height < 2)
            return null;
        var scale = clay.Transform.LossyScale;
        var origin = clay.Transform.Position;
        var points = new List<Vector2>();
        const int STEPS = 12;
        for (var i = 0; i <= STEPS; i++)
        {
            var v = 0.92f - 0.72f * i / STEPS;
            var row = Math.Clamp((int)(v * (reference.Height - 1)), 0, reference.Height - 1);
            var r = reference.Pixels[row * reference.Width].R;
            var localY = v * clay.Height - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
            var world = new Vector3(origin.X + r * clay.Radius * scale.X, origin.Y + localY * scale.Y, origin.Z);
            if (StageLayout.ScreenPoint(world) is not { } p)
                return null;
            points.Add(p);
        }
        return [.. points];
    }

    /// <summary>The lesson's layer: under the hint row and the photo, over the stage; the ghost is a see-through hand with a press mark at its tip.</summary>
    internal static Lesson Create(Transform parent, GameScreen screen)
    {
        var layer = UIKit.Element(parent, "Lesson");
        layer.Stretch();
        var lesson = layer.GameObject.AddComponent<Lesson>();
        lesson.m_screen = screen;
        var ghost = UIKit.Element(layer.Transform, "GhostHand");
        ghost.AnchorMin = ghost.AnchorMax = Vector2.Zero;
        // The fingertip of the pointing hand is at the icon's left middle.
        ghost.Pivot = new Vector2(0.08f, 0.55f);
        ghost.SizeDelta = new Vector2(190f, 190f);
        var mark = UIKit.Panel(ghost.Transform, "Press", UIKit.Palette.Gold.WithAlpha(0.55f));
        mark.Shape = ImageShape.CIRCLE;
        mark.ShadowColor = null;
        mark.RaycastTarget = false;
        mark.RectTransform.Place(new Vector2(0.08f, 0.55f), new Vector2(70f, 70f));
        var image = ghost.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RECT;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Texture = ToolIcons.Finger();
        lesson.m_ghost = ghost;
        lesson.m_ghostImage = image;
        lesson.m_pressMark = mark.GameObject;
        ghost.GameObject.SetActive(false);
        return lesson;
    }
}
