/*
 * Smooths and resizes depth maps on the CPU. Pass picks a kernel by number, and a full two-way
 * blur needs both pass 1 and pass 2, the second reading what the first wrote. The kernels keep no
 * state between calls; they read one Values array and write another, both laid out as y * width +
 * x. Across and Up need two distinct maps, because writing in place would feed blurred neighbours
 * into later taps.
 */
using System.Numerics;
using Platform.Rendering;

/// <summary>
/// The three passes of the clay's blur, as small kernels over depth maps. Pass 0 copies, resampling bilinearly
/// when the sizes differ (columns repeat, rows clamp); passes 1 and 2 are the across and up directions of a
/// separable five-tap binomial blur.
/// </summary>
public static class DepthMapBlur
{
    /// <summary>
    /// The binomial row 1, 4, 6, 4, 1 over 16 sums to 1 (6 + 2 * 4 + 2 * 1 = 16), so a flat map
    /// keeps its depth.
    /// </summary>
    private const float W0 = 6f / 16f;
    private const float W1 = 4f / 16f;
    private const float W2 = 1f / 16f;

    public static void Pass(int pass, DepthBakeMap source, DepthBakeMap destination)
    {
        switch (pass)
        {
            case 0:
                Copy(source, destination);
                break;
            case 1:
                Across(source, destination);
                break;
            case 2:
                Up(source, destination);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(pass), "the blur has passes 0, 1 and 2");
        }
    }

    public static void Copy(DepthBakeMap source, DepthBakeMap destination)
    {
        if (source.Width == destination.Width && source.Height == destination.Height)
        {
            destination.CopyFrom(source);
            return;
        }
        int sw = source.Width, sh = source.Height, dw = destination.Width, dh = destination.Height;
        var src = source.Values;
        var dst = destination.Values;
        var sx = (float)sw / dw;
        var sy = (float)sh / dh;
        for (var y = 0; y < dh; y++)
        {
            // Sampling goes by texel centres. The clamp makes positions beyond the first or last
            // row read that row alone.
            var fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, sh - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, sh - 1);
            var ty = fy - y0;
            for (var x = 0; x < dw; x++)
            {
                // Growing 2 columns to 4, x = 0 gives fx = -0.25: the floor is -1, which wraps to
                // column 1, and tx = 0.75 weights column 0. The seam is blended like any other
                // place.
                var fx = (x + 0.5f) * sx - 0.5f;
                var x0f = MathF.Floor(fx);
                var tx = fx - x0f;
                var x0 = ((int)x0f % sw + sw) % sw;
                var x1 = (x0 + 1) % sw;
                var a = src[y0 * sw + x0] + (src[y0 * sw + x1] - src[y0 * sw + x0]) * tx;
                var b = src[y1 * sw + x0] + (src[y1 * sw + x1] - src[y1 * sw + x0]) * tx;
                dst[y * dw + x] = a + (b - a) * ty;
            }
        }
    }

    /// <summary>Blurs along the rows; the columns wrap, since the map goes once round the clay.</summary>
    public static void Across(DepthBakeMap source, DepthBakeMap destination)
    {
        RequireSameSize(source, destination);
        int w = source.Width, h = source.Height;
        var src = source.Values;
        var dst = destination.Values;
        var lanes = Vector<float>.Count;
        for (var y = 0; y < h; y++)
        {
            var row = y * w;
            var x = 0;
            // The first two columns reach back across the seam, so they go through the wrapping
            // Tap.
            for (; x < Math.Min(2, w); x++)
                dst[row + x] = Tap(src, row, x, w);
            // A vector reads two texels past its own end, so it must stop two columns short of the
            // row's end. With w = 20 and 8 lanes, x runs 2 and 10, the last read is column 19, and
            // Tap finishes columns 18 and 19.
            for (; x + lanes <= w - 2; x += lanes)
            {
                var i = row + x;
                var v = W2 * (new Vector<float>(src, i - 2) + new Vector<float>(src, i + 2))
                    + W1 * (new Vector<float>(src, i - 1) + new Vector<float>(src, i + 1))
                    + W0 * new Vector<float>(src, i);
                v.CopyTo(dst, i);
            }
            for (; x < w; x++)
                dst[row + x] = Tap(src, row, x, w);
        }
    }

    /// <summary>Blurs up the columns; the bottom and top rows are held at the edges.</summary>
    public static void Up(DepthBakeMap source, DepthBakeMap destination)
    {
        RequireSameSize(source, destination);
        int w = source.Width, h = source.Height;
        var src = source.Values;
        var dst = destination.Values;
        var lanes = Vector<float>.Count;
        for (var y = 0; y < h; y++)
        {
            // Offsets of the five rows, held at the edges: in row 0 both lower taps read row 0
            // again, which then weighs 11/16. No column wraps, so vectors can start at x = 0.
            var m2 = Math.Max(y - 2, 0) * w;
            var m1 = Math.Max(y - 1, 0) * w;
            var c = y * w;
            var p1 = Math.Min(y + 1, h - 1) * w;
            var p2 = Math.Min(y + 2, h - 1) * w;
            var x = 0;
            for (; x + lanes <= w; x += lanes)
            {
                var v = W2 * (new Vector<float>(src, m2 + x) + new Vector<float>(src, p2 + x))
                    + W1 * (new Vector<float>(src, m1 + x) + new Vector<float>(src, p1 + x))
                    + W0 * new Vector<float>(src, c + x);
                v.CopyTo(dst, c + x);
            }
            for (; x < w; x++)
                dst[c + x] = W2 * (src[m2 + x] + src[p2 + x]) + W1 * (src[m1 + x] + src[p1 + x]) + W0 * src[c + x];
        }
    }

    private static float Tap(float[] src, int row, int x, int w) =>
        W2 * (src[row + Wrap(x - 2, w)] + src[row + Wrap(x + 2, w)])
        + W1 * (src[row + Wrap(x - 1, w)] + src[row + Wrap(x + 1, w)]) + W0 * src[row + x];

    /// <summary>
    /// The remainder keeps the sign in C#, so w is added before the second one: -2 with w = 8
    /// becomes 6.
    /// </summary>
    private static int Wrap(int x, int w) => ((x % w) + w) % w;

    private static void RequireSameSize(DepthBakeMap a, DepthBakeMap b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            throw new ArgumentException("blur passes 1 and 2 keep the size");
    }
}
