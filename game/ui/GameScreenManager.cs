/*
 * Maps each screen identifier to the path its template is registered under, and forwards push,
 * replace and pop requests to the current ScreenManager, giving null when there is none.
 */
namespace VMUserInterface;

/// <summary>The game's screen identifiers and the resource path of each screen's template.</summary>
public static class GameScreenManager
{
    public enum ScreenID
    {
        NONE = 0,
        START_SCREEN = 1,
        GAME_SCREEN = 2,
        LEVEL_COMPLETE = 3,
        GAME_OVER = 4,
        LEVEL_SELECT = 5,
        STAGE_COMPLETE = 6,
    }

    public const string SCREEN_FOLDER = "Screens/";

    /// <summary>
    /// Indexed by the numeric value of ScreenID, so the entries must keep the enum's order:
    /// LEVEL_SELECT is 5 and picks "Screens/LevelSelectScreen". The first entry holds the place of
    /// NONE.
    /// </summary>
    public static readonly string[] ScreenDir =
    [
        "NONE",
        SCREEN_FOLDER + "StartScreen",
        SCREEN_FOLDER + "GameScreen",
        SCREEN_FOLDER + "LevelCompleteScreen",
        SCREEN_FOLDER + "GameOverScreen",
        SCREEN_FOLDER + "LevelSelectScreen",
        SCREEN_FOLDER + "StageCompleteScreen",
    ];

    public static string GetScreenDir(ScreenID id) => ScreenDir[(int)id];

    public static Screen? PushScreen(ScreenID id, bool pushBehind) => ScreenManager.Instance?.PushScreen(GetScreenDir(id), pushBehind);

    public static Screen? ReplaceScreen(ScreenID id, bool pushBehind) => ScreenManager.Instance?.ReplaceScreen(GetScreenDir(id), pushBehind);

    public static Screen? PopScreen() => ScreenManager.Instance?.PopScreen();
}
