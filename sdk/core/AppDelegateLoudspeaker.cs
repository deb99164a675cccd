using Platform.Scenes;

namespace VMCore;

/// <summary>Passes the platform's messages (such as a memory warning) on to the SDK.</summary>
public class AppDelegateLoudspeaker : Behaviour
{
    public static event Action? ReceivedMemoryWarning;

    public bool IsReady { get; private set; }

    public void SetReady() => IsReady = true;

    public static void SendReceivedMemoryWarning() => ReceivedMemoryWarning?.Invoke();
}
