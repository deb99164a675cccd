/*
 * Takes the running game to one named view. Open creates an object that outlives scene changes and
 * stores the name; its Start launches Run, which waits for the start screen and then acts on the
 * name. A name without a case changes nothing and is only logged.
 */
using System.Collections;
using Platform.Core;
using Platform.Scenes;
using VMCore;
using VMCore.UI;
using VMUserInterface;

/// <summary>Development aid: plays the game up to a given screen or opens a given pop-up, to look at it (the app's --show).</summary>
public class DevShow : Behaviour
{
    /// <summary>
    /// "start" has no case in Run because waiting for the start screen already gets there. The
    /// FreeShow names are appended, and Run recognises them by their "free" prefix.
    /// </summary>
    public static readonly string[] Names =
    [
        "start", "game", "photo", "complete", "claim", "settings", "info", "rating", "connection", "bake", "paint",
        .. FreeShow.STOPS.Select(s => s.Name),
    ];

    private string m_what = "start";

    public static void Open(string what)
    {
        var go = new GameObject("DevShow");
        GameObject.DontDestroyOnLoad(go);
        // The name is set after the component is added, so it may be read from Start onwards but
        // not in Awake.
        go.AddComponent<DevShow>().m_what = what;
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen);
        switch (m_what)
        {
            case "game":
                GameManager.Instance?.StartGame();
                GameplayEvents.SendShowFTUEText(Velmor.GetLocalisedText("GameScreen.MouldHint"));
                break;
            case "photo":
                GameManager.Instance?.StartGame();
                GameplayEvents.SendShowPolaroid();
                break;
            case "complete" or "claim":
                GameManager.Instance?.StartGame();
                while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
                {
                    // Remembered before the press, so the wait below can tell that the game has
                    // moved on. Without that wait the loop would press again for the same
                    // minigame.
                    var current = GameManager.Instance?.CurrentMinigame;
                    GameplayEvents.SendDonePressed();
                    yield return new WaitUntil(() => GameManager.Instance?.CurrentMinigame != current
                        || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen);
                }
                if (m_what == "claim")
                {
                    // The screen is looked up again after the pause; if it has changed by then,
                    // nothing is reset.
                    yield return new WaitForSeconds(3f);
                    (ScreenManager.Instance!.GetCurrentScreen() as LevelCompleteScreen)?.ResetGame();
                }
                break;
            case "settings":
                PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.TEMPLATE_PATH, null);
                break;
            case "info":
                Velmor.ShowPopUpInfo();
                break;
            case "rating":
                PopUpBase.ShowPopup<VMRating.UI.RatePopUp>(GameScreens.RatePopUp, null)?.OnStarPressed(4);
                break;
            case "bake" or "paint":
                GameManager.Instance?.StartGame();
                // Both names share this path; the flag is true only for "paint".
                yield return StageShow.Run(m_what == "paint");
                break;
            case var free when free.StartsWith("free", StringComparison.Ordinal):
                yield return FreeShow.Run(free);
                break;
            case "connection":
                PopUpBase.ShowPopup<VMCore.Network.PopUpForceConnection>(GameScreens.ForceConnectionPopUp, null)!.m_autoCloseWhenConnection = false;
                break;
        }
        // Reached after the chosen steps have finished, including any nested routine.
        Log.Info($"showing {m_what}");
    }
}
