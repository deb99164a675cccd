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

    public void PlayReaction(int starsReceived) => m_animatorHelper?.Play(starsReceived switch
    {
        2 => ANIM_2_STARS,
        3 => ANIM_3_STARS,
        _ => ANIM_1_STAR,
    });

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
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var shoulder = new GameObject("Arm" + side, body.Transform);
            shoulder.Transform.LocalPosition = new Vector3(0.68f * x, 2.0f * h, 0f);
            shoulder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f - 12f * x);
            ShapeMeshes.Part(shoulder.Transform, "Sleeve", ShapeMeshes.Capsule(0.17f, 0.9f * h), coat, Vector3.Zero);
            ShapeMeshes.Part(shoulder.Transform, "Hand", ShapeMeshes.Sphere(), skin, new Vector3(0f, 0.9f * h + 0.3f, 0f), new Vector3(0.17f, 0.17f, 0.17f));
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

        var idle = new AnimationClip(2.4f, loop: true)
            .Add(Bob((0f, 0f), (1.2f, 0.05f), (2.4f, 0f)))
            .Add(AnimationTrack.Rotation("Body/Head", Flat(0f, 2.4f), AnimationCurve.Smooth((0f, -4f), (1.2f, 4f), (2.4f, -4f)), Flat(0f, 2.4f)))
            .Add(Arms("L", (0f, 192f), (2.4f, 192f)))
            .Add(Arms("R", (0f, 168f), (2.4f, 168f)));
        c.AddState(Customer.ANIM_IDLE, idle);

        var clap = new AnimationClip(1.2f, loop: true)
            .Add(Arms("L", (0f, 250f), (0.15f, 275f), (0.3f, 250f), (0.45f, 275f), (0.6f, 250f), (0.75f, 275f), (0.9f, 250f), (1.05f, 275f), (1.2f, 250f)))
            .Add(Arms("R", (0f, 110f), (0.15f, 85f), (0.3f, 110f), (0.45f, 85f), (0.6f, 110f), (0.75f, 85f), (0.9f, 110f), (1.05f, 85f), (1.2f, 110f)));
        c.AddState(Customer.ANIM_CLAPPING, clap);

        // One star: the head drops and shakes, the shoulders slump.
        var sad = new AnimationClip(1.6f)
            .Add(Bob((0f, 0f), (0.5f, -0.12f), (1.6f, -0.1f)))
            .Add(AnimationTrack.Rotation("Body/Head", AnimationCurve.Smooth((0f, 0f), (0.5f, 18f), (1.6f, 16f)),
                AnimationCurve.Smooth((0f, 0f), (0.6f, -15f), (0.85f, 15f), (1.1f, -12f), (1.35f, 0f)), Flat(0f, 1.6f)))
            .Add(Arms("L", (0f, 192f), (1.6f, 182f)))
            .Add(Arms("R", (0f, 168f), (1.6f, 178f)));
        c.AddState(Customer.ANIM_1_STAR, sad);

        // Two stars: a pleased nod and a wave.
        var pleased = new AnimationClip(1.6f)
            .Add(AnimationTrack.Rotation("Body/Head", AnimationCurve.Smooth((0f, 0f), (0.3f, 12f), (0.6f, -4f), (0.9f, 10f), (1.2f, 0f)), Flat(0f, 1.6f), Flat(0f, 1.6f)))
            .Add(Arms("L", (0f, 192f), (1.6f, 192f)))
            .Add(Arms("R", (0f, 168f), (0.3f, 20f), (0.55f, 40f), (0.8f, 15f), (1.05f, 40f), (1.6f, 30f)));
        c.AddState(Customer.ANIM_2_STARS, pleased);

        // Three stars: a jump with both arms up.
        var happy = new AnimationClip(1.6f)
            .Add(Bob((0f, 0f), (0.25f, -0.15f), (0.5f, 0.6f), (0.75f, 0f), (1f, 0.4f), (1.25f, 0f), (1.6f, 0f)))
            .Add(Arms("L", (0f, 192f), (0.4f, 330f), (1.6f, 320f)))
            .Add(Arms("R", (0f, 168f), (0.4f, 30f), (1.6f, 40f)));
        c.AddState(Customer.ANIM_3_STARS, happy);
        return c;
    }
}
