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

    /// <summary>Shows a pop-up template with its closed callback; the screen stack replaces the default.</summary>
    public static Func<ObjectTemplate, Action?, GameObject?>? PopUpShower { get; set; }

    private readonly IDelegate? m_delegate;

    public CoreUI(IDelegate? del)
    {
        m_delegate = del;
    }

    public IDelegate? Delegate => m_delegate;

    public GameObject? GetCanvas() => m_delegate?.GetCanvas();

    /// <summary>Shows the information pop-up; a non-empty text replaces the template's body text.</summary>
    public GameObject? ShowPopUpInfo(Action? closedCallback, string? overrideBodyText)
    {
        ObjectTemplate? template = m_delegate?.GetInfoPopUp();
        if (template is null)
            return null;
        GameObject? shown = Show(template, closedCallback);
        if (shown is not null && !string.IsNullOrEmpty(overrideBodyText))
            shown.GetComponentInChildren<IBodyText>(true)?.SetBodyText(overrideBodyText);
        return shown;
    }

    /// <summary>Through the screen stack when one is installed, else straight onto the SDK canvas.</summary>
    public GameObject? Show(ObjectTemplate template, Action? closedCallback)
    {
        if (PopUpShower is { } shower)
            return shower(template, closedCallback);
        GameObject shown = template.Instantiate(GetCanvas()?.Transform);
        if (closedCallback is not null)
            shown.AddComponent<ClosedCallback>().Callback = closedCallback;
        return shown;
    }

    /// <summary>A pop-up whose body text can be replaced.</summary>
    public interface IBodyText
    {
        void SetBodyText(string text);
    }

    /// <summary>Runs the closed callback when the shown pop-up goes away.</summary>
    public sealed class ClosedCallback : Behaviour
    {
        public Action? Callback { get; set; }

        protected override void OnDestroy()
        {
            Action? callback = Callback;
            Callback = null;
            callback?.Invoke();
        }
    }
}
