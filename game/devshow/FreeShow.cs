using System.Collections;
using Platform.Core;
using VMCore.UI;
using VMUserInterface;

/// <summary>
/// Development aid behind the app's --show free...: opens the studio and goes on to the stage or screen named, the
/// way a player would (Done, the kiln held as the hold key holds it).
/// </summary>
public static class FreeShow
{
    /// <summary>What can be shown, each with the stage it stops at (4: the keep screen).</summary>
    public static readonly (string Name, int Stage)[] STOPS =
    [
        ("free", 0), ("free-stamp", 1), ("free-kiln", 2), ("free-paint", 3), ("free-end", 4), ("free-leave", 1),
    ];

    public static IEnumerator Run(string what)
    {
        var stop = STOPS.First(s => s.Name == what).Stage;
        var session = FreeSession.Begin();
        if (session is null)
            yield break;
        for (var stage = 0; stage < stop; stage++)
        {
            yield return new WaitUntil(() => session.StageIndex == stage && !session.Busy && GameManager.Instance?.CurrentMinigame is { Completed: false });
            if (GameManager.Instance!.CurrentMinigame is BakeMinigame kiln)
            {
                kiln.SetHeld(true);
                yield return new WaitUntil(() => kiln.MinigameFinished);
                kiln.SetHeld(false);
            }
            GameplayEvents.SendDonePressed();
        }
        if (stop == FreeSession.STAGES.Length)
            yield return new WaitUntil(() => session.IsFinished);
        else
            yield return new WaitUntil(() => session.StageIndex == stop && !session.Busy);
        // One stamp pressed, so its undo shows.
        if (what == "free-stamp" && Platform.UI.UILayout.FindButton(StampUIGroup.PRESS_BUTTON)?.GetComponent<HoldButton>() is { } press)
        {
            yield return new WaitForSeconds(0.5f);
            press.Hold();
            yield return new WaitForSeconds(0.4f);
            press.Release();
        }
        if (what == "free-leave")
        {
            yield return new WaitForSeconds(0.5f);
            session.AskToLeave();
        }
    }
}
