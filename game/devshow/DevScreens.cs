using System.Numerics;
using Platform.Scenes;
using Platform.UI;
using VMUserInterface;

/// <summary>Development screen shown when a stage opened on its own fails; continue goes back to the start screen.</summary>
public class GameOverScreen : Screen
{
    public void ResetGame() => GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.START_SCREEN, false);

    internal static void Build(GameObject go) => DevScreens.Build<GameOverScreen>(go, "DevScreen.GameOver", UIKit.Palette.TerracottaDark, s => s.ResetGame());
}

/// <summary>Development screen shown when a stage opened on its own ends; continue plays the stage again.</summary>
public class StageCompleteScreen : Screen
{
    public void ResetGame() => GameManager.Instance?.ResetGame(true);

    internal static void Build(GameObject go) => DevScreens.Build<StageCompleteScreen>(go, "DevScreen.StageComplete", UIKit.Palette.Teal, s => s.ResetGame());
}

/// <summary>A screen without behaviour; nothing opens it.</summary>
public class LevelSelectScreen : Screen
{
    internal static void Build(GameObject go) => DevScreens.Build<LevelSelectScreen>(go, "DevScreen.LevelSelect", UIKit.Palette.Brown, s => s.OnBackPressed());
}

internal static class DevScreens
{
    /// <summary>A card with a title and a continue button.</summary>
    public static void Build<T>(GameObject go, string titleKey, Platform.Rendering.Color accent, Action<T> onContinue) where T : Screen, new()
    {
        go.AddComponent<RectTransform>().Stretch();
        var screen = go.AddComponent<T>();
        var card = UIKit.Panel(go.Transform, "Card");
        card.OutlineColor = accent;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760f, 480f));
        var title = UITextLookup.Label(card.Transform, "Title", titleKey, UIKit.HEADING_SIZE, accent);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(680f, 160f), new Vector2(0f, -50f));
        var button = UIKit.PrimaryButton(card.Transform, "ContinueButton", "DevScreen.Continue", () => onContinue(screen), accent);
        UIKit.MainButton(button);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(440f, UIKit.BUTTON_HEIGHT), new Vector2(0f, 60f));
    }
}
