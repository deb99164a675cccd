using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using VMUserInterface;

/// <summary>
/// Paper confetti over the results for a three-star pot: bits of the studio's colours burst up from the stars,
/// flutter (their width turning as they flip) and fall off the bottom. Started by <see cref="Burst"/>; nothing with
/// reduced motion.
/// </summary>
public class Confetti : Behaviour
{
    public const int PIECES = 48;
    public const float FALL_TIME = 2.8f;

    private readonly List<(RectTransform piece, Vector2 velocity, float spin, float phase)> m_pieces = [];
    private float m_time = float.PositiveInfinity;

    public bool Flying => m_time < FALL_TIME;

    public void Burst()
    {
        if (PlayerSettings.ReducedMotion)
            return;
        m_time = 0f;
    }

    protected override void Update()
    {
        if (float.IsPositiveInfinity(m_time))
            return;
        m_time += Time.DeltaTime;
        var size = ScreenManager.Exist ? ScreenManager.Instance!.GetCanvasResolution() : new Vector2(1080f, 1920f);
        var origin = new Vector2(size.X / 2f, size.Y * 0.62f);
        var t = m_time;
        foreach (var (piece, velocity, spin, phase) in m_pieces)
        {
            var shown = t < FALL_TIME && !PlayerSettings.ReducedMotion;
            // Thrown up and out, then falling slower than a stone, as paper does, swaying as it goes.
            var p = origin + velocity * t + new Vector2(MathF.Sin(t * 3f + phase) * 40f, -700f * t * t / 2f);
            piece.AnchoredPosition = p;
            piece.Transform.LocalScale = shown ? new Vector3(MathF.Cos(t * spin + phase), 1f, 1f) : Vector3.Zero;
        }
        if (t >= FALL_TIME)
            m_time = float.PositiveInfinity;
    }

    internal static Confetti Create(Transform parent)
    {
        var root = UIKit.Element(parent, "Confetti");
        root.Stretch();
        var confetti = root.GameObject.AddComponent<Confetti>();
        Platform.Rendering.Color[] colours = [UIKit.Palette.Terracotta, UIKit.Palette.Teal, UIKit.Palette.Gold, UIKit.Palette.OnDark, Platform.Rendering.Color.FromRgb(0xF7A1C4)];
        var random = new Random(3);
        for (var i = 0; i < PIECES; i++)
        {
            var piece = UIKit.Panel(root.Transform, "Piece" + i, colours[i % colours.Length], 4f);
            piece.RaycastTarget = false;
            piece.ShadowColor = null;
            var rect = piece.RectTransform;
            rect.Place(Vector2.Zero, new Vector2(18f + random.Next(12), 30f + random.Next(14)), default, new Vector2(0.5f, 0.5f));
            rect.Transform.LocalScale = Vector3.Zero;
            var angle = (float)(random.NextDouble() * Math.PI);
            var speed = 500f + (float)random.NextDouble() * 700f;
            confetti.m_pieces.Add((rect, new Vector2(MathF.Cos(angle) * speed * 0.8f, MathF.Sin(angle) * speed), 6f + (float)random.NextDouble() * 8f,
                (float)(random.NextDouble() * Math.Tau)));
        }
        return confetti;
    }
}
