namespace VMGameplay;

/// <summary>A scene by name; empty when unset.</summary>
public sealed class SceneReference
{
    public string m_name = "";

    public SceneReference()
    {
    }

    public SceneReference(string name) => m_name = name ?? "";

    public string GetName() => m_name;

    public bool Exists() => !string.IsNullOrEmpty(m_name);
}

/// <summary>One scene per level, with optional scenes before and after it.</summary>
public sealed class SimpleSceneListData
{
    public sealed class SceneData
    {
        public SceneReference scene = new();
    }

    public SceneReference startScene = new();
    public SceneReference finalScene = new();
    public SceneData[] levels = [];
}

/// <summary>Several scenes per level: its stages, or chunks loaded together.</summary>
public sealed class MultiSceneListData
{
    public sealed class SceneData
    {
        public string clientId = "";
        public SceneReference[] scenes = [];
    }

    public sealed class DifficultyLevel
    {
        public int[] difficulties = [];
    }

    public sealed class StageDifficultyData
    {
        public string[] difficultyList = [];
        public DifficultyLevel[] levels = [];
    }

    public bool isDifficultyScaleData;
    public StageDifficultyData stageDifficultyData = new();
    public SceneReference startScene = new();
    public SceneReference inbetweenScene = new();
    public SceneReference finalScene = new();
    public SceneData[] levels = [];
}

/// <summary>Whether a level entry passes a filter, by its client id.</summary>
public delegate bool FilterByClientId(string clientId);

/// <summary>A source of level lists for the level order manager.</summary>
public interface ILevelData
{
    string[] GetScenesInternal(int level, int stage);

    int LoopedLevelBuffer();

    int GetLevelSizeInternal(int level);

    string? GetUniqueIdInternal(int level, int stage);

    void SetOrder(LevelOrderManager.OrderType order);

    /// <summary>The server record of a level's stage, where the source has server records.</summary>
    GameRequests.Level? GetLevel(int level, int stage);

    int GetLevelCount();

    void ApplyDataFilter(FilterByClientId filter);

    event Action? LevelsUpdatedEvent;
}
