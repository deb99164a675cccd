using VMAnalytics;
using VMAnalytics.Records;
using VMCore.Utils;

namespace VMGameplay;

/// <summary>
/// The player's place in the game: the level number and the stage index within it, saved on every change and
/// reported to analytics on every stage start, completion and failure.
/// </summary>
public class GameProgressManager : SceneSingleton<GameProgressManager>
{
    public delegate void BasicDelegate();

    public const string LEVEL_KEY = BucketGameplaySubmodule.PROGRESS_MANAGER_LEVEL;
    public const string STAGE_KEY = BucketGameplaySubmodule.PROGRESS_MANAGER_STAGE;

    private int m_currentLevel;
    private int m_currentStage;

    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public BasicDelegate? LevelCompleted;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    /// <summary>Raised when <see cref="CompleteStage"/> completed a level.</summary>
    public static event BasicDelegate? LevelCompleted
    {
        add => Platform.Core.Handlers.Add(ref Lists.LevelCompleted, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.LevelCompleted, value);
    }

    public static int CurrentLevel => Instance?.m_currentLevel ?? 0;

    public static int CurrentStage => Instance?.m_currentStage ?? 0;

    protected override void Init()
    {
        m_currentLevel = Velmor.GetInt(LEVEL_KEY, 0);
        m_currentStage = Velmor.GetInt(STAGE_KEY, 0);
    }

    public void StartStage(int stageNumber)
    {
        if (stageNumber < 0)
            stageNumber = m_currentStage;
        Report(m_currentLevel, stageNumber, AnalyticsHandler.ProgressState.START, 0);
    }

    /// <summary>Advances the stage and, once it reaches <paramref name="levelSize"/>, the level; true when a level was completed.</summary>
    public bool CompleteStage(int levelSize, int score, int stageNumber)
    {
        var level = m_currentLevel;
        var stage = m_currentStage;
        SetStage(m_currentStage + 1);
        var completed = levelSize > 0 && m_currentStage >= levelSize;
        if (completed)
        {
            SetStage(0);
            SetLevel(m_currentLevel + 1);
            Lists.LevelCompleted?.Invoke();
        }
        if (stageNumber < 0)
            stageNumber = stage;
        Report(level, stageNumber, AnalyticsHandler.ProgressState.COMPLETE, score);
        return completed;
    }

    public void FailStage(int score, int stageNumber)
    {
        if (stageNumber < 0)
            stageNumber = m_currentStage;
        Report(m_currentLevel, stageNumber, AnalyticsHandler.ProgressState.FAIL, score);
    }

    public void OverrideStage(int stage) => SetStage(stage);

    public void OverrideLevel(int level) => SetLevel(level);

    private void SetStage(int stage)
    {
        m_currentStage = stage;
        Velmor.SetInt(STAGE_KEY, stage);
    }

    private void SetLevel(int level)
    {
        m_currentLevel = level;
        Velmor.SetInt(LEVEL_KEY, level);
    }

    private static void Report(int level, int stage, AnalyticsHandler.ProgressState state, int score)
    {
        if (state != AnalyticsHandler.ProgressState.START)
            VMCore.Umbrella.GameSettings?.Manager?.StagePlayed();
        Velmor.SendProgressionEvent(level, stage, AnalyticsHandler.ProgressPhase.LEVEL_PROGRESS, state, score);
        VMCore.Umbrella.Analytics?.AddEvent(new GameLevelProgressSchema(level, stage, state));
    }
}
