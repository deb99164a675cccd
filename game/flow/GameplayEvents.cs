/*
 * Lets scene components signal each other without holding references: a receiver subscribes to a
 * static event, and a sender calls the matching Send method. Both go through Lists, which fetches
 * the handler fields kept for the running engine, so a subscription and a send meet only under the
 * same engine. A send calls its handlers directly and returns after the last one. With no handlers
 * it does nothing, and nothing is kept for later subscribers, so receivers must subscribe before
 * the send they need. GameManager uses these sends to mark the start, restart, stage end, level
 * end and failure in its flow.
 */
using Platform.Rendering;

/// <summary>
/// The one hub through which the game's scene components talk. Each event's handlers are a delegate of the running
/// engine, so hosts side by side do not hear each other; adding or removing a handler swaps in a new immutable list
/// and a send always runs on the list it started with.
/// </summary>
public static class GameplayEvents
{
    /// <summary>
    /// Carries no data, so a handler that needs details reads them from elsewhere, such as
    /// GameProgressManager, and the moment of the send decides what it finds there.
    /// </summary>
    public delegate void BasicDelegate();

    /// <summary>
    /// The flag's meaning depends on the event: the send methods name it carving for ShowHand,
    /// canMove for PolaroidZoomedIn and heatersOn for PlayerIsBaking.
    /// </summary>
    public delegate void BoolDelegate(bool value);

    public delegate void ColorDelegate(Color color);

    public delegate void IntDelegate(int value);

    public delegate void MinigameDelegate(MinigameTypes minigameType);

    /// <summary>
    /// Shared by StampButtonPressed, ChooseStampTypeEvent and StampUsed, so one handler fits all
    /// three and the compiler does not notice when it is attached to the wrong one.
    /// </summary>
    public delegate void StampDelegate(Hand.StampTypes stampType);

    public delegate void StringDelegate(string value);

    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        /// <summary>
        /// Null while no handler is attached, which is why the sends use a null-conditional call.
        /// The members of this class have to stay fields, because the event accessors pass them by
        /// ref and an ordinary property cannot be passed that way.
        /// </summary>
        public BasicDelegate? MinigameLose;
        public BasicDelegate? MinigameWin;
        public BasicDelegate? ChooseFingerEvent;
        public BasicDelegate? ChooseThumbEvent;
        public BasicDelegate? ChoosePalmEvent;
        public BasicDelegate? ChooseStampingEvent;
        public StampDelegate? StampButtonPressed;
        public BasicDelegate? StampPressed;
        public BasicDelegate? StampReleased;
        public BasicDelegate? ChooseCarvingEvent;
        public StampDelegate? ChooseStampTypeEvent;
        public MinigameDelegate? ShowMinigameUI;
        public BasicDelegate? DonePressed;
        public BasicDelegate? BakingFinished;
        public BasicDelegate? HideHand;
        public BoolDelegate? ShowHand;
        public BasicDelegate? FadeCompleted;
        public BasicDelegate? InMidFade;
        public ColorDelegate? ColorButtonPressed;
        public BasicDelegate? ClaimButtonPressed;
        public StampDelegate? StampUsed;
        public IntDelegate? WidthButtonPressed;
        public BasicDelegate? BakingMinigameStarted;
        public BasicDelegate? BakingMinigameFinished;
        public BoolDelegate? PolaroidZoomedIn;
        public BasicDelegate? CustomerSetup;
        public BoolDelegate? PlayerIsBaking;
        public BasicDelegate? UndoButtonPressed;
        public BasicDelegate? ShowPolaroid;
        public StringDelegate? ShowFTUEText;
        public BasicDelegate? UndoStateSaved;
        public BasicDelegate? RanOutOfUndoStates;
        public BasicDelegate? LevelComplete;
        public BasicDelegate? StageComplete;
        public BasicDelegate? GameOver;
        public BasicDelegate? RestartedGame;
        public BasicDelegate? GameStarted;
        public BasicDelegate? LevelGeneratedEvent;
    }

    /// <summary>
    /// Looked up anew on each use. Caching the result in a static field would tie later engines to
    /// the handlers of the first one.
    /// </summary>
    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    /// <summary>
    /// With hand-written accessors the compiler makes no backing field, so the event cannot be
    /// invoked by its name, even inside this class; a send has to go to the field in Lists. A new
    /// event therefore needs a field, an event whose two accessors name that same field, and a Send
    /// method.
    /// </summary>
    public static event BasicDelegate? MinigameLose
    {
        // The ref lets the helper replace the delegate stored in the field. Delegates are
        // immutable, so passing only the value would leave the field with its old handlers.
        add => Platform.Core.Handlers.Add(ref Lists.MinigameLose, value);
        // Lists is resolved again here, so an unsubscribe finds its handler only when it runs
        // under the engine the handler was added under.
        remove => Platform.Core.Handlers.Remove(ref Lists.MinigameLose, value);
    }
    public static event BasicDelegate? MinigameWin
    {
        add => Platform.Core.Handlers.Add(ref Lists.MinigameWin, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.MinigameWin, value);
    }
    public static event BasicDelegate? ChooseFingerEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.ChooseFingerEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ChooseFingerEvent, value);
    }
    public static event BasicDelegate? ChooseThumbEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.ChooseThumbEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ChooseThumbEvent, value);
    }
    public static event BasicDelegate? ChoosePalmEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.ChoosePalmEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ChoosePalmEvent, value);
    }
    public static event BasicDelegate? ChooseStampingEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.ChooseStampingEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ChooseStampingEvent, value);
    }
    public static event StampDelegate? StampButtonPressed
    {
        add => Platform.Core.Handlers.Add(ref Lists.StampButtonPressed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.StampButtonPressed, value);
    }
    /// <summary>
    /// Kept in a separate list from StampButtonPressed, and it carries no stamp type; a handler
    /// that needs the type has to get it from one of the StampDelegate events or keep it itself.
    /// </summary>
    public static event BasicDelegate? StampPressed
    {
        add => Platform.Core.Handlers.Add(ref Lists.StampPressed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.StampPressed, value);
    }
    public static event BasicDelegate? StampReleased
    {
        add => Platform.Core.Handlers.Add(ref Lists.StampReleased, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.StampReleased, value);
    }
    public static event BasicDelegate? ChooseCarvingEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.ChooseCarvingEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ChooseCarvingEvent, value);
    }
    public static event StampDelegate? ChooseStampTypeEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.ChooseStampTypeEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ChooseStampTypeEvent, value);
    }
    public static event MinigameDelegate? ShowMinigameUI
    {
        add => Platform.Core.Handlers.Add(ref Lists.ShowMinigameUI, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ShowMinigameUI, value);
    }
    public static event BasicDelegate? DonePressed
    {
        add => Platform.Core.Handlers.Add(ref Lists.DonePressed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.DonePressed, value);
    }
    public static event BasicDelegate? BakingFinished
    {
        add => Platform.Core.Handlers.Add(ref Lists.BakingFinished, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.BakingFinished, value);
    }
    public static event BasicDelegate? HideHand
    {
        add => Platform.Core.Handlers.Add(ref Lists.HideHand, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.HideHand, value);
    }
    /// <summary>
    /// False does not ask to hide the hand, since the flag says whether it is for carving; hiding
    /// has its own event, HideHand.
    /// </summary>
    public static event BoolDelegate? ShowHand
    {
        add => Platform.Core.Handlers.Add(ref Lists.ShowHand, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ShowHand, value);
    }
    public static event BasicDelegate? FadeCompleted
    {
        add => Platform.Core.Handlers.Add(ref Lists.FadeCompleted, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.FadeCompleted, value);
    }
    public static event BasicDelegate? InMidFade
    {
        add => Platform.Core.Handlers.Add(ref Lists.InMidFade, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.InMidFade, value);
    }
    public static event ColorDelegate? ColorButtonPressed
    {
        add => Platform.Core.Handlers.Add(ref Lists.ColorButtonPressed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ColorButtonPressed, value);
    }
    public static event BasicDelegate? ClaimButtonPressed
    {
        add => Platform.Core.Handlers.Add(ref Lists.ClaimButtonPressed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ClaimButtonPressed, value);
    }
    public static event StampDelegate? StampUsed
    {
        add => Platform.Core.Handlers.Add(ref Lists.StampUsed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.StampUsed, value);
    }
    public static event IntDelegate? WidthButtonPressed
    {
        add => Platform.Core.Handlers.Add(ref Lists.WidthButtonPressed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.WidthButtonPressed, value);
    }
    public static event BasicDelegate? BakingMinigameStarted
    {
        add => Platform.Core.Handlers.Add(ref Lists.BakingMinigameStarted, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.BakingMinigameStarted, value);
    }
    /// <summary>
    /// Independent of BakingFinished: each has its own field and Send method, so sending one does
    /// not reach the handlers of the other.
    /// </summary>
    public static event BasicDelegate? BakingMinigameFinished
    {
        add => Platform.Core.Handlers.Add(ref Lists.BakingMinigameFinished, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.BakingMinigameFinished, value);
    }
    public static event BoolDelegate? PolaroidZoomedIn
    {
        add => Platform.Core.Handlers.Add(ref Lists.PolaroidZoomedIn, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.PolaroidZoomedIn, value);
    }
    public static event BasicDelegate? CustomerSetup
    {
        add => Platform.Core.Handlers.Add(ref Lists.CustomerSetup, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.CustomerSetup, value);
    }
    public static event BoolDelegate? PlayerIsBaking
    {
        add => Platform.Core.Handlers.Add(ref Lists.PlayerIsBaking, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.PlayerIsBaking, value);
    }
    public static event BasicDelegate? UndoButtonPressed
    {
        add => Platform.Core.Handlers.Add(ref Lists.UndoButtonPressed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.UndoButtonPressed, value);
    }
    public static event BasicDelegate? ShowPolaroid
    {
        add => Platform.Core.Handlers.Add(ref Lists.ShowPolaroid, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ShowPolaroid, value);
    }
    public static event StringDelegate? ShowFTUEText
    {
        add => Platform.Core.Handlers.Add(ref Lists.ShowFTUEText, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ShowFTUEText, value);
    }
    public static event BasicDelegate? UndoStateSaved
    {
        add => Platform.Core.Handlers.Add(ref Lists.UndoStateSaved, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.UndoStateSaved, value);
    }
    public static event BasicDelegate? RanOutOfUndoStates
    {
        add => Platform.Core.Handlers.Add(ref Lists.RanOutOfUndoStates, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.RanOutOfUndoStates, value);
    }
    /// <summary>
    /// Not the same as GameProgressManager.LevelCompleted. When the last stage ends with its target
    /// missed, GameManager still sends this one, but it calls FailStage instead of CompleteStage,
    /// so LevelCompleted is not raised.
    /// </summary>
    public static event BasicDelegate? LevelComplete
    {
        add => Platform.Core.Handlers.Add(ref Lists.LevelComplete, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.LevelComplete, value);
    }
    /// <summary>
    /// GameManager sends this for passed and missed targets alike, but not while a Session is set.
    /// For a level of four stages that all end through MinigameComplete, it is raised four times,
    /// RestartedGame three times between stages, and LevelComplete once.
    /// </summary>
    public static event BasicDelegate? StageComplete
    {
        add => Platform.Core.Handlers.Add(ref Lists.StageComplete, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.StageComplete, value);
    }
    public static event BasicDelegate? GameOver
    {
        add => Platform.Core.Handlers.Add(ref Lists.GameOver, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.GameOver, value);
    }
    /// <summary>
    /// Does not mean that the player chose to restart: GameManager.ResetGame raises it also when it
    /// moves on to the next stage and after a failure, and AbandonLevel raises it too.
    /// </summary>
    public static event BasicDelegate? RestartedGame
    {
        add => Platform.Core.Handlers.Add(ref Lists.RestartedGame, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.RestartedGame, value);
    }
    /// <summary>
    /// Raised by GameManager.StartGame, so once per play begun there and not once per stage; later
    /// stages are started directly after their reload.
    /// </summary>
    public static event BasicDelegate? GameStarted
    {
        add => Platform.Core.Handlers.Add(ref Lists.GameStarted, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.GameStarted, value);
    }
    public static event BasicDelegate? LevelGeneratedEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.LevelGeneratedEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.LevelGeneratedEvent, value);
    }

    /// <summary>
    /// The null-conditional call reads the field once and invokes what it read, so a handler that
    /// unsubscribes during the send cannot turn it into a null call. An exception from a handler
    /// reaches the sender, and the handlers after it do not run.
    /// </summary>
    public static void SendMinigameLoseEvent() => Lists.MinigameLose?.Invoke();

    public static void SendMinigameWinEvent() => Lists.MinigameWin?.Invoke();

    public static void SendChooseFingerEvent() => Lists.ChooseFingerEvent?.Invoke();

    public static void SendChooseThumbEvent() => Lists.ChooseThumbEvent?.Invoke();

    public static void SendChoosePalmEvent() => Lists.ChoosePalmEvent?.Invoke();

    public static void SendChooseStampingEvent() => Lists.ChooseStampingEvent?.Invoke();

    public static void SendStampButtonPressed(Hand.StampTypes stampType) => Lists.StampButtonPressed?.Invoke(stampType);

    public static void SendStampPressed() => Lists.StampPressed?.Invoke();

    public static void SendStampReleased() => Lists.StampReleased?.Invoke();

    public static void SendChooseCarvingEvent() => Lists.ChooseCarvingEvent?.Invoke();

    public static void SendChooseStampTypeEvent(Hand.StampTypes stampType) => Lists.ChooseStampTypeEvent?.Invoke(stampType);

    public static void SendShowMinigameUI(MinigameTypes minigameType) => Lists.ShowMinigameUI?.Invoke(minigameType);

    public static void SendDonePressed() => Lists.DonePressed?.Invoke();

    public static void SendBakingFinishedEvent() => Lists.BakingFinished?.Invoke();

    public static void SendHideHandEvent() => Lists.HideHand?.Invoke();

    public static void SendShowHandEvent(bool carving) => Lists.ShowHand?.Invoke(carving);

    public static void SendFadeCompletedEvent() => Lists.FadeCompleted?.Invoke();

    public static void SendInMidFade() => Lists.InMidFade?.Invoke();

    public static void SendColorButtonPressedEvent(Color color) => Lists.ColorButtonPressed?.Invoke(color);

    public static void SendClaimButtonPressedEvent() => Lists.ClaimButtonPressed?.Invoke();

    public static void SendStampUsed(Hand.StampTypes stampType) => Lists.StampUsed?.Invoke(stampType);

    public static void SendWidthButtonPressedEvent(int width) => Lists.WidthButtonPressed?.Invoke(width);

    public static void SendBakingMinigameStarted() => Lists.BakingMinigameStarted?.Invoke();

    public static void SendBakingMinigameFinished() => Lists.BakingMinigameFinished?.Invoke();

    /// <summary>
    /// Passes whether movement is allowed, not whether the picture is zoomed in, so false must not
    /// be read as zoomed out.
    /// </summary>
    public static void SendPolaroidZoomedIn(bool canMove) => Lists.PolaroidZoomedIn?.Invoke(canMove);

    public static void SendCustomerSetup() => Lists.CustomerSetup?.Invoke();

    public static void SendPlayerIsBaking(bool heatersOn) => Lists.PlayerIsBaking?.Invoke(heatersOn);

    public static void SendUndoButtonPressed() => Lists.UndoButtonPressed?.Invoke();

    public static void SendShowPolaroid() => Lists.ShowPolaroid?.Invoke();

    public static void SendShowFTUEText(string text) => Lists.ShowFTUEText?.Invoke(text);

    public static void SendUndoStateSaved() => Lists.UndoStateSaved?.Invoke();

    /// <summary>
    /// Raises RanOutOfUndoStates; the method's name leaves out the word Undo, so a search for the
    /// event's name alone can miss the callers.
    /// </summary>
    public static void SendRanOutOfStatesEvent() => Lists.RanOutOfUndoStates?.Invoke();

    /// <summary>
    /// GameManager sends this after it has recorded the reward and filled the level complete
    /// screen, but before the level number moves on, so handlers still read the finished level from
    /// GameProgressManager.CurrentLevel.
    /// </summary>
    public static void SendLevelCompleteEvent() => Lists.LevelComplete?.Invoke();

    /// <summary>
    /// GameManager sends this before CompleteStage or FailStage, so in a handler CurrentStage is
    /// still the stage that just ended: after stage 1 it reads 1, not 2. On a last stage
    /// LevelComplete comes first, otherwise RestartedGame does.
    /// </summary>
    public static void SendStageCompleteEvent() => Lists.StageComplete?.Invoke();

    /// <summary>
    /// GameManager.MinigameFailed follows this with ResetGame, so RestartedGame comes next. That
    /// path leaves the saved stage index alone and sends no StageComplete.
    /// </summary>
    public static void SendGameOverEvent() => Lists.GameOver?.Invoke();

    /// <summary>
    /// GameManager sends this before it asks for the old stage to be unloaded, so handlers run
    /// ahead of the reload and must not expect the next stage to be there.
    /// </summary>
    public static void SendRestartGameEvent() => Lists.RestartedGame?.Invoke();

    /// <summary>
    /// GameManager sends this after clearing the results, but before it shows the game screen and
    /// calls StartMinigame, so a handler cannot count on either.
    /// </summary>
    public static void SendGameStartedEvent() => Lists.GameStarted?.Invoke();

    public static void SendLevelGeneratedEvent() => Lists.LevelGeneratedEvent?.Invoke();
}
