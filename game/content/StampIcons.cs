/*
 * Turns a stamp's mask into a two-colour 64 × 64 texture, built on first request and then shared
 * by callers asking for the same stamp and colours.
 */
using Platform.Rendering;

/// <summary>Pictures of the stamp faces for the stamp buttons and the held stamps, drawn from the carving silhouettes.</summary>
public static class StampIcons
{
    private static readonly Dictionary<(Hand.StampTypes, Color, Color), Texture2D> s_icons = [];

    public static Texture2D Get(Hand.StampTypes stamp, Color background, Color shape)
    {
        lock (s_icons)
        {
            if (s_icons.TryGetValue((stamp, background, shape), out var tex))
                return tex;
            var mask = StampMasks.Get(stamp);
            const int N = 64;
            tex = new Texture2D(N, N) { Name = "StampIcon_" + stamp, WrapU = WrapMode.CLAMP, WrapV = WrapMode.CLAMP };
            // Samples at pixel centres, so the mask is asked for 0.5/64 to 63.5/64 and never the
            // exact edges 0 or 1.
            for (var y = 0; y < N; y++)
                for (var x = 0; x < N; x++)
                    tex.Pixels[y * N + x] = mask.IsSolid((x + 0.5f) / N, (y + 0.5f) / N) ? shape : background;
            tex.Apply();
            s_icons[(stamp, background, shape)] = tex;
            return tex;
        }
    }
}
