using Platform.Scenes;
using Platform.UI;

/// <summary>Shows the localised text of a key (with optional format arguments) on its text element whenever it is shown.</summary>
public class UITextLookup : Behaviour
{
    private string m_key = "";
    private object[] m_args = [];

    public string Key => m_key;

    /// <summary>Sets the key (and arguments) and shows its text at once.</summary>
    public void Set(string key, params object[] args)
    {
        m_key = key;
        m_args = args;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (m_key.Length == 0 || GetComponent<Text>() is not { } text)
            return;
        text.Value = m_args.Length == 0 ? Velmor.GetLocalisedText(m_key) : Velmor.GetLocalisedText(m_key, m_args);
    }

    /// <summary>A label that shows the localised text of a key.</summary>
    public static Text Label(Transform parent, string name, string key, float size = UIKit.BODY_SIZE, Platform.Rendering.Color? color = null,
        TextAlign align = TextAlign.CENTER)
    {
        var text = UIKit.Label(parent, name, "", size, color, align);
        text.GameObject.AddComponent<UITextLookup>().Set(key);
        return text;
    }
}
