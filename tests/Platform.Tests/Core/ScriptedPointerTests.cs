/*
 * Checks that a scripted pointer replaces the device's finger 0 while it is set, and that the
 * device takes over again once it is cleared. The script's position and pressed state are set
 * before each frame, and the input system derives the touch phases from how they change.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Input;

/// <summary>A scripted finger 0 (the built-in player) in place of the device's pointer.</summary>
public class ScriptedPointerTests
{
    [Fact]
    public void While_set_the_script_drives_finger_0_with_its_phases_and_the_device_pointer_is_ignored_until_it_is_cleared()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        var script = new ScriptedPointer { Position = new Vector2(100f, 200f) };
        input.Scripted = script;
        // The device's own finger is down elsewhere: it must not leak into the scripted frames.
        host.Press(new Vector2(900f, 900f));
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(new Vector2(100f, 200f), input.Pointer);

        var phases = new List<(TouchPhase, Vector2)>();
        void Frame(Vector2 at, bool down)
        {
            script.Position = at;
            script.Down = down;
            host.Frame();
            if (input.TouchCount > 0)
                phases.Add((input.GetTouch(0).Phase, input.GetTouch(0).DeltaPosition));
        }
        // Press, move by 10, hold, release: the release frame still counts as a touch, so ENDED is
        // recorded.
        Frame(new Vector2(100f, 200f), true);
        Frame(new Vector2(110f, 200f), true);
        Frame(new Vector2(110f, 200f), true);
        Frame(new Vector2(110f, 200f), false);
        Assert.Equal(
            [(TouchPhase.BEGAN, Vector2.Zero), (TouchPhase.MOVED, new Vector2(10f, 0f)), (TouchPhase.STATIONARY, Vector2.Zero), (TouchPhase.ENDED, Vector2.Zero)],
            phases);

        // Keys still come from the device.
        host.KeyDown(Key.SPACE);
        Assert.True(input.GetKey(Key.SPACE));

        // The device finger has been held since before the script ran, so it shows up without a
        // new press.
        input.Scripted = null;
        host.Frame();
        Assert.True(input.GetButton(0));
        Assert.Equal(new Vector2(900f, 900f), input.Pointer);
        host.Quit();
    }
}
