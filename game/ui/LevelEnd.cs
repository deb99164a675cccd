using Platform.Core;
using Platform.Scenes;
using VMAnalytics.Records;
using VMCore;
using VMGameplay;

/// <summary>Stages the finished pot at the end of a level: the hand takes its stamping pose, the pot moves to the display spot and the last stage goes.</summary>
public class LevelEndFlow : Behaviour
{
    internal GameObject? m_polaroid;
    internal Transform? m_potEndTransform;

    // Stand-in wiring: the clay and the finished pot come with the customer work, which sets these two.
    public Transform? ClayCylinder { get; set; }

    public Transform? FinishedPot { get; set; }

    protected override void Awake()
    {
        m_polaroid?.SetActive(false);
        GameplayEvents.InMidFade += GameplayEvents_InMidFade;
    }

    protected override void OnDestroy() => GameplayEvents.InMidFade -= GameplayEvents_InMidFade;

    private void GameplayEvents_InMidFade()
    {
        GameplayEvents.SendChooseStampingEvent();
        if (m_potEndTransform is not null)
        {
            if (ClayCylinder is not null)
                ClayCylinder.Position = m_potEndTransform.Position;
            if (FinishedPot is not null)
            {
                FinishedPot.Position = m_potEndTransform.Position;
                FinishedPot.LocalScale = m_potEndTransform.LocalScale;
            }
        }
        if (LevelManager.Exist)
            LevelManager.Instance!.UnloadLastStage(null);
    }
}

/// <summary>The "level_end" analytics record: opened when play starts, sent with the time played and the stars when the level is complete.</summary>
public class LevelEndAnalytics : Behaviour
{
    public const string EVENT_NAME = "level_end";

    private float m_startTime;

    // −1 while no record is open, so a level end without a start cannot close someone else's keyed record.
    private int m_key = -1;

    /// <summary>Seconds since the program started; the real clock unless a test sets another.</summary>
    public Func<float> Clock { get; set; } = () => Time.RealtimeSinceStartup;

    protected override void Awake()
    {
        GameplayEvents.GameStarted += GameplayEvents_GameStarted;
        GameplayEvents.LevelComplete += GameplayEvents_LevelComplete;
    }

    protected override void OnDestroy()
    {
        GameplayEvents.GameStarted -= GameplayEvents_GameStarted;
        GameplayEvents.LevelComplete -= GameplayEvents_LevelComplete;
    }

    private void GameplayEvents_GameStarted()
    {
        m_startTime = Clock();
        var record = new GenericEvent(EVENT_NAME);
        record.SetIntParam(0, GameProgressManager.CurrentLevel);
        record.SetStringParam(0, (CustomerManager.Exist ? CustomerManager.Instance!.activeCustomerData?.name : null) ?? "");
        m_key = Umbrella.Analytics?.AddEventWithKey(record) ?? -1;
    }

    private void GameplayEvents_LevelComplete()
    {
        if (m_key < 0)
            return;
        int key = m_key;
        m_key = -1;
        // Gone when a pause flushed the open records mid-level; that partial record has been sent already.
        if (Umbrella.Analytics?.GetOrJoinEventWithKey<GenericEvent>(key) is not { } record)
            return;
        record.SetEventName(EVENT_NAME);
        record.SetIntParam(1, (int)(Clock() - m_startTime));
        record.SetIntParam(2, GameManager.Exist ? GameManager.Instance!.starsReceived : 0);
        Umbrella.Analytics.CloseEventWithKey<GenericEvent>(key);
    }
}
