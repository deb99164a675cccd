/*
 * Checks when routines, iterators started on a behaviour, run, wait, resume and end. StartRoutine
 * runs the body up to its first yield inside the call, and host frames drive the rest. Most tests
 * take a host with 0.1 s frames and an owner from Setup, and use Steps, which logs each step with
 * the frame it ran in. The returned handle reports IsDone once the routine has finished, failed,
 * been stopped or been refused.
 */
using System.Collections;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Scenes;

public class RoutineTests
{
    /// <summary>
    /// Has no callbacks of its own; it only owns routines.
    /// </summary>
    private sealed class Host : Behaviour;

    private static (HeadlessHost host, Host owner) Setup()
    {
        var host = new HeadlessHost(frameStep: 0.1f);
        var owner = new GameObject("owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>
    /// Yields the same wait object count times and then logs "done", so a count of 2 takes two
    /// waits to finish.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add($"step{i}@{Time.FrameCount}");
            yield return wait;
        }
        log.Add($"done@{Time.FrameCount}");
    }

    [Fact]
    public void Yield_null_waits_exactly_one_frame_and_the_first_step_runs_at_once()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        var r = owner.StartRoutine(Steps(log, null));
        // Logged by StartRoutine itself: no frame has run yet, so the frame count is 0.
        Assert.Equal(["step0@0"], log);
        host.RunFrames(2);
        Assert.Equal(["step0@0", "step1@1", "done@2"], log);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// A scaled wait takes 1 / (0.1 * scale) frames, so 20 at scale 0.5 and 5 at scale 2. A
    /// realtime wait ignores the scale and takes 10 frames even at 0.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // wait kind, time scale, frames (of 0.1 s) until it finishes
        { "scaled", 1f, 10 },
        { "scaled", 0.5f, 20 },
        { "scaled", 2f, 5 },
        { "realtime", 1f, 10 },
        { "realtime", 0.5f, 10 },
        { "realtime", 0f, 10 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void One_second_wait_takes_scaled_or_real_time(string kind, float timeScale, int frames)
    {
        var (host, owner) = Setup();
        Time.TimeScale = timeScale;
        var done = false;
        IEnumerator Body()
        {
            yield return kind == "scaled" ? new WaitForSeconds(1f) : new WaitForSecondsRealtime(1f);
            done = true;
        }
        owner.StartRoutine(Body());
        // Stops one frame short, so the checks catch a wait that ends early as well as one that
        // ends late.
        host.RunFrames(frames - 1);
        Assert.False(done, $"finished before frame {frames}");
        host.Frame();
        Assert.True(done, $"not finished at frame {frames}");
    }

    [Fact]
    public void Scaled_wait_never_ends_while_time_is_stopped()
    {
        var (host, owner) = Setup();
        Time.TimeScale = 0f;
        var log = new List<string>();
        owner.StartRoutine(Steps(log, new WaitForSeconds(0.5f), 1));
        // 50 frames are 5 s of real time, ten times the wait, but scaled time does not move.
        host.RunFrames(50);
        Assert.Equal(["step0@0"], log);
    }

    /// <summary>
    /// Each string picks a case of the switch in the test below.
    /// </summary>
    public static TheoryData<string> Endings => new() { "destroy component", "destroy object", "disable", "deactivate", "deactivate parent", "stop" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Routine_stops_for_good_when_its_behaviour_goes(string how)
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        // Placed under a parent so that one case can deactivate the owner through the object above
        // it.
        var owner = new GameObject("owner", parent.Transform).AddComponent<Host>();
        var log = new List<string>();
        var r = owner.StartRoutine(Steps(log, null, 10));
        // step0 ran in StartRoutine and step1 runs here, leaving eight of the ten steps, so a
        // routine that survived would keep logging.
        host.Frame();
        switch (how)
        {
            case "destroy component": GameObject.Destroy(owner); break;
            case "destroy object": GameObject.Destroy(owner.GameObject); break;
            case "disable": owner.Enabled = false; break;
            case "deactivate": owner.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "stop": owner.StopRoutine(r); break;
        }
        var before = log.Count;
        host.RunFrames(3);
        // Re-enabling does not bring a stopped routine back.
        if (owner)
        {
            // A destroyed owner tests false and is skipped; for the rest every switch is turned on
            // again, whichever one was off.
            owner.Enabled = true;
            owner.GameObject.SetActive(true);
            parent.SetActive(true);
        }
        host.RunFrames(3);
        Assert.True(r.IsDone);
        // Destroy takes effect at the end of the frame, so one more step may be logged first; the
        // other endings stop the routine at once.
        Assert.InRange(log.Count, before, before + (how.StartsWith("destroy", StringComparison.Ordinal) ? 1 : 0));
    }

    [Fact]
    public void Routine_on_inactive_behaviour_does_not_start()
    {
        var (host, owner) = Setup();
        owner.Enabled = false;
        var log = new List<string>();
        var r = owner.StartRoutine(Steps(log, null));
        host.RunFrames(3);
        Assert.Empty(log);
        // The routine is refused, not postponed, and its handle reads as done, so code that polls
        // it does not wait forever.
        Assert.True(r.IsDone);
    }

    private sealed class StartsInAwake : Behaviour
    {
        /// <summary>
        /// Static because Awake can run inside AddComponent, before a test could hand over a list.
        /// It outlives a test case, so the test clears it first.
        /// </summary>
        public static List<string> Log { get; } = [];

        protected internal override void Awake() => StartRoutine(Steps(Log, null, 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routine_started_in_awake_runs(bool builtInAScene)
    {
        var host = new HeadlessHost();
        StartsInAwake.Log.Clear();
        if (builtInAScene)
        {
            host.Engine.Scenes.Register("S", _ => new GameObject("a").AddComponent<StartsInAwake>());
            // The scene is built in the next frame, so Awake and the routine start there instead
            // of inside this call.
            host.Engine.Scenes.LoadAdditive("S");
        }
        else
        {
            new GameObject("a").AddComponent<StartsInAwake>();
        }
        host.RunFrames(3);
        // A count of 1 logs two entries, "step0" and "done".
        Assert.Equal(2, StartsInAwake.Log.Count);
    }

    [Fact]
    public void End_of_frame_runs_after_late_update_of_the_same_frame()
    {
        var host = new HeadlessHost();
        var order = new List<string>();
        var probe = new GameObject("p").AddComponent<LateProbe>();
        probe.Order = order;
        // Takes the frame count to 1, so the scripted frame below is number 2.
        host.Frame();
        order.Clear();
        IEnumerator Body()
        {
            order.Add($"begin@{Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            order.Add($"end@{Time.FrameCount}");
        }
        // Runs inside Update just after its entry is logged, which puts "begin@2" between Update
        // and LateUpdate.
        probe.Script = () => probe.StartRoutine(Body());
        host.Frame();
        Assert.Equal(["Update@2", "begin@2", "LateUpdate@2", "end@2"], order);
    }

    [Fact]
    public void Nested_routines_and_wait_until_resume_their_caller()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        var go = false;
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            // A bare iterator is run as a nested routine, and a handle from StartRoutine can be
            // yielded too; either way Outer goes on only after Inner has finished.
            yield return Inner();
            log.Add("after nested");
            yield return owner.StartRoutine(Inner());
            log.Add("after routine");
            // The lambda captures the variable, so it sees the value set later in the test.
            yield return new WaitUntil(() => go);
            log.Add("after until");
        }
        owner.StartRoutine(Outer());
        // Enough frames to pass both inner routines and reach the WaitUntil, where Outer stays
        // while go is false.
        host.RunFrames(5);
        Assert.Equal(["inner", "inner done", "after nested", "inner", "inner done", "after routine"], log);
        go = true;
        host.Frame();
        Assert.Equal("after until", log[^1]);
    }

    [Fact]
    public void Exception_in_a_routine_ends_only_that_routine()
    {
        var (host, owner) = Setup();
        var sink = Log.Sink;
        var errors = new List<string>();
        Log.Sink = (_, m) => errors.Add(m);
        try
        {
            IEnumerator Bad()
            {
                // Lets StartRoutine return first, so the throw happens while a host frame drives
                // the routine.
                yield return null;
                throw new InvalidOperationException("bad step");
            }
            var bad = owner.StartRoutine(Bad());
            var log = new List<string>();
            owner.StartRoutine(Steps(log, null, 3));
            host.RunFrames(4);
            Assert.True(bad.IsDone);
            // With a count of 3 the steps fall in frames 0, 1 and 2 and "done" in frame 3,
            // untouched by the other routine's throw.
            Assert.Equal("done@3", log[^1]);
            Assert.Contains(errors, e => e.Contains("bad step"));
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    [Fact]
    public void Finished_routines_are_not_kept_by_their_owner()
    {
        var (host, owner) = Setup();
        for (var i = 0; i < 200; i++)
        {
            // Waits once, so it finishes in the frame run just below.
            owner.StartRoutine(Steps([], null, 1));
            host.Frame();
        }
        // A long-lived behaviour starting a routine per frame must not hold every one it ever ran.
        Assert.InRange(owner.m_routines.Count, 0, 2);
    }

    private sealed class LateProbe : Behaviour
    {
        public List<string> Order { get; set; } = [];

        public Action? Script { get; set; }

        protected internal override void Update()
        {
            Order.Add($"Update@{Time.FrameCount}");
            // Cleared before the call so that the script runs once, although Update comes every
            // frame.
            var s = Script;
            Script = null;
            s?.Invoke();
        }

        protected internal override void LateUpdate() => Order.Add($"LateUpdate@{Time.FrameCount}");
    }
}
