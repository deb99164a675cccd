/*
 * Checks the customer orders that GeneratedOrders works out from a number: shape, stamps and bands
 * stay within limits, neighbours differ, a number repeats its order, and later orders are harder
 * on average. The second class checks how CustomerManager chooses: past the hand-made customers a
 * level gets a generated order, unless the game settings turn this off and a hand-made one comes
 * again. That test runs inside a GameFlowFixture, because it works through the manager singletons.
 */
using VMGameplay;
using Platform.Rendering;

/// <summary>Orders made from the level number once every hand-described customer has come once.</summary>
public class GeneratedOrderTests
{
    private const int ORDERS = 200;


    /// <summary>
    /// Serves as the neighbour before order 0, so that the first generated order is also held to a
    /// change of glaze.
    /// </summary>
    private static readonly Color s_lastHandGlaze = PotDesigns.ALL.First(d => d.Name == "Moon jar").BaseGlaze;

    private static PotDesigns.Design Order(int k) => GeneratedOrders.Design(k, s_lastHandGlaze);

    [Fact]
    public void Every_generated_order_is_well_formed_and_no_two_consecutive_levels_look_alike()
    {
        var previousGlaze = s_lastHandGlaze;
        var previousName = "Customer_Astronomer";
        for (var k = 0; k < ORDERS; k++)
        {
            var d = Order(k);
            var where = $"order {k}";
            Assert.Equal(0f, d.Profile[0].T);
            Assert.Equal(1f, d.Profile[^1].T);
            for (var i = 1; i < d.Profile.Length; i++)
                Assert.True(d.Profile[i].T > d.Profile[i - 1].T + 0.05f, $"{where}: profile points crowd at {i}");
            Assert.All(d.Profile, p => Assert.InRange(p.R, 0.4f, 0.95f));
            Assert.InRange(d.Stamps.Length, 0, 3);
            Assert.InRange(d.Bands.Length, 1, 3);
            // The lower limit for bands depends on the pot's size, so it is looked up for each
            // order.
            var lowest = PotDesigns.LowestPaintedShare(d.Size);
            for (var b = 0; b < d.Bands.Length; b++)
            {
                var band = d.Bands[b];
                Assert.True(band.From >= lowest && band.To <= 1f && band.To - band.From >= 0.1f, $"{where}: band {b} {band.From:0.00}-{band.To:0.00}");
                Assert.NotEqual(d.BaseGlaze, band.Color);
                // Bands must be listed by rising position with a gap between them: 0.2 to 0.4
                // followed by 0.4 to 0.6 would fail.
                if (b > 0)
                    Assert.True(band.From > d.Bands[b - 1].To, $"{where}: bands {b - 1} and {b} overlap");
            }
            Assert.Contains(d.BaseGlaze, PaintScene.Glazes.ALL);

            Assert.NotEqual(previousGlaze, d.BaseGlaze);
            var name = GeneratedOrders.CustomerName(k);
            Assert.NotEqual(previousName, name);
            (previousGlaze, previousName) = (d.BaseGlaze, name);
        }
    }

    [Fact]
    public void The_same_level_always_gives_the_same_order_and_later_levels_are_harder()
    {
        Assert.Equal(Describe(Order(37)), Describe(Order(37)));
        Assert.Equal(GeneratedOrders.Look(37), GeneratedOrders.Look(37));

        // Take with a range selects order numbers: ..50 gives 0 to 49 and 150.. gives 150 to 199.
        // Only the averages are compared, so a single late order may still be an easy one.
        static double Mean(Range r, Func<PotDesigns.Design, double> f) => Enumerable.Range(0, ORDERS).Take(r).Select(k => f(Order(k))).Average();
        var early = ..50;
        var late = 150..;
        Assert.True(Mean(late, d => d.Profile.Length) > Mean(early, d => d.Profile.Length) + 0.3);
        Assert.True(Mean(late, d => d.Stamps.Length) > Mean(early, d => d.Stamps.Length) + 0.5);
        Assert.True(Mean(late, d => d.Bands.Length) > Mean(early, d => d.Bands.Length) + 0.3);
        // Each order counts once, whatever its number of bands; here harder means narrower bands.
        Assert.True(Mean(late, d => d.Bands.Average(b => b.To - b.From)) < Mean(early, d => d.Bands.Average(b => b.To - b.From)));
    }

    /// <summary>
    /// Joins the arrays into text, so that two designs are compared by contents and not by array
    /// reference.
    /// </summary>
    private static string Describe(PotDesigns.Design d) =>
        $"{d.Size} {string.Join(";", d.Profile)} {string.Join(",", d.Stamps)} {d.BaseGlaze} {string.Join(";", d.Bands)}";
}

public class GeneratedCustomerChoiceTests
{
    [Fact]
    public void After_the_first_round_a_generated_order_takes_the_place_of_a_repeat_unless_the_settings_ask_for_repeats()
    {
        using var game = new GameFlowFixture();
        var customers = SpinformGame.Customers();
        var manager = CustomerManager.Instance!;
        manager.CustomerDataList = customers;
        manager.m_generateOrders = true;
        // The level must be set before SetupCustomer, which chooses for it. The choice is read
        // before CleanCustomer, which readies the manager for the next call.
        CustomerData Choose(int level)
        {
            GameProgressManager.Instance!.OverrideLevel(level);
            manager.SetupCustomer();
            var chosen = manager.activeCustomerData!;
            manager.CleanCustomer();
            return chosen;
        }

        // Levels count from 0, so Length - 1 is the last hand-made customer and Length the first
        // level past them.
        Assert.Same(customers[^1], Choose(customers.Length - 1));
        var first = Choose(customers.Length);
        Assert.DoesNotContain(first, customers);
        Assert.StartsWith("Customer_", first.name);
        Assert.NotNull(first.clayData.mouldComparisonImage);
        Assert.NotNull(first.customerTemplate);
        // Level 37 (index 36) shows a pot nobody described by hand, the same one each time it comes.
        var level37 = Choose(36);
        Assert.DoesNotContain(level37, customers);
        Assert.Equal(level37.clayData.baseGlaze, Choose(36).clayData.baseGlaze);

        // m_generateOrders stays true, so the setting alone must bring level index 36 back to the
        // hand-made customer that CustomerIndex names.
        var settings = new VMGameSettings.GameSettingsManager();
        settings.Initialise(null);
        VMCore.Umbrella.InitialiseGameSettingsUmbrella(settings);
        settings.GetGameSettingsSuccess(new VMGameSettings.GameSettings { spinformGameSettings = new VMGameSettings.SpinformGameSettings { generatedOrders = false } });
        Assert.Same(customers[CustomerManager.CustomerIndex(36, customers.Length)], Choose(36));
    }
}
