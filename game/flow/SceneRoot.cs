using System.Numerics;
using Platform.Scenes;

namespace VMGameplay;

/// <summary>On the root object of every stage scene: its start and end points, by which scenes are laid end to end.</summary>
public class SceneRoot : Behaviour
{
    private Vector3 m_endPosition;
    private Vector3 m_startPosition;
    private Vector3 m_endPointForward;

    public Vector3 StartPoint => Vector3.Transform(m_startPosition, Transform.Rotation);

    public Vector3 EndPoint => Vector3.Transform(m_endPosition, Transform.Rotation);

    public Vector3 EndPointForward => Vector3.Transform(m_endPointForward, Transform.Rotation);

    public void SetStartPoint(Vector3 point) => m_startPosition = point;

    public void SetEndPoint(Vector3 point) => m_endPosition = point;

    public void SetEndPointForward(Vector3 forward) => m_endPointForward = forward;

    protected override void Awake()
    {
        if (SceneHandler.Exist)
            SceneHandler.Instance!.RegisterRoot(this);
    }

    /// <summary>The rotation that turns the z axis to a direction, y staying up; identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        var pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
        return Transform.FromEuler(new Vector3(pitch, yaw, 0f));
    }
}
