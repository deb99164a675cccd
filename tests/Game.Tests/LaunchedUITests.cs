/*
 * Checks that pop-ups open, count themselves and block touches to the stages while they show. Two
 * of the tests launch the whole game on a headless host, wait for the start screen and for the
 * loading screen to go, then press the screen centre and read the result through Umbrella's gated
 * mouse button. The language test needs no launch: it loads real translations into a UIHost and
 * reads the texts the pop-up shows.
 */
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Storage;
using Platform.UI;
using VMCore;
using VMCore.UI;
using VMUserInterface;

/// <summary>The screens and pop-ups in the whole game, SDK start-up included.</summary>
public sealed class LaunchedUITests : LaunchFolderTests
{
    public LaunchedUITests() : base("ui")
    {
    }

    [Fact]
    public void The_settings_button_opens_the_pop_up_over_the_screens_it_holds_the_input_gate_and_esc_closes_it()
    {
        var host = new HeadlessHost();
        SpinformGame.Launch();
        host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen, 60, "start screen");
        host.RunUntil(() => UILayout.FindButton("SettingsButton") is not null, 60, "settings button");
        // The loading screen covers everything until the settings arrive or its wait runs out.
        host.RunUntil(() => Platform.Scenes.GameObject.Find("LoadingScreen") is null, 300, "loading screen closed");

        var button = UILayout.FindButton("SettingsButton")!;
        // Goes through real pointer input at the button's place on screen, so something lying over
        // the button would make this fail.
        host.Tap(UILayout.ScreenRectOf(button.GameObject)!.Value.Center);
        host.RunFrames(30);
        var popUp = Platform.Scenes.GameObject.FindObjectOfType<PopUpSettings>();
        Assert.NotNull(popUp);
        Assert.Same(Umbrella.Core!.GetCanvas()!.Transform, popUp!.Transform.Parent);

        // The host's pointer is down, but Umbrella must report it as up while the pop-up holds the
        // gate.
        host.Press(GameFlowFixture.Centre);
        host.Frame();
        Assert.False(Umbrella.Core.GetMouseButton(0));
        host.Release();

        host.PressKey(Key.ESCAPE);
        // Leaves time for the closing to finish before the pop-up is expected to be destroyed.
        host.RunFrames(40);
        Assert.True(popUp.IsDestroyed);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
        // The same press now gets through, which shows that closing released the gate.
        host.Press(GameFlowFixture.Centre);
        host.Frame();
        Assert.True(Umbrella.Core.GetMouseButton(0));
        host.Release();
        host.Quit();
    }

    public static TheoryData<string> PopUps => ["consent", "upgrade", "rating", "info", "connection"];

    /// <summary>
    /// The last arm takes every name not listed above it, so "connection" lands there, and so would
    /// a misspelt name.
    /// </summary>
    private static PopUpBase? Show(string which) => which switch
    {
        "consent" => PopUpBase.ShowPopup<VMGDPR.GDPR.PopUpGDPR>(VMGDPR.GDPR.PopUpGDPR.Template, null),
        "upgrade" => PopUpBase.ShowPopup<VMServer.UI.PopupForceUpgrade>(GameScreens.ForceUpgradePopUp, null),
        "rating" => PopUpBase.ShowPopup<VMRating.UI.RatePopUp>(GameScreens.RatePopUp, null),
        "info" => PopUpBase.ShowPopup<PopUpInfo>(GameScreens.InfoPopUp, null),
        _ => PopUpBase.ShowPopup<VMCore.Network.PopUpForceConnection>(GameScreens.ForceConnectionPopUp, null),
    };

    [Theory]
    [MemberData(nameof(PopUps))]
    public void Every_pop_up_of_the_game_is_counted_and_keeps_touches_from_the_stages_while_it_shows(string which)
    {
        var host = new HeadlessHost();
        SpinformGame.Launch();
        host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen, 60, "start screen");
        host.RunUntil(() => Platform.Scenes.GameObject.Find("LoadingScreen") is null, 300, "loading screen closed");
        // The launch may already have a pop-up open, so the count is compared with this baseline
        // and not with zero.
        var before = PopUpBase.NumPopupsActive();

        var popUp = Show(which);
        Assert.NotNull(popUp);
        host.RunFrames(30);
        Assert.Equal(before + 1, PopUpBase.NumPopupsActive());
        host.Press(GameFlowFixture.Centre);
        host.Frame();
        Assert.False(Umbrella.Core!.GetMouseButton(0));
        host.Release();
        // Lets the release take effect, so the later press starts as a new one.
        host.Frame();

        // Destroys the object directly instead of using the pop-up's own buttons, so the count and
        // the gate must recover from that as well.
        Platform.Scenes.GameObject.Destroy(popUp!.GameObject);
        host.RunFrames(2);
        host.Press(GameFlowFixture.Centre);
        host.Frame();
        // The press gets through only if no other pop-up was open at the start. With one still
        // open, the gate must stay shut.
        Assert.Equal(before == 0, Umbrella.Core.GetMouseButton(0));
        host.Release();
        host.Quit();
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("pt")]
    public void The_force_upgrade_pop_up_says_why_and_offers_the_update_in_every_language(string language)
    {
        using var ui = new UIHost();
        // The language tag is replaced before Initialise, which picks the language from it.
        var texts = new VMLocalisation.Localisation.TextManager { DeviceLanguageTag = () => language };
        texts.Initialise();
        Assert.Equal(language, texts.Manager!.CurrentLanguageID);
        // The texts must be in place before the pop-up is shown, as it takes its title, body and
        // button label from these keys.
        foreach (var key in new[] { VMServer.UI.PopupForceUpgrade.TEXT_TITLE, VMServer.UI.PopupForceUpgrade.TEXT_BODY, VMServer.UI.PopupForceUpgrade.TEXT_UPGRADE })
            ui.Texts[key] = texts.Get(key);
        var popUp = PopUpBase.ShowPopup<VMServer.UI.PopupForceUpgrade>(GameScreens.ForceUpgradePopUp, null)!;
        ui.Host.RunFrames(30);

        var shown = popUp.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Equal(3, shown.Count);
        // Catches an empty text, the not-found marker and a raw key shown in place of its
        // translation. The text itself is the failure message.
        Assert.All(shown, t => Assert.False(t.Length == 0 || t.Contains("KEY NOT FOUND") || t.StartsWith("ForceUpgrade.", StringComparison.Ordinal), t));
        Assert.NotNull(UILayout.FindButton("UpgradeButton"));
        Assert.Equal(1, PopUpBase.NumPopupsActive());
    }
}
