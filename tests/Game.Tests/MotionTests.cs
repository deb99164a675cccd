/*
 * Checks the moving decoration of the game, specks, customers and kiln effects, with reduced
 * motion both off and on. Each theory builds a game fixture, sets PlayerSettings.ReducedMotion
 * after it, and lets time pass. The speck test steps the particles by hand with exact times, while
 * the other two run the host's frames. Most expectations are written as a function of the flag, so
 * one body covers both cases.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Scenes;

public class MotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Specks_fly_for_their_life_and_reduced_motion_sends_none_and_grounds_those_in_flight(bool reduced)
    {
        using var game = new GameFlowFixture();
        var particles = Particles.Create(new GameObject("Effects").Transform, "Test");
        // The first ten specks are the oldest and live only 0.2 seconds. The ten sent beyond the
        // pool's size must take their slots.
        for (var i = 0; i < Particles.POOL + 10; i++)
            particles.Emit(Vector3.Zero, Vector3.UnitY, Color.White, 0.1f, life: i < 10 ? 0.2f : 1f);
        particles.Step(0.1f);
        // The pool reuses its oldest slots: the ten short-lived specks were replaced by long-lived ones.
        Assert.Equal(Particles.POOL, particles.Alive);
        // At 0.6 seconds a surviving short-lived speck would be gone and the count would fall
        // below the pool's size.
        particles.Step(0.5f);
        Assert.Equal(Particles.POOL, particles.Alive);
        // Switched while specks are in flight, so the next step must clear them as well as refuse
        // new ones.
        PlayerSettings.ReducedMotion = reduced;
        particles.Step(0.1f);
        Assert.Equal(reduced ? 0 : Particles.POOL, particles.Alive);
        // The pool is still full, so this speck takes over an old slot and the count stays the
        // same.
        particles.Emit(Vector3.Zero, Vector3.UnitY, Color.White, 0.1f, 1f);
        particles.Step(0.1f);
        Assert.Equal(reduced ? 0 : Particles.POOL, particles.Alive);
        // The first lot has lived its second; the last one sent has not.
        particles.Step(0.3f);
        // The steps add up to 1.1 seconds for the first lot, past its life of 1, and to 0.4 for
        // the last speck.
        Assert.Equal(reduced ? 0 : 1, particles.Alive);
        Assert.Equal(particles.Alive, particles.GetComponentsInChildren<MeshRenderer>().Count(r => r.Visible));
        particles.Step(1f);
        Assert.Empty(particles.GetComponentsInChildren<MeshRenderer>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_customer_walks_in_hands_over_the_order_waits_and_walks_out_or_with_reduced_motion_just_stands_there(bool reduced)
    {
        using var game = new GameFlowFixture();
        PlayerSettings.ReducedMotion = reduced;
        var person = CustomerCharacter.Template("C", GeneratedOrders.Look(3)).Instantiate();
        // Placed before the first frame, because the walk is an offset of the inner Stride object
        // from wherever the root stands.
        person.Transform.Position = new Vector3(-5f, 0f, 0f);
        var life = person.GetComponent<CustomerLife>()!;
        var helper = person.GetComponent<Customer>()!.m_animatorHelper!;
        var stride = person.Transform.FindDeep("Stride")!;
        var slip = person.Transform.FindDeep("Slip")!.GameObject;
        game.Host.RunFrames(1);
        Assert.Equal(reduced, life.Arrived);
        if (!reduced)
        {
            Assert.True(stride.LocalPosition.X < -5f, $"starts {stride.LocalPosition.X:0.0} from its place");
            game.Host.RunUntil(() => life.Arrived, 600, "the customer at their place");
            Assert.True(helper.IsPlaying(Customer.ANIM_HAND_OVER));
            game.Host.RunSeconds(0.6f);
            Assert.True(slip.ActiveSelf, "the order slip is not held out");
            game.Host.RunUntil(() => helper.IsPlaying(Customer.ANIM_IDLE), 600, "idling after the hand-over");
        }
        Assert.False(slip.ActiveSelf);
        // Height is left out of the comparison; only the place on the floor has to match.
        Assert.Equal(Vector3.Zero, stride.LocalPosition with { Y = 0f });
        // The root stays where it was put: whoever places the customer owns it.
        Assert.Equal(new Vector3(-5f, 0f, 0f), person.Transform.Position);
        // Eyes blink now and then.
        var eye = person.Transform.FindDeep("EyeL")!;
        // Ten seconds at 60 frames a second. Comparing the lowest height with the highest needs no
        // knowledge of the eye's normal size.
        var heights = new List<float>();
        for (var i = 0; i < 600; i++)
        {
            game.Host.RunFrames(1);
            heights.Add(eye.LocalScale.Y);
        }
        Assert.True(heights.Min() < 0.5f * heights.Max(), "the eyes never closed in ten seconds");
        // Leaving is checked in both cases: with reduced motion too, the customer must end up away
        // from their place.
        life.Leave();
        game.Host.RunSeconds(1.5f);
        Assert.True(stride.LocalPosition.X < -5f, $"still {stride.LocalPosition.X:0.0} from its place");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_kiln_held_on_sends_embers_and_shimmers_a_stamp_puffs_dust_and_reduced_motion_shows_none(bool reduced)
    {
        using var game = new GameFlowFixture();
        game.StartGame(GameFlowFixture.Levels([MinigameTypes.MOULD]));
        PlayerSettings.ReducedMotion = reduced;
        var effects = new GameObject("Effects").AddComponent<StudioEffects>();
        game.Host.RunFrames(2);
        Assert.Equal(0, effects.Embers!.Alive);
        GameplayEvents.SendPlayerIsBaking(true);
        game.Host.RunSeconds(1f);
        // Comparing with the flag tests both ways at once: no embers when motion is reduced, and
        // at least one when it is not.
        Assert.Equal(reduced, effects.Embers.Alive == 0);
        Assert.Equal(reduced, effects.Shimmer!.Strength < 0.5f);
        GameplayEvents.SendPlayerIsBaking(false);
        // Three seconds with the kiln off let the last embers burn out and the shimmer fade, so
        // both must end near nothing whatever the flag.
        game.Host.RunSeconds(3f);
        Assert.Equal(0, effects.Embers.Alive);
        Assert.True(effects.Shimmer.Strength < 0.01f);

        GameplayEvents.SendStampUsed(Hand.StampTypes.STAR);
        game.Host.RunFrames(2);
        Assert.Equal(reduced ? 0 : StudioEffects.DUST_PUFF, effects.Dust!.Alive);
    }
}
