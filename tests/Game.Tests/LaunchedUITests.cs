using Platform.Backends.Headless;
using Platform.Input;
using Platform.Storage;
using Platform.UI;
using VMCore;
using VMCore.UI;
using VMUserInterface;

/// <summary>The screens and pop-ups in the whole game, SDK start-up included.</summary>
public sealed class LaunchedUITests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-ui-").FullName;

    public LaunchedUITests()
    {
        DataFolder.Override = m_folder;
        Prefs.Current = Prefs.Open(m_folder);
    }

    public void Dispose()
    {
        DataFolder.Override = null;
        Directory.Delete(m_folder, true);
    }

    [Fact]
    public void The_settings_button_opens_the_pop_up_over_the_screens_it_holds_the_input_gate_and_Esc_closes_it()
    {
        var host = new HeadlessHost();
        SpinformGame.Launch();
        host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen, 60, "start screen");
        host.RunUntil(() => UILayout.FindButton("SettingsButton") is not null, 60, "settings button");
        // The loading screen covers everything until the settings arrive or its wait runs out.
        host.RunUntil(() => Platform.Scenes.GameObject.Find("LoadingScreen") is null, 300, "loading screen closed");

        var button = UILayout.FindButton("SettingsButton")!;
        host.Tap(UILayout.ScreenRectOf(button.GameObject)!.Value.Center);
        host.RunFrames(30);
        var popUp = Platform.Scenes.GameObject.FindObjectOfType<PopUpSettings>();
        Assert.NotNull(popUp);
        Assert.Same(Umbrella.Core!.GetCanvas()!.Transform, popUp!.Transform.Parent);

        host.Press(GameFlowFixture.Centre);
        host.Frame();
        Assert.False(Umbrella.Core.GetMouseButton(0));
        host.Release();

        host.PressKey(Key.ESCAPE);
        host.RunFrames(40);
        Assert.True(popUp.IsDestroyed);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
        host.Press(GameFlowFixture.Centre);
        host.Frame();
        Assert.True(Umbrella.Core.GetMouseButton(0));
        host.Release();
        host.Quit();
    }
}
