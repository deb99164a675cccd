/*
 * Pins the order in which a behaviour gets its callbacks through creation, activation, frames,
 * destruction, pause and quit. Recorders write "name:Callback" entries into the shared m_log;
 * Frame clears it, runs one host frame and returns what that frame logged. Tests build the host
 * first, then the objects, and often run one plain frame to use up the Start calls. After that
 * they set OnUpdate, a script that runs once inside Update, to change things in the middle of a
 * frame.
 */
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so entries do not carry over
    /// between cases.
    /// </summary>
    private readonly List<string> m_log = [];

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        // One fixed step per frame keeps the expected orders short.
        host.Engine.FixedDeltaTime = host.FrameStep;
        return host;
    }

    private List<string> Frame(HeadlessHost host)
    {
        // Drops what was logged before the frame, such as Awake at creation; a test that needs
        // those entries must check m_log first.
        m_log.Clear();
        host.Frame();
        // A copy, since the next call clears m_log and would empty a list already handed out.
        return [.. m_log];
    }

    [Fact]
    public void First_frame_runs_start_then_the_updates_in_order_and_awake_at_creation()
    {
        var host = NewHost();
        new GameObject("a").Record(m_log);
        // Both run inside AddComponent, before any frame.
        Assert.Equal(["a:Awake", "a:OnEnable"], m_log);

        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Frame(host));
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate"], Frame(host));
    }

    [Fact]
    public void Object_created_during_update_wakes_at_once_starts_next_frame()
    {
        var host = NewHost();
        var a = new GameObject("a").Record(m_log);
        host.Frame();
        a.OnUpdate = _ => new GameObject("b").Record(m_log);

        // b appears after the fixed step and during the Update pass, so it gets neither Update nor
        // LateUpdate in this frame.
        Assert.Equal(["a:FixedUpdate", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate"], Frame(host));
        // Start runs ahead of the fixed pass, and each pass then visits a before b, in order of
        // creation.
        Assert.Equal(["b:Start", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], Frame(host));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroy_during_update_is_deferred_to_the_end_of_the_frame(bool wholeObject)
    {
        var host = NewHost();
        // Created before "a", so its Update has already run when "a" destroys it.
        var victim = new GameObject("v");
        var rec = victim.Record(m_log);
        var aliveDuringFrame = false;
        var a = new GameObject("a").Record(m_log);
        host.Frame();
        a.OnUpdate = _ =>
        {
            GameObject.Destroy(wholeObject ? victim : rec);
            aliveDuringFrame = victim;
        };
        var frame = Frame(host);

        // v updated before "a" destroyed it; its LateUpdate is skipped and it goes at the end of the frame.
        Assert.Equal(["v:FixedUpdate", "a:FixedUpdate", "v:Update", "a:Update", "a:LateUpdate", "v:OnDisable", "v:OnDestroy"], frame);
        Assert.True(aliveDuringFrame, "still alive inside the frame it was destroyed in");
        // The variable still holds a reference; the overloaded == makes a destroyed object compare
        // equal to null.
        Assert.True(rec == null);
        // Destroying only the component leaves its GameObject alive.
        Assert.Equal(wholeObject, victim == null);
        Assert.DoesNotContain(Frame(host), e => e.StartsWith("v:", StringComparison.Ordinal));
    }

    [Fact]
    public void Object_created_and_destroyed_in_one_frame_wakes_and_goes_without_ever_starting()
    {
        var host = NewHost();
        var a = new GameObject("a").Record(m_log);
        host.Frame();
        a.OnUpdate = _ => GameObject.Destroy(new GameObject("b").Record(m_log).GameObject);

        // b gets its teardown callbacks at the end of the frame although Start never ran.
        Assert.Equal(["a:FixedUpdate", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate", "b:OnDisable", "b:OnDestroy"], Frame(host));
        // A second frame shows that no Start was left pending for b.
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate"], Frame(host));
    }

    [Fact]
    public void Destroy_with_delay_waits_that_much_game_time()
    {
        var host = NewHost();
        var go = new GameObject("v");
        go.Record(m_log);
        GameObject.Destroy(go, 0.5f);
        // 0.45 s is short of the 0.5 s delay; the next 0.1 s brings game time to about 0.55 s,
        // past it.
        host.RunSeconds(0.45f);
        Assert.True(go);
        host.RunSeconds(0.1f);
        Assert.False(go);
        Assert.Contains("v:OnDestroy", m_log);
    }

    [Fact]
    public void Destroying_a_parent_stops_its_children_too_and_destroys_them_first()
    {
        var host = NewHost();
        var parent = new GameObject("p");
        parent.Record(m_log);
        var child = new GameObject("c", parent.Transform);
        child.Record(m_log);
        host.Frame();
        GameObject.Destroy(parent);

        // Destroyed before the frame: neither gets its updates, and the child goes first.
        Assert.Equal(["c:OnDisable", "c:OnDestroy", "p:OnDisable", "p:OnDestroy"], Frame(host));
        Assert.True(child == null);
    }

    [Fact]
    public void Inactive_object_does_not_wake_until_activated_and_starts_once()
    {
        var host = NewHost();
        var go = new GameObject("a");
        // Must come before Record: on an active object, AddComponent would call Awake at once.
        go.SetActive(false);
        go.Record(m_log);
        Assert.Empty(m_log);
        Assert.Empty(Frame(host));

        go.SetActive(true);
        Assert.Equal(["a:Awake", "a:OnEnable"], m_log);
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Frame(host));

        m_log.Clear();
        go.SetActive(false);
        go.SetActive(true);
        // Awake belongs to the first activation only, and the frame below shows that Start does
        // not repeat either.
        Assert.Equal(["a:OnDisable", "a:OnEnable"], m_log);
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate"], Frame(host));
    }

    [Fact]
    public void Child_of_inactive_parent_wakes_with_the_parent()
    {
        var host = NewHost();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.Record(m_log);
        host.Frame();
        Assert.Empty(m_log);
        // The child was never switched off itself; it is inactive because its parent is.
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], m_log);
    }

    [Fact]
    public void Disabled_behaviour_is_awake_but_gets_no_frame_callbacks_until_enabled()
    {
        var host = NewHost();
        var go = new GameObject("a");
        // Held inactive while the recorder is added and disabled; otherwise OnEnable would run
        // inside Record, before Enabled could be set to false.
        go.SetActive(false);
        var rec = go.Record(m_log);
        rec.Enabled = false;
        go.SetActive(true);
        // Awake needs only an active object, while OnEnable also needs the behaviour to be
        // enabled.
        Assert.Equal(["a:Awake"], m_log);
        Assert.Empty(Frame(host));

        rec.Enabled = true;
        Assert.Equal(["a:OnEnable"], m_log);
        // Start was held back rather than lost, and comes in the first frame after enabling.
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Frame(host));
    }

    [Fact]
    public void Disabled_during_update_skips_the_rest_of_the_frame()
    {
        var host = NewHost();
        var a = new GameObject("a").Record(m_log);
        var b = new GameObject("b");
        var rec = b.Record(m_log);
        new GameObject("c").Record(m_log);
        host.Frame();
        // "a" updates first, so b is disabled before its own turn in the same pass; c shows that
        // the pass carries on after b.
        a.OnUpdate = _ => rec.Enabled = false;
        Assert.Equal(["a:FixedUpdate", "b:FixedUpdate", "c:FixedUpdate", "a:Update", "b:OnDisable", "c:Update", "a:LateUpdate", "c:LateUpdate"], Frame(host));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var host = NewHost();
        var errors = new List<string>();
        var sink = Log.Sink;
        // The sink is shared, so it is put back in the finally block even when an assertion
        // throws.
        Log.Sink = (level, msg) => errors.Add(msg);
        try
        {
            new GameObject("a").Record(m_log).OnUpdate = _ => throw new InvalidOperationException("boom");
            new GameObject("b").Record(m_log);
            host.Frame();
            // b comes after "a" in each pass, so its entries prove that the throw did not cut the
            // pass short.
            Assert.Contains("b:Update", m_log);
            Assert.Contains("b:LateUpdate", m_log);
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    [Fact]
    public void Shutdown_pauses_then_quits_then_destroys_everything_once()
    {
        var host = NewHost();
        new GameObject("a").Record(m_log);
        host.Frame();
        m_log.Clear();
        host.Quit();
        // The second call must add nothing to the log.
        host.Quit();
        Assert.Equal(["a:Pause(True)", "a:Quit", "a:OnDisable", "a:OnDestroy"], m_log);
    }

    /// <summary>
    /// Only a change of state is reported, and the window counts as not minimised at first, so a
    /// leading false adds nothing. Closing pauses before it quits unless already paused: [true,
    /// true, false] gives Pause(True), Pause(False), then Pause(True) and Quit from the close,
    /// while [true] needs no second pause.
    /// </summary>
    public static TheoryData<bool[], string[]> WindowStories => new()
    {
        // minimised states the window reports frame by frame, then it closes
        { [], ["a:Pause(True)", "a:Quit"] },
        { [true, true, false], ["a:Pause(True)", "a:Pause(False)", "a:Pause(True)", "a:Quit"] },
        { [true], ["a:Pause(True)", "a:Quit"] },
        { [false, true, false, true], ["a:Pause(True)", "a:Pause(False)", "a:Pause(True)", "a:Quit"] },
    };

    [Theory]
    [MemberData(nameof(WindowStories))]
    public void Window_pauses_and_quits_as_a_phone_does(bool[] minimisedStates, string[] expected)
    {
        var host = NewHost();
        new GameObject("a").Record(m_log);
        host.Frame();
        var window = new Platform.Backends.Raylib.WindowLifecycle(host.Engine);
        m_log.Clear();
        foreach (var minimised in minimisedStates)
            window.SetMinimised(minimised);
        window.Close();
        // Only pause and quit entries are compared, so teardown callbacks cannot affect the
        // result.
        Assert.Equal(expected, m_log.Where(e => e.Contains("Pause") || e.Contains("Quit")));
    }

    [Fact]
    public void Application_pause_reaches_only_active_behaviours()
    {
        var host = NewHost();
        new GameObject("a").Record(m_log);
        var off = new GameObject("b");
        off.Record(m_log);
        // b has already woken by now, so it is being inactive, not being new, that keeps the pause
        // from it.
        off.SetActive(false);
        m_log.Clear();
        host.Pause(true);
        host.Pause(false);
        Assert.Equal(["a:Pause(True)", "a:Pause(False)"], m_log);
    }

    [Fact]
    public void Template_tree_is_built_before_any_of_it_wakes()
    {
        // The host is not kept; creating it is enough to give the test a current engine.
        NewHost();
        var found = new List<bool>();
        var template = new ObjectTemplate("t", root =>
        {
            // Added before the child exists, so its Awake can find the Marker only if waking waits
            // for the whole tree.
            root.AddComponent<FindsSibling>().Found = found;
            new GameObject("child", root.Transform).AddComponent<Marker>();
        });
        template.Instantiate();
        Assert.Equal([true], found);
    }

    private sealed class Marker : Behaviour;

    private sealed class FindsSibling : Behaviour
    {
        public List<bool>? Found { get; set; }

        /// <summary>
        /// Were Awake to run inside AddComponent, Found would still be null, nothing would be
        /// recorded and the test would fail on an empty list.
        /// </summary>
        protected internal override void Awake() => Found?.Add(GetComponentInChildren<Marker>() is not null);
    }
}
