/*
 * Checks the zooming photo: its direction, scale and timing, the automatic display, and its hiding
 * during the firing. The nested Photo class builds a UI host with a tools group and a Polaroid,
 * and records every PolaroidZoomedIn value for the tests to compare. Tests drive it by direct
 * calls or by gameplay events, then run the host for a set time, since the animation moves only as
 * the host runs.
 */
using Platform.UI;
using VMGameplay;

public class PolaroidTests
{
    private sealed class Photo : IDisposable
    {
        public readonly UIHost Ui = new();
        public readonly CanvasGroup Tools;
        public readonly Polaroid Polaroid;
        /// <summary>
        /// Holds the event's values in order. They are the reverse of the zoom state: false when
        /// the photo zooms in, true when it zooms out.
        /// </summary>
        public readonly List<bool> CanMove = [];
        /// <summary>
        /// The delegate is kept in a field so that Dispose removes the very one that was added to
        /// the static event.
        /// </summary>
        private readonly GameplayEvents.BoolDelegate m_record;

        public Photo()
        {
            Tools = UIKit.Element(Ui.SdkCanvas.Transform, "Tools").GameObject.AddComponent<CanvasGroup>();
            Polaroid = Polaroid.Create(Ui.SdkCanvas.Transform, Tools);
            m_record = CanMove.Add;
            GameplayEvents.PolaroidZoomedIn += m_record;
            Ui.Host.Frame();
        }

        public float Scale => Polaroid.m_polaroidAnimatorHelper!.Transform.LocalScale.X;

        public float Time => Polaroid.m_polaroidAnimatorHelper!.GetCurrentNormalizedTime();

        public void Dispose()
        {
            GameplayEvents.PolaroidZoomedIn -= m_record;
            Ui.Dispose();
        }
    }

    /// <summary>
    /// The third value is the scale right after the call, before any frame. An instant zoom is at
    /// its end there, while an animated zoom in still shows 1 and reaches ZOOM_SCALE only later.
    /// </summary>
    [Theory]
    [InlineData(true, true, Polaroid.ZOOM_SCALE)]
    [InlineData(false, true, 1f)]
    [InlineData(true, false, 1f)]
    public void Zoom_sets_the_direction_and_starts_at_the_end_when_instant(bool zoomIn, bool instant, float scaleAtOnce)
    {
        using var photo = new Photo();
        // Zooming out needs a photo that is zoomed in, so that case first goes in at once.
        if (!zoomIn)
            photo.Polaroid.ZoomIn(true, true);
        photo.Polaroid.ZoomIn(zoomIn, instant);

        Assert.Equal(scaleAtOnce, photo.Scale, 2);
        Assert.Equal(zoomIn ? 1f : -1f, photo.Polaroid.m_polaroidAnimatorHelper!.GetFloat(Polaroid.DIRECTION));
        Assert.Equal(zoomIn, photo.Polaroid.IsZoomedIn);
        // The tools can be used only while the photo is small.
        Assert.Equal(!zoomIn, photo.Tools.Interactable);
        Assert.Equal(!zoomIn, photo.CanMove[^1]);
        photo.Ui.Host.RunSeconds(0.5f);
        Assert.Equal(zoomIn ? Polaroid.ZOOM_SCALE : 1f, photo.Scale, 2);
    }

    [Fact]
    public void Zooming_out_half_way_through_the_zoom_in_turns_round_from_the_half_way_point()
    {
        using var photo = new Photo();
        photo.Polaroid.ZoomIn(true, false);
        photo.Ui.Host.RunSeconds(Polaroid.ZOOM_TIME / 2f);
        var halfWay = photo.Time;
        var halfScale = photo.Scale;
        Assert.InRange(halfWay, 0.4f, 0.6f);

        photo.Polaroid.ZoomIn(false, false);
        // Turning round must keep the animation's place: time and scale are the same right after
        // the call, and only the next frame moves the time back. A restart from either end would
        // make the photo jump.
        Assert.Equal(halfWay, photo.Time, 3);
        Assert.Equal(halfScale, photo.Scale, 3);
        photo.Ui.Host.Frame();
        Assert.True(photo.Time < halfWay);
        // A full zoom time is more than enough here, as only about half the way is left.
        photo.Ui.Host.RunSeconds(Polaroid.ZOOM_TIME);
        Assert.Equal(1f, photo.Scale, 2);
    }

    [Fact]
    public void A_tap_during_the_automatic_display_zooms_out_at_once_and_cancels_the_automatic_zoom_out()
    {
        using var photo = new Photo();
        GameplayEvents.SendShowPolaroid();
        Assert.True(photo.Polaroid.IsZoomedIn);
        Assert.True(photo.Polaroid.IsWaitingToHide);
        photo.Ui.Host.RunSeconds(1f);

        photo.Polaroid.ZoomInOrOut();
        Assert.False(photo.Polaroid.IsZoomedIn);
        Assert.False(photo.Polaroid.IsWaitingToHide);
        photo.Polaroid.ZoomInOrOut();
        // The display began 1 s before the taps, so this run reaches 2.5 s, past the moment when
        // the automatic zoom out would have come.
        photo.Ui.Host.RunSeconds(1.5f);

        // The tap zoomed back in, and the cancelled wait did not take it out again at the 2 s mark.
        Assert.True(photo.Polaroid.IsZoomedIn);
        // The three values are the display, the first tap and the second. An automatic zoom out
        // would have added a fourth, true.
        Assert.Equal([false, true, false], photo.CanMove);
    }

    [Fact]
    public void Without_a_tap_the_automatic_display_ends_after_two_seconds()
    {
        using var photo = new Photo();
        GameplayEvents.SendShowPolaroid();
        // Stops 0.1 s before the delay ends; the next 0.2 s then cross it, so the test fails if
        // the photo hides clearly early or late.
        photo.Ui.Host.RunSeconds(Polaroid.HIDE_DELAY - 0.1f);
        Assert.True(photo.Polaroid.IsZoomedIn);
        photo.Ui.Host.RunSeconds(0.2f);
        Assert.False(photo.Polaroid.IsZoomedIn);
        Assert.True(photo.Tools.Interactable);
    }

    [Fact]
    public void The_photo_steps_aside_for_the_kiln_and_comes_back_minimised()
    {
        using var photo = new Photo();
        GameplayEvents.SendShowPolaroid();
        GameplayEvents.SendBakingMinigameStarted();
        Assert.False(photo.Polaroid.m_polaroidAnimatorHelper!.GameObject.ActiveSelf);

        GameplayEvents.SendBakingMinigameFinished();
        Assert.True(photo.Polaroid.m_polaroidAnimatorHelper.GameObject.ActiveSelf);
        // The firing came during the automatic display, so its pending zoom out must be dropped as
        // well, or it would run on after the photo's return.
        Assert.False(photo.Polaroid.IsWaitingToHide);
        Assert.False(photo.Polaroid.IsZoomedIn);
        photo.Ui.Host.Frame();
        Assert.Equal(1f, photo.Scale, 2);
    }
}
