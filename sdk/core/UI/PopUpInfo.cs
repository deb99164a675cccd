using Platform.UI;

namespace VMCore.UI;

/// <summary>The shared services' information pop-up: a title, a body text that callers may replace, and an OK button.</summary>
public class PopUpInfo : PopUpBase, CoreUI.IBodyText
{
    public Text? m_title;
    public Text? m_body;

    public string BodyText => m_body?.Value ?? "";

    public void SetBodyText(string text)
    {
        if (m_body is not null)
            m_body.Value = text;
    }

    /// <summary>The OK button.</summary>
    public void OnOkayPressed() => OnClosedPopUpPressed();
}
