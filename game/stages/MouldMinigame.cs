/*
 * Runs the carving stage, from its tool buttons to the star it reports. MouldUIGroup.Populate
 * builds the button tree and leaves it inactive; Show then resets the selection, hints and Done
 * button for a new round. Button presses go out as GameplayEvents rather than direct calls to the
 * clay, while undo acts on the active clay cylinder held by CustomerManager. When the stage ends,
 * MouldMinigame.WinActions rates that same cylinder against the customer's image and reports the
 * result. CarvingUI is a smaller selector that raises the same finger and palm events but keeps
 * its own selection.
 */
using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMGameplay;
using VMCore.Input;

/// <summary>The carving stage: the player carves the clay towards the customer's design; a close copy earns a star.</summary>
public class MouldMinigame : Minigame
{
    /// <summary>
    /// Inclusive threshold: a score of exactly 0.9 earns the star, 0.89 does not.
    /// </summary>
    public float m_percentageToGetStar = 0.9f;

    /// <summary>The score of the last rating, for the level-end record and tests.</summary>
    public float LastScore { get; private set; }

    public override void StartMinigame()
    {
        base.StartMinigame();
        if (CameraManager.Exist)
            CameraManager.Instance!.ToggleOutlineCamera(true);
        GameplayEvents.SendChooseCarvingEvent();
        if (GameProgressManager.CurrentLevel != 1)
            GameplayEvents.SendShowPolaroid();
    }

    /// <summary>
    /// The incoming flag is not used: the star comes from the score and is what the base class
    /// receives. The Completed check comes first so that a finished stage is not rated and reported
    /// again.
    /// </summary>
    protected override void WinActions(bool passed)
    {
        if (Completed)
            return;
        var customers = CustomerManager.Exist ? CustomerManager.Instance : null;
        var clay = customers?.activeClayCylinder;
        var reference = customers?.activeCustomerData?.clayData.mouldComparisonImage;
        // With no customer manager or no active clay the score falls back to 1, which clears the
        // default threshold, so the stage can still be finished with a star.
        var score = clay?.RateDepthMap(reference) ?? 1f;
        LastScore = score;
        Log.Info("Moulding:: " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var star = score >= m_percentageToGetStar;
        if (GameManager.Exist)
            GameManager.Instance!.ReportStage(new StageResult(MinigameTypes.MOULD, star, score, TipKey: ResultTips.MOULD));
        // Undoes the switch made in StartMinigame, so the outline camera is on only while carving.
        if (CameraManager.Exist)
            CameraManager.Instance!.ToggleOutlineCamera(false);
        base.WinActions(star);
    }
}

/// <summary>The mould stage's tools: the three hand shapes, undo, Done (offered 4 s after the first touch) and the first-time hints.</summary>
public class MouldUIGroup : UIGroup
{
    public const string ANIM_SELECT_BUTTON = ToolBar.ANIM_SELECT_BUTTON;
    public const string ANIM_DESELECT_BUTTON = ToolBar.ANIM_DESELECT_BUTTON;
    public const string ANIM_HAND_SELECT = "Hand_select";
    public const string ANIM_HAND_DESELECT = "hand_deselect";
    public const string ANIM_HAND_NULL = "hand_null";
    public const int LEVEL_FTUE = 1;
    public const float DONE_DELAY = 4f;
    public const string FTUE_KEY = "GameScreen.MouldFTUE";
    public const string CHOOSE_HAND_KEY = "GameScreen.ChooseHand";

    public AnimatorHelper?[] m_buttonAnimators = [];
    public GameObject? m_darkScreenFTUE;
    public GameObject? m_surpriseMeFTUE;
    public GameObject? m_doneButton;
    public GameObject? m_undoButton;
    internal TooltipSource?[] m_toolTips = [];
    /// <summary>
    /// Index into m_buttonAnimators and m_toolTips, in the order Populate fills them: 0 finger, 1
    /// thumb, 2 palm.
    /// </summary>
    private int m_selectedButton;
    /// <summary>
    /// Set by the first press after Show, so that one Done delay is started per round.
    /// </summary>
    private bool m_hasStartedDoneDelay;
    /// <summary>
    /// Keeps repeated enabling from adding the handlers twice. They are removed in OnDestroy, not
    /// on disable, so the undo button keeps following the undo events while the group is hidden.
    /// </summary>
    private bool m_subscribed;

    public int SelectedButton => m_selectedButton;

    protected override void OnEnable()
    {
        if (m_subscribed)
            return;
        m_subscribed = true;
        GameplayEvents.UndoStateSaved += GameplayEvents_UndoStateSaved;
        GameplayEvents.RanOutOfUndoStates += GameplayEvents_RanOutOfUndoStates;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed)
            return;
        GameplayEvents.UndoStateSaved -= GameplayEvents_UndoStateSaved;
        GameplayEvents.RanOutOfUndoStates -= GameplayEvents_RanOutOfUndoStates;
    }

    private void GameplayEvents_UndoStateSaved() => m_undoButton?.SetActive(true);

    private void GameplayEvents_RanOutOfUndoStates() => m_undoButton?.SetActive(false);

    /// <summary>
    /// Starts a round with the thumb (index 1) selected, matching the animation loop below. Call it
    /// again for each round, since it also rearms the Done delay.
    /// </summary>
    public override void Show()
    {
        base.Show();
        m_selectedButton = 1;
        m_hasStartedDoneDelay = false;
        for (var i = 0; i < m_buttonAnimators.Length; i++)
            m_buttonAnimators[i]?.Play(i == 1 ? ANIM_SELECT_BUTTON : ANIM_DESELECT_BUTTON);
        var customers = CustomerManager.Exist ? CustomerManager.Instance : null;
        if (customers?.activeCustomerData?.isSurpriseMe == true)
            m_surpriseMeFTUE?.SetActive(true);
        // Comparing with "!= true" also covers a missing manager: on level 1 the dim shows unless
        // a hand button is known to have been pressed.
        m_darkScreenFTUE?.SetActive(customers?.handButtonPressed != true && GameProgressManager.CurrentLevel == LEVEL_FTUE);
        // A free piece copies nothing and waits for nothing: Done is there from the start.
        var free = FreeSession.Running;
        m_doneButton?.SetActive(free);
        GameplayEvents.SendShowFTUEText(Velmor.GetLocalisedText(free ? FreeSession.MOULD_HINT : FTUE_KEY));
    }

    public override void Clean()
    {
        m_surpriseMeFTUE?.SetActive(false);
        base.Clean();
    }

    protected override void Update()
    {
        // Polls the button state rather than a hit on the clay, so a press on a tool button starts
        // the delay too.
        if (m_hasStartedDoneDelay || !VMInput.GetMouseButton(0))
            return;
        m_hasStartedDoneDelay = true;
        StartRoutine(TweenRoutines.Delay(DONE_DELAY, () => m_doneButton?.SetActive(true)));
    }

    /// <summary>
    /// The event goes out before the check for an unchanged selection, so pressing the selected
    /// shape again still announces it and clears the dim, but skips the tooltip, lesson and
    /// animations. After Show, pressing 2 sends the palm event, selects button 2, deselects button
    /// 1 and stores 2.
    /// </summary>
    public void OnCarvingButtonPressed(int handType)
    {
        Log.Info("OnCarvingButtonPressed " + handType);
        if (CustomerManager.Exist)
            CustomerManager.Instance!.handButtonPressed = true;
        m_darkScreenFTUE?.SetActive(false);
        if (handType == 1)
            GameplayEvents.SendChooseThumbEvent();
        else if (handType != 0)
            GameplayEvents.SendChoosePalmEvent();
        else
            GameplayEvents.SendChooseFingerEvent();
        if (handType == m_selectedButton)
            return;
        if (handType >= 0 && handType < m_toolTips.Length && m_toolTips[handType] is { } tip)
            Tooltips.Current?.Flash(tip);
        GameObject.FindObjectOfType<GameScreen>()?.Lesson?.ToolChosen(handType);
        Animator(handType)?.Play(ANIM_SELECT_BUTTON);
        Animator(m_selectedButton)?.Play(ANIM_DESELECT_BUTTON);
        // Must stay last, because the deselect above needs the old index.
        m_selectedButton = handType;
    }

    /// <summary>
    /// Gives null for an index outside the array, so callers can pass any hand type and simply skip
    /// the animation.
    /// </summary>
    private AnimatorHelper? Animator(int i) => i >= 0 && i < m_buttonAnimators.Length ? m_buttonAnimators[i] : null;

    /// <summary>
    /// Only asks the clay to step back; the undo button itself is hidden by the RanOutOfUndoStates
    /// handler.
    /// </summary>
    public void ResetButton()
    {
        if (CustomerManager.Exist)
            CustomerManager.Instance!.activeClayCylinder?.RestoreUndoState();
    }

    /// <summary>The group's layout: the play area, the shape buttons along the bottom, undo above them, Done on the right.</summary>
    public static MouldUIGroup Build(Transform parent) => Populate(new GameObject("MouldUIGroup", parent));

    /// <summary>Builds the group into <paramref name="root"/>, which the game screen stretches over its tool band.</summary>
    public static MouldUIGroup Populate(GameObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var go = ToolBar.ScreenSpace(root.Transform);
        ToolBar.PlayArea(go.Transform);
        var dark = new GameObject("DarkScreenFTUE", go.Transform);
        dark.AddComponent<RectTransform>().Stretch();
        dark.AddComponent<WindowFill>();
        var dim = dark.AddComponent<Image>();
        dim.Shape = ImageShape.RECT;
        dim.Color = new Platform.Rendering.Color(0.16f, 0.1f, 0.06f, 0.45f);
        // Keeps the dim out of raycasts, so it does not take presses meant for the tools.
        dim.RaycastTarget = false;
        dark.SetActive(false);
        var group = root.AddComponent<MouldUIGroup>();
        group.m_darkScreenFTUE = dark;
        // Order matters: the position here becomes the handType passed to OnCarvingButtonPressed,
        // where 0 is finger, 1 thumb and the rest palm.
        var icons = new[] { ToolIcons.Finger(), ToolIcons.Thumb(), ToolIcons.Palm() };
        var names = new[] { "FingerButton", "ThumbButton", "PalmButton" };
        group.m_buttonAnimators = new AnimatorHelper?[3];
        group.m_toolTips = new TooltipSource?[3];
        // The level-two hint says why the screen is dimmed; it shows and hides with the dim, above the band.
        var choose = ToolBar.Banner(dark.Transform, "ChooseHandFTUE", Vector2.Zero, Velmor.GetLocalisedText(CHOOSE_HAND_KEY), ToolBar.DONE);
        StageLayout.PlaceAt(choose, StageLayout.AboveBand, new Vector2(900f, 110f));
        choose.SetActive(true);
        // The bottom band: the three hand shapes and undo on its lowest row, Done above on the right.
        for (var i = 0; i < 3; i++)
        {
            // A copy for each pass. A lambda capturing i itself would see its final value, and all
            // three buttons would send 3.
            var n = i;
            var (button, animator) = ToolBar.ToolButton(go.Transform, names[i], Vector2.Zero, 190f, icons[i], () => group.OnCarvingButtonPressed(n));
            StageLayout.PlaceAt(button.GameObject, StageLayout.BandCell(i, 0), new Vector2(190f, 190f));
            group.m_buttonAnimators[i] = animator;
            group.m_toolTips[i] = TooltipSource.Attach(button.GameObject, Lesson.ToolKey(i), Lesson.ToolKey(i) + "Line");
        }
        var (undo, _) = ToolBar.ToolButton(go.Transform, "UndoButton", Vector2.Zero, 140f, ToolIcons.Undo(), group.ResetButton);
        TooltipSource.Attach(undo.GameObject, "Tool.Undo", "Tool.UndoLine");
        StageLayout.PlaceAt(undo.GameObject, StageLayout.BandCell(3, 0), new Vector2(140f, 140f));
        // Stays hidden until UndoStateSaved reports something to restore.
        undo.GameObject.SetActive(false);
        group.m_undoButton = undo.GameObject;
        group.m_doneButton = DoneButton.Build(go.Transform, Vector2.Zero);
        StageLayout.PlaceAt(group.m_doneButton, StageLayout.BandCell(2.5f, 1), DoneButton.SIZE);
        group.m_surpriseMeFTUE = ToolBar.Banner(go.Transform, "SurpriseMeFTUE", Vector2.Zero, Velmor.GetLocalisedText("StartScreen.SurpriseMe"), ToolBar.PRESS);
        StageLayout.PlaceAt(group.m_surpriseMeFTUE, StageLayout.AboveBand, new Vector2(760f, 110f));
        root.SetActive(false);
        return group;
    }
}

/// <summary>A two-button hand selector: the finger and the palm.</summary>
public class CarvingUI : Behaviour
{
    public AnimatorHelper?[] m_buttonAnimators = [];
    private int m_selectedButton;

    /// <summary>
    /// Each enable goes back to the finger. The palm plays the null animation rather than deselect,
    /// as it was not selected just before.
    /// </summary>
    protected override void OnEnable()
    {
        m_selectedButton = 0;
        if (m_buttonAnimators.Length > 0)
            m_buttonAnimators[0]?.Play(MouldUIGroup.ANIM_HAND_SELECT);
        if (m_buttonAnimators.Length > 1)
            m_buttonAnimators[1]?.Play(MouldUIGroup.ANIM_HAND_NULL);
    }

    public void OnCarvingButtonPressed(int handType)
    {
        Log.Info("OnCarvingButtonPressed " + handType);
        // Any value but 0 means palm here, so 1 is the palm, whereas in MouldUIGroup 1 is the
        // thumb.
        if (handType != 0)
            GameplayEvents.SendChoosePalmEvent();
        else
            GameplayEvents.SendChooseFingerEvent();
        if (handType == m_selectedButton)
            return;
        if (handType >= 0 && handType < m_buttonAnimators.Length)
            m_buttonAnimators[handType]?.Play(MouldUIGroup.ANIM_HAND_SELECT);
        if (m_selectedButton < m_buttonAnimators.Length)
            m_buttonAnimators[m_selectedButton]?.Play(MouldUIGroup.ANIM_HAND_DESELECT);
        m_selectedButton = handType;
    }
}
