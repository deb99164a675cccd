/*
 * Opens the settings pop-up on a headless host and checks that its full-screen row and
 * ScreenMetrics stay in step both ways, first by a tap on the row, then by a request made outside
 * it.
 */
using Platform.Core;
using Platform.UI;
using VMCore.UI;
using VMUserInterface;

public class FullScreenToggleTests
{
    [Fact]
    public void The_settings_row_switches_full_screen_and_follows_a_switch_made_elsewhere()
    {
        using var ui = new UIHost();
        var popUp = PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.TEMPLATE_PATH, null)!;
        ui.Host.RunFrames(40);
        Assert.True(popUp.m_fullScreenToggle!.IsPlaying(PopUpSettings.ANIM_OFF));
        Assert.Contains("SettingsScreen.FullScreen", ui.Paint().Texts);

        var toggle = popUp.Transform.FindDeep("FullScreenRow")!.Find("Toggle")!.GameObject;
        ui.Host.Tap(UILayout.ScreenRectOf(toggle)!.Value.Center);
        ui.Host.Frame();
        Assert.True(ScreenMetrics.FullScreen);
        Assert.True(popUp.m_fullScreenToggle.IsPlaying(PopUpSettings.ANIM_SLIDEON));

        // F11 in the window host: the row slides back without being pressed.
        ScreenMetrics.RequestFullScreen(false);
        // No touch is made here, so the slide back can come only from the change in ScreenMetrics.
        ui.Host.RunFrames(2);
        Assert.True(popUp.m_fullScreenToggle.IsPlaying(PopUpSettings.ANIM_SLIDEOFF));
    }
}
