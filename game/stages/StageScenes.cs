using Platform.Scenes;
using VMGameplay;

/// <summary>The four stage scenes by name. Each holds a scene root and one stage component with its data.</summary>
public static class StageScenes
{
    public const string MOULD = "MouldStage";
    public const string STAMP = "StampStage";
    public const string BAKE = "BakeStage";
    public const string PAINT = "PaintStage";

    public static void Register(SceneManager scenes)
    {
        TemplateStore.Register(GameScreen.ToolGroupPath(MinigameTypes.MOULD), go => MouldUIGroup.Populate(go));
        TemplateStore.Register(GameScreen.ToolGroupPath(MinigameTypes.STAMP), go => StampUIGroup.Populate(go));
        scenes.Register(MOULD, scene => Build<MouldMinigame>(MOULD, MinigameTypes.MOULD));
        scenes.Register(STAMP, scene => Build<StampMinigame>(STAMP, MinigameTypes.STAMP).GameObject.AddComponent<Rotator>().m_isStamping = true);
        scenes.Register(BAKE, scene => Build<PlaceholderMinigame>(BAKE, MinigameTypes.BAKE));
        scenes.Register(PAINT, scene => Build<PlaceholderMinigame>(PAINT, MinigameTypes.PAINT));
    }

    /// <summary>A stage scene: its root object carries the scene root and the stage, which wake once the scene is built.</summary>
    public static T Build<T>(string name, MinigameTypes type) where T : Minigame, new()
    {
        var root = new GameObject(name);
        root.AddComponent<SceneRoot>();
        var stage = root.AddComponent<T>();
        stage.Data = new MinigameData { minigameType = type };
        return stage;
    }
}

// Stand-in for the bake and paint stages: ends when Done is pressed, meeting the target of every stage that can award a star.
public class PlaceholderMinigame : Minigame
{
    protected override void WinActions(bool passed)
    {
        if (!Completed && passed && Data.minigameType != MinigameTypes.BAKE && GameManager.Exist)
            GameManager.Instance!.IncreaseStarsReceived();
        base.WinActions(passed);
    }
}
