/*
 * Checks DepthMapBlur.Pass by blurring a DepthBakeMap of ones that holds a single line of zeros
 * and comparing the result with kernel weights worked out in the test. Pass 1 blurs across and
 * wraps at the ends, pass 2 blurs up and clamps at the ends, and pass 0 resamples. Each test fills
 * its target with other values first, so the pass must write the cells that are compared.
 */
using Platform.Rendering;

public class DepthMapBlurTests
{
    private static readonly float[] KERNEL = [1f / 16f, 4f / 16f, 6f / 16f, 4f / 16f, 1f / 16f];

    [Theory]
    // Dips on the wrapped ends, next to them, and inside, on maps wider and narrower than a vector.
    [InlineData(40, 0)]
    [InlineData(40, 1)]
    [InlineData(40, 17)]
    [InlineData(40, 38)]
    [InlineData(40, 39)]
    [InlineData(5, 2)]
    public void Across_pass_spreads_a_dip_by_the_kernel_round_the_seam(int width, int dip)
    {
        var src = new DepthBakeMap(width, 3, 1f);
        for (var y = 0; y < 3; y++)
            src[dip, y] = 0f;
        var dst = new DepthBakeMap(width, 3, 0f);
        DepthMapBlur.Pass(1, src, dst);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < width; x++)
            {
                // Steps rightwards from the dip to x, wrapped into 0 to width - 1. With width 40,
                // dip 39 and x 0, -39 becomes 1, so k is 4/16 and 0.75 is expected.
                var d = ((x - dip) % width + width) % width;
                var k = d <= 2 ? KERNEL[2 + d] : d >= width - 2 ? KERNEL[2 - (width - d)] : 0f;
                Assert.Equal(1f - k, dst[x, y], 5);
            }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(19)]
    public void Up_pass_spreads_a_dip_by_the_kernel_and_holds_the_edges(int dip)
    {
        const int h = 20, w = 37;
        var src = new DepthBakeMap(w, h, 1f);
        for (var x = 0; x < w; x++)
            src[x, dip] = 0f;
        var dst = new DepthBakeMap(w, h, 0f);
        DepthMapBlur.Pass(2, src, dst);
        for (var y = 0; y < h; y++)
        {
            // Taps past an edge read the edge row itself.
            var k = 0f;
            for (var t = -2; t <= 2; t++)
                if (Math.Clamp(y + t, 0, h - 1) == dip)
                    k += KERNEL[t + 2];
            for (var x = 0; x < w; x++)
                Assert.Equal(1f - k, dst[x, y], 5);
        }
    }

    [Fact]
    public void Pass_zero_resamples_between_sizes_and_copies_at_the_same_size()
    {
        var src = new DepthBakeMap(8, 8, 1f);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                src[x, y] = (x + y) % 2 == 0 ? 0f : 1f;
        var half = new DepthBakeMap(4, 4, 0f);
        DepthMapBlur.Pass(0, src, half);
        // Each 2 by 2 block of the checkerboard holds two zeros and two ones, so halving the size
        // must average to 0.5.
        Assert.All(half.Values, v => Assert.Equal(0.5f, v, 5));
        var same = new DepthBakeMap(8, 8, 0f);
        DepthMapBlur.Pass(0, src, same);
        Assert.Equal(src.Values, same.Values);
    }
}
