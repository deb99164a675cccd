using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMGameplay;
using VMUserInterface;

/// <summary>
/// The screen during play: the level, the stage pips, the photo of the order, the hint text and one tool group per
/// stage type, of which the running stage's is the only one shown.
/// </summary>
public class GameScreen : Screen
{
    public const string ANIM_FTUE = "FTUE-Text";
    /// <summary>The hint fades in and stays, while the lesson holds it.</summary>
    public const string ANIM_FTUE_HOLD = "FTUE-Hold";
    public const string TEXT_LEVEL = "GameScreen.Level";

    /// <summary>Where a stage's tool group template is registered: the stage type's name under this folder.</summary>
    public const string TOOL_GROUP_FOLDER = "Screens/ToolGroups/";

    /// <summary>On a wide window: how much larger the level and the order card are drawn beside the wheel, and where their tops go.</summary>
    public const float WIDE_PROGRESS_SCALE = 1.4f;
    public const float WIDE_RIBBON_TOP = 0.04f;
    public const float WIDE_CARD_SCALE = 1.6f;
    public const float WIDE_CARD_TOP = 0.24f;

    /// <summary>The tool band at the bottom of the screen that every tool group fills, in canvas units.</summary>
    public const float TOOL_BAND_HEIGHT = 420f;

    internal Text? m_levelText;
    internal UIGroup?[] m_uiGroups = new UIGroup?[4];
    internal AnimatorHelper? m_ftueTextAnimator;
    internal Text? m_ftueText;
    private UIGroup? m_activeUIGroup;
    private bool m_photoZoomed;
    private string? m_heldHint;
    internal Lesson? m_lesson;
    internal GameObject? m_skipButton;
    internal RectTransform? m_hintTextRect;
    // The lesson's goal line holds the hint row; a stage's own hint waits until the lesson lets go.
    private string? m_lessonHint;
    private Action? m_onSkip;
    private string? m_afterLesson;

    public UIGroup? ActiveUIGroup => m_activeUIGroup;

    public Lesson? Lesson => m_lesson;

    /// <summary>The text in the hint row now, or null when it is empty.</summary>
    public string? HintShown => m_ftueTextAnimator?.GameObject is { ActiveSelf: true } ? m_ftueText?.Value : null;

    public IReadOnlyList<UIGroup?> UIGroups => m_uiGroups;

    /// <summary>The template path of a stage type's tool group.</summary>
    public static string ToolGroupPath(MinigameTypes type) => TOOL_GROUP_FOLDER + type;

    protected override void Awake()
    {
        GameplayEvents.ShowMinigameUI += GameplayEvents_ShowMinigameUI;
        GameplayEvents.ShowFTUEText += GameplayEvents_ShowFTUEText;
        GameplayEvents.PolaroidZoomedIn += GameplayEvents_PolaroidZoomedIn;
        // The groups have woken (they were built before the screen); each starts hidden until its stage shows it.
        foreach (var group in m_uiGroups)
        {
            group?.Setup();
            group?.GameObject.SetActive(false);
        }
        if (m_levelText is not null)
            m_levelText.Value = StartScreen.LevelText(TEXT_LEVEL);
    }

    protected override void OnDestroy()
    {
        GameplayEvents.ShowMinigameUI -= GameplayEvents_ShowMinigameUI;
        GameplayEvents.ShowFTUEText -= GameplayEvents_ShowFTUEText;
        GameplayEvents.PolaroidZoomedIn -= GameplayEvents_PolaroidZoomedIn;
    }

    private void GameplayEvents_ShowMinigameUI(MinigameTypes minigameType)
    {
        // A hint held back for the photo or the lesson belongs to the stage that is ending.
        m_heldHint = null;
        m_afterLesson = null;
        m_activeUIGroup?.Clean();
        var index = (int)minigameType;
        m_activeUIGroup = index >= 0 && index < m_uiGroups.Length ? m_uiGroups[index] : null;
        m_activeUIGroup?.Show();
        m_lesson?.StageShown(minigameType);
    }

    /// <summary>Shows a hint that stays, with a Skip button, until <see cref="ReleaseHint"/>.</summary>
    public void HoldHint(string text, Action onSkip)
    {
        // The stage's own hint, showing or waiting for the photo, comes after the lesson's.
        if (m_lessonHint is null)
            m_afterLesson = m_heldHint ?? HintShown;
        m_heldHint = null;
        m_lessonHint = text;
        m_onSkip = onSkip;
        if (m_photoZoomed)
            return;
        ShowHint(text, true);
    }

    /// <summary>The lesson lets go of the hint row: the stage's own hint, if one came meanwhile, shows in its place.</summary>
    public void ReleaseHint()
    {
        if (m_lessonHint is null)
            return;
        m_lessonHint = null;
        m_onSkip = null;
        SetSkip(false);
        m_ftueTextAnimator?.GameObject.SetActive(false);
        if (m_afterLesson is { } text)
        {
            m_afterLesson = null;
            GameplayEvents_ShowFTUEText(text);
        }
    }

    /// <summary>The Skip button in the hint row.</summary>
    public void SkipPressed() => m_onSkip?.Invoke();

    private void SetSkip(bool shown)
    {
        m_skipButton?.SetActive(shown);
        // The text leaves room for the button while it shows.
        if (m_hintTextRect?.Stretch(20f) is { } rect && shown)
        {
            rect.SizeDelta -= new Vector2(SKIP_WIDTH + 10f, 0f);
            rect.AnchoredPosition = new Vector2(-(SKIP_WIDTH + 10f) / 2f, 0f);
        }
    }

    private const float SKIP_WIDTH = 190f;

    private void ShowHint(string text, bool hold)
    {
        if (m_ftueTextAnimator is null)
            return;
        var hint = m_ftueTextAnimator.GameObject;
        hint.SetActive(true);
        if (hold)
            m_ftueTextAnimator.Play(ANIM_FTUE_HOLD);
        else
            m_ftueTextAnimator.Play(ANIM_FTUE, () => hint.SetActive(false));
        SetSkip(hold);
        if (m_ftueText is not null)
            m_ftueText.Value = text;
    }

    private void GameplayEvents_ShowFTUEText(string text)
    {
        if (m_ftueTextAnimator is null)
            return;
        if (m_lessonHint is not null)
        {
            m_afterLesson = text;
            return;
        }
        // The zoomed photo would cover the hint: it waits until the photo is back in its corner.
        if (m_photoZoomed)
        {
            m_heldHint = text;
            return;
        }
        ShowHint(text, false);
    }

    /// <summary>The hint and the zoomed photo never show together: a hint showing is held back while the photo is zoomed and shown again after.</summary>
    private void GameplayEvents_PolaroidZoomedIn(bool canMove)
    {
        m_photoZoomed = !canMove;
        var hint = m_ftueTextAnimator?.GameObject;
        if (m_photoZoomed)
        {
            if (hint is { ActiveSelf: true })
            {
                m_heldHint = m_lessonHint is null ? m_ftueText?.Value : null;
                hint.SetActive(false);
            }
        }
        else if (m_lessonHint is { } lessonText)
        {
            ShowHint(lessonText, true);
        }
        else if (m_heldHint is { } text)
        {
            m_heldHint = null;
            GameplayEvents_ShowFTUEText(text);
        }
    }

    internal static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var groups = new UIGroup?[4];

        // The tool band first, so the photo and the hint draw over it.
        var band = UIKit.Element(go.Transform, "UIGroups");
        band.AnchorMin = Vector2.Zero;
        band.AnchorMax = new Vector2(1f, 0f);
        band.Pivot = new Vector2(0.5f, 0f);
        band.SizeDelta = new Vector2(0f, TOOL_BAND_HEIGHT);
        var bandGroup = band.GameObject.AddComponent<CanvasGroup>();
        foreach (var type in Enum.GetValues<MinigameTypes>())
            groups[(int)type] = CreateToolGroup(band.Transform, type);

        // The lesson's ghost goes over the stage's tools but under the photo and the hint row.
        var lessonLayer = UIKit.Element(go.Transform, "LessonLayer");
        lessonLayer.Stretch();

        var levelText = UIKit.TitleRibbon(go.Transform, "LevelRibbon", 480f);
        LevelPips.Create(go.Transform);
        // On a wide window the level and the order card go to the left of the wheel. The stage pips stay over the
        // pot: their tooltips are kept inside the game area and would land on the hint from the margin.
        levelText.Transform.Parent!.GameObject.AddComponent<SideDock>().Set(WIDE_PROGRESS_SCALE, WIDE_RIBBON_TOP);
        SettingsButton.Create(go.Transform);
        PauseButton.Create(go.Transform);

        var hint = UIKit.Panel(go.Transform, "FTUE", UIKit.Palette.Paper, 40f);
        hint.RaycastTarget = false;
        hint.GameObject.AddComponent<UIHint>();
        // In the hint row under the top bar, above the pot.
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(880f, 150f), new Vector2(0f, StageLayout.HintCentreFromTop), new Vector2(0.5f, 0.5f));
        hint.GameObject.AddComponent<CanvasGroup>();
        var hintText = UIKit.Label(hint.Transform, "Text", "", UIKit.BODY_SIZE, UIKit.Palette.Ink);
        hintText.Balanced = true;
        hintText.RectTransform.Stretch(20f);
        var skip = UIKit.PrimaryButton(hint.Transform, Lesson.SKIP_BUTTON, "Lesson.Skip", () => { }, UIKit.Palette.Brown, 40f);
        skip.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(SKIP_WIDTH, 96f), new Vector2(-20f, 0f), new Vector2(1f, 0.5f));
        skip.GameObject.SetActive(false);
        var ftue = new AnimatorController();
        ftue.AddState(ANIM_FTUE, Clips.Merge((Clips.FadeIn("", 0.3f), 0f), (Clips.Pose("", alpha: 1f), 0.3f), (Clips.FadeOut("", 0.4f), 2.8f)));
        ftue.AddState(ANIM_FTUE_HOLD, Clips.Merge((Clips.FadeIn("", 0.3f), 0f), (Clips.Pose("", alpha: 1f), 0.3f)));
        hint.GameObject.AddComponent<Animator>().Controller = ftue;
        var ftueAnimator = hint.GameObject.AddComponent<AnimatorHelper>();
        hint.GameObject.SetActive(false);

        Polaroid.Create(go.Transform, bandGroup);

        // Last, so that the tool groups have woken before the screen sets them up.
        var screen = go.AddComponent<GameScreen>();
        screen.m_uiGroups = groups;
        screen.m_levelText = levelText;
        screen.m_ftueTextAnimator = ftueAnimator;
        screen.m_ftueText = hintText;
        screen.m_hintTextRect = hintText.RectTransform;
        screen.m_skipButton = skip.GameObject;
        skip.OnClick += screen.SkipPressed;
        screen.m_lesson = Lesson.Create(lessonLayer.Transform, screen);
    }

    /// <summary>The stage's registered tool group; an empty group where no template is registered (a screen opened without its stages).</summary>
    private static UIGroup CreateToolGroup(Transform band, MinigameTypes type)
    {
        var go = TemplateStore.Instantiate(ToolGroupPath(type), band);
        UIGroup? group = go?.GetComponent<UIGroup>();
        if (group is null)
        {
            if (go is not null)
            {
                Log.Error($"tool group template for {type} has no UIGroup");
                GameObject.Destroy(go);
            }
            var empty = UIKit.Element(band, type + "UIGroup");
            empty.Stretch();
            group = empty.GameObject.AddComponent<UIGroup>();
        }
        if (group.GetComponent<RectTransform>() is null)
            group.GameObject.AddComponent<RectTransform>().Stretch();
        return group;
    }
}

/// <summary>
/// Base of the stage tool groups, which live in the game screen's tool band: <see cref="Setup"/> once when the game
/// screen is created, <see cref="Show"/> when their stage starts, <see cref="Clean"/> when the next stage starts.
/// Overrides call the base.
/// </summary>
public class UIGroup : Behaviour
{
    public virtual void Setup()
    {
    }

    public virtual void Show() => GameObject.SetActive(true);

    public virtual void Clean() => GameObject.SetActive(false);
}

/// <summary>The stage pips under the level title: one per stage of the level, the running one active, the finished ones complete.</summary>
public class LevelPips : Behaviour
{
    public const string ANIM_LEVELPIP_DEFAULT = "LevelPip-Default";
    public const string ANIM_LEVELPIP_ACTIVE = "LevelPip-Active";
    public const string ANIM_LEVELPIP_COMPLETE = "LevelPip-Complete";
    public const int PIP_COUNT = 4;

    internal AnimatorHelper[] m_animators = [];
    private int m_counter;
    private bool m_firstActive = true;

    public int Counter => m_counter;

    protected override void Awake() => GameplayEvents.RestartedGame += GameplayEvents_RestartedGame;

    protected override void OnDestroy() => GameplayEvents.RestartedGame -= GameplayEvents_RestartedGame;

    protected override void OnEnable()
    {
        if (!m_firstActive)
            return;
        m_firstActive = false;
        m_counter = 0;
        var stage = GameProgressManager.CurrentStage;
        var size = LevelManager.Exist ? LevelManager.Instance!.CurrentLevelSize() : PIP_COUNT;
        for (var i = 0; i < m_animators.Length; i++)
        {
            m_animators[i].GameObject.SetActive(i < size);
            // A pip past the level's stages has no stage to name (asking the level for it is out of range).
            if (i < size && StageKey(i) is { } key)
                TooltipSource.Attach(m_animators[i].GameObject, key, key + "Line");
            if (i < stage)
                PlayPip(i, ANIM_LEVELPIP_COMPLETE);
        }
        PlayPip(stage, ANIM_LEVELPIP_ACTIVE);
    }

    // Sent before the stage index moves on, so the current stage is the one just finished.
    private void GameplayEvents_RestartedGame()
    {
        var stage = GameProgressManager.CurrentStage;
        PlayPip(stage + 1, ANIM_LEVELPIP_ACTIVE);
        PlayPip(stage, ANIM_LEVELPIP_COMPLETE);
    }

    /// <summary>The text key of the stage at a place of the current level ("Stage.Mould"), or null when the level does not say.</summary>
    private static string? StageKey(int stage)
    {
        if (!LevelOrderManager.Exist)
            return null;
        foreach (var scene in LevelOrderManager.Instance!.GetScenes(GameProgressManager.CurrentLevel, stage) ?? [])
        {
            var key = scene switch
            {
                StageScenes.MOULD => "Stage.Mould",
                StageScenes.STAMP => "Stage.Stamp",
                StageScenes.BAKE => "Stage.Bake",
                StageScenes.PAINT => "Stage.Paint",
                _ => null,
            };
            if (key is not null)
                return key;
        }
        return null;
    }

    private void PlayPip(int index, string state)
    {
        if (index >= 0 && index < m_animators.Length)
            m_animators[index].Play(state);
    }

    internal static LevelPips Create(Transform parent)
    {
        const float PIP = 40f, GAP = 64f;
        var row = UIKit.Element(parent, "LevelPips");
        row.Place(new Vector2(0.5f, 1f), new Vector2(GAP * PIP_COUNT, 60f), new Vector2(0f, -196f));
        var pips = row.GameObject.AddComponent<LevelPips>();
        var controller = new AnimatorController();
        controller.AddState(ANIM_LEVELPIP_DEFAULT, Clips.Pose("", scale: 1f, color: UIKit.Palette.PaperDark));
        controller.AddState(ANIM_LEVELPIP_ACTIVE, new AnimationClip(0.3f).Scale("", 1f, 1.3f, Ease.EASE_OUT_BACK)
            .Color("", UIKit.Palette.PaperDark, UIKit.Palette.Teal, Ease.EASE_OUT));
        controller.AddState(ANIM_LEVELPIP_COMPLETE, new AnimationClip(0.3f).Scale("", 1.3f, 1f, Ease.EASE_OUT)
            .Color("", UIKit.Palette.Teal, UIKit.Palette.Terracotta, Ease.EASE_OUT));
        var animators = new AnimatorHelper[PIP_COUNT];
        for (var i = 0; i < PIP_COUNT; i++)
        {
            var pip = UIKit.Panel(row.Transform, "Pip" + i, UIKit.Palette.PaperDark);
            pip.Shape = ImageShape.CIRCLE;
            // Takes the pointer only to name its stage on hover.
            pip.RaycastTarget = true;
            pip.OutlineColor = UIKit.Palette.Brown;
            pip.ShadowOffset = new Vector2(0f, -4f);
            pip.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(PIP, PIP), new Vector2(GAP * (i + 0.5f), 0f), new Vector2(0.5f, 0.5f));
            pip.GameObject.AddComponent<Animator>().Controller = controller;
            animators[i] = pip.GameObject.AddComponent<AnimatorHelper>();
        }
        pips.m_animators = animators;
        return pips;
    }
}

/// <summary>
/// The photo of the ordered pot in the corner of the game screen: a tap zooms it in or out (reversing from where the
/// zoom is), the stage can show it for two seconds, and it steps aside while the kiln fires. The tool groups take no
/// touches while it is zoomed in.
/// </summary>
public class Polaroid : Behaviour
{
    public const string ANIM_POLAROIDGAMESCREEN_MINIMISED = "PolaroidGameScreen-Minimised";
    public const string ANIM_POLAROIDGAMESCREEN_LARGE = "PolaroidGameScreen-Large";
    public const string ANIM_POLAROIDGAMESCREEN_ZOOMIN = "PolaroidGameScreen-ZoomIn";
    public const string ANIM_POLAROIDGAMESCREEN_INTRO = "PolaroidGameScreen-Intro";
    public const string DIRECTION = "Direction";
    public const float DELAY = 0.7f;
    public const float HIDE_DELAY = 2.0f;
    public const float ZOOM_SCALE = 2.8f;
    public const float ZOOM_TIME = 0.35f;

    internal AnimatorHelper? m_polaroidAnimatorHelper;
    internal Image? m_polaroidImage;
    internal CanvasGroup? m_uiGroupsCanvasGroup;
    private bool m_isPolaroidZoomedIn;
    private Routine? m_waitToHide;
    private bool m_firstActive = true;

    public bool IsZoomedIn => m_isPolaroidZoomedIn;

    public bool IsWaitingToHide => m_waitToHide is not null;

    protected override void Awake()
    {
        GameplayEvents.BakingMinigameFinished += GameplayEvents_BakingMinigameFinished;
        GameplayEvents.BakingMinigameStarted += GameplayEvents_BakingMinigameStarted;
        GameplayEvents.ShowPolaroid += GameplayEvents_ShowPolaroid;
    }

    protected override void OnDestroy()
    {
        GameplayEvents.BakingMinigameFinished -= GameplayEvents_BakingMinigameFinished;
        GameplayEvents.BakingMinigameStarted -= GameplayEvents_BakingMinigameStarted;
        GameplayEvents.ShowPolaroid -= GameplayEvents_ShowPolaroid;
    }

    protected override void OnEnable()
    {
        if (!m_firstActive)
            return;
        m_firstActive = false;
        OrderPicture.Show(m_polaroidImage);
    }

    public void ZoomIn(bool zoomIn, bool instant)
    {
        var helper = m_polaroidAnimatorHelper;
        if (helper is not null)
        {
            helper.SetFloat(DIRECTION, zoomIn ? 1f : -1f);
            float start;
            if (instant)
                start = zoomIn ? 1f : 0f;
            else if (helper.IsPlaying(ANIM_POLAROIDGAMESCREEN_ZOOMIN))
                start = Math.Clamp(helper.GetCurrentNormalizedTime(), 0f, 1f);
            else
                start = zoomIn ? 0f : 1f; // another state shows the photo at rest: zoom from that end
            helper.Play(ANIM_POLAROIDGAMESCREEN_ZOOMIN, null, start);
        }
        SetZoomed(zoomIn);
    }

    private void SetZoomed(bool zoomedIn)
    {
        m_isPolaroidZoomedIn = zoomedIn;
        GameplayEvents.SendPolaroidZoomedIn(!zoomedIn);
        if (m_uiGroupsCanvasGroup is not null)
        {
            m_uiGroupsCanvasGroup.Interactable = !zoomedIn;
            m_uiGroupsCanvasGroup.BlocksRaycasts = !zoomedIn;
        }
    }

    /// <summary>The photo's tap target: a pending automatic zoom-out is cancelled, and the zoom turns round.</summary>
    public void ZoomInOrOut()
    {
        CancelWait();
        ZoomIn(!m_isPolaroidZoomedIn, false);
    }

    public void ShowPolaroid()
    {
        m_polaroidAnimatorHelper?.GameObject.SetActive(true);
        ZoomIn(true, false);
    }

    private void CancelWait()
    {
        if (m_waitToHide is null)
            return;
        StopRoutine(m_waitToHide);
        m_waitToHide = null;
    }

    private void GameplayEvents_ShowPolaroid()
    {
        CancelWait();
        ZoomIn(true, false);
        m_waitToHide = StartRoutine(TweenRoutines.Delay(HIDE_DELAY, () =>
        {
            m_waitToHide = null;
            ZoomIn(false, false);
        }));
    }

    private void GameplayEvents_BakingMinigameStarted() => m_polaroidAnimatorHelper?.GameObject.SetActive(false);

    private void GameplayEvents_BakingMinigameFinished()
    {
        m_polaroidAnimatorHelper?.GameObject.SetActive(true);
        m_polaroidAnimatorHelper?.Play(ANIM_POLAROIDGAMESCREEN_MINIMISED);
        CancelWait();
        if (m_isPolaroidZoomedIn)
            SetZoomed(false);
    }

    /// <summary>The photo card at the top left, over the tool band.</summary>
    internal static Polaroid Create(Transform parent, CanvasGroup toolBand)
    {
        var holder = UIKit.Element(parent, "Polaroid");
        holder.Stretch();
        var polaroid = holder.GameObject.AddComponent<Polaroid>();

        var photo = UIKit.Panel(holder.Transform, "Photo", Color.White, 14f);
        photo.GameObject.AddComponent<SideDock>().Set(GameScreen.WIDE_CARD_SCALE, GameScreen.WIDE_CARD_TOP);
        var rest = new Vector2(40f, -40f);
        // Small enough at rest to leave the hint row under the top bar free.
        photo.RectTransform.Place(new Vector2(0f, 1f), new Vector2(190f, 220f), rest);
        var button = photo.GameObject.AddComponent<Button>();
        button.NormalColor = Color.White;
        button.OnClick += polaroid.ZoomInOrOut;
        var picture = UIKit.Panel(photo.Transform, "Picture", UIKit.Palette.PaperDark, 6f);
        picture.ShadowColor = null;
        picture.RaycastTarget = false;
        picture.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(166f, 166f), new Vector2(0f, -12f));
        var image = UIKit.Icon(picture.Transform, "Image", UIIcons.Pot, Color.White);
        image.RectTransform.Stretch(10f);

        var controller = new AnimatorController();
        controller.AddState(ANIM_POLAROIDGAMESCREEN_MINIMISED, Clips.Pose("", scale: 1f));
        controller.AddState(ANIM_POLAROIDGAMESCREEN_LARGE, Clips.Pose("", scale: ZOOM_SCALE));
        controller.AddState(ANIM_POLAROIDGAMESCREEN_ZOOMIN, new AnimationClip(ZOOM_TIME).Scale("", 1f, ZOOM_SCALE, Ease.EASE_IN_OUT),
            speedParameter: DIRECTION);
        controller.AddState(ANIM_POLAROIDGAMESCREEN_INTRO, Clips.PopIn(""));
        photo.GameObject.AddComponent<Animator>().Controller = controller;

        polaroid.m_polaroidAnimatorHelper = photo.GameObject.AddComponent<AnimatorHelper>();
        polaroid.m_polaroidImage = image;
        polaroid.m_uiGroupsCanvasGroup = toolBand;
        return polaroid;
    }
}
