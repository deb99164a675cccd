/*
 * Turns a CustomerLook into a jointed, animated character. Template wraps the look in an
 * ObjectTemplate whose callback runs Build, which nests empty pivots and coloured mesh parts under
 * the given GameObject. The clothing, hair, hat and accessory helpers add the optional pieces,
 * sized from the torso's radii or placed in the head's own space. Controller then makes the states
 * that Customer plays by name. Names and rest poses tie the two halves together: tracks find
 * pivots by path, such as Body/Neck/Head, so a pivot renamed or moved in Build needs the same
 * change in Controller.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scenes;
using VMCore;

public enum BodyShape { SLIM, ROUND, BROAD }

public enum Clothing { COAT, APRON, SWEATER, DRESS }

public enum HairStyle { SHORT, LONG, BUN, CURLY, BALD }

public enum HatStyle { NONE, CAP, BEANIE, SUNHAT }

public enum Accessory { NONE, GLASSES, SCARF, NECKLACE, BAG }

/// <summary>How one customer looks: a piece of each part of the kit and its colours.</summary>
public sealed record CustomerLook(
    Color Coat,
    Color Skin,
    Color Hair,
    float Height,
    BodyShape Body = BodyShape.SLIM,
    Clothing Clothes = Clothing.COAT,
    Color? Trim = null,
    HairStyle HairStyle = HairStyle.SHORT,
    HatStyle Hat = HatStyle.NONE,
    Color? HatColour = null,
    Accessory Accessory = Accessory.NONE)
{
    /// <summary>
    /// Without a Trim, the coat's colour goes 55% of the way to white, so the trim stays in the
    /// coat's hue but stands out from it.
    /// </summary>
    public Color TrimColour => Trim ?? Color.Lerp(Coat, Color.White, 0.55f);
}

/// <summary>
/// Builds customer characters from a small kit of rounded low-detail parts (a few thousand vertices a person, all of
/// them small enough to be drawn in the renderer's batches), with their idle, hand-over and reaction states.
/// </summary>
public static class CustomerCharacter
{
    /// <summary>Most vertices one customer may have, whatever pieces of the kit they wear.</summary>
    public const int MAX_VERTICES = 3000;

    /// <summary>
    /// Distance from shoulder pivot to elbow pivot. Build derives the capsule's length from it too,
    /// so the joint and the visible arm change together.
    /// </summary>
    public const float UPPER_ARM = 0.72f;
    public const float FOREARM = 0.6f;

    /// <summary>
    /// The lambda keeps the look, and Build adds its parts to whatever GameObject the template
    /// passes in.
    /// </summary>
    public static ObjectTemplate Template(string name, CustomerLook look) => new(name, go => Build(go, look));

    /// <summary>Body sizes: the torso's radii and how far the arms hang out to clear it.</summary>
    private static (Vector3 radii, float spread) Torso(BodyShape body) => body switch
    {
        BodyShape.ROUND => (new Vector3(0.86f, 1.1f, 0.66f), 7f),
        BodyShape.BROAD => (new Vector3(0.8f, 1.2f, 0.56f), 4f),
        _ => (new Vector3(0.66f, 1.12f, 0.5f), 1f),
    };

    /// <summary>
    /// Makes a new material on each call, so parts share one only where Build passes the same
    /// variable to them.
    /// </summary>
    private static Material Mat(Color c, string name) => new() { Color = c, Name = name, DoubleSided = true };

    /// <summary>
    /// Builds from the torso outwards, because neck, shoulders and clothes are placed from its
    /// radii, and adds the animator last, once the pivots its tracks name exist. The figure faces
    /// −z, so anything on the front has a negative z.
    /// </summary>
    private static void Build(GameObject go, CustomerLook look)
    {
        var h = look.Height;
        var (radii, spread) = Torso(look.Body);
        // Height stretches only the torso's vertical radius, so a tall customer is not a wider
        // one. A ROUND body with height 1.1 gets 1.1 × 1.1 = 1.21 here and keeps its 0.86 and
        // 0.66.
        radii.Y *= h;
        // The root stays where the manager puts it; the stride moves the figure on its walk in and out.
        var stride = new GameObject("Stride", go.Transform);
        // The animator sits on this object, so track paths start at its child Body and the stride
        // above it stays free for other movement.
        var figure = new GameObject("Figure", stride.Transform);
        var body = new GameObject("Body", figure.Transform);
        var coat = Mat(look.Coat, "Coat");
        var trim = Mat(look.TrimColour, "Trim");
        var skin = Mat(look.Skin, "Skin");
        var hair = Mat(look.Hair, "Hair");
        var dark = Mat(Color.FromRgb(0x2B1D14), "Eyes");
        var mouthMat = Mat(Color.FromRgb(0x8E3B32), "Mouth");
        var blush = Mat(Color.Lerp(look.Skin, Color.FromRgb(0xFF9A9A), 0.3f), "Blush");
        var shoes = Mat(Color.FromRgb(0x4A3122), "Shoes");
        // A sweater's sleeves match its body; other clothes get sleeves 22% darker, which keeps
        // the arms readable against the torso.
        var sleeve = Mat(look.Clothes == Clothing.SWEATER ? look.Coat : Color.Lerp(look.Coat, Color.Black, 0.22f), "Sleeve");
        // Height of the torso's centre. It scales with h as the vertical radius does, so a SLIM
        // torso's lower end stays at (1.3 − 1.12)h = 0.18h, low enough to cover the tops of the
        // legs.
        var torsoY = 1.3f * h;

        // Legs and shoes under the coat's hem.
        foreach (var x in new[] { -1f, 1f })
        {
            // Limbs and ears are named from the customer's own side, so L is +x. Eyes, cheeks,
            // brows and mouth corners are named the other way, with L at −x, and Controller relies
            // on both conventions.
            ShapeMeshes.Part(body.Transform, x < 0f ? "LegR" : "LegL", ShapeMeshes.LowCapsule(0.17f, 0.3f * h), Mat(Color.Lerp(look.Coat, Color.Black, 0.45f), "Legs"),
                new Vector3(0.3f * x, 0.08f, 0f));
            ShapeMeshes.Part(body.Transform, x < 0f ? "ShoeR" : "ShoeL", ShapeMeshes.LowSphere(), shoes, new Vector3(0.3f * x, 0.08f, -0.1f), new Vector3(0.2f, 0.11f, 0.3f));
        }
        // An unscaled pivot at the torso's centre. The radii are applied to the Torso part alone,
        // so clothes added beside it are not stretched by them.
        var chest = new GameObject("Chest", body.Transform);
        chest.Transform.LocalPosition = new Vector3(0f, torsoY, 0f);
        ShapeMeshes.Part(chest.Transform, "Torso", ShapeMeshes.MidSphere(), coat, Vector3.Zero, radii);
        Clothes(chest.Transform, look, radii, coat, trim);

        // The neck rises with the torso's top, which carries the head and all that hangs from it
        // to the right height for each body shape.
        var neck = new GameObject("Neck", body.Transform);
        neck.Transform.LocalPosition = new Vector3(0f, torsoY + radii.Y + 0.05f, 0f);
        var head = new GameObject("Head", neck.Transform);
        // With a vertical radius of 0.6, the face reaches 0.1 below the neck pivot and overlaps
        // the throat, so no gap opens when the head turns.
        head.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        ShapeMeshes.Part(neck.Transform, "Throat", ShapeMeshes.TinySphere(), skin, new Vector3(0f, -0.05f, 0f), new Vector3(0.2f, 0.22f, 0.2f));
        ShapeMeshes.Part(head.Transform, "Face", ShapeMeshes.MidSphere(), skin, Vector3.Zero, new Vector3(0.55f, 0.6f, 0.55f));
        foreach (var x in new[] { -1f, 1f })
        {
            ShapeMeshes.Part(head.Transform, x < 0f ? "EarR" : "EarL", ShapeMeshes.TinySphere(), skin, new Vector3(0.53f * x, 0f, 0.02f), new Vector3(0.08f, 0.13f, 0.08f));
            ShapeMeshes.Part(head.Transform, x < 0f ? "EyeL" : "EyeR", ShapeMeshes.TinySphere(), dark, new Vector3(0.19f * x, 0.02f, -0.5f), new Vector3(0.06f, 0.08f, 0.04f));
            ShapeMeshes.Part(head.Transform, x < 0f ? "CheekL" : "CheekR", ShapeMeshes.TinySphere(), blush, new Vector3(0.3f * x, -0.14f, -0.44f), new Vector3(0.08f, 0.045f, 0.04f));
        }
        ShapeMeshes.Part(head.Transform, "Nose", ShapeMeshes.TinySphere(), skin, new Vector3(0f, -0.08f, -0.55f), new Vector3(0.08f, 0.09f, 0.08f));
        Hair(head.Transform, look, hair);
        Hat(head.Transform, look);
        // The face: brows and a mouth of three pieces whose corners turn up or down with the mood.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            // The brow's pivot is separate from its flattened Line, so tracks can turn and move it
            // without touching the Line's scale.
            var brow = new GameObject("Brow" + side, head.Transform);
            // Controller's brow track writes all three axes, so 0.19, 0.17 and −0.5 are repeated
            // there; change them in both places or the brow jumps once a state plays.
            brow.Transform.LocalPosition = new Vector3(0.19f * x, 0.17f, -0.5f);
            ShapeMeshes.Part(brow.Transform, "Line", ShapeMeshes.TinySphere(), hair, Vector3.Zero, new Vector3(0.1f, 0.025f, 0.03f));
            var corner = new GameObject("Mouth" + side, head.Transform);
            corner.Transform.LocalPosition = new Vector3(0.09f * x, -0.26f, -0.48f);
            // The line is offset outwards from its pivot, so turning the pivot swings the outer
            // end up or down while the inner end stays by the mouth.
            ShapeMeshes.Part(corner.Transform, "Line", ShapeMeshes.TinySphere(), mouthMat, new Vector3(0.06f * x, 0f, 0f), new Vector3(0.075f, 0.028f, 0.03f));
        }
        var mouth = new GameObject("Mouth", head.Transform);
        // The mouth track scales this pivot, which leaves the Line's own proportions as the base
        // that it multiplies.
        mouth.Transform.LocalPosition = new Vector3(0f, -0.27f, -0.49f);
        ShapeMeshes.Part(mouth.Transform, "Line", ShapeMeshes.TinySphere(), mouthMat, Vector3.Zero, new Vector3(0.1f, 0.03f, 0.03f));
        Accessories(chest.Transform, head.Transform, look, radii, trim);

        // Arms of two bones: the shoulder turns the upper arm, the elbow the forearm, and the hand ends it.
        var shoulderX = radii.X * 0.92f + 0.06f;
        foreach (var (side, x) in new[] { ("L", 1f), ("R", -1f) })
        {
            var shoulder = new GameObject("Arm" + side, body.Transform);
            shoulder.Transform.LocalPosition = new Vector3(shoulderX * x, torsoY + radii.Y * 0.66f, 0f);
            // Arms are built along local +y, so 180° makes them hang and the rest opens them
            // outwards. A ROUND body's spread of 7 gives 197° on the left and 163° on the right,
            // the same angles as the idle pose's first key.
            shoulder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f + (10f + spread) * x);
            ShapeMeshes.Part(shoulder.Transform, "UpperArm", ShapeMeshes.LowCapsule(0.16f, UPPER_ARM - 0.2f), sleeve, new Vector3(0f, -0.06f, 0f));
            var elbow = new GameObject("Elbow", shoulder.Transform);
            // The elbow is a child of the shoulder and the hand a child of the elbow, so a
            // shoulder turn carries the whole arm and an elbow turn only the forearm and hand.
            elbow.Transform.LocalPosition = new Vector3(0f, UPPER_ARM, 0f);
            ShapeMeshes.Part(elbow.Transform, "Forearm", ShapeMeshes.LowCapsule(0.14f, FOREARM - 0.22f), sleeve, new Vector3(0f, -0.06f, 0f));
            var hand = new GameObject("Hand", elbow.Transform);
            hand.Transform.LocalPosition = new Vector3(0f, FOREARM + 0.12f, 0f);
            ShapeMeshes.Part(hand.Transform, "Palm", ShapeMeshes.LowSphere(), skin, Vector3.Zero, new Vector3(0.15f, 0.18f, 0.1f));
            ShapeMeshes.Part(hand.Transform, "Thumb", ShapeMeshes.TinySphere(), skin, new Vector3(-0.11f * x, -0.04f, -0.05f), new Vector3(0.055f, 0.11f, 0.055f), new Vector3(0f, 0f, 25f * x));
            // The slip goes in the left hand because that is the arm the hand-over state stretches
            // out.
            if (side == "L")
            {
                // The order slip the customer hands over, shown only while they do.
                var slip = ShapeMeshes.Part(hand.Transform, "Slip", ShapeMeshes.Quad(), Mat(Color.FromRgb(0xFFF8EC), "Slip"),
                    new Vector3(0f, 0.2f, -0.12f), new Vector3(0.34f, 0.44f, 1f));
                // No animation track touches the slip, so it stays hidden until other code
                // switches it on.
                slip.SetActive(false);
            }
        }
        var animator = figure.AddComponent<Animator>();
        // Built for each figure, since the arm poses depend on this body's spread.
        animator.Controller = Controller(spread);
        var customer = go.AddComponent<Customer>();
        // Customer sits on the root but plays through this helper on the figure. Its calls are
        // null-conditional, so without this assignment they would silently do nothing.
        customer.m_animatorHelper = figure.AddComponent<AnimatorHelper>();
        go.AddComponent<CustomerLife>();
    }

    /// <summary>
    /// Places pieces as fractions of the torso radii r, measured from its centre, so one set of
    /// numbers fits each body shape. r.Y already includes the customer's height.
    /// </summary>
    private static void Clothes(Transform chest, CustomerLook look, Vector3 r, Material coat, Material trim)
    {
        switch (look.Clothes)
        {
            case Clothing.COAT:
                // A collar and two buttons down the front.
                ShapeMeshes.Part(chest, "Collar", ShapeMeshes.LowSphere(), trim, new Vector3(0f, r.Y * 0.86f, -0.04f), new Vector3(r.X * 0.55f, 0.12f, r.Z * 0.8f));
                // The depth follows the torso's curve: at 0.35 of its height the surface is about
                // 0.94 r.Z forward, and at −0.05 almost 1, hence 0.93 for the upper button and
                // 0.98 for the lower.
                for (var i = 0; i < 2; i++)
                    ShapeMeshes.Part(chest, "Button" + i, ShapeMeshes.TinySphere(), trim, new Vector3(0f, r.Y * (0.35f - 0.4f * i), -r.Z * (i == 0 ? 0.93f : 0.98f)), new Vector3(0.06f, 0.06f, 0.04f));
                break;
            case Clothing.APRON:
                // A flattened ellipsoid sunk into the chest: its front reaches 0.55 + 0.5 = 1.05
                // r.Z, just clear of the torso, while the rest stays buried.
                ShapeMeshes.Part(chest, "Apron", ShapeMeshes.LowSphere(), trim, new Vector3(0f, -r.Y * 0.2f, -r.Z * 0.55f), new Vector3(r.X * 0.72f, r.Y * 0.72f, r.Z * 0.5f));
                // Uses the coat's colour to show up against the trim-coloured apron. On a SLIM
                // body it reaches 0.495 + 0.04 = 0.535 forward, a little past the apron's 0.525.
                ShapeMeshes.Part(chest, "Pocket", ShapeMeshes.TinySphere(), coat, new Vector3(0f, -r.Y * 0.35f, -r.Z * 0.99f), new Vector3(0.22f, 0.12f, 0.04f));
                break;
            case Clothing.SWEATER:
                ShapeMeshes.Part(chest, "Stripe", ShapeMeshes.LowSphere(), trim, new Vector3(0f, r.Y * 0.2f, 0f), new Vector3(r.X * 1.02f, 0.16f, r.Z * 1.03f));
                // The torso has narrowed to about 0.84 of its radii at this height, so 0.86 and
                // 0.88 are enough for the band to show.
                ShapeMeshes.Part(chest, "Hem", ShapeMeshes.LowSphere(), trim, new Vector3(0f, -r.Y * 0.55f, 0f), new Vector3(r.X * 0.86f, 0.12f, r.Z * 0.88f));
                break;
            case Clothing.DRESS:
                // The skirt's top is at −0.62 + 0.42 = −0.2 r.Y, where the belt below is placed to
                // cover the join.
                ShapeMeshes.Part(chest, "Skirt", ShapeMeshes.LowSphere(), trim, new Vector3(0f, -r.Y * 0.62f, 0f), new Vector3(r.X * 1.12f, r.Y * 0.42f, r.Z * 1.15f));
                ShapeMeshes.Part(chest, "Belt", ShapeMeshes.LowSphere(), coat, new Vector3(0f, -r.Y * 0.2f, 0f), new Vector3(r.X * 0.98f, 0.09f, r.Z * 1.0f));
                break;
        }
    }

    /// <summary>
    /// Positions are relative to the head's centre and do not use the body's radii, because the
    /// head is the same size for each customer.
    /// </summary>
    private static void Hair(Transform head, CustomerLook look, Material hair)
    {
        // Bald returns before the shared cap of hair is made, leaving just a tuft on each side.
        if (look.HairStyle == HairStyle.BALD)
        {
            foreach (var x in new[] { -1f, 1f })
                ShapeMeshes.Part(head, "Tuft" + x, ShapeMeshes.LowSphere(), hair, new Vector3(0.42f * x, 0.02f, 0.2f), new Vector3(0.16f, 0.22f, 0.3f));
            return;
        }
        // Raised and set back from the face, so that the slightly larger cap covers the crown but
        // leaves the features clear.
        ShapeMeshes.Part(head, "Hair", ShapeMeshes.LowSphere(), hair, new Vector3(0f, 0.18f, 0.06f), new Vector3(0.58f, 0.5f, 0.58f));
        // SHORT has no case because the cap alone is that style; the others add to it.
        switch (look.HairStyle)
        {
            case HairStyle.LONG:
                ShapeMeshes.Part(head, "Fall", ShapeMeshes.LowSphere(), hair, new Vector3(0f, -0.25f, 0.22f), new Vector3(0.6f, 0.72f, 0.4f));
                break;
            case HairStyle.BUN:
                ShapeMeshes.Part(head, "Bun", ShapeMeshes.LowSphere(), hair, new Vector3(0f, 0.6f, 0.22f), new Vector3(0.24f, 0.22f, 0.24f));
                break;
            case HairStyle.CURLY:
                for (var i = 0; i < 5; i++)
                {
                    // Spreads five curls in an arc from −1.24 to 1.24 radians. The middle one, at
                    // 0, is the highest (0.46) and furthest back (0.2); the outer two sit near
                    // 0.38, out at x = ±0.52.
                    var a = (i - 2) * 0.62f;
                    ShapeMeshes.Part(head, "Curl" + i, ShapeMeshes.TinySphere(), hair, new Vector3(MathF.Sin(a) * 0.55f, 0.34f + 0.12f * MathF.Cos(a), MathF.Cos(a) * 0.2f), new Vector3(0.2f));
                }
                break;
        }
    }

    /// <summary>
    /// Hats are added over the hair rather than in place of it, so a crown must be wide enough to
    /// cover the cap: 0.6 against the hair's 0.58.
    /// </summary>
    private static void Hat(Transform head, CustomerLook look)
    {
        if (look.Hat == HatStyle.NONE)
            return;
        // A hat without its own colour takes the trim colour, which ties it to the clothes.
        var mat = Mat(look.HatColour ?? look.TrimColour, "Hat");
        switch (look.Hat)
        {
            case HatStyle.CAP:
                ShapeMeshes.Part(head, "Crown", ShapeMeshes.LowSphere(), mat, new Vector3(0f, 0.3f, 0.04f), new Vector3(0.6f, 0.38f, 0.6f));
                ShapeMeshes.Part(head, "Peak", ShapeMeshes.Disc(0.5f, 0.05f, 20), mat, new Vector3(0f, 0.3f, -0.5f), new Vector3(0.8f, 1f, 0.6f));
                break;
            case HatStyle.BEANIE:
                ShapeMeshes.Part(head, "Crown", ShapeMeshes.LowSphere(), mat, new Vector3(0f, 0.28f, 0.04f), new Vector3(0.61f, 0.46f, 0.61f));
                // Lightened from the material's colour rather than from HatColour, so it also
                // works when the hat fell back to the trim. The beanie's top is at 0.28 + 0.46 =
                // 0.74, just under the pompom's centre.
                ShapeMeshes.Part(head, "Pompom", ShapeMeshes.TinySphere(), Mat(Color.Lerp(mat.Color, Color.White, 0.6f), "Pompom"), new Vector3(0f, 0.78f, 0.04f), new Vector3(0.15f));
                break;
            case HatStyle.SUNHAT:
                ShapeMeshes.Part(head, "Brim", ShapeMeshes.Disc(0.95f, 0.05f, 24), mat, new Vector3(0f, 0.36f, 0f));
                ShapeMeshes.Part(head, "Crown", ShapeMeshes.LowCapsule(0.42f, 0.16f), mat, new Vector3(0f, 0.32f, 0f));
                ShapeMeshes.Part(head, "Band", ShapeMeshes.LowCapsule(0.44f, 0.02f), Mat(look.TrimColour, "HatBand"), new Vector3(0f, 0.36f, 0f));
                break;
        }
    }

    /// <summary>
    /// Needs both parents: glasses must turn with the head, while the other pieces stay with the
    /// chest. NONE matches no case and adds nothing.
    /// </summary>
    private static void Accessories(Transform chest, Transform head, CustomerLook look, Vector3 r, Material trim)
    {
        switch (look.Accessory)
        {
            case Accessory.GLASSES:
                var frame = Mat(Color.FromRgb(0x3A2A20), "Glasses");
                // Discs lie flat, as the sunhat's brim shows, so each lens is turned 90° about x
                // to face forwards.
                foreach (var x in new[] { -1f, 1f })
                    ShapeMeshes.Part(head, "Lens" + x, ShapeMeshes.Disc(0.13f, 0.025f, 16), frame, new Vector3(0.2f * x, 0.03f, -0.53f), euler: new Vector3(90f, 0f, 0f));
                ShapeMeshes.Part(head, "Bridge", ShapeMeshes.TinySphere(), frame, new Vector3(0f, 0.05f, -0.56f), new Vector3(0.08f, 0.02f, 0.02f));
                break;
            case Accessory.SCARF:
                ShapeMeshes.Part(chest, "Scarf", ShapeMeshes.LowSphere(), trim, new Vector3(0f, r.Y * 0.92f, 0f), new Vector3(0.45f, 0.17f, 0.42f));
                ShapeMeshes.Part(chest, "ScarfTail", ShapeMeshes.LowSphere(), trim, new Vector3(0.18f, r.Y * 0.5f, -r.Z * 0.82f), new Vector3(0.13f, 0.38f, 0.1f));
                break;
            case Accessory.NECKLACE:
                var gold = Mat(Color.FromRgb(0xF0B33C), "Gold");
                for (var i = 0; i < 3; i++)
                {
                    // Angles of −0.45, 0 and 0.45 radians hang the beads on a shallow curve: the
                    // middle one drops 0.14 and the outer two about 0.126.
                    var a = (i - 1) * 0.45f;
                    ShapeMeshes.Part(chest, "Bead" + i, ShapeMeshes.TinySphere(), gold,
                        new Vector3(MathF.Sin(a) * 0.32f, r.Y * 0.74f - MathF.Cos(a) * 0.14f, -r.Z * 0.72f - 0.02f), new Vector3(0.055f));
                }
                break;
            case Accessory.BAG:
                var leather = Mat(Color.FromRgb(0x8A5A3B), "Bag");
                // Turned 145° about z, the strap's +y axis points down and towards −x, from the
                // shoulder on the +x side to the pouch on the other hip. Its length follows the
                // torso's height.
                ShapeMeshes.Part(chest, "Strap", ShapeMeshes.LowCapsule(0.05f, r.Y * 1.7f), leather, new Vector3(r.X * 0.45f, r.Y * 0.7f, -r.Z * 0.86f), euler: new Vector3(0f, 0f, 145f));
                ShapeMeshes.Part(chest, "Pouch", ShapeMeshes.LowSphere(), leather, new Vector3(-r.X * 0.62f, -r.Y * 0.45f, -r.Z * 0.82f), new Vector3(0.28f, 0.24f, 0.14f));
                break;
        }
    }

    /// <summary>
    /// The states. Each arm pose is the shoulder's (forward swing, 0, side turn) and the elbow's (bend, 0, turn in);
    /// the left arm's side turn is 180 + n, the right's 180 − n. <paramref name="spread"/> opens the hanging arms
    /// around a wider body.
    /// </summary>
    private static AnimatorController Controller(float spread)
    {
        // States are stored under Customer's ANIM constants, the same names its Play methods ask
        // for.
        var c = new AnimatorController();
        AnimationCurve Flat(float v, float t = 1f) => AnimationCurve.Constant(0f, t, v);
        AnimationCurve Keys(params (float t, float v)[] keys) => AnimationCurve.Smooth(keys);
        // One arm's keys: (time, forward, side, bend, turn in); the right arm is the mirror image.
        IEnumerable<AnimationTrack> Arm(string side, params (float t, float fwd, float out_, float bend, float turn)[] keys)
        {
            // Mirrors the sideways values only; forward swing and bend have the same sign on both
            // arms. An out_ of 17 becomes 197 on the left and 163 on the right.
            var s = side == "L" ? 1f : -1f;
            // The last key's time sets the length of the constant curve, so keys must be in time
            // order and there must be at least one.
            yield return AnimationTrack.Rotation("Body/Arm" + side, Keys([.. keys.Select(k => (k.t, k.fwd))]), Flat(0f, keys[^1].t),
                Keys([.. keys.Select(k => (k.t, 180f + s * k.out_))]));
            yield return AnimationTrack.Rotation("Body/Arm" + side + "/Elbow", Keys([.. keys.Select(k => (k.t, k.bend))]), Flat(0f, keys[^1].t),
                Keys([.. keys.Select(k => (k.t, s * k.turn))]));
        }
        IEnumerable<AnimationTrack> Both(params (float t, float fwd, float out_, float bend, float turn)[] keys) => Arm("L", keys).Concat(Arm("R", keys));
        // Position tracks write whole local positions. Body rests at the figure's origin, so zero
        // x and z keep it in place while y bobs.
        AnimationTrack Bob(params (float t, float y)[] keys) =>
            AnimationTrack.Position("Body", Flat(0f), AnimationCurve.Smooth(keys), Flat(0f));
        // Matches the angle Build gives the shoulders: 11 for SLIM, 14 for BROAD and 17 for ROUND.
        // Poses written relative to it clear wider bodies.
        var hang = 10f + spread;

        // The mood of the face, 0 plain, 1 beaming, -1 downcast: the mouth's corners turn, the brows lift or knit.
        IEnumerable<AnimationTrack> Face(float length, params (float t, float mood)[] keys)
        {
            // The function is applied to the keys and the results are then smoothed, so a
            // threshold in f counts only at the keys. Between them the feature moves gradually.
            AnimationCurve Of(Func<float, float> f) => AnimationCurve.Smooth([.. keys.Select(k => (k.t, f(k.mood)))]);
            foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
            {
                // Multiplying by x mirrors the turn so both outer ends rise together: idle's mood
                // of 0.3 lifts them by 8.4°, and −1 drops them by 28°.
                yield return AnimationTrack.Rotation("Body/Neck/Head/Mouth" + side, Flat(0f, length), Flat(0f, length), Of(m => 28f * m * x));
                // Brows turn only for a negative mood, up to 22° at −1, which lowers their outer
                // ends. For a positive mood they lift instead, through the position track.
                yield return AnimationTrack.Rotation("Body/Neck/Head/Brow" + side, Flat(0f, length), Flat(0f, length), Of(m => m < 0f ? 22f * m * x : 0f));
                // The x and z curves repeat the brow's rest place from Build, as a position track
                // sets all axes. A mood of 1 raises y from 0.17 to 0.23.
                yield return AnimationTrack.Position("Body/Neck/Head/Brow" + side, Flat(0.19f * x, length), Of(m => 0.17f + Math.Max(0f, m) * 0.06f), Flat(-0.5f, length));
            }
            // Beyond plain joy the mouth opens.
            var open = Of(m => 1f + Math.Max(0f, m - 0.6f) * 5f);
            // Only the height changes. Moods up to 0.6 keep it at 1, the clap's 1 gives 1 + 0.4 ×
            // 5 = 3, and the three-star peak of 1.4 gives 5.
            yield return AnimationTrack.Scale("Body/Neck/Head/Mouth", Flat(1f, length), open, Flat(1f, length));
        }
        // Adds the grouped tracks to the clip it was given and returns that same clip, so tracks
        // chained on with Add beforehand are kept.
        AnimationClip With(AnimationClip clip, params IEnumerable<AnimationTrack>[] groups)
        {
            foreach (var group in groups)
                foreach (var track in group)
                    clip.Add(track);
            return clip;
        }
        // The first curve nods, with positive values tipping the head down, and the second turns
        // it sideways. The constant roll takes its length from the first, so pass that one at full
        // clip length.
        AnimationTrack HeadTurn(AnimationCurve x, AnimationCurve y) => AnimationTrack.Rotation("Body/Neck/Head", x, y, Flat(0f, x.Duration));

        // Arms relaxed, elbows a little bent, a slow sway of the head; breathing and blinking come on top.
        var idle = With(new AnimationClip(2.4f, loop: true)
            .Add(Bob((0f, 0f), (1.2f, 0.03f), (2.4f, 0f)))
            .Add(HeadTurn(Flat(0f, 2.4f), Keys((0f, -4f), (1.2f, 4f), (2.4f, -4f)))),
            Both((0f, 8f, hang, -18f, 0f), (1.2f, 10f, hang + 1f, -22f, 0f), (2.4f, 8f, hang, -18f, 0f)), Face(2.4f, (0f, 0.3f), (2.4f, 0.3f)));
        // The first and last keys are equal in each track, so the loop restarts without a jump.
        // The same arm pose opens the hand-over and the star reactions.
        c.AddState(Customer.ANIM_IDLE, idle);

        // Handing over the order: the left hand reaches out towards the potter, holds, and comes back.
        var handOver = With(new AnimationClip(1.6f),
            Arm("L", (0f, 8f, hang, -18f, 0f), (0.45f, 72f, hang - 2f, -30f, 8f), (1.1f, 72f, hang - 2f, -30f, 8f), (1.6f, 8f, hang, -18f, 0f)),
            Arm("R", (0f, 8f, hang, -18f, 0f), (1.6f, 8f, hang, -18f, 0f)),
            [HeadTurn(Keys((0f, 0f), (0.45f, 10f), (1.1f, 10f), (1.6f, 0f)), Flat(0f, 1.6f))], Face(1.6f, (0f, 0.3f), (0.5f, 0.7f), (1.6f, 0.4f)));
        // Plays once and ends in idle's opening arm pose, because Customer goes back to idling
        // when it finishes.
        c.AddState(Customer.ANIM_HAND_OVER, handOver);

        // Clapping in front of the chest, the hands meeting and parting, beaming, with a little bounce on each clap.
        (float, float, float, float, float) Clap(float t, bool shut) => (t, 75f, 0f, -40f, shut ? 60f : 30f);
        // Keys alternate open and shut every 0.15 s, giving four claps in the 1.2 s loop. The
        // body's high points share the times of the shut keys, so changing the tempo means moving
        // both sets.
        var clap = With(new AnimationClip(1.2f, loop: true)
            .Add(Bob((0f, 0f), (0.15f, 0.08f), (0.3f, 0f), (0.45f, 0.08f), (0.6f, 0f), (0.75f, 0.08f), (0.9f, 0f), (1.05f, 0.08f), (1.2f, 0f))),
            Both(Clap(0f, false), Clap(0.15f, true), Clap(0.3f, false), Clap(0.45f, true), Clap(0.6f, false), Clap(0.75f, true), Clap(0.9f, false),
                Clap(1.05f, true), Clap(1.2f, false)),
            Face(1.2f, (0f, 1f), (0.6f, 1.1f), (1.2f, 1f)));
        // This state loops, so a pleased customer keeps clapping until another state is played.
        c.AddState(Customer.ANIM_CLAPPING, clap);

        // One star: the head drops and shakes, the shoulders slump, the arms hang straight, the face falls.
        var sad = With(new AnimationClip(1.6f)
            .Add(Bob((0f, 0f), (0.5f, -0.12f), (1.6f, -0.1f)))
            .Add(HeadTurn(Keys((0f, 0f), (0.5f, 18f), (1.6f, 16f)), Keys((0f, 0f), (0.6f, -15f), (0.85f, 15f), (1.1f, -12f), (1.35f, 0f)))),
            Both((0f, 8f, hang, -18f, 0f), (1.6f, 2f, hang - 3f, -4f, 0f)), Face(1.6f, (0f, 0.3f), (0.4f, -1f), (1.6f, -1f)));
        // Ends slumped rather than back at rest, since Customer plays nothing after a one-star
        // reaction and the final pose is the mood to leave.
        c.AddState(Customer.ANIM_1_STAR, sad);

        // Two stars: a pleased nod, a smile and a wave of the right hand, its forearm up.
        var pleased = With(new AnimationClip(1.6f)
            .Add(HeadTurn(Keys((0f, 0f), (0.3f, 12f), (0.6f, -4f), (0.9f, 10f), (1.2f, 0f)), Flat(0f, 1.6f))),
            Arm("L", (0f, 8f, hang, -18f, 0f), (1.6f, 8f, hang, -18f, 0f)),
            Arm("R", (0f, 8f, hang, -18f, 0f), (0.3f, 10f, 80f, 0f, 90f), (0.55f, 10f, 80f, 0f, 112f), (0.8f, 10f, 80f, 0f, 80f),
                (1.05f, 10f, 80f, 0f, 112f), (1.6f, 10f, 80f, 0f, 96f)),
            Face(1.6f, (0f, 0.3f), (0.3f, 0.9f), (1.6f, 0.9f)));
        // The upper arm stays 80° out while the elbow swings between 80° and 112° to make the
        // wave. It ends with the arm still raised, and Customer's cross-fade into clapping brings
        // it down.
        c.AddState(Customer.ANIM_2_STARS, pleased);

        // Three stars: a jump with both arms up and out, and the mouth wide open.
        var happy = With(new AnimationClip(1.6f)
            .Add(Bob((0f, 0f), (0.25f, -0.15f), (0.5f, 0.6f), (0.75f, 0f), (1f, 0.4f), (1.25f, 0f), (1.6f, 0f))),
            Both((0f, 8f, hang, -18f, 0f), (0.4f, 0f, 150f, 0f, -12f), (1.6f, 0f, 142f, 0f, -16f)), Face(1.6f, (0f, 0.3f), (0.3f, 1.4f), (1.6f, 1.3f)));
        // The body dips to −0.15 before leaping to 0.6, then makes a smaller hop to 0.4. An out_
        // of 150 points the arms 30° from straight up, whatever the body's spread.
        c.AddState(Customer.ANIM_3_STARS, happy);
        return c;
    }
}
