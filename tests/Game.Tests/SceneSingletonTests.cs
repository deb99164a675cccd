/*
 * Checks the life of a SceneSingleton: which component becomes the instance, when Init runs and
 * when Instance is empty. A small counting subclass stands in for a real singleton. The instance
 * is static state tied to the running engine, so a test needs a host before it touches Counted and
 * quits that host afterwards.
 */
using Platform.Backends.Headless;
using Platform.Scenes;
using VMCore.Utils;

public class SceneSingletonTests
{
    private sealed class Counted : SceneSingleton<Counted>
    {
        /// <summary>
        /// Counted per component, so a duplicate that was wrongly initialised would show up on its
        /// own counter.
        /// </summary>
        public int Inits;

        protected override void Init() => Inits++;
    }

    [Fact]
    public void A_second_instance_removes_only_itself_and_init_runs_once()
    {
        var host = new HeadlessHost();
        var first = new GameObject("first").AddComponent<Counted>();
        var secondObject = new GameObject("second");
        var second = secondObject.AddComponent<Counted>();
        // The duplicate is checked after a frame; it loses only its component, while the object
        // that carried it stays.
        host.RunFrames(1);

        Assert.Same(first, Counted.Instance);
        Assert.Equal(1, first.Inits);
        Assert.Equal(0, second.Inits);
        Assert.True(second.IsDestroyed);
        Assert.False(secondObject.IsDestroyed);
        // The first survives scene unloads.
        Assert.Same(host.Engine.Scenes.PersistentScene, first.GameObject.Scene);
        host.Quit();
    }

    [Fact]
    public void Exist_creates_nothing_and_instance_creates_one_named_after_its_type()
    {
        var host = new HeadlessHost();
        Assert.False(Counted.Exist);
        Assert.Null(GameObject.FindObjectOfType<Counted>(true));

        var created = Counted.Instance!;

        Assert.True(Counted.Exist);
        Assert.True(Counted.IsTemporaryInstance);
        Assert.Equal(typeof(Counted).FullName, created.GameObject.Name);
        Assert.Equal(1, created.Inits);
        Assert.Same(created, Counted.Instance);
        host.Quit();
    }

    [Fact]
    public void Instance_takes_a_component_already_in_the_scene_and_each_engine_starts_without_one()
    {
        var host = new HeadlessHost();
        var inScene = new GameObject("placed");
        // The object is inactive before the component is added, so Instance has to find a
        // component on an inactive object and still leave it initialised exactly once.
        inScene.SetActive(false);
        var placed = inScene.AddComponent<Counted>();

        Assert.Same(placed, Counted.Instance);
        Assert.Equal(1, placed.Inits);
        Assert.False(Counted.IsTemporaryInstance);
        host.Quit();

        var next = new HeadlessHost();
        Assert.False(Counted.Exist);
        next.Quit();
    }

    [Fact]
    public void Instance_is_empty_once_the_application_quits()
    {
        var host = new HeadlessHost();
        // This read creates an instance, so the null after Quit shows that the old one is gone and
        // no new one is made.
        _ = Counted.Instance;
        host.Quit();
        Assert.Null(Counted.Instance);
    }
}
