/*
 * Checks that loading and unloading a scene is queued by the call and carried out in a later host
 * frame, along with the callbacks and the waking or destroying of objects. HostWithLevel registers
 * a builder for a root and a child that both record into m_log. Tests queue LoadAdditive or
 * Unload, check that nothing has changed yet, then run frames and look at the log, the callbacks
 * and the scene list.
 */
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Scenes;

public class SceneTests
{
    private readonly List<string> m_log = [];

    private HeadlessHost HostWithLevel(string name = "Level")
    {
        var host = new HeadlessHost();
        // Registering only stores the builder; the objects are made when a load is carried out.
        host.Engine.Scenes.Register(name, scene =>
        {
            var root = new GameObject($"{name}Root");
            root.Record(m_log, $"{name}Root");
            // The label differs from the object's name: the log says "LevelChild" while the object
            // is called "child".
            new GameObject("child", root.Transform).Record(m_log, $"{name}Child");
        });
        return host;
    }

    [Fact]
    public void Load_additive_builds_and_reports_next_frame_never_inside_the_call()
    {
        var host = HostWithLevel();
        var scenes = host.Engine.Scenes;
        Scene? loaded = null;
        // Not a frame number, so a callback that never ran cannot pass the check for frame 1.
        var frameOfCallback = -1;
        scenes.LoadAdditive("Level", s => { loaded = s; frameOfCallback = Time.FrameCount; });
        Assert.Null(loaded);
        Assert.False(scenes.IsLoaded("Level"));
        Assert.Empty(m_log);

        host.Frame();
        Assert.NotNull(loaded);
        Assert.Equal(1, frameOfCallback);
        Assert.True(loaded.IsLoaded);
        Assert.Equal(["LevelRoot", "child"], loaded.Roots.SelectMany(r => new[] { r.Name, r.Transform.GetChild(0).GameObject.Name }));
        // The whole scene is built before any of it wakes, and it starts in the frame it loaded.
        Assert.Equal(["LevelRoot:Awake", "LevelRoot:OnEnable", "LevelChild:Awake", "LevelChild:OnEnable", "LevelRoot:Start", "LevelChild:Start"], m_log.Take(6));
    }

    [Fact]
    public void Unload_destroys_the_scene_and_reports_next_frame()
    {
        var host = HostWithLevel();
        var scenes = host.Engine.Scenes;
        scenes.LoadAdditive("Level");
        host.Frame();
        var root = GameObject.Find("LevelRoot")!;
        m_log.Clear();
        var unloaded = false;
        scenes.Unload("Level", () => unloaded = true);
        Assert.False(unloaded);
        // The objects live on until the unload is carried out in the next frame.
        Assert.True(root);

        host.Frame();
        Assert.True(unloaded);
        Assert.False(root);
        Assert.False(scenes.IsLoaded("Level"));
        // Children go before their parent, and there are no update entries because the unload
        // happens ahead of the frame's update passes.
        Assert.Equal(["LevelChild:OnDisable", "LevelChild:OnDestroy", "LevelRoot:OnDisable", "LevelRoot:OnDestroy"], m_log);
    }

    [Fact]
    public void Persistent_objects_survive_the_unload_of_their_scene()
    {
        var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        GameObject? keeper = null, child = null;
        scenes.Register("Level", _ =>
        {
            keeper = new GameObject("keeper");
            child = new GameObject("kept child", keeper.Transform);
            // Called on the child, yet the asserts expect its parent to be kept as well: the whole
            // tree moves to the persistent scene.
            GameObject.DontDestroyOnLoad(child);
            new GameObject("goes");
        });
        scenes.LoadAdditive("Level");
        host.Frame();
        scenes.Unload("Level");
        host.Frame();

        Assert.True(keeper && child);
        Assert.Same(scenes.PersistentScene, keeper!.Scene);
        Assert.Same(scenes.PersistentScene, child!.Scene);
        Assert.Null(GameObject.Find("goes"));
    }

    [Fact]
    public void Loads_and_unloads_queued_in_one_frame_run_in_order_and_ones_queued_by_callbacks_wait_a_frame()
    {
        var host = HostWithLevel("A");
        var scenes = host.Engine.Scenes;
        scenes.Register("B", _ => new GameObject("BRoot"));
        var order = new List<string>();
        scenes.LoadAdditive("A", _ =>
        {
            order.Add($"A@{Time.FrameCount}");
            // Queued while frame 1 is working through its requests, so it waits for frame 2. The
            // unload of A was queued before that frame and still runs in frame 1.
            scenes.LoadAdditive("B", _ => order.Add($"B@{Time.FrameCount}"));
        });
        scenes.Unload("A", () => order.Add($"-A@{Time.FrameCount}"));
        host.RunFrames(3);
        Assert.Equal(["A@1", "-A@1", "B@2"], order);
        Assert.False(scenes.IsLoaded("A"));
        Assert.True(scenes.IsLoaded("B"));
    }

    [Fact]
    public void Unknown_scene_is_refused_and_unloading_a_not_loaded_scene_still_reports()
    {
        var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        var sink = Log.Sink;
        var errors = new List<string>();
        Log.Sink = (_, m) => errors.Add(m);
        try
        {
            var loaded = false;
            var unloaded = false;
            // Logs an error that names the scene and never calls back.
            scenes.LoadAdditive("Nowhere", _ => loaded = true);
            // Calls back even with nothing to unload, so code waiting for the unload can go on.
            scenes.Unload("Nowhere", () => unloaded = true);
            host.RunFrames(2);
            Assert.False(loaded);
            Assert.True(unloaded);
            Assert.Contains(errors, e => e.Contains("Nowhere"));
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    [Fact]
    public void Time_since_level_load_starts_again_when_a_scene_loads()
    {
        var host = HostWithLevel();
        host.RunFrames(30);
        // The default frame is 1/60 s, as the 6 frames making 0.1 s below show, so 30 frames come
        // to about 0.5 s.
        Assert.True(Time.TimeSinceLevelLoad > 0.4f);
        host.Engine.Scenes.LoadAdditive("Level");
        host.Frame();
        // The clock restarts within the frame that loads the scene, so it still reads about 0 when
        // that frame ends.
        Assert.InRange(Time.TimeSinceLevelLoad, 0f, 1e-4f);
        host.RunFrames(6);
        Assert.Equal(0.1f, Time.TimeSinceLevelLoad, 3);
    }
}
