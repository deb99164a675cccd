/*
 * Checks which button or stage action each key reaches, through simulated key events on a headless
 * host. The first tests use Screenful, a bare canvas with counted buttons, to pin down the key map
 * and the rules for hidden and disabled buttons. Later ones put KeyboardControls beside a pop-up,
 * a stage that runs while held, the mould tool bar and the stamp stage. They share a pattern:
 * build the screen, run a few frames so that it is ready, send keys, then compare counts.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;
using VMGameplay;

/// <summary>A stage that runs while held, like the kiln; it records the holds it was given.</summary>
internal sealed class HoldingMinigame : Minigame, IHoldAction
{
    /// <summary>
    /// One entry for each SetHeld call, in order, so a hold that is sent again on every frame shows
    /// up as extra entries.
    /// </summary>
    public readonly List<bool> Holds = [];

    /// <summary>
    /// A test can turn this off in the middle of a hold, which makes HoldAvailable false without
    /// completing the stage.
    /// </summary>
    public bool Running { get; set; } = true;

    public bool HoldAvailable => Running && !Completed;

    public void SetHeld(bool held) => Holds.Add(held);
}

public class KeyboardControlsTests
{
    private sealed class Screenful : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// constructor creates the event system, canvas and controls.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Dictionary<string, int> Presses = [];
        private readonly Canvas m_canvas;

        public Screenful()
        {
            EventSystem.Ensure();
            m_canvas = Canvas.Create("Keys", 0);
            new GameObject("KeyboardControls").AddComponent<KeyboardControls>();
        }

        public Button Add(string name, bool isDefault = false, bool visible = true)
        {
            var go = new GameObject(name, m_canvas.Transform);
            // Presses.Count is read before this button is added, so it is the button's index: the
            // first goes to x = -500, the second to -390. Steps of 110 leave gaps of 10 between
            // buttons 100 wide, so none covers another.
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(Presses.Count * 110f - 500f, 0f));
            go.AddComponent<Image>();
            var button = go.AddComponent<Button>();
            button.IsDefault = isDefault;
            // The zero must be there before a click can add to it, and it keeps buttons that are
            // never pressed in the final comparison.
            Presses[name] = 0;
            button.OnClick += () => Presses[name]++;
            go.SetActive(visible);
            return button;
        }

        public void Dispose() => Host.Quit();
    }

    public static TheoryData<Key[], string> Keys => new()
    {
        { [Key.Z], KeyboardControls.UNDO_BUTTON },
        { [Key.LEFT_CONTROL, Key.Z], KeyboardControls.UNDO_BUTTON },
        { [Key.DIGIT_1], "FingerButton" },
        { [Key.DIGIT_2], "ThumbButton" },
        { [Key.DIGIT_3], "PalmButton" },
        { [Key.SPACE], "DoneButton" },
        { [Key.ENTER], "DoneButton" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_presses_its_button_once_and_nothing_else(Key[] chord, string expected)
    {
        using var screen = new Screenful();
        // The default flag matters here: Space and Enter are expected to press this button.
        screen.Add("DoneButton", isDefault: true);
        screen.Add(KeyboardControls.UNDO_BUTTON);
        foreach (var name in KeyboardControls.HAND_BUTTONS)
            screen.Add(name);
        screen.Host.RunFrames(2);

        // Keys go down in the order listed, so Control is already held when Z arrives.
        foreach (var key in chord)
            screen.Host.KeyDown(key);
        // Holding the keys for several frames would raise a count above 1 if a held key pressed
        // its button again.
        screen.Host.RunFrames(3);
        foreach (var key in chord.Reverse())
            screen.Host.KeyUp(key);

        // Expects 1 for the named button and 0 for the rest. For Control+Z, the undo button has 1
        // while DoneButton and the hand buttons have 0, so a stray press fails as surely as a
        // missing one.
        Assert.Equal(screen.Presses.Keys.ToDictionary(k => k, k => k == expected ? 1 : 0), screen.Presses);
    }

    [Fact]
    public void Digits_choose_the_brush_width_where_the_width_buttons_are_shown_and_skip_hidden_buttons()
    {
        using var screen = new Screenful();
        // Hand and width buttons answer to the same digits. With the hand buttons hidden, the
        // digits have to fall through to the width buttons.
        foreach (var name in KeyboardControls.HAND_BUTTONS)
            screen.Add(name, visible: false);
        foreach (var name in KeyboardControls.WIDTH_BUTTONS)
            screen.Add(name);
        // This button is visible but can't be used, so Z must leave it alone.
        screen.Add(KeyboardControls.UNDO_BUTTON).Interactable = false;
        screen.Host.RunFrames(2);

        screen.Host.PressKey(Key.DIGIT_3);
        screen.Host.PressKey(Key.DIGIT_1);
        screen.Host.PressKey(Key.Z);

        Assert.Equal(1, screen.Presses["WidthButton3"]);
        Assert.Equal(1, screen.Presses["WidthButton1"]);
        // One sum covers every button that should stay untouched; counts only go up, so a total of
        // 0 means that each is 0.
        Assert.Equal(0, screen.Presses["WidthButton2"] + screen.Presses[KeyboardControls.UNDO_BUTTON] + KeyboardControls.HAND_BUTTONS.Sum(n => screen.Presses[n]));
    }

    [Fact]
    public void Tool_keys_do_not_reach_the_stage_under_a_pop_up()
    {
        using var ui = new UIHost();
        new GameObject("KeyboardControls").AddComponent<KeyboardControls>();
        var canvas = Canvas.Create("Tools", 0);
        var presses = 0;
        // These buttons answer Z and a digit when nothing covers them, as the key map test shows,
        // so a count of 0 here is the pop-up's doing.
        foreach (var name in new[] { KeyboardControls.UNDO_BUTTON, KeyboardControls.HAND_BUTTONS[0] })
        {
            var go = new GameObject(name, canvas.Transform);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.1f), new Vector2(100f, 100f));
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick += () => presses++;
        }
        VMCore.UI.PopUpBase.ShowPopup<VMUserInterface.PopUpSettings>(VMUserInterface.PopUpSettings.TEMPLATE_PATH, null);
        ui.Host.RunFrames(3);

        ui.Host.PressKey(Key.Z);
        ui.Host.PressKey(Key.DIGIT_1);

        Assert.Equal(0, presses);
    }

    [Fact]
    public void Holding_space_holds_a_stage_that_runs_while_held_and_otherwise_presses_the_main_button()
    {
        using var game = new GameFlowFixture();
        // The scene must be registered under this name before the level list refers to it, as its
        // builder is what puts HoldingMinigame on the stage.
        game.Host.Engine.Scenes.Register("HoldStage", _ => StageScenes.Build<HoldingMinigame>("HoldStage", MinigameTypes.BAKE));
        game.StartGame(new MultiSceneListData
        {
            levels = [new MultiSceneListData.SceneData { scenes = [new SceneReference("HoldStage")] }],
        });
        game.WaitForScreen<StartScreen>().StartGame();
        game.Host.RunFrames(2);
        var stage = Assert.IsType<HoldingMinigame>(GameManager.Instance!.CurrentMinigame);
        var mainPresses = 0;
        // The kiln's own tool group has no main button, so the test puts one on the screen.
        var mainObject = new GameObject("MainButton", VMUserInterface.ScreenManager.Instance!.GetCanvas()!.Transform);
        mainObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 200f));
        mainObject.AddComponent<Image>();
        var main = mainObject.AddComponent<Button>();
        main.IsDefault = true;
        main.OnClick += () => mainPresses++;

        game.Host.KeyDown(Key.SPACE);
        // Twenty frames of holding must still give one true, and the release one false: SetHeld
        // follows changes, not frames.
        game.Host.RunFrames(20);
        game.Host.KeyUp(Key.SPACE);
        Assert.Equal([true, false], stage.Holds);
        Assert.Equal(0, mainPresses);

        // The stage stops taking holds mid-hold: the hold ends at once, not at the key's release.
        game.Host.KeyDown(Key.SPACE);
        // HoldAvailable turns false while Space is still down. The check below comes before KeyUp,
        // so the closing false can't come from the release.
        stage.Running = false;
        game.Host.RunFrames(2);
        Assert.Equal([true, false, true, false], stage.Holds);
        game.Host.KeyUp(Key.SPACE);

        // The stage no longer takes holds, so the same key now presses the main button and the
        // list of holds stays at four.
        game.Host.PressKey(Key.SPACE);
        Assert.Equal(1, mainPresses);
        Assert.Equal(4, stage.Holds.Count);
    }

    [Fact]
    public void In_the_mould_tool_bar_digits_choose_the_hand_and_space_presses_done_once_it_shows()
    {
        using var f = new PotteryFixture(stillWheel: true);
        new GameObject("KeyboardControls").AddComponent<KeyboardControls>();
        var group = MouldUIGroup.Build(f.Canvas.Transform);
        group.Show();
        f.Host.RunFrames(2);
        var done = 0;
        // DonePressed is static, so the handler is kept in a variable and removed in the finally
        // block even when a check fails.
        GameplayEvents.BasicDelegate onDone = () => done++;
        GameplayEvents.DonePressed += onDone;
        try
        {
            f.Host.PressKey(Key.DIGIT_3);
            Assert.Equal(Hand.HandPositions.PALM, f.Hand.CurrentHandPosition);
            // The hand was just at PALM, so this check can't pass on a position left from before.
            f.Host.PressKey(Key.DIGIT_2);
            Assert.Equal(Hand.HandPositions.THUMB, f.Hand.CurrentHandPosition);

            // Done is not on screen yet: Space does nothing.
            f.Host.PressKey(Key.SPACE);
            Assert.Equal(0, done);
            f.Host.Tap(new Vector2(540f, 900f));
            // Done appears only some time after the clay is first touched, so the tap and this
            // wait both come before the next press.
            f.Host.RunSeconds(4.5f);
            // Checked first, so that a button that never showed isn't mistaken for a key that
            // didn't work.
            Assert.True(group.m_doneButton!.ActiveSelf);
            f.Host.PressKey(Key.SPACE);
            Assert.Equal(1, done);
        }
        finally
        {
            GameplayEvents.DonePressed -= onDone;
        }
    }

    [Fact]
    public void In_the_stamp_stage_holding_space_presses_the_stamp_and_enter_presses_done()
    {
        using var game = new GameFlowFixture();
        game.StartGame(new MultiSceneListData
        {
            levels = [new MultiSceneListData.SceneData { scenes = [new SceneReference(StageScenes.STAMP)] }],
        });
        game.WaitForScreen<StartScreen>().StartGame();
        // The press button isn't there as soon as the level starts; a key sent earlier would find
        // nothing to press.
        game.Host.RunUntil(() => UILayout.FindButton(StampUIGroup.PRESS_BUTTON) is not null, 240, "the press button");
        var stage = Assert.IsType<StampMinigame>(GameManager.Instance!.CurrentMinigame);
        var (presses, releases, done) = (0, 0, 0);
        GameplayEvents.BasicDelegate onPress = () => presses++, onRelease = () => releases++, onDone = () => done++;
        GameplayEvents.StampPressed += onPress;
        GameplayEvents.StampReleased += onRelease;
        GameplayEvents.DonePressed += onDone;
        try
        {
            game.Host.KeyDown(Key.SPACE);
            game.Host.RunFrames(20);
            // After 20 frames of holding there is one press and no release, so the stamp stays
            // down as long as the key does.
            Assert.Equal((1, 0), (presses, releases));
            game.Host.KeyUp(Key.SPACE);
            game.Host.RunFrames(2);
            Assert.Equal((1, 1, 0), (presses, releases, done));
            // The hand pressed the star it holds into the clay: one of the order's two stars is used.
            game.Host.RunUntil(() => stage.StampsNeeded.Count == 1, 600, "the stamp used");

            // Done shows from the first shape press; Enter presses it and Space still stamps.
            GameplayEvents.SendStampButtonPressed(Hand.StampTypes.STAR);
            game.Host.RunUntil(() => UILayout.FindButton("DoneButton") is not null, 240, "Done");
            game.Host.PressKey(Key.SPACE);
            // Done is visible now, yet Space goes to the stamp: presses rise from 1 to 2 while
            // done stays at 0.
            Assert.Equal((2, 0), (presses, done));
            game.Host.PressKey(Key.ENTER);
            Assert.Equal(1, done);
            Assert.True(stage.Completed);
        }
        finally
        {
            // These events are static as well; handlers left on them would go on counting in later
            // tests.
            GameplayEvents.StampPressed -= onPress;
            GameplayEvents.StampReleased -= onRelease;
            GameplayEvents.DonePressed -= onDone;
        }
    }
}
