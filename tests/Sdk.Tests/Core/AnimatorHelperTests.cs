/*
 * Drives AnimatorHelper and UIAnimator through a small controller and checks positions, times and
 * callbacks after a known number of frames. Make builds the host, controller and helper and runs
 * one frame; a test then calls Play and steps the host. ZoomIn moves x from 0 to 10 in one second,
 * so the position shows directly how far the state has got.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Scenes;
using VMCore;
using VMCore.UI;

namespace Sdk.Tests.Core;

public class AnimatorHelperTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so steps add up without drift and eight frames
    /// make one pass of a one-second clip.
    /// </summary>
    private const float FRAME = 0.125f;

    private static AnimationClip MoveX(float from, float to) =>
        new AnimationClip(1f).Position("", new Vector3(from, 0, 0), new Vector3(to, 0, 0), Ease.LINEAR);

    /// <summary>
    /// Idle, added first, is the state the animator rests in. "Direction" scales the speed of
    /// ZoomIn, so a negative value runs it backwards.
    /// </summary>
    private static (HeadlessHost host, T helper) Make<T>() where T : AnimatorHelper, new()
    {
        var host = new HeadlessHost(frameStep: FRAME);
        var controller = new AnimatorController();
        controller.AddState("Idle", new AnimationClip(1f, loop: true).Scale("", 1f, 1f));
        controller.AddState("ZoomIn", MoveX(0f, 10f), speedParameter: "Direction");
        controller.AddState("Outro", Clips.PopOut());
        var go = new GameObject("Thing");
        go.AddComponent<Animator>().Controller = controller;
        var helper = go.AddComponent<T>();
        host.RunFrames(1);
        return (host, helper);
    }

    private static float X(AnimatorHelper h) => h.Transform.LocalPosition.X;

    /// <summary>
    /// Four frames bring the state to 0.5. With the check, the second Play is ignored and two more
    /// frames give 0.75; without it, the state restarts and reaches 0.25. The last 16 frames cover
    /// two full passes, so the one-entry list shows that the other callback did not run.
    /// </summary>
    [Theory]
    [InlineData(true, 0.75f, "first")]
    [InlineData(false, 0.25f, "second")]
    public void Check_is_playing_first_leaves_a_running_state_alone(bool check, float timeAfter, string finisher)
    {
        var (host, helper) = Make<AnimatorHelper>();
        var calls = new List<string>();
        helper.Play("ZoomIn", () => calls.Add("first"));
        host.RunFrames(4);
        helper.Play("ZoomIn", () => calls.Add("second"), 0f, check);
        host.RunFrames(2);
        Assert.Equal(timeAfter, helper.GetCurrentNormalizedTime(), 3);
        host.RunFrames(16);
        Assert.Equal([finisher], calls);
    }

    [Fact]
    public void A_reversal_mid_way_continues_from_where_it_is_and_finishes_at_the_start()
    {
        var (host, helper) = Make<AnimatorHelper>();
        var ended = new List<string>();
        helper.SetFloat("Direction", 1f);
        helper.Play("ZoomIn", () => ended.Add("in"));
        host.RunFrames(5); // 0.625 of the way
        helper.SetFloat("Direction", -1f);
        // Restarts at 0.625 with speed -1, so x stays at 6.25, falls to 3.75 after two frames and
        // reaches 0 after five. The new Play replaces the "in" callback, which is why "out" stands
        // alone.
        helper.Play("ZoomIn", () => ended.Add("out"), Math.Clamp(helper.GetCurrentNormalizedTime(), 0f, 1f));
        Assert.Equal(6.25f, X(helper), 3);
        host.RunFrames(2);
        Assert.Equal(3.75f, X(helper), 3);
        host.RunFrames(3);
        Assert.Equal(0f, X(helper), 3);
        Assert.Equal(["out"], ended);
        Assert.Equal(-1f, helper.GetFloat("Direction"));
    }

    [Fact]
    public void Cross_fade_and_layer_are_passed_on()
    {
        var (host, helper) = Make<AnimatorHelper>();
        // The 0.25 blend lasts two frames of 0.125. The target state counts as playing from the
        // start of the blend, and a null callback is accepted.
        helper.Play("ZoomIn", null, 0f, false, 0.25f);
        Assert.True(helper.Animator!.IsInTransition());
        Assert.True(helper.IsPlaying("ZoomIn"));
        host.RunFrames(2);
        Assert.False(helper.Animator.IsInTransition());
    }

    [Fact]
    public void A_state_that_cannot_play_calls_back_at_once()
    {
        var (_, helper) = Make<AnimatorHelper>();
        var called = 0;
        // No frame is run here: the callback must come inside Play itself, or code waiting for the
        // end of a missing animation would hang. Idle stays current, and a helper without an
        // Animator behaves the same way.
        helper.Play("Clipboard-Outro", () => called++);
        Assert.Equal(1, called);
        Assert.Equal("Idle", helper.GetCurrentStateName());

        var bare = new GameObject("NoAnimator").AddComponent<AnimatorHelper>();
        bare.Play("Intro", () => called++);
        Assert.Equal(2, called);
    }

    [Fact]
    public void A_pop_up_animates_while_the_game_is_paused()
    {
        var (host, popup) = Make<UIAnimator>();
        Assert.True(popup.HasState("Outro"));
        Assert.False(popup.HasState("Intro"));
        Assert.Equal("Outro", popup.GetState("Outro")!.Name);

        // With game time stopped, the pop-up can finish only if it runs on unscaled time. One
        // frame is added to the fade time so that the end is passed.
        Time.TimeScale = 0f;
        var closed = false;
        popup.PlayAnimation("Outro", () => closed = true);
        host.RunSeconds(Clips.FADE_TIME + FRAME);
        Assert.True(closed);
        Assert.Equal(Vector3.Zero, popup.Transform.LocalScale);
    }
}
