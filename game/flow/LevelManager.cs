using Platform.Core;
using VMCore.Utils;
using VMGameplay;

/// <summary>Loads and unloads the scenes of the current stage, by the indices the progress manager keeps.</summary>
public class LevelManager : SceneSingleton<LevelManager>
{
    private SceneReference m_testMinigame = new();
    private string m_loadedScenarioKey = "";

    /// <summary>Development override: when it names a scene, every stage loads only that scene.</summary>
    public SceneReference TestMinigame
    {
        get => m_testMinigame;
        set => m_testMinigame = value ?? new SceneReference();
    }

    public string LoadedScenarioKey => m_loadedScenarioKey;

    protected override void Init()
    {
    }

    public void LoadCurrentStage(Action? callback)
    {
        var level = GameProgressManager.CurrentLevel;
        var stage = GameProgressManager.CurrentStage;
        var order = LevelOrderManager.Instance!;
        m_loadedScenarioKey = order.GetSenarioKey(level, stage);
        if (m_testMinigame.Exists())
        {
            SceneHandler.Instance!.LoadScenario(m_loadedScenarioKey, m_testMinigame.GetName(), callback, false, false);
            return;
        }
        var scenes = order.GetScenes(level, stage);
        if (scenes.Length > 0)
            Log.Info($"loading stage scene {scenes[0]}");
        SceneHandler.Instance!.LoadScenario(m_loadedScenarioKey, scenes, callback, false, false);
    }

    /// <summary>Unloads the scenes loaded last; before any load it returns without calling back.</summary>
    public void UnloadLastStage(Action? callback)
    {
        if (string.IsNullOrEmpty(m_loadedScenarioKey))
            return;
        SceneHandler.Instance!.UnloadScenario(m_loadedScenarioKey, callback);
    }

    public bool IsLastStage() => GameProgressManager.CurrentStage + 1 == CurrentLevelSize();

    public int CurrentLevelSize() => LevelOrderManager.Instance!.GetLevelSize(GameProgressManager.CurrentLevel);
}
