/*
 * Checks how the coin counter moves its shown number towards a new balance, frame by frame on a
 * headless host. Value is the target and FollowValue the number on screen; Count runs frames until
 * they meet and records each change with its game time. The expected numbers fix the pace: each
 * step is a quarter of what remains, rounded towards zero but at least one coin.
 */
using Platform.Scenes;
using Platform.UI;

public class CoinWidgetTests
{
    private static CoinWidget Create()
    {
        var go = new GameObject("Coins");
        var text = go.AddComponent<Text>();
        var widget = go.AddComponent<CoinWidget>();
        widget.m_currentMoney = text;
        return widget;
    }

    /// <summary>Runs until the widget shows its target, noting each change of the shown number and when it came.</summary>
    private static List<(long step, float time)> Count(UIHost ui, CoinWidget widget, int maxFrames = 200)
    {
        var steps = new List<(long, float)>();
        var shown = widget.FollowValue;
        // The frame limit ends the loop for a widget that never arrives, so callers still have to
        // check the result. Frames without a change add no entry.
        for (var i = 0; i < maxFrames && widget.FollowValue != widget.Value; i++)
        {
            ui.Host.Frame();
            if (widget.FollowValue != shown)
                steps.Add((widget.FollowValue - shown, Platform.Core.Time.GameTime));
            shown = widget.FollowValue;
        }
        return steps;
    }

    [Fact]
    public void Crediting_150_counts_up_in_18_shrinking_steps_one_every_0_03_seconds()
    {
        using var ui = new UIHost();
        var widget = Create();
        ui.Host.Frame();

        widget.HandleMoneyEarned(150);
        var steps = Count(ui, widget);

        // From 150 the first step is 150 / 4 = 37, leaving 113; then 28 leaves 85, and so on. At 7
        // left the quarter rounds down to 1, which gives the seven single coins at the end.
        Assert.Equal([37L, 28, 21, 16, 12, 9, 6, 5, 4, 3, 2, 1, 1, 1, 1, 1, 1, 1], steps.Select(s => s.step));
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b.time - a.time);
        // The comparison rounds to two decimals, so a gap stretched to whole frames, such as
        // 0.033, still passes.
        Assert.All(gaps, g => Assert.Equal(0.03f, g, 2));
        Assert.Equal("150", widget.m_currentMoney!.Value);
    }

    [Fact]
    public void A_second_credit_while_counting_restarts_from_the_previous_target_not_from_the_number_on_screen()
    {
        using var ui = new UIHost();
        var widget = Create();
        ui.Host.Frame();
        widget.HandleMoneyEarned(150);
        ui.Host.RunSeconds(0.1f);
        // Makes sure the count is really under way; with the first target already reached, the
        // check below would prove nothing.
        Assert.InRange(widget.FollowValue, 1, 149);

        widget.HandleMoneyEarned(300);

        // No frame has run since the second credit, so the jump to 150 happens within the call.
        // The remaining 150 then starts again with a step of 37.
        Assert.Equal(150, widget.FollowValue);
        Assert.Equal("150", widget.m_currentMoney!.Value);
        Assert.Equal(37, Count(ui, widget)[0].step);
        Assert.Equal(300, widget.FollowValue);
    }

    [Theory]
    [InlineData(-80, -20)]
    [InlineData(0, 0)]
    public void Counting_down_and_set_without_animation(long target, long firstStep)
    {
        using var ui = new UIHost();
        var widget = Create();
        ui.Host.Frame();
        widget.HandleMoneyEarned(target);
        var steps = Count(ui, widget);
        // Going down to -80 starts with -80 / 4 = -20. For a target of 0 the shown number already
        // matches, so there are no steps and 0 stands in for the first.
        Assert.Equal(firstStep, steps.Count == 0 ? 0 : steps[0].step);
        widget.SetValue(5000, false);
        Assert.Equal((5000L, 5000L), (widget.Value, widget.FollowValue));
    }
}
