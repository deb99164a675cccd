using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Painting;

/// <summary>A brush that paints a sphere of its colour and radius into every paintable mesh the sphere touches.</summary>
public sealed class SpherePainter : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Radius of the paint sphere in world units.</summary>
    public float Radius { get; set; } = 0.1f;

    /// <summary>Share of the radius over which the paint fades out at the sphere's rim.</summary>
    public float Softness { get; set; } = 0.25f;

    public float Opacity { get; set; } = 1f;

    /// <summary>
    /// Paints the sphere centred on a world point (a ray-cast hit, say) at <paramref name="pressure"/> times the
    /// opacity. Returns how many paintables it changed.
    /// </summary>
    public int PaintAt(Vector3 worldPosition, float pressure = 1f)
    {
        var n = 0;
        foreach (var p in Paintable.All)
            if (p.IsActiveAndEnabled && p.PaintSphere(worldPosition, Radius, Color, Opacity * pressure, Softness))
                n++;
        return n;
    }
}

/// <summary>The state store over all enabled paintables, for undo buttons that undo everything at once.</summary>
public static class PaintStateManager
{
    public static void ClearAllStates()
    {
        foreach (var p in Paintable.All)
            p.ClearStates();
    }

    /// <summary>Stores an undo point in every paintable (see <see cref="Paintable.StoreState"/>).</summary>
    public static void StoreAllStates()
    {
        foreach (var p in Paintable.All)
            p.StoreState();
    }

    /// <summary>Undoes every paintable that can by one state; false when none could.</summary>
    public static bool UndoAll()
    {
        var any = false;
        foreach (var p in Paintable.All)
            any |= p.Undo();
        return any;
    }

    public static bool CanUndoAll
    {
        get
        {
            foreach (var p in Paintable.All)
                if (p.CanUndo)
                    return true;
            return false;
        }
    }
}
