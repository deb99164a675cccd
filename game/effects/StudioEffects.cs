using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using VMGameplay;

/// <summary>
/// Sends the studio's specks off as the work goes on: wet slurry flecks flung by the turning clay while the hand
/// carves, a puff of dust when a stamp goes in, embers rising from the pot while the kiln is held on, and sparkles
/// and drips of glaze where the brush lays colour; and the hot air shimmering over the pot in the kiln.
/// </summary>
public class StudioEffects : Behaviour
{
    public const float FLECKS_PER_SECOND = 45f;
    public const float EMBERS_PER_SECOND = 40f;
    public const float SPARKLES_PER_SECOND = 20f;
    public const int DUST_PUFF = 16;

    private static readonly Color SLURRY = Color.FromRgb(0x9A5A3A);
    private static readonly Color DUST = Color.FromRgb(0xE9D3B6);
    private static readonly Color EMBER = Color.FromRgb(0xFF9A3C);

    private Particles? m_flecks;
    private Particles? m_dust;
    private Particles? m_embers;
    private Particles? m_glaze;
    private HeatShimmer? m_shimmer;
    private PaintingControls? m_brush;
    private bool m_baking;
    private float m_fleckDebt;
    private float m_emberDebt;
    private float m_glazeDebt;
    private uint m_random = 2463534242u;

    public Particles? Flecks => m_flecks;

    public Particles? Dust => m_dust;

    public Particles? Embers => m_embers;

    public Particles? Glaze => m_glaze;

    public HeatShimmer? Shimmer => m_shimmer;

    protected override void Awake()
    {
        m_flecks = Particles.Create(Transform, "Flecks");
        m_dust = Particles.Create(Transform, "Dust");
        m_embers = Particles.Create(Transform, "Embers", new Color(0.9f, 0.45f, 0.1f));
        m_glaze = Particles.Create(Transform, "Glaze", new Color(0.25f, 0.25f, 0.25f));
        m_shimmer = HeatShimmer.Create(Transform);
        GameplayEvents.StampUsed += OnStamp;
        GameplayEvents.PlayerIsBaking += OnBaking;
    }

    protected override void OnDestroy()
    {
        GameplayEvents.StampUsed -= OnStamp;
        GameplayEvents.PlayerIsBaking -= OnBaking;
    }

    private void OnBaking(bool on) => m_baking = on;

    private void OnStamp(Hand.StampTypes stamp)
    {
        if (Hand() is not { } hand || m_dust is null)
            return;
        var face = hand.Transform.TransformPoint(HandModel.STAMP_FACE);
        for (var i = 0; i < DUST_PUFF; i++)
        {
            var out_ = Vector3.Normalize(new Vector3(face.X, 0f, face.Z) + new Vector3(Signed(), 0f, Signed()) * 0.8f);
            m_dust.Emit(face + new Vector3(Signed(), Signed(), Signed()) * 0.25f, out_ * (0.8f + Random01() * 1.2f) + new Vector3(0f, 0.6f + Random01(), 0f),
                DUST, 0.1f + 0.07f * Random01(), 0.7f + 0.5f * Random01(), gravity: -0.4f, growth: 1.5f);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var customers = CustomerManager.Exist ? CustomerManager.Instance : null;
        if (m_shimmer is not null)
        {
            m_shimmer.On = m_baking;
            if (m_baking && customers is not null && PotFoot(customers) is { } pot)
                m_shimmer.Place(pot);
        }
        if (customers is null || PlayerSettings.ReducedMotion)
            return;
        var wheel = customers.activeTurntable is { } t ? t.GetRotationSpeed() : 0f;

        if (Hand() is { PushingIntoClay: true } hand && m_flecks is not null)
        {
            var tip = hand.Transform.TransformPoint(HandModel.TIP);
            // The wheel carries the slurry round and flings it off along the turn.
            var along = Vector3.Normalize(new Vector3(-tip.Z, 0f, tip.X) + new Vector3(1e-4f, 0f, 0f));
            foreach (var _ in Due(ref m_fleckDebt, FLECKS_PER_SECOND * Math.Max(0.3f, wheel), dt))
                m_flecks.Emit(tip + new Vector3(Signed(), Signed(), Signed()) * 0.15f,
                    along * (2.5f + 2f * Random01()) * Math.Max(0.3f, wheel) + new Vector3(Signed(), 1.5f + 1.5f * Random01(), Signed()),
                    Color.Lerp(SLURRY, Color.Black, 0.2f * Random01()), 0.09f + 0.07f * Random01(), 0.55f + 0.3f * Random01());
        }

        if (m_baking && m_embers is not null && PotFoot(customers) is { } foot)
            foreach (var _ in Due(ref m_emberDebt, EMBERS_PER_SECOND, dt))
            {
                // From a ring round the pot, between it and the heaters, so they rise in front of it and beside it.
                var a = Random01() * MathF.Tau;
                var r = 2.3f + Random01() * 1.2f;
                m_embers.Emit(foot + new Vector3(MathF.Cos(a) * r, Random01() * 2.5f, MathF.Sin(a) * r),
                    new Vector3(Signed() * 0.5f, 1.8f + 1.6f * Random01(), Signed() * 0.5f), Color.Lerp(EMBER, Color.FromRgb(0xFFE08A), Random01()),
                    0.07f + 0.06f * Random01(), 1.2f + 0.8f * Random01(), gravity: -0.6f);
            }

        if ((Time.FrameCount & 31) == 0 || m_brush is { IsDestroyed: true })
            m_brush = GameObject.FindObjectOfType<PaintingControls>();
        if (m_brush is { IsPainting: true, m_endOfBrush: { } brushTip } brush && m_glaze is not null)
        {
            var colour = brush.m_spherePainter?.Color ?? Color.White;
            foreach (var _ in Due(ref m_glazeDebt, SPARKLES_PER_SECOND, dt))
            {
                // Most are sparkles that flick up off the wet glaze; some are drips that run down.
                var drip = Random01() < 0.3f;
                m_glaze.Emit(brushTip.Position + new Vector3(Signed(), Signed(), Signed()) * 0.12f,
                    drip ? new Vector3(0f, -0.3f, 0f) : new Vector3(Signed() * 0.8f, 0.8f + Random01(), Signed() * 0.8f),
                    drip ? colour : Color.Lerp(colour, Color.White, 0.6f), drip ? 0.09f : 0.06f, drip ? 0.6f : 0.4f, gravity: drip ? 6f : 1f);
            }
        }
    }

    private static Hand? Hand() => CustomerManager.Exist && CustomerManager.Instance!.activeHand is { IsActiveAndEnabled: true } hand ? hand : null;

    private static Vector3? PotFoot(CustomerManager customers)
    {
        if (customers.generatedMesh is { ActiveSelf: true } vase)
            return vase.Transform.Position;
        return customers.activeClayCylinder?.LiveClayObject?.Transform.Position;
    }

    /// <summary>How many to send this frame at a rate, carrying the fraction over to the next.</summary>
    private static IEnumerable<int> Due(ref float debt, float perSecond, float dt)
    {
        debt += perSecond * dt;
        var n = (int)debt;
        debt -= n;
        return Enumerable.Range(0, Math.Min(n, 8));
    }

    private float Random01()
    {
        m_random ^= m_random << 13;
        m_random ^= m_random >> 17;
        m_random ^= m_random << 5;
        return m_random / (float)uint.MaxValue;
    }

    private float Signed() => Random01() * 2f - 1f;
}
