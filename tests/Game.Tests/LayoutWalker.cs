using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore.UI;
using VMGameplay;
using VMUserInterface;

/// <summary>
/// Watches the real game frame by frame and runs the layout check on every state the interface comes to rest in
/// (the same controls, hints and texts in the same places two frames running): the screen, the stage, the hints and
/// Done shown, the photo zoomed, the pop-ups open. It also checks the pot stays clear, and that the hand or the brush
/// stays on screen and, when nobody touches, rests clear of every control. Each fault is kept once per state.
/// </summary>
internal sealed class LayoutWalker(string language, string window)
{
    private readonly Dictionary<string, string> m_faults = [];
    private readonly HashSet<string> m_states = [];
    private string m_lastSignature = "";

    public IReadOnlyCollection<string> States => m_states;

    public IEnumerable<string> Faults => m_faults.Values;

    public void Observe()
    {
        var signature = Signature();
        var stable = signature == m_lastSignature;
        m_lastSignature = signature;
        if (!stable)
            return;
        var state = State();
        if (!m_states.Add(state + "\n" + signature))
            return;
        var zones = new List<(string, UIRect)>();
        var inStage = ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is GameScreen
            && GameManager.Exist && GameManager.Instance!.CurrentMinigame is { Completed: false }
            && CameraRig.Main is { IsBlending: false } && !PopUpBase.IsTherePopupActive();
        if (inStage && StageLayout.PotScreenRect() is { } pot)
            zones.Add(("the pot", pot));
        foreach (var fault in LayoutAudit.Check(zones))
            Add(state, fault.ToString());
        if (inStage)
            CheckTool(state);
    }

    private void CheckTool(string state)
    {
        var tip = ToolTip();
        if (tip is not { } world || StageLayout.ScreenPoint(world) is not { } p)
            return;
        var area = UILayout.AreaRect;
        if (!area.Contains(p))
            Add(state, $"TOOL_OFF_SCREEN at {p}");
        if (Platform.Input.Input.GetMouseButton(0))
            return;
        foreach (var (name, rect) in LayoutAudit.Controls())
            if (rect.Contains(p))
                Add(state, $"TOOL_RESTS_ON {name}");
    }

    internal static Vector3? ToolTip()
    {
        if (GameObject.FindObjectOfType<PaintingControls>() is { IsActiveAndEnabled: true } brush && brush.m_endOfBrush is { } end)
            return end.Position;
        if (!CustomerManager.Exist || CustomerManager.Instance!.activeHand is not { } hand || hand.m_handRoot is not { } root
            || !root.GameObject.ActiveInHierarchy)
            return null;
        var i = (int)hand.CurrentHandPosition;
        var nodes = i < hand.m_handColliders.Length ? hand.m_handColliders[i]?.m_handColliderNodes : null;
        return nodes is { Length: > 0 } && nodes[0] is { } node ? node.Position : root.Position;
    }

    private void Add(string state, string fault)
    {
        var key = state + " | " + fault;
        m_faults.TryAdd(key, $"{language} {window} | {state} | {fault}");
    }

    /// <summary>The screen, stage, open pop-ups, shown hints and Done, and the photo's zoom.</summary>
    private static string State()
    {
        var parts = new List<string>();
        var screen = ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen() : null;
        parts.Add(screen?.GetType().Name ?? "no screen");
        if (screen is GameScreen && GameManager.Exist && GameManager.Instance!.CurrentMinigame is { } stage)
            parts.Add(FreeSession.Running ? $"{stage.Data.minigameType} free" : $"{stage.Data.minigameType} level {GameProgressManager.CurrentLevel + 1}");
        if (screen is GalleryScreen { Shown: not null })
            parts.Add("detail view");
        foreach (var popUp in GameObject.FindObjectsOfType<PopUpBase>())
            parts.Add(popUp.GetType().Name);
        if (GameObject.FindObjectOfType<Polaroid>() is { IsZoomedIn: true })
            parts.Add("photo zoomed");
        foreach (var (name, _) in LayoutAudit.Controls())
            if (name.Contains("Done"))
                parts.Add("Done shown");
        if (screen is GameScreen { Lesson: { Current: not Lesson.Step.NONE } lesson })
            parts.Add("lesson " + lesson.Current);
        if (Tooltips.Current?.Shown is { } tip)
            parts.Add("tooltip " + tip.m_nameKey);
        if (Tooltips.Current?.Flashing is { } flash)
            parts.Add("tool name " + flash.m_nameKey);
        foreach (var hint in GameObject.FindObjectsOfType<UIHint>())
            if (hint.GameObject.ActiveInHierarchy)
                parts.Add("hint " + hint.GameObject.Name);
        return string.Join(", ", parts.Distinct());
    }

    /// <summary>Where every control, hint and text is (rounded), which settles when the interface is at rest.</summary>
    private static string Signature()
    {
        var parts = new List<string>();
        foreach (var (name, rect) in LayoutAudit.Placed())
            parts.Add($"{name}@{MathF.Round(rect.X)},{MathF.Round(rect.Y)},{MathF.Round(rect.Width)},{MathF.Round(rect.Height)}");
        return string.Join(";", parts);
    }
}
