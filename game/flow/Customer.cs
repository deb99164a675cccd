using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scenes;
using VMCore;

/// <summary>The customer character in front of the counter: idles, claps, and reacts to the pot with its stars.</summary>
public class Customer : Behaviour
{
    public const string ANIM_IDLE = "Client_Idle";
    public const string ANIM_CLAPPING = "Client_Clapping";
    public const string ANIM_1_STAR = "Client_1star_Start";
    public const string ANIM_2_STARS = "Client_2star_Start";
    public const string ANIM_3_STARS = "Client_3star_Start";
    public const float CROSS_FADE_TIME = 0.25f;

    public AnimatorHelper? m_animatorHelper;

    public void PlayIdle() => m_animatorHelper?.Play(ANIM_IDLE);

    /// <summary>The reaction to the stars; a pleased customer (two or three stars) goes on to clap, a disappointed one stays downcast.</summary>
    public void PlayReaction(int starsReceived) => m_animatorHelper?.Play(starsReceived switch
    {
        2 => ANIM_2_STARS,
        3 => ANIM_3_STARS,
        _ => ANIM_1_STAR,
    }, starsReceived is 2 or 3 ? PlayClapping : null);

    public void PlayClapping() => m_animatorHelper?.Play(ANIM_CLAPPING, crossFade: CROSS_FADE_TIME);
}

/// <summary>How one customer looks: a rounded figure with a coloured coat, skin, hair and an optional hat.</summary>
public sealed record CustomerLook(Color Coat, Color Skin, Color Hair, Color? Hat, float Height, bool LongHair);

/// <summary>Builds customer characters from simple rounded shapes, with their idle and reaction states.</summary>
public static class CustomerCharacter
{
    public static ObjectTemplate Template(string name, CustomerLook look) => new(name, go => Build(go, look));

    private static Material Mat(Color c, string name) => new() { Color = c, Name = name, DoubleSided = true };

    private static void Build(GameObject go, CustomerLook look)
    {
        var body = new GameObject("Body", go.Transform);
        var coat = Mat(look.Coat, "Coat");
        var skin = Mat(look.Skin, "Skin");
        var hair = Mat(look.Hair, "Hair");
        var dark = Mat(Color.FromRgb(0x2B1D14), "Eyes");
        var mouthMat = Mat(Color.FromRgb(0x8E3B32), "Mouth");
        // Sleeves a shade darker than the coat, so the arms read against the body.
        var sleeve = Mat(Color.Lerp(look.Coat, Color.Black, 0.22f), "Sleeve");
        var h = look.Height;
        ShapeMeshes.Part(body.Transform, "Torso", ShapeMeshes.Sphere(), coat, new Vector3(0f, 1.3f * h, 0f), new Vector3(0.75f, 1.15f * h, 0.55f));
        var head = new GameObject("Head", body.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 2.75f * h, 0f);
        ShapeMeshes.Part(head.Transform, "Face", ShapeMeshes.Sphere(), skin, Vector3.Zero, new Vector3(0.55f, 0.6f, 0.55f));
        ShapeMeshes.Part(head.Transform, "Hair", ShapeMeshes.Sphere(), hair, new Vector3(0f, 0.18f, 0.06f), new Vector3(0.58f, look.LongHair ? 0.62f : 0.5f, 0.58f));
        ShapeMeshes.Part(head.Transform, "EyeL", ShapeMeshes.Sphere(), dark, new Vector3(-0.19f, 0.02f, -0.5f), new Vector3(0.06f, 0.08f, 0.04f));
        ShapeMeshes.Part(head.Transform, "EyeR", ShapeMeshes.Sphere(), dark, new Vector3(0.19f, 0.02f, -0.5f), new Vector3(0.06f, 0.08f, 0.04f));
        ShapeMeshes.Part(head.Transform, "Nose", ShapeMeshes.Sphere(), skin, new Vector3(0f, -0.1f, -0.55f), new Vector3(0.08f, 0.08f, 0.08f));
        if (look.Hat is { } hat)
        {
            var hatMat = Mat(hat, "Hat");
            ShapeMeshes.Part(head.Transform, "Brim", ShapeMeshes.Disc(0.8f, 0.06f), hatMat, new Vector3(0f, 0.42f, 0f));
            ShapeMeshes.Part(head.Transform, "Crown", ShapeMeshes.Capsule(0.42f, 0.2f), hatMat, new Vector3(0f, 0.3f, 0f));
        }
        // The face: brows and a mouth of three pieces whose corners turn up or down with the mood.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var brow = new GameObject("Brow" + side, head.Transform);
            brow.Transform.LocalPosition = new Vector3(0.19f * x, 0.17f, -0.5f);
            ShapeMeshes.Part(brow.Transform, "Line", ShapeMeshes.Sphere(), hair, Vector3.Zero, new Vector3(0.1f, 0.025f, 0.03f));
            var corner = new GameObject("Mouth" + side, head.Transform);
            corner.Transform.LocalPosition = new Vector3(0.09f * x, -0.26f, -0.48f);
            ShapeMeshes.Part(corner.Transform, "Line", ShapeMeshes.Sphere(), mouthMat, new Vector3(0.06f * x, 0f, 0f), new Vector3(0.075f, 0.028f, 0.03f));
        }
        var mouth = new GameObject("Mouth", head.Transform);
        mouth.Transform.LocalPosition = new Vector3(0f, -0.27f, -0.49f);
        ShapeMeshes.Part(mouth.Transform, "Line", ShapeMeshes.Sphere(), mouthMat, Vector3.Zero, new Vector3(0.1f, 0.03f, 0.03f));
        // The customer faces the camera, so their left arm is on the +x side; an arm points along its local +y, and
        // a turn about z swings it towards −x, so 192 hangs the left arm a little outwards.
        foreach (var (side, x) in new[] { ("L", 1f), ("R", -1f) })
        {
            var shoulder = new GameObject("Arm" + side, body.Transform);
            shoulder.Transform.LocalPosition = new Vector3(0.7f * x, 2.05f * h, 0f);
            shoulder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f + 12f * x);
            ShapeMeshes.Part(shoulder.Transform, "Sleeve", ShapeMeshes.Capsule(0.16f, 1.15f * h), sleeve, Vector3.Zero);
            ShapeMeshes.Part(shoulder.Transform, "Hand", ShapeMeshes.Sphere(), skin, new Vector3(0f, 1.15f * h + 0.36f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        }
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller(h);
        var customer = go.AddComponent<Customer>();
        customer.m_animatorHelper = go.AddComponent<AnimatorHelper>();
    }

    private static AnimatorController Controller(float h)
    {
        var c = new AnimatorController();
        AnimationCurve Flat(float v, float t = 1f) => AnimationCurve.Constant(0f, t, v);
        AnimationTrack Arms(string side, params (float t, float z)[] keys) =>
            AnimationTrack.Rotation("Body/Arm" + side, Flat(0f), Flat(0f), AnimationCurve.Smooth(keys));
        AnimationTrack Bob(params (float t, float y)[] keys) =>
            AnimationTrack.Position("Body", Flat(0f), AnimationCurve.Smooth(keys), Flat(0f));

        // The mood of the face, 0 plain, 1 beaming, -1 downcast: the mouth's corners turn, the brows lift or knit.
        IEnumerable<AnimationTrack> Face(float length, params (float t, float mood)[] keys)
        {
            AnimationCurve Of(Func<float, float> f) => AnimationCurve.Smooth([.. keys.Select(k => (k.t, f(k.mood)))]);
            foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
            {
                yield return AnimationTrack.Rotation("Body/Head/Mouth" + side, Flat(0f, length), Flat(0f, length), Of(m => 28f * m * x));
                yield return AnimationTrack.Rotation("Body/Head/Brow" + side, Flat(0f, length), Flat(0f, length), Of(m => m < 0f ? 22f * m * x : 0f));
                yield return AnimationTrack.Position("Body/Head/Brow" + side, Flat(0.19f * x, length), Of(m => 0.17f + Math.Max(0f, m) * 0.06f), Flat(-0.5f, length));
            }
            // Beyond plain joy the mouth opens.
            var open = Of(m => 1f + Math.Max(0f, m - 0.6f) * 5f);
            yield return AnimationTrack.Scale("Body/Head/Mouth", Flat(1f, length), open, Flat(1f, length));
        }
        AnimationClip With(AnimationClip clip, IEnumerable<AnimationTrack> tracks)
        {
            foreach (var track in tracks)
                clip.Add(track);
            return clip;
        }

        var idle = With(new AnimationClip(2.4f, loop: true)
            .Add(Bob((0f, 0f), (1.2f, 0.05f), (2.4f, 0f)))
            .Add(AnimationTrack.Rotation("Body/Head", Flat(0f, 2.4f), AnimationCurve.Smooth((0f, -4f), (1.2f, 4f), (2.4f, -4f)), Flat(0f, 2.4f)))
            .Add(Arms("L", (0f, 192f), (2.4f, 192f)))
            .Add(Arms("R", (0f, 168f), (2.4f, 168f))), Face(2.4f, (0f, 0.3f), (2.4f, 0.3f)));
        c.AddState(Customer.ANIM_IDLE, idle);

        // Clapping over the head, the hands meeting and parting, beaming, with a little bounce on each clap.
        var clap = With(new AnimationClip(1.2f, loop: true)
            .Add(Bob((0f, 0f), (0.15f, 0.08f), (0.3f, 0f), (0.45f, 0.08f), (0.6f, 0f), (0.75f, 0.08f), (0.9f, 0f), (1.05f, 0.08f), (1.2f, 0f)))
            .Add(Arms("L", (0f, 12f), (0.15f, 27f), (0.3f, 12f), (0.45f, 27f), (0.6f, 12f), (0.75f, 27f), (0.9f, 12f), (1.05f, 27f), (1.2f, 12f)))
            .Add(Arms("R", (0f, 348f), (0.15f, 333f), (0.3f, 348f), (0.45f, 333f), (0.6f, 348f), (0.75f, 333f), (0.9f, 348f), (1.05f, 333f), (1.2f, 348f))),
            Face(1.2f, (0f, 1f), (0.6f, 1.1f), (1.2f, 1f)));
        c.AddState(Customer.ANIM_CLAPPING, clap);

        // One star: the head drops and shakes, the shoulders slump, the face falls.
        var sad = With(new AnimationClip(1.6f)
            .Add(Bob((0f, 0f), (0.5f, -0.12f), (1.6f, -0.1f)))
            .Add(AnimationTrack.Rotation("Body/Head", AnimationCurve.Smooth((0f, 0f), (0.5f, 18f), (1.6f, 16f)),
                AnimationCurve.Smooth((0f, 0f), (0.6f, -15f), (0.85f, 15f), (1.1f, -12f), (1.35f, 0f)), Flat(0f, 1.6f)))
            .Add(Arms("L", (0f, 192f), (1.6f, 182f)))
            .Add(Arms("R", (0f, 168f), (1.6f, 178f))), Face(1.6f, (0f, 0.3f), (0.4f, -1f), (1.6f, -1f)));
        c.AddState(Customer.ANIM_1_STAR, sad);

        // Two stars: a pleased nod, a smile and a wave.
        var pleased = With(new AnimationClip(1.6f)
            .Add(AnimationTrack.Rotation("Body/Head", AnimationCurve.Smooth((0f, 0f), (0.3f, 12f), (0.6f, -4f), (0.9f, 10f), (1.2f, 0f)), Flat(0f, 1.6f), Flat(0f, 1.6f)))
            .Add(Arms("L", (0f, 192f), (1.6f, 192f)))
            .Add(Arms("R", (0f, 168f), (0.3f, 20f), (0.55f, 40f), (0.8f, 15f), (1.05f, 40f), (1.6f, 30f))), Face(1.6f, (0f, 0.3f), (0.3f, 0.9f), (1.6f, 0.9f)));
        c.AddState(Customer.ANIM_2_STARS, pleased);

        // Three stars: a jump with both arms up and the mouth wide open.
        var happy = With(new AnimationClip(1.6f)
            .Add(Bob((0f, 0f), (0.25f, -0.15f), (0.5f, 0.6f), (0.75f, 0f), (1f, 0.4f), (1.25f, 0f), (1.6f, 0f)))
            .Add(Arms("L", (0f, 192f), (0.4f, 330f), (1.6f, 320f)))
            .Add(Arms("R", (0f, 168f), (0.4f, 30f), (1.6f, 40f))), Face(1.6f, (0f, 0.3f), (0.3f, 1.4f), (1.6f, 1.3f)));
        c.AddState(Customer.ANIM_3_STARS, happy);
        return c;
    }
}
