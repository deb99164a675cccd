using Platform.Scenes;
using Platform.UI;

namespace VMLocalisation.Localisation;

/// <summary>
/// Fills the text element on its object from a localisation key: when created, and whenever <see cref="SetText"/>
/// gives a key other than the one last looked up. An optional listener hears of every text put in.
/// </summary>
public class UITextLookup : Behaviour
{
    /// <summary>Told each time a looked-up text has been put into the text element.</summary>
    public interface IListener
    {
        void OnTextLocalised();
    }

    public static readonly string[] SUPPORTED_TEXT_COMPONENTS = ["Text"];

    public string m_stringKey = "";
    private string m_prevStringKey = "";
    private IListener? m_delegate;

    public string Key => m_stringKey;

    protected override void Awake() => LookupText();

    /// <summary>A new key: looked up at once unless it is the one already shown; an empty key leaves the text alone.</summary>
    public void SetText(string key)
    {
        m_stringKey = key ?? "";
        LookupText();
    }

    public void LookupText()
    {
        if (m_stringKey == m_prevStringKey)
            return;
        m_prevStringKey = m_stringKey;
        if (m_stringKey.Length > 0)
            SetLocalisedText(global::Velmor.GetLocalisedText(m_stringKey));
    }

    public void SetLocalisedText(string text)
    {
        if (GetComponent<Text>() is { } element)
            element.Value = text;
        m_delegate?.OnTextLocalised();
    }

    public void SetDelegate(IListener? listener) => m_delegate = listener;
}
