/*
 * Builds simple full-screen layouts in code and registers them under the paths that
 * GameScreenManager gives for its screen ids. Four of them are one large button with a title, made
 * by Build, where a tap runs a single method of the screen component. The game screen instead
 * holds tool groups and a Done button, and switches between them when ShowMinigameUI is raised.
 * All layouts have a child named "Info", which the screens fill through SetInfo.
 */
using System.Globalization;
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMGameplay;
using VMUserInterface;

// Stand-in: plain screens at the screen paths until the screens work builds the real layouts.
public static class StandInScreens
{
    public static void RegisterTemplates()
    {
        Register(GameScreenManager.ScreenID.START_SCREEN, go => Build<StartScreen>(go, "Tap to play", new Color(0.95f, 0.9f, 0.8f, 0.35f), s => s.StartGame()));
        Register(GameScreenManager.ScreenID.GAME_SCREEN, BuildGameScreen);
        Register(GameScreenManager.ScreenID.LEVEL_COMPLETE, go => Build<LevelCompleteScreen>(go, "Level complete", new Color(0.2f, 0.5f, 0.3f, 0.5f), s => s.ResetGame()));
        Register(GameScreenManager.ScreenID.GAME_OVER, go => Build<GameOverScreen>(go, "Game over", new Color(0.5f, 0.2f, 0.2f, 0.5f), s => s.ResetGame()));
        Register(GameScreenManager.ScreenID.STAGE_COMPLETE, go => Build<StageCompleteScreen>(go, "Stage complete", new Color(0.2f, 0.3f, 0.5f, 0.5f), s => s.ResetGame()));
    }

    private static void Register(GameScreenManager.ScreenID id, Action<GameObject> build)
    {
        var path = GameScreenManager.GetScreenDir(id);
        // A path that already has a template is left alone, so a layout registered earlier wins
        // and a repeated call changes nothing.
        if (!TemplateStore.Contains(path))
            TemplateStore.Register(path, build);
    }

    /// <summary>A full-screen tap target with a title; any tap runs the screen's one action.</summary>
    private static void Build<T>(GameObject go, string title, Color tint, Action<T> onTap) where T : Screen, new()
    {
        go.AddComponent<RectTransform>().Stretch();
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.RECT;
        image.Color = tint;
        var button = go.AddComponent<Button>();
        button.NormalColor = tint;
        var screen = go.AddComponent<T>();
        // The handler captures the component added just above, so each built object acts on its
        // own screen.
        button.OnClick += () => onTap(screen);
        AddText(go, "Title", title, new Vector2(0.5f, 0.5f), 96f);
        // Starts empty and is filled through SetInfo, which finds it by this name; renaming it
        // would leave the text blank.
        AddText(go, "Info", "", new Vector2(0.5f, 0.65f), 64f);
    }

    private static void BuildGameScreen(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var screen = go.AddComponent<GameScreen>();
        AddText(go, "Info", "", new Vector2(0.5f, 0.92f), 64f);
        var groups = new GameObject("UIGroups", go.Transform);
        groups.AddComponent<RectTransform>().Stretch();
        // GameScreen picks a group by the numeric value of the stage's MinigameTypes, so this
        // order must match the enum's values. A null entry is allowed and brings up the Done
        // button.
        screen.m_uiGroups = [MouldUIGroup.Build(groups.Transform), StampUIGroup.Build(groups.Transform), ToolGroup(MinigameTypes.BAKE, groups.Transform),
            ToolGroup(MinigameTypes.PAINT, groups.Transform)];
        var done = new GameObject("DoneButton", go.Transform);
        done.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.08f), new Vector2(420f, 160f));
        var image = done.AddComponent<Image>();
        image.Color = new Color(0.3f, 0.6f, 0.4f);
        var button = done.AddComponent<Button>();
        button.NormalColor = image.Color;
        button.OnClick += GameplayEvents.SendDonePressed;
        AddText(done, "Label", "Done", new Vector2(0.5f, 0.5f), 72f);
    }

    /// <summary>
    /// Null when no template gives a UIGroup for this stage; GameScreen then treats the stage as
    /// having no tools of its own.
    /// </summary>
    private static UIGroup? ToolGroup(MinigameTypes type, Transform parent) =>
        TemplateStore.Instantiate(UIGroup.TemplatePath(type), parent)?.GetComponent<UIGroup>();

    private static void AddText(GameObject parent, string name, string value, Vector2 anchor, float size)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>().Place(anchor, new Vector2(1000f, 160f));
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
    }

    internal static void SetInfo(Component screen, string value)
    {
        // Looks the child up by name and does nothing if it or its text is missing, so a layout
        // without an info line still works.
        var info = screen.Transform.Find("Info")?.GameObject.GetComponent<Text>();
        if (info is not null)
            info.Value = value;
    }

    /// <summary>
    /// Levels are counted from 0 inside the game and from 1 on screen: CurrentLevel 0 reads "Level
    /// 1".
    /// </summary>
    internal static string LevelText() => "Level " + (GameProgressManager.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);
}

// Stand-in start screen: any tap plays.
public class StartScreen : Screen
{
    /// <summary>
    /// Needs the "Info" child to exist by the time Awake runs, or the level text is not shown.
    /// </summary>
    protected override void Awake() => StandInScreens.SetInfo(this, StandInScreens.LevelText());

    public void StartGame()
    {
        // When play is not allowed, the tap does nothing here and the start screen stays.
        if (Velmor.CheckCanPlay(null))
            GameManager.Instance?.StartGame();
    }
}

// Stand-in game screen: names the running stage, shows its tool group, and offers a done button to stages without one.
public class GameScreen : Screen
{
    public UIGroup?[] m_uiGroups = [];
    private UIGroup? m_activeUIGroup;

    /// <summary>
    /// m_uiGroups must be filled before this runs, because Setup is called only here; null entries
    /// are skipped.
    /// </summary>
    protected override void Awake()
    {
        GameplayEvents.ShowMinigameUI += GameplayEvents_ShowMinigameUI;
        foreach (var group in m_uiGroups)
            group?.Setup();
    }

    /// <summary>
    /// The event belongs to GameplayEvents and outlives the screen, so a handler left on it would
    /// still be called after the screen is destroyed.
    /// </summary>
    protected override void OnDestroy() => GameplayEvents.ShowMinigameUI -= GameplayEvents_ShowMinigameUI;

    private void GameplayEvents_ShowMinigameUI(MinigameTypes minigameType)
    {
        StandInScreens.SetInfo(this, StandInScreens.LevelText() + " - " + minigameType);
        // The old group is cleaned before the new one is shown, which also holds when the same
        // stage is announced twice: its group is cleaned and then shown again.
        m_activeUIGroup?.Clean();
        var index = (int)minigameType;
        // A stage value outside the array gives null instead of an exception, for example 4 with
        // four groups.
        m_activeUIGroup = index >= 0 && index < m_uiGroups.Length ? m_uiGroups[index] : null;
        m_activeUIGroup?.Show();
        // The Done button appears only when no group was found, so that such a stage can still be
        // ended.
        Transform.Find("DoneButton")?.GameObject.SetActive(m_activeUIGroup is null);
    }
}

// Stand-in level-complete screen: shows the result; any tap claims and starts the next level.
public class LevelCompleteScreen : Screen
{
    private int m_starsReceived;
    private int m_moneyEarned;

    public int StarsReceived => m_starsReceived;

    public int MoneyEarned => m_moneyEarned;

    /// <summary>
    /// Takes the money first but prints the stars first: Config(120, 3) shows "3 stars, 120 coins".
    /// </summary>
    public void Config(int moneyEarned, int starsReceived)
    {
        m_moneyEarned = moneyEarned;
        m_starsReceived = starsReceived;
        StandInScreens.SetInfo(this, string.Format(CultureInfo.InvariantCulture, "{0} stars, {1} coins", starsReceived, moneyEarned));
    }

    public void ResetGame()
    {
        // The reset comes before the claim event, so listeners to the claim run after it. The
        // event is sent even when there is no GameManager.
        GameManager.Instance?.ResetGame(false);
        GameplayEvents.SendClaimButtonPressedEvent();
    }
}

// Stand-in development screen shown when a stage opened on its own fails.
public class GameOverScreen : Screen
{
    /// <summary>
    /// Goes straight to the start screen without calling GameManager, unlike the other two result
    /// screens.
    /// </summary>
    public void ResetGame() => GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.START_SCREEN, false);
}

// Stand-in development screen shown when a stage opened on its own ends.
public class StageCompleteScreen : Screen
{
    /// <summary>
    /// Passes true where the level-complete screen passes false.
    /// </summary>
    public void ResetGame() => GameManager.Instance?.ResetGame(true);
}
