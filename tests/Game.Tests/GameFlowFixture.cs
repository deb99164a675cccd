using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;
using VMAnalytics;
using VMCore;
using VMCore.SaveData;
using VMCore.Services;
using VMCore.Stats;
using VMCore.UI;
using VMGameplay;
using VMUserInterface;

/// <summary>Records the progression events the progress manager sends.</summary>
internal sealed class RecordingAnalytics : IAnalyticsHandler
{
    public readonly List<(int Level, int Stage, AnalyticsHandler.ProgressState State, float Score)> Progress = [];

    public void SendEvent(string eventName)
    {
    }

    public void SendEvent(string eventName, string paramName, object paramVal)
    {
    }

    public void LogEvent(string eventName, Dictionary<string, object> parameters)
    {
    }

    public void SendProgressionEvent(int levelNumber, int stageNumber, AnalyticsHandler.ProgressPhase progressPhase,
        AnalyticsHandler.ProgressState progressState, float score) => Progress.Add((levelNumber, stageNumber, progressState, score));

    public void SetUserId(string userId)
    {
    }

    public void FlushSession()
    {
    }
}

/// <summary>A stage that meets its target or not as the test says, awarding its star the way the real stages do.</summary>
internal sealed class ScriptedMinigame : Minigame
{
    private sealed class TargetTable
    {
        public readonly Dictionary<MinigameTypes, bool> met = [];
    }

    // The running engine's, so test classes side by side script their own stages.
    public static Dictionary<MinigameTypes, bool> Targets => Platform.Core.Engine.Ambient<TargetTable>().met;

    protected override void WinActions(bool passed)
    {
        var met = Targets.GetValueOrDefault(Data.minigameType, passed);
        if (!Completed)
            GameManager.Instance!.ReportStage(new StageResult(Data.minigameType, met, met ? 1f : 0f));
        base.WinActions(Data.minigameType == MinigameTypes.BAKE ? passed : met);
    }
}

/// <summary>
/// A headless game: save data over its own preferences folder, recorded analytics, and the game scene built
/// from the given levels and customers. Disposing quits the engine, which unsubscribes every listener.
/// </summary>
internal sealed class GameFlowFixture : IDisposable
{
    public const string SCRIPTED_PREFIX = "Scripted";

    public readonly HeadlessHost Host;
    public readonly SaveDataManager SaveData;
    public readonly UseStatsManager Stats;
    public readonly RecordingAnalytics Analytics = new();
    public readonly string Folder;
    private readonly bool m_ownsFolder;

    /// <param name="popUps">Gives the SDK its canvas, so the game's pop-ups can show.</param>
    public GameFlowFixture(string? folder = null, bool popUps = false)
    {
        m_ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("spinform-flow-").FullName;
        Host = new HeadlessHost();
        SaveData = new SaveDataManager(Prefs.Open(Folder));
        SaveData.Initialise(new ProjectSaveDataInterface());
        Stats = new UseStatsManager();
        Stats.Initialise(SaveData);
        CoreUI? coreUI = null;
        if (popUps)
        {
            EventSystem.Ensure();
            coreUI = new CoreUI(new CoreUIDelegate(Canvas.Create("SdkCanvas", 100).GameObject));
        }
        Umbrella.InitialiseCoreUmbrella(SaveData, Stats, null, null, coreUI, null, null, null, null);
        Umbrella.InitialiseAnalyticsUmbrella(Analytics, null);
        ScriptedMinigame.Targets.Clear();
    }

    /// <summary>Registers the real stage scenes and screens, then a game scene with these levels, and loads it.</summary>
    public void StartGame(MultiSceneListData levels, CustomerData[]? customers = null)
    {
        var scenes = Host.Engine.Scenes;
        StageScenes.Register(scenes);
        foreach (var type in Enum.GetValues<MinigameTypes>())
            scenes.Register(SCRIPTED_PREFIX + type, _ => StageScenes.Build<ScriptedMinigame>(SCRIPTED_PREFIX + type, type));
        GameScreens.RegisterTemplates();
        scenes.Register(SpinformGame.GAME_SCENE, _ => SpinformGame.BuildGameScene(levels, customers ?? SpinformGame.Customers()));
        scenes.LoadAdditive(SpinformGame.GAME_SCENE);
        WaitForScreen<StartScreen>();
    }

    /// <summary>A multi list whose entries are lists of scripted stages.</summary>
    public static MultiSceneListData Levels(params MinigameTypes[][] levels) => new()
    {
        levels = levels.Select(stages => new MultiSceneListData.SceneData
        {
            scenes = stages.Select(t => new SceneReference(SCRIPTED_PREFIX + t)).ToArray(),
        }).ToArray(),
    };

    public T WaitForScreen<T>() where T : Screen
    {
        // The level-complete screen takes two seconds from its claim to the next start screen.
        Host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is T, 240, typeof(T).Name);
        return (T)ScreenManager.Instance!.GetCurrentScreen()!;
    }

    /// <summary>Taps the middle of a UI object, as a player would.</summary>
    public void TapOn(GameObject target)
    {
        var rect = UILayout.ScreenRectOf(target) ?? throw new InvalidOperationException($"{target} is not on screen");
        Host.Tap(rect.Center);
        Host.Frame();
    }

    /// <summary>Waits until a button of that name can be pressed (screens animate in), then taps it.</summary>
    public void TapButton(string name)
    {
        Host.RunUntil(() => UILayout.FindButton(name) is not null, 240, name);
        TapOn(UILayout.FindButton(name)!.GameObject);
    }

    /// <summary>Presses Done on the running stage and waits until the next one has started or the level is complete.</summary>
    public void FinishStage()
    {
        var current = GameManager.Instance!.CurrentMinigame;
        GameplayEvents.SendDonePressed();
        Host.RunUntil(() => GameManager.Instance!.CurrentMinigame != current || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen,
            30, "next stage");
    }

    /// <summary>Plays every stage of the current level from the start screen; returns the level-complete screen.</summary>
    public LevelCompleteScreen PlayLevel()
    {
        WaitForScreen<StartScreen>().StartGame();
        while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
            FinishStage();
        return (LevelCompleteScreen)ScreenManager.Instance!.GetCurrentScreen()!;
    }

    public static Vector2 Centre => new(540f, 960f);

    public void Dispose()
    {
        Host.Quit();
        ScriptedMinigame.Targets.Clear();
        if (m_ownsFolder)
            TestFolders.DeleteAfterWrites(Folder);
    }
}
