/*
 * Checks ImageOps.Downsample for its output size, its averaging, the settings it carries over and
 * its refusal of a size below one. The factor is the shorter side divided by the wanted size,
 * rounded down and at least 1, so the result can be larger than asked: 512 at size 200 gives
 * factor 2 and 256.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class ImageOpsTests
{
    [Theory]
    // width, height, size -> width, height: the factor is a whole one, by the shorter side.
    [InlineData(512, 512, 256, 256, 256)]
    [InlineData(512, 512, 200, 256, 256)]
    [InlineData(100, 100, 256, 100, 100)]
    [InlineData(1000, 3, 2, 1000, 3)]
    [InlineData(12, 4, 2, 6, 2)]
    [InlineData(7, 5, 2, 3, 2)]
    public void Downsample_divides_by_the_whole_factor_of_the_shorter_side(int width, int height, int size, int outWidth, int outHeight)
    {
        var result = ImageOps.Downsample(new Texture2D(width, height, Color.White), size);
        Assert.Equal((outWidth, outHeight), (result.Width, result.Height));
    }

    [Fact]
    public void Downsample_averages_each_block_and_keeps_the_sources_settings()
    {
        // A 4 × 2 checker of black and white with half-transparent white: each 2 × 2 block averages to grey.
        var source = new Texture2D(4, 2) { Name = "photo", WrapU = WrapMode.CLAMP, Bilinear = false };
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++)
                source.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(0f, 0f, 0f, 1f) : new Color(1f, 1f, 1f, 0.5f));
        // Turns one black pixel of the right block red, so that the two blocks have different
        // averages and cannot be swapped unnoticed.
        source.SetPixel(3, 1, new Color(1f, 0f, 0f, 1f));
        var result = ImageOps.Downsample(source, 1);
        Assert.Equal((2, 1), (result.Width, result.Height));
        // Channels are averaged separately, without weighting colour by alpha: two opaque blacks
        // and two half-transparent whites give 0.5 grey and alpha (1 + 1 + 0.5 + 0.5) / 4 = 0.75.
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 0.75f), result.GetPixel(0, 0));
        // The right block: black, white, white, red.
        AssertColor(new Color(0.75f, 0.5f, 0.5f, 0.75f), result.GetPixel(1, 0));
        Assert.Equal(("photo", WrapMode.CLAMP, false), (result.Name, result.WrapU, result.Bilinear));
        // Size 8 exceeds both sides, so nothing shrinks, but the result must still own its pixels
        // and not share the source's array.
        Assert.NotSame(source.Pixels, ImageOps.Downsample(source, 8).Pixels);
    }

    [Fact]
    public void Downsample_refuses_a_size_below_one() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageOps.Downsample(new Texture2D(4, 4), 0));

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
