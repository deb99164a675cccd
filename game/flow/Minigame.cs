using Platform.Scenes;
using Platform.UI;
using VMUserInterface;

/// <summary>The data asset of a stage scene.</summary>
public class MinigameData
{
    public MinigameTypes minigameType;
}

/// <summary>
/// Base of the four stage types. A stage registers itself with the game manager when created, starts when
/// told to, and reports its end once through <see cref="WinActions"/>; later reports are ignored.
/// </summary>
public abstract class Minigame : Behaviour
{
    private bool m_completed;
    private MinigameData m_minigameData = new();

    public MinigameData Data
    {
        get => m_minigameData;
        set => m_minigameData = value ?? new MinigameData();
    }

    public bool Completed => m_completed;

    protected override void Awake()
    {
        GameplayEvents.DonePressed += GameplayEvents_DonePressed;
        if (GameManager.Exist)
        {
            GameManager.Instance!.RegisterMinigame(this);
            return;
        }
        // A stage scene opened on its own: give it a canvas and a start screen and run it at once.
        var canvas = Canvas.Create("TestCanvas", 0);
        EventSystem.Ensure();
        ScreenManager.Instance!.SetRootCanvas(canvas);
        GameScreenManager.PushScreen(GameScreenManager.ScreenID.START_SCREEN, false);
        StartMinigame();
    }

    protected override void OnDestroy()
    {
        GameplayEvents.DonePressed -= GameplayEvents_DonePressed;
        base.OnDestroy();
    }

    protected override void Start()
    {
    }

    public virtual void StartMinigame() => GameplayEvents.SendShowMinigameUI(m_minigameData.minigameType);

    protected virtual void LoseActions()
    {
        if (m_completed)
            return;
        if (GameManager.Exist)
            GameManager.Instance!.MinigameFailed();
        else
            GameScreenManager.PushScreen(GameScreenManager.ScreenID.GAME_OVER, false);
        m_completed = true;
    }

    protected virtual void WinActions(bool passed)
    {
        if (m_completed)
            return;
        if (GameManager.Exist)
            GameManager.Instance!.MinigameComplete(passed);
        else
            GameScreenManager.PushScreen(GameScreenManager.ScreenID.STAGE_COMPLETE, false);
        m_completed = true;
    }

    private void GameplayEvents_DonePressed() => WinActions(true);
}
