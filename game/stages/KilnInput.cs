using Platform.Input;
using VMCore.Input;

/// <summary>
/// The kiln fires while the screen (or, on a desktop, the space bar) is held. The stage and its tool group read
/// the same answer, so the heaters and the gauge never disagree about a hold.
/// </summary>
public static class KilnInput
{
    public static bool Holding => VMInput.GetMouseButton(0) || Input.GetKey(Key.SPACE);

    /// <summary>True in the frame the last of pointer and space bar was let go.</summary>
    public static bool Released => (VMInput.GetMouseButtonUp(0) || Input.GetKeyUp(Key.SPACE)) && !Holding;

    public static bool Pressed => (VMInput.GetMouseButtonDown(0) || Input.GetKeyDown(Key.SPACE)) && Holding;
}
