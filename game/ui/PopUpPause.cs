using System.Numerics;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.Events;
using VMCore.UI;

namespace VMUserInterface;

/// <summary>
/// The way out of a level: Resume, Restart level (the same order again from the mould, nothing of this try kept)
/// and Home (the start screen, the level unchanged). In the free studio Home asks whether to keep the pot, and
/// there is no level to restart. Esc and the pause button in the top bar open it.
/// </summary>
public class PopUpPause : PopUpBase
{
    public const string TEMPLATE_PATH = "PopUps/PopUpPause";
    public const string RESUME_BUTTON = "ResumeButton";
    public const string RESTART_BUTTON = "RestartButton";
    public const string HOME_BUTTON = "HomeButton";

    internal GameObject? m_restartButton;

    public static void RegisterTemplate()
    {
        if (!TemplateStore.Contains(TEMPLATE_PATH))
            TemplateStore.Register(TEMPLATE_PATH, Build);
    }

    /// <summary>Opens the pop-up over a running stage, unless another pop-up is up already.</summary>
    public static PopUpPause? Open()
    {
        if (PopUpBase.IsTherePopupActive())
            return null;
        var popUp = ShowPopup<PopUpPause>(TEMPLATE_PATH, null);
        popUp?.m_restartButton?.SetActive(!FreeSession.Running);
        return popUp;
    }

    public void OnResumePressed() => OnClosedPopUpPressed();

    public void OnRestartPressed()
    {
        SetCloseType(RESTART_BUTTON);
        Close();
        if (GameManager.Exist)
            GameManager.Instance!.AbandonLevel(playAgain: true);
    }

    public void OnHomePressed()
    {
        SetCloseType(HOME_BUTTON);
        Close();
        if (FreeSession.Current is { } studio)
            studio.AskToLeave();
        else if (GameManager.Exist)
            GameManager.Instance!.AbandonLevel(playAgain: false);
    }

    /// <summary>A paper card over a dim with the three choices, one above the other.</summary>
    internal static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var popUp = go.AddComponent<PopUpPause>();
        UIKit.DimButton(go.Transform).OnClick += popUp.OnResumePressed;
        var card = UIKit.Card(go.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760f, 760f));
        var title = UITextLookup.Label(card.Transform, "Title", "PauseScreen.Title", UIKit.HEADING_SIZE, UIKit.Palette.Terracotta);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600f, 110f), new Vector2(0f, -40f));
        var resume = UIKit.MainButton(UIKit.PrimaryButton(card.Transform, RESUME_BUTTON, "PauseScreen.Resume", popUp.OnResumePressed, UIKit.Palette.Teal));
        resume.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(560f, 130f), new Vector2(0f, -210f));
        var restart = UIKit.PrimaryButton(card.Transform, RESTART_BUTTON, "PauseScreen.Restart", popUp.OnRestartPressed, UIKit.Palette.Terracotta);
        restart.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(560f, 130f), new Vector2(0f, -380f));
        popUp.m_restartButton = restart.GameObject;
        var home = UIKit.PrimaryButton(card.Transform, HOME_BUTTON, "PauseScreen.Home", popUp.OnHomePressed, UIKit.Palette.Brown);
        home.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(560f, 130f), new Vector2(0f, -550f));
        UIKit.AddPopUpAnimations(go);
    }
}

/// <summary>The pause button in the game screen's top bar; Esc does the same while the screen is on top under no pop-up.</summary>
public class PauseButton : Behaviour
{
    public const string NAME = "PauseButton";

    private const float SIZE = 104f;

    protected override void Awake() => CoreEvents.SystemBackPressed += CoreEvents_SystemBackPressed;

    protected override void OnDestroy() => CoreEvents.SystemBackPressed -= CoreEvents_SystemBackPressed;

    public void OnPress() => PopUpPause.Open();

    // Esc reaches every listener, and it also closes an open pop-up: only a screen on top with none open pauses.
    private void CoreEvents_SystemBackPressed()
    {
        if (IsActiveAndEnabled && !PopUpBase.IsTherePopupActive() && ScreenManager.Exist
            && ScreenManager.Instance!.GetCurrentScreen() is { } top && Within(top.Transform))
            OnPress();
    }

    private bool Within(Transform screen)
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t == screen)
                return true;
        return false;
    }

    /// <summary>The round pause button beside the settings gear.</summary>
    internal static PauseButton Create(Transform parent)
    {
        var button = UIKit.IconButton(parent, NAME, UIIcons.Pause, null, UIKit.Palette.Teal);
        // A size smaller than the gear, level with its middle, so it fits between the gear and the level ribbon.
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(SIZE, SIZE),
            new Vector2(-50f - UIKit.ICON_BUTTON_SIZE, -40f - (UIKit.ICON_BUTTON_SIZE - SIZE) / 2f));
        var pause = button.GameObject.AddComponent<PauseButton>();
        button.OnClick += pause.OnPress;
        return pause;
    }
}
