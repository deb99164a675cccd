using Platform.Core;
using VMCore.Input;

/// <summary>
/// The kiln fires while the screen is held, or while the desktop keys hold the stage (<see cref="IHoldAction"/>).
/// The stage and its tool group read the same answer, so the heaters and the gauge never disagree about a hold.
/// </summary>
public static class KilnInput
{
    private sealed class KeyHold
    {
        public bool Held;
    }

    private static KeyHold? State => Engine.Current?.Scoped<KeyHold>();

    public static bool Holding => VMInput.GetMouseButton(0) || State?.Held == true;

    public static void SetKeyHeld(bool held)
    {
        if (State is { } s)
            s.Held = held;
    }
}
