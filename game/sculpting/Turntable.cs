using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// The potter's wheel. Keeps the rotation value in turns as a continuous function of the time since the scene was
/// loaded, V(t) = (t + T0) × speed + V0, so the speed can change without the clay jumping, and publishes it to the
/// shaders. The wheel model itself turns at a quarter of the clay's speed.
/// </summary>
public class Turntable : Behaviour
{
    /// <summary>Global shader float: seconds since the scene was loaded, the t of V(t) for the shaders.</summary>
    public const string SCENE_TIME_GLOBAL = "_SceneTime";

    public float m_visualMultiplier = 0.25f;
    public float m_maxRotationSpeed = 1.5f;
    private float m_currentRotationSpeed;
    private float m_rotationTime0;
    private float m_rotationValue0;
    private bool m_initialised;

    /// <summary>Time since the scene was loaded; inside a fixed step, that step's own time, so carving steps spread over the frame.</summary>
    private static float Now => Time.GameTime - (float)Engine.Current!.LevelLoadTime;

    protected override void OnEnable()
    {
        if (m_initialised)
            return;
        m_initialised = true;
        m_currentRotationSpeed = m_maxRotationSpeed;
        SetRotationSpeed(1f);
    }

    protected override void Update()
    {
        ShaderGlobals.SetGlobalFloat(SCENE_TIME_GLOBAL, Time.TimeSinceLevelLoad);
        Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, GetRotationValue() * m_visualMultiplier * 360f, 0f);
    }

    public void SetRotationSpeed(float normalisedSpeed)
    {
        var a = Now;
        m_rotationValue0 = ValueAt(a);
        m_rotationTime0 = -a;
        m_currentRotationSpeed = m_maxRotationSpeed * normalisedSpeed;
        ShaderGlobals.SetGlobalFloat("_RotationSpeed", m_currentRotationSpeed);
        ShaderGlobals.SetGlobalFloat("_RotationT0", m_rotationTime0);
        ShaderGlobals.SetGlobalFloat("_RotationV0", m_rotationValue0);
    }

    public float GetRotationSpeed() => m_currentRotationSpeed / m_maxRotationSpeed;

    public void ChangeRotationPosition(float dPos)
    {
        m_rotationValue0 += dPos;
        ShaderGlobals.SetGlobalFloat("_RotationV0", m_rotationValue0);
    }

    public float GetRotationValue() => ValueAt(Now);

    private float ValueAt(float t) => (t + m_rotationTime0) * m_currentRotationSpeed + m_rotationValue0;
}
