/*
 * Feeds made-up frame times to FillBudget and checks how its quality step moves. Step 0 is the
 * full setting and higher steps draw a smaller share; a decision falls once per window of frames,
 * so the tests work in whole windows through the Windows helper.
 */
using Platform.Backends.Raylib;

public class FillBudgetTests
{
    private static void Windows(FillBudget budget, double ms, int windows)
    {
        for (var i = 0; i < windows * FillBudget.WINDOW; i++)
            budget.Frame(ms);
    }

    [Fact]
    public void Slow_frames_step_down_to_the_floor_and_fitting_frames_come_back_up()
    {
        var budget = new FillBudget();
        Windows(budget, 40, 1);
        Assert.Equal(1, budget.Step);
        Assert.True(budget.FilterAtTarget);
        Windows(budget, 40, 20);
        Assert.Equal(FillBudget.PIXEL_SHARES.Length - 1, budget.Step);
        // Fitting frames: a trial step up after a few windows, kept while it fits.
        Windows(budget, 16.7, FillBudget.FIRST_PROBE_WINDOWS * FillBudget.PIXEL_SHARES.Length + 1);
        Assert.Equal(0, budget.Step);
        Assert.False(budget.FilterAtTarget);
    }

    [Fact]
    public void Hitches_inside_a_window_and_rested_frames_move_nothing()
    {
        var budget = new FillBudget();
        // Every third frame is a 400 ms hitch, giving a mean near 144 ms, yet the step must hold:
        // a window is not judged by its mean.
        for (var i = 0; i < FillBudget.WINDOW; i++)
            budget.Frame(i % 3 == 0 ? 400 : 16.7);
        Assert.Equal(0, budget.Step);
        // A calm screen's 200 ms frames, cut off by a rest before the window is full.
        for (var i = 0; i < FillBudget.WINDOW - 1; i++)
            budget.Frame(200);
        // Drops the partly filled window. Otherwise the next fast frame would complete a window
        // made up almost wholly of slow ones.
        budget.Skip();
        Windows(budget, 16.7, 1);
        Assert.Equal(0, budget.Step);
    }

    [Fact]
    public void A_failed_step_up_waits_twice_as_long_before_the_next_try()
    {
        var budget = new FillBudget();
        Windows(budget, 30, 2);
        Assert.Equal(2, budget.Step);
        // The scene fits at step 2 but not at step 1.
        var tries = new List<int>();
        var window = 0;
        for (; window < 40; window++)
        {
            var before = budget.Step;
            // Closes the loop: the frame time depends on the step now in force, so each trial of
            // step 1 turns slow and is taken back.
            Windows(budget, budget.Step >= 2 ? 16.7 : 30, 1);
            if (budget.Step < before)
                tries.Add(window);
        }
        Assert.Equal(2, budget.Step);
        // Three tries give two gaps, the fewest that let the comparison below check anything.
        Assert.True(tries.Count >= 3);
        var gaps = tries.Zip(tries.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps.Zip(gaps.Skip(1)), g => Assert.True(g.Second > g.First));
    }
}
