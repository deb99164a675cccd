/*
 * Runs Animator in a headless host and checks what it writes to transforms, images, canvas groups
 * and active flags. Each test builds a Rig, adds its states through With, advances time in fixed
 * 0.125 s frames and reads the pose back. MoveX clips turn progress into the root's X, so with a
 * travel of 0 to 10 an X of 5 means half way. The first state added starts by itself once the
 * controller is assigned, which is why many tests never call Play for it.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;

public class AnimatorTests
{
    // Exact binary frames keep normalised times exact.
    private const float FRAME = 0.125f;

    /// <summary>
    /// The tree is Root, then Panel, then Star1, with the animator on Root. Clip paths are relative
    /// to Root, and an empty path is Root itself. Star1 has a RectTransform and Root does not,
    /// which decides where position tracks write.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new(frameStep: FRAME);
        public readonly GameObject Root;
        public readonly GameObject Panel;
        public readonly GameObject Star;
        public readonly Animator Animator;
        public readonly AnimatorController Controller = new();

        public Rig()
        {
            Root = new GameObject("Root");
            Panel = new GameObject("Panel", Root.Transform);
            Panel.AddComponent<CanvasGroup>();
            Star = new GameObject("Star1", Panel.Transform);
            Star.AddComponent<RectTransform>();
            Star.AddComponent<Image>().FillAmount = 0f;
            Animator = Root.AddComponent<Animator>();
        }

        public float X => Root.Transform.LocalPosition.X;

        /// <summary>
        /// States are added before the controller is assigned, so the animator receives a finished
        /// controller and can start its first state. Returns the rig so that construction and setup
        /// chain.
        /// </summary>
        public Rig With(Action<AnimatorController> build)
        {
            build(Controller);
            Animator.Controller = Controller;
            return this;
        }

        /// <summary>
        /// Turns seconds into whole frames: 0.75 s is 6 frames. Times that are multiples of 0.125
        /// stay exact; others would be rounded.
        /// </summary>
        public void Seconds(float s) => Host.RunFrames((int)MathF.Round(s / FRAME));
    }

    // x from `from` to `to` over `length` seconds, linearly.
    private static AnimationClip MoveX(float from, float to, float length = 1f, bool loop = false) =>
        new AnimationClip(length, loop).Add(AnimationTrack.Position("", AnimationCurve.Linear(0f, from, length, to),
            AnimationCurve.Constant(0f, length, 0f), AnimationCurve.Constant(0f, length, 0f)));

    /// <summary>
    /// The clip lasts 1 s, so seconds equal normalised time: at 0.25 s X is 2.5 and the fill 0.2.
    /// Looping at 1.25 s shows the same pose, while NormalizedTime keeps counting to 1.25.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, 2.5f, 0.25f, 0.2f)]
    [InlineData(0.5f, false, 5f, 0.5f, 0.4f)]
    [InlineData(1f, false, 10f, 1f, 0.8f)]
    [InlineData(1.5f, false, 10f, 1.5f, 0.8f)] // holds its last pose; normalised time goes on
    [InlineData(1.25f, true, 2.5f, 1.25f, 0.2f)] // a loop wraps round
    public void A_state_plays_its_tracks_on_its_object_and_by_path(float seconds, bool loop, float x, float normalized, float fill)
    {
        var clip = MoveX(0f, 10f, 1f, loop).Fill("Panel/Star1", 0f, 0.8f, Ease.LINEAR).Alpha("Panel", 1f, 0.2f, Ease.LINEAR);
        var rig = new Rig().With(c => c.AddState("Go", clip));
        rig.Seconds(seconds);
        Assert.Equal(x, rig.X, 3);
        Assert.Equal(fill, rig.Star.GetComponent<Image>()!.FillAmount, 3);
        Assert.Equal(normalized, rig.Animator.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal("Go", rig.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Ui_position_tracks_move_the_anchored_position_and_flat_ones_keep_z()
    {
        var slide = Clips.Merge((Clips.SlideFrom("Panel/Star1", new Vector2(-300, 0), new Vector2(20, 40)), 0f),
            (Clips.SlideFrom("", new Vector2(0, 0), new Vector2(5, 6)), 0f));
        var rig = new Rig().With(c => c.AddState("Slide", slide));
        // The slide gives only X and Y, so this Z of 7 must survive it.
        rig.Root.Transform.LocalPosition = new Vector3(0, 0, 7);
        rig.Seconds(1f);
        Assert.Equal(new Vector2(20, 40), rig.Star.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(Vector3.Zero, rig.Star.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 6, 7), rig.Root.Transform.LocalPosition);
    }

    [Fact]
    public void Play_shows_the_start_pose_at_once()
    {
        var rig = new Rig().With(c => c.AddState("Pop", Clips.PopIn("Panel")));
        rig.Host.RunFrames(1);
        // No frame runs between Play and the checks, so Play itself has to apply the pose. The
        // frame before it has already moved the state off its start.
        rig.Animator.Play("Pop", 0, 0f);
        Assert.Equal(Vector3.Zero, rig.Panel.Transform.LocalScale);
        Assert.Equal(0f, rig.Panel.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Direction_minus_one_plays_backwards_and_finishes_at_zero()
    {
        // The state's speed is read from the Direction parameter. Started at 1 with -1, it is at
        // 0.5 after half a second (X = 5) and finishes at 0 after a full one.
        var rig = new Rig().With(c => c.AddState("Zoom", MoveX(0f, 10f), speedParameter: "Direction"));
        var finished = 0;
        rig.Animator.SetFloat("Direction", -1f);
        rig.Animator.Play("Zoom", 0, 1f, () => finished++);
        rig.Seconds(0.5f);
        Assert.Equal(5f, rig.X, 3);
        Assert.Equal(0, finished);
        rig.Seconds(0.5f);
        Assert.Equal(0f, rig.X, 3);
        Assert.Equal(1, finished);
        // Another second past the end must neither move the object nor call back again.
        rig.Seconds(1f);
        Assert.Equal(0f, rig.X, 3);
        Assert.Equal(1, finished);

        // Forward again from where it is.
        rig.Animator.SetFloat("Direction", 1f);
        // Starting at 0.25 leaves 0.75 s of the clip, so it ends exactly at X = 10 and the new
        // callback makes the count 2.
        rig.Animator.Play("Zoom", 0, 0.25f, () => finished++);
        rig.Seconds(0.75f);
        Assert.Equal(10f, rig.X, 3);
        Assert.Equal(2, finished);
    }

    /// <summary>
    /// Unlike a state's negative speed parameter, a negative Animator.Speed reaching the start does
    /// not count as finishing, so the callback stays pending until the clip later ends forwards.
    /// </summary>
    [Fact]
    public void Negative_animator_speed_rests_at_the_start_without_finishing_and_turns_at_once()
    {
        var rig = new Rig().With(c => c.AddState("Pointer", MoveX(0f, 10f)));
        var finished = 0;
        rig.Animator.Play("Pointer", 0, 0f, () => finished++);
        rig.Animator.Speed = -1f;
        rig.Seconds(2f);
        Assert.Equal(0f, rig.X, 3);
        Assert.Equal(0, finished);

        // Time must have been held at 0 during the two seconds. Had it run on to -2, X would still
        // be 0 after the next half second instead of 5.
        rig.Animator.Speed = 1f;
        rig.Seconds(0.5f);
        Assert.Equal(5f, rig.X, 3);
        rig.Seconds(0.5f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Cross_fade_blends_from_the_old_pose_to_the_new()
    {
        var rig = new Rig().With(c =>
        {
            c.AddState("A", MoveX(0f, 0f));
            c.AddState("B", MoveX(10f, 10f).Scale("", 3f, 3f));
        });
        rig.Seconds(0.25f);
        rig.Animator.CrossFade("B", 1f);
        Assert.True(rig.Animator.IsInTransition());
        // The target counts as the current state as soon as CrossFade is called, before a frame
        // has run.
        Assert.Equal("B", rig.Animator.GetCurrentStateInfo().Name);
        rig.Seconds(0.5f);
        // Half way through the 1 s fade X is midway between 0 and 10. Scale goes from the object's
        // own 1 towards 3, giving 2.
        Assert.Equal(5f, rig.X, 3);
        Assert.Equal(2f, rig.Root.Transform.LocalScale.Y, 3); // only the new state drives scale: from where it was
        rig.Seconds(0.5f);
        Assert.False(rig.Animator.IsInTransition());
        Assert.Equal(10f, rig.X, 3);
        Assert.Equal(3f, rig.Root.Transform.LocalScale.Y, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 5f)]
    public void A_higher_layer_overrides_what_it_drives_by_its_weight(float weight, float x)
    {
        // Layer 0 exists from the start, while layer 1 has to be added before a state can go on
        // it. X is 1 + (5 - 1) * weight, so a weight of 0.5 gives 3.
        var rig = new Rig().With(c =>
        {
            c.AddState("Base", MoveX(1f, 1f).Scale("", 2f, 2f));
            c.AddLayer("Over");
            c.AddState("Push", MoveX(5f, 5f), layer: 1);
        });
        rig.Animator.SetLayerWeight(1, weight);
        rig.Seconds(0.25f);
        Assert.Equal(x, rig.X, 3);
        Assert.Equal(2f, rig.Root.Transform.LocalScale.X, 3); // untouched by the upper layer
    }

    [Fact]
    public void On_finished_fires_once_and_not_when_interrupted()
    {
        var rig = new Rig().With(c =>
        {
            c.AddState("Idle", MoveX(0f, 0f, 1f, loop: true));
            c.AddState("A", MoveX(0f, 10f));
            c.AddState("B", MoveX(10f, 20f));
        });
        var calls = new List<string>();
        rig.Animator.Play("A", 0, 0f, () => calls.Add("A"));
        rig.Seconds(0.5f);
        // Replaces A half way through, which drops A's callback for good.
        rig.Animator.Play("B", 0, 0f, () =>
        {
            calls.Add("B");
            rig.Animator.Play("Idle"); // chaining from the callback
        });
        // B ends after 1 s and Idle loops for the remaining two, so a callback that fired again
        // would show up in the list.
        rig.Seconds(3f);
        Assert.Equal(["B"], calls);
        Assert.Equal("Idle", rig.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void An_active_track_steps_and_never_half_shows()
    {
        var clip = new AnimationClip(1f).Active("Panel/Star1", (0f, true), (0.5f, false), (0.75f, true));
        var rig = new Rig().With(c => c.AddState("Blink", clip));
        // Starts hidden, so the first true shows that the track's key at 0 was applied.
        rig.Star.SetActive(false);
        var seen = new List<bool>();
        for (var i = 0; i < 8; i++)
        {
            rig.Host.Frame();
            seen.Add(rig.Star.ActiveSelf);
        }
        // Frames end at 0.125, 0.25, ... 1.0 s.
        Assert.Equal([true, true, true, false, false, true, true, true], seen);
    }

    [Fact]
    public void Events_fire_as_their_times_are_passed_in_either_direction()
    {
        var log = new List<float>();
        // Events are added out of order but must fire by time, including those exactly on the
        // clip's start and end. Running 2 s on a 1 s clip also shows that none repeats.
        var clip = MoveX(0f, 1f).AddEvent(1f, () => log.Add(1f)).AddEvent(0f, () => log.Add(0f)).AddEvent(0.5f, () => log.Add(0.5f));
        var rig = new Rig().With(c => c.AddState("E", clip, speedParameter: "Direction"));
        rig.Seconds(2f);
        Assert.Equal([0f, 0.5f, 1f], log);

        log.Clear();
        rig.Animator.SetFloat("Direction", -1f);
        // Playing back from 1 fires the event at the starting point first, then the rest in
        // falling order.
        rig.Animator.Play("E", 0, 1f);
        rig.Seconds(2f);
        Assert.Equal([1f, 0.5f, 0f], log);
    }

    [Fact]
    public void A_looping_state_fires_its_events_every_cycle()
    {
        var count = 0;
        var clip = MoveX(0f, 1f, 1f, loop: true).AddEvent(0.25f, () => count++);
        var rig = new Rig().With(c => c.AddState("Loop", clip));
        rig.Seconds(2.5f);
        // In 2.5 s the loop passes 0.25, 1.25 and 2.25.
        Assert.Equal(3, count);
    }

    [Fact]
    public void An_unscaled_animator_runs_while_time_is_stopped()
    {
        var rig = new Rig().With(c => c.AddState("Go", MoveX(0f, 10f)));
        // Shares the controller but has its own animator in the default update mode, so it shows
        // that scaled time really stands still.
        var other = new GameObject("Other");
        var scaled = other.AddComponent<Animator>();
        scaled.Controller = rig.Controller;
        rig.Animator.UpdateMode = AnimatorUpdateMode.UNSCALED_TIME;
        Time.TimeScale = 0f;
        rig.Seconds(0.5f);
        Assert.Equal(5f, rig.X, 3);
        Assert.Equal(0f, other.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Unknown_states_and_missing_targets_change_nothing()
    {
        // The fill track's path matches no object; it is skipped while the X track of the same
        // clip carries on.
        var clip = MoveX(0f, 10f).Fill("Panel/Nope", 0f, 1f);
        var rig = new Rig().With(c => c.AddState("Go", clip));
        rig.Seconds(0.5f);
        // Refused calls return false and leave Go running, so X still reaches 10 on time. Layer 3
        // is refused because only layer 0 exists.
        Assert.False(rig.Animator.Play("Missing"));
        Assert.False(rig.Animator.Play("Go", layer: 3));
        Assert.False(rig.Animator.HasState("Missing"));
        Assert.Equal("Go", rig.Animator.GetCurrentStateInfo().Name);
        rig.Seconds(0.5f);
        Assert.Equal(10f, rig.X, 3);
    }

    [Fact]
    public void Callbacks_that_throw_are_logged_and_the_others_still_run()
    {
        var ran = false;
        // The exception must not leave the frame, or Seconds would throw here, and the finish
        // callback half a second later must still run.
        var clip = MoveX(0f, 1f).AddEvent(0.5f, () => throw new InvalidOperationException("boom"));
        var rig = new Rig().With(c => c.AddState("Go", clip));
        rig.Animator.Play("Go", 0, 0f, () => ran = true);
        rig.Seconds(1f);
        Assert.True(ran);
    }

    [Fact]
    public void Clip_builders_end_where_they_promise()
    {
        var rig = new Rig().With(c =>
        {
            c.AddState("Pop", Clips.PopIn("Panel"));
            c.AddState("Fill", Clips.FillTo("Panel/Star1", 0f, 1f));
            c.AddState("Shake", Clips.Shake());
            c.AddState("Bounce", Clips.Bounce());
            c.AddState("Out", Clips.PopOut("Panel"));
            c.AddState("Later", Clips.Merge((Clips.FadeOut("Panel", 0.25f), 0.5f), (Clips.Bounce(), 0f)));
            c.AddState("Off", Clips.Pose("Panel/Star1", scale: 0.5f, active: false));
        });
        var peak = 0f;
        rig.Animator.Play("Pop");
        // Four frames cover 0.5 s. The peak is sampled on each because the overshoot is gone by
        // the end, where scale must be back at 1.
        for (var i = 0; i < 4; i++)
        {
            rig.Host.Frame();
            peak = Math.Max(peak, rig.Panel.Transform.LocalScale.X);
        }
        Assert.True(peak > 1.02f, "a pop overshoots");
        Assert.Equal(1f, rig.Panel.Transform.LocalScale.X, 3);
        Assert.Equal(1f, rig.Panel.GetComponent<CanvasGroup>()!.Alpha, 3);

        rig.Animator.Play("Fill");
        rig.Seconds(0.5f);
        Assert.Equal(1f, rig.Star.GetComponent<Image>()!.FillAmount, 3);
        rig.Animator.Play("Shake");
        rig.Seconds(0.5f);
        Assert.Equal(0f, rig.Root.Transform.LocalEulerAngles.Z, 2);
        rig.Animator.Play("Bounce");
        rig.Seconds(0.5f);
        Assert.Equal(1f, rig.Root.Transform.LocalScale.Y, 3);

        // The 0.25 s fade is shifted by 0.5 s, so alpha is still 1 at 0.5 s, 0 at 0.75 s, and the
        // merged clip is 0.75 s long.
        rig.Animator.Play("Later");
        rig.Seconds(0.5f);
        Assert.Equal(1f, rig.Panel.GetComponent<CanvasGroup>()!.Alpha, 3); // the fade waits its delay
        rig.Seconds(0.25f);
        Assert.Equal(0f, rig.Panel.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(0.75f, rig.Animator.GetCurrentStateInfo().Length, 3);

        // A pose is applied by Play itself; no frame runs before the checks.
        rig.Animator.Play("Off");
        Assert.False(rig.Star.ActiveSelf);
        Assert.Equal(0.5f, rig.Star.Transform.LocalScale.X, 3);
    }
}
