/*
 * Checks the static event hub GameplayEvents: a send raises just its own event, and order, nesting
 * and changes during a send follow the rules of multicast delegates. The first test finds events
 * and sends by reflection and hooks every event with a compiled handler that writes to one shared
 * static list. The other tests subscribe by hand and log to a local list. Because the events are
 * static, handlers come off again in finally blocks; one left behind would still run in later
 * tests.
 */
using System.Linq.Expressions;
using System.Reflection;
using Platform.Rendering;

public class GameplayEventsTests
{
    // Event name and its send operation, in declaration order; the three irregular names included.
    public static TheoryData<string, string> Events => new()
    {
        { "MinigameLose", "SendMinigameLoseEvent" }, { "MinigameWin", "SendMinigameWinEvent" },
        { "ChooseFingerEvent", "SendChooseFingerEvent" }, { "ChooseThumbEvent", "SendChooseThumbEvent" },
        { "ChoosePalmEvent", "SendChoosePalmEvent" }, { "ChooseStampingEvent", "SendChooseStampingEvent" },
        { "StampButtonPressed", "SendStampButtonPressed" }, { "StampPressed", "SendStampPressed" },
        { "StampReleased", "SendStampReleased" }, { "ChooseCarvingEvent", "SendChooseCarvingEvent" },
        { "ChooseStampTypeEvent", "SendChooseStampTypeEvent" }, { "ShowMinigameUI", "SendShowMinigameUI" },
        { "DonePressed", "SendDonePressed" }, { "BakingFinished", "SendBakingFinishedEvent" },
        { "HideHand", "SendHideHandEvent" }, { "ShowHand", "SendShowHandEvent" },
        { "FadeCompleted", "SendFadeCompletedEvent" }, { "InMidFade", "SendInMidFade" },
        { "ColorButtonPressed", "SendColorButtonPressedEvent" }, { "ClaimButtonPressed", "SendClaimButtonPressedEvent" },
        { "StampUsed", "SendStampUsed" }, { "WidthButtonPressed", "SendWidthButtonPressedEvent" },
        { "BakingMinigameStarted", "SendBakingMinigameStarted" }, { "BakingMinigameFinished", "SendBakingMinigameFinished" },
        { "PolaroidZoomedIn", "SendPolaroidZoomedIn" }, { "CustomerSetup", "SendCustomerSetup" },
        { "PlayerIsBaking", "SendPlayerIsBaking" }, { "UndoButtonPressed", "SendUndoButtonPressed" },
        { "ShowPolaroid", "SendShowPolaroid" }, { "ShowFTUEText", "SendShowFTUEText" },
        { "UndoStateSaved", "SendUndoStateSaved" }, { "RanOutOfUndoStates", "SendRanOutOfStatesEvent" },
        { "LevelComplete", "SendLevelCompleteEvent" }, { "StageComplete", "SendStageCompleteEvent" },
        { "GameOver", "SendGameOverEvent" }, { "RestartedGame", "SendRestartGameEvent" },
        { "GameStarted", "SendGameStartedEvent" }, { "LevelGeneratedEvent", "SendLevelGeneratedEvent" },
    };

    /// <summary>
    /// Static because the compiled handlers call Receive without an instance. It outlives a single
    /// theory case, so it is cleared before each send.
    /// </summary>
    private static readonly List<object?> s_received = [];

    private static void Receive(object? payload) => s_received.Add(payload);

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_send_reaches_exactly_its_own_event_with_the_payload(string eventName, string sendName)
    {
        var hub = typeof(GameplayEvents);
        var send = hub.GetMethod(sendName, BindingFlags.Public | BindingFlags.Static)!;
        Assert.NotNull(send);
        // SampleOf throws on a type it does not know, so a send with a new kind of payload fails
        // here until a sample is added.
        var payload = send.GetParameters().Select(p => SampleOf(p.ParameterType)).ToArray();
        // ToList matters: a lazy query would compile new delegates on the second loop, and
        // RemoveEventHandler would not match them with those added.
        var handlers = hub.GetEvents().Select(e => (e, Handler(e))).ToList();
        // Equals the number of rows in Events, so an event added to the hub without a row fails
        // here.
        Assert.Equal(38, handlers.Count);
        foreach (var (e, h) in handlers)
            e.AddEventHandler(null, h);
        try
        {
            s_received.Clear();
            send.Invoke(null, payload);
        }
        finally
        {
            foreach (var (e, h) in handlers)
                e.RemoveEventHandler(null, h);
        }
        // Comparing the whole list catches a missing, doubled or stray event at once. For a send
        // without parameters SingleOrDefault gives null, the same value that Handler records for
        // it.
        Assert.Equal([(eventName, payload.SingleOrDefault())], s_received.Cast<(string, object?)>());
        // Nothing is left subscribed, so a later send reaches nobody.
        s_received.Clear();
        send.Invoke(null, payload);
        Assert.Empty(s_received);
    }

    // A handler of the event's own delegate type that records the event's name and payload.
    private static Delegate Handler(EventInfo e)
    {
        var type = e.EventHandlerType!;
        // The lambda compiles to the event's delegate type only if its parameters match exactly,
        // so they are read from Invoke.
        var parameters = type.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        // Convert boxes value types such as bool, so that they fit the object slot of the tuple.
        var payload = parameters.Length == 0 ? (Expression)Expression.Constant(null) : Expression.Convert(parameters[0], typeof(object));
        var tuple = Expression.New(typeof(ValueTuple<string, object?>).GetConstructor([typeof(string), typeof(object)])!, Expression.Constant(e.Name), payload);
        // The tuple is a struct and is boxed for Receive; the Cast in the test unboxes it, so both
        // must name the same tuple type.
        var call = Expression.Call(typeof(GameplayEventsTests).GetMethod(nameof(Receive), BindingFlags.NonPublic | BindingFlags.Static)!,
            Expression.Convert(tuple, typeof(object)));
        return Expression.Lambda(type, call, parameters).Compile();
    }

    /// <summary>
    /// The samples true and 2 differ from the defaults false and 0, so a send that dropped its
    /// argument would be noticed.
    /// </summary>
    private static object SampleOf(Type t) =>
        t == typeof(bool) ? true
        : t == typeof(int) ? 2
        : t == typeof(string) ? "Try to copy the picture"
        : t == typeof(Color) ? new Color(0.1f, 0.2f, 0.3f)
        : t == typeof(MinigameTypes) ? MinigameTypes.PAINT
        : t == typeof(Hand.StampTypes) ? Hand.StampTypes.MOON
        : throw new ArgumentException(t.Name);

    /// <summary>
    /// Two instances share one method but differ as delegate targets, which is what lets the test
    /// tell a from b.
    /// </summary>
    private sealed class Listener(List<string> log, string name)
    {
        public void GameplayEvents_ColorButtonPressed(Color c) => log.Add(name);
    }

    [Fact]
    public void Listeners_run_in_subscription_order_and_a_twice_added_handler_runs_twice_until_removed_once()
    {
        var log = new List<string>();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        GameplayEvents.ColorButtonPressed += a.GameplayEvents_ColorButtonPressed;
        GameplayEvents.ColorButtonPressed += b.GameplayEvents_ColorButtonPressed;
        GameplayEvents.ColorButtonPressed += a.GameplayEvents_ColorButtonPressed;
        try
        {
            GameplayEvents.SendColorButtonPressedEvent(Color.Red);
            // The method group makes a new delegate here, yet it matches, since delegates are
            // equal when target and method are equal. The entry for b has another target and
            // stays.
            GameplayEvents.ColorButtonPressed -= a.GameplayEvents_ColorButtonPressed;
            GameplayEvents.SendColorButtonPressedEvent(Color.Red);
        }
        finally
        {
            GameplayEvents.ColorButtonPressed -= a.GameplayEvents_ColorButtonPressed;
            GameplayEvents.ColorButtonPressed -= b.GameplayEvents_ColorButtonPressed;
        }
        // The last occurrence went: a, b remain.
        Assert.Equal(["a", "b", "a", "a", "b"], log);
    }

    [Fact]
    public void A_nested_send_completes_before_the_outer_send_moves_on()
    {
        var log = new List<string>();
        // This handler sends a second event from inside the first. A send is a plain nested call,
        // so carve is logged before control returns and the next ShowHand handler runs.
        GameplayEvents.BoolDelegate showHand = carving =>
        {
            log.Add("show");
            if (carving)
                GameplayEvents.SendChooseCarvingEvent();
            else
                GameplayEvents.SendChooseStampingEvent();
        };
        GameplayEvents.BasicDelegate carve = () => log.Add("carve");
        GameplayEvents.BoolDelegate after = _ => log.Add("after");
        GameplayEvents.ShowHand += showHand;
        GameplayEvents.ShowHand += after;
        GameplayEvents.ChooseCarvingEvent += carve;
        try
        {
            GameplayEvents.SendShowHandEvent(true);
        }
        finally
        {
            GameplayEvents.ShowHand -= showHand;
            GameplayEvents.ShowHand -= after;
            GameplayEvents.ChooseCarvingEvent -= carve;
        }
        Assert.Equal(["show", "carve", "after"], log);
    }

    [Fact]
    public void Changes_during_a_send_apply_from_the_next_send_on()
    {
        var log = new List<string>();
        // Declared ahead of its value so that the lambda in first can capture the variable; it is
        // assigned before any send.
        GameplayEvents.BasicDelegate? second = null;
        GameplayEvents.BasicDelegate late = () => log.Add("late");
        GameplayEvents.BasicDelegate first = () =>
        {
            log.Add("first");
            // Delegates are immutable: these two lines give the event a new list, while the
            // running send goes on with the one it began with. So second still runs this time and
            // late waits for the next send.
            GameplayEvents.StageComplete -= second;
            GameplayEvents.StageComplete += late;
        };
        second = () => log.Add("second");
        GameplayEvents.StageComplete += first;
        GameplayEvents.StageComplete += second;
        try
        {
            GameplayEvents.SendStageCompleteEvent();
            log.Add("|");
            GameplayEvents.SendStageCompleteEvent();
        }
        finally
        {
            GameplayEvents.StageComplete -= first;
            // Each of the two sends made first add late once, so it has to be removed twice.
            GameplayEvents.StageComplete -= late;
            GameplayEvents.StageComplete -= late;
        }
        Assert.Equal(["first", "second", "|", "first", "late"], log);
    }
}
