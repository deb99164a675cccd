/*
 * Static events through which SDK components notify each other without holding references. A
 * subscription goes through an event's accessors into a delegate field of the current EventLists,
 * and the matching Send method invokes that field synchronously on the caller's thread. Senders
 * and subscribers therefore meet only when both resolve the same lists. VMInputController, for
 * example, subscribes to the two pop-up events to decide when touches are blocked.
 */
using VMCore.UI;

namespace VMCore.Events;

/// <summary>The SDK's own notifications: back key, pop-ups, pause and quit in two priorities, plays.</summary>
public static class CoreEvents
{
    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        // The one bridge from the platform's back key (Esc) to the SDK's back event, made with each engine's lists.
        public EventLists() => Platform.UI.EventSystem.BackPressed += SendSystemBackPressed;

        /// <summary>
        /// These are plain fields, not properties, because the event accessors pass them by ref;
        /// each stays null until a handler is added.
        /// </summary>
        public Action? SystemBackPressed;
        public Action<PopUpBase>? PopupShown;
        public Action<PopUpBase>? PopupClosed;
        /// <summary>
        /// The two priorities are separate lists and nothing here links them: high runs before low
        /// only if the sender calls the Send methods in that order.
        /// </summary>
        public Action<bool>? highPriorityOnApplicationPause;
        public Action<bool>? lowPriorityOnApplicationPause;
        public Action? highPriorityOnApplicationQuit;
        public Action? lowPriorityOnApplicationQuit;
        public Action? newPlayRecorded;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event Action? SystemBackPressed
    {
        // The lists are looked up on every add and remove, so a handler must be removed while the
        // engine it was added under is still current.
        add => Platform.Core.Handlers.Add(ref Lists.SystemBackPressed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.SystemBackPressed, value);
    }
    public static event Action<PopUpBase>? PopupShown
    {
        add => Platform.Core.Handlers.Add(ref Lists.PopupShown, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.PopupShown, value);
    }
    public static event Action<PopUpBase>? PopupClosed
    {
        add => Platform.Core.Handlers.Add(ref Lists.PopupClosed, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.PopupClosed, value);
    }
    public static event Action<bool>? highPriorityOnApplicationPause
    {
        add => Platform.Core.Handlers.Add(ref Lists.highPriorityOnApplicationPause, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.highPriorityOnApplicationPause, value);
    }
    public static event Action<bool>? lowPriorityOnApplicationPause
    {
        add => Platform.Core.Handlers.Add(ref Lists.lowPriorityOnApplicationPause, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.lowPriorityOnApplicationPause, value);
    }
    public static event Action? highPriorityOnApplicationQuit
    {
        add => Platform.Core.Handlers.Add(ref Lists.highPriorityOnApplicationQuit, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.highPriorityOnApplicationQuit, value);
    }
    public static event Action? lowPriorityOnApplicationQuit
    {
        add => Platform.Core.Handlers.Add(ref Lists.lowPriorityOnApplicationQuit, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.lowPriorityOnApplicationQuit, value);
    }
    public static event Action? newPlayRecorded
    {
        add => Platform.Core.Handlers.Add(ref Lists.newPlayRecorded, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.newPlayRecorded, value);
    }

    /// <summary>
    /// With no subscriber this does nothing. An exception thrown by a handler reaches the caller
    /// and keeps the later handlers from running; the same holds for the other Send methods.
    /// </summary>
    public static void SendSystemBackPressed() => Lists.SystemBackPressed?.Invoke();

    public static void SendPopupShown(PopUpBase popUp) => Lists.PopupShown?.Invoke(popUp);

    /// <summary>
    /// Pass the same object as to SendPopupShown: VMInputController removes it from its list of
    /// showing pop-ups, and input stays blocked while that list holds any.
    /// </summary>
    public static void SendPopupClosed(PopUpBase popUp) => Lists.PopupClosed?.Invoke(popUp);

    public static void SendHighPriorityOnApplicationPause(bool pause) => Lists.highPriorityOnApplicationPause?.Invoke(pause);

    public static void SendLowPriorityOnApplicationPause(bool pause) => Lists.lowPriorityOnApplicationPause?.Invoke(pause);

    public static void SendHighPriorityOnApplicationQuit() => Lists.highPriorityOnApplicationQuit?.Invoke();

    public static void SendLowPriorityOnApplicationQuit() => Lists.lowPriorityOnApplicationQuit?.Invoke();

    public static void SendNewPlayRecorded() => Lists.newPlayRecorded?.Invoke();
}
