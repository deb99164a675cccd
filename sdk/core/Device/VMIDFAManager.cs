namespace VMCore.Device;

/// <summary>Advertising-identifier consent prompts. A desktop has no such identifier: nothing is shown.</summary>
public class VMIDFAManager
{
    public void TryShowIDFAPopUp(Action? completed) => completed?.Invoke();

    public void TryShowIDFASoftPopUp(Action? completed) => completed?.Invoke();

    public void TryShowIDFAHardPopUp(Action? completed) => completed?.Invoke();

    public void TryShowIDFAUsingTimeBomb(Action? completed) => completed?.Invoke();
}
