/*
 * Drives the stamp stage of the launched game through a headless host, with presses at the centres
 * of on-screen buttons. xUnit builds a new instance for each test case, so each one launches its
 * own game, and Dispose quits the host. Checks read the live hand, clay and wheel from
 * CustomerManager.Instance, and the marked buttons from the UI.
 */
using Platform.Backends.Headless;
using Platform.UI;

/// <summary>The stamp stage as a player meets it in the game: where the stamp starts, which button is marked, clicks after a press.</summary>
public sealed class StampStageTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the game
    /// launches.
    /// </summary>
    private readonly HeadlessHost m_host = new(540, 960);

    public StampStageTests()
    {
        SpinformGame.Launch();
        DevShow.Open("stamp");
        m_host.RunUntil(() => UILayout.FindButton(StampUIGroup.PRESS_BUTTON) is not null, 6000, "the stamp stage");
        m_host.RunSeconds(1f);
    }

    public void Dispose() => m_host.Quit();

    private void Click(string name)
    {
        var rect = UILayout.ScreenRectOf(UILayout.FindButton(name)!.GameObject)!.Value;
        m_host.Press(rect.Center);
        m_host.RunFrames(3);
        m_host.Release();
        m_host.RunFrames(12);
    }

    /// <summary>
    /// Needs a Stamp_ button for each enum value, since a missing one throws; a button without a
    /// SelectedFace child counts as unmarked.
    /// </summary>
    private static string[] Marked() =>
        [.. Enum.GetValues<Hand.StampTypes>().Where(t => UILayout.FindButton("Stamp_" + t)!.Transform.Find("SelectedFace") is { } face && face.GameObject.ActiveSelf).Select(t => t.ToString())];

    [Fact]
    public void The_stamp_starts_beside_the_pot_at_mid_height_and_only_the_chosen_button_is_marked()
    {
        var customers = CustomerManager.Instance!;
        var clay = customers.activeClayCylinder!;
        var stamp = customers.activeHand!.TipPosition - clay.Transform.Position;
        var middle = clay.Height / 2f - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
        Assert.InRange(stamp.Y, middle - 0.3f, middle + 0.3f);
        Assert.Equal(["STAR"], Marked());
        Click("Stamp_MOON");
        Assert.Equal(["MOON"], Marked());
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.7f)]
    [InlineData(1.5f)]
    [InlineData(2.5f)]
    public void A_press_holds_the_wheel_still_and_a_click_after_it_is_taken_whenever_it_comes(float after)
    {
        var wheel = CustomerManager.Instance!.activeTurntable!;
        var rect = UILayout.ScreenRectOf(UILayout.FindButton(StampUIGroup.PRESS_BUTTON)!.GameObject)!.Value;
        m_host.Press(rect.Center);
        m_host.RunFrames(2);
        // Read two frames into the press, then compared exactly, with no tolerance, after 0.3
        // seconds still held.
        var turn = wheel.GetRotationValue();
        m_host.RunSeconds(0.3f);
        Assert.Equal(turn, wheel.GetRotationValue());
        m_host.Release();
        // The theory's delay moves the click from 0.1 to 2.5 seconds after release.
        m_host.RunSeconds(after);
        Click("Stamp_HEART");
        Assert.Equal(Hand.StampTypes.HEART, CustomerManager.Instance!.activeHand!.CurrentlySelectedStamp);
        Assert.Equal(["HEART"], Marked());
    }
}
