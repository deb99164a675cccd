using Platform.Input;
using Platform.Scenes;
using Platform.UI;
using VMCore.UI;

/// <summary>
/// The desktop keys, each working through what a player could press on screen: Space presses the main button
/// (Enter does so in the event system) or, in a stage that runs while held, holds it; Z and Ctrl+Z press the
/// undo button; 1, 2, 3 press the hand-shape or brush-width buttons. A key whose button is not on screen (or is
/// under a pop-up) does nothing, so a key never reaches a stage that would refuse the button. Esc is the event
/// system's back key.
/// </summary>
public class KeyboardControls : Behaviour
{
    public const string UNDO_BUTTON = "UndoButton";

    /// <summary>Names of the mould stage's hand-shape buttons, for keys 1, 2, 3.</summary>
    public static readonly string[] HAND_BUTTONS = ["FingerButton", "ThumbButton", "PalmButton"];

    /// <summary>Names of the paint stage's brush-width buttons, for keys 1, 2, 3.</summary>
    public static readonly string[] WIDTH_BUTTONS = ["WidthButton1", "WidthButton2", "WidthButton3"];

    private static readonly Key[] s_digits = [Key.DIGIT_1, Key.DIGIT_2, Key.DIGIT_3];

    private IHoldAction? m_held;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.SPACE))
            SpaceDown();
        if (m_held is not null && (!Input.GetKey(Key.SPACE) || !m_held.HoldAvailable || !ReferenceEquals(CurrentHold(), m_held)))
            EndHold();
        // The stage's tools stay on screen under a pop-up, but the pop-up is what the player is answering.
        if (PopUpBase.IsTherePopupActive())
            return;
        if (Input.GetKeyDown(Key.Z))
            Press(UNDO_BUTTON);
        for (var i = 0; i < s_digits.Length; i++)
            if (Input.GetKeyDown(s_digits[i]) && !Press(HAND_BUTTONS[i]))
                Press(WIDTH_BUTTONS[i]);
    }

    protected override void OnDisable() => EndHold();

    private void SpaceDown()
    {
        if (!PopUpBase.IsTherePopupActive() && CurrentHold() is { HoldAvailable: true } hold)
        {
            m_held = hold;
            hold.SetHeld(true);
            return;
        }
        Button.PressDefault();
    }

    private void EndHold()
    {
        var held = m_held;
        m_held = null;
        held?.SetHeld(false);
    }

    private static IHoldAction? CurrentHold() => GameManager.Exist ? GameManager.Instance!.CurrentMinigame as IHoldAction : null;

    private static bool Press(string buttonName)
    {
        var button = UILayout.FindButton(buttonName);
        button?.Press();
        return button is not null;
    }
}
