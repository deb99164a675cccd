/*
 * Runs real mould and stamp stages inside a game flow and checks when they award a star, then
 * checks the tool groups that appear during those stages. Level starts a game with one level, the
 * stage under test followed by a scripted bake, and passes the start screen so the stage is live
 * when it returns. The tests then play through gameplay events, send Done and read the stars from
 * GameManager. The tool group tests skip the game flow and build a group directly on a
 * PotteryFixture canvas.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using VMGameplay;

public class StageTests
{
    /// <summary>One level of a real stage scene followed by a scripted bake, for two customers ordering the same pot.</summary>
    private static GameFlowFixture Level(string stageScene, ClayData order)
    {
        var game = new GameFlowFixture();
        var levels = new MultiSceneListData
        {
            levels = [new MultiSceneListData.SceneData { scenes = [new SceneReference(stageScene), new SceneReference(GameFlowFixture.SCRIPTED_PREFIX + MinigameTypes.BAKE)] }],
        };
        var customer = new CustomerData { name = "Test", clayData = order };
        // Both customers carry the same order, so it does not matter which one the level picks;
        // with two customers the index function gives 1 even for level 0.
        game.StartGame(levels, [customer, customer]);
        game.WaitForScreen<StartScreen>().StartGame();
        // Lets the stage start before the caller looks for it as the current minigame.
        game.Host.RunFrames(2);
        return game;
    }

    private static Texture2D Uniform(float value)
    {
        var t = new Texture2D(64, 64, new Color(value, value, value));
        return t;
    }

    /// <summary>
    /// A negative reference stands for an order with no comparison image. The clay is not carved,
    /// so the score equals the grey level of the image: 0.875 meets a threshold of 0.875 and misses
    /// 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.875f, 0.875f, true)]
    [InlineData(0.875f, 0.9f, false)]
    [InlineData(1f, 0.9f, true)]
    [InlineData(-1f, 0.9f, true)]
    public void The_mould_star_needs_a_score_of_at_least_the_threshold_and_comes_free_without_a_reference(float reference, float threshold, bool star)
    {
        using var game = Level(StageScenes.MOULD, new ClayData { mouldComparisonImage = reference < 0f ? null : Uniform(reference) });
        var stage = Assert.IsType<MouldMinigame>(GameManager.Instance!.CurrentMinigame);
        // Set after the stage is live and before Done, when the score is compared with it.
        stage.m_percentageToGetStar = threshold;
        Assert.True(CameraManager.Instance!.OutlineCamera!.ActiveSelf);

        // Done is sent twice in a row, and the star count below must still be no more than one.
        GameplayEvents.SendDonePressed();
        GameplayEvents.SendDonePressed();

        // Without a reference the score is a full 1, which is why that row passes a threshold of
        // 0.9.
        Assert.Equal(reference < 0f ? 1f : reference, stage.LastScore);
        Assert.Equal(star ? 1 : 0, GameManager.Instance!.starsReceived);
        // The outline camera was on during the stage and must be off once the stage has ended.
        Assert.False(CameraManager.Instance!.OutlineCamera!.ActiveSelf);
    }

    /// <summary>
    /// Each row is the order, the presses and whether a star is due. Sequence does not matter and
    /// extra presses do no harm, but duplicates count: an order with two STARs fails with one, even
    /// if a surplus HEART makes the totals equal. An empty order earns the star with no presses.
    /// </summary>
    public static TheoryData<Hand.StampTypes[], Hand.StampTypes[], bool> StampOrders() => new()
    {
        { [Hand.StampTypes.STAR, Hand.StampTypes.STAR, Hand.StampTypes.HEART], [Hand.StampTypes.STAR, Hand.StampTypes.HEART, Hand.StampTypes.STAR], true },
        { [Hand.StampTypes.STAR, Hand.StampTypes.STAR, Hand.StampTypes.HEART], [Hand.StampTypes.STAR, Hand.StampTypes.HEART], false },
        { [Hand.StampTypes.STAR, Hand.StampTypes.STAR, Hand.StampTypes.HEART], [Hand.StampTypes.STAR, Hand.StampTypes.HEART, Hand.StampTypes.HEART], false },
        { [Hand.StampTypes.MOON], [Hand.StampTypes.DOG, Hand.StampTypes.HEART, Hand.StampTypes.MOON, Hand.StampTypes.MOON], true },
        { [], [], true },
        { [Hand.StampTypes.HEART], [], false },
    };

    [Theory]
    [MemberData(nameof(StampOrders))]
    public void The_stamp_star_needs_one_press_of_every_ordered_stamp(Hand.StampTypes[] order, Hand.StampTypes[] presses, bool star)
    {
        using var game = Level(StageScenes.STAMP, new ClayData { stampTypes = order });
        var stage = Assert.IsType<StampMinigame>(GameManager.Instance!.CurrentMinigame);
        Assert.Equal(order, stage.StampsNeeded);
        // The stage itself must have put the hand into stamping mode, as the test sends no event
        // for it.
        Assert.Equal(Hand.Mode.STAMPING, CustomerManager.Instance!.activeHand!.CurrentMode);
        foreach (var stamp in presses)
        {
            // Chooses the shape first, since a press is counted for the shape selected at that
            // moment.
            GameplayEvents.SendStampButtonPressed(stamp);
            GameplayEvents.SendStampPressed();
            game.Host.RunFrames(5);
            GameplayEvents.SendStampReleased();
            // Leaves time for the stamp to finish moving before the next shape is chosen.
            game.Host.RunFrames(15);
        }
        GameplayEvents.SendDonePressed();
        Assert.Equal(star ? 1 : 0, GameManager.Instance!.starsReceived);
    }

    [Fact]
    public void A_stamp_pressed_before_any_shape_is_chosen_is_a_star()
    {
        using var game = Level(StageScenes.STAMP, new ClayData { stampTypes = [Hand.StampTypes.STAR] });
        // No shape button is pressed first. The order holds a single STAR, so earning the star
        // proves the press was counted as that shape.
        GameplayEvents.SendStampPressed();
        game.Host.RunFrames(20);
        GameplayEvents.SendStampReleased();
        GameplayEvents.SendDonePressed();
        Assert.Equal(1, GameManager.Instance!.starsReceived);
    }
}

/// <summary>
/// Checks when the buttons and hints of the mould and stamp tool groups appear. Each test builds a
/// group on the fixture's canvas, shows it, and then drives it by touches, gameplay events or
/// direct handler calls while reading which objects are active.
/// </summary>
public class ToolGroupTests
{
    [Fact]
    public void Done_shows_four_seconds_after_the_first_touch_even_when_the_finger_lifts_at_once()
    {
        using var f = new PotteryFixture(stillWheel: true);
        var group = MouldUIGroup.Build(f.Canvas.Transform);
        group.Show();
        // Five idle seconds are longer than the delay, so a button still hidden shows that the
        // count starts at the first touch and not at Show.
        f.Host.RunSeconds(5f);
        Assert.False(group.m_doneButton!.ActiveSelf);
        f.Host.Tap(new Vector2(540f, 900f));
        f.Host.RunSeconds(3.8f);
        Assert.False(group.m_doneButton.ActiveSelf);
        // This second tap comes 3.8 s after the first. The button must appear 0.3 s later, at 4.1
        // s, so another touch must not restart the delay.
        f.Host.Tap(new Vector2(540f, 900f));
        f.Host.RunSeconds(0.3f);
        Assert.True(group.m_doneButton.ActiveSelf);
        Assert.NotNull(Platform.UI.UILayout.FindButton("DoneButton"));
    }

    [Fact]
    public void Hand_buttons_resend_their_shape_but_only_a_new_choice_moves_the_selection()
    {
        using var f = new PotteryFixture(stillWheel: true);
        var group = MouldUIGroup.Build(f.Canvas.Transform);
        group.Show();
        f.Host.RunFrames(2);
        var thumbs = 0;
        GameplayEvents.BasicDelegate onThumb = () => thumbs++;
        GameplayEvents.ChooseThumbEvent += onThumb;
        try
        {
            // Joins the animator states in button order, so one comparison covers which button is
            // selected and that the others are not.
            string States() => string.Join(",", group.m_buttonAnimators.Select(a => a!.GetCurrentStateName()));
            Assert.Equal("deselect_button,select_button,deselect_button", States());
            group.OnCarvingButtonPressed(1);
            // The thumb button was already selected, yet pressing it sends its event again while
            // the states stay as they were.
            Assert.Equal(1, thumbs);
            Assert.Equal("deselect_button,select_button,deselect_button", States());
            group.OnCarvingButtonPressed(2);
            Assert.Equal("deselect_button,deselect_button,select_button", States());
            Assert.Equal(2, group.SelectedButton);
            // The press must reach the hand as well as the button display.
            Assert.Equal(Hand.HandPositions.PALM, f.Hand.CurrentHandPosition);
            Assert.True(CustomerManager.Instance!.handButtonPressed);
        }
        finally
        {
            GameplayEvents.ChooseThumbEvent -= onThumb;
        }
    }

    [Fact]
    public void The_undo_button_shows_from_the_first_carving_touch_and_hides_when_the_undos_run_out()
    {
        using var f = new PotteryFixture(stillWheel: true);
        var group = MouldUIGroup.Build(f.Canvas.Transform);
        group.Show();
        f.Host.RunFrames(1);
        Assert.False(group.m_undoButton!.ActiveSelf);
        // Two separate drags make two undo steps, so the button must survive the first reset and
        // hide after the second.
        f.Drag(new Vector2(540f, 900f), new Vector2(-100f, 0f), 5);
        f.Drag(new Vector2(540f, 900f), new Vector2(-100f, 0f), 5);
        Assert.True(group.m_undoButton.ActiveSelf);
        group.ResetButton();
        Assert.True(group.m_undoButton.ActiveSelf);
        group.ResetButton();
        Assert.False(group.m_undoButton.ActiveSelf);
    }

    [Fact]
    public void Stamp_hints_follow_the_first_shape_the_first_drag_and_the_first_press()
    {
        using var f = new PotteryFixture(stillWheel: true);
        var group = StampUIGroup.Build(f.Canvas.Transform);
        group.Show();
        GameplayEvents.SendChooseStampingEvent();
        f.Host.RunFrames(1);
        Assert.True(group.m_stampArrow!.ActiveSelf);
        Assert.False(group.m_doneButton!.ActiveSelf);

        GameplayEvents.SendStampButtonPressed(Hand.StampTypes.MOON);
        // All three change within the event call, with no frame run: the shape hint goes, the
        // movement hint comes and Done appears.
        Assert.Equal((false, true, true), (group.m_stampArrow.ActiveSelf, group.m_movementArrows!.ActiveSelf, group.m_doneButton.ActiveSelf));
        Assert.Equal(Hand.StampTypes.MOON, f.Hand.CurrentlySelectedStamp);

        f.Host.Tap(new Vector2(540f, 900f));
        // A plain tap is enough to replace the movement hint with the one for the stamp button.
        Assert.Equal((false, true), (group.m_movementArrows.ActiveSelf, group.m_buttonArrow!.ActiveSelf));
        group.StampButtonPressed();
        Assert.False(group.m_buttonArrow.ActiveSelf);
        group.StampButtonReleased();
    }

    [Theory]
    [InlineData("Tumbler", false)]
    [InlineData("Surprise", true)]
    public void Done_shows_from_the_start_only_when_the_order_has_no_stamps(string design, bool doneAtStart)
    {
        // First throws if no design has this name, so a renamed design fails here. Of the two,
        // Surprise is the one whose order has no stamps.
        using var f = new PotteryFixture(PotDesigns.ALL.First(d => d.Name == design), stillWheel: true);
        var group = StampUIGroup.Build(f.Canvas.Transform);
        group.Show();
        f.Host.RunFrames(1);
        Assert.Equal(doneAtStart, group.m_doneButton!.ActiveSelf);
    }
}
