/*
 * Keeps the paint stage's buttons in step with the brush. A swatch or size button only raises a
 * GameplayEvents event; PaintUIGroup answers that event by replaying the highlights, so a choice
 * sent from code shows up just like a tap. The undo button follows the saved-state and ran-out
 * events, while Done waits for the first press plus a delay, or shows at once in a free session.
 * Each button array runs in parallel with its helper array, so both must keep the same order.
 */
using Platform.Painting;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.Input;

/// <summary>The paint tool group: the glaze swatches, the brush sizes, undo per stroke, and Done once the player has started.</summary>
public class PaintUIGroup : UIGroup
{
    public const string ANIM_COLOURSWATCH_DEFAULT = "ColourSwatch-Default";
    public const string ANIM_COLOURSWATCH_SELECTED = "ColourSwatch-Selected";
    public const string ANIM_COLOURSWATCHLIGHT_SELECTED = "ColourSwatchLight-Selected";
    /// <summary>
    /// A glaze counts as dark when no channel exceeds this: TENMOKU, 0x2A1A12, peaks at 42 / 255 =
    /// 0.16 and so is dark.
    /// </summary>
    public const float MAX_COLOR_VALUE = 0.3f;
    public const string ANIM_BRUSHSIZE_DEFAULT = "BrushSize-Default";
    public const string ANIM_BRUSHSIZE_SELECTED = "BrushSize-Selected";
    public const float DONE_DELAY = 4f;
    public const string FTUE_KEY = "GameScreen.PaintFTUE";

    public ColorButton[] m_colorButtons = [];
    public AnimatorHelper[] m_animatorHelpers = [];
    public WidthButton[] m_widthButtons = [];
    public AnimatorHelper[] m_widthAnimatorHelpers = [];
    public GameObject? m_doneButton;
    public GameObject? m_undoButton;
    private bool m_hasStartedDoneDelay;
    private bool m_subscribed;
    private bool m_enabledOnce;

    protected override void Awake()
    {
        m_subscribed = true;
        GameplayEvents.ColorButtonPressed += GameplayEvents_ColorButtonPressed;
        GameplayEvents.WidthButtonPressed += GameplayEvents_WidthButtonPressed;
        GameplayEvents.UndoStateSaved += GameplayEvents_UndoStateSaved;
        GameplayEvents.RanOutOfUndoStates += GameplayEvents_RanOutOfUndoStates;
    }

    protected override void OnDestroy()
    {
        // The events are static, so a handler left on them would outlive the group; without Awake
        // there is none to take off.
        if (!m_subscribed)
            return;
        GameplayEvents.ColorButtonPressed -= GameplayEvents_ColorButtonPressed;
        GameplayEvents.WidthButtonPressed -= GameplayEvents_WidthButtonPressed;
        GameplayEvents.UndoStateSaved -= GameplayEvents_UndoStateSaved;
        GameplayEvents.RanOutOfUndoStates -= GameplayEvents_RanOutOfUndoStates;
    }

    protected override void OnEnable()
    {
        if (m_enabledOnce)
            return;
        // Only the first enable picks defaults, so hiding and showing the group keeps the player's
        // glaze and size. The brush learns both from these events, which reach only handlers
        // already subscribed.
        m_enabledOnce = true;
        if (m_colorButtons.Length > 0)
            GameplayEvents.SendColorButtonPressedEvent(m_colorButtons[0].GetColor());
        GameplayEvents.SendWidthButtonPressedEvent(1);
    }

    public override void Show()
    {
        base.Show();
        var free = FreeSession.Running;
        m_doneButton?.SetActive(free);
        GameplayEvents.SendShowFTUEText(Velmor.GetLocalisedText(free ? FreeSession.PAINT_HINT : FTUE_KEY));
    }

    protected override void Update()
    {
        // Any held press counts, even one on a swatch, and the flag lets the delay start only
        // once.
        if (m_hasStartedDoneDelay || !VMInput.GetMouseButton(0))
            return;
        m_hasStartedDoneDelay = true;
        StartRoutine(TweenRoutines.Delay(DONE_DELAY, () => m_doneButton?.SetActive(true)));
    }

    private void GameplayEvents_ColorButtonPressed(Color colour)
    {
        for (var i = 0; i < m_colorButtons.Length && i < m_animatorHelpers.Length; i++)
        {
            var c = m_colorButtons[i].GetColor();
            // The event carries a colour and no index, so a swatch is found by exact equality with
            // the value it sends.
            if (c == colour)
            {
                // The ring has to stand out from the glaze: the first clip draws it cream for dark
                // glazes, the second dark brown for light ones.
                var dark = c.R <= MAX_COLOR_VALUE && c.G <= MAX_COLOR_VALUE && c.B <= MAX_COLOR_VALUE;
                m_animatorHelpers[i].Play(dark ? ANIM_COLOURSWATCH_SELECTED : ANIM_COLOURSWATCHLIGHT_SELECTED);
            }
            else
            {
                m_animatorHelpers[i].Play(ANIM_COLOURSWATCH_DEFAULT);
            }
        }
    }

    private void GameplayEvents_WidthButtonPressed(int width)
    {
        for (var i = 0; i < m_widthAnimatorHelpers.Length; i++)
            m_widthAnimatorHelpers[i].Play(i == width ? ANIM_BRUSHSIZE_SELECTED : ANIM_BRUSHSIZE_DEFAULT);
    }

    private void GameplayEvents_UndoStateSaved() => m_undoButton?.SetActive(true);

    private void GameplayEvents_RanOutOfUndoStates() => m_undoButton?.SetActive(false);

    /// <summary>The undo button: takes back the last stroke.</summary>
    public void Undo()
    {
        PaintStateManager.UndoAll();
        // Asked after the undo, so the button goes away together with the last state it could take
        // back.
        if (!PaintStateManager.CanUndoAll)
            GameplayEvents.SendRanOutOfStatesEvent();
    }
}

/// <summary>A glaze swatch: its colour is its button image's.</summary>
public class ColorButton : Behaviour
{
    private Color? m_color;

    // Read once, before the button's hover and press tints ever touch the image.
    protected override void Awake() => _ = GetColor();

    public void ChangeBrushColor() => GameplayEvents.SendColorButtonPressedEvent(GetColor());

    /// <summary>
    /// The first read is kept for good, which keeps the swatch's colour equal to the one in its
    /// event; without an Image it is white.
    /// </summary>
    public Color GetColor() => m_color ??= GetComponent<Image>()?.Color ?? Color.White;
}

/// <summary>A brush size button.</summary>
public class WidthButton : Behaviour
{
    public void ChangeBrushWidth(int width) => GameplayEvents.SendWidthButtonPressedEvent(width);
}
