/*
 * Drives the running game to a named screen, stage or pop-up for viewing. Open creates an object
 * that outlives scene loads and gives it the name; its Start launches Run, which waits for the
 * start screen and then switches on that name. Simple cases make one or two calls, while longer
 * ones step through stages by sending the Done event and waiting for the game to react. Names
 * beginning with "free" are handed to FreeShow, whose STOPS also supply the last entries of Names.
 */
using System.Collections;
using Platform.Core;
using Platform.Scenes;
using VMCore;
using VMCore.UI;
using VMGameplay;
using VMUserInterface;

/// <summary>Development aid: plays the game up to a given screen or opens a given pop-up, to look at it (the app's --show).</summary>
public class DevShow : Behaviour
{
    /// <summary>
    /// Names and the switch in Run are kept in step by hand, except for the entries spread from
    /// STOPS, which share the "free" prefix case.
    /// </summary>
    public static readonly string[] Names =
    [
        "start", "game", "photo", "complete", "claim", "settings", "info", "rating", "connection", "bake", "paint", "finished", "upgrade", "consent",
        "stamp", "dimmed", "gallery", "shop", "teach", "tooltip", .. FreeShow.STOPS.Select(s => s.Name),
    ];

    private string m_what = "start";

    public static void Open(string what)
    {
        var go = new GameObject("DevShow");
        GameObject.DontDestroyOnLoad(go);
        // The name is assigned after AddComponent returns; that is in time because Run reads
        // m_what only after its first wait.
        go.AddComponent<DevShow>().m_what = what;
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // Exist is tested first, so Instance is not dereferenced before there is a manager; a null
        // current screen also fails the type test and keeps the wait going.
        yield return new WaitUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen);
        // "start" has no case: the wait above has already reached its screen, so it falls through
        // to the log line.
        switch (m_what)
        {
            case "game":
                GameManager.Instance?.StartGame();
                GameplayEvents.SendShowFTUEText(Velmor.GetLocalisedText("GameScreen.MouldHint"));
                break;
            case "teach":
                Lesson.Reset();
                GameManager.Instance?.StartGame();
                break;
            case "tooltip":
                GameManager.Instance?.StartGame();
                yield return new WaitUntil(() => Platform.UI.UILayout.FindButton("PalmButton") is not null);
                if (Platform.UI.UILayout.FindButton("PalmButton")?.GetComponent<TooltipSource>() is { } palm)
                    Tooltips.Ensure().Show(palm);
                break;
            case "photo":
                GameManager.Instance?.StartGame();
                GameplayEvents.SendShowPolaroid();
                break;
            case "complete" or "claim":
                GameManager.Instance?.StartGame();
                while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
                {
                    // The minigame is remembered before Done is sent, so the wait can tell when it
                    // has changed. Without that wait the loop would send Done again for the same
                    // stage.
                    var current = GameManager.Instance?.CurrentMinigame;
                    GameplayEvents.SendDonePressed();
                    yield return new WaitUntil(() => GameManager.Instance?.CurrentMinigame != current
                        || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen);
                }
                if (m_what == "claim")
                {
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
                yield return StageShow.Run(m_what == "paint");
                break;
            case "finished":
                // The level played by the built-in player, so the pot on show is carved, stamped and painted.
                AutoPlayer.Create(1).HoldAtLevelComplete = true;
                // Leaves the routine at once, so the log line at the end is skipped for this name.
                yield break;
            case "upgrade":
                PopUpBase.ShowPopup<VMServer.UI.PopupForceUpgrade>(GameScreens.ForceUpgradePopUp, null);
                break;
            case "consent":
                PopUpBase.ShowPopup<VMGDPR.GDPR.PopUpGDPR>(VMGDPR.GDPR.PopUpGDPR.Template, null)?.Configure(VMGDPR.GDPR.GDPRData.CreateSpinform());
                break;
            case "stamp":
                GameManager.Instance?.StartGame();
                while (GameManager.Instance?.CurrentMinigame is not StampMinigame)
                {
                    var current = GameManager.Instance?.CurrentMinigame;
                    GameplayEvents.SendDonePressed();
                    yield return new WaitUntil(() => GameManager.Instance?.CurrentMinigame != current);
                }
                break;
            case "dimmed":
                // The second level's first stage, before a hand shape is chosen.
                GameProgressManager.Instance?.OverrideLevel(MouldUIGroup.LEVEL_FTUE);
                GameManager.Instance?.StartGame();
                break;
            case "shop":
                ShopScreen.Open();
                break;
            case "gallery":
                GalleryScreen.Open();
                yield return new WaitForSeconds(0.5f);
                // The pattern requires the gallery to be current and to hold at least one entry,
                // so Choose(0) is not called on an empty gallery.
                if (ScreenManager.Instance!.GetCurrentScreen() is GalleryScreen { Entries.Count: > 0 } gallery)
                    gallery.Choose(0);
                break;
            // For "free-kiln" FreeShow finds stop 2, so it sends Done for stages 0 and 1 and then
            // waits for stage 2. A name with this prefix that is missing from STOPS makes its
            // First call throw.
            case var free when free.StartsWith("free", StringComparison.Ordinal):
                yield return FreeShow.Run(free);
                break;
            case "connection":
                PopUpBase.ShowPopup<VMCore.Network.PopUpForceConnection>(GameScreens.ForceConnectionPopUp, null)!.m_autoCloseWhenConnection = false;
                break;
        }
        Log.Info($"showing {m_what}");
    }
}
