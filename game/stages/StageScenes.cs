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
        TemplateStore.Register(GameScreen.ToolGroupPath(MinigameTypes.BAKE), KilnScene.BuildToolGroup);
        TemplateStore.Register(GameScreen.ToolGroupPath(MinigameTypes.PAINT), PaintScene.BuildToolGroup);
        scenes.Register(MOULD, scene => Build<MouldMinigame>(MOULD, MinigameTypes.MOULD));
        scenes.Register(STAMP, scene => Build<StampMinigame>(STAMP, MinigameTypes.STAMP).GameObject.AddComponent<Rotator>().m_isStamping = true);
        scenes.Register(BAKE, scene => KilnScene.Build(Build<BakeMinigame>(BAKE, MinigameTypes.BAKE)));
        scenes.Register(PAINT, scene => PaintScene.Build(Build<PaintMinigame>(PAINT, MinigameTypes.PAINT).Transform));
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
