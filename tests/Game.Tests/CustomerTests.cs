/*
 * Covers a customer from three sides: the live scene, the reaction to a score, and the data behind
 * each design. The first test follows one order through CustomerManager, from set-up to the
 * finished vase to clean-up, and its steps depend on that order. The others need no running game:
 * they build a single character, or read CustomerRecords directly and compare the records with
 * each other and with the German text table.
 */
using System.Numerics;
using Platform.Rendering;

public class CustomerTests
{
    [Fact]
    public void Setting_up_a_customer_makes_the_pot_places_the_character_and_lights_the_ordered_outline_and_cleaning_removes_it()
    {
        using var game = new GameFlowFixture();
        // One mould stage is enough for the manager to have an active customer, clay, hand and
        // turntable, which the rest of the test reads.
        game.StartGame(GameFlowFixture.Levels([MinigameTypes.MOULD]));
        var manager = CustomerManager.Instance!;
        var order = manager.activeCustomerData!.clayData;
        var clay = manager.activeClayCylinder!;
        Assert.Equal(PotDesigns.ClayHeight(order.claySize), clay.Height);
        Assert.Same(order.mouldComparisonImage, clay.ReferenceDepthMap);
        Assert.NotNull(manager.activeHand);
        Assert.NotNull(manager.activeTurntable);
        Assert.Equal(Customer.ANIM_IDLE, manager.activeCustomer!.m_animatorHelper!.GetCurrentStateName());
        Assert.True(Vector3.Distance(PotteryScene.CUSTOMER_SPOT, manager.activeCustomer.Transform.Position) < 1e-4f);
        var shown = manager.m_outlines.Select(o => o!.GameObject.ActiveSelf).ToArray();
        // The outlines are indexed by clay size, so the expected list has a single true at the
        // ordered size; a second lit outline or one in the wrong slot fails.
        Assert.Equal(Enum.GetValues<ClayCylinder.ClaySize>().Select(s => s == order.claySize), shown);
        Assert.Same(order.outlineMat, manager.m_outlines[(int)order.claySize]!.Material);

        // The generated vase starts hidden, and SwapRezo then exchanges it for the clay: the vase
        // comes on while the clay and the depth cameras go off.
        manager.GenerateMesh();
        var vase = manager.generatedMesh!;
        Assert.False(vase.ActiveSelf);
        manager.SwapRezo();
        Assert.True(vase.ActiveSelf);
        // A stage's rotator turns the finished vase with the wheel.
        var rotator = new Platform.Scenes.GameObject("Rotator").AddComponent<Rotator>();
        // The new rotator gets two frames to start before the angle is read, so the next five
        // measure turning alone.
        game.Host.RunFrames(2);
        var angle = vase.Transform.LocalEulerAngles.Y;
        game.Host.RunFrames(5);
        Assert.NotEqual(angle, vase.Transform.LocalEulerAngles.Y);
        Platform.Scenes.GameObject.Destroy(rotator.GameObject);
        Assert.False(clay.GameObject.ActiveSelf);
        Assert.False(CameraManager.Instance!.DepthCameras!.ActiveSelf);

        // Collected before the clean-up because CleanCustomer clears the manager's fields;
        // afterwards these references are the only way to ask whether the objects were destroyed.
        // The frame that follows lets the destruction take effect.
        var objects = new[] { clay.GameObject, manager.activeHand!.GameObject, manager.activeTurntable!.GameObject, vase, manager.activeCustomer.GameObject };
        manager.CleanCustomer();
        game.Host.RunFrames(1);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Null(manager.activeClayCylinder);
        Assert.Null(manager.generatedMesh);
        Assert.Null(manager.activeCustomer);
    }

    /// <summary>
    /// Zero and four lie outside the one to three range and must both fall back to the one-star
    /// reaction rather than fail.
    /// </summary>
    [Theory]
    [InlineData(0, Customer.ANIM_1_STAR)]
    [InlineData(1, Customer.ANIM_1_STAR)]
    [InlineData(2, Customer.ANIM_2_STARS)]
    [InlineData(3, Customer.ANIM_3_STARS)]
    [InlineData(4, Customer.ANIM_1_STAR)]
    public void A_customer_reacts_to_the_stars_with_one_star_for_anything_but_two_or_three(int stars, string state)
    {
        var host = new Platform.Backends.Headless.HeadlessHost();
        var customer = CustomerCharacter.Template("C", new CustomerLook(Color.White, Color.White, Color.Black, 1f)).Instantiate().GetComponent<Customer>()!;
        customer.PlayReaction(stars);
        Assert.Equal(state, customer.m_animatorHelper!.GetCurrentStateName());
        host.Quit();
    }

    [Fact]
    public void Every_design_has_its_own_order_pictures_and_references()
    {
        var customers = CustomerRecords.All();
        Assert.True(customers.Length >= 6);
        Assert.Single(customers, c => c.isSurpriseMe);
        // Sharing one mould reference between two records would lower the distinct count, so each
        // design needs its own image.
        Assert.Equal(customers.Length, customers.Select(c => c.clayData.mouldComparisonImage).Distinct().Count());
        foreach (var c in customers)
        {
            var order = c.clayData;
            Assert.NotNull(order.clayImage);
            Assert.NotNull(order.outlineMat?.MainTexture);
            // The foot stays whole; the body is narrower than the uncarved clay somewhere.
            var reference = order.mouldComparisonImage!;
            Assert.Equal(1f, reference.GetPixel(0, 0).R);
            // Column 0 is read as the profile, one row per height: 1 at the foot in row 0, and
            // below 0.8 in at least one row where the pot is carved in.
            Assert.Contains(Enumerable.Range(0, reference.Height), row => reference.GetPixel(0, row).R < 0.8f);
            // Paint references are bands of light and dark glazes: the red channel tells them apart.
            var reds = Enumerable.Range(0, order.paintComparisonImage!.Height).Select(row => order.paintComparisonImage.GetPixel(0, row).R).Distinct().ToArray();
            Assert.All(reds, r => Assert.True(r is > 0.7f or < 0.45f, $"{c.name}: red {r} is neither light nor dark"));
        }
    }
    [Fact]
    public void Every_customer_is_shown_by_a_localised_name_never_the_record_name()
    {
        var host = new Platform.Backends.Headless.HeadlessHost();
        var table = new VMLocalisation.Localisation.LocalisationManager();
        Assert.True(table.ReadLanguageFile("de"));
        table.SetLanguage("de");
        var names = (Dictionary<string, object>)table.CurrentLanguage!.Strings["Customer"];
        // The table nests customer names under "Customer", while lookups use flat keys, so
        // "Florist" becomes "Customer.Florist" here.
        VMCore.Umbrella.InitialiseLocalisationUmbrella(new FakeText(names.ToDictionary(n => "Customer." + n.Key, n => (string)n.Value)));
        var records = CustomerRecords.All();
        var shown = records.Select(c => GalleryScreen.CustomerName(c.name)).ToArray();
        Assert.Equal(shown.Length, shown.Distinct().Count());
        Assert.Contains("Rosa, die Floristin", shown);
        // Testing the end of the record name also catches a name with only its prefix cut off:
        // "Florist" would fail against "Customer_Florist".
        Assert.DoesNotContain(shown, n => records.Any(c => c.name.EndsWith(n, StringComparison.Ordinal)));
        host.Quit();
    }
}
