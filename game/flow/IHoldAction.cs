/// <summary>
/// A stage operation that runs while the player holds the screen (the kiln fires while held). The keyboard's
/// hold key drives the same operation a held pointer does.
/// </summary>
public interface IHoldAction
{
    /// <summary>Whether holding does anything now (the stage is running and not finished).</summary>
    bool HoldAvailable { get; }

    /// <summary>The hold began (true) or ended (false).</summary>
    void SetHeld(bool held);
}
