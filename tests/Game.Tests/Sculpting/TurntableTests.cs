/*
 * Pins down the turntable's rotation value, a count of turns that grows by 1.5 a second at speed
 * 1. Setup creates the headless host before the wheel, and time then moves only by frames of 0.05
 * s. The tests check that the value stays continuous when the speed changes, that the published
 * shader globals give the same value, and that the wheel model follows it at a quarter of the
 * rate.
 */
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

public class TurntableTests
{
    private static (HeadlessHost host, Turntable wheel) Setup()
    {
        var host = new HeadlessHost(frameStep: 0.05f);
        var wheel = new GameObject("Wheel").AddComponent<Turntable>();
        return (host, wheel);
    }

    [Fact]
    public void Starts_as_if_turning_at_full_speed_since_the_scene_loaded()
    {
        var host = new HeadlessHost(frameStep: 0.05f);
        host.RunFrames(20);
        var wheel = new GameObject("Wheel").AddComponent<Turntable>();
        // The wheel is created after 20 frames, yet its value counts from the scene load, not from
        // its own creation.
        Assert.Equal(Time.TimeSinceLevelLoad * 1.5f, wheel.GetRotationValue(), 4);
        Assert.Equal(1f, wheel.GetRotationSpeed(), 5);
        host.RunFrames(10);
        Assert.Equal(Time.TimeSinceLevelLoad * 1.5f, wheel.GetRotationValue(), 4);
    }

    [Theory]
    [InlineData(new[] { 0.5f, 0f, 1.3f, -1f })]
    [InlineData(new[] { 0f, 0f, 2f })]
    public void Speed_changes_never_make_the_value_jump(float[] speeds)
    {
        var (host, wheel) = Setup();
        var expected = wheel.GetRotationValue();
        var speed = 1.5f;
        foreach (var s in speeds)
        {
            host.RunFrames(7);
            // Uses the speed set in the previous round: seven frames are 0.35 s, so the first
            // round adds 1.5 * 0.35 = 0.525.
            expected += speed * 7 * 0.05f;
            var before = wheel.GetRotationValue();
            Assert.Equal(expected, before, 4);
            wheel.SetRotationSpeed(s);
            // Read with no frame in between, so any jump comes from the speed change itself.
            Assert.Equal(before, wheel.GetRotationValue(), 5);
            Assert.Equal(s, wheel.GetRotationSpeed(), 5);
            speed = 1.5f * s;
            Assert.Equal(speed, ShaderGlobals.GetGlobalFloat("_RotationSpeed"), 5);
        }
    }

    [Fact]
    public void Shaders_compute_the_same_value_from_the_published_globals()
    {
        var (host, wheel) = Setup();
        host.RunFrames(5);
        wheel.SetRotationSpeed(0.4f);
        wheel.ChangeRotationPosition(0.3f);
        host.RunFrames(3);
        float G(string n) => ShaderGlobals.GetGlobalFloat(n);
        // Repeats the shader's sum: scene time plus an offset, times the speed, plus a base value.
        // A change to how the wheel publishes these globals must keep this sum equal to
        // GetRotationValue.
        var shader = (G(Turntable.SCENE_TIME_GLOBAL) + G("_RotationT0")) * G("_RotationSpeed") + G("_RotationV0");
        Assert.Equal(wheel.GetRotationValue(), shader, 4);
    }

    [Fact]
    public void Change_rotation_position_shifts_the_value_and_keeps_the_speed()
    {
        var (host, wheel) = Setup();
        host.RunFrames(3);
        wheel.SetRotationSpeed(0.5f);
        var before = wheel.GetRotationValue();
        wheel.ChangeRotationPosition(0.125f);
        Assert.Equal(before + 0.125f, wheel.GetRotationValue(), 5);
        host.RunFrames(4);
        // Four frames are 0.2 s at 1.5 * 0.5 = 0.75 a second, which adds 0.15 to the shifted
        // value.
        Assert.Equal(before + 0.125f + 0.75f * 0.2f, wheel.GetRotationValue(), 4);
    }

    [Fact]
    public void Wheel_model_turns_a_quarter_turn_per_turn_of_the_clay()
    {
        var (host, wheel) = Setup();
        wheel.SetRotationSpeed(0f);
        // Brings the value to exactly 1 whatever it was; the zero speed set before keeps it there
        // while the frame runs.
        wheel.ChangeRotationPosition(1f - wheel.GetRotationValue());
        host.RunFrames(1);
        Assert.Equal(90f, wheel.Transform.LocalEulerAngles.Y, 2);
        wheel.ChangeRotationPosition(0.5f);
        host.RunFrames(1);
        Assert.Equal(135f, wheel.Transform.LocalEulerAngles.Y, 2);
    }
}
