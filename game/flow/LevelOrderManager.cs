using System.Globalization;
using VMCore.Utils;

namespace VMGameplay;

/// <summary>Answers, for the level manager, how many stages a level has, which scenes to load and under which key.</summary>
public class LevelOrderManager : SceneSingleton<LevelOrderManager>
{
    public enum OrderType
    {
        LEVELS = 0,
        LEVELS_WITH_STAGES = 1,
        LEVELS_WITH_CHUNKS = 2,
        LEVELS_WITH_STAGE_WITH_CHUNKS = 3,
    }

    private OrderType m_order = OrderType.LEVELS_WITH_STAGES;
    // The source in use: the local lists today, a server-fed source behind the same interface.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "The level source is swappable by design.")]
    private ILevelData? m_levelData;
    private FilterByClientId? m_levelDataFilter;

    public OrderType Order
    {
        get => m_order;
        // Only stores the value; the source receives it in Init, so set it before then.
        set => m_order = value;
    }

    protected override void Init()
    {
        m_levelData = GetComponent<LevelDataLocal>();
        m_levelData?.SetOrder(m_order);
    }

    public string[] GetScenes(int level, int stage) => Source.GetScenesInternal(level, stage);

    /// <summary>
    /// Level 2, stage 1 gives "l2s1". The level number is not looped, so a repeated level gets its
    /// own key; LevelManager keeps it to unload the same scenario.
    /// </summary>
    public string GetSenarioKey(int level, int stage) => string.Format(CultureInfo.InvariantCulture, "l{0}s{1}", level, stage);

    public int GetLevelSize(int level) => Source.GetLevelSizeInternal(level);

    public string? GetUniqueId(int level, int stage) => Source.GetUniqueIdInternal(level, stage);

    public GameRequests.Level? GetLevel(int level, int stage) => Source.GetLevel(level, stage);

    public int GetlevelCount() => Source.GetLevelCount();

    /// <summary>The record of the first stage of every listed level, in order.</summary>
    public List<GameRequests.Level?> GetAllLevels()
    {
        // With the local source, the stages order yields one null per level.
        var levels = new List<GameRequests.Level?>();
        for (var i = 0; i < GetlevelCount(); i++)
            levels.Add(GetLevel(i, 0));
        return levels;
    }

    public int LoopedLevelBuffer() => Source.LoopedLevelBuffer();

    public void SetLevelDataFilter(FilterByClientId filter)
    {
        m_levelDataFilter = filter;
        m_levelData?.ApplyDataFilter(filter);
    }

    public FilterByClientId? LevelDataFilter => m_levelDataFilter;

    /// <summary>
    /// Throws rather than returning an empty answer that could pass for a level without stages.
    /// </summary>
    private ILevelData Source => m_levelData ?? throw new InvalidOperationException("the level order manager has no level data on its object");
}
