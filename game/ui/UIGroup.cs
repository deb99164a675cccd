using Platform.Scenes;

// Stand-in: the tool-group base of the game screen until the screens work lands it (same name and operations).
public class UIGroup : Behaviour
{
    /// <summary>Resource path of the tool-group template of a stage type.</summary>
    public static string TemplatePath(MinigameTypes type) => "UIGroups/" + type;

    public virtual void Setup()
    {
    }

    public virtual void Show() => GameObject.SetActive(true);

    public virtual void Clean() => GameObject.SetActive(false);
}
