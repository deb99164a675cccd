using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// Framing that follows the window's shape: a view placed back along its direction until a subject of a given
/// size fits both the height and the width of the 3D scene, so on a tall window the whole subject shows and on a
/// wide one it stands as large as the height allows.
/// </summary>
public static class StageFraming
{
    /// <summary>
    /// The width over height the 3D scene is drawn at: on a window wider than the game area the scene spans the
    /// whole window at the area's height, otherwise just the area.
    /// </summary>
    public static float SceneAspect => Math.Max(ScreenMetrics.Width, ScreenMetrics.WindowWidth) / (float)Math.Max(1, ScreenMetrics.Height);

    /// <summary>
    /// Where a camera looking at <paramref name="target"/> from <paramref name="direction"/> (pointing from the
    /// target to the camera) stands so that a subject whose front face is <paramref name="frontDepth"/> nearer than
    /// the target and spans ± <paramref name="halfSize"/> about it fits a view of <paramref name="fovDegrees"/>
    /// (vertical) at <paramref name="aspect"/>.
    /// </summary>
    public static Vector3 Fit(Vector3 target, Vector3 direction, Vector2 halfSize, float frontDepth, float fovDegrees, float aspect)
    {
        var t = MathF.Tan(fovDegrees * MathF.PI / 360f);
        var byHeight = halfSize.Y / t;
        var byWidth = halfSize.X / (t * Math.Max(0.05f, aspect));
        return target + Vector3.Normalize(direction) * (Math.Max(byHeight, byWidth) + frontDepth);
    }
}

/// <summary>A virtual camera kept framed on its subject as the window changes shape.</summary>
public sealed class FramedView : Behaviour
{
    public Vector3 m_target;
    public Vector3 m_direction = -Vector3.UnitZ;
    public Vector2 m_halfSize = Vector2.One;
    public float m_frontDepth;

    protected override void Awake() => Frame();

    protected override void Update() => Frame();

    private void Frame()
    {
        var fov = GetComponent<VirtualCamera>()?.FieldOfView ?? 40f;
        var position = StageFraming.Fit(m_target, m_direction, m_halfSize, m_frontDepth, fov, StageFraming.SceneAspect);
        Transform.Position = position;
        Transform.Rotation = VMGameplay.SceneRoot.LookRotation(m_target - position);
    }
}
