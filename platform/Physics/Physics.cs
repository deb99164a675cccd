using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>Scene queries against the enabled colliders of the running engine.</summary>
public static class Physics
{
    /// <summary>Every layer; layer masks select layers by bit (1 &lt;&lt; object layer).</summary>
    public const int ALL_LAYERS = ~0;

    private static List<Collider> Colliders => Engine.Current?.Scoped<List<Collider>>() ?? [];

    private static bool InMask(Collider c, int layerMask) => (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>. Rays that start inside a sphere
    /// collider do not hit it, and mesh triangles are hit only from their front side.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ALL_LAYERS)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
            return false;
        var dir = direction / len;
        var found = false;
        var best = maxDistance;
        foreach (var c in Colliders)
        {
            if (!InMask(c, layerMask) || !c.Raycast(origin, dir, best, out var h))
                continue;
            if (!found || h.Distance < best)
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>The same query with the length before the hit, for callers that write it in that order.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ALL_LAYERS) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ALL_LAYERS) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The colliders a sphere overlaps (touching counts for spheres only when they truly overlap).</summary>
    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = ALL_LAYERS)
    {
        var list = new List<Collider>();
        foreach (var c in Colliders)
            if (InMask(c, layerMask) && Overlaps(c, centre, radius))
                list.Add(c);
        return [.. list];
    }

    /// <summary>As <see cref="OverlapSphere"/> into a caller's array; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] results, int layerMask = ALL_LAYERS)
    {
        var n = 0;
        foreach (var c in Colliders)
        {
            if (n >= results.Length)
                break;
            if (InMask(c, layerMask) && Overlaps(c, centre, radius))
                results[n++] = c;
        }
        return n;
    }

    /// <summary>
    /// How far and which way a sphere must move to stop overlapping <paramref name="other"/>, both as they stand now.
    /// False (and zero outputs) when they do not overlap.
    /// </summary>
    public static bool ComputePenetration(Vector3 centre, float radius, Collider other, out Vector3 direction, out float distance) =>
        other.SpherePenetration(centre, radius, out direction, out distance);

    public static bool ComputePenetration(SphereCollider sphere, Collider other, out Vector3 direction, out float distance)
    {
        if (ReferenceEquals(sphere, other))
        {
            direction = Vector3.Zero;
            distance = 0f;
            return false;
        }
        return other.SpherePenetration(sphere.WorldCenter, sphere.WorldRadius, out direction, out distance);
    }

    private static bool Overlaps(Collider c, Vector3 centre, float radius)
    {
        if (!(radius >= 0f))
            return false;
        var (min, max) = c.WorldBounds;
        var d = Vector3.Max(Vector3.Max(min - centre, centre - max), Vector3.Zero);
        if (d.LengthSquared() > radius * radius)
            return false;
        return c.SpherePenetration(centre, radius, out _, out _);
    }
}
