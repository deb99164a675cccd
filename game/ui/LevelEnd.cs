using Platform.Core;
using Platform.Scenes;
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
    private int m_level;
    private string m_customer = "";
    private bool m_open;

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

    // Stand-in for the keyed open record of the typed analytics (not there yet): the record's fields are kept here
    // and the whole record is sent, closed, when the level is complete.
    private void GameplayEvents_GameStarted()
    {
        m_startTime = Clock();
        m_level = GameProgressManager.CurrentLevel;
        m_customer = (CustomerManager.Exist ? CustomerManager.Instance!.activeCustomerData?.name : null) ?? "";
        m_open = true;
    }

    private void GameplayEvents_LevelComplete()
    {
        if (!m_open)
            return;
        m_open = false;
        var seconds = (int)(Clock() - m_startTime);
        var stars = GameManager.Exist ? GameManager.Instance!.starsReceived : 0;
        VMCore.Umbrella.Analytics?.SendGenericEvent(EVENT_NAME, [m_level, seconds, stars], [m_customer]);
    }
}
