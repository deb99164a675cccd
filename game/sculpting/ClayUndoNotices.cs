// Stand-in for the gameplay event hub until it lands: the clay's undo notices go out through these.
internal static class ClayUndoNotices
{
    public static event Action? UndoStateSaved;
    public static event Action? UndoButtonPressed;
    public static event Action? RanOutOfUndoStates;

    public static void SendUndoStateSaved() => UndoStateSaved?.Invoke();

    public static void SendUndoButtonPressed() => UndoButtonPressed?.Invoke();

    public static void SendRanOutOfStatesEvent() => RanOutOfUndoStates?.Invoke();
}
