/*
 * Launches the whole game on a headless host, with its save in a temporary folder, and checks the
 * first lesson, its skip and replay, and the tooltips. The constructor points the data folder and
 * the preferences at that folder before a test launches anything, and Dispose undoes this. The
 * launching tests go through LaunchToCarving, then press or move the pointer and run frames before
 * they read the result, since the game reacts only as frames pass. The tooltip placement theory
 * stands apart: it passes plain rectangles to the placement function and launches nothing.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;
using VMCore;
using VMCore.UI;
using VMGameplay;
using VMUserInterface;

/// <summary>The first lesson, the tooltips and the chosen tool's name, in the whole game with its save.</summary>
public sealed class LessonTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-lesson-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from an empty save in
    /// which no step of the lesson is done yet.
    /// </summary>
    public LessonTests()
    {
        DataFolder.Override = m_folder;
        Prefs.Current = Prefs.Open(m_folder);
    }

    public void Dispose()
    {
        TestFolders.DeleteAfterWrites(m_folder);
        // The override is static and outlives this instance; left set, it would send later tests
        // to a deleted folder.
        DataFolder.Override = null;
    }

    /// <summary>
    /// Brings the game to the first stage in the order a player would: start screen, loading screen
    /// gone, then play. Each wait has a limit and a label that names the step it stands for.
    /// </summary>
    private static HeadlessHost LaunchToCarving()
    {
        var host = new HeadlessHost();
        SpinformGame.Launch();
        host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen, 60, "start screen");
        host.RunUntil(() => GameObject.Find("LoadingScreen") is null, 300, "loading screen closed");
        GameManager.Instance!.StartGame();
        // The camera must have come to rest too, because the tests turn the pot's place on the
        // screen into pointer positions, and these would shift during a blend.
        host.RunUntil(() => GameManager.Instance.CurrentMinigame is MouldMinigame && CameraRig.Main is { IsBlending: false }, 600, "carving");
        return host;
    }

    /// <summary>
    /// Looked up afresh at each use, so it follows a relaunch. The cast throws on any other screen,
    /// so call it only once carving has begun.
    /// </summary>
    private static GameScreen Screen => (GameScreen)ScreenManager.Instance!.GetCurrentScreen()!;

    [Fact]
    public void The_ghost_drags_down_the_guide_until_the_first_stroke_and_the_step_stays_done_after_a_restart()
    {
        var host = LaunchToCarving();
        var lesson = Screen.Lesson!;
        Assert.Equal(Lesson.Step.MOULD, lesson.Current);
        host.RunUntil(() => lesson.GhostAt is not null && Screen.HintShown is not null, 600, "the ghost and the goal");
        Assert.Equal(Velmor.GetLocalisedText("Lesson.Mould"), Screen.HintShown);
        Assert.NotNull(UILayout.FindButton(Lesson.SKIP_BUTTON));

        // The ghost moves down the guide's line: lower over time, and at the pot's side, not its middle.
        var pot = StageLayout.PotScreenRect()!.Value;
        var first = lesson.GhostAt!.Value;
        // Screen Y grows upwards, so moving down means a smaller Y. For a pot 500 pixels high the
        // ghost must sink by more than 100.
        host.RunUntil(() => lesson.GhostAt is { } g && g.Y < first.Y - pot.Height * 0.2f, 120, "the ghost moving down");
        var later = lesson.GhostAt!.Value;
        Assert.InRange(later.X, pot.Center.X, pot.XMax + 1f);
        // The real hand is not the ghost: nothing carved yet.
        Assert.Equal(0, CustomerManager.Instance!.activeClayCylinder!.UndoStateCount);

        // A press held for three frames and then let go is the first stroke, which ends the step.
        host.Press(pot.Center);
        host.RunFrames(3);
        host.Release();
        host.RunFrames(3);
        Assert.Equal(Lesson.Step.NONE, lesson.Current);
        Assert.Null(lesson.GhostAt);
        Assert.Null(UILayout.FindButton(Lesson.SKIP_BUTTON));
        Assert.False(Lesson.Due(Lesson.Step.MOULD));
        Assert.True(Lesson.Due(Lesson.Step.STAMP));
        host.Quit();

        // Opening the preferences again drops what was held in memory, so the second launch knows
        // only what the first one left on disk.
        Prefs.Current = Prefs.Open(m_folder);
        var again = LaunchToCarving();
        Assert.Equal(Lesson.Step.NONE, Screen.Lesson!.Current);
        again.Quit();
    }

    [Fact]
    public void Skip_ends_the_whole_lesson_a_new_hand_shape_is_shown_once_and_the_settings_bring_it_all_back()
    {
        var host = LaunchToCarving();
        var lesson = Screen.Lesson!;
        host.RunUntil(() => UILayout.FindButton(Lesson.SKIP_BUTTON) is not null, 300, "skip");
        UILayout.FindButton(Lesson.SKIP_BUTTON)!.Press();
        host.RunFrames(2);
        Assert.Equal(Lesson.Step.NONE, lesson.Current);
        Assert.All(Enum.GetValues<Lesson.Step>().Where(s => s != Lesson.Step.NONE), s => Assert.False(Lesson.Due(s)));
        // Skipped, a new hand shape shows nothing either; the chosen tool still names itself.
        UILayout.FindButton("PalmButton")!.Press();
        host.RunFrames(2);
        Assert.Equal(Lesson.Step.NONE, lesson.Current);
        // The tooltip carries the localisation key, not the translated text, so this holds in any
        // language.
        Assert.Equal("Tool.Palm", Tooltips.Current!.Flashing?.m_nameKey);

        var popUp = PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.TEMPLATE_PATH, null)!;
        host.RunFrames(40);
        UILayout.FindButton(PopUpSettings.REPLAY_LESSON_BUTTON)!.Press();
        // The second argument picks the hand shape: 0 is the finger, whose hint is shown and used
        // up below.
        Assert.True(Lesson.Due(Lesson.Step.STAMP) && Lesson.Due(Lesson.Step.TOOL, 0));
        GameObject.Destroy(popUp.GameObject);
        host.RunFrames(10);

        UILayout.FindButton("FingerButton")!.Press();
        host.RunFrames(2);
        Assert.Equal(Lesson.Step.TOOL, lesson.Current);
        Assert.StartsWith(Velmor.GetLocalisedText("Tool.Finger"), Screen.HintShown);
        // Turns seconds into frames at 60 a second, with 10 to spare: a time of 4 seconds would
        // give 250 frames.
        host.RunFrames((int)(Lesson.TOOL_TIME * 60f) + 10);
        Assert.Equal(Lesson.Step.NONE, lesson.Current);
        Assert.False(Lesson.Due(Lesson.Step.TOOL, 0));
        // Both buttons are pressed with no frame between them. The finger has had its hint and the
        // thumb has not, so the thumb's hint must still show although the finger is the tool
        // chosen last.
        UILayout.FindButton("ThumbButton")!.Press();
        UILayout.FindButton("FingerButton")!.Press();
        host.RunFrames(2);
        Assert.Equal(Lesson.Step.TOOL, lesson.Current);
        Assert.StartsWith(Velmor.GetLocalisedText("Tool.Thumb"), Screen.HintShown);
        host.Quit();
    }

    [Fact]
    public void A_tool_names_itself_after_the_pointer_rests_on_it_and_the_stage_dots_name_their_stages()
    {
        var host = LaunchToCarving();
        host.RunUntil(() => UILayout.FindButton("PalmButton") is not null, 300, "the hand buttons, once the photo is back");
        var palm = UILayout.FindButton("PalmButton")!.GameObject;
        var rect = UILayout.ScreenRectOf(palm)!.Value;
        host.MovePointer(rect.Center);
        // Twelve frames are 0.2 seconds, too short a rest for a tip. The 30 that follow bring it
        // to 0.7 seconds, so the delay must lie between the two.
        host.RunFrames(12);
        Assert.Null(Tooltips.Current!.Shown);
        host.RunFrames(30);
        Assert.Equal("Tool.Palm", Tooltips.Current.Shown?.m_nameKey);
        var tip = UILayout.ScreenRectOf(GameObject.Find("Tooltip")!)!.Value;
        Assert.True(tip.Y >= rect.YMax, "a tool in the bottom band gets its tip above it");
        Assert.Contains(Velmor.GetLocalisedText("Tool.PalmLine"), GameObject.Find("Tooltip")!.GetComponentsInChildren<Text>().Select(t => t.Value));
        // Same height but at the screen's left edge, off the button: the tip must go within two
        // frames, without a delay of its own.
        host.MovePointer(new Vector2(5f, rect.Center.Y));
        host.RunFrames(2);
        Assert.Null(Tooltips.Current.Shown);

        var pips = GameObject.FindObjectOfType<LevelPips>()!;
        // A dot without a tooltip source yields an empty string, so it shows up as a mismatch in
        // the list below instead of a null reference.
        var names = pips.m_animators.Select(p => TooltipSource.Of(p.GameObject)?.m_nameKey ?? "").ToArray();
        Assert.Equal(["Stage.Mould", "Stage.Stamp", "Stage.Bake", "Stage.Paint"], names);
        host.MovePointer(UILayout.ScreenRectOf(pips.m_animators[2].GameObject)!.Value.Center);
        host.RunFrames(40);
        Assert.Equal("Stage.Bake", Tooltips.Current.Shown?.m_nameKey);
        host.Quit();
    }

    /// <summary>Tips go above their control, below it at the top edge, and never past a side; a tip wider than the area keeps to its left edge.</summary>
    [Theory]
    [InlineData(500f, 100f, 300f, 100f, 400f, 214f)]
    [InlineData(500f, 1800f, 300f, 100f, 400f, 1686f)]
    [InlineData(0f, 100f, 300f, 100f, 12f, 214f)]
    [InlineData(1000f, 100f, 300f, 100f, 768f, 214f)]
    [InlineData(500f, 100f, 2000f, 100f, 12f, 214f)]
    public void Tooltip_places_keep_inside_the_area(float x, float y, float width, float height, float wantX, float wantY)
    {
        // Heights: a control at 100 ends at 200, and a gap of 14 puts the tip at 214. At 1800 the
        // tip would reach 2014, past the area's 1920, so it goes below instead: 1800 - 14 - 100 =
        // 1686.
        var area = new UIRect(0f, 0f, 1080f, 1920f);
        var control = new UIRect(x, y, 100f, 100f);
        // Sideways the tip is centred, 550 - 150 = 400, then kept 12 from the sides: -100 becomes
        // 12, and 900 becomes 1080 - 300 - 12 = 768. For a width of 2000 the left limit wins,
        // which gives 12.
        var at = Tooltips.TooltipPlace(control, new Vector2(width, height), area);
        Assert.Equal(new Vector2(wantX, wantY), at);
    }
}
