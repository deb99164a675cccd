using Platform.Core;
using Platform.Scenes;
using VMCore;
using VMGameplay;
using VMUserInterface;

/// <summary>
/// Free throwing: a studio session with no customer and no score. A fresh lump goes on the wheel and the real stages
/// run one after another (mould, stamp, kiln, paint) on the studio screen, each until the player presses its Done;
/// at the end, or when the player leaves on the way, the pot may be kept in the gallery as a free piece. The level's
/// progress, stars, coins and analytics are never touched: the game manager hands every stage end to the session,
/// and the session loads its stage scenes under its own keys. Leaving returns through the game's own hard reset to
/// the level's start screen.
/// </summary>
public class FreeSession : Behaviour, IStageSession
{
    public static readonly string[] STAGES = [StageScenes.MOULD, StageScenes.STAMP, StageScenes.BAKE, StageScenes.PAINT];
    public const string SCENARIO_PREFIX = "free";
    public const string CUSTOMER_NAME = "FreePiece";
    public const string MOULD_HINT = "FreeStudio.MouldHint";
    public const string PAINT_HINT = "FreeStudio.PaintHint";
    private const MinigameTypes NO_TOOLS = (MinigameTypes)(-1);

    private enum Phase
    {
        OPENING,
        PLAYING,
        FINISHED,
        LEAVING,
        RETURNING,
    }

    private Phase m_phase = Phase.OPENING;
    private int m_stage = -1;
    private string? m_loadedKey;
    private bool m_busy;
    private bool m_keep;
    private PopUpKeepPot? m_asking;
    private GameObject? m_clipboard;

    /// <summary>The session running now, if any.</summary>
    public static FreeSession? Current => GameManager.Exist ? GameManager.Instance!.Session as FreeSession : null;

    public static bool Running => Current is not null;

    /// <summary>Index of the running stage in <see cref="STAGES"/>; −1 while the first is loading.</summary>
    public int StageIndex => m_stage;

    /// <summary>Every stage is done and the studio offers to keep the pot.</summary>
    public bool IsFinished => m_phase == Phase.FINISHED;

    /// <summary>A stage scene is loading or unloading; the running stage (if any) has not started yet.</summary>
    public bool Busy => m_busy;

    /// <summary>The session has been left (kept or not) and is on its way back to the start screen.</summary>
    public bool IsLeaving => m_phase is Phase.LEAVING or Phase.RETURNING;

    /// <summary>The blank order of the studio: a medium lump, no picture to copy, no stamps, nobody to please.</summary>
    public static CustomerData Order() => new() { name = CUSTOMER_NAME, clayData = new ClayData { claySize = ClayCylinder.ClaySize.MEDIUM } };

    /// <summary>Opens the studio from the start screen; null when the game is not at rest there or a session already runs.</summary>
    public static FreeSession? Begin()
    {
        if (!GameManager.Exist || GameManager.Instance!.Session is not null || !CustomerManager.Exist || !LevelManager.Exist
            || !ScreenManager.Exist || ScreenManager.Instance!.GetCurrentScreen() is not StartScreen)
            return null;
        var session = new GameObject("FreeSession").AddComponent<FreeSession>();
        GameManager.Instance!.Session = session;
        session.Open();
        return session;
    }

    private void Open()
    {
        // The order card belongs to the level: it steps away until the start screen is back.
        m_clipboard = GameObject.FindObjectOfType<StartScreenClipboard>()?.GameObject;
        m_clipboard?.SetActive(false);
        m_busy = true;
        var levels = LevelManager.Instance!;
        if (string.IsNullOrEmpty(levels.LoadedScenarioKey))
            SetUpStudio();
        else
            levels.UnloadLastStage(SetUpStudio);
    }

    private void SetUpStudio()
    {
        var customers = CustomerManager.Instance!;
        customers.CleanCustomer();
        customers.SetupCustomer(Order());
        // No order, so no outline of one.
        foreach (var outline in customers.m_outlines)
            outline?.GameObject.SetActive(false);
        LoadStage(0);
    }

    private void LoadStage(int index)
    {
        m_stage = index;
        m_busy = true;
        var key = SCENARIO_PREFIX + index;
        SceneHandler.Instance!.LoadScenario(key, STAGES[index], () =>
        {
            m_loadedKey = key;
            m_busy = false;
            if (m_phase is not (Phase.OPENING or Phase.PLAYING))
                return;
            StartStage();
        }, false, false);
    }

    private void StartStage()
    {
        if (GameManager.Instance!.CurrentMinigame is not { } stage)
            return;
        if (m_phase == Phase.OPENING)
        {
            m_phase = Phase.PLAYING;
            CameraManager.Instance!.ChangeCamera(CameraManager.CameraType.GAMEPLAY_SMALL);
            FreeStudioScreen.Open();
        }
        stage.StartMinigame();
    }

    /// <summary>A stage ended (its Done was pressed): the next one loads, or after the paint the studio offers to keep the pot.</summary>
    public void StageEnded(Minigame stage)
    {
        // While a scene loads, the stage that ended is the one not started yet; the load sees to it.
        if (m_phase != Phase.PLAYING || m_busy || !ReferenceEquals(stage, GameManager.Instance!.CurrentMinigame))
            return;
        m_busy = true;
        // The finished stage's tools go at once, so a second press of its Done (or of Enter) meets nothing.
        GameplayEvents.SendShowMinigameUI(NO_TOOLS);
        var next = m_stage + 1;
        SceneHandler.Instance!.UnloadScenario(m_loadedKey!, () =>
        {
            m_loadedKey = null;
            m_busy = false;
            if (m_phase != Phase.PLAYING)
                return;
            if (next < STAGES.Length)
                LoadStage(next);
            else
                Finish();
        });
    }

    private void Finish()
    {
        m_phase = Phase.FINISHED;
        CameraManager.Instance!.ChangeCamera(CameraManager.CameraType.GAMEPLAY_SMALL);
        ScreenManager.Instance!.ReplaceScreen(FreeKeepScreen.TEMPLATE_PATH, false);
    }

    /// <summary>Leaving before the end (close button, back key): asks whether to keep the pot, once at a time.</summary>
    public void AskToLeave()
    {
        if (IsLeaving || m_asking is { IsDestroyed: false })
            return;
        m_asking = PopUpKeepPot.Show(this);
        // Without the pop-up system there is nobody to ask; the pot is kept rather than lost.
        if (m_asking is null)
            Leave(true);
    }

    /// <summary>Leaves the studio: a kept pot goes to the gallery as it stands now, then the level's start screen comes back.</summary>
    public void Leave(bool keep)
    {
        if (IsLeaving)
            return;
        m_phase = Phase.LEAVING;
        m_keep = keep;
        if (keep)
            Keep();
    }

    private static void Keep()
    {
        var photographer = GameObject.FindObjectOfType<PotPhotographer>();
        if (photographer is null || !photographer.Take(0, "", 0, free: true))
            Log.Warning("free piece not kept: no pot or no photographer");
    }

    /// <summary>Whether the pot was kept when the studio was left.</summary>
    public bool Kept => IsLeaving && m_keep;

    protected override void Update()
    {
        // A load or unload in flight finishes first, so nothing of the studio's stays loaded.
        if (m_phase != Phase.LEAVING || m_busy)
            return;
        m_phase = Phase.RETURNING;
        if (m_loadedKey is { } key)
            SceneHandler.Instance!.UnloadScenario(key, ReturnToStart);
        else
            ReturnToStart();
    }

    private void ReturnToStart()
    {
        m_loadedKey = null;
        if (CameraManager.Exist)
            CameraManager.Instance!.ToggleOutlineCamera(false);
        var game = GameManager.Instance!;
        game.Session = null;
        // The game's hard reset: the level's first stage loads again, the studio's pot goes, its own customer comes back.
        game.ResetGame(false);
        StartRoutine(ShowClipboardAtStart());
    }

    private System.Collections.IEnumerator ShowClipboardAtStart()
    {
        yield return new WaitUntil(() => !ScreenManager.Exist || ScreenManager.Instance!.GetCurrentScreen() is StartScreen);
        m_clipboard?.SetActive(true);
        GameObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (GameManager.Exist && ReferenceEquals(GameManager.Instance!.Session, this))
            GameManager.Instance!.Session = null;
    }
}
