using System.Collections;

/// <summary>The built-in player's play of one stage: touches only, ending where the stage's Done is pressed.</summary>
public delegate IEnumerator StageBot(Minigame stage, AutoPlayerTouch touch);

/// <summary>The stage bots by stage type; a stage without one is finished by its Done button (or a hold) alone.</summary>
public static class StageBots
{
    public static StageBot? For(MinigameTypes type) => null;
}

/// <summary>The scores the stages of one level reported.</summary>
internal sealed class StageScores
{
    public void Read(Minigame stage)
    {
    }

    public AutoPlayedLevel Result(int level, int stars, int coinsPaid, long balance) => new(level, stars, null, null, null, null, coinsPaid, balance);
}
