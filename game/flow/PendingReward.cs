using VMCore;
using VMCore.SaveData;

/// <summary>
/// The coins of a finished level that the player has not claimed yet. They are owed from the moment the level is
/// complete (the level has advanced by then), so a quit on the results screen pays them at the next start instead
/// of losing them. The debt sits in the same bucket as the balance and the level, so one write carries all three.
/// </summary>
public static class PendingReward
{
    public const string KEY = BucketGameplaySubmodule.PENDING_LEVEL_REWARD;

    /// <summary>Coins owed; a damaged or negative value owes nothing.</summary>
    public static long Coins => Math.Max(0L, Velmor.GetLong(KEY, 0));

    /// <summary>Adds a finished level's coins to what is owed.</summary>
    public static void Record(long coins)
    {
        if (coins <= 0)
            return;
        var owed = Coins;
        Velmor.SetLong(KEY, owed > long.MaxValue - coins ? long.MaxValue : owed + coins);
    }

    /// <summary>
    /// Pays everything owed into the bank, once, and at least <paramref name="atLeast"/> (a results screen pays its
    /// level's coins even when nothing recorded them); the amount paid.
    /// </summary>
    public static long PayOut(SimpleBank? bank, long atLeast = 0)
    {
        var owed = Math.Max(Coins, atLeast);
        if (bank is null)
            return 0;
        Velmor.SetLong(KEY, 0);
        if (owed > 0)
            bank.AddMoney(owed, LevelCompleteScreen.CONTEXT, LevelCompleteScreen.REWARD_TYPE);
        return owed;
    }
}
