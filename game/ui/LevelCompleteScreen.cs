/*
 * Runs the results screen from the reveal to the payout, and the coin flight that goes with it.
 * Build composes the widgets, ShowResults fills the rows and sizes the card, and Config starts two
 * timelines: the camera move, and the reveal that leads through reaction and card intro to the
 * stars and the unlock strip. ShowResults has to run before the intro ends, because the strip
 * depends on the item it stores. The claim button calls ResetGame, which starts CoinBurst by
 * activating its object and then pays, saves and resets in a routine. Meanwhile Update waits for a
 * background task that decodes the photo of the player's pot.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.SaveData;
using VMGameplay;
using VMHaptics.Haptics;
using VMUserInterface;

/// <summary>
/// The end of a level: the results card is revealed while the camera moves to the finished pot, the customer reacts,
/// the stars fill one by one, and the claim button pays the coins into the bank and starts the next level.
/// </summary>
public class LevelCompleteScreen : Screen
{
    /// <summary>
    /// The state names are used twice, when Build adds the states and when the sequence plays them,
    /// so both sides must go through these constants.
    /// </summary>
    public const string ANIM_RESULTS_REVEAL = "Results-Reveal";
    public const string ANIM_RESULTS_UIINTRO = "Results-UIIntro";
    public const string ANIM_STARFILL = "StarFill";
    /// <summary>
    /// Counted from the end of the reveal animation, not from Config: with the 0.6 s ribbon slide
    /// the reaction comes about 1.6 s after the screen starts.
    /// </summary>
    public const float REVEAL_WAIT_TIME = 1.0f;
    public const float CAMERA_WAIT_TIME = 1.0f;
    /// <summary>
    /// Star starts fall at 0, 0.35 and 0.7 s after the intro; the unlock strip's delay is derived
    /// from the same value.
    /// </summary>
    public const float WAIT_BETWEEN_STARS = 0.35f;
    public const float PARTICLE_SYSTEM_WAIT = 1.0f;
    public const float MONEY_DELAY = 1.0f;
    public const float RESET_DELAY = 1.0f;
    /// <summary>
    /// Also the upper bound of the reaction text keys, so raising it calls for another
    /// "LevelComplete.Reaction" text as well as room for another star.
    /// </summary>
    public const int AMOUNT_OF_STARS = 3;
    public const float HAPTIC_MAX_TIME = 1.0f;
    public const float HAPTIC_INTERVAL = 0.1f;
    public const string CONTEXT = "none";
    public const string REWARD_TYPE = "collect";
    /// <summary>
    /// Used for both the ribbon's layout and the resting point of its slide, so the animation ends
    /// exactly where the layout put it.
    /// </summary>
    private const float RIBBON_TOP = 200f;
    private const string UNLOCK_POP = "Unlock-Pop";

    internal AnimatorHelper? m_animatorHelper;
    internal Text? m_moneyEarnedText;
    internal AnimatorHelper[] m_stars = [];
    internal GameObject? m_moneyParticleSystem;
    internal Confetti? m_confetti;
    internal Image? m_polaroidImage;
    internal GameObject? m_claimButton;
    internal Text? m_reactionText;
    internal GameObject? m_ribbon;
    internal GameObject? m_card;
    internal Image? m_potImage;
    /// <summary>
    /// Filled once by Build, one row per entry of STAGE_ORDER; ShowResults reuses the rows and
    /// hides those it does not need.
    /// </summary>
    internal readonly List<ResultRow> m_rows = [];
    internal Text? m_tipText;
    internal GameObject? m_unlock;
    internal Text? m_unlockText;
    /// <summary>
    /// Null until a photo is asked for, then the running task, and after use a finished task with a
    /// null result. Staying non-null is what makes later photos be ignored.
    /// </summary>
    private Task<Texture2D?>? m_potPhoto;
    /// <summary>
    /// Set by ShowResults and read when the intro ends, to decide whether the strip appears.
    /// </summary>
    private ShopItem? m_unlocked;
    private int m_starsReceived;
    private int m_moneyEarned;
    /// <summary>
    /// Goes from false to true once and is not set back, so one screen instance pays out one time.
    /// </summary>
    private bool m_claimed;

    public int StarsReceived => m_starsReceived;

    public int MoneyEarned => m_moneyEarned;

    /// <summary>The free shop item this level gave, or null.</summary>
    public ShopItem? Unlocked => m_unlocked;

    public string TipText => m_tipText?.Value ?? "";

    /// <summary>One line of the card per stage: its name, how it went and whether it kept its star.</summary>
    internal sealed class ResultRow
    {
        public required GameObject Root;
        public required Text Name;
        public required Text Value;
        public required Image Mark;
        public required GameObject Missed;
    }

    /// <summary>The rows as shown: stage name, value and whether the stage earned its star, for tests and the layout check.</summary>
    public IEnumerable<(string Name, string Value, bool Earned)> Rows =>
        m_rows.Where(r => r.Root.ActiveSelf).Select(r => (r.Name.Value, r.Value.Value, !r.Missed.ActiveSelf));

    protected override void Awake() => PotPhotographer.PhotoSaved += PotPhotographer_PhotoSaved;

    /// <summary>
    /// The event is static and would otherwise keep a destroyed screen reachable and go on calling
    /// it.
    /// </summary>
    protected override void OnDestroy() => PotPhotographer.PhotoSaved -= PotPhotographer_PhotoSaved;

    // The gallery's photo of this pot is shown beside the order's once it is stored; it is read and decoded off the frame.
    private void PotPhotographer_PhotoSaved(GalleryEntry entry)
    {
        // The first photo of an order is taken; later ones and entries marked Free are passed
        // over.
        if (m_potPhoto is not null || entry.Free)
            return;
        // Read before the task starts, so the worker uses the gallery that was current when the
        // photo was saved.
        var gallery = PotGallery.Current;
        // A missing photo gives a null result, which Update treats like a failed read: the pot
        // icon stays.
        m_potPhoto = Task.Run(() => gallery.ReadPhoto(entry) is { } bytes ? Png.DecodeToTexture(bytes, PotGallery.PHOTO_SIZE) : null);
    }

    /// <summary>
    /// Polls the decoding task each frame, so the widgets are changed here in the frame update and
    /// not from the worker.
    /// </summary>
    protected override void Update()
    {
        if (m_potPhoto is not { IsCompleted: true } task || m_potImage is null)
            return;
        // A completed task may also have failed or been cancelled; checking for success first
        // keeps Result from throwing here.
        if (task.IsCompletedSuccessfully && task.Result is { } photo)
        {
            m_potImage.Texture = photo;
            // The placeholder icon is drawn in brown; white takes that tint off the photo.
            m_potImage.Color = Color.White;
        }
        // The task is swapped for an empty one, not cleared, so PhotoSaved still sees the slot as
        // taken; dropping the image reference makes Update return early from now on.
        m_potPhoto = Task.FromResult<Texture2D?>(null);
        m_potImage = null;
    }

    /// <summary>
    /// Fills the card's rows from the stages' results (a stage the level lacks has no row), the tip on the weakest
    /// stage, and the free item when the level gave one; the card grows or shrinks to what it holds.
    /// </summary>
    public void ShowResults(IReadOnlyList<StageResult> results, ShopItem? unlocked)
    {
        m_unlocked = unlocked;
        var shown = 0;
        // Walks the fixed stage order and not the results, so results given as paint, then mould
        // still fill row 0 with mould and row 1 with paint.
        foreach (var stage in STAGE_ORDER)
        {
            if (shown >= m_rows.Count)
                break;
            // When a stage occurs more than once in the results, its last entry counts.
            if (results.LastOrDefault(r => r.Stage == stage) is not { } result)
                continue;
            var row = m_rows[shown++];
            row.Root.SetActive(true);
            row.Name.Value = Velmor.GetLocalisedText(RowKey(stage));
            row.Value.Value = ValueText(result);
            row.Mark.Color = result.Earned ? UIKit.Palette.Gold : UIKit.Palette.StarEmpty;
            // Rows reads the earned flag back from this object's active state, so the cross and
            // the reported result must change together.
            row.Missed.SetActive(!result.Earned);
        }
        for (var i = shown; i < m_rows.Count; i++)
            m_rows[i].Root.SetActive(false);
        // Three outcomes: a tip for the weakest stage, the perfect text when rows are shown but no
        // stage counts as weakest, and an empty text when there are no rows.
        if (m_tipText is not null)
            m_tipText.Value = ResultTips.Weakest(results) is { } weakest
                ? Velmor.GetLocalisedText(ResultTips.KeyFor(weakest))
                : shown > 0 ? Velmor.GetLocalisedText("LevelComplete.TipPerfect") : "";
        if (m_unlockText is not null && unlocked is not null)
            m_unlockText.Value = Velmor.GetLocalisedText("LevelComplete.Unlocked", Velmor.GetLocalisedText(unlocked.NameKey));
        // Hidden even when there is an item: OnIntroFinished shows the strip later, while
        // LayoutCard already keeps its space so the card does not jump.
        m_unlock?.SetActive(false);
        LayoutCard(shown, unlocked is not null);
    }

    /// <summary>
    /// Sets both the order of the rows and how many Build makes.
    /// </summary>
    private static readonly MinigameTypes[] STAGE_ORDER = [MinigameTypes.MOULD, MinigameTypes.STAMP, MinigameTypes.BAKE, MinigameTypes.PAINT];

    /// <summary>
    /// Paint is the default arm, so a stage added to STAGE_ORDER without an arm of its own would be
    /// labelled as colour.
    /// </summary>
    private static string RowKey(MinigameTypes stage) => stage switch
    {
        MinigameTypes.MOULD => "LevelComplete.RowShape",
        MinigameTypes.STAMP => "LevelComplete.RowStamps",
        MinigameTypes.BAKE => "LevelComplete.RowFiring",
        _ => "LevelComplete.RowColour",
    };

    /// <summary>
    /// Stamps show placed against needed, firing shows a word, and the other stages a whole
    /// percentage. A score of 0.876 becomes 88, and scores outside 0 to 1 are clamped first.
    /// Numbers are formatted with the invariant culture, so the device's language does not alter
    /// them.
    /// </summary>
    private static string ValueText(StageResult r) => r.Stage switch
    {
        MinigameTypes.STAMP => Velmor.GetLocalisedText("LevelComplete.StampsPlaced", r.Placed.ToString(CultureInfo.InvariantCulture), r.Needed.ToString(CultureInfo.InvariantCulture)),
        MinigameTypes.BAKE => Velmor.GetLocalisedText(r.Firing switch
        {
            FiringResult.UNDER => "LevelComplete.FiringUnder",
            FiringResult.OVER => "LevelComplete.FiringOver",
            _ => "LevelComplete.FiringGood",
        }),
        _ => Velmor.GetLocalisedText("LevelComplete.Percent", ((int)MathF.Round(Math.Clamp(r.Score, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture)),
    };

    private const float CARD_WIDTH = 860f;
    /// <summary>
    /// Covers the photo frames, which end at 30 + 212 = 242, and leaves 20 above the first row. The
    /// bottom part does the same for the claim button, which reaches up to 40 + 150 = 190 of 206.
    /// </summary>
    private const float CARD_TOP_PART = 262f;
    private const float ROW_HEIGHT = 66f;
    private const float UNLOCK_HEIGHT = 86f;
    private const float TIP_HEIGHT = 104f;
    private const float CARD_BOTTOM_PART = 206f;

    /// <summary>
    /// Stacks strip and tip under the rows, with y measured downwards from the card's top as a
    /// negative number. Four rows and an item: the strip sits at -532, the tip at -618, and the
    /// card is 618 + 104 + 206 = 928 high. Three rows and no item: the tip sits at -466 and the
    /// card is 776 high.
    /// </summary>
    private void LayoutCard(int rows, bool unlock)
    {
        if (m_card?.GetComponent<RectTransform>() is not { } card)
            return;
        var y = -CARD_TOP_PART - rows * ROW_HEIGHT - 6f;
        if (m_unlock?.GetComponent<RectTransform>() is { } strip)
            strip.AnchoredPosition = new Vector2(0f, y);
        // Without an item y stays put, so the tip takes the place the strip would have had.
        if (unlock)
            y -= UNLOCK_HEIGHT;
        if (m_tipText is not null)
            m_tipText.RectTransform.AnchoredPosition = new Vector2(0f, y);
        // Negating y turns the depth reached into a height. The card is pinned at its bottom edge,
        // so it grows upwards while the money and claim button stay where they are.
        card.SizeDelta = new Vector2(CARD_WIDTH, -y + TIP_HEIGHT + CARD_BOTTOM_PART);
    }

    /// <summary>Called once by the game manager right after the screen was created.</summary>
    public void Config(int moneyEarned, int starsReceived)
    {
        // Switched off so that activating it in ResetGame fires CoinBurst's OnEnable, which
        // restarts the flight.
        m_moneyParticleSystem?.SetActive(false);
        Play(m_animatorHelper, ANIM_RESULTS_REVEAL, OnRevealFinished);
        // Runs beside the reveal and not after it, so the camera begins to move whatever the
        // animation does.
        StartRoutine(TweenRoutines.Delay(CAMERA_WAIT_TIME, OnCameraWait));
        if (m_moneyEarnedText is not null)
            m_moneyEarnedText.Value = CoinWidget.Localised(moneyEarned);
        // Stored after Play has been called, which is early enough even without an animator: the
        // callback then runs at once, but it waits REVEAL_WAIT_TIME before the stars are read.
        m_starsReceived = starsReceived;
        m_moneyEarned = moneyEarned;
        OrderPicture.Show(m_polaroidImage);
    }

    private void OnCameraWait()
    {
        GameplayEvents.SendInMidFade();
        // Aimed before it is enabled, so the end camera starts out with the framing for the
        // current layout.
        AimEndCamera();
        if (CameraManager.Exist)
            CameraManager.Instance!.EnableCamera(CameraManager.CameraType.END);
    }

    /// <summary>Frames the pot and the customer in the band between the ribbon and the card, as they are laid out now.</summary>
    private void AimEndCamera()
    {
        // At least 1, so the divisions below hold up when no screen height is known.
        var height = (float)Math.Max(1, Platform.Core.ScreenMetrics.Height);
        // Heights are fractions of the screen counted from the bottom: the free band runs from the
        // card's top edge to the ribbon's lower edge. On a 2000 pixel screen a ribbon starting at
        // 1700 gives 0.85 and a card ending at 900 gives 0.45. A missing widget leaves its side
        // open to the screen's edge.
        var top = m_ribbon is not null && UILayout.ScreenRectOf(m_ribbon) is { } ribbon ? ribbon.Y / height : 1f;
        var bottom = m_card is not null && UILayout.ScreenRectOf(m_card) is { } card ? card.YMax / height : 0f;
        EndFraming.AimEndCamera(Math.Clamp(bottom, 0f, 1f), Math.Clamp(top, 0f, 1f));
    }

    /// <summary>
    /// Waits once more after the reveal, then announces the end of the fade before the customer
    /// reacts and the card pops in.
    /// </summary>
    private void OnRevealFinished() => StartRoutine(TweenRoutines.Delay(REVEAL_WAIT_TIME, () =>
    {
        GameplayEvents.SendFadeCompletedEvent();
        ShowReaction();
        Play(m_animatorHelper, ANIM_RESULTS_UIINTRO, OnIntroFinished);
    }));

    /// <summary>The customer reacts in the scene, and what they say is written on the card.</summary>
    private void ShowReaction()
    {
        // The customer gets the star count as it is; only the text key below is clamped.
        if (CustomerManager.Exist && CustomerManager.Instance!.activeCustomer is { } customer)
            customer.PlayReaction(m_starsReceived);
        if (m_reactionText is null)
            return;
        // No stars uses the text for one star, since the keys run from 1 to 3.
        var key = "LevelComplete.Reaction" + Math.Clamp(m_starsReceived, 1, AMOUNT_OF_STARS).ToString(CultureInfo.InvariantCulture);
        m_reactionText.Value = Velmor.GetLocalisedText(key);
    }

    private void OnIntroFinished()
    {
        // The delay is 3 × 0.35 + 0.2 = 1.25 s, just after the third star, which starts at 0.7 s
        // and takes 0.4 s to fill.
        if (m_unlocked is not null && m_unlock is not null)
            StartRoutine(TweenRoutines.Delay(AMOUNT_OF_STARS * WAIT_BETWEEN_STARS + 0.2f, () =>
            {
                // The strip is activated before its animation is played, because its animator sits
                // on the very object that was inactive.
                m_unlock.SetActive(true);
                m_unlock.GetComponent<AnimatorHelper>()?.Play(UNLOCK_POP);
                if (Umbrella.Audio is not null)
                    Velmor.PlaySFX(GameAudio.Sounds.Coin);
            }));
        for (var i = 0; i < Math.Min(AMOUNT_OF_STARS, m_stars.Length); i++)
        {
            // A copy for the delayed callback, which runs after the loop has moved on and would
            // otherwise see the loop's final value.
            var slot = i;
            StartRoutine(TweenRoutines.Delay(slot * WAIT_BETWEEN_STARS, () =>
            {
                // Every slot gets its timer, and unearned ones end here. With two stars, slots 0
                // and 1 fill and slot 2 does nothing.
                if (slot >= m_starsReceived)
                    return;
                m_stars[slot].Play(ANIM_STARFILL);
                // Reached only when the last slot is earned, so confetti means a full score.
                if (slot == AMOUNT_OF_STARS - 1)
                    m_confetti?.Burst();
                // The last argument rises with each star: 1, 1.08, 1.16.
                if (Umbrella.Audio is not null)
                    Velmor.PlaySFX(GameAudio.Sounds.Star, 0f, true, false, null, 2, 1f + 0.08f * slot);
            }));
        }
    }

    /// <summary>The claim button: coins fly, and a second later they are paid in and saved; a second after that the next level starts.</summary>
    public void ResetGame()
    {
        // A second press, by touch or key, would otherwise start another payout.
        if (m_claimed)
            return;
        m_claimed = true;
        // Activating the object is what launches the coins, through CoinBurst's OnEnable.
        m_moneyParticleSystem?.SetActive(true);
        // Paid, the customer takes the pot's leave and walks out before the next one comes in.
        if (CustomerManager.Exist && CustomerManager.Instance!.activeCustomer?.GetComponent<CustomerLife>() is { } life)
            life.Leave();
        m_claimButton?.SetActive(false);
        StartRoutine(Claim());
    }

    /// <summary>
    /// The order matters: the coins are paid before the save so that the save contains them, and
    /// the reset comes last because the sound and haptics belong to the level that is ending.
    /// </summary>
    private IEnumerator Claim()
    {
        // The payment falls into the flight: the first coin lands after 0.9 s and the last after
        // 1.34 s.
        yield return new WaitForSeconds(MONEY_DELAY);
        PendingReward.PayOut(Bank(), m_moneyEarned);
        // Coins are the one thing a player would miss after a crash, so they are written out at once.
        Velmor.Save();
        if (Umbrella.Audio is not null)
            Velmor.PlaySFX(GameAudio.Sounds.Coin);
        TriggerHaptics();
        yield return new WaitForSeconds(RESET_DELAY);
        // The manager is reset before the event goes out, so listeners to the claim event run
        // after that call.
        if (GameManager.Exist)
            GameManager.Instance!.ResetGame(false);
        GameplayEvents.SendClaimButtonPressedEvent();
    }

    /// <summary>The coin bank of the game scene, made when the scene has none.</summary>
    internal static SimpleBank? Bank()
    {
        // Prefers the bank already in the scene. With no engine running none is created, and the
        // caller receives null.
        var bank = GameObject.FindObjectOfType<SimpleBank>();
        if (bank is not null || Engine.Current is null)
            return bank;
        return new GameObject("SimpleBank").AddComponent<SimpleBank>();
    }

    /// <summary>Light pulses every 0.1 s for a second, on their own.</summary>
    public void TriggerHaptics() => StartRoutine(HapticPulses());

    /// <summary>
    /// Counts requested intervals and not measured time, so a second of 0.1 s steps gives ten
    /// pulses, and slow frames stretch the run instead of dropping pulses.
    /// </summary>
    private static IEnumerator HapticPulses()
    {
        for (var elapsed = 0f; elapsed < HAPTIC_MAX_TIME; elapsed += HAPTIC_INTERVAL)
        {
            Velmor.TriggerHaptics(HapticsManager.HapticType.LIGHT);
            yield return new WaitForSeconds(HAPTIC_INTERVAL);
        }
    }

    /// <summary>A white photo frame at the card's top left with its picture and a caption under it; the picture is returned.</summary>
    private static Image PhotoFrame(Transform card, string name, string captionKey, float left)
    {
        // Both frames differ only in name, caption and left offset. At 30 and 214 with a width of
        // 170 they stand 14 apart.
        var frame = UIKit.Panel(card, name, Color.White, 12f);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0f, 1f), new Vector2(170f, 212f), new Vector2(left, -30f));
        var picture = UIKit.Panel(frame.Transform, "Picture", UIKit.Palette.PaperDark, 6f);
        picture.ShadowColor = null;
        picture.RaycastTarget = false;
        picture.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(148f, 148f), new Vector2(0f, -11f));
        // A pot icon stands in until a picture is set, and remains if none arrives.
        var image = UIKit.Icon(picture.Transform, "Image", UIIcons.Pot, UIKit.Palette.BrownLight);
        image.RectTransform.Stretch(6f);
        var caption = UITextLookup.Label(frame.Transform, "Caption", captionKey, 30f, UIKit.Palette.Brown);
        caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(166f, 46f), new Vector2(0f, 4f));
        return image;
    }

    /// <summary>
    /// Without a helper the callback runs at once, so the sequence still reaches its end when there
    /// is nothing to animate.
    /// </summary>
    private static void Play(AnimatorHelper? helper, string state, Action finished)
    {
        if (helper is not null)
            helper.Play(state, finished);
        else
            finished();
    }

    /// <summary>
    /// Composes the screen and then fills its fields. The component is added near the start because
    /// the rows are stored on it and the claim button is bound to its method.
    /// </summary>
    internal static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var screen = go.AddComponent<LevelCompleteScreen>();

        var coins = UIKit.CoinPill(go.Transform, "Coins");
        CoinWidget.Attach(coins);

        var ribbon = UIKit.TitleRibbon(go.Transform, "TitleRibbon", 760f, RIBBON_TOP);
        ribbon.GameObject.AddComponent<UITextLookup>().SetText("LevelComplete.Title");
        // TitleRibbon returns the label, and its parent is the ribbon itself. That parent is what
        // gets faded and what the camera framing measures, so it receives the canvas group.
        var ribbonObject = ribbon.Transform.Parent!.GameObject;
        ribbonObject.AddComponent<CanvasGroup>();

        var card = UIKit.Panel(go.Transform, "Card", UIKit.Palette.Paper);
        card.OutlineColor = UIKit.Palette.BrownLight;
        // The height of 880 holds only until ShowResults lets LayoutCard work out the real one.
        card.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(CARD_WIDTH, 880f), new Vector2(0f, 40f), new Vector2(0.5f, 0f));
        card.GameObject.AddComponent<CanvasGroup>();

        // The order's photo and the player's pot side by side, so the two can be compared at a glance.
        var pictureImage = PhotoFrame(card.Transform, "Photo", "LevelComplete.Ordered", 30f);
        var potImage = PhotoFrame(card.Transform, "PotPhoto", "LevelComplete.Yours", 214f);

        var stars = new AnimatorHelper[AMOUNT_OF_STARS];
        // Shared by the three stars; its clips look for a child named "Fill", which the loop below
        // has to provide.
        var starFill = new AnimatorController();
        starFill.AddState("Empty", Clips.Pose("Fill", scale: 0f));
        starFill.AddState(ANIM_STARFILL, new AnimationClip(0.4f).Scale("Fill", AnimationCurve.Smooth((0f, 0f), (0.25f, 1.25f), (0.4f, 1f))));
        for (var i = 0; i < AMOUNT_OF_STARS; i++)
        {
            var slot = UIKit.Icon(card.Transform, "Star" + i, UIIcons.Star, UIKit.Palette.StarEmpty);
            // Stars stand at 418, 554 and 690, to the right of the second photo, which ends at
            // 384; the last one ends at 808 on the 860 wide card.
            slot.RectTransform.Place(new Vector2(0f, 1f), new Vector2(118f, 118f), new Vector2(418f + i * 136f, -34f));
            var fill = UIKit.Icon(slot.Transform, "Fill", UIIcons.Star, UIKit.Palette.Gold);
            fill.RectTransform.Stretch(-5f);
            slot.GameObject.AddComponent<Animator>().Controller = starFill;
            stars[i] = slot.GameObject.AddComponent<AnimatorHelper>();
        }

        var reaction = UIKit.Label(card.Transform, "Reaction", "", UIKit.SMALL_SIZE, UIKit.Palette.Brown);
        reaction.RectTransform.Place(new Vector2(0f, 1f), new Vector2(440f, 96f), new Vector2(400f, -158f));

        for (var i = 0; i < STAGE_ORDER.Length; i++)
        {
            var row = UIKit.Panel(card.Transform, "Row" + i, i % 2 == 0 ? UIKit.Palette.PaperDark : UIKit.Palette.Paper, 20f);
            row.ShadowColor = null;
            row.RaycastTarget = false;
            // Row tops lie at 262, 328, 394 and 460 below the card's top. LayoutCard counts with
            // the same two constants, so they must change together.
            row.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(CARD_WIDTH - 60f, ROW_HEIGHT - 6f), new Vector2(0f, -CARD_TOP_PART - i * ROW_HEIGHT), new Vector2(0.5f, 1f));
            var name = UIKit.Label(row.Transform, "Name", "", UIKit.SMALL_SIZE, UIKit.Palette.Ink, TextAlign.LEFT);
            name.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(300f, ROW_HEIGHT - 8f), new Vector2(24f, 0f));
            var value = UIKit.Label(row.Transform, "Value", "", UIKit.SMALL_SIZE, UIKit.Palette.Brown, TextAlign.LEFT);
            value.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(370f, ROW_HEIGHT - 8f), new Vector2(330f, 0f));
            var mark = UIKit.Icon(row.Transform, "Mark", UIIcons.Star, UIKit.Palette.Gold);
            mark.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(52f, 52f), new Vector2(-24f, 0f));
            // A missed stage's star is crossed out: each one costs the pot a star.
            var missed = UIKit.Icon(mark.Transform, "Missed", UIIcons.Cross, UIKit.Palette.TerracottaDark);
            missed.RectTransform.Stretch(8f);
            screen.m_rows.Add(new ResultRow { Root = row.GameObject, Name = name, Value = value, Mark = mark, Missed = missed.GameObject });
        }

        // The strip has an animator of its own, apart from the screen's, so it can pop in while
        // the card's intro state stays as it is.
        var unlock = UIKit.Panel(card.Transform, "Unlock", UIKit.Palette.Gold, 30f);
        unlock.RaycastTarget = false;
        unlock.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(CARD_WIDTH - 60f, UNLOCK_HEIGHT - 10f), new Vector2(0f, -CARD_TOP_PART), new Vector2(0.5f, 1f));
        var gift = UIKit.Icon(unlock.Transform, "Icon", UIIcons.Shop, UIKit.Palette.Ink);
        gift.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(18f, 0f));
        var unlockText = UIKit.Label(unlock.Transform, "Label", "", UIKit.SMALL_SIZE, UIKit.Palette.Ink);
        unlockText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(CARD_WIDTH - 200f, UNLOCK_HEIGHT - 14f), new Vector2(20f, 0f));
        var pop = new AnimatorController();
        pop.AddState(UNLOCK_POP, Clips.PopIn());
        unlock.GameObject.AddComponent<Animator>().Controller = pop;
        unlock.GameObject.AddComponent<AnimatorHelper>();
        unlock.GameObject.SetActive(false);

        var tip = UIKit.Label(card.Transform, "Tip", "", 40f, UIKit.Palette.TealDark);
        // A provisional position, as with the strip: LayoutCard moves both once the number of rows
        // is known.
        tip.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(CARD_WIDTH - 80f, TIP_HEIGHT), new Vector2(0f, -CARD_TOP_PART), new Vector2(0.5f, 1f));

        var coin = UIKit.Icon(card.Transform, "Coin", UIIcons.Coin, Color.White);
        coin.RectTransform.Place(new Vector2(0f, 0f), new Vector2(88f, 88f), new Vector2(50f, 70f));
        var money = UIKit.Label(card.Transform, "Money", "0", 76f, UIKit.Palette.Ink, TextAlign.LEFT);
        money.RectTransform.Place(new Vector2(0f, 0f), new Vector2(240f, 110f), new Vector2(150f, 58f));

        var claim = UIKit.PrimaryButton(card.Transform, "ClaimButton", "LevelComplete.Claim", screen.ResetGame, fontSize: 72f);
        UIKit.MainButton(claim);
        claim.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(420f, 150f), new Vector2(-36f, 40f));

        // Parented to the screen and not the card, so the coins can cross the whole canvas up to
        // the counter.
        var burst = CoinBurst.Create(go.Transform);
        screen.m_confetti = Confetti.Create(go.Transform);

        var controller = new AnimatorController();
        // The ribbon's laid-out position, where the slide has to end.
        var ribbonRest = new Vector2(0f, -RIBBON_TOP);
        controller.AddState("Hidden", Clips.Merge((Clips.Pose("Card", alpha: 0f), 0f), (Clips.Pose("TitleRibbon", alpha: 0f), 0f)));
        // The card is kept transparent while the ribbon drops in from 260 above its place over 0.6
        // s; the card appears only with the next state.
        controller.AddState(ANIM_RESULTS_REVEAL, Clips.Merge(
            (Clips.Pose("Card", alpha: 0f), 0f),
            (Clips.SlideFrom("TitleRibbon", ribbonRest + new Vector2(0f, 260f), ribbonRest, 0.6f, Ease.EASE_OUT_BACK), 0f),
            (Clips.FadeIn("TitleRibbon", 0.3f), 0f)));
        // The ribbon's opacity is stated again so that it stays visible when the reveal state is
        // left.
        controller.AddState(ANIM_RESULTS_UIINTRO, Clips.Merge((Clips.PopIn("Card", 0.45f), 0f), (Clips.Pose("TitleRibbon", alpha: 1f), 0f)));
        go.AddComponent<Animator>().Controller = controller;

        screen.m_animatorHelper = go.AddComponent<AnimatorHelper>();
        screen.m_moneyEarnedText = money;
        screen.m_stars = stars;
        screen.m_moneyParticleSystem = burst.GameObject;
        screen.m_polaroidImage = pictureImage;
        screen.m_potImage = potImage;
        screen.m_tipText = tip;
        screen.m_unlock = unlock.GameObject;
        screen.m_unlockText = unlockText;
        screen.m_claimButton = claim.GameObject;
        screen.m_reactionText = reaction;
        screen.m_ribbon = ribbonObject;
        screen.m_card = card.GameObject;
    }
}

/// <summary>Coins that burst from the results card and fly up to the coin counter; shown again each time it is enabled.</summary>
public class CoinBurst : Behaviour
{
    /// <summary>
    /// The twelfth coin starts at 11 × 0.04 = 0.44 s and lands at 1.34 s, which is the length of
    /// the whole burst.
    /// </summary>
    public const int COINS = 12;
    public const float FLIGHT_TIME = 0.9f;
    public const float STAGGER = 0.04f;

    // Offsets from the card's coin row: where each coin starts and the scattered point its curve bends through.
    private readonly List<(RectTransform coin, Vector2 start, Vector2 bend)> m_coins = [];
    /// <summary>
    /// Seconds since the object was enabled, or infinity when the flight is to be skipped.
    /// </summary>
    private float m_time;

    // With reduced motion the coins are simply paid in, without flying.
    protected override void OnEnable() => m_time = PlayerSettings.ReducedMotion ? float.PositiveInfinity : 0f;

    protected override void Update()
    {
        // Infinity stays infinity here: every t is then clamped to 1, no coin counts as visible,
        // and all keep a scale of 0.
        m_time += Time.DeltaTime;
        // Read every frame, so the path follows a change of canvas size; the fixed size serves
        // when there is no screen manager.
        var size = ScreenManager.Exist ? ScreenManager.Instance!.GetCanvasResolution() : new Vector2(1080f, 1920f);
        var origin = new Vector2(size.X / 2f, 280f);
        // Near the top left corner, where the counter is: on a 1080 by 1920 canvas the coins end
        // at (90, 1825).
        var target = new Vector2(90f, size.Y - 95f);
        for (var i = 0; i < m_coins.Count; i++)
        {
            var (coin, start, bend) = m_coins[i];
            // Each coin's own progress. For coin 5 at 0.65 s it is (0.65 - 0.2) / 0.9 = 0.5, so e
            // is 0.25 and the coin has covered only the slow start of its curve.
            var t = Math.Clamp((m_time - i * STAGGER) / FLIGHT_TIME, 0f, 1f);
            var e = t * t;
            // A quadratic curve through the scattered point, speeding up towards the counter.
            coin.AnchoredPosition = (1 - e) * (1 - e) * (origin + start) + 2 * (1 - e) * e * (origin + bend) + e * e * target;
            // The clamp gives 0 both before and at the start, so the time check is needed to keep
            // waiting coins from showing at the origin.
            var visible = m_time >= i * STAGGER && t < 1f;
            // Coins shrink from full size towards 0.6 on the way; a scale of 0 hides those that
            // wait or have landed.
            coin.Transform.LocalScale = Vector3.One * (visible ? 1f - 0.4f * t : 0f);
        }
    }

    internal static CoinBurst Create(Transform parent)
    {
        var root = UIKit.Element(parent, "CoinParticles");
        root.Stretch();
        var burst = root.GameObject.AddComponent<CoinBurst>();
        // The fixed seed gives the same scatter on each run.
        var random = new Random(7);
        for (var i = 0; i < COINS; i++)
        {
            var coin = UIKit.Icon(root.Transform, "Coin" + i, UIIcons.Coin, Color.White).RectTransform;
            // Anchored to the bottom left corner with the pivot in the middle, so the positions
            // from Update are coin centres measured from that corner.
            coin.Place(Vector2.Zero, new Vector2(72f, 72f), default, new Vector2(0.5f, 0.5f));
            // Hidden until the first Update works out a scale; without this the coins could show
            // in the corner.
            coin.Transform.LocalScale = Vector3.Zero;
            burst.m_coins.Add((coin, new Vector2(random.Next(-160, 160), random.Next(-50, 50)),
                new Vector2(random.Next(-420, 420), random.Next(200, 700))));
        }
        return burst;
    }
}
