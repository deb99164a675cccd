using System.Collections;
using Platform.Core;
using Platform.Scenes;
using VMGameSettings;

/// <summary>
/// Drives the wheel at the tuned speed of its stage (the stamp stage's or the others') and turns the finished
/// vase with it. Steering pauses from a stamp press until a while after its release.
/// </summary>
public class Rotator : Behaviour
{
    public const float ROTATION_SMOOTH_TIME = 0.2f;
    public const float START_ROTATING_DELAY = 0.2f;
    public const float MINIMUN_TIME_TO_RELEASE = 1.5f;

    public bool m_isStamping;
    public Transform? m_rotatorParent;
    public float m_rotationSpeed = 1f;
    private float m_rotationAcceleration;
    private float m_previousRotationValue;
    private bool m_stopRotation;
    private float m_timer;
    private Transform? m_turnedVase;
    public float m_paintRotationSpeed = 1.3f;
    public float m_stampRotationSpeed = 0.16f;

    /// <summary>The wheel; found in the scene when not given.</summary>
    public Turntable? m_turntable;

    /// <summary>The vase the wheel turns: the customer manager's finished vase once it is built, else what the scene set.</summary>
    public Transform? m_finishedVase;

    public bool IsSteering => !m_stopRotation;

    protected override void Awake()
    {
        GameplayEvents.StampPressed += GameplayEvents_StampPressed;
        GameplayEvents.StampReleased += GameplayEvents_StampReleased;
        GameSettingsEvents.GameSettingsUpdated += GameSettingsEvents_GameSettingsUpdated;
    }

    protected override void OnDestroy()
    {
        GameplayEvents.StampPressed -= GameplayEvents_StampPressed;
        GameplayEvents.StampReleased -= GameplayEvents_StampReleased;
        GameSettingsEvents.GameSettingsUpdated -= GameSettingsEvents_GameSettingsUpdated;
    }

    protected override void Start() => GameSettingsEvents_GameSettingsUpdated();

    private void GameSettingsEvents_GameSettingsUpdated()
    {
        if (SpinformTuning.Current() is not { } tuning)
            return;
        m_paintRotationSpeed = tuning.paintRotationSpeed;
        m_stampRotationSpeed = tuning.stampRotationSpeed;
    }

    private void GameplayEvents_StampPressed()
    {
        m_stopRotation = true;
        m_timer = 0f;
    }

    private void GameplayEvents_StampReleased()
    {
        var wait = m_timer > MINIMUN_TIME_TO_RELEASE ? START_ROTATING_DELAY : MINIMUN_TIME_TO_RELEASE - m_timer;
        if (IsActiveAndEnabled)
            StartRoutine(ResumeAfter(wait));
        else
            m_stopRotation = false;
    }

    private IEnumerator ResumeAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_stopRotation = false;
    }

    protected override void Update()
    {
        m_timer += Time.DeltaTime;
        m_turntable ??= GameObject.FindObjectOfType<Turntable>();
        if (m_stopRotation)
        {
            // Held still under a press: clay turning under the stamp would smear or double its print.
            m_turntable?.SetRotationSpeed(0f);
            m_rotationAcceleration = 0f;
            return;
        }
        if (m_turntable is null)
            return;
        m_rotationSpeed = m_isStamping ? m_stampRotationSpeed : m_paintRotationSpeed;
        m_turntable.SetRotationSpeed(SmoothDamp(m_turntable.GetRotationSpeed(), m_rotationSpeed, ref m_rotationAcceleration, ROTATION_SMOOTH_TIME, Time.DeltaTime));
        var now = m_turntable.GetRotationValue() * 360f;
        // A vase starts from the wheel's absolute angle, so it shows the carving where it was carved: until one
        // exists (and again for a new one) the previous value stays 0.
        if (CustomerManager.Exist && CustomerManager.Instance!.generatedMesh is { } built)
            m_finishedVase = built.Transform;
        if (m_finishedVase != m_turnedVase)
        {
            m_turnedVase = m_finishedVase;
            m_previousRotationValue = 0f;
        }
        if (m_finishedVase is null)
            return;
        var delta = now;
        if (delta < m_previousRotationValue)
            delta += 360f;
        delta -= m_previousRotationValue;
        Turn(m_finishedVase, delta);
        if (m_rotatorParent is not null)
            Turn(m_rotatorParent, delta);
        m_previousRotationValue = now;
    }

    private static void Turn(Transform t, float degrees)
    {
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = e with { Y = e.Y + degrees };
    }

    /// <summary>Critically damped smoothing of a value towards a target over about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f)
            return current;
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
