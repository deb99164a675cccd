/*
 * Runs the TweenRoutines coroutines on a headless engine whose frames last 0.1 seconds, so that
 * each reported value can be worked out by hand. Start creates the host and a Runner to own the
 * routines, and RunFloat wraps the common case of one float tween from 0 to 10. The tests collect
 * what the callbacks receive while frames are stepped, then check the values, the end state and
 * how often the finish callback ran.
 */
using Platform.Animation;
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scenes;
using VMCore;

public class TweenRoutinesTests
{
    private sealed class Runner : Behaviour;

    private static (HeadlessHost, Runner) Start()
    {
        var host = new HeadlessHost(frameStep: 0.1f);
        var runner = new GameObject("runner").AddComponent<Runner>();
        // Steps one frame before any routine starts, so the new component is already part of the
        // running scene.
        host.Frame();
        return (host, runner);
    }

    private static (List<float> Values, int Finished) RunFloat(float duration, VMEase.Type type, bool clamp)
    {
        var (host, runner) = Start();
        var values = new List<float>();
        var finished = 0;
        runner.StartRoutine(TweenRoutines.LerpFloat(0f, 10f, duration, values.Add, () => finished++, type, clamp));
        // Thirty frames make 3 seconds, well past the durations used here, so a second finish call
        // would show up in the count.
        host.RunFrames(30);
        host.Quit();
        return (values, finished);
    }

    [Fact]
    public void A_duration_of_0_reports_the_end_value_once_and_ends()
    {
        var (values, finished) = RunFloat(0f, VMEase.Type.LINEAR, clamp: true);
        Assert.Equal([10f], values);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_first_step_includes_a_frame_and_a_clamped_run_ends_exactly_on_the_end_value()
    {
        var (values, finished) = RunFloat(1f, VMEase.Type.LINEAR, clamp: true);
        // One frame of 0.1 in a duration of 1 covers a tenth of the way, so the first report is 1
        // and not the start value 0.
        Assert.Equal(1f, values[0], 4);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Out_back_overshoots_only_without_clamp(bool clamp)
    {
        var (values, _) = RunFloat(1f, VMEase.Type.OUT_BACK, clamp);
        if (clamp)
        {
            Assert.All(values, v => Assert.InRange(v, 0f, 10f));
            Assert.Equal(10f, values[^1]);
        }
        else
        {
            Assert.True(values.Max() > 10.5f);
        }
    }

    [Fact]
    public void The_curve_twin_shapes_the_motion_by_the_curve()
    {
        var (host, runner) = Start();
        var values = new List<float>();
        // The curve climbs to 2 at its end, so the unclamped values run to about 20, twice the end
        // value of 10.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 2f, 2f, 2f));
        runner.StartRoutine(TweenRoutines.LerpFloat(0f, 10f, 1f, values.Add, null, curve, clamp: false));
        host.RunFrames(20);
        Assert.Equal(10f * curve.Evaluate(0.1f), values[0], 3);
        Assert.True(values.Max() > 19f);
        host.Quit();
    }

    [Fact]
    public void Wait_frames_of_0_calls_back_at_once_and_otherwise_after_that_many_frames()
    {
        var (host, runner) = Start();
        var calls = new List<int>();
        runner.StartRoutine(TweenRoutines.WaitFrames(0, () => calls.Add(0)));
        // With 0 frames the callback runs inside StartRoutine, before any frame is stepped.
        Assert.Equal([0], calls);
        runner.StartRoutine(TweenRoutines.WaitFrames(2, () => calls.Add(2)));
        host.Frame();
        Assert.Equal([0], calls);
        host.Frame();
        Assert.Equal([0, 2], calls);
        host.Quit();
    }

    [Fact]
    public void Moves_and_rotations_end_on_the_exact_target_even_after_an_overshoot()
    {
        var (host, runner) = Start();
        var moved = new GameObject("moved").Transform;
        var turned = new GameObject("turned").Transform;
        var positions = new List<Vector3>();
        // 0.45 is not a multiple of the 0.1 frame, so the last step lands past the end of the
        // duration. The target must still be hit exactly, not approximately.
        runner.StartRoutine(TweenRoutines.MoveTo(moved, Vector3.Zero, new Vector3(0, 0, 5), 0.45f, VMEase.Type.OUT_ELASTIC, positions.Add, null, clamp: false));
        runner.StartRoutine(TweenRoutines.RotateTo(turned, new Vector3(0, 90, 0), 0.45f, VMEase.Type.OUT_BACK, clamp: false));
        host.RunFrames(10);

        // Proves that the motion really went past the target, without which the exact end position
        // would say little.
        Assert.Contains(positions, p => p.Z > 5f);
        Assert.Equal(new Vector3(0, 0, 5), moved.Position);
        Assert.Equal(90f, turned.EulerAngles.Y, 3);
        host.Quit();
    }

    [Fact]
    public void Unscaled_routines_run_while_game_time_stands_still()
    {
        var (host, runner) = Start();
        // Ten frames cover 1 second of real time, enough for the 0.3 second tween, but with a
        // scale of 0 the scaled one never advances.
        Platform.Core.Time.TimeScale = 0f;
        var scaled = 0;
        var unscaled = 0;
        runner.StartRoutine(TweenRoutines.LerpFloat(0f, 1f, 0.3f, null, () => scaled++, unscaledTime: false));
        runner.StartRoutine(TweenRoutines.LerpFloat(0f, 1f, 0.3f, null, () => unscaled++, unscaledTime: true));
        host.RunFrames(10);
        Assert.Equal((0, 1), (scaled, unscaled));
        host.Quit();
    }

    [Fact]
    public void Rotate_turns_at_its_speed_from_the_current_rotation()
    {
        var (host, runner) = Start();
        var t = new GameObject("t").Transform;
        var yaws = new List<float>();
        var done = false;
        runner.StartRoutine(TweenRoutines.Rotate(t, new Vector3(0, 60, 0), 2f, VMEase.Type.LINEAR, e => yaws.Add(e.Y), () => done = true));
        host.RunFrames(6);
        // Unlike LerpFloat, the first report is the starting rotation. After that, 0.1 seconds at
        // 2f covers a fifth of the turn, 12 of 60 degrees, so five such steps complete it.
        Assert.Equal(0f, yaws[0], 3);
        Assert.Equal(12f, yaws[1], 2);
        Assert.True(done);
        Assert.Equal(60f, t.EulerAngles.Y, 3);
        host.Quit();
    }
}
