/*
 * Plays free sessions in a headless game by tapping buttons and running frames until a stage,
 * screen or pop-up appears. The constructor starts a level of scripted stages, while a free
 * session runs the real ones, so the type of the current minigame tells which of the two is
 * active. Tests record Untouched before opening the studio and compare it after leaving. Photos
 * are saved in the background, so the gallery is read through WaitForGallery once a session has
 * ended.
 */
using System.Text;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;
using VMCore.SaveData;
using VMCore.UI;
using VMGameplay;
using VMUserInterface;

/// <summary>Free throwing through the real stages and screens: the studio's way through, keeping, leaving, and the gallery.</summary>
public sealed class FreeSessionTests : IDisposable
{
    private readonly GameFlowFixture m_game = new(popUps: true);
    /// <summary>
    /// DataFolder.Override is static, so the earlier value is kept and put back in Dispose for the
    /// tests that follow.
    /// </summary>
    private readonly string? m_previousData = DataFolder.Override;

    public FreeSessionTests()
    {
        // Set before the game starts, so that everything it stores lands in the fixture's
        // temporary folder.
        DataFolder.Override = m_game.Folder;
        m_game.StartGame(GameFlowFixture.Levels([MinigameTypes.MOULD, MinigameTypes.BAKE, MinigameTypes.PAINT]));
    }

    public void Dispose()
    {
        // The game is quit while the override still points at its own folder; restoring it first
        // could send a late write elsewhere.
        m_game.Dispose();
        DataFolder.Override = m_previousData;
    }

    /// <summary>What a free session must leave as it found it: coins, level, stage and the progress reports.</summary>
    private (long Money, int Level, int Stage, int Reports) Untouched() =>
        (SimpleBank.Instance!.Money, GameProgressManager.CurrentLevel, GameProgressManager.CurrentStage, m_game.Analytics.Progress.Count);

    /// <summary>
    /// Stages name their Done button differently, so each known name is tried in turn. Null means
    /// that none can be found at the moment.
    /// </summary>
    private static Button? Done() => AutoPlayer.DONE_BUTTONS.Select(UILayout.FindButton).FirstOrDefault(b => b is not null);

    private T WaitForStage<T>() where T : Minigame
    {
        // A stage counts as ready once it is current, not completed and showing Done. The kiln is
        // let through without Done, because its button appears only after firing; requiring it
        // would time out here.
        m_game.Host.RunUntil(() => GameManager.Instance!.CurrentMinigame is T { Completed: false } && Done() is not null
            || GameManager.Instance!.CurrentMinigame is T { Completed: false } and BakeMinigame, 300, typeof(T).Name);
        return (T)GameManager.Instance!.CurrentMinigame!;
    }

    private void OpenStudio()
    {
        m_game.TapButton(StartScreen.FREE_BUTTON);
        WaitForStage<MouldMinigame>();
        Assert.NotNull(FreeSession.Current);
        Assert.NotNull(ScreenManager.Instance!.GetCurrentScreen()!.GetComponent<FreeStudioScreen>());
    }

    private void FireKiln()
    {
        // Held as the desktop's hold key holds it.
        var kiln = WaitForStage<BakeMinigame>();
        // The hold is kept up until Done appears, then let go before the idle frames, so that
        // nothing but the kiln itself could move the session on.
        kiln.SetHeld(true);
        m_game.Host.RunUntil(() => Done() is not null, 1200, "the kiln's Done");
        kiln.SetHeld(false);
        m_game.Host.RunFrames(300);
        // Fired, the kiln waits for the player rather than going on by itself.
        Assert.IsType<BakeMinigame>(GameManager.Instance!.CurrentMinigame);
    }

    private List<GalleryEntry> WaitForGallery(int count)
    {
        // Real time is measured instead of frames, since the worker runs at its own pace. The
        // short sleep gives it room and the frame keeps the game going meanwhile.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var photographer = GameObject.FindObjectOfType<PotPhotographer>()!;
        // The photo is taken on a worker; the limit only catches a hang on a loaded machine.
        while (photographer.Busy && watch.Elapsed < TimeSpan.FromSeconds(180))
        {
            Thread.Sleep(5);
            m_game.Host.Frame();
        }
        // Loaded afresh from the store, so the count covers what was really saved.
        var entries = PotGallery.Current.Load();
        Assert.Equal(count, entries.Count);
        return entries;
    }

    private void AssertBackAtTheLevel((long, int, int, int) before)
    {
        // The screen alone is not enough: the session object must be gone and the level's scripted
        // stage current again, or the comparisons below could run halfway through the change.
        m_game.Host.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is StartScreen && FreeSession.Current is null
            && GameManager.Instance!.CurrentMinigame is ScriptedMinigame && GameObject.FindObjectOfType<FreeSession>() is null, 300, "the level's start screen");
        Assert.Equal(before, Untouched());
        Assert.Equal(0, GameManager.Instance!.starsReceived);
        Assert.NotEqual(FreeSession.CUSTOMER_NAME, CustomerManager.Instance!.activeCustomerData?.name);
        Assert.NotNull(GameObject.FindObjectOfType<StartScreenClipboard>());
    }

    [Fact]
    public void A_free_session_runs_every_stage_on_the_players_done_and_keep_stores_one_free_piece_with_its_model()
    {
        // Taken before the studio opens, so any change made by opening it is caught as well.
        var before = Untouched();
        OpenStudio();
        Assert.Equal(FreeSession.CUSTOMER_NAME, CustomerManager.Instance!.activeCustomerData!.name);
        m_game.TapButton("PalmButton");
        m_game.TapOn(Done()!.GameObject);

        var stamp = WaitForStage<StampMinigame>();
        // Every shape is offered, and a free piece takes a press back.
        m_game.TapButton("Stamp_" + Hand.StampTypes.MOON);
        var clay = CustomerManager.Instance.activeClayCylinder!;
        var states = clay.UndoStateCount;
        var press = UILayout.FindButton(StampUIGroup.PRESS_BUTTON)!;
        // Press and release are sent separately to hold the button for 20 frames; the 60 after
        // that let the stamp finish before undo states are counted.
        m_game.Host.Press(UILayout.ScreenRectOf(press.GameObject)!.Value.Center);
        m_game.Host.RunFrames(20);
        m_game.Host.Release();
        m_game.Host.RunFrames(60);
        Assert.Equal(states + 1, clay.UndoStateCount);
        m_game.TapButton(KeyboardControls.UNDO_BUTTON);
        Assert.Equal(states, clay.UndoStateCount);
        m_game.Host.RunFrames(5);
        // With the only press taken back there is nothing left to undo, so the button has to go.
        Assert.Null(UILayout.FindButton(KeyboardControls.UNDO_BUTTON));
        Assert.False(stamp.Completed);
        m_game.TapOn(Done()!.GameObject);

        FireKiln();
        m_game.TapOn(Done()!.GameObject);
        WaitForStage<PaintMinigame>();
        m_game.TapButton("WidthButton3");
        m_game.TapOn(Done()!.GameObject);

        m_game.WaitForScreen<FreeKeepScreen>();
        // Checked once here, before the choice, and again after leaving, which separates a change
        // made by the stages from one made by keeping.
        Assert.Equal(before, Untouched());
        m_game.TapButton(FreeKeepScreen.KEEP_BUTTON);
        AssertBackAtTheLevel(before);
        var entry = Assert.Single(WaitForGallery(1));
        Assert.True(entry.Free);
        Assert.Equal("", entry.Customer);
        Assert.Equal(0, entry.Stars);
        Assert.NotNull(PotGallery.Current.ReadModel(entry));
        // A model can be stored without paint, so finding the model doesn't yet prove that the
        // painting was kept with it.
        Assert.NotNull(PotGallery.Current.ReadModel(entry)!.PaintPng);
    }

    [Fact]
    public void A_done_pressed_again_while_the_next_stage_loads_does_not_end_that_stage()
    {
        OpenStudio();
        // Done pressed, then Enter (which presses a screen's Done) at once, while the next stage is still loading.
        Done()!.Press();
        Assert.True(FreeSession.Current!.Busy);
        m_game.Host.KeyDown(Key.ENTER);
        m_game.Host.Frame();
        m_game.Host.KeyUp(Key.ENTER);
        var stamp = WaitForStage<StampMinigame>();
        // Mould is stage 0 and stamp is 1. Had the second press counted, the index would be 2.
        Assert.Equal(1, FreeSession.Current!.StageIndex);
        // A few more frames give a delayed effect of the second press the chance to show.
        m_game.Host.RunFrames(10);
        Assert.Same(stamp, GameManager.Instance!.CurrentMinigame);
        Assert.False(stamp.Completed);
    }

    /// <summary>
    /// Each row holds the stage to leave from, the answer to give, and whether to go through Esc
    /// and the pause or the studio's own leave button. Stages count from 0: mould, stamp, kiln,
    /// paint.
    /// </summary>
    public static TheoryData<int, string, bool> Leavings => new()
    {
        { 0, PopUpKeepPot.KEEP_BUTTON, false },
        { 2, PopUpKeepPot.DISCARD_BUTTON, true },
        { 1, PopUpKeepPot.STAY_BUTTON, true },
        { 3, PopUpKeepPot.KEEP_BUTTON, true },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void Leaving_on_the_way_asks_whether_to_keep_the_pot_and_does_what_the_answer_says(int stage, string answer, bool backKey)
    {
        var before = Untouched();
        OpenStudio();
        for (var i = 0; i < stage; i++)
        {
            // Stage 2 is the kiln, which shows no Done until fired. Leaving from stage 3 passes
            // through here; leaving from stage 2 stops with the kiln unfired.
            if (i == 2)
                FireKiln();
            // Remembered before the tap, so the wait below can tell the next stage from the one
            // just finished.
            var current = GameManager.Instance!.CurrentMinigame;
            m_game.TapOn(Done()!.GameObject);
            m_game.Host.RunUntil(() => GameManager.Instance!.CurrentMinigame != current && FreeSession.Current!.StageIndex == i + 1
                && GameManager.Instance!.CurrentMinigame is { Completed: false }, 300, "the next stage");
        }
        // Kept to prove that staying returns to this same stage object and not to a restarted one.
        var running = GameManager.Instance!.CurrentMinigame!;
        if (backKey)
        {
            // Esc pauses, as in a level; the pause's Home asks the question. No level here to restart.
            m_game.Host.PressKey(Key.ESCAPE);
            m_game.Host.RunUntil(() => UILayout.FindButton(PopUpPause.HOME_BUTTON) is not null, 60, "the pause");
            Assert.Null(UILayout.FindButton(PopUpPause.RESTART_BUTTON));
            // The pause card needs time to stop moving, or the tap could miss its button.
            m_game.Host.RunFrames(40);
            m_game.TapButton(PopUpPause.HOME_BUTTON);
        }
        else
            m_game.TapButton(FreeStudioScreen.LEAVE_BUTTON);
        m_game.Host.RunUntil(() => PopUpBase.IsTherePopupActive(), 60, "the question");
        Assert.NotNull(GameObject.FindObjectOfType<PopUpKeepPot>());
        // The card pops in; the player answers once it stands still.
        m_game.Host.RunFrames(40);
        m_game.TapButton(answer);

        if (answer == PopUpKeepPot.STAY_BUTTON)
        {
            m_game.Host.RunUntil(() => !PopUpBase.IsTherePopupActive(), 120, "the question closed");
            Assert.Same(running, GameManager.Instance!.CurrentMinigame);
            Assert.False(running.Completed);
            Assert.False(FreeSession.Current!.IsLeaving);
            // Staying must leave a session that still works. The one row with this answer is at
            // the stamp stage, so Done has to lead to the kiln.
            m_game.TapOn(Done()!.GameObject);
            WaitForStage<BakeMinigame>();
            return;
        }
        AssertBackAtTheLevel(before);
        var kept = answer == PopUpKeepPot.KEEP_BUTTON;
        // Zero is checked as well: a discarded pot must leave nothing in the gallery.
        var entries = WaitForGallery(kept ? 1 : 0);
        if (kept)
            Assert.True(entries[0].Free);
        // The level plays on as before: its own first stage starts from the start screen.
        m_game.WaitForScreen<StartScreen>().StartGame();
        m_game.Host.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is GameScreen, 60, "the level's game screen");
        Assert.Null(ScreenManager.Instance!.GetCurrentScreen()!.GetComponent<FreeStudioScreen>());
        // Starting the level's stage adds exactly one report, which also shows that the recorder
        // was listening while the free session sent none.
        Assert.Equal(before.Reports + 1, m_game.Analytics.Progress.Count);
    }

    [Fact]
    public void The_gallery_shows_a_free_piece_as_one_and_reads_entries_without_the_mark_as_orders()
    {
        var png = new Texture2D(64, 64, Color.White).EncodeToPNG();
        var store = PotGallery.Current;
        var order = store.Add(png, 3, "Customer_Florist", 2, 1_700_000_000_000L);
        var free = store.Add(png, 0, "", 0, 1_700_000_100_000L, free: true);
        // A mark that is not a plain true is no mark.
        var odd = store.Add(png, 4, "Customer_Baker", 1, 1_700_000_200_000L);
        var details = Path.Combine(store.Folder, odd.Id + PotGallery.DETAILS_EXTENSION);
        // Removes the closing brace and appends the field, so {"a":1} becomes
        // {"a":1,"free":"yes"}: still valid JSON, but with text where a true is expected.
        File.WriteAllText(details, File.ReadAllText(details).TrimEnd('}') + ",\"free\":\"yes\"}", Encoding.UTF8);
        // An ordinary pot is stored without the field, so a missing mark has to read as an order.
        Assert.DoesNotContain("free", File.ReadAllText(Path.Combine(store.Folder, order.Id + PotGallery.DETAILS_EXTENSION)));

        var entries = store.Load().ToDictionary(e => e.Id, e => e.Free);
        Assert.Equal(new Dictionary<string, bool> { [order.Id] = false, [free.Id] = true, [odd.Id] = false }, entries);

        // The texts have to be in place before DetailsText is called, and their different
        // beginnings show which of the two formats was used.
        VMCore.Umbrella.InitialiseLocalisationUmbrella(new FakeText(new()
        {
            [GalleryScreen.FREE_DETAILS] = "Free piece · {0}",
            ["Gallery.Details"] = "Level {0} · {1} · {2}",
        }));
        Assert.StartsWith("Free piece · ", GalleryScreen.DetailsText(store.Load().Single(e => e.Free)));
        Assert.StartsWith("Level 3 · ", GalleryScreen.DetailsText(store.Load().Single(e => e.Id == order.Id)));

        GalleryScreen.Open();
        var gallery = m_game.WaitForScreen<GalleryScreen>();
        m_game.Host.RunFrames(2);
        // Cells are named by their position in the list, so the index is looked up and the test
        // needn't assume a sort order.
        var freeCell = gallery.Entries.ToList().FindIndex(e => e.Free);
        var cell = GameObject.Find(GalleryScreen.CELL_PREFIX + freeCell)!;
        Assert.True(cell.Transform.Find("FreePiece")!.GameObject.ActiveSelf);
        // The mark and the stars exclude each other; the order's cell is checked for the reverse.
        Assert.False(cell.Transform.Find("Star0")!.GameObject.ActiveSelf);
        var orderCell = GameObject.Find(GalleryScreen.CELL_PREFIX + gallery.Entries.ToList().FindIndex(e => e.Id == order.Id))!;
        Assert.False(orderCell.Transform.Find("FreePiece")!.GameObject.ActiveSelf);
        Assert.True(orderCell.Transform.Find("Star0")!.GameObject.ActiveSelf);
    }
}
