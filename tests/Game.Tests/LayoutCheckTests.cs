using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;
using VMCore;
using VMCore.UI;
using VMUserInterface;

/// <summary>
/// The layout check over the whole game: the built-in player plays the first two levels through the real screens
/// while every state the interface comes to rest in is checked; then each pop-up is opened over the start screen and
/// the game screen, and the gallery with its detail view. In every language, in the 540 × 960 window and on wider
/// windows (1280 × 800, full screen at 1920 × 1080 and 2560 × 1080), where the progress and the order card stand in
/// the window's margin beside the wheel.
/// </summary>
// Sets LC_ALL, which every game started meanwhile would read.
[Collection(ProcessEnvironment.NAME)]
public sealed class LayoutCheckTests : LaunchFolderTests
{
    private readonly string? m_lcAll = Environment.GetEnvironmentVariable("LC_ALL");

    public LayoutCheckTests() : base("layout")
    {
    }

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable("LC_ALL", m_lcAll);
        base.Dispose();
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in new[] { "en", "de", "es", "fr", "pt" })
            foreach (var window in new[] { "540x960", "1280x800", "1920x1080", "2560x1080" })
                data.Add(language, window);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_control_overlaps_another_leaves_the_screen_or_covers_a_hint(string language, string window)
    {
        Environment.SetEnvironmentVariable("LC_ALL", language + ".UTF-8");
        var size = window.Split('x').Select(int.Parse).ToArray();
        // On a window wider than 9:16 the game area is the 9:16 column in the middle, and the rest is the window's margin.
        var wide = size[0] * 16 > size[1] * 9;
        var host = wide ? new HeadlessHost((int)MathF.Round(size[1] * 9f / 16f), size[1]) : new HeadlessHost(size[0], size[1]);
        if (wide)
        {
            Platform.Core.ScreenMetrics.WindowWidth = size[0];
            Platform.Core.ScreenMetrics.WindowHeight = size[1];
        }
        var walker = new LayoutWalker(language, window);
        try
        {
            SpinformGame.Launch();
            var player = AutoPlayer.Create(2);
            for (var i = 0; i < 40000 && !player.Finished; i++)
            {
                host.Frame();
                walker.Observe();
            }
            Assert.True(player.Finished && player.Failure is null, $"the player stopped: {player.Failure}");

            void Settle(int frames = 90)
            {
                for (var i = 0; i < frames; i++)
                {
                    host.Frame();
                    walker.Observe();
                }
            }

            void EachPopUp()
            {
                foreach (var open in PopUps)
                {
                    var popUp = open();
                    Settle();
                    if (popUp is not null && !popUp.IsDestroyed)
                        GameObject.Destroy(popUp.GameObject);
                    Settle(10);
                }
            }

            host.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is StartScreen, 600, "start screen");
            Settle();
            EachPopUp();

            var png = Png.Encode(Enumerable.Repeat((byte)200, 64 * 64 * 4).ToArray(), 64, 64);
            PotGallery.Current.Add(png, 1, "Customer_First", 2, 1_700_000_000_000L);
            // The newest, so the detail view below shows a free piece.
            PotGallery.Current.Add(png, 0, "", 0, 1_700_000_100_000L, free: true);
            GalleryScreen.Open();
            Settle();
            var gallery = GameObject.FindObjectOfType<GalleryScreen>();
            Assert.NotNull(gallery);
            host.RunUntil(() => gallery!.ThumbnailsSettled, 600, "thumbnails");
            gallery!.Choose(0);
            Settle();
            gallery.CloseDetail();
            Settle();
            ScreenManager.Instance!.PopScreen();
            Settle();
            WalkShop(Settle);
            WalkFreeSession(host, Settle);

            // The lesson again from its first step, then every tool's and stage dot's tooltip over it.
            Lesson.Reset();
            GameManager.Instance!.StartGame();
            Settle(200);
            WalkTooltips(Settle);
            EachPopUp();
            // The third level ended at once: its card has rows that missed, a tip, and the level's free item.
            while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
            {
                var current = GameManager.Instance!.CurrentMinigame;
                GameplayEvents.SendDonePressed();
                host.RunUntil(() => GameManager.Instance!.CurrentMinigame != current || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen, 600, "next stage");
            }
            Settle(400);
            Assert.NotNull(((LevelCompleteScreen)ScreenManager.Instance!.GetCurrentScreen()!).Unlocked);
        }
        finally
        {
            host.Quit();
        }
        var seen = walker.States.Select(s => s.Split('\n')[0]).ToHashSet();
        foreach (var state in RequiredStates)
            Assert.True(seen.Any(s => s.Contains(state)), $"never came to \"{state}\"; seen:\n{string.Join("\n", seen)}");
        Assert.True(!walker.Faults.Any(), string.Join("\n", walker.Faults));
    }

    /// <summary>The shop over the start screen: a purchase the coins cannot cover, then one they can, each with its message.</summary>
    private static void WalkShop(Action<int> settle)
    {
        ShopScreen.Open();
        settle(90);
        var shop = GameObject.FindObjectOfType<ShopScreen>()!;
        Assert.Equal(PurchaseResult.TOO_POOR, shop.Tap(ShopCatalogue.ALL[^1]));
        settle(30);
        var cheapest = ShopScreen.CheapestAffordable(VMCore.SaveData.SimpleBank.Instance!.Money);
        Assert.NotNull(cheapest);
        Assert.Equal(PurchaseResult.BOUGHT, shop.Tap(cheapest.Value.Item));
        settle(30);
        ScreenManager.Instance!.PopScreen();
        settle(60);
    }

    /// <summary>
    /// Free throwing through the studio: every stage with its Done (a stamp pressed so its undo shows), the question
    /// on leaving over a stage and over the Keep screen, then Keep back to the start screen.
    /// </summary>
    private static void WalkFreeSession(HeadlessHost host, Action<int> settle)
    {
        var session = FreeSession.Begin();
        Assert.NotNull(session);
        void Ask()
        {
            session!.AskToLeave();
            settle(90);
            UILayout.FindButton(PopUpKeepPot.STAY_BUTTON)!.Press();
            settle(60);
        }
        for (var stage = 0; stage < FreeSession.STAGES.Length; stage++)
        {
            host.RunUntil(() => session!.StageIndex == stage && !session.Busy && GameManager.Instance!.CurrentMinigame is { Completed: false }, 600, "free stage");
            settle(200);
            switch (GameManager.Instance!.CurrentMinigame)
            {
                case StampMinigame:
                    var press = UILayout.FindButton(StampUIGroup.PRESS_BUTTON)!.GetComponent<HoldButton>()!;
                    press.Hold();
                    settle(30);
                    press.Release();
                    settle(90);
                    Ask();
                    break;
                case BakeMinigame kiln:
                    kiln.SetHeld(true);
                    host.RunUntil(() => kiln.MinigameFinished, 1200, "fired");
                    kiln.SetHeld(false);
                    settle(90);
                    break;
            }
            GameplayEvents.SendDonePressed();
        }
        host.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is FreeKeepScreen, 600, "the Keep screen");
        settle(90);
        Ask();
        UILayout.FindButton(FreeKeepScreen.KEEP_BUTTON)!.Press();
        host.RunUntil(() => ScreenManager.Instance!.GetCurrentScreen() is StartScreen && FreeSession.Current is null, 600, "back from the studio");
        settle(90);
    }

    /// <summary>Each tooltip of the screen in turn, and the name a newly chosen tool shows.</summary>
    private static void WalkTooltips(Action<int> settle)
    {
        var tips = Tooltips.Current!;
        foreach (var source in GameObject.FindObjectsOfType<TooltipSource>().Where(s => s.IsActiveAndEnabled && UILayout.ScreenRectOf(s.GameObject) is not null))
        {
            tips.Show(source);
            settle(4);
        }
        tips.Hide();
        if (GameObject.FindObjectsOfType<TooltipSource>().FirstOrDefault(s => s.m_nameKey == "Tool.Palm") is { } palm)
        {
            tips.Flash(palm);
            settle(4);
        }
        settle((int)(Tooltips.FLASH_TIME * 60f) + 10);
    }

    /// <summary>States the walk must come to, so a change in the game that skips one does not pass unchecked.</summary>
    private static readonly string[] RequiredStates =
    [
        "StartScreen", "MOULD level 1, photo zoomed", "MOULD level 1, lesson MOULD, hint FTUE", "MOULD level 1, hint FTUE", "MOULD level 1, Done shown",
        "STAMP level 1, lesson STAMP, hint StampArrow, hint FTUE", "STAMP level 1, Done shown, hint Up, hint Down", "BAKE level 1, lesson BAKE", "BAKE level 1, hint TapAndHold", "PAINT level 1, lesson PAINT",
        "PAINT level 1, hint FTUE", "PAINT level 1, Done shown", "LevelCompleteScreen", "MOULD level 2, hint ChooseHandFTUE",
        "StartScreen, PopUpSettings", "StartScreen, PopUpInfo", "StartScreen, RatePopUp", "StartScreen, PopUpForceConnection", "StartScreen, PopUpGDPR", "StartScreen, PopupForceUpgrade",
        "MOULD free, Done shown", "STAMP free, Done shown", "STAMP free, PopUpKeepPot", "BAKE free, Done shown", "PAINT free, Done shown",
        "FreeKeepScreen", "FreeKeepScreen, PopUpKeepPot",
        "GalleryScreen", "GalleryScreen, detail view", "ShopScreen", "MOULD level 3, PopUpSettings",
        "MOULD level 3, lesson MOULD", "tooltip Tool.Palm", "tooltip Tool.Finger", "tooltip Stage.Paint", "tool name Tool.Palm",
    ];

    private static readonly Func<PopUpBase?>[] PopUps =
    [
        () => PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.TEMPLATE_PATH, null),
        () => { Velmor.ShowPopUpInfo(); return GameObject.FindObjectOfType<PopUpBase>(); },
        () => PopUpBase.ShowPopup<VMRating.UI.RatePopUp>(GameScreens.RatePopUp, null),
        () => PopUpBase.ShowPopup<VMCore.Network.PopUpForceConnection>(GameScreens.ForceConnectionPopUp, null),
        () => PopUpBase.ShowPopup<VMGDPR.GDPR.PopUpGDPR>(VMGDPR.GDPR.PopUpGDPR.Template, null),
        () => PopUpBase.ShowPopup<VMServer.UI.PopupForceUpgrade>(GameScreens.ForceUpgradePopUp, null),
    ];
}
