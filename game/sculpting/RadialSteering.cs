using System.Numerics;
using Platform.Rendering;

/// <summary>
/// Steers a tool (the hand, the stamp, the brush) round the wheel's axis towards a target place: the point under the
/// pointer, projected onto the tool's working surface. The tuning (gain, speed and acceleration limits) and the
/// caller's constraints decide how fast the tool catches up and where it is stopped, never where it ends up: with
/// the pointer still and nothing in the way, the tool settles exactly on the target. Radial place is x, height y.
/// </summary>
public sealed class RadialSteering
{
    /// <summary>Catch-up rate (per second) for each unit of a drag sensitivity: at the default 20 a gap closes to a third in about 35 ms.</summary>
    public const float GAIN_PER_SENSITIVITY = 1.5f;

    // The floors keep a tool moving whatever the tuning says: a limit of 0, which the bounds allow, would freeze it,
    // and an acceleration of 0 once made the direction of a zero change NaN.
    public const float MIN_GAIN = 1f;
    public const float MIN_SPEED = 0.1f;
    public const float MIN_ACCELERATION = 20f;

    private const float DEG_TO_RAD = 0.017453292f;

    // Below this share of the ray's direction along the plane's normal the plane is too near edge-on to aim at.
    private const float EDGE_ON = 0.25f;

    /// <summary>The tool's velocity: radial speed x and height speed y, in world units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>This frame's speed limits (radial, height); a caller's bound sets one to 0 to hold the tool there.</summary>
    public Vector2 MaxSpeed { get; set; }

    public void Stop() => Velocity = Vector2.Zero;

    /// <summary>A tuning value as a floor-respecting limit: NaN and anything below the floor become the floor.</summary>
    public static float AtLeast(float value, float floor) => value >= floor ? value : floor;

    /// <summary>
    /// Moves the velocity towards what closes <paramref name="gap"/> (target − place) at <paramref name="gain"/>
    /// per second on each axis, no faster than the acceleration limit, slow enough to stop on the target, then clamps it to the
    /// frame's speed limits. Returns the step to add to the place, which never carries the tool past the target.
    /// </summary>
    public Vector2 Step(Vector2 gap, Vector2 gain, float maxAcceleration, float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(gap.X) || !float.IsFinite(gap.Y))
        {
            Stop();
            return Vector2.Zero;
        }
        gain = new Vector2(Math.Min(AtLeast(gain.X, MIN_GAIN), 1e6f), Math.Min(AtLeast(gain.Y, MIN_GAIN), 1e6f));
        var accel = Math.Min(AtLeast(maxAcceleration, MIN_ACCELERATION), 1e9f);
        var limit = new Vector2(Limit(MaxSpeed.X), Limit(MaxSpeed.Y));
        var wanted = new Vector2(Wanted(gap.X, gain.X, accel, limit.X), Wanted(gap.Y, gain.Y, accel, limit.Y));
        var change = wanted - Velocity;
        var length = change.Length();
        var velocity = length > accel * dt ? Velocity + change / length * (accel * dt) : wanted;
        velocity = Vector2.Clamp(velocity, -limit, limit);
        var step = velocity * dt;
        // Arriving: land on the target rather than pass it and swing back.
        if (Passes(step.X, gap.X))
            (step.X, velocity.X) = (gap.X, 0f);
        if (Passes(step.Y, gap.Y))
            (step.Y, velocity.Y) = (gap.Y, 0f);
        Velocity = velocity;
        return step;
    }

    private static float Limit(float maxSpeed) => maxSpeed >= 0f ? Math.Min(maxSpeed, 1e6f) : 0f;

    // The speed that closes the gap at the gain, but no more than the tool can brake from before reaching it.
    private static float Wanted(float gap, float gain, float accel, float limit)
    {
        var braking = MathF.Sqrt(2f * accel * MathF.Abs(gap));
        return Math.Clamp(gap * gain, -Math.Min(limit, braking), Math.Min(limit, braking));
    }

    private static bool Passes(float step, float gap) => gap == 0f ? step != 0f : step / gap >= 1f;

    /// <summary>
    /// A tip past one of its bounds (outermost radius, then top, then bottom) is set back onto it and may not move
    /// further that way this step: the returned speed limit is zero along that axis.
    /// </summary>
    public static Vector2 HoldAtBounds(ref Hand.RadialVec place, Vector2 limit, float maxRadius, float minHeight, float maxHeight)
    {
        if (place.radius > maxRadius)
        {
            limit.X = 0f;
            place.radius = maxRadius;
        }
        else if (place.height > maxHeight)
        {
            limit.Y = 0f;
            place.height = maxHeight;
        }
        else if (place.height < minHeight)
        {
            limit.Y = 0f;
            place.height = minHeight;
        }
        return limit;
    }

    /// <summary>A target place (radius, height) brought inside fixed bounds, so a tool stops at them rather than against them.</summary>
    public static Vector2 Bounded(Vector2 target, float maxRadius, float minHeight, float maxHeight) =>
        new(Math.Min(target.X, maxRadius), Math.Clamp(target.Y, minHeight, maxHeight));

    /// <summary>The world position of a radial place round an axis through <paramref name="axis"/>.</summary>
    public static Vector3 World(Vector3 axis, Hand.RadialVec place)
    {
        var yaw = place.yawAngle * DEG_TO_RAD;
        return axis + new Vector3(MathF.Sin(yaw) * place.radius, place.height, MathF.Cos(yaw) * place.radius);
    }

    /// <summary>The rotation of a tool standing at a yaw round the axis (degrees), facing it.</summary>
    public static Quaternion Facing(float yawDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, (yawDegrees - 90f) * DEG_TO_RAD);

    /// <summary>
    /// The point under a game-area pixel on the vertical half-plane at a yaw round the axis, as (distance from the
    /// axis, height above <paramref name="axis"/>). Where that plane is seen nearly edge-on (or
    /// <paramref name="facingCamera"/> asks for it), the plane facing the camera through <paramref name="through"/>
    /// is used instead. Null without a camera or behind it.
    /// </summary>
    public static Vector2? UnderPointer(Vector2 pointer, Vector3 axis, float yawDegrees, Vector3 through, bool facingCamera = false)
    {
        if (CameraRig.Main is not { } cam)
            return null;
        var (origin, direction) = cam.ScreenPointToRay(pointer);
        var yaw = yawDegrees * DEG_TO_RAD;
        var radial = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var normal = Vector3.Cross(radial, Vector3.UnitY);
        var onPlane = axis;
        if (facingCamera || MathF.Abs(Vector3.Dot(direction, normal)) < EDGE_ON)
        {
            var flat = new Vector3(direction.X, 0f, direction.Z);
            if (flat.LengthSquared() < 1e-8f)
                return null;
            normal = Vector3.Normalize(flat);
            onPlane = through;
        }
        var denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
            return null;
        var t = Vector3.Dot(onPlane - origin, normal) / denominator;
        if (!(t > 0f))
            return null;
        var p = origin + direction * t - axis;
        return new Vector2(Vector3.Dot(p, radial), p.Y);
    }

    /// <summary>Critically damped smoothing of an angle in degrees, the short way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var delta = (target - current) % 360f;
        if (delta > 180f)
            delta -= 360f;
        else if (delta < -180f)
            delta += 360f;
        return Rotator.SmoothDamp(current, current + delta, ref velocity, smoothTime, deltaTime);
    }
}
