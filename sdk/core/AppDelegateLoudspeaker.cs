using Platform.Scenes;

namespace VMCore;

/// <summary>Passes the platform's messages (such as a memory warning) on to the SDK.</summary>
public class AppDelegateLoudspeaker : Behaviour
{
    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action? ReceivedMemoryWarning;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event Action? ReceivedMemoryWarning
    {
        add => Platform.Core.Handlers.Add(ref Lists.ReceivedMemoryWarning, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.ReceivedMemoryWarning, value);
    }

    public bool IsReady { get; private set; }

    public void SetReady() => IsReady = true;

    public static void SendReceivedMemoryWarning() => Lists.ReceivedMemoryWarning?.Invoke();
}
