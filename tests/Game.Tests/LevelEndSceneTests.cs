/*
 * Checks the end of a level: that the pot and the customer fit between the ribbon and the card,
 * and that the customer's reaction matches the stars. The framing theory plays the real stages
 * through PlayTo, once for each customer record, and projects the corners of the world bounds onto
 * the screen. The reaction theory uses scripted stages instead, whose targets set the number of
 * stars. Both wait for the camera or the animation to reach its state before they measure.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMUserInterface;

public class LevelEndSceneTests
{
    /// <summary>Every customer by index; each orders a different design.</summary>
    public static TheoryData<int> Customers => [.. Enumerable.Range(0, CustomerRecords.All().Length)];

    /// <summary>Plays the real stages of one level for one customer, firing the pot in full.</summary>
    private static LevelCompleteScreen PlayTo(GameFlowFixture game, CustomerData customer)
    {
        game.StartGame(SpinformGame.LevelList(), [customer, customer]);
        game.WaitForScreen<StartScreen>().StartGame();
        while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
        {
            // The kiln is held on until the game itself moves to another stage, instead of being
            // finished by the fixture, so the pot on show has been through the full firing.
            if (GameManager.Instance!.CurrentMinigame is BakeMinigame kiln)
            {
                kiln.SetHeld(true);
                game.Host.RunUntil(() => GameManager.Instance!.CurrentMinigame is not BakeMinigame, 3000, "the end of the firing");
                // Goes back to the loop's test, since the screen may have changed while the kiln
                // ran.
                continue;
            }
            game.FinishStage();
        }
        return (LevelCompleteScreen)ScreenManager.Instance!.GetCurrentScreen()!;
    }

    [Theory]
    [MemberData(nameof(Customers))]
    public void The_finished_pot_and_the_customer_stand_whole_between_the_ribbon_and_the_card(int index)
    {
        using var game = new GameFlowFixture();
        var record = CustomerRecords.All()[index];
        var design = record.name;
        var screen = PlayTo(game, record);
        // The end camera being chosen is not enough: while it still blends, the projected corners
        // would belong to a view in between.
        game.Host.RunUntil(() => CameraManager.Instance!.EnabledCamera == CameraManager.CameraType.END && CameraRig.Main is { IsBlending: false }, 600, "the end view");
        var ribbon = UILayout.ScreenRectOf(screen.m_ribbon!)!.Value;
        var card = UILayout.ScreenRectOf(screen.m_card!)!.Value;
        var customers = CustomerManager.Instance!;
        Assert.True(customers.generatedMesh!.ActiveSelf, "the fired pot is not on show");
        foreach (var (what, root) in new[] { ("pot", customers.generatedMesh), ("customer", customers.activeCustomer!.GameObject) })
        {
            var (min, max) = EndFraming.WorldBounds(root)!.Value;
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i choose the smaller or larger bound for X, Y and Z. For i
                // = 5, binary 101, the corner is max X, min Y, max Z.
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var p = CameraRig.Main!.WorldToScreenPoint(corner);
                // Screen Y grows upwards, so the free band runs from the card's upper edge to the
                // ribbon's lower edge.
                Assert.True(p.Y > card.YMax && p.Y < ribbon.Y && p.X > 0f && p.X < Platform.Core.ScreenMetrics.Width,
                    $"{design}: a corner of the {what} is at {p.X:0}, {p.Y:0}; the free band is {card.YMax:0} to {ribbon.Y:0}");
            }
        }
        // Framed large, not lost in the band: the pot takes most of its height.
        var (potMin, potMax) = EndFraming.WorldBounds(customers.generatedMesh)!.Value;
        // Top and foot are taken at the same middle X and the same Z, so that their distance on
        // the screen measures height alone and not a difference in depth.
        var top = CameraRig.Main!.WorldToScreenPoint(potMax with { X = (potMin.X + potMax.X) / 2f, Z = potMin.Z });
        var foot = CameraRig.Main!.WorldToScreenPoint(potMin with { X = (potMin.X + potMax.X) / 2f });
        // In a band 800 pixels high the pot must stand more than 400.
        Assert.True(top.Y - foot.Y > 0.5f * (ribbon.Y - card.YMax), $"{design}: the pot stands {top.Y - foot.Y:0} high in a band of {ribbon.Y - card.YMax:0}");
    }

    [Theory]
    [InlineData(1, Customer.ANIM_1_STAR, Customer.ANIM_1_STAR)]
    [InlineData(2, Customer.ANIM_2_STARS, Customer.ANIM_CLAPPING)]
    [InlineData(3, Customer.ANIM_3_STARS, Customer.ANIM_CLAPPING)]
    public void The_customer_reacts_to_the_stars_on_the_level_complete_screen_and_a_pleased_one_goes_on_to_clap(int stars, string reaction, string after)
    {
        using var game = new GameFlowFixture();
        game.StartGame(GameFlowFixture.Levels([MinigameTypes.MOULD, MinigameTypes.STAMP, MinigameTypes.PAINT]));
        // Every stage of a level of three is a star.
        ScriptedMinigame.Targets[MinigameTypes.MOULD] = stars >= 1;
        // With stars = 2 the mould and the stamp hit their targets and the paint misses.
        ScriptedMinigame.Targets[MinigameTypes.STAMP] = stars >= 2;
        ScriptedMinigame.Targets[MinigameTypes.PAINT] = stars >= 3;
        var customer = CustomerManager.Instance!.activeCustomer!;
        var face = customer.Transform.FindDeep("MouthL")!;
        // Taken before the level is played, while the face is still neutral; the turn of the mouth
        // is measured from here.
        var plain = face.LocalEulerAngles.Z;
        Assert.Equal(stars, game.PlayLevel().StarsReceived);
        var helper = customer.m_animatorHelper!;
        game.Host.RunUntil(() => helper.IsPlaying(reaction), 600, reaction);
        var reactionStart = Platform.Core.Time.GameTime;
        game.Host.RunSeconds(0.6f);
        // The face changes with the mood: the corners of the mouth turn up for a pleased customer, down for a disappointed one.
        var turned = Math.Abs(Math.IEEERemainder(face.LocalEulerAngles.Z - plain, 360.0));
        // The remainder folds the difference into -180 to 180, so angles on either side of zero
        // compare rightly: from 5 to 350 is 345, which becomes -15 and counts as 15 degrees.
        Assert.True(turned > 10.0, $"the mouth turned only {turned:0.0} degrees");
        // The time condition matters most for one star, where both names are the same: the
        // reaction must still be playing after 1.7 seconds, not merely have begun.
        game.Host.RunUntil(() => helper.IsPlaying(after) && Platform.Core.Time.GameTime - reactionStart > 1.7f, 600, after);
    }
}
