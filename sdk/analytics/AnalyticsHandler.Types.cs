namespace VMAnalytics;

/// <summary>The named-event handler; these are the kinds its progression events carry.</summary>
public partial class AnalyticsHandler
{
    public enum ProgressPhase
    {
        LEVEL_PROGRESS = 0,
        FIGHT_WITH_BOSS = 1,
    }

    public enum ProgressState
    {
        START = 0,
        COMPLETE = 1,
        FAIL = 2,
    }
}
