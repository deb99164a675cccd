/*
 * Checks the order, visibility and lifetime of screens on ScreenManager's stack. Start creates the
 * engine and gives the stack a root canvas, under which pushed screens become children; Push adds
 * a TestScreen from a shared template. Covering a screen deactivates it, while popping or
 * replacing destroys it. Destruction is checked after a frame, so the tests step the host before
 * they look at IsDestroyed.
 */
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.UI;
using VMUserInterface;

public class ScreenStackTests
{
    /// <summary>A screen that remembers what was done to it.</summary>
    private sealed class TestScreen : Screen
    {
        /// <summary>
        /// A freshly built screen has 0 here, so a value set by a test shows that the same object
        /// came back.
        /// </summary>
        public int State;
    }

    private static readonly ObjectTemplate s_template = new("TestScreen", go =>
    {
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<TestScreen>();
    });

    private static (HeadlessHost host, ScreenManager stack, Canvas canvas) Start()
    {
        var host = new HeadlessHost();
        var canvas = Canvas.Create("Root", 0);
        var stack = ScreenManager.Instance!;
        // The canvas has to be set before the first push, as the tests look for the screens among
        // its children.
        stack.SetRootCanvas(canvas);
        return (host, stack, canvas);
    }

    private static TestScreen Push(ScreenManager stack, bool behind = false) => (TestScreen)stack.PushScreen(s_template, behind)!;

    [Fact]
    public void A_covered_screen_is_only_hidden_and_comes_back_unchanged_when_the_one_above_is_popped()
    {
        var (host, stack, _) = Start();
        var a = Push(stack);
        a.State = 7;
        var b = Push(stack);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);

        // PopScreen returns the screen that is now on top, not the one removed.
        Assert.Same(a, stack.PopScreen());
        host.Frame();

        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(7, a.State);
        Assert.True(b.IsDestroyed);
        Assert.Equal(1, stack.GetScreenStackCount());
        host.Quit();
    }

    /// <summary>
    /// The level is the index the new screen takes. With three screens and level 1, the one at
    /// index 0 stays, those at 1 and 2 are destroyed, and the count becomes 1 + 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { true, true, false })]
    public void Replace_at_a_stack_level_keeps_the_lowest_screens_and_destroys_the_rest(int level, bool[] kept)
    {
        var (host, stack, _) = Start();
        TestScreen[] screens = [Push(stack), Push(stack), Push(stack)];

        var top = stack.ReplaceScreenAtStackLevel(s_template, level);
        host.Frame();

        for (var i = 0; i < screens.Length; i++)
            Assert.Equal(kept[i], !screens[i].IsDestroyed);
        Assert.Equal(level + 1, stack.GetScreenStackCount());
        Assert.Same(top, stack.GetCurrentScreen());
        Assert.True(top!.GameObject.ActiveSelf);
        // Screens kept below the new one remain covered and inactive.
        Assert.All(screens.Where(s => !s.IsDestroyed), s => Assert.False(s.GameObject.ActiveSelf));
        host.Quit();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Push_behind_draws_the_new_screen_just_behind_the_previous_one_which_is_still_hidden(bool replace)
    {
        var (host, stack, canvas) = Start();
        var other = new GameObject("Clipboard", canvas.Transform);
        var a = Push(stack);
        var b = (TestScreen)(replace ? stack.ReplaceScreen(s_template, true) : stack.PushScreen(s_template, true))!;

        // Later children draw in front. The order here is Clipboard, b, a: the new screen goes
        // directly before the old one rather than to the very back. It is read before a frame
        // passes, while a replaced screen is still among the children.
        var order = canvas.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(order.IndexOf(a.GameObject) - 1, order.IndexOf(b.GameObject));
        Assert.True(order.IndexOf(other) < order.IndexOf(b.GameObject));
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        host.Frame();
        Assert.Equal(replace, a.IsDestroyed);
        host.Quit();
    }

    [Fact]
    public void Replace_swaps_the_top_and_pop_on_the_last_screen_leaves_an_empty_stack()
    {
        var (host, stack, _) = Start();
        var a = Push(stack);
        var b = (TestScreen)stack.ReplaceScreen(s_template, false)!;
        host.Frame();
        Assert.True(a.IsDestroyed);
        Assert.Same(b, stack.GetCurrentScreen());

        // The first pop removes b and has nothing to return; the second finds the stack empty and
        // returns null as well.
        Assert.Null(stack.PopScreen());
        Assert.Null(stack.PopScreen());
        host.Frame();
        Assert.True(b.IsDestroyed);
        Assert.Equal(0, stack.GetScreenStackCount());
        host.Quit();
    }

    [Fact]
    public void A_path_without_a_screen_template_pushes_nothing()
    {
        var (host, stack, _) = Start();
        // The template exists but builds no Screen. The push must return null and also leave no
        // stray object behind, which the Find below checks after a frame.
        TemplateStore.Register("Tests/NotAScreen", go => go.AddComponent<RectTransform>());
        Assert.Null(stack.PushScreen("Tests/NotAScreen", false));
        Assert.Null(stack.PushScreen("Tests/Missing", false));
        host.Frame();
        Assert.Equal(0, stack.GetScreenStackCount());
        Assert.Null(GameObject.Find("NotAScreen"));
        host.Quit();
    }
}
