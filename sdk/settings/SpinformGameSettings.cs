using VMServer.Requests;

namespace VMGameSettings;

/// <summary>The feel of the controls: wheel speeds, drag gains, limits, resistances, yaw angles, stamp and paint tuning.</summary>
public class SpinformGameSettings : ServerObjectBase
{
    public float sculptRotationSpeed = 1.3f;
    public float sculptSensitivityHorizontal = 20f;
    public float sculptSensitivityVertical = 20f;
    public float sculptMaxSpeed = 24f;
    public float sculptMaxAccel = 20000f;
    public float stampRotationSpeed = 0.16f;
    public float stampMoveSpeed = 20f;
    public float paintRotationSpeed = 1.3f;
    public float paintSensitivityHorizontal = 20f;
    public float paintSensitivityVertical = 20f;
    public float paintMaxSpeed = 240f;
    public float paintMaxAcceleration = 20000f;
    public float horizontalResistanceFinger = 0.03f;
    public float horizontalResistancePalm = 0.03f;
    public float horizontalResistanceThumb = 0.03f;
    public float verticalResistanceFinger = 0.05f;
    public float verticalResistancePalm = 0.06f;
    public float verticalResistanceThumb = 0.05f;
    public float horizontalResistanceMultipler = 1f;
    public float verticalResistanceMultiplier = 1f;
    public float pushOutForce = 1f;
    public float carvingYawAngle = 90f;
    public float stampingYawAngle = 135f;
    public float paintInterval = 20f;
    public int blurIterations = 1;
    public int blurDownsample = 1;
    public float stampDepth = 1f;
    public float stampMinRadius = 1f;

    /// <summary>Whether generated orders follow the first round of customers; false repeats the customers in turn.</summary>
    public bool generatedOrders = true;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<float>("sculptRotationSpeed", nameof(sculptRotationSpeed), true);
        AddMapping<float>("sculptSensitivityHorizontal", nameof(sculptSensitivityHorizontal), true);
        AddMapping<float>("sculptSensitivityVertical", nameof(sculptSensitivityVertical), true);
        AddMapping<float>("sculptMaxSpeed", nameof(sculptMaxSpeed), true);
        AddMapping<float>("sculptMaxAccel", nameof(sculptMaxAccel), true);
        AddMapping<float>("stampRotationSpeed", nameof(stampRotationSpeed), true);
        AddMapping<float>("stampMovementSpeed", nameof(stampMoveSpeed), true);
        AddMapping<float>("paintRotationSpeed", nameof(paintRotationSpeed), true);
        AddMapping<float>("paintSensitivityHorizontal", nameof(paintSensitivityHorizontal), true);
        AddMapping<float>("paintSensitivityVertical", nameof(paintSensitivityVertical), true);
        AddMapping<float>("paintMaxSpeed", nameof(paintMaxSpeed), true);
        AddMapping<float>("paintMaxAccel", nameof(paintMaxAcceleration), true);
        AddMapping<float>("horizontalResistanceFinger", nameof(horizontalResistanceFinger), true);
        AddMapping<float>("horizontalResistancePalm", nameof(horizontalResistancePalm), true);
        AddMapping<float>("horizontalResistanceThumb", nameof(horizontalResistanceThumb), true);
        AddMapping<float>("verticalFinger", nameof(verticalResistanceFinger), true);
        AddMapping<float>("verticalPalm", nameof(verticalResistancePalm), true);
        AddMapping<float>("verticalThumb", nameof(verticalResistanceThumb), true);
        AddMapping<float>("horizontalResistanceMultiplier", nameof(horizontalResistanceMultipler), true);
        AddMapping<float>("verticalResistanceMultiplier", nameof(verticalResistanceMultiplier), true);
        AddMapping<float>("pushOutForce", nameof(pushOutForce), true);
        AddMapping<float>("carvingYawAngle", nameof(carvingYawAngle), true);
        AddMapping<float>("stampingYawAngle", nameof(stampingYawAngle), true);
        AddMapping<float>("paintInterval", nameof(paintInterval), true);
        AddMapping<int>("blurIterations", nameof(blurIterations), true);
        AddMapping<int>("blurDownsample", nameof(blurDownsample), true);
        AddMapping<float>("stampDepth", nameof(stampDepth), true);
        AddMapping<float>("stampMinRadius", nameof(stampMinRadius), true);
        AddMapping<bool>("generatedOrders", nameof(generatedOrders), true);
    }
}
