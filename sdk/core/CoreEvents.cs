using VMCore.UI;

namespace VMCore.Events;

/// <summary>The SDK's own notifications: back key, pop-ups, pause and quit in two priorities, plays.</summary>
public static class CoreEvents
{
    public static event Action? SystemBackPressed;
    public static event Action<PopUpBase>? PopupShown;
    public static event Action<PopUpBase>? PopupClosed;
    public static event Action<bool>? highPriorityOnApplicationPause;
    public static event Action<bool>? lowPriorityOnApplicationPause;
    public static event Action? highPriorityOnApplicationQuit;
    public static event Action? lowPriorityOnApplicationQuit;
    public static event Action? newPlayRecorded;

    public static void SendSystemBackPressed() => SystemBackPressed?.Invoke();

    public static void SendPopupShown(PopUpBase popUp) => PopupShown?.Invoke(popUp);

    public static void SendPopupClosed(PopUpBase popUp) => PopupClosed?.Invoke(popUp);

    public static void SendHighPriorityOnApplicationPause(bool pause) => highPriorityOnApplicationPause?.Invoke(pause);

    public static void SendLowPriorityOnApplicationPause(bool pause) => lowPriorityOnApplicationPause?.Invoke(pause);

    public static void SendHighPriorityOnApplicationQuit() => highPriorityOnApplicationQuit?.Invoke();

    public static void SendLowPriorityOnApplicationQuit() => lowPriorityOnApplicationQuit?.Invoke();

    public static void SendNewPlayRecorded() => newPlayRecorded?.Invoke();
}
