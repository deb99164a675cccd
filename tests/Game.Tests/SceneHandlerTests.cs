/*
 * Checks how SceneHandler loads scenarios under a key, lays their roots one after another and
 * unloads them again. The tests build their own HeadlessHost and quit it at the end, so engine and
 * handler state does not pass from one to the next. HostWithScenes registers scenes whose roots
 * carry chosen start and end points; a test then loads them by name and steps the host. Callbacks
 * and root positions are checked after a frame, because loading and unloading return before they
 * finish.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scenes;
using VMGameplay;

public class SceneHandlerTests
{
    private static HeadlessHost HostWithScenes(params (string Name, Vector3 Start, Vector3 End)[] scenes)
    {
        // Registering only stores a builder; the SceneRoot is made when the handler loads that
        // name. The start and end points decide how far the chain of roots moves on, so they are
        // chosen to be easy to add up.
        var host = new HeadlessHost();
        foreach (var (name, start, end) in scenes)
            host.Engine.Scenes.Register(name, _ =>
            {
                var root = new GameObject(name).AddComponent<SceneRoot>();
                root.SetStartPoint(start);
                root.SetEndPoint(end);
                root.SetEndPointForward(Vector3.UnitZ);
            });
        _ = SceneHandler.Instance;
        return host;
    }

    [Fact]
    public void A_scenario_records_its_scenes_and_calls_back_on_the_next_frame()
    {
        var host = HostWithScenes(("A", Vector3.Zero, Vector3.Zero), ("B", Vector3.Zero, Vector3.Zero));
        var handler = SceneHandler.Instance!;
        var called = 0;

        handler.LoadScenario("l0s0", ["A", "B"], () => called++, false, false);

        Assert.Equal(["A", "B"], handler.GetScenesForScenario("l0s0"));
        Assert.Equal(0, called);
        host.Frame();
        Assert.Equal(1, called);
        Assert.True(host.Engine.Scenes.IsLoaded("A") && host.Engine.Scenes.IsLoaded("B"));
        Assert.Equal(2, handler.GetAllRootsForScenario("l0s0").Count);
        host.Quit();
    }

    [Fact]
    public void Roots_are_laid_end_to_end_from_the_start_offset()
    {
        var host = HostWithScenes(("A", Vector3.Zero, new Vector3(0, 0, 10)), ("B", new Vector3(0, 0, -2), new Vector3(0, 0, 4)));
        var handler = SceneHandler.Instance!;

        handler.LoadScenario("first", "A", null, false, false);
        host.Frame();
        var a = handler.GetAllRootsForScenario("first")[0];
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 10), handler.PositionForNextRoot);

        // The offset is added on top of the end of the previous scenario, and B's own start point
        // is then taken off: z = 10 + 0 - (-2) = 12 and x = 0 + 1 - 0 = 1. B's end point, 4
        // further on, makes the next position 16.
        handler.SceneStartOffset = new Vector3(1, 0, 0);
        handler.LoadScenario("second", "B", null, false, false);
        host.Frame();
        var b = handler.GetAllRootsForScenario("second")[0];
        Assert.Equal(new Vector3(1, 0, 12), b.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 16), handler.PositionForNextRoot);
        // The start is recorded before the offset is added, hence x = 0.
        Assert.Equal(new Vector3(0, 0, 10), handler.LastScenarioStartlPosition);

        // Passing true starts the chain over, leaving the offset alone as the next position. This
        // is read before a frame has placed A.
        handler.LoadScenario("third", "A", null, true, false);
        Assert.Equal(new Vector3(1, 0, 0), handler.PositionForNextRoot);
        host.Quit();
    }

    [Fact]
    public void Unloading_removes_the_roots_and_scenes_and_an_unknown_key_only_calls_back_a_frame_later()
    {
        var host = HostWithScenes(("A", Vector3.Zero, Vector3.Zero));
        var handler = SceneHandler.Instance!;
        handler.LoadScenario("l0s0", "A", null, false, false);
        host.Frame();
        var root = handler.GetAllRootsForScenario("l0s0")[0];
        var unloaded = 0;
        var unknown = 0;

        handler.UnloadScenario("l0s0", () => unloaded++);
        handler.UnloadScenario("never", () => unknown++);

        Assert.Equal((0, 0), (unloaded, unknown));
        host.Frame();
        Assert.Equal((1, 1), (unloaded, unknown));
        Assert.True(root.IsDestroyed);
        Assert.False(host.Engine.Scenes.IsLoaded("A"));
        Assert.Empty(handler.GetScenesForScenario("l0s0"));
        host.Quit();
    }

    [Fact]
    public void A_scenario_without_roots_is_forgotten_but_left_loaded()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Bare", scene => new GameObject("no root").Tag = scene.Name);
        var handler = SceneHandler.Instance!;
        handler.LoadScenario("k", "Bare", null, false, false);
        host.Frame();

        // With no SceneRoot in the scene, unloading drops the key but leaves the scene itself
        // loaded. Two frames give a late unload time to show up.
        handler.UnloadScenario("k", null);
        host.RunFrames(2);

        Assert.True(host.Engine.Scenes.IsLoaded("Bare"));
        Assert.Empty(handler.GetScenesForScenario("k"));
        host.Quit();
    }
}
