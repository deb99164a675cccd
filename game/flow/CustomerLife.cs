using System.Numerics;
using Platform.Core;
using Platform.Scenes;

/// <summary>
/// What a customer does beyond the animator's states: walks in from the side and hands over the order, breathes,
/// blinks and watches the pot while waiting, and walks out again when paid. It moves only the customer's own inner
/// nodes, so whoever places the customer keeps the root where they put it.
/// </summary>
public class CustomerLife : Behaviour
{
    public const float WALK_DISTANCE = 7f;
    public const float WALK_SPEED = 4.5f;
    public const float TURN_TIME = 0.35f;
    public const float BREATH_PERIOD = 3.6f;
    public const float BLINK_TIME = 0.13f;
    public const float LOOK_YAW_LIMIT = 40f;

    public enum Phase { WALKING_IN, STAYING, LEAVING }

    private Transform? m_stride;
    private Transform? m_body;
    private Transform? m_chest;
    private Transform? m_neck;
    private Transform?[] m_eyes = [];
    private Transform?[] m_legs = [];
    private Transform?[] m_arms = [];
    private Platform.Scenes.GameObject? m_slip;
    private Customer? m_customer;
    private Vector3[] m_eyeScale = [];
    private Vector3[] m_legRest = [];
    private Vector3 m_chestScale;
    private float m_walked;
    private float m_clock;
    private float m_nextBlink;
    private float m_blinkLeft;
    private Vector2 m_look;
    private uint m_random;

    public Phase Current { get; private set; } = Phase.WALKING_IN;

    /// <summary>True from the moment the customer stands at their place until they turn to leave.</summary>
    public bool Arrived => Current == Phase.STAYING;

    protected override void Awake()
    {
        var t = Transform;
        m_stride = t.FindDeep("Stride");
        m_body = t.FindDeep("Body");
        m_chest = t.FindDeep("Chest");
        m_neck = t.FindDeep("Neck");
        m_eyes = [t.FindDeep("EyeL"), t.FindDeep("EyeR")];
        m_legs = [t.FindDeep("LegL"), t.FindDeep("LegR"), t.FindDeep("ShoeL"), t.FindDeep("ShoeR")];
        m_arms = [t.FindDeep("ArmL"), t.FindDeep("ArmR")];
        m_slip = t.FindDeep("Slip")?.GameObject;
        m_customer = GetComponent<Customer>();
        m_eyeScale = [.. m_eyes.Select(e => e?.LocalScale ?? Vector3.One)];
        m_legRest = [.. m_legs.Select(l => l?.LocalPosition ?? Vector3.Zero)];
        m_chestScale = m_chest?.LocalScale ?? Vector3.One;
        // A hash of the name that is the same in every run (string hash codes are not), so each customer blinks alike.
        m_random = 2166136261u;
        foreach (var c in GameObject.Name)
            m_random = (m_random ^ c) * 16777619u;
        m_random |= 1u;
        m_nextBlink = 1.5f + NextRandom() * 2f;
        if (PlayerSettings.ReducedMotion)
            Arrive();
        else
            Place(-WALK_DISTANCE, -90f);
    }

    /// <summary>Turns and walks out the way the customer came.</summary>
    public void Leave()
    {
        if (Current == Phase.LEAVING)
            return;
        Current = Phase.LEAVING;
        m_walked = 0f;
    }

    /// <summary>Longest step of the walk in one frame, so a slow frame (the first after loading) does not skip it.</summary>
    public const float MAX_STEP_TIME = 0.05f;

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        // Nobody sees a walk behind the loading screen: it starts when the studio shows.
        var walkDt = Platform.Rendering.SceneCover.Covered ? 0f : Math.Min(dt, MAX_STEP_TIME);
        m_clock += dt;
        switch (Current)
        {
            case Phase.WALKING_IN:
                m_walked += WALK_SPEED * walkDt;
                var left = WALK_DISTANCE - m_walked;
                if (left <= 0f)
                {
                    Arrive();
                    m_customer?.PlayHandOver();
                    break;
                }
                // Turns to face the counter over the last stretch.
                var turn = Math.Clamp(left / (WALK_SPEED * TURN_TIME), 0f, 1f);
                Place(-left, -90f * turn);
                Step(1f);
                break;
            case Phase.LEAVING:
                m_walked += WALK_SPEED * walkDt;
                Place(-m_walked, 90f * Math.Clamp(m_walked / (WALK_SPEED * TURN_TIME), 0f, 1f));
                Step(1f);
                break;
            default:
                Step(0f);
                break;
        }
        Breathe();
        Blink(dt);
        Look(dt);
        m_slip?.SetActive(m_customer?.m_animatorHelper?.IsPlaying(Customer.ANIM_HAND_OVER) ?? false);
    }

    private void Arrive()
    {
        Current = Phase.STAYING;
        Place(0f, 0f);
    }

    private void Place(float x, float yaw)
    {
        if (m_stride is null)
            return;
        m_stride.LocalPosition = new Vector3(x, 0f, 0f);
        m_stride.LocalEulerAngles = new Vector3(0f, yaw, 0f);
    }

    /// <summary>Feet lifting in turn, a bob of the body and swinging arms while walking; feet down when not.</summary>
    private void Step(float walking)
    {
        var phase = m_walked / 0.55f * MathF.PI;
        for (var i = 0; i < m_legs.Length; i++)
        {
            if (m_legs[i] is not { } leg)
                continue;
            var lift = walking * MathF.Max(0f, MathF.Sin(phase + (i % 2) * MathF.PI)) * 0.14f;
            leg.LocalPosition = m_legRest[i] + new Vector3(0f, lift, -lift * 0.6f);
        }
        if (walking <= 0f)
            return;
        if (m_stride is not null)
            m_stride.LocalPosition += new Vector3(0f, MathF.Abs(MathF.Sin(phase)) * 0.06f, 0f);
        for (var i = 0; i < m_arms.Length; i++)
            if (m_arms[i] is { } arm)
                arm.LocalEulerAngles += new Vector3(MathF.Sin(phase + i * MathF.PI) * 18f, 0f, 0f);
    }

    private void Breathe()
    {
        if (m_chest is null)
            return;
        var s = MathF.Sin(m_clock * MathF.Tau / BREATH_PERIOD);
        m_chest.LocalScale = m_chestScale * new Vector3(1f + 0.012f * s, 1f + 0.02f * s, 1f + 0.012f * s);
    }

    private void Blink(float dt)
    {
        m_nextBlink -= dt;
        if (m_nextBlink <= 0f)
        {
            m_blinkLeft = BLINK_TIME;
            m_nextBlink = 2.2f + NextRandom() * 2.6f;
        }
        var closed = m_blinkLeft > 0f;
        m_blinkLeft -= dt;
        for (var i = 0; i < m_eyes.Length; i++)
            if (m_eyes[i] is { } eye)
                eye.LocalScale = closed ? m_eyeScale[i] * new Vector3(1.1f, 0.12f, 1f) : m_eyeScale[i];
    }

    /// <summary>While waiting, the head turns towards the pot on the wheel, as far as a neck turns.</summary>
    private void Look(float dt)
    {
        if (m_neck is null || m_body is null)
            return;
        var target = Vector2.Zero;
        if (Current == Phase.STAYING && PotPosition() is { } pot)
        {
            var d = Vector3.Transform(pot - m_neck.Position, Quaternion.Inverse(m_body.Rotation));
            var yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
            var pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
            target = new Vector2(Math.Clamp(pitch, -22f, 10f), Math.Clamp(yaw, -LOOK_YAW_LIMIT, LOOK_YAW_LIMIT));
        }
        // A quick settle, like an eye drawn to the work, not a snap.
        m_look = Vector2.Lerp(m_look, target, 1f - MathF.Exp(-dt * 4f));
        m_neck.LocalEulerAngles = new Vector3(m_look.X, m_look.Y, 0f);
    }

    private static Vector3? PotPosition()
    {
        if (!CustomerManager.Exist)
            return null;
        var customers = CustomerManager.Instance!;
        if (customers.generatedMesh is { ActiveSelf: true } vase)
            return vase.Transform.Position + new Vector3(0f, 2f, 0f);
        return customers.activeClayCylinder is { } clay ? clay.Transform.Position : null;
    }

    private float NextRandom()
    {
        m_random ^= m_random << 13;
        m_random ^= m_random >> 17;
        m_random ^= m_random << 5;
        return m_random / (float)uint.MaxValue;
    }
}
