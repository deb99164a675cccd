/*
 * Checks which customer a level gets, what setting up and cleaning a customer changes, how a stage
 * scene runs without the game around it, and how scene roots are turned and joined end to end.
 * Some tests use the full game fixture, while others create a bare headless host, register what
 * they need and run frames by hand. Handlers put on the static gameplay events are removed in a
 * finally block, as they would otherwise outlive the test.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scenes;
using VMGameplay;
using VMUserInterface;

public class StageAndCustomerTests
{
    /// <summary>
    /// Once each customer has been served, the cycle runs over 1 to count − 1 and leaves out index
    /// 0: with five customers, levels 5 and 6 give 1 and 2. With only two, index 1 is expected even
    /// at level 0.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 1, 2, 3, 4, 5, 6 }, new[] { 0, 1, 2, 3, 4, 1, 2 })]
    [InlineData(3, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 1 })]
    [InlineData(2, new[] { 0, 1, 2 }, new[] { 1, 1, 1 })]
    public void Customers_after_the_first_repeat_in_order(int customers, int[] levels, int[] chosen)
    {
        Assert.Equal(chosen, levels.Select(l => CustomerManager.CustomerIndex(l, customers)));
    }

    [Fact]
    public void Level_7_pays_800_coins_announces_the_customer_and_builds_only_its_order()
    {
        using var game = new GameFlowFixture();
        // The level is stored before SetupCustomer runs, because the pay and the choice of
        // customer both follow from it.
        game.SaveData.SetInt(GameProgressManager.LEVEL_KEY, null, 7);
        var customers = SpinformGame.Customers();
        var setups = 0;
        // Kept in a variable so that the finally block removes the same delegate that was added.
        GameplayEvents.BasicDelegate onSetup = () => setups++;
        GameplayEvents.CustomerSetup += onSetup;
        try
        {
            var manager = CustomerManager.Instance!;
            manager.CustomerDataList = customers;
            Assert.DoesNotContain(customers, c => c.OrderBuilt);
            manager.SetupCustomer();
            Assert.Equal(800, manager.earningsForPot);
            var served = customers[CustomerManager.CustomerIndex(7, customers.Length)];
            Assert.Same(served, manager.activeCustomerData);
            Assert.Equal(1, setups);
            // Just the served customer's order is built, and CleanCustomer releases it again, so
            // no built order is left behind.
            Assert.Equal([served], customers.Where(c => c.OrderBuilt));
            manager.CleanCustomer();
            Assert.DoesNotContain(customers, c => c.OrderBuilt);
        }
        finally
        {
            GameplayEvents.CustomerSetup -= onSetup;
        }
    }

    [Fact]
    public void A_stage_scene_opened_on_its_own_shows_the_start_screen_runs_at_once_and_ends_on_the_stage_complete_screen()
    {
        var host = new HeadlessHost();
        // Templates and scenes are registered before the load, which looks the stage up by name.
        GameScreens.RegisterTemplates();
        StageScenes.Register(host.Engine.Scenes);
        var shown = new List<MinigameTypes>();
        GameplayEvents.MinigameDelegate onShow = shown.Add;
        GameplayEvents.ShowMinigameUI += onShow;
        try
        {
            host.Engine.Scenes.LoadAdditive(StageScenes.PAINT);
            host.Frame();
            Assert.Equal([MinigameTypes.PAINT], shown);
            Assert.IsType<StartScreen>(ScreenManager.Instance!.GetCurrentScreen());
            Assert.NotNull(GameObject.Find("TestCanvas"));
            // No game manager exists here, so the start screen and the stage's events come without
            // one.
            Assert.False(GameManager.Exist);

            GameplayEvents.SendDonePressed();
            host.Frame();
            Assert.IsType<StageCompleteScreen>(ScreenManager.Instance!.GetCurrentScreen());
            // The stage complete screen is stacked on top of the start screen, which was never
            // popped; hence two.
            Assert.Equal(2, ScreenManager.Instance!.GetScreenStackCount());
        }
        finally
        {
            GameplayEvents.ShowMinigameUI -= onShow;
            host.Quit();
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, -1f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.3f, -0.5f, -2f)]
    public void Look_rotation_turns_the_z_axis_onto_the_direction(float x, float y, float z)
    {
        // A rotation keeps length, so both vectors must have length 1 for their distance to
        // measure the error in direction. For (1, 0, 0) the z axis has to make a quarter turn onto
        // x.
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        var turned = Vector3.Transform(Vector3.UnitZ, SceneRoot.LookRotation(direction));
        Assert.True(Vector3.Distance(direction, turned) < 1e-4f, $"{turned}");
    }

    [Fact]
    public void With_orientation_a_new_root_faces_where_the_last_one_ended()
    {
        var host = new HeadlessHost();
        // Both roots come from this one factory, each ending 10 units along z and facing 45
        // degrees to the side. The second must therefore stand at (0, 0, 10) with its forward
        // along (0.71, 0, 0.71).
        host.Engine.Scenes.Register("Bend", _ =>
        {
            var root = new GameObject("Bend").AddComponent<SceneRoot>();
            root.SetEndPoint(new Vector3(0, 0, 10));
            root.SetEndPointForward(new Vector3(1, 0, 1));
        });
        var handler = SceneHandler.Instance!;
        handler.UseOrientation = true;
        handler.LoadScenario("a", ["Bend", "Bend"], null, false, false);
        // The frame lets the queued scenes load before the roots are read.
        host.Frame();

        var second = handler.GetAllRootsForScenario("a")[1];
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), second.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), second.Transform.Position) < 1e-4f);
        host.Quit();
    }
}
