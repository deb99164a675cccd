using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>A stamp held by the hand: the size of its face, which the carving copy presses.</summary>
public class HandStamp : Component
{
    public float FaceSize = 0.9f;
}

/// <summary>
/// The hand's scene template: a shown hand of rounded skin-coloured parts with its three shapes and the stamp grip,
/// an invisible tool hand of carving balls with its contact points, and the eight stamps. The hand's origin is the
/// reference point the controls move; the carving tips sit below and inside it (towards the clay, local −x).
/// </summary>
public static class HandModel
{
    public static readonly Color SKIN = Color.FromRgb(0xFAD2B4);
    public static readonly Color SKIN_SHADE = Color.FromRgb(0xF3C3A0);
    public static readonly Color NAIL = Color.FromRgb(0xF6DCCB);
    public static readonly Color SLEEVE = Color.FromRgb(0x3E6E8E);
    public static readonly Color SLEEVE_CUFF = Color.FromRgb(0x33597A);
    public static readonly Color WOOD = Color.FromRgb(0xB98553);
    public static readonly Color WOOD_FACE = Color.FromRgb(0xE8C89A);

    /// <summary>Where the carving tips sit relative to the hand's origin.</summary>
    public static readonly Vector3 TIP = new(-0.75f, -1f, 0f);

    /// <summary>Where a held stamp's face sits relative to the hand's origin (the press reads the clay 1.5 above the origin).</summary>
    public static readonly Vector3 STAMP_FACE = new(-0.15f, 1.5f, 0f);

    public const float POINT_RADIUS = 0.22f;
    public const float THUMB_RADIUS = 0.4f;
    public const float PALM_RADIUS = 0.3f;
    public const float STAMP_FACE_SIZE = 0.9f;

    private const float CLIP_TIME = 0.25f;

    private static readonly string[] FINGERS = ["Index", "Middle", "Ring", "Pinky"];

    /// <summary>Joint angles (degrees about z, 0 pointing up) and the model's offset for one hand shape.</summary>
    private sealed record Pose(float[] Fingers, float Thumb, float Wrist, Vector3 Offset);

    // Fingers point along +y of their joint; 90 points them at the clay (−x), 180 down. The pointing finger and the
    // thumb end at the carving tip.
    // The three carving shapes read apart at a glance: a fist with the index finger out, a fist with the thumb out,
    // and the open hand with its fingers straight and fanned below it and the thumb up, its palm flat to the clay.
    private static readonly Pose POINT = new([116.6f, 248f, 254f, 260f], 215f, 0f, Vector3.Zero);
    private static readonly Pose THUMB = new([246f, 252f, 258f, 264f], 126.9f, 0f, Vector3.Zero);
    private static readonly Pose PALM = new([158f, 171f, 184f, 197f], 70f, 0f, new Vector3(-0.3f, -0.3f, 0f));
    private static readonly Pose STAMP = new([235f, 235f, 235f, 235f], 215f, 0f, new Vector3(0.5f, 2.05f, 0f));

    private static readonly Vector3 PALM_CENTRE = new(0.08f, -0.5f, 0f);
    private static readonly Vector3 INDEX_JOINT = new(-0.25f, -0.75f, 0f);
    private static readonly Vector3 THUMB_JOINT = new(-0.15f, -0.55f, -0.12f);
    private const float FINGER_RADIUS = 0.1f;
    private const float THUMB_BONE_RADIUS = 0.12f;

    /// <summary>Where the hand waits beside the clay when a pot is set up: its tips just outside the clay.</summary>
    public static readonly Vector3 START = new(3.7f, 0.5f, 0f);

    public static ObjectTemplate Template(Vector3? start = null) => new("Hand", go => Build(go, start ?? START));

    private static Material Skin(Color c) => new() { Color = c, Name = "Skin", DoubleSided = true };

    private static void Build(GameObject go, Vector3 start)
    {
        go.Transform.LocalPosition = start;
        var hand = go.AddComponent<Hand>();
        hand.m_carveModeYawAngle = 90f;
        hand.m_stampModeYawAngle = 135f;
        hand.m_maxLevelChangeSpeed = 40f;
        hand.m_maxLevelChangeAcceleration = 400f;
        hand.m_stampingRadius = 3f;
        hand.m_stampDuration = 0.2f;
        hand.m_stampAnimationCurve = AnimationCurve.PiecewiseLinear((0f, 0f), (0.45f, 1f), (0.7f, 1f), (1f, 0f));
        hand.m_handPosLerp = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

        var root = new GameObject("HandRoot", go.Transform);
        // The shape changes ease the root's z to −0.75; it starts there, and its children sit back on the radial line.
        root.Transform.LocalPosition = new Vector3(0f, 0f, -0.75f);
        hand.m_handRoot = root.Transform;
        var offset = new GameObject("Offset", root.Transform);
        offset.Transform.LocalPosition = new Vector3(0f, 0f, 0.75f);

        var visible = new GameObject("VisibleHand", offset.Transform);
        BuildVisible(visible);
        hand.m_visibleHand = visible.AddComponent<Animator>();
        hand.m_visibleHand.Controller = VisibleController();

        var invisible = new GameObject("InvisibleHand", offset.Transform);
        hand.m_invisibleHand = invisible.AddComponent<Animator>();
        hand.m_invisibleHand.Controller = ToolController();
        BuildTools(hand, invisible.Transform);

        var stamps = new GameObject("Stamps", visible.Transform);
        stamps.Transform.LocalPosition = STAMP_FACE;
        for (var i = 0; i < 8; i++)
        {
            var stamp = BuildStamp(stamps.Transform, (Hand.StampTypes)i);
            hand.m_stamps[i] = stamp;
        }
    }

    private static void BuildVisible(GameObject visible)
    {
        var skin = Skin(SKIN);
        var shade = Skin(SKIN_SHADE);
        var model = new GameObject("Model", visible.Transform);
        var wrist = new GameObject("Wrist", model.Transform);
        // The forearm rises up and away from the clay, out of the top of the view; it starts inside the palm and a
        // wrist joint rounds the join, so arm and hand read as one.
        ShapeMeshes.Part(wrist.Transform, "Forearm", ShapeMeshes.Capsule(0.29f, 2.5f), shade, PALM_CENTRE + new Vector3(0.05f, -0.05f, 0f), euler: new Vector3(0f, 0f, -28f));
        // The potter's rolled-up sleeve, like the customers' clothes: its fold a hand's length up the forearm, and the
        // sleeve on up the arm out of the view, so the arm never ends in the air.
        var sleeveAt = PALM_CENTRE + new Vector3(0.05f, -0.05f, 0f) + Vector3.Transform(new Vector3(0f, 1.45f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -28f * MathF.PI / 180f));
        ShapeMeshes.Part(wrist.Transform, "Sleeve", ShapeMeshes.Capsule(0.37f, 6f), new Material { Color = SLEEVE, Name = "Sleeve", DoubleSided = true }, sleeveAt, euler: new Vector3(0f, 0f, -28f));
        ShapeMeshes.Part(wrist.Transform, "SleeveFold", ShapeMeshes.Capsule(0.4f, 0.12f), new Material { Color = SLEEVE_CUFF, Name = "SleeveFold", DoubleSided = true }, sleeveAt, euler: new Vector3(0f, 0f, -28f));
        ShapeMeshes.Part(wrist.Transform, "WristJoint", ShapeMeshes.Sphere(), shade, PALM_CENTRE + new Vector3(0.17f, 0.2f, 0f), new Vector3(0.33f, 0.33f, 0.25f));
        ShapeMeshes.Part(wrist.Transform, "Palm", ShapeMeshes.Sphere(), skin, PALM_CENTRE, new Vector3(0.46f, 0.5f, 0.25f), new Vector3(0f, 0f, 35f));
        var fingerLength = (TIP - INDEX_JOINT).Length() - 2f * FINGER_RADIUS;
        for (var i = 0; i < FINGERS.Length; i++)
        {
            var joint = new GameObject(FINGERS[i], wrist.Transform);
            joint.Transform.LocalPosition = INDEX_JOINT + new Vector3(0.07f * i, 0.1f * i, 0.16f - 0.1f * i);
            joint.Transform.LocalEulerAngles = new Vector3(0f, 0f, THUMB.Fingers[i]);
            var length = i == 0 ? fingerLength : fingerLength * (1f - 0.1f * i);
            ShapeMeshes.Part(joint.Transform, "Bone", ShapeMeshes.Capsule(FINGER_RADIUS, length), skin, Vector3.Zero);
            Nail(joint.Transform, length + 2f * FINGER_RADIUS, FINGER_RADIUS);
        }
        var thumb = new GameObject("Thumb", wrist.Transform);
        thumb.Transform.LocalPosition = THUMB_JOINT;
        thumb.Transform.LocalEulerAngles = new Vector3(0f, 0f, THUMB.Thumb);
        var thumbTip = TIP + new Vector3(0f, 0f, THUMB_JOINT.Z);
        var thumbLength = (thumbTip - THUMB_JOINT).Length() - 2f * THUMB_BONE_RADIUS;
        ShapeMeshes.Part(thumb.Transform, "Bone", ShapeMeshes.Capsule(THUMB_BONE_RADIUS, thumbLength), skin, Vector3.Zero);
        Nail(thumb.Transform, thumbLength + 2f * THUMB_BONE_RADIUS, THUMB_BONE_RADIUS);
    }

    /// <summary>A nail on the back of a finger's last joint, ending just short of the tip.</summary>
    private static void Nail(Transform finger, float tip, float radius) =>
        ShapeMeshes.Part(finger, "Nail", ShapeMeshes.LowSphere(), new Material { Color = NAIL, Name = "Nail", DoubleSided = true },
            new Vector3(radius * 0.72f, tip - radius * 1.1f, 0f), new Vector3(radius * 0.38f, radius * 0.85f, radius * 0.7f));

    private static GameObject BuildStamp(Transform parent, Hand.StampTypes type)
    {
        var stamp = new GameObject(type.ToString(), parent);
        stamp.AddComponent<HandStamp>().FaceSize = STAMP_FACE_SIZE;
        var wood = new Material { Color = WOOD, Name = "StampWood", DoubleSided = true };
        CosmeticLookView.Attach(stamp, ShopItemKind.TOOLS, wood);
        // The block stands behind the face, the handle out towards the grip.
        ShapeMeshes.Part(stamp.Transform, "Block", ShapeMeshes.Disc(STAMP_FACE_SIZE * 0.58f, 0.18f), wood, new Vector3(0.1f, 0f, 0f), euler: new Vector3(0f, 0f, 90f));
        ShapeMeshes.Part(stamp.Transform, "Handle", ShapeMeshes.Capsule(0.12f, 0.55f), wood, new Vector3(0.15f, 0f, 0f), euler: new Vector3(0f, 0f, -90f));
        var face = new Material { Name = "StampFace", MainTexture = StampIcons.Get(type, WOOD_FACE, WOOD), DoubleSided = true };
        ShapeMeshes.Part(stamp.Transform, "Face", ShapeMeshes.Quad(), face, new Vector3(0.2f, 0f, 0f), new Vector3(STAMP_FACE_SIZE, STAMP_FACE_SIZE, 1f), new Vector3(0f, -90f, 0f));
        stamp.SetActive(false);
        return stamp;
    }

    private static void BuildTools(Hand hand, Transform parent)
    {
        var point = Tool(parent, "PointTool", [(TIP + new Vector3(POINT_RADIUS, 0f, 0f), POINT_RADIUS)], out var pointNodes);
        var palm = Tool(parent, "PalmTool", [(TIP + new Vector3(PALM_RADIUS, 0f, 0f), PALM_RADIUS)], out _);
        var thumb = Tool(parent, "ThumbTool", [(TIP + new Vector3(THUMB_RADIUS, 0f, 0f), THUMB_RADIUS)], out var thumbNodes);
        // The flat of the hand: a column of balls the height of a palm.
        var column = new (Vector3, float)[5];
        for (var i = 0; i < column.Length; i++)
            column[i] = (TIP + new Vector3(PALM_RADIUS, -0.5f + i * 0.25f, 0f), PALM_RADIUS);
        var palmMesh = Tool(parent, "PalmMeshTool", column, out var palmNodes);
        hand.m_handSphereColliders = [point, palm, thumb];
        hand.m_handMeshCollider = palmMesh;
        hand.m_handColliders =
        [
            new Hand.HandColliders { m_handColliderNodes = pointNodes },
            new Hand.HandColliders { m_handColliderNodes = palmNodes },
            new Hand.HandColliders { m_handColliderNodes = thumbNodes },
        ];
        // How far above the rim the origin may rise before the lowest ball clears it.
        hand.m_handYLimits = [-TIP.Y + POINT_RADIUS, -TIP.Y + 0.5f + PALM_RADIUS, -TIP.Y + THUMB_RADIUS];
    }

    /// <summary>Carving balls with a contact point at the inner side of each, the point nearest the axis.</summary>
    private static GameObject Tool(Transform parent, string name, (Vector3 centre, float radius)[] balls, out Transform[] nodes)
    {
        var tool = new GameObject(name, parent);
        tool.Layer = Hand.TOOL_LAYER;
        nodes = new Transform[balls.Length];
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = new GameObject("Ball" + i, tool.Transform) { Layer = Hand.TOOL_LAYER };
            ball.Transform.LocalPosition = balls[i].centre;
            var carve = ball.AddComponent<DepthBakeSphere>();
            carve.Radius = balls[i].radius;
            carve.Lathe = true;
            var node = new GameObject("Contact" + i, ball.Transform);
            node.Transform.LocalPosition = new Vector3(-balls[i].radius, 0f, 0f);
            nodes[i] = node.Transform;
        }
        return tool;
    }

    private static AnimatorController VisibleController()
    {
        var c = new AnimatorController();
        Add(c, Hand.PALM_TO_POINT, PALM, POINT);
        Add(c, Hand.THUMB_TO_POINT, THUMB, POINT);
        Add(c, Hand.POINT_TO_PALM, POINT, PALM);
        Add(c, Hand.THUMB_TO_PALM, THUMB, PALM);
        Add(c, Hand.PALM_TO_THUMB, PALM, THUMB);
        Add(c, Hand.POINT_TO_THUMB, POINT, THUMB);
        Add(c, Hand.PALM_TO_STAMP, PALM, STAMP);
        Add(c, Hand.POINT_TO_STAMP, POINT, STAMP);
        Add(c, Hand.STAMP_TO_POINT, STAMP, POINT);
        c.AddState("Idle_Thumb", Clip(THUMB, THUMB));
        c.Layers[0].DefaultState = c.FindState("Idle_Thumb");
        return c;
    }

    /// <summary>The tool hand plays the same states; its balls stay put, only which shape is active changes.</summary>
    private static AnimatorController ToolController()
    {
        var c = new AnimatorController();
        foreach (var name in new[] { Hand.PALM_TO_POINT, Hand.THUMB_TO_POINT, Hand.POINT_TO_PALM, Hand.THUMB_TO_PALM, Hand.PALM_TO_THUMB,
                     Hand.POINT_TO_THUMB, Hand.PALM_TO_STAMP, Hand.POINT_TO_STAMP, Hand.STAMP_TO_POINT })
            c.AddState(name, new AnimationClip(CLIP_TIME));
        return c;
    }

    private static void Add(AnimatorController c, string name, Pose from, Pose to) => c.AddState(name, Clip(from, to));

    private static AnimationClip Clip(Pose from, Pose to)
    {
        var clip = new AnimationClip(CLIP_TIME);
        AnimationCurve Ease(float a, float b) => AnimationCurve.EaseInOut(0f, a, CLIP_TIME, b);
        AnimationCurve Flat(float v) => AnimationCurve.Constant(0f, CLIP_TIME, v);
        for (var i = 0; i < FINGERS.Length; i++)
            clip.Add(AnimationTrack.Rotation("Model/Wrist/" + FINGERS[i], Flat(0f), Flat(0f), Ease(from.Fingers[i], to.Fingers[i])));
        clip.Add(AnimationTrack.Rotation("Model/Wrist/Thumb", Flat(0f), Flat(0f), Ease(from.Thumb, to.Thumb)));
        clip.Add(AnimationTrack.Rotation("Model/Wrist", Flat(0f), Flat(0f), Ease(from.Wrist, to.Wrist)));
        clip.Add(AnimationTrack.Position("Model", Ease(from.Offset.X, to.Offset.X), Ease(from.Offset.Y, to.Offset.Y), Ease(from.Offset.Z, to.Offset.Z)));
        return clip;
    }
}
