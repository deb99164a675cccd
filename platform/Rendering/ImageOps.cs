using System.Numerics;

namespace Platform.Rendering;

/// <summary>Image operations on CPU textures that any caller (and any thread) may use; none touches the GPU.</summary>
public static class ImageOps
{
    /// <summary>
    /// A box-filtered copy whose shorter side is at least <paramref name="size"/> (by a whole factor), so a small
    /// view of a large image does not shimmer. An image already that small comes back as a copy at full size.
    /// </summary>
    public static Texture2D Downsample(Texture2D source, int size)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        // By the shorter side, so a long thin image still leaves at least one row and column per output pixel.
        var factor = Math.Max(1, Math.Min(source.Width, source.Height) / size);
        int w = Math.Max(1, source.Width / factor), h = Math.Max(1, source.Height / factor);
        var result = new Texture2D(w, h) { Name = source.Name, WrapU = source.WrapU, WrapV = source.WrapV, Bilinear = source.Bilinear };
        var inv = 1f / (factor * factor);
        var pixels = source.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var sum = Vector4.Zero;
                for (var dy = 0; dy < factor; dy++)
                {
                    var row = (y * factor + dy) * source.Width + x * factor;
                    for (var dx = 0; dx < factor; dx++)
                    {
                        var c = pixels[row + dx];
                        sum += new Vector4(c.R, c.G, c.B, c.A);
                    }
                }
                sum *= inv;
                result.Pixels[y * w + x] = new Color(sum.X, sum.Y, sum.Z, sum.W);
            }
        result.Apply();
        return result;
    }
}
