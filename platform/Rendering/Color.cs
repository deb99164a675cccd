/*
 * Does colour arithmetic channel by channel, alpha included, and leaves results unclamped, so a
 * sum may pass 1 until the byte properties limit it to 0 to 255.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>A linear RGBA colour with float channels, 0 to 1.</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);

    /// <summary>
    /// Red sits in bits 16 to 23, so 0xE9D8C4 gives R = 233 / 255, about 0.914; higher bits are
    /// masked off.
    /// </summary>
    public static Color FromRgb(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public readonly Color WithAlpha(float a) => this with { A = a };

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Alpha scales too: White * 0.5f is half transparent, so follow with WithAlpha to keep the
    /// opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public readonly byte R8 => ToByte(R);

    public readonly byte G8 => ToByte(G);

    public readonly byte B8 => ToByte(B);

    public readonly byte A8 => ToByte(A);

    /// <summary>
    /// Clamping before the byte cast stops wrap-around: 1.2 becomes 306, then 255, not 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
