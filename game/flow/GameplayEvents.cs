/*
 * Passes signals between game components that need no reference to each other: a receiver
 * subscribes to a static event, and a sender calls the Send method that raises it, since C# lets
 * only the declaring class invoke an event. Handlers run synchronously in the order they were
 * added, and an exception in one skips the rest and reaches the sender. With no handlers the
 * delegate is null and the send does nothing. Nothing is stored, so a late subscriber misses
 * earlier signals. The events are static and outlive a scene, so a receiver must remove its
 * handlers when it goes away.
 */
using Platform.Rendering;

/// <summary>
/// The one hub through which the game's scene components talk. Each event is a delegate field, so adding or
/// removing a handler swaps in a new immutable list and a send always runs on the list it started with.
/// </summary>
public static class GameplayEvents
{
    public delegate void BasicDelegate();

    public delegate void BoolDelegate(bool value);

    public delegate void ColorDelegate(Color color);

    public delegate void IntDelegate(int value);

    public delegate void MinigameDelegate(MinigameTypes minigameType);

    public delegate void StampDelegate(Hand.StampTypes stampType);

    public delegate void StringDelegate(string value);

    public static event BasicDelegate? MinigameLose;
    public static event BasicDelegate? MinigameWin;
    public static event BasicDelegate? ChooseFingerEvent;
    public static event BasicDelegate? ChooseThumbEvent;
    public static event BasicDelegate? ChoosePalmEvent;
    public static event BasicDelegate? ChooseStampingEvent;
    public static event StampDelegate? StampButtonPressed;
    public static event BasicDelegate? StampPressed;
    public static event BasicDelegate? StampReleased;
    public static event BasicDelegate? ChooseCarvingEvent;
    public static event StampDelegate? ChooseStampTypeEvent;
    public static event MinigameDelegate? ShowMinigameUI;
    public static event BasicDelegate? DonePressed;
    /// <summary>
    /// Independent of BakingMinigameFinished: neither send raises the other, so a handler must
    /// subscribe to the one it depends on.
    /// </summary>
    public static event BasicDelegate? BakingFinished;
    public static event BasicDelegate? HideHand;
    /// <summary>
    /// The value is the carving argument of SendShowHandEvent, not a visibility flag; hiding goes
    /// through HideHand.
    /// </summary>
    public static event BoolDelegate? ShowHand;
    public static event BasicDelegate? FadeCompleted;
    public static event BasicDelegate? InMidFade;
    public static event ColorDelegate? ColorButtonPressed;
    public static event BasicDelegate? ClaimButtonPressed;
    public static event StampDelegate? StampUsed;
    public static event IntDelegate? WidthButtonPressed;
    public static event BasicDelegate? BakingMinigameStarted;
    public static event BasicDelegate? BakingMinigameFinished;
    public static event BoolDelegate? PolaroidZoomedIn;
    public static event BasicDelegate? CustomerSetup;
    /// <summary>
    /// The value is the heatersOn argument of its send, so false is a signal too and handlers must
    /// read it.
    /// </summary>
    public static event BoolDelegate? PlayerIsBaking;
    public static event BasicDelegate? UndoButtonPressed;
    public static event BasicDelegate? ShowPolaroid;
    public static event StringDelegate? ShowFTUEText;
    public static event BasicDelegate? UndoStateSaved;
    public static event BasicDelegate? RanOutOfUndoStates;
    /// <summary>
    /// GameManager sends this when a level's last stage ends, whether or not the target was met,
    /// after configuring the complete screen and before StageComplete. Progress is advanced only
    /// after both sends.
    /// </summary>
    public static event BasicDelegate? LevelComplete;
    /// <summary>
    /// Sent for met and missed targets alike, before GameManager records the result, so it alone
    /// does not mean success. When the stage is not the last, RestartedGame has already been
    /// raised.
    /// </summary>
    public static event BasicDelegate? StageComplete;
    /// <summary>
    /// GameManager.MinigameFailed sends this just before a soft reset, so RestartedGame follows it.
    /// When a session takes over the end of a registered stage, this is not raised.
    /// </summary>
    public static event BasicDelegate? GameOver;
    /// <summary>
    /// Raised first in every GameManager.ResetGame, before the unload is requested. That includes
    /// the soft reset leading from one stage to the next, so handlers must not take it for a return
    /// to the start screen.
    /// </summary>
    public static event BasicDelegate? RestartedGame;
    /// <summary>
    /// GameManager.StartGame sends this before it swaps the screen and calls StartMinigame. Stages
    /// started after a soft reset do not raise it.
    /// </summary>
    public static event BasicDelegate? GameStarted;
    public static event BasicDelegate? LevelGeneratedEvent;

    public static void SendMinigameLoseEvent() => MinigameLose?.Invoke();

    public static void SendMinigameWinEvent() => MinigameWin?.Invoke();

    public static void SendChooseFingerEvent() => ChooseFingerEvent?.Invoke();

    public static void SendChooseThumbEvent() => ChooseThumbEvent?.Invoke();

    public static void SendChoosePalmEvent() => ChoosePalmEvent?.Invoke();

    public static void SendChooseStampingEvent() => ChooseStampingEvent?.Invoke();

    public static void SendStampButtonPressed(Hand.StampTypes stampType) => StampButtonPressed?.Invoke(stampType);

    public static void SendStampPressed() => StampPressed?.Invoke();

    public static void SendStampReleased() => StampReleased?.Invoke();

    public static void SendChooseCarvingEvent() => ChooseCarvingEvent?.Invoke();

    public static void SendChooseStampTypeEvent(Hand.StampTypes stampType) => ChooseStampTypeEvent?.Invoke(stampType);

    public static void SendShowMinigameUI(MinigameTypes minigameType) => ShowMinigameUI?.Invoke(minigameType);

    public static void SendDonePressed() => DonePressed?.Invoke();

    public static void SendBakingFinishedEvent() => BakingFinished?.Invoke();

    public static void SendHideHandEvent() => HideHand?.Invoke();

    public static void SendShowHandEvent(bool carving) => ShowHand?.Invoke(carving);

    public static void SendFadeCompletedEvent() => FadeCompleted?.Invoke();

    public static void SendInMidFade() => InMidFade?.Invoke();

    public static void SendColorButtonPressedEvent(Color color) => ColorButtonPressed?.Invoke(color);

    public static void SendClaimButtonPressedEvent() => ClaimButtonPressed?.Invoke();

    public static void SendStampUsed(Hand.StampTypes stampType) => StampUsed?.Invoke(stampType);

    public static void SendWidthButtonPressedEvent(int width) => WidthButtonPressed?.Invoke(width);

    public static void SendBakingMinigameStarted() => BakingMinigameStarted?.Invoke();

    public static void SendBakingMinigameFinished() => BakingMinigameFinished?.Invoke();

    public static void SendPolaroidZoomedIn(bool canMove) => PolaroidZoomedIn?.Invoke(canMove);

    public static void SendCustomerSetup() => CustomerSetup?.Invoke();

    public static void SendPlayerIsBaking(bool heatersOn) => PlayerIsBaking?.Invoke(heatersOn);

    public static void SendUndoButtonPressed() => UndoButtonPressed?.Invoke();

    public static void SendShowPolaroid() => ShowPolaroid?.Invoke();

    public static void SendShowFTUEText(string text) => ShowFTUEText?.Invoke(text);

    public static void SendUndoStateSaved() => UndoStateSaved?.Invoke();

    public static void SendRanOutOfStatesEvent() => RanOutOfUndoStates?.Invoke();

    public static void SendLevelCompleteEvent() => LevelComplete?.Invoke();

    public static void SendStageCompleteEvent() => StageComplete?.Invoke();

    public static void SendGameOverEvent() => GameOver?.Invoke();

    public static void SendRestartGameEvent() => RestartedGame?.Invoke();

    public static void SendGameStartedEvent() => GameStarted?.Invoke();

    public static void SendLevelGeneratedEvent() => LevelGeneratedEvent?.Invoke();
}
