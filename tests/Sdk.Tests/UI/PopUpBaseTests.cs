/*
 * Checks the life of pop-ups built on PopUpBase: showing, counting, closing, the back key and the
 * information text. Start sets up a headless host and registers a CoreUI whose Delegate supplies
 * the canvas and the information template, which PopUpBase needs before it can show anything.
 * Template builds the test pop-up with or without a closing animation, and that decides how long a
 * closed pop-up still counts as open. The count of open pop-ups is static, so a test ends by
 * quitting its host.
 */
using Platform.Animation;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.Events;
using VMCore.Network;
using VMCore.UI;

namespace Sdk.Tests.UI;

public sealed class PopUpBaseTests
{
    public sealed class TestPopUp : PopUpBase
    {
        /// <summary>
        /// Can be set after the pop-up is shown, since the answer is read from the field when it is
        /// asked for.
        /// </summary>
        public bool AllowBack = true;

        public void CloseNow() => Close();

        public override bool AllowHardBackButtonPress() => AllowBack;
    }

    /// <summary>
    /// A null canvas stands for services that have nowhere to put a pop-up.
    /// </summary>
    private sealed class Delegate(GameObject? canvas, ObjectTemplate? info = null) : CoreUI.IDelegate
    {
        public ObjectTemplate? GetInfoPopUp() => info;

        public ObjectTemplate? GetForceConnectionPopUp() => null;

        public GameObject? GetCanvas() => canvas;
    }

    /// <summary>
    /// In seconds. It sets the length of the closing clip and also how long the closing test waits,
    /// so the two stay in step.
    /// </summary>
    private const float OUTRO = 0.3f;

    /// <summary>
    /// Without the outro the object has no Animator, so closing has no animation to wait for. With
    /// it, the states must carry the names PopUpBase declares.
    /// </summary>
    private static ObjectTemplate Template(bool outro) => new("TestPopUp", go =>
    {
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<TestPopUp>();
        if (!outro)
            return;
        var c = new AnimatorController();
        c.AddState(PopUpBase.ANIM_INTRO, Clips.PopIn());
        c.AddState(PopUpBase.ANIM_OUTRO, Clips.PopOut("", OUTRO));
        go.AddComponent<Animator>().Controller = c;
        go.AddComponent<UIAnimator>();
    });

    private static (HeadlessHost host, GameObject? canvas) Start(bool withCanvas = true, ObjectTemplate? info = null)
    {
        var host = new HeadlessHost(540, 960, 0.01f);
        EventSystem.Ensure();
        var canvas = withCanvas ? Canvas.Create("SdkCanvas", 100).GameObject : null;
        // Only the CoreUI slot is filled, as these tests use no other core service.
        Umbrella.InitialiseCoreUmbrella(null, null, null, null, new CoreUI(new Delegate(canvas, info)), null, null, null, null);
        return (host, canvas);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_open_pop_ups_count_two_and_a_closed_one_stops_counting_once_its_object_is_gone(bool outro)
    {
        var (host, canvas) = Start();
        var shown = new List<PopUpBase>();
        var closedEvents = new List<PopUpBase>();
        Action<PopUpBase> onShown = shown.Add, onClosed = closedEvents.Add;
        CoreEvents.PopupShown += onShown;
        CoreEvents.PopupClosed += onClosed;
        try
        {
            var closed = 0;
            var first = PopUpBase.ShowPopup<TestPopUp>(Template(outro), () => closed++)!;
            var second = PopUpBase.ShowPopup<TestPopUp>(Template(outro), null)!;
            Assert.Equal(2, PopUpBase.NumPopupsActive());
            Assert.Equal([first, second], shown);
            Assert.Same(canvas!.Transform, second.Transform.Parent);
            // A new pop-up becomes the last child of the canvas, after those already open.
            Assert.Equal(canvas.Transform.ChildCount - 1, second.Transform.GetSiblingIndex());

            first.CloseNow();
            // The second call must have no effect: the callback and the closed event are each
            // expected once.
            first.CloseNow();
            host.Frame();
            // One frame after closing, a pop-up without an outro is gone. One with an outro still
            // counts, and its callback has not run yet.
            Assert.Equal(outro ? 2 : 1, PopUpBase.NumPopupsActive());
            Assert.Equal(outro ? 0 : 1, closed);

            // At 0.01 s a frame this is about 35 frames, a little more than the 30 the outro
            // lasts.
            host.RunSeconds(OUTRO + 0.05f);
            Assert.Equal(1, PopUpBase.NumPopupsActive());
            Assert.Equal(1, closed);
            Assert.True(first.IsDestroyed);
            Assert.Equal([first], closedEvents);
            Assert.True(PopUpBase.IsTherePopupActive());
        }
        finally
        {
            // Both events are static, so the handlers must go even when an assertion fails.
            CoreEvents.PopupShown -= onShown;
            CoreEvents.PopupClosed -= onClosed;
            host.Quit();
        }
    }

    [Fact]
    public void Without_the_services_canvas_nothing_is_shown_counted_or_left_behind()
    {
        var (host, _) = Start(withCanvas: false);
        Assert.Null(PopUpBase.ShowPopup<TestPopUp>(Template(false), null));
        // Both ways of making a pop-up return null here instead of throwing, so callers have to
        // check the result.
        Assert.Null(PopUpBase.InitialisePopup<TestPopUp>(null, null));
        host.Frame();
        Assert.Equal(0, PopUpBase.NumPopupsActive());
        Assert.Null(GameObject.FindObjectOfType<TestPopUp>(true));
        host.Quit();
    }

    // open pop-ups, whether the top one allows the back key, how many are left after Esc
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(1, false, 1)]
    [InlineData(2, true, 2)]
    public void The_back_key_closes_the_only_open_pop_up_when_it_allows_it(int open, bool allow, int left)
    {
        var (host, _) = Start();
        for (var i = 0; i < open; i++)
            PopUpBase.ShowPopup<TestPopUp>(Template(false), null)!.AllowBack = allow;

        // With two pop-ups open the key closes neither, even though both allow it. It acts only on
        // a single open one.
        host.PressKey(Key.ESCAPE);
        host.RunFrames(3);

        Assert.Equal(left, PopUpBase.NumPopupsActive());
        host.Quit();
    }

    [Fact]
    public void The_force_connection_pop_up_ignores_the_back_key_and_retries_on_demand()
    {
        var (host, _) = Start();
        var offline = true;
        var popUp = PopUpBase.ShowPopup<PopUpForceConnection>(new ObjectTemplate("F", go => go.AddComponent<PopUpForceConnection>()), null)!;
        // The lambda reads the local variable each time it is called, so changing offline below
        // changes the next answer.
        popUp.IsOffline = () => offline;
        host.PressKey(Key.ESCAPE);
        popUp.OnRetryPressed();
        host.RunFrames(3);
        // Covers both attempts: neither the back key nor a retry while offline closes it.
        Assert.False(popUp.IsDestroyed);

        offline = false;
        popUp.OnRetryPressed();
        host.Frame();
        Assert.True(popUp.IsDestroyed);
        host.Quit();
    }

    /// <summary>
    /// Null and the empty string both count as no body, so the text set by the template stays.
    /// </summary>
    [Theory]
    [InlineData(null, "Template text")]
    [InlineData("", "Template text")]
    [InlineData("Try again later", "Try again later")]
    public void The_information_pop_up_keeps_its_own_text_unless_a_body_is_given(string? body, string shown)
    {
        var info = new ObjectTemplate("PopUpInfo", go =>
        {
            var popUp = go.AddComponent<PopUpInfo>();
            popUp.m_body = new GameObject("Body", go.Transform).AddComponent<Text>();
            popUp.m_body.Value = "Template text";
        });
        var (host, _) = Start(info: info);
        var closed = false;
        // The template comes from the Delegate through CoreUI, which is why Start has to be given
        // info first.
        Velmor.ShowPopUpInfo(() => closed = true, body);
        var popUp = GameObject.FindObjectOfType<PopUpInfo>()!;
        Assert.Equal(shown, popUp.BodyText);

        popUp.OnOkayPressed();
        host.Frame();
        Assert.True(closed);
        // The close type can still be read from the component after the pop-up has closed.
        Assert.Equal(PopUpBase.CLOSE_TYPE_CLOSE, popUp.CloseType);
        host.Quit();
    }
}
