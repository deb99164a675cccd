namespace VMGameSettings;

/// <summary>The feel of the controls: wheel speeds, drag gains, limits, resistances, yaw angles, stamp and paint tuning.</summary>
public class SpinformGameSettings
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
}
