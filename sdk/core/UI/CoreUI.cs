using Platform.Scenes;

namespace VMCore.UI;

/// <summary>The shared services' own pop-ups: information and force-connection, shown on the SDK canvas.</summary>
public class CoreUI
{
    /// <summary>Supplies the pop-up templates and the canvas; implemented by the scene's core UI interface.</summary>
    public interface IDelegate
    {
        ObjectTemplate? GetInfoPopUp();

        ObjectTemplate? GetForceConnectionPopUp();

        GameObject? GetCanvas();
    }

    /// <summary>A pop-up whose body text can be replaced.</summary>
    public interface IBodyText
    {
        void SetBodyText(string text);
    }

    private readonly IDelegate? m_delegate;

    public CoreUI(IDelegate? del)
    {
        m_delegate = del;
    }

    public IDelegate? Delegate => m_delegate;

    public GameObject? GetCanvas() => m_delegate?.GetCanvas();

    /// <summary>Shows the information pop-up; a non-empty text replaces the template's body text.</summary>
    public PopUpBase? ShowPopUpInfo(Action? closedCallback, string? overrideBodyText)
    {
        PopUpBase? shown = Show(m_delegate?.GetInfoPopUp(), closedCallback);
        if (shown is not null && !string.IsNullOrEmpty(overrideBodyText))
            shown.GameObject.GetComponentInChildren<IBodyText>(true)?.SetBodyText(overrideBodyText);
        return shown;
    }

    /// <summary>Shows a pop-up template through the pop-up system, with its closed callback.</summary>
    public PopUpBase? Show(ObjectTemplate? template, Action? closedCallback) => PopUpBase.ShowPopup<PopUpBase>(template, closedCallback);
}
