using Platform.Animation;

public class AnimationCurveTests
{
    public static TheoryData<string, float, float> Cases => new()
    {
        // Linear 0 -> 4 over 2 s, clamped outside its keys.
        { "linear", -1f, 0f },
        { "linear", 0f, 0f },
        { "linear", 1f, 2f },
        { "linear", 2f, 4f },
        { "linear", 3f, 4f },
        // Flat tangents: slow at both ends, symmetric about the middle.
        { "easeInOut", 0.25f, 0.15625f },
        { "easeInOut", 0.5f, 0.5f },
        { "easeInOut", 0.75f, 0.84375f },
        // A steep out-tangent on the first key: 2 * h10(0.5) + h01(0.5).
        { "tangent", 0.5f, 0.75f },
        // A single key is constant everywhere.
        { "single", -5f, 7f },
        { "single", 5f, 7f },
        // Keys given out of order are sorted; infinite tangents hold the earlier value.
        { "steps", 0.5f, 1f },
        { "steps", 1f, 3f },
        { "steps", 1.9f, 3f },
        { "empty", 1f, 0f },
    };

    private static AnimationCurve Make(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0f, 0f, 2f, 4f),
        "easeInOut" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        "tangent" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f)),
        "single" => new AnimationCurve(new Keyframe(3f, 7f)),
        "steps" => AnimationCurve.Steps((2f, 5f), (0f, 1f), (1f, 3f)),
        _ => new AnimationCurve(),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_keys_tangents_and_clamps(string curve, float time, float expected) =>
        Assert.Equal(expected, Make(curve).Evaluate(time), 4);

    [Theory]
    [InlineData(Ease.LINEAR)]
    [InlineData(Ease.EASE_IN)]
    [InlineData(Ease.EASE_OUT)]
    [InlineData(Ease.EASE_IN_OUT)]
    [InlineData(Ease.EASE_OUT_BACK)]
    public void Every_ease_runs_from_start_to_end(Ease ease)
    {
        var c = AnimationCurve.Eased(ease, 1f, 2f, 3f, 6f);
        Assert.Equal(2f, c.Evaluate(1f), 4);
        Assert.Equal(6f, c.Evaluate(3f), 4);
        var samples = Enumerable.Range(0, 101).Select(i => c.Evaluate(1f + i * 0.02f)).ToArray();
        if (ease == Ease.EASE_OUT_BACK)
            Assert.InRange(samples.Max(), 6.2f, 6.6f); // overshoots by about a tenth of the travel
        else
            Assert.All(samples.Zip(samples.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-4f, $"{ease} goes backwards"));
    }

    [Fact]
    public void Ease_out_leads_and_ease_in_lags()
    {
        Assert.True(AnimationCurve.Eased(Ease.EASE_OUT, 0f, 0f, 1f, 1f).Evaluate(0.5f) > 0.6f);
        Assert.True(AnimationCurve.Eased(Ease.EASE_IN, 0f, 0f, 1f, 1f).Evaluate(0.5f) < 0.4f);
    }
}
