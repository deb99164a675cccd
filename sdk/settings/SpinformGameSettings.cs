using System.Globalization;
using System.Reflection;
using Platform.Core;
using VMServer.Requests;

namespace VMGameSettings;

/// <summary>
/// One tuning key: the field it fills, the range a reader may ever see, and the construction default, which also
/// stands in for a value that is not a number at all.
/// </summary>
public sealed record TuningBound(string Key, string Field, float Lowest, float Highest, float Default, bool IsInteger = false)
{
    private readonly FieldInfo m_field = typeof(SpinformGameSettings).GetField(Field)
        ?? throw new ArgumentException($"no tuning field {Field}", nameof(Field));

    internal float Get(SpinformGameSettings block) => IsInteger ? (int)m_field.GetValue(block)! : (float)m_field.GetValue(block)!;

    internal void Set(SpinformGameSettings block, float value)
    {
        if (IsInteger)
            m_field.SetValue(block, (int)value);
        else
            m_field.SetValue(block, value);
    }

    /// <summary>The value brought into range; not-a-number gives the default.</summary>
    public float Bound(float value) => float.IsNaN(value) ? Default : Math.Clamp(value, Lowest, Highest);
}

/// <summary>
/// The feel of the controls: wheel speeds, drag gains, limits, resistances, yaw angles, stamp and paint tuning.
/// Every value is brought into the range of <see cref="BOUNDS"/> as it is parsed, so no document (received or
/// cached) can hand a reader a value that stops a stage: a blur of a hundred million rounds, say, or paint
/// blobs spaced a hair apart.
/// </summary>
public class SpinformGameSettings : ServerObjectBase
{
    /// <summary>Every tuning key in mapping order with its field, lowest, highest and default value.</summary>
    public static readonly TuningBound[] BOUNDS =
    [
        new("sculptRotationSpeed", nameof(sculptRotationSpeed), 0f, 5f, 1.3f),
        new("sculptSensitivityHorizontal", nameof(sculptSensitivityHorizontal), 0f, 200f, 20f),
        new("sculptSensitivityVertical", nameof(sculptSensitivityVertical), 0f, 200f, 20f),
        new("sculptMaxSpeed", nameof(sculptMaxSpeed), 0f, 240f, 24f),
        new("sculptMaxAccel", nameof(sculptMaxAccel), 0f, 200000f, 20000f),
        new("stampRotationSpeed", nameof(stampRotationSpeed), 0f, 5f, 0.16f),
        new("stampMovementSpeed", nameof(stampMoveSpeed), 0f, 200f, 20f),
        new("paintRotationSpeed", nameof(paintRotationSpeed), 0f, 5f, 1.3f),
        new("paintSensitivityHorizontal", nameof(paintSensitivityHorizontal), 0f, 200f, 20f),
        new("paintSensitivityVertical", nameof(paintSensitivityVertical), 0f, 200f, 20f),
        new("paintMaxSpeed", nameof(paintMaxSpeed), 0f, 2400f, 240f),
        new("paintMaxAccel", nameof(paintMaxAcceleration), 0f, 200000f, 20000f),
        new("horizontalResistanceFinger", nameof(horizontalResistanceFinger), 0f, 1f, 0.03f),
        new("horizontalResistancePalm", nameof(horizontalResistancePalm), 0f, 1f, 0.03f),
        new("horizontalResistanceThumb", nameof(horizontalResistanceThumb), 0f, 1f, 0.03f),
        new("verticalFinger", nameof(verticalResistanceFinger), 0f, 1f, 0.05f),
        new("verticalPalm", nameof(verticalResistancePalm), 0f, 1f, 0.06f),
        new("verticalThumb", nameof(verticalResistanceThumb), 0f, 1f, 0.05f),
        new("horizontalResistanceMultiplier", nameof(horizontalResistanceMultipler), 0f, 10f, 1f),
        new("verticalResistanceMultiplier", nameof(verticalResistanceMultiplier), 0f, 10f, 1f),
        new("pushOutForce", nameof(pushOutForce), 0f, 5f, 1f),
        new("carvingYawAngle", nameof(carvingYawAngle), -360f, 360f, 90f),
        new("stampingYawAngle", nameof(stampingYawAngle), -360f, 360f, 135f),
        // Blobs per frame grow as the spacing shrinks; below a quarter of the default the brush costs more than a frame.
        new("paintInterval", nameof(paintInterval), 5f, 360f, 20f),
        // Each round is a pass over the whole depth map every frame.
        new("blurIterations", nameof(blurIterations), 0f, 4f, 1f, IsInteger: true),
        new("blurDownsample", nameof(blurDownsample), 1f, 8f, 1f, IsInteger: true),
        new("stampDepth", nameof(stampDepth), 0f, 5f, 1f),
        new("stampMinRadius", nameof(stampMinRadius), 0f, 4f, 1f),
        // The kiln's target zone, as fractions of the gauge's sweep; a zone that began before the shortest firing
        // (2.2 s of a 3.5 s sweep) could not be let go in.
        new("kilnZoneCentre", nameof(kilnZoneCentre), 0.7f, 0.92f, 0.8f),
        new("kilnZoneWidth", nameof(kilnZoneWidth), 0.06f, 0.3f, 0.16f),
        // How far past the zone's edge the firing score falls from 1 to 0.
        new("kilnScoreFalloff", nameof(kilnScoreFalloff), 0.05f, 1f, 0.3f),
    ];

    public float sculptRotationSpeed;
    public float sculptSensitivityHorizontal;
    public float sculptSensitivityVertical;
    public float sculptMaxSpeed;
    public float sculptMaxAccel;
    public float stampRotationSpeed;
    public float stampMoveSpeed;
    public float paintRotationSpeed;
    public float paintSensitivityHorizontal;
    public float paintSensitivityVertical;
    public float paintMaxSpeed;
    public float paintMaxAcceleration;
    public float horizontalResistanceFinger;
    public float horizontalResistancePalm;
    public float horizontalResistanceThumb;
    public float verticalResistanceFinger;
    public float verticalResistancePalm;
    public float verticalResistanceThumb;
    public float horizontalResistanceMultipler;
    public float verticalResistanceMultiplier;
    public float pushOutForce;
    public float carvingYawAngle;
    public float stampingYawAngle;
    public float paintInterval;
    public int blurIterations;
    public int blurDownsample;
    public float stampDepth;
    public float stampMinRadius;
    public float kilnZoneCentre;
    public float kilnZoneWidth;
    public float kilnScoreFalloff;

    /// <summary>Whether generated orders follow the first round of customers; false repeats the customers in turn.</summary>
    public bool generatedOrders = true;

    public SpinformGameSettings()
    {
        foreach (var bound in BOUNDS)
            bound.Set(this, bound.Default);
    }

    protected override void AddMappings()
    {
        base.AddMappings();
        foreach (var bound in BOUNDS)
        {
            if (bound.IsInteger)
                AddMapping<int>(bound.Key, bound.Field, true);
            else
                AddMapping<float>(bound.Key, bound.Field, true);
        }
        AddMapping<bool>("generatedOrders", nameof(generatedOrders), true);
    }

    protected override void OnFieldsParsed()
    {
        base.OnFieldsParsed();
        foreach (var bound in BOUNDS)
        {
            float value = bound.Get(this);
            float bounded = bound.Bound(value);
            if (bounded.Equals(value))
                continue;
            bound.Set(this, bounded);
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"game settings: \"{bound.Key}\" {value} is outside {bound.Lowest}..{bound.Highest}; {bounded} is used"));
        }
    }
}
