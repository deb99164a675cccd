using Platform.Scenes;

// Stand-in for the screens work's tool-group base: the three slots the stages override.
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
