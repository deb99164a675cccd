using Platform.Core;
using Platform.UI;
using VMCore.SaveData;
using VMCore.Utils;
using VMGameplay;
using VMUserInterface;

/// <summary>
/// Runs the loop: start screen, a level's stages one after another, level complete, next level. Counts the
/// stars of the current pot.
/// </summary>
public class GameManager : SceneSingleton<GameManager>
{
    public const int MAX_STARS = 3;
    public const float DEFAULT_FIXED_UPDATE_RATE = 200f;

    private Canvas? m_canvas;
    private float m_fixedUpdateRate = DEFAULT_FIXED_UPDATE_RATE;
    private Minigame? m_currentMinigame;
    private int m_starsReceived;
    private readonly List<StageResult> m_results = [];

    public int starsReceived => m_starsReceived;

    /// <summary>How each stage of the current pot went, in the order they were played.</summary>
    public IReadOnlyList<StageResult> Results => m_results;

    public Minigame? CurrentMinigame => m_currentMinigame;

    /// <summary>
    /// A session that runs stages outside the level flow (free throwing): while it is set, the end of a stage goes to
    /// it, and nothing reaches the level's progress, stars or coins.
    /// </summary>
    public IStageSession? Session { get; set; }

    /// <summary>Scene content: the root canvas of the screen stack.</summary>
    public Canvas? RootCanvas
    {
        get => m_canvas;
        set => m_canvas = value;
    }

    /// <summary>Scene content: fixed physics steps per second.</summary>
    public float FixedUpdateRate
    {
        get => m_fixedUpdateRate;
        set => m_fixedUpdateRate = value;
    }

    protected override void Init()
    {
        if (m_canvas is not null)
            ScreenManager.Instance!.SetRootCanvas(m_canvas);
        if (GameProgressManager.CurrentStage > 0)
            GameProgressManager.Instance!.OverrideStage(0);
        LevelManager.Instance!.LoadCurrentStage(() => GameScreenManager.PushScreen(GameScreenManager.ScreenID.START_SCREEN, false));
        CustomerManager.Instance!.SetupCustomer();
        // A level finished last time but never claimed (the game quit on its results) is paid now.
        if (PendingReward.Coins > 0)
            PendingReward.PayOut(SimpleBank.Instance);
    }

    protected override void Start()
    {
        if (m_fixedUpdateRate > 0f)
            Time.FixedDeltaTime = 1f / m_fixedUpdateRate;
    }

    public void RegisterMinigame(Minigame minigame) => m_currentMinigame = minigame;

    /// <summary>The play button: starts the registered stage from the start screen.</summary>
    public void StartGame()
    {
        if (!m_currentMinigame || Session is not null)
            return;
        CameraManager.Instance!.ChangeCamera(CameraManager.CameraType.GAMEPLAY_SMALL);
        m_results.Clear();
        GameplayEvents.SendGameStartedEvent();
        GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.GAME_SCREEN, false);
        m_currentMinigame!.StartMinigame();
        GameProgressManager.Instance!.StartStage((int)m_currentMinigame.Data.minigameType);
    }

    /// <summary>The current stage ended; <paramref name="passed"/> says whether its target was met.</summary>
    public void MinigameComplete(bool passed)
    {
        if (!m_currentMinigame)
            return;
        if (Session is { } session)
        {
            session.StageEnded(m_currentMinigame!);
            return;
        }
        var type = m_currentMinigame!.Data.minigameType;
        var levelManager = LevelManager.Instance!;
        var size = levelManager.CurrentLevelSize();
        var progress = GameProgressManager.Instance!;
        if (levelManager.IsLastStage())
        {
            var customers = CustomerManager.Instance!;
            var money = customers.earningsForPot;
            m_starsReceived = StarsForPot(m_starsReceived, size, customers.activeCustomerData?.isSurpriseMe == true);
            Velmor.RecordNewPlay();
            PendingReward.Record(money);
            // Every few levels a free item from the shop, given with the level so a quit cannot lose it either.
            var unlocked = StudioShop.UnlockForLevel(GameProgressManager.CurrentLevel + 1);
            var screen = GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.LEVEL_COMPLETE, false) as LevelCompleteScreen;
            screen?.Config(money, m_starsReceived);
            screen?.ShowResults(m_results, unlocked);
            GameplayEvents.SendLevelCompleteEvent();
        }
        else
        {
            ResetGame(true);
        }
        GameplayEvents.SendStageCompleteEvent();
        if (passed)
        {
            progress.CompleteStage(size, -1, (int)type);
            return;
        }
        progress.FailStage(-1, (int)type);
        if (levelManager.IsLastStage())
        {
            progress.OverrideStage(0);
            progress.OverrideLevel(GameProgressManager.CurrentLevel + 1);
        }
        else
        {
            progress.OverrideStage(GameProgressManager.CurrentStage + 1);
        }
    }

    /// <summary>
    /// Stars of a finished pot: every stage, the firing included, can award one, so the count is shifted to give
    /// 3 minus the missed targets, never below 0; a surprise-me customer always gives 3.
    /// </summary>
    public static int StarsForPot(int starsReceived, int levelSize, bool surpriseMe) =>
        surpriseMe ? MAX_STARS : Math.Max(0, starsReceived - levelSize + MAX_STARS);

    /// <summary>The current stage failed.</summary>
    public void MinigameFailed()
    {
        if (Session is { } session && m_currentMinigame)
        {
            session.StageEnded(m_currentMinigame!);
            return;
        }
        GameplayEvents.SendGameOverEvent();
        ResetGame(true);
    }

    /// <summary>Reloads the current stage: soft keeps the level running, hard returns to the start screen with a new customer.</summary>
    public void ResetGame(bool softReset)
    {
        GameplayEvents.SendRestartGameEvent();
        var levelManager = LevelManager.Instance!;
        levelManager.UnloadLastStage(() => levelManager.LoadCurrentStage(() => OnStageReloaded(softReset)));
    }

    private void OnStageReloaded(bool softReset)
    {
        if (softReset)
        {
            if (!m_currentMinigame)
                return;
            m_currentMinigame!.StartMinigame();
            GameProgressManager.Instance!.StartStage((int)m_currentMinigame.Data.minigameType);
            return;
        }
        m_starsReceived = 0;
        m_results.Clear();
        var customers = CustomerManager.Instance!;
        customers.CleanCustomer();
        var cameras = CameraManager.Instance!;
        cameras.EnableCamera(CameraManager.CameraType.START);
        GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.START_SCREEN, false);
        customers.SetupCustomer();
        cameras.ToggleDepthCameras(true);
    }

    public void IncreaseStarsReceived() => m_starsReceived++;

    /// <summary>A stage's result for the results card; a met target is also its star.</summary>
    public void ReportStage(StageResult result)
    {
        m_results.Add(result);
        if (result.Earned)
            IncreaseStarsReceived();
    }

    /// <summary>
    /// Leaves the level being played (the pause pop-up's Restart and Home): nothing the abandoned try earned counts,
    /// the level stays the same and starts again from its first stage, at once or from the start screen.
    /// </summary>
    public void AbandonLevel(bool playAgain)
    {
        if (Session is not null || !m_currentMinigame)
            return;
        m_starsReceived = 0;
        m_results.Clear();
        GameProgressManager.Instance!.OverrideStage(0);
        GameplayEvents.SendRestartGameEvent();
        var levelManager = LevelManager.Instance!;
        levelManager.UnloadLastStage(() => levelManager.LoadCurrentStage(() =>
        {
            OnStageReloaded(false);
            if (playAgain)
                StartGame();
        }));
    }
}

/// <summary>
/// How one stage of a pot went: whether it earned its star, its score (0..1), for the stamp stage the stamps
/// placed of those ordered, for the kiln the firing, and the tip the results give when it is the weakest.
/// </summary>
public sealed record StageResult(MinigameTypes Stage, bool Earned, float Score, int Placed = 0, int Needed = 0,
    FiringResult? Firing = null, string? TipKey = null);

/// <summary>Runs stages outside the level flow; the game manager hands it every stage end while it is its session.</summary>
public interface IStageSession
{
    void StageEnded(Minigame stage);
}
