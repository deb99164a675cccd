using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMGameplay;
using VMCore.Input;

/// <summary>
/// The stamping stage: the star is earned once every stamp of the order has been pressed. Its held action is the
/// press button, so the keyboard's hold key presses the stamp the way a finger on that button does.
/// </summary>
public class StampMinigame : Minigame, IHoldAction
{
    private readonly List<Hand.StampTypes> m_stampsNeeded = [];
    private int m_stampsOrdered;
    private bool m_enabledOnce;
    private HoldButton? m_keyHeld;

    public IReadOnlyList<Hand.StampTypes> StampsNeeded => m_stampsNeeded;

    protected override void OnEnable()
    {
        if (m_enabledOnce)
            return;
        m_enabledOnce = true;
        GameplayEvents.StampUsed += GameplayEvents_StampUsed;
        var order = CustomerManager.Exist ? CustomerManager.Instance!.activeCustomerData?.clayData.stampTypes : null;
        if (order is not null)
            m_stampsNeeded.AddRange(order);
        m_stampsOrdered = m_stampsNeeded.Count;
    }

    protected override void OnDestroy()
    {
        SetHeld(false);
        if (m_enabledOnce)
            GameplayEvents.StampUsed -= GameplayEvents_StampUsed;
        base.OnDestroy();
    }

    /// <summary>Holding works while the stage runs and its press button is on screen.</summary>
    public bool HoldAvailable => !Completed && PressButton() is not null;

    public void SetHeld(bool held)
    {
        if (held && m_keyHeld is null && HoldAvailable)
        {
            m_keyHeld = PressButton();
            m_keyHeld?.Hold();
        }
        else if (!held && m_keyHeld is { } button)
        {
            m_keyHeld = null;
            button.Release();
        }
    }

    private static HoldButton? PressButton() => UILayout.FindButton(StampUIGroup.PRESS_BUTTON)?.GetComponent<HoldButton>();

    private void GameplayEvents_StampUsed(Hand.StampTypes stamp) => m_stampsNeeded.Remove(stamp);

    public override void StartMinigame()
    {
        base.StartMinigame();
        GameplayEvents.SendChooseStampingEvent();
    }

    protected override void WinActions(bool passed)
    {
        if (Completed)
            return;
        var met = m_stampsNeeded.Count == 0;
        var placed = m_stampsOrdered - m_stampsNeeded.Count;
        if (GameManager.Exist)
            GameManager.Instance!.ReportStage(new StageResult(MinigameTypes.STAMP, met,
                m_stampsOrdered == 0 ? 1f : (float)placed / m_stampsOrdered, placed, m_stampsOrdered, TipKey: ResultTips.STAMPS));
        base.WinActions(met);
    }
}

/// <summary>One stamp-shape button.</summary>
public class StampButton : Behaviour
{
    public Hand.StampTypes m_stampType;

    public void StampPressed() => GameplayEvents.SendStampButtonPressed(m_stampType);
}

/// <summary>The stamp stage's tools: the eight shapes, the press button, Done, and the first-level arrows.</summary>
public class StampUIGroup : UIGroup
{
    public const string ANIM_SELECT_BUTTON = ToolBar.ANIM_SELECT_BUTTON;
    public const string ANIM_DESELECT_BUTTON = ToolBar.ANIM_DESELECT_BUTTON;
    public const string PRESS_BUTTON = "PressButton";

    public AnimatorHelper?[] m_buttonAnimators = new AnimatorHelper?[8];
    public GameObject? m_stampArrow;
    public GameObject? m_movementArrows;
    public GameObject? m_buttonArrow;
    public GameObject? m_doneButton;
    public GameObject? m_undoButton;
    internal TooltipSource?[] m_toolTips = new TooltipSource?[8];
    private Hand.StampTypes m_selectedButton = Hand.StampTypes.STAR;
    // Presses that can be taken back: a free piece keeps one undo state per press, and undo stops at the carving.
    private int m_stampUndoStates;
    private bool m_movementArrowsDone;
    private bool m_hasStamped;

    public Hand.StampTypes SelectedButton => m_selectedButton;

    protected override void Awake() => GameplayEvents.StampButtonPressed += GameplayEvents_StampButtonPressed;

    protected override void OnDestroy() => GameplayEvents.StampButtonPressed -= GameplayEvents_StampButtonPressed;

    public override void Show()
    {
        base.Show();
        // Every button starts in its own look: only the chosen shape's is marked.
        for (var i = 0; i < m_buttonAnimators.Length; i++)
            Animator((Hand.StampTypes)i)?.Play(i == (int)m_selectedButton ? ANIM_SELECT_BUTTON : ANIM_DESELECT_BUTTON);
        // The first stamps a player meets: the arrows point the way while the lesson names the goal in the hint row.
        if (Lesson.Due(Lesson.Step.STAMP))
            m_stampArrow?.SetActive(true);
        var order = CustomerManager.Exist ? CustomerManager.Instance!.activeCustomerData?.clayData.stampTypes : null;
        // Nothing to stamp: the order is already met, so Done is there from the start.
        m_doneButton?.SetActive(order is not { Length: > 0 });
        m_stampUndoStates = 0;
        m_undoButton?.SetActive(false);
    }

    private void GameplayEvents_StampButtonPressed(Hand.StampTypes stampType)
    {
        m_doneButton?.SetActive(true);
        Log.Info("OnStampButtonPressed " + stampType);
        GameplayEvents.SendChooseStampTypeEvent(stampType);
        m_stampArrow?.SetActive(false);
        m_movementArrows?.SetActive(true);
        m_movementArrowsDone = true;
        if (stampType == m_selectedButton)
            return;
        if (m_toolTips.Length > (int)stampType && m_toolTips[(int)stampType] is { } tip)
            Tooltips.Current?.Flash(tip);
        Animator(stampType)?.Play(ANIM_SELECT_BUTTON);
        Animator(m_selectedButton)?.Play(ANIM_DESELECT_BUTTON);
        m_selectedButton = stampType;
    }

    private AnimatorHelper? Animator(Hand.StampTypes t) => (int)t >= 0 && (int)t < m_buttonAnimators.Length ? m_buttonAnimators[(int)t] : null;

    protected override void Update()
    {
        if (!VMInput.GetMouseButtonDown(0) || !m_movementArrowsDone)
            return;
        m_movementArrows?.SetActive(false);
        if (!m_hasStamped)
            m_buttonArrow?.SetActive(true);
    }

    public void StampButtonPressed()
    {
        m_hasStamped = true;
        if (FreeSession.Running && CustomerManager.Exist && CustomerManager.Instance!.activeClayCylinder is { } clay)
        {
            clay.RecordUndoState();
            m_stampUndoStates++;
            m_undoButton?.SetActive(true);
        }
        GameplayEvents.SendStampPressed();
        if (m_movementArrowsDone)
            m_buttonArrow?.SetActive(false);
    }

    public void StampButtonReleased() => GameplayEvents.SendStampReleased();

    public void ResetButton()
    {
        if (FreeSession.Running)
        {
            if (m_stampUndoStates == 0)
                return;
            m_stampUndoStates--;
            m_undoButton?.SetActive(m_stampUndoStates > 0);
        }
        if (CustomerManager.Exist)
            CustomerManager.Instance!.activeClayCylinder?.RestoreUndoState();
    }

    private const float STAMP_SIZE = 140f;
    private const float UNDO_SIZE = 120f;
    private static readonly Vector2 PRESS_SIZE = new(280f, 200f);
    private static readonly Vector2 PressCentre = new(StageLayout.WIDTH - StageLayout.MARGIN - 150f, StageLayout.MARGIN + 110f);

    // Shapes 0-3 on the upper row, 4-7 below; the columns are 170 apart, wider than a selected button.
    private static Vector2 StampCell(int i) => new(StageLayout.MARGIN + 80f + 170f * (i % 4), StageLayout.MARGIN + (i < 4 ? 290f : 100f));

    /// <summary>The layout: two rows of shape buttons at the bottom, the press button at the right, Done above it.</summary>
    public static StampUIGroup Build(Transform parent) => Populate(new GameObject("StampUIGroup", parent));

    /// <summary>Builds the group into <paramref name="root"/>, which the game screen stretches over its tool band.</summary>
    public static StampUIGroup Populate(GameObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var go = ToolBar.ScreenSpace(root.Transform);
        ToolBar.PlayArea(go.Transform);
        var group = root.AddComponent<StampUIGroup>();
        // The band: the shapes in two rows of four on the left, the press button on the right with its arrow above it,
        // Done in the right-hand column beside the pot.
        for (var i = 0; i < 8; i++)
        {
            var type = (Hand.StampTypes)i;
            StampButton? stampButton = null;
            var (button, animator) = ToolBar.ToolButton(go.Transform, "Stamp_" + type, Vector2.Zero, STAMP_SIZE, ToolIcons.Stamp(type), () => stampButton!.StampPressed());
            StageLayout.PlaceAt(button.GameObject, StampCell(i), new Vector2(STAMP_SIZE, STAMP_SIZE));
            stampButton = button.GameObject.AddComponent<StampButton>();
            stampButton.m_stampType = type;
            group.m_buttonAnimators[i] = animator;
            group.m_toolTips[i] = TooltipSource.Attach(button.GameObject, "Tool.Stamp", "Tool.StampLine");
        }
        var press = ToolBar.LabelButton(go.Transform, PRESS_BUTTON, Vector2.Zero, PRESS_SIZE, ToolBar.PRESS,
            Velmor.GetLocalisedText("GameScreen.Press"));
        StageLayout.PlaceAt(press.GameObject, PressCentre, PRESS_SIZE);
        // Sized for the longest of the languages' words for "press".
        if (press.GetComponentInChildren<Text>() is { } pressLabel)
            pressLabel.FontSize = 62f;
        TooltipSource.Attach(press.GameObject, "Tool.Press", "Tool.PressLine");
        var hold = press.GameObject.AddComponent<HoldButton>();
        hold.Down += group.StampButtonPressed;
        hold.Up += group.StampButtonReleased;
        group.m_doneButton = DoneButton.Build(go.Transform, Vector2.Zero);
        StageLayout.PlaceAt(group.m_doneButton, new Vector2(PressCentre.X, StageLayout.RightColumn(0).Y), DoneButton.SIZE);
        // Only a free piece offers undo here (it keeps a state per press); an order's stamps stay. Over the press
        // button, under Done, clear of the pot; the press's arrow has gone by the time it shows.
        var (undo, _) = ToolBar.ToolButton(go.Transform, KeyboardControls.UNDO_BUTTON, Vector2.Zero, UNDO_SIZE, ToolIcons.Undo(), group.ResetButton);
        var doneBottom = StageLayout.RightColumn(0).Y - DoneButton.SIZE.Y / 2f;
        StageLayout.PlaceAt(undo.GameObject, new Vector2(PressCentre.X, doneBottom - UNDO_SIZE / 2f - 12f), new Vector2(UNDO_SIZE, UNDO_SIZE));
        undo.GameObject.SetActive(false);
        TooltipSource.Attach(undo.GameObject, "Tool.Undo", "Tool.UndoLine");
        group.m_undoButton = undo.GameObject;
        group.m_stampArrow = ToolBar.Arrow(go.Transform, "StampArrow", Vector2.Zero);
        StageLayout.PlaceAt(group.m_stampArrow, StampCell(0) + new Vector2(0f, STAMP_SIZE / 2f + 80f), new Vector2(110f, 110f));
        group.m_buttonArrow = ToolBar.Arrow(go.Transform, "ButtonArrow", Vector2.Zero);
        StageLayout.PlaceAt(group.m_buttonArrow, PressCentre + new Vector2(0f, PRESS_SIZE.Y / 2f + 75f), new Vector2(110f, 110f));
        var moves = new GameObject("MovementArrows", go.Transform);
        moves.AddComponent<RectTransform>().Stretch();
        var up = ToolBar.Arrow(moves.Transform, "Up", new Vector2(0.72f, 0.62f), 180f);
        var down = ToolBar.Arrow(moves.Transform, "Down", new Vector2(0.72f, 0.42f));
        up.SetActive(true);
        down.SetActive(true);
        moves.SetActive(false);
        group.m_movementArrows = moves;
        root.SetActive(false);
        return group;
    }
}

/// <summary>A simpler stamp selector: chooses the hand's shape directly.</summary>
public class StampingUI : Behaviour
{
    public AnimatorHelper?[] m_buttonAnimators = new AnimatorHelper?[8];
    private Hand.StampTypes m_selectedButton = Hand.StampTypes.STAR;
    private bool m_enabledOnce;

    protected override void OnEnable()
    {
        if (m_enabledOnce)
            return;
        m_enabledOnce = true;
        Animator(m_selectedButton)?.Play(StampUIGroup.ANIM_SELECT_BUTTON);
    }

    public void OnStampButtonPressed(Hand.StampTypes stampType)
    {
        Log.Info("OnStampButtonPressed " + stampType);
        GameplayEvents.SendChooseStampTypeEvent(stampType);
        if (stampType == m_selectedButton)
            return;
        Animator(stampType)?.Play(StampUIGroup.ANIM_SELECT_BUTTON);
        Animator(m_selectedButton)?.Play(StampUIGroup.ANIM_DESELECT_BUTTON);
        m_selectedButton = stampType;
    }

    private AnimatorHelper? Animator(Hand.StampTypes t) => (int)t >= 0 && (int)t < m_buttonAnimators.Length ? m_buttonAnimators[(int)t] : null;
}
