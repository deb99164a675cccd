using Platform.Core;
using Platform.Painting;
using Platform.Rendering;
using Platform.Scenes;
using VMGameSettings;

/// <summary>How a pot came out of the kiln.</summary>
public enum FiringResult
{
    GOOD = 0,
    UNDER = 1,
    OVER = 2,
}

/// <summary>The kiln's target zone: the part of the gauge's sweep (0 at rest, 1 at its end) to let go in.</summary>
public readonly record struct KilnZone(float Start, float End)
{
    public bool Contains(float p) => p >= Start && p <= End;
}

/// <summary>
/// The kiln as a game of skill: where the pointer stood when the player let go decides the firing. An under-fired
/// pot comes out pale and chalky, an over-fired one dark with fine cracks, and both stay so on the brush's ground,
/// in the results and in the gallery photo.
/// </summary>
public static class KilnFiring
{
    /// <summary>Pale, chalky clay that never got hot enough.</summary>
    public static readonly Color CHALK = Color.FromRgb(0xF4EDE3);

    /// <summary>Clay darkened by too much heat.</summary>
    public static readonly Color SCORCHED = Color.FromRgb(0x9A6A48);

    public static readonly Color CRACK = Color.FromRgb(0x4A2C1C);

    /// <summary>Over-firing also dulls the glaze painted on later: the vase's material is tinted by this.</summary>
    public static readonly Color OVER_TINT = new(0.84f, 0.78f, 0.74f);

    /// <summary>The outcome of the last firing in this engine, read by the paint stage and the results; null before any.</summary>
    public sealed class State
    {
        public FiringResult? last;
        public float position;
    }

    private static State Scoped => Engine.Current!.Scoped<State>();

    public static FiringResult? Last => Engine.Current is null ? null : Scoped.last;

    /// <summary>Where the pointer stood at the end of the last firing (0..1).</summary>
    public static float LastPosition => Engine.Current is null ? 0f : Scoped.position;

    public static void Forget()
    {
        if (Engine.Current is not null)
            Scoped.last = null;
    }

    public static void Record(FiringResult result, float position)
    {
        var state = Scoped;
        state.last = result;
        state.position = position;
    }

    /// <summary>The zone the current settings give, never outside the sweep.</summary>
    public static KilnZone Zone()
    {
        var tuning = SpinformTuning.Current() ?? new SpinformGameSettings();
        return ZoneOf(tuning.kilnZoneCentre, tuning.kilnZoneWidth);
    }

    public static KilnZone ZoneOf(float centre, float width)
    {
        var half = Math.Max(0f, width) / 2f;
        return new KilnZone(Math.Clamp(centre - half, 0f, 1f), Math.Clamp(centre + half, 0f, 1f));
    }

    public static FiringResult Judge(float position, KilnZone zone) =>
        position < zone.Start ? FiringResult.UNDER : position > zone.End ? FiringResult.OVER : FiringResult.GOOD;

    /// <summary>1 inside the zone, falling to 0 over <paramref name="falloff"/> beyond either edge.</summary>
    public static float Score(float position, KilnZone zone, float falloff)
    {
        var off = position < zone.Start ? zone.Start - position : position > zone.End ? position - zone.End : 0f;
        return Math.Clamp(1f - off / Math.Max(0.0001f, falloff), 0f, 1f);
    }

    public static float ScoreOfLast()
    {
        var tuning = SpinformTuning.Current() ?? new SpinformGameSettings();
        return Last is null ? 1f : Score(LastPosition, Zone(), tuning.kilnScoreFalloff);
    }

    /// <summary>The fired ground of the pot at a texel: bisque, chalk, or scorched clay with its cracks.</summary>
    public static Color GroundAt(FiringResult result, int x, int y, int width, int height) => result switch
    {
        FiringResult.UNDER => CHALK,
        FiringResult.OVER => IsCrack(x, y, width, height) ? CRACK : SCORCHED,
        _ => FiredVase.BISQUE,
    };

    /// <summary>
    /// Fine crazing: thin lines along a coarse grid of cells, each edge bent by a hash, so the pattern is the same
    /// on the pot and in every copy of its texture and costs no state.
    /// </summary>
    public static bool IsCrack(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return false;
        const int CELL = 22;
        var cx = x / CELL;
        var cy = y / CELL;
        // A vertical crack near each cell's left edge, wandering with height, and a horizontal one along its bottom.
        var vx = cx * CELL + (int)(Hash(cx, cy) * 8f) + (int)(3f * MathF.Sin(y * 0.35f + cx));
        var hy = cy * CELL + (int)(Hash(cy, cx + 17) * 8f) + (int)(3f * MathF.Sin(x * 0.3f + cy));
        var vertical = x == vx && Hash(cx, cy + 5) < 0.7f;
        var horizontal = y == hy && Hash(cx + 3, cy) < 0.6f;
        return vertical || horizontal;
    }

    private static float Hash(int a, int b)
    {
        unchecked
        {
            var h = (uint)(a * 374761393 + b * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>Gives the finished vase the look of its firing: its unpainted ground, its gloss and the glaze tint.</summary>
    public static void ApplyLook(GameObject? vase, FiringResult result)
    {
        if (vase is null)
            return;
        var renderer = vase.GetComponentInChildren<MeshRenderer>(true);
        if (renderer?.Material is { } material)
        {
            material.Color = result == FiringResult.OVER ? OVER_TINT : Color.White;
            // Chalky clay has no shine at all.
            if (result == FiringResult.UNDER)
                material.SetFloat(BakeMinigame.GLOSS, 0f);
        }
        if (result == FiringResult.GOOD || FiredVase.PaintableOf(vase) is not { } paintable)
            return;
        paintable.Recolour((x, y, w, h, _) => GroundAt(result, x, y, w, h));
    }

    /// <summary>
    /// The colour an unpainted texel of the order's reference stands for on a pot of this firing: where the order
    /// shows bare bisque, the fired ground is what the player could leave there.
    /// </summary>
    public static Color ReferenceOnPot(Color reference, FiringResult? result, int x, int y, int width, int height)
    {
        if (result is null or FiringResult.GOOD || PaintMinigame.DeltaE(reference, FiredVase.BISQUE) > 1f)
            return reference;
        return GroundAt(result.Value, x, y, width, height);
    }
}
