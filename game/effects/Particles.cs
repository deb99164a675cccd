using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// A fixed pool of small specks in the scene: flecks, dust, embers and sparkles. Each is a tiny sphere drawn with
/// the renderer's batched parts (one batch per look), so a full pool costs one draw; a speck that dies is hidden
/// and its slot reused. Nothing is made while the game runs.
/// </summary>
public class Particles : Behaviour
{
    public const int POOL = 64;

    public struct Speck
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Life;
        public float Age;
        public float Size;
        public float Gravity;
        /// <summary>Grows (dust) when positive, shrinks (flecks, embers) when negative, as it ages.</summary>
        public float Growth;
    }

    private readonly Speck[] m_specks = new Speck[POOL];
    private readonly MeshRenderer[] m_renderers = new MeshRenderer[POOL];
    private GameObject? m_holder;
    private int m_next;

    /// <summary>How many specks are in flight.</summary>
    public int Alive { get; private set; }

    /// <summary>Makes a pool whose specks share one look; <paramref name="glow"/> makes them light their own colour.</summary>
    public static Particles Create(Transform parent, string name, Color? glow = null)
    {
        var go = new GameObject(name, parent);
        var particles = go.AddComponent<Particles>();
        // The specks sit under a holder that is switched off while none fly, so the renderer does not walk them.
        var holder = new GameObject("Specks", go.Transform);
        holder.SetActive(false);
        particles.m_holder = holder;
        for (var i = 0; i < POOL; i++)
        {
            var material = new Material { Name = name, DoubleSided = true };
            if (glow is { } g)
                material.SetColor("_Emission", g);
            var part = ShapeMeshes.Part(holder.Transform, "Speck" + i, ShapeMeshes.TinySphere(), material, Vector3.Zero, Vector3.Zero);
            var renderer = part.GetComponent<MeshRenderer>()!;
            renderer.Visible = false;
            particles.m_renderers[i] = renderer;
        }
        return particles;
    }

    /// <summary>Sends one speck off, in place of the oldest when the pool is full; nothing with reduced motion.</summary>
    public void Emit(Vector3 position, Vector3 velocity, Color colour, float size, float life, float gravity = 9f, float growth = -1f)
    {
        if (PlayerSettings.ReducedMotion || life <= 0f)
            return;
        var i = m_next;
        m_next = (m_next + 1) % POOL;
        m_specks[i] = new Speck { Position = position, Velocity = velocity, Life = life, Size = size, Gravity = gravity, Growth = growth };
        m_renderers[i].Material!.Color = colour;
        m_renderers[i].Visible = true;
        m_holder?.SetActive(true);
    }

    /// <summary>Advances every speck by <paramref name="dt"/> seconds; exposed so tests can step it.</summary>
    public void Step(float dt)
    {
        var alive = 0;
        for (var i = 0; i < POOL; i++)
        {
            var r = m_renderers[i];
            if (!r.Visible)
                continue;
            ref var s = ref m_specks[i];
            s.Age += dt;
            if (s.Age >= s.Life || PlayerSettings.ReducedMotion)
            {
                r.Visible = false;
                continue;
            }
            alive++;
            s.Velocity += new Vector3(0f, -s.Gravity * dt, 0f);
            // Air slows the light ones down.
            s.Velocity *= MathF.Exp(-1.5f * dt);
            s.Position += s.Velocity * dt;
            var k = s.Age / s.Life;
            var size = s.Size * (s.Growth >= 0f ? 1f + s.Growth * k : 1f + s.Growth * k * k);
            r.Transform.Position = s.Position;
            r.Transform.LocalScale = new Vector3(MathF.Max(0f, size));
        }
        Alive = alive;
        if (alive == 0)
            m_holder?.SetActive(false);
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);
}
