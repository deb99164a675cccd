/*
 * Tests the gate that answers whether a finger went down, is held or came up, and that goes silent
 * while a listed pop-up is open. Gate builds the settings, the controller and a Probe that asks
 * the controller in each update; tests press, release and show pop-ups, then compare the probe's
 * list frame by frame. Press and Release each run a frame themselves, so they add an entry just as
 * Frame does.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scenes;
using VMCore;
using VMCore.Events;
using VMCore.Input;
using VMCore.UI;

public class InputGateTests
{
    private class BlockingPopUp : PopUpBase;

    /// <summary>
    /// Inherits from a kind that the tests list as blocking, to show that the gate matches the
    /// exact type and not its subclasses.
    /// </summary>
    private sealed class DerivedPopUp : BlockingPopUp;

    private sealed class OtherPopUp : PopUpBase;

    /// <summary>Asks the gate from its own update, after the controller sampled the frame, as the stage controls do.</summary>
    private sealed class Probe : Behaviour
    {
        public VMInputController? Gate;
        public int Finger;
        public readonly List<(bool Down, bool Held, bool Up)> Frames = [];

        protected override void Update() =>
            Frames.Add((Gate!.GetMouseButtonDown(Finger), Gate.GetMouseButton(Finger), Gate.GetMouseButtonUp(Finger)));
    }

    private static (HeadlessHost, VMInputController, Probe) Gate(int fingers, int probedFinger, params Type[] blocking)
    {
        var host = new HeadlessHost();
        var settings = new GameObject("settings").AddComponent<CoreInputInterface>();
        settings.MaxFingerCount = fingers;
        settings.PopUpsToStopInput = [.. blocking];
        var controller = new GameObject("VMInputController").AddComponent<VMInputController>();
        controller.Initialise(settings);
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Gate = controller;
        probe.Finger = probedFinger;
        // One frame lets the new objects start up; its entry is then cleared, so the first one a
        // test sees belongs to its own first action.
        host.Frame();
        probe.Frames.Clear();
        return (host, controller, probe);
    }

    private static T Show<T>() where T : PopUpBase, new()
    {
        var popUp = new GameObject(typeof(T).Name).AddComponent<T>();
        // Raises the shown event directly, since that event is what the gate listens to. The
        // caller keeps the pop-up to send the matching closed event.
        CoreEvents.SendPopupShown(popUp);
        return popUp;
    }

    /// <summary>
    /// Four actions give four entries: the press frame reads both down and held, the next one held
    /// only, the release frame up only, and the last one nothing.
    /// </summary>
    [Fact]
    public void A_press_reads_down_then_held_then_up_and_the_edges_last_one_frame()
    {
        var (host, controller, probe) = Gate(1, 0);
        host.Press(Vector2.One);
        host.Frame();
        host.Release();
        host.Frame();

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], probe.Frames);
        // Outside the frame the edges are already cleared.
        Assert.False(controller.GetMouseButtonUp(0));
        host.Quit();
    }

    /// <summary>
    /// Valid fingers run from 0 to the count less one. The cases are the first index past the end,
    /// a negative one and one far beyond; they must answer false and not throw.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, -1)]
    [InlineData(2, 5)]
    public void A_finger_outside_the_tracked_count_answers_false(int fingers, int finger)
    {
        var (host, _, probe) = Gate(fingers, finger);
        host.Press(Vector2.One);
        host.Frame();
        Assert.All(probe.Frames, f => Assert.Equal((false, false, false), f));
        host.Quit();
    }

    [Fact]
    public void A_blocking_pop_up_stops_every_answer_until_it_closes_and_a_held_finger_must_press_again_to_go_down()
    {
        var (host, _, probe) = Gate(1, 0, typeof(BlockingPopUp), typeof(OtherPopUp));
        host.Press(Vector2.One);
        var first = Show<BlockingPopUp>();
        var second = Show<OtherPopUp>();
        host.Frame();
        host.Frame();
        // Closing one of two blocking pop-ups is not enough; the next frame is still silent
        // because the second remains open.
        CoreEvents.SendPopupClosed(first);
        host.Frame();
        CoreEvents.SendPopupClosed(second);
        // The finger was held all along, so this frame reads held but not down. Only the new press
        // after the release gives down again.
        host.Frame();
        host.Release();
        host.Press(Vector2.One);

        Assert.Equal(
            [(true, true, false), (false, false, false), (false, false, false), (false, false, false), (false, true, false), (false, false, true), (true, true, false)],
            probe.Frames);
        host.Quit();
    }

    [Fact]
    public void Pop_ups_of_unlisted_kinds_and_subclasses_of_listed_kinds_do_not_block()
    {
        var (host, _, probe) = Gate(1, 0, typeof(BlockingPopUp));
        Show<DerivedPopUp>();
        Show<OtherPopUp>();
        host.Press(Vector2.One);
        Assert.Equal([(true, true, false)], probe.Frames);
        host.Quit();
    }

    [Fact]
    public void Without_a_controller_every_answer_is_false_and_with_one_the_facade_asks_it()
    {
        var (host, controller, _) = Gate(1, 0);
        host.Press(Vector2.One);
        // A controller exists and sees the finger, but it is not registered yet, so the facade has
        // nothing to ask.
        Assert.False(VMInput.GetMouseButton(0));

        Umbrella.InitialiseCoreUmbrella(null, null, null, null, null, null, null, controller, null);
        Assert.True(VMInput.GetMouseButton(0));
        // The gate was built for one finger, so index 1 is outside its range.
        Assert.False(VMInput.GetMouseButton(1));
        host.Quit();
    }
}
