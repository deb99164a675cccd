/*
 * Runs the bake stage on a headless host and checks its timing, the firing result, the clay's
 * look, the heater animations and the scene light. Most tests go through the nested Kiln, which
 * puts a pot, the stage and its tool group together; Hold starts firing and lets time pass, and
 * Release ends it. Hold never lets go by itself, so a test can run more time or inspect the stage
 * while firing continues. The heater lights are tested alone, driven by the baking event instead
 * of a touch.
 */
using System.Globalization;
using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMCore;

public class BakeStageTests
{
    private sealed class Kiln : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so the host is there before any
        /// game object is created.
        /// </summary>
        public readonly StageFixture Pot = new();
        public readonly BakeMinigame Stage;
        public readonly BakeUIGroup Group;

        public Kiln()
        {
            GameScreens.RegisterTemplates();
            var root = new GameObject("BakeStage");
            Stage = root.AddComponent<BakeMinigame>();
            KilnScene.Build(Stage);
            var canvas = Canvas.Create("KilnCanvas", 1);
            Group = new ObjectTemplate("BakeUI", KilnScene.BuildToolGroup).Instantiate(canvas.Transform).GetComponent<BakeUIGroup>()!;
            Group.GameObject.SetActive(true);
            // Two frames let the new components start before a test touches them.
            Pot.Host.RunFrames(2);
        }

        public void Dispose() => Pot.Dispose();

        /// <summary>
        /// Starts a hold by the space path or by a touch on the screen, then runs the time. The
        /// hold is still on when this returns, and Release must be given the same flag to end it.
        /// </summary>
        public void Hold(float seconds, bool space = false)
        {
            if (space)
                Stage.SetHeld(true);
            else
                Pot.Host.Press(new Vector2(540f, 900f));
            Pot.Host.RunSeconds(seconds);
        }

        public void Release(bool space = false)
        {
            if (space)
                Stage.SetHeld(false);
            else
                Pot.Host.Release();
            // The frames let the stage react to the release before the caller checks the result.
            Pot.Host.RunFrames(2);
        }
    }

    /// <summary>
    /// Hold times are summed over several presses, so 1.5 s and 0.8 s count as 2.3 s. The same
    /// sequence is run by touch and by SetHeld, and both must end alike.
    /// </summary>
    [Theory]
    // 1.5 s, then 0.8 s: the swap comes in the second hold (2 s in all), and its release (2.3 s) completes.
    [InlineData("1.5,0.8", false, true, true)]
    [InlineData("1.5,0.8", true, true, true)]
    // 2.1 s is past the swap but short of the 2.2 s a release needs.
    [InlineData("2.1", false, true, false)]
    [InlineData("1.9", false, false, false)]
    public void Firing_swaps_the_pot_at_two_seconds_and_a_release22_seconds_in_completes(string holds, bool space, bool swapped, bool finished)
    {
        using var kiln = new Kiln();
        var doneCount = 0;
        GameplayEvents.DonePressed += () => doneCount++;
        // The invariant culture keeps the point a decimal point on machines whose locale uses a
        // comma.
        var seconds = holds.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i < seconds.Length; i++)
        {
            kiln.Hold(seconds[i], space);
            if (i == seconds.Length - 1)
                Assert.Equal(swapped, kiln.Group.HasSwappedRezo);
            // Checked while still held: even 2.3 s in all does not complete until the release.
            Assert.False(kiln.Group.IsFinished);
            kiln.Release(space);
        }
        // Vase and clay are exchanged, so exactly one of the two is active.
        Assert.Equal(swapped, kiln.Pot.Vase!.ActiveSelf);
        Assert.Equal(!swapped, kiln.Pot.Clay.GameObject.ActiveSelf);
        Assert.Equal(finished, kiln.Group.IsFinished);
        Assert.Equal(finished, kiln.Stage.MinigameFinished);
        // DonePressed follows the finish after a delay. By 2.1 s it must have come once, or not at
        // all for an unfinished firing.
        kiln.Pot.Host.RunSeconds(2.1f);
        Assert.Equal(finished ? 1 : 0, doneCount);
        Assert.Equal(finished, kiln.Stage.Completed);
    }

    [Theory]
    // The default zone is 0.72..0.88 of a 3.5 s sweep: held 2.52..3.08 s.
    [InlineData(2.3f, FiringResult.UNDER)]
    [InlineData(2.8f, FiringResult.GOOD)]
    [InlineData(4f, FiringResult.OVER)]
    public void Where_the_pointer_stands_at_the_end_is_the_firing_and_it_shows_on_the_pot(float seconds, FiringResult expected)
    {
        // 2.3 s is 0.66 of the sweep and falls short of the zone, 2.8 s is 0.80 and lies inside
        // it, and 4 s runs past the end of the sweep.
        using var kiln = new Kiln();
        kiln.Hold(seconds);
        kiln.Release();
        Assert.True(kiln.Group.IsFinished);
        Assert.Equal(expected, KilnFiring.Last);
        var paint = FiredVase.PaintableOf(kiln.Pot.Vase)!.Texture;
        // Half the pixel count lands at the start of the middle row when the height is even, well
        // away from the texture's top and bottom edges.
        var ground = paint.Pixels[paint.Pixels.Length / 2];
        var material = kiln.Pot.Vase!.GetComponentInChildren<MeshRenderer>()!.Material!;
        switch (expected)
        {
            case FiringResult.GOOD:
                Assert.Equal(FiredVase.BISQUE, ground);
                Assert.Equal(Color.White, material.Color);
                break;
            case FiringResult.UNDER:
                Assert.Equal(KilnFiring.CHALK, ground);
                Assert.Equal(0f, material.GetFloat(BakeMinigame.GLOSS));
                break;
            case FiringResult.OVER:
                // Cracks and scorching cover only parts of the pot, so the whole texture is
                // searched instead of one texel.
                Assert.Contains(paint.Pixels, c => c == KilnFiring.CRACK);
                Assert.Contains(paint.Pixels, c => c == KilnFiring.SCORCHED);
                Assert.Equal(KilnFiring.OVER_TINT, material.Color);
                break;
        }
    }

    [Fact]
    public void Holding_to_the_end_of_the_sweep_completes_while_still_held()
    {
        using var kiln = new Kiln();
        // Stops 0.1 s short of the end of the sweep; the next 0.2 s carry it over with the press
        // still down.
        kiln.Hold(KilnScene.POINTER_SWEEP_TIME - 0.1f);
        Assert.False(kiln.Group.IsFinished);
        kiln.Pot.Host.RunSeconds(0.2f);
        Assert.True(kiln.Group.IsFinished);
    }

    [Fact]
    public void Gloss_never_comes_back_but_the_red_glow_fades()
    {
        using var kiln = new Kiln();
        var material = kiln.Stage.ClayMaterial!;
        var gloss0 = material.GetFloat(BakeMinigame.GLOSS);
        // With no gloss to begin with, the later comparisons could not show any loss.
        Assert.True(gloss0 > 0f);
        kiln.Hold(1f);
        var gloss1 = material.GetFloat(BakeMinigame.GLOSS);
        var hot = material.GetColor(BakeMinigame.EMISSION);
        Assert.True(gloss1 < gloss0 * 0.6f, $"gloss {gloss1} of {gloss0}");
        Assert.True(hot.R > 0.5f && hot.G < 0.05f, $"glow {hot}");
        kiln.Release();
        // Three seconds of cooling take the red glow almost to zero, while the gloss stays where
        // the hold left it. The next hold then lowers it further.
        kiln.Pot.Host.RunSeconds(3f);
        Assert.Equal(gloss1, material.GetFloat(BakeMinigame.GLOSS), 4);
        Assert.True(material.GetColor(BakeMinigame.EMISSION).R < 0.05f);
        kiln.Hold(0.5f);
        Assert.True(material.GetFloat(BakeMinigame.GLOSS) < gloss1);
    }

    [Fact]
    public void Releasing_half_way_through_heaters_start_plays_it_back_from_there()
    {
        using var kiln = new Kiln();
        var heaters = kiln.Stage.m_heatersAnimatorHelper!;
        kiln.Hold(KilnScene.HEATERS_START_TIME * 0.5f);
        Assert.True(heaters.IsPlaying(BakeMinigame.ANIM_HEATERS_START));
        var half = heaters.GetCurrentNormalizedTime();
        Assert.InRange(half, 0.45f, 0.55f);
        // Released on the host directly, because the helper's Release runs two frames and the
        // check is on the very first one.
        kiln.Pot.Host.Release();
        kiln.Pot.Host.RunFrames(1);
        Assert.True(heaters.IsPlaying(BakeMinigame.ANIM_HEATERS_START));
        // One frame may move the time back only slightly. A restart from 0 or a jump to the end
        // would fall outside the range.
        Assert.InRange(heaters.GetCurrentNormalizedTime(), half - 0.04f, half + 0.01f);
        kiln.Pot.Host.RunSeconds(0.25f);
        // 0.25 s of reversal takes off about a quarter of the state, so it plays back at about its
        // forward speed.
        Assert.InRange(heaters.GetCurrentNormalizedTime(), half - 0.3f, half - 0.2f);
        // Holding again carries on forwards from where the reversal got to.
        var back = heaters.GetCurrentNormalizedTime();
        kiln.Hold(0.1f);
        Assert.InRange(heaters.GetCurrentNormalizedTime(), back, back + 0.12f);
    }

    [Theory]
    // Off part way into "Lights_Heaters_In": "Out" starts at the mirrored point.
    [InlineData(true, 0.3f, HeaterLights.ANIM_LIGHTS_HEATERS_OUT, 0.7f)]
    // Off once glowing steadily: "Out" from its start.
    [InlineData(true, 1.6f, HeaterLights.ANIM_LIGHTS_HEATERS_OUT, 0f)]
    // On again part way out: "In" from the mirrored point.
    [InlineData(false, 0.4f, HeaterLights.ANIM_LIGHTS_HEATERS_IN, 0.6f)]
    public void Heater_lights_reverse_from_the_mirrored_point(bool firstOn, float after, string expectedState, float expectedStart)
    {
        var host = new Platform.Backends.Headless.HeadlessHost();
        using var quit = new Quitter(host);
        var go = new GameObject("Lights");
        // Kept inactive while the parts are added, so that they all wake together once the
        // controller is set.
        go.SetActive(false);
        go.AddComponent<Animator>().Controller = KilnScene.LightsController();
        var helper = go.AddComponent<AnimatorHelper>();
        go.AddComponent<KilnGlow>();
        go.AddComponent<HeaterLights>();
        go.SetActive(true);
        host.RunFrames(1);
        // A case that begins by switching off needs lights that are already on, so it first bakes
        // until they glow steadily.
        if (!firstOn)
        {
            GameplayEvents.SendPlayerIsBaking(true);
            host.RunSeconds(1.6f);
        }
        GameplayEvents.SendPlayerIsBaking(firstOn);
        host.RunSeconds(after);
        // No frame runs between this event and the checks, so the time read is the starting point
        // itself: 0.3 into "In" gives 1 − 0.3 = 0.7 in "Out".
        GameplayEvents.SendPlayerIsBaking(!firstOn);
        Assert.True(helper.IsPlaying(expectedState), helper.GetCurrentStateName());
        Assert.InRange(helper.GetCurrentNormalizedTime(), expectedStart - 0.03f, expectedStart + 0.03f);
    }

    [Fact]
    public void The_kiln_warms_the_scene_light_and_puts_it_back()
    {
        // Read before the kiln exists, so it is the light the scene must return to.
        var before = Lighting.Ambient;
        using var kiln = new Kiln();
        kiln.Hold(1.5f);
        Assert.True(Lighting.Ambient.R > before.R + 0.1f, $"{Lighting.Ambient} from {before}");
        GameObject.Destroy(kiln.Stage.GameObject);
        // Destruction takes effect as frames run, and the light is put back with it.
        kiln.Pot.Host.RunFrames(2);
        Assert.Equal(before, Lighting.Ambient);
    }

    /// <summary>
    /// Lets a using declaration quit the host even when an assertion throws.
    /// </summary>
    private sealed class Quitter(Platform.Backends.Headless.HeadlessHost host) : IDisposable
    {
        public void Dispose() => host.Quit();
    }
}
