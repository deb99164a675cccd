/*
 * Turns a stamp type into a 64 by 64 grid of solid and empty cells. Get looks the type up in a
 * shared dictionary; on a miss, Shape picks a point test and Draw runs it at the centre of each
 * cell. The finished mask stays in the dictionary, so later callers get the same object.
 */
using System.Numerics;
using Platform.Rendering;

/// <summary>
/// The silhouettes of the eight stamps, drawn in code on a square grid: solid where the stamp face presses the
/// clay. Shapes are described on the square −1 to 1 (x right, y up); the dog faces right.
/// </summary>
public static class StampMasks
{
    public const int RESOLUTION = 64;

    private static readonly Dictionary<Hand.StampTypes, DepthBakeMask> s_masks = [];

    public static DepthBakeMask Get(Hand.StampTypes stamp)
    {
        // The lock covers the drawing as well as the lookup, so two threads can't draw the same
        // stamp twice. If Shape throws, nothing has been stored.
        lock (s_masks)
        {
            if (!s_masks.TryGetValue(stamp, out var mask))
                s_masks[stamp] = mask = Draw(Shape(stamp));
            return mask;
        }
    }

    private static Func<float, float, bool> Shape(Hand.StampTypes stamp) => stamp switch
    {
        Hand.StampTypes.STAR => Star,
        Hand.StampTypes.FLOWER => Flower,
        Hand.StampTypes.DOG => Dog,
        Hand.StampTypes.CIRCLE => static (x, y) => x * x + y * y <= 0.9f * 0.9f,
        Hand.StampTypes.DIAMOND => static (x, y) => MathF.Abs(x) / 0.65f + MathF.Abs(y) / 0.95f <= 1f,
        Hand.StampTypes.HEART => Heart,
        Hand.StampTypes.MOON => static (x, y) => x * x + y * y <= 0.81f && (x - 0.38f) * (x - 0.38f) + (y - 0.12f) * (y - 0.12f) > 0.5f,
        Hand.StampTypes.TRIANGLE => static (x, y) => y >= -0.8f && MathF.Abs(x) <= (0.9f - y) * 0.58f,
        _ => throw new ArgumentOutOfRangeException(nameof(stamp)),
    };

    private static DepthBakeMask Draw(Func<float, float, bool> inside)
    {
        var solid = new bool[RESOLUTION * RESOLUTION];
        for (var row = 0; row < RESOLUTION; row++)
            for (var col = 0; col < RESOLUTION; col++)
            {
                // The half steps sample cell centres: column 0 gives x = -0.984 and column 63
                // gives 0.984. Row 0 is the bottom of the shape, since y grows with the row.
                var x = (col + 0.5f) / RESOLUTION * 2f - 1f;
                var y = (row + 0.5f) / RESOLUTION * 2f - 1f;
                solid[row * RESOLUTION + col] = inside(x, y);
            }
        return new DepthBakeMask(RESOLUTION, RESOLUTION, solid);
    }

    private static bool Star(float x, float y)
    {
        // Five points: in polar form the edge runs straight between an outer tip and the inner notch beside it.
        const float OUTER = 0.95f, INNER = 0.4f, SECTOR = MathF.PI / 5f;
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(x, y);
        // Folds the angle onto the nearest tip: k is 0 on a tip and 1 on a notch, 36 degrees away.
        // One straight edge then serves all ten half points.
        var k = MathF.Abs(a - MathF.Round(a / (2f * SECTOR)) * 2f * SECTOR) / SECTOR;
        var tip = new Vector2(0f, OUTER);
        var notch = new Vector2(INNER * MathF.Sin(SECTOR), INNER * MathF.Cos(SECTOR));
        var p = new Vector2(r * MathF.Sin(k * SECTOR), r * MathF.Cos(k * SECTOR));
        var edge = notch - tip;
        // The cross product's sign tells the side of the edge. The centre gives about -0.22, so
        // zero or less is inside.
        return edge.X * (p.Y - tip.Y) - edge.Y * (p.X - tip.X) <= 0f;
    }

    private static bool Flower(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x);
        // The absolute cosine repeats every 72 degrees, which makes five petals; the radius runs
        // from 0.62 between them to 0.92 at their ends.
        return r <= 0.62f + 0.3f * MathF.Abs(MathF.Cos(2.5f * a));
    }

    private static bool Heart(float x, float y)
    {
        var hx = x * 1.15f;
        var hy = y * 1.15f + 0.15f;
        var q = hx * hx + hy * hy - 1f;
        // On the axis x = 0 this reduces to hy between -1 and 1, so the heart runs from y = -1 up
        // to about 0.74.
        return q * q * q - hx * hx * hy * hy * hy <= 0f;
    }

    private static bool Dog(float x, float y)
    {
        static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry) =>
            (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1f;
        var body = Ellipse(x, y, -0.15f, -0.05f, 0.55f, 0.28f);
        var head = Ellipse(x, y, 0.5f, 0.35f, 0.25f, 0.22f);
        var snout = Ellipse(x, y, 0.75f, 0.28f, 0.16f, 0.1f);
        var ear = Ellipse(x, y, 0.38f, 0.55f, 0.08f, 0.2f);
        var neck = Ellipse(x, y, 0.32f, 0.15f, 0.18f, 0.2f);
        var tail = Ellipse(x, y, -0.78f, 0.22f, 0.07f, 0.25f);
        var legs = y < -0.1f && y > -0.85f && (MathF.Abs(x - 0.22f) < 0.08f || MathF.Abs(x + 0.5f) < 0.08f);
        return body || head || snout || ear || neck || tail || legs;
    }
}
