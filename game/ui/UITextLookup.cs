using Platform.Scenes;
using Platform.UI;

/// <summary>The SDK's text lookup, with the builder of the game's localised labels.</summary>
public class UITextLookup : VMLocalisation.Localisation.UITextLookup
{
    /// <summary>A label that shows the localised text of a key.</summary>
    public static Text Label(Transform parent, string name, string key, float size = UIKit.BODY_SIZE, Platform.Rendering.Color? color = null,
        TextAlign align = TextAlign.CENTER)
    {
        var text = UIKit.Label(parent, name, "", size, color, align);
        text.GameObject.AddComponent<UITextLookup>().SetText(key);
        return text;
    }
}
