/*
 * Checks how many fixed steps the engine runs for a given stretch of frame time, on a headless
 * host whose frame length the test picks. FixedCounter notes each FixedUpdate and the delta time
 * it saw, and the tests compare those with the expected count and step.
 */
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Scenes;

public class FrameLoopTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }

        public List<float> Deltas { get; } = [];

        protected internal override void FixedUpdate()
        {
            Steps++;
            Deltas.Add(Time.DeltaTime);
        }
    }

    /// <summary>
    /// Expected steps are seconds * scale / fixed step: 1 * 0.5 / (1/200) = 100.
    /// </summary>
    [Theory]
    // frame step, fixed step, time scale, seconds, fixed steps expected
    [InlineData(1f / 60f, 1f / 200f, 1f, 1f, 200)]
    [InlineData(1f / 30f, 1f / 200f, 1f, 2f, 400)]
    [InlineData(1f / 60f, 1f / 50f, 1f, 1f, 50)]
    [InlineData(1f / 60f, 1f / 200f, 0.5f, 1f, 100)]
    [InlineData(1f / 60f, 1f / 200f, 0f, 1f, 0)]
    public void Fixed_steps_keep_their_rate_whatever_the_frame_rate(float frame, float fixedStep, float scale, float seconds, int expected)
    {
        var host = new HeadlessHost(frameStep: frame);
        host.Engine.FixedDeltaTime = fixedStep;
        Time.TimeScale = scale;
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.RunSeconds(seconds);
        // One step either way is allowed, as float sums can land just short of a step or just past
        // it.
        Assert.InRange(counter.Steps, expected - 1, expected + 1);
        Assert.All(counter.Deltas, d => Assert.Equal(fixedStep, d, 6));
    }

    [Fact]
    public void A_stalled_frame_is_clamped_so_it_does_not_run_a_flood_of_fixed_steps()
    {
        var host = new HeadlessHost(frameStep: 5f);
        host.Engine.FixedDeltaTime = 1f / 200f;
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.Frame();
        // Unclamped, 5 s at 1/200 s would be 1000 steps.
        Assert.InRange(counter.Steps, 1, (int)MathF.Ceiling(Engine.MAXIMUM_DELTA_TIME * 200f) + 1);
        Assert.Equal(Engine.MAXIMUM_DELTA_TIME, Time.UnscaledDeltaTime, 5);
    }
}
