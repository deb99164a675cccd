/*
 * Generates each game sound and checks its samples for loudness, clipping and invalid values, and
 * the looping ones for a smooth seam.
 */
using Platform.Audio;

public class GameSoundsTests
{
    public static TheoryData<string> Names => new() { "ButtonPositive", "ButtonNegative", "AutoButton", "Wheel", "Carving", "StampPress", "Kiln", "Brush", "Coin", "Star", "Talk", "MusicMain", "MusicMenu" };

    /// <summary>
    /// Finds the generator by name, so each listed name must match a public static method of
    /// GameSounds that takes no arguments.
    /// </summary>
    private static AudioClip Make(string name) => (AudioClip)typeof(GameSounds).GetMethod(name)!.Invoke(null, null)!;

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_and_never_clips(string name)
    {
        var clip = Make(name);
        Assert.Equal(name, clip.Name);
        Assert.True(clip.Length > 0.05f);
        var peak = clip.Samples.Max(MathF.Abs);
        var rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(rms > 0.01f, $"{name} is nearly silent (rms {rms})");
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
    }

    [Theory]
    [InlineData("Wheel")]
    [InlineData("Carving")]
    [InlineData("Kiln")]
    [InlineData("MusicMain")]
    [InlineData("MusicMenu")]
    public void Loops_join_without_a_click(string name)
    {
        var s = Make(name).Samples;
        // Playback goes from the last sample to the first, so this is the step heard at the seam.
        // With a typical step of 0.01 the limit is 0.01 * 12 + 0.02 = 0.14.
        var jump = MathF.Abs(s[^1] - s[0]);
        var typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => MathF.Abs(s[i] - s[i - 1]));
        Assert.True(jump < typicalStep * 12f + 0.02f, $"seam jump {jump} vs typical step {typicalStep}");
    }
}
