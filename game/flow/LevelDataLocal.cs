using Platform.Scenes;

namespace VMGameplay;

/// <summary>
/// The level lists set in the game scene. Past the last listed level the last <c>m_loopedLevelBuffer</c>
/// entries repeat in order for ever.
/// </summary>
public class LevelDataLocal : Behaviour, ILevelData
{
    public const int MAX_LOOPED_LEVEL_BUFFER = 99999;

    private int m_loopedLevelBufferSetting = 1;
    private int m_loopedLevelBuffer = 1;
    private SimpleSceneListData m_simpleList = new();
    private MultiSceneListData m_multiList = new();
    private int m_randomSeedFudge;
    private LevelOrderManager.OrderType m_order;

    private Action? m_levelsUpdatedEvent;

    /// <summary>Never raised by the local lists, which do not change while the game runs.</summary>
    public event Action? LevelsUpdatedEvent
    {
        add => m_levelsUpdatedEvent += value;
        remove => m_levelsUpdatedEvent -= value;
    }

    /// <summary>Scene content: the buffer as set in the scene, kept between 1 and 99999 as the scene's validation does.</summary>
    public int LoopedLevelBufferSetting
    {
        get => m_loopedLevelBufferSetting;
        set
        {
            m_loopedLevelBufferSetting = Math.Clamp(value, 1, MAX_LOOPED_LEVEL_BUFFER);
            ClampBuffer();
        }
    }

    public SimpleSceneListData SimpleList
    {
        get => m_simpleList;
        set => m_simpleList = value ?? new SimpleSceneListData();
    }

    public MultiSceneListData MultiList
    {
        get => m_multiList;
        set => m_multiList = value ?? new MultiSceneListData();
    }

    public int RandomSeedFudge
    {
        get => m_randomSeedFudge;
        set => m_randomSeedFudge = value;
    }

    public LevelOrderManager.OrderType Order => m_order;

    protected override void Awake() => ClampBuffer();

    public void SetOrder(LevelOrderManager.OrderType order)
    {
        m_order = order;
        ClampBuffer();
    }

    public int LoopedLevelBuffer() => m_loopedLevelBuffer;

    /// <summary>
    /// The local lists hold scenes, not server records: a stage list has none to give, and the simple and chunked
    /// lists cannot answer at all.
    /// </summary>
    public GameRequests.Level? GetLevel(int level, int stage) => m_order switch
    {
        LevelOrderManager.OrderType.LEVELS or LevelOrderManager.OrderType.LEVELS_WITH_CHUNKS =>
            throw new NotSupportedException($"the {m_order} list has no server level records"),
        _ => null,
    };

    public int GetLevelCount() => m_order == LevelOrderManager.OrderType.LEVELS ? m_simpleList.levels.Length : m_multiList.levels.Length;

    public string[] GetScenesInternal(int level, int stage)
    {
        var scenes = new List<string>();
        switch (m_order)
        {
            case LevelOrderManager.OrderType.LEVELS:
                Add(scenes, m_simpleList.startScene);
                Add(scenes, SimpleEntry(level).scene);
                Add(scenes, m_simpleList.finalScene);
                break;
            case LevelOrderManager.OrderType.LEVELS_WITH_STAGES:
                Add(scenes, m_multiList.startScene);
                Add(scenes, MultiEntry(level).scenes[stage]);
                Add(scenes, m_multiList.finalScene);
                break;
            case LevelOrderManager.OrderType.LEVELS_WITH_CHUNKS:
                Add(scenes, m_multiList.startScene);
                var chunks = MultiEntry(level).scenes;
                for (var i = 0; i < chunks.Length; i++)
                {
                    if (i > 0)
                        Add(scenes, m_multiList.inbetweenScene);
                    Add(scenes, chunks[i]);
                }
                Add(scenes, m_multiList.finalScene);
                break;
        }
        return [.. scenes];
    }

    public int GetLevelSizeInternal(int level) => m_order == LevelOrderManager.OrderType.LEVELS ? 1 : MultiEntry(level).scenes.Length;

    public string? GetUniqueIdInternal(int level, int stage) => m_order switch
    {
        LevelOrderManager.OrderType.LEVELS => SimpleEntry(level).scene.GetName(),
        LevelOrderManager.OrderType.LEVELS_WITH_CHUNKS => MultiEntry(level).scenes[stage].GetName(),
        _ => null,
    };

    public void ApplyDataFilter(FilterByClientId filter)
    {
    }

    /// <summary>The list entry a level number plays: itself inside the list, then the last buffer entries in a loop.</summary>
    public static int LoopedIndex(int level, int count, int buffer)
    {
        if (level < count)
            return level;
        return count - buffer + (level - count) % buffer;
    }

    private SimpleSceneListData.SceneData SimpleEntry(int level) =>
        m_simpleList.levels[LoopedIndex(level, m_simpleList.levels.Length, m_loopedLevelBuffer)];

    private MultiSceneListData.SceneData MultiEntry(int level) =>
        m_multiList.levels[LoopedIndex(level, m_multiList.levels.Length, m_loopedLevelBuffer)];

    // The limit is taken from the scene's value each time rather than from the last limited one, so that
    // limiting against the list of the order in force at creation does not lose the buffer for a later order.
    // An empty list keeps a buffer of 1 so that the loop never divides by zero; its levels still do not exist.
    private void ClampBuffer() => m_loopedLevelBuffer = Math.Max(1, Math.Min(m_loopedLevelBufferSetting, GetLevelCount()));

    private static void Add(List<string> scenes, SceneReference? scene)
    {
        if (scene is not null && scene.Exists())
            scenes.Add(scene.GetName());
    }
}
