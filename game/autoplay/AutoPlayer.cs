using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using VMCore.SaveData;
using VMGameplay;
using VMUserInterface;

/// <summary>What one level played by the built-in player came to, as the stages and the bank reported it.</summary>
public sealed record AutoPlayedLevel(int Level, int Stars, float? Mould, int? StampsUsed, int? StampsNeeded, float? Paint, int CoinsPaid, long Balance)
{
    /// <summary>One line: <c>level L stars S mould X.XX stamps K/N paint Y.YY coins C</c>; a stage the level lacks shows "-".</summary>
    public string Line()
    {
        static string Score(float? s) => s is { } v ? v.ToString("0.00", CultureInfo.InvariantCulture) : "-";
        var stamps = StampsNeeded is { } n ? $"{StampsUsed ?? 0}/{n}" : "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"level {Level} stars {Stars} mould {Score(Mould)} stamps {stamps} paint {Score(Paint)} coins {Balance}");
    }
}

/// <summary>
/// The built-in player (and attract mode): plays whole levels through the real screens with the touches a player
/// makes. Play on the start screen, each stage by its bot, Claim on the level-complete screen; pop-ups in the way are
/// closed. It ends after <see cref="m_levels"/> levels (0: plays on), or when something does not come within its time.
/// </summary>
public class AutoPlayer : Behaviour
{
    /// <summary>How long (in seconds, and in as many 60 fps frames) a screen, button or stage end may take to come before the player gives up.</summary>
    public const float STEP_TIMEOUT = 30f;

    /// <summary>A stage that has not ended this long after its bot finished is given up on.</summary>
    public const float STAGE_TIMEOUT = 120f;

    /// <summary>How long a tapped button may take to act before it is tapped again.</summary>
    public const float RETAP_SECONDS = 2f;

    /// <summary>
    /// A time limit that also waits for as many frames as the time holds at 60 frames a second: on a slow or busy
    /// machine (few frames a second) the game gets as many frames to answer in as on a fast one, never fewer.
    /// </summary>
    private readonly struct Deadline(float seconds)
    {
        private readonly float m_end = Time.UnscaledTime + seconds;
        private readonly int m_endFrame = Time.FrameCount + (int)MathF.Ceiling(seconds * 60f);

        public bool Passed => Time.UnscaledTime >= m_end && Time.FrameCount >= m_endFrame;
    }

    /// <summary>Buttons that close the pop-ups the game may put up over a screen (rating, information, connection).</summary>
    public static readonly string[] DISMISS_BUTTONS = ["NotNowButton", "CloseButton", "OkayButton", "ContinueButton", "RetryButton"];

    /// <summary>The names a stage's Done button goes by.</summary>
    public static readonly string[] DONE_BUTTONS = ["DoneButton"];

    public int m_levels;

    private readonly AutoPlayerTouch m_touch = new();
    private readonly List<AutoPlayedLevel> m_played = [];

    /// <summary>Called after each level's claim has been paid in.</summary>
    public event Action<AutoPlayedLevel>? LevelPlayed;

    /// <summary>Called with <c>bought ITEM for N coins, balance B</c> after each purchase in the shop.</summary>
    public event Action<string>? ItemBought;

    public IReadOnlyList<AutoPlayedLevel> Played => m_played;

    public bool Finished { get; private set; }

    /// <summary>Stops on the first level-complete screen instead of claiming.</summary>
    public bool HoldAtLevelComplete { get; set; }

    /// <summary>Why the player stopped before its levels were played, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts a player that survives the game's scene changes.</summary>
    public static AutoPlayer Create(int levels)
    {
        var go = new GameObject("AutoPlayer");
        GameObject.DontDestroyOnLoad(go);
        var player = go.AddComponent<AutoPlayer>();
        player.m_levels = levels;
        return player;
    }

    protected override void Start()
    {
        m_touch.Attach();
        StartRoutine(Play());
    }

    protected override void OnDestroy() => m_touch.Detach();

    private IEnumerator Play()
    {
        for (var played = 0; m_levels <= 0 || played < m_levels; played++)
        {
            yield return PlayLevel();
            if (Failure is not null)
                break;
        }
        m_touch.Detach();
        Finished = true;
    }

    private static Screen? CurrentScreen => ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen() : null;

    private IEnumerator PlayLevel()
    {
        yield return WaitFor(() => CurrentScreen is StartScreen, STEP_TIMEOUT, "the start screen");
        if (Failure is not null)
            yield break;
        yield return VisitShop();
        if (Failure is not null)
            yield break;
        yield return TapUntil("PlayButton", () => CurrentScreen is StartScreen, () => CurrentScreen is not StartScreen, "the game screen");
        if (Failure is not null)
            yield break;
        var level = GameProgressManager.CurrentLevel + 1;
        var scores = new StageScores();
        Minigame? last = null;
        while (Failure is null)
        {
            yield return WaitFor(() => CurrentScreen is LevelCompleteScreen || NextStage(last) is not null, STEP_TIMEOUT, "the next stage");
            if (Failure is not null || CurrentScreen is LevelCompleteScreen)
                break;
            var stage = NextStage(last)!;
            last = stage;
            scores.Begin(stage);
            yield return PlayStage(stage);
            scores.Read(stage);
        }
        if (Failure is not null)
            yield break;
        var complete = (LevelCompleteScreen)CurrentScreen!;
        // Shown to be looked at (the app's --show finished): the scene stays as it is.
        if (HoldAtLevelComplete)
            yield return new WaitUntil(() => false);
        var before = LevelCompleteScreen.Bank()?.Money ?? 0;
        yield return TapUntil("ClaimButton", () => CurrentScreen == complete, () => CurrentScreen != complete, "the claim");
        if (Failure is not null)
            yield break;
        yield return WaitFor(() => CurrentScreen is StartScreen, STEP_TIMEOUT, "the next start screen");
        if (Failure is not null)
            yield break;
        var result = scores.Result(level, complete.StarsReceived, complete.MoneyEarned, LevelCompleteScreen.Bank()?.Money ?? before);
        m_played.Add(result);
        LevelPlayed?.Invoke(result);
    }

    /// <summary>
    /// On the way past the start screen: when the coins cover something in the shop, opens it, buys the cheapest such
    /// item with a tap on its card and closes it again.
    /// </summary>
    private IEnumerator VisitShop()
    {
        var bank = SimpleBank.Instance;
        if (bank is null || ShopScreen.CheapestAffordable(bank.Money) is not { } pick)
            yield break;
        yield return TapUntil(ShopScreen.BUTTON_NAME, () => CurrentScreen is StartScreen, () => CurrentScreen is ShopScreen, "the shop");
        if (Failure is not null)
            yield break;
        yield return TapUntil(ShopScreen.ITEM_PREFIX + pick.Item.Id, () => CurrentScreen is ShopScreen, () => StudioShop.IsOwned(pick.Item), "the purchase");
        if (Failure is not null)
            yield break;
        ItemBought?.Invoke(string.Create(CultureInfo.InvariantCulture, $"bought {pick.Item.Id} for {pick.Price} coins, balance {bank.Money}"));
        yield return TapUntil("CloseButton", () => CurrentScreen is ShopScreen, () => CurrentScreen is StartScreen, "the start screen");
    }

    /// <summary>The running stage once it has started and is not the one just played.</summary>
    private static Minigame? NextStage(Minigame? last) =>
        GameManager.Exist && GameManager.Instance!.CurrentMinigame is { Completed: false } stage && stage != last && CurrentScreen is GameScreen
            ? stage
            : null;

    private IEnumerator PlayStage(Minigame stage)
    {
        // Let the tool group come in before touching it.
        yield return new WaitForSeconds(0.5f);
        if (StageBots.For(stage.Data.minigameType) is { } bot)
            yield return bot(stage, m_touch);
        yield return FinishStage(stage);
    }

    /// <summary>Presses the stage's Done button until the stage ends; a stage that offers none yet gets a short touch.</summary>
    private IEnumerator FinishStage(Minigame stage)
    {
        var end = new Deadline(STAGE_TIMEOUT);
        while (!stage.Completed && stage != null && !end.Passed)
        {
            if (TryTapAny(DONE_BUTTONS, out var tap) || TryTapAny(DISMISS_BUTTONS, out tap))
            {
                yield return tap;
                yield return new WaitForSeconds(0.2f);
                continue;
            }
            // Nothing to press: hold the screen a moment (the kiln fires while held; the mould's Done waits for a touch).
            yield return m_touch.Hold(StageCentre, () => stage.Completed || stage == null, 1f);
        }
        if (stage != null && !stage.Completed)
            Failure = $"the {stage.Data.minigameType} stage did not end";
    }

    /// <summary>Where a touch lands on the pot, clear of the tool band and the photo.</summary>
    public static Vector2 StageCentre => new(Platform.Core.ScreenMetrics.Width * 0.5f, Platform.Core.ScreenMetrics.Height * 0.55f);

    private bool TryTapAny(string[] names, out IEnumerator tap)
    {
        foreach (var name in names)
            if (m_touch.TryTapButton(name, out tap))
                return true;
        tap = null!;
        return false;
    }

    /// <summary>
    /// Waits for the button (closing pop-ups in its way) and taps it until <paramref name="done"/> holds: a tap that
    /// did not take (the button still there a moment later, say it was not yet listening) is made again.
    /// </summary>
    private IEnumerator TapUntil(string name, Func<bool> ready, Func<bool> done, string what)
    {
        var end = new Deadline(STEP_TIMEOUT);
        var tapped = false;
        while (!end.Passed)
        {
            if (tapped && done())
                yield break;
            if (ready() && m_touch.TryTapButton(name, out var tap))
            {
                yield return tap;
                tapped = true;
                var settle = new Deadline(RETAP_SECONDS);
                while (!done() && !settle.Passed)
                    yield return null;
                continue;
            }
            if (TryTapAny(DISMISS_BUTTONS, out var dismiss))
                yield return dismiss;
            else
                yield return null;
        }
        if (tapped && done())
            yield break;
        Failure = tapped ? $"{what} did not come after {name} (screen {CurrentScreen?.GetType().Name ?? "none"})" : $"{name} did not come";
    }

    private IEnumerator WaitFor(Func<bool> condition, float seconds, string what)
    {
        var end = new Deadline(seconds);
        while (!condition())
        {
            if (end.Passed)
            {
                Failure = $"{what} did not come (screen {CurrentScreen?.GetType().Name ?? "none"}, stage {(GameManager.Exist ? GameManager.Instance!.CurrentMinigame?.Data.minigameType.ToString() : null) ?? "none"})";
                yield break;
            }
            yield return null;
        }
    }
}
