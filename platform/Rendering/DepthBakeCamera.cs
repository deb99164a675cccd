using Platform.Core;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>
/// A carving camera. Once per fixed step it draws every enabled <see cref="DepthBakeShape"/> of its culling mask
/// into <see cref="Target"/>, a depth map of a vertical cylinder around the world axis x = z = 0:
/// a texel holds the clay's radius there as a fraction of <see cref="CylinderRadius"/>, and a shape only ever
/// lowers texels to its own distance from the axis. The target is never cleared between steps.
/// </summary>
/// <remarks>
/// Texel rules (the same ones the clay's readers use): a world height y is row
/// trunc(clamp01((y − <see cref="BottomY"/>) / <see cref="CylinderHeight"/>) × (H − 1)); column c holds the clay angle
/// a = 2π (c + ½) / W; with the wheel at f = frac(rotation turns), clay angle a faces the world azimuth
/// atan2(x, z) = 2π f − a. So the map runs against the azimuth, as the clay meshes do (column j at −2πj/W),
/// and the clay turns towards increasing azimuth as the rotation value grows.
/// </remarks>
public sealed class DepthBakeCamera : Behaviour
{
    private const float TWO_PI = 6.2831855f;

    public DepthBakeMap? Target { get; set; }

    public float CylinderRadius { get; set; } = 1f;

    public float CylinderHeight { get; set; } = 1f;

    /// <summary>World height of row 0.</summary>
    public float BottomY { get; set; }

    /// <summary>The wheel's rotation in turns at the moment of drawing; no rotation when unset.</summary>
    public Func<float>? RotationTurns { get; set; }

    /// <summary>Layers drawn, one bit per layer.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Draws once per fixed step while enabled; off for a camera that is drawn by hand.</summary>
    public bool RenderOnFixedStep { get; set; } = true;

    protected internal override void FixedUpdate()
    {
        if (RenderOnFixedStep)
            Render();
    }

    private float? m_lastTurns;

    /// <summary>Draws the shapes now.</summary>
    public void Render()
    {
        if (Target is null || CylinderRadius <= 0f || CylinderHeight <= 0f)
            return;
        var turns = RotationTurns?.Invoke() ?? 0f;
        var spinning = m_lastTurns is { } last && last != turns;
        m_lastTurns = turns;
        var pass = new DepthBakePass(Target, CylinderRadius, CylinderHeight, BottomY, (turns - MathF.Floor(turns)) * TWO_PI, spinning);
        var shapes = DepthBakeShape.AllEnabled;
        for (var i = 0; i < shapes.Count; i++)
            if ((CullingMask & (1 << (shapes[i].GameObject.Layer & 31))) != 0)
                shapes[i].Bake(pass);
    }
}

/// <summary>One drawing of a camera: the target and the mapping between texels and the world.</summary>
public readonly struct DepthBakePass
{
    private const float TWO_PI = 6.2831855f;

    internal DepthBakePass(DepthBakeMap target, float radius, float height, float bottomY, float turnAngle, bool spinning = false)
    {
        Spinning = spinning;
        Target = target;
        Radius = radius;
        Height = height;
        BottomY = bottomY;
        TurnAngle = turnAngle;
    }

    public DepthBakeMap Target { get; }

    public float Radius { get; }

    public float Height { get; }

    public float BottomY { get; }

    /// <summary>The wheel's angle in radians, 0 to 2π.</summary>
    public float TurnAngle { get; }

    /// <summary>The wheel has turned since this camera's previous drawing.</summary>
    public bool Spinning { get; }

    /// <summary>Lowers a whole ring of texels (every column of a row) to <paramref name="distanceFromAxis"/>; never raises one.</summary>
    public void LowerRing(int row, float distanceFromAxis)
    {
        var map = Target;
        var start = map.Index(0, row);
        var v = Math.Max(0f, distanceFromAxis / Radius);
        var changed = false;
        for (var i = start; i < start + map.Width; i++)
            if (v < map.Values[i])
            {
                map.Values[i] = v;
                changed = true;
            }
        if (changed)
            map.MarkChanged();
    }

    public int RowOf(float worldY)
    {
        var v = Math.Clamp((worldY - BottomY) / Height, 0f, 1f);
        return (int)(v * (Target.Height - 1));
    }

    /// <summary>The world height at the middle of the heights that read row <paramref name="row"/>.</summary>
    public float RowCentreY(int row) => BottomY + (row + 0.5f) / (Target.Height - 1) * Height;

    /// <summary>World azimuth (atan2(x, z)) that column <paramref name="column"/> faces now.</summary>
    public float ColumnAzimuth(int column) => TurnAngle - (column + 0.5f) * TWO_PI / Target.Width;

    /// <summary>
    /// The columns, unwrapped (the caller wraps them), whose azimuths lie within <paramref name="halfWidth"/>
    /// radians of <paramref name="azimuth"/>; every column when the half width reaches half a turn.
    /// </summary>
    public (int first, int last) ColumnSpan(float azimuth, float halfWidth)
    {
        var w = Target.Width;
        if (halfWidth >= MathF.PI)
            return (0, w - 1);
        var centre = (TurnAngle - azimuth) / TWO_PI * w - 0.5f;
        var half = halfWidth / TWO_PI * w;
        var first = (int)MathF.Floor(centre - half);
        var last = (int)MathF.Ceiling(centre + half);
        if (last - first >= w)
            last = first + w - 1;
        return (first, last);
    }

    /// <summary>Lowers a texel to <paramref name="distanceFromAxis"/> (world units); never raises it.</summary>
    public void Lower(int column, int row, float distanceFromAxis)
    {
        var map = Target;
        var i = map.Index(column, row);
        var v = Math.Max(0f, distanceFromAxis / Radius);
        if (v < map.Values[i])
        {
            map.Values[i] = v;
            map.MarkChanged();
        }
    }
}

/// <summary>A tool shape drawn by the depth-bake cameras while its component is enabled and its object active.</summary>
public abstract class DepthBakeShape : Behaviour
{
    internal static IReadOnlyList<DepthBakeShape> AllEnabled => Engine.Current?.Scoped<List<DepthBakeShape>>() ?? [];

    protected internal override void OnEnable() => Engine.Current!.Scoped<List<DepthBakeShape>>().Add(this);

    protected internal override void OnDisable() => Engine.Current!.Scoped<List<DepthBakeShape>>().Remove(this);

    /// <summary>Lowers the texels this shape covers; touches only its own box of rows and columns.</summary>
    public abstract void Bake(in DepthBakePass pass);
}

/// <summary>A ball tool (a fingertip, a thumb, a part of the palm): carves to the inner side of the ball.</summary>
public sealed class DepthBakeSphere : DepthBakeShape
{
    /// <summary>Radius in the object's units; scaled by the object's x scale.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// On a turning wheel, carves the whole ring the ball sweeps, as a tool held to spinning clay does: the wheel
    /// turns far faster than a hand moves, and balls sampled at fixed steps would leave a spiral of ridges instead.
    /// </summary>
    public bool Lathe { get; set; }

    public override void Bake(in DepthBakePass pass)
    {
        var c = Transform.Position;
        var r = Radius * MathF.Abs(Transform.LossyScale.X);
        if (r <= 0f)
            return;
        var horizontal = MathF.Sqrt(c.X * c.X + c.Z * c.Z);
        if (Lathe && pass.Spinning)
        {
            for (var row = pass.RowOf(c.Y - r); row <= pass.RowOf(c.Y + r); row++)
            {
                var dy = pass.RowCentreY(row) - c.Y;
                if (dy * dy < r * r)
                    pass.LowerRing(row, horizontal - MathF.Sqrt(r * r - dy * dy));
            }
            return;
        }
        var half = horizontal > r ? MathF.Asin(r / horizontal) : MathF.PI;
        var (first, last) = pass.ColumnSpan(MathF.Atan2(c.X, c.Z), half);
        var row0 = pass.RowOf(c.Y - r);
        var row1 = pass.RowOf(c.Y + r);
        var r2 = r * r;
        var h2 = horizontal * horizontal;
        for (var col = first; col <= last; col++)
        {
            var az = pass.ColumnAzimuth(col);
            var along = c.X * MathF.Sin(az) + c.Z * MathF.Cos(az);
            var across2 = Math.Max(0f, h2 - along * along);
            if (across2 >= r2)
                continue;
            for (var row = row0; row <= row1; row++)
            {
                var dy = pass.RowCentreY(row) - c.Y;
                var rest = r2 - across2 - dy * dy;
                if (rest <= 0f)
                    continue;
                var s = MathF.Sqrt(rest);
                if (along + s < 0f)
                    continue;
                pass.Lower(col, row, along - s);
            }
        }
    }
}

/// <summary>A two-dimensional stamp silhouette: 1 where the stamp face is solid. Row 0 is the bottom.</summary>
public sealed class DepthBakeMask
{
    public DepthBakeMask(int width, int height, bool[] solid)
    {
        if (width <= 0 || height <= 0 || solid.Length != width * height)
            throw new ArgumentException("mask size does not match its texels");
        Width = width;
        Height = height;
        Solid = solid;
    }

    public int Width { get; }

    public int Height { get; }

    public bool[] Solid { get; }

    /// <summary>Whether the face is solid at normalised (u, v); outside 0 to 1 it is not.</summary>
    public bool IsSolid(float u, float v)
    {
        if (u < 0f || v < 0f || u >= 1f || v >= 1f)
            return false;
        return Solid[(int)(v * Height) * Width + (int)(u * Width)];
    }
}

/// <summary>
/// A flat stamp pressed along the radial line through its object's position: where the mask is solid the clay is
/// lowered to the face, which stands at the object's distance from the axis. The mask is upright, its right-hand
/// side on the right as seen from outside the clay.
/// </summary>
public sealed class DepthBakeStamp : DepthBakeShape
{
    public DepthBakeMask? Mask { get; set; }

    /// <summary>Width and height of the stamp face in world units.</summary>
    public float Width { get; set; } = 1f;

    public float Height { get; set; } = 1f;

    public override void Bake(in DepthBakePass pass)
    {
        if (Mask is null || Width <= 0f || Height <= 0f)
            return;
        var p = Transform.Position;
        var face = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        if (face < 1e-4f)
            return;
        var centre = MathF.Atan2(p.X, p.Z);
        var half = MathF.Atan(Width * 0.5f / face);
        var (first, last) = pass.ColumnSpan(centre, half);
        var row0 = pass.RowOf(p.Y - Height * 0.5f);
        var row1 = pass.RowOf(p.Y + Height * 0.5f);
        for (var col = first; col <= last; col++)
        {
            var d = pass.ColumnAzimuth(col) - centre;
            d -= MathF.Round(d / 6.2831855f) * 6.2831855f;
            if (MathF.Abs(d) >= MathF.PI * 0.5f)
                continue;
            // Increasing azimuth runs to the viewer's left, so the mask's u runs against it.
            var u = 0.5f - face * MathF.Tan(d) / Width;
            var depth = face / MathF.Cos(d);
            for (var row = row0; row <= row1; row++)
            {
                var v = (pass.RowCentreY(row) - p.Y) / Height + 0.5f;
                if (Mask.IsSolid(u, v))
                    pass.Lower(col, row, depth);
            }
        }
    }
}
