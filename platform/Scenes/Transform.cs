/*
 * Stores a local position, rotation and scale per object and derives the world values on demand by
 * walking up the Parent chain; nothing is cached, so a change to an ancestor shows at the next
 * read. World setters convert back into the parent's space and store only local values. SetParent,
 * SetSiblingIndex and DetachFromParent keep Parent and the parent's m_children in step, and the
 * order of that list is the sibling order. Euler angles are converted at the edges by FromEuler
 * and ToEuler; rotations are held as quaternions.
 */
using System.Numerics;

namespace Platform.Scenes;

/// <summary>
/// Position, rotation and scale in a parent's space. The world is left-handed with y up and z forward, and Euler
/// angles are degrees applied z, then x, then y, so authored angles mean what a game developer expects.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> m_children = [];
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => m_children;

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set => m_localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        // Normalizing on each write keeps repeated Rotate calls from drifting away from unit
        // length.
        set => m_localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set => m_localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(m_localRotation);
        set => m_localRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);

    /// <summary>Row-vector matrix: world point = local point × LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>
    /// A zero scale here or in an ancestor leaves the matrix without an inverse; identity then
    /// stands in, so callers get the input point back rather than NaN.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? m_localPosition : Vector3.Transform(m_localPosition, Parent.LocalToWorld);
        set => m_localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // a * b turns by b first: the local turn happens inside the parent's.
        get => Parent is null ? m_localRotation : Quaternion.Normalize(Parent.Rotation * m_localRotation);
        // Multiplying by the parent's inverse on the left cancels the parent's turn that the
        // getter puts there.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so it is only approximate when a rotated child
    /// sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? m_localScale : m_localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The new turn is on the right, so it happens first, around the object's own axes rather than
    /// the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = m_localRotation * FromEuler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        // Walks from the new parent to the root, which also catches a transform being parented to
        // itself. A cycle would make the recursive world getters run without end.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException("a transform cannot become its own descendant");
        // World values must be read before the links change, because the getters go through
        // Parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        // Called while the old parent is still linked; OnParentChanged runs after the new link is
        // made but before the local values below are adjusted.
        GameObject.OnParentChanging();
        Parent?.m_children.Remove(this);
        Parent = parent;
        parent?.m_children.Add(this);
        GameObject.OnParentChanged();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scaled by 4 becomes a local 0.5. On an axis where
            // the parent's scale is zero, the world value is kept.
            m_localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
    }

    /// <summary>The position among the parent's children, which is the drawing order of UI siblings.</summary>
    public int GetSiblingIndex() => Parent?.m_children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to a position among its siblings (clamped to the list).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        var list = Parent.m_children;
        // Removing first makes the index count the other siblings only: in A, B, C, moving A to 1
        // gives B, A, C. An index of int.MaxValue clamps to the shortened count, which is the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void DetachFromParent()
    {
        Parent?.m_children.Remove(this);
        Parent = null;
    }

    public Transform? Find(string name)
    {
        foreach (var c in m_children)
            if (c.GameObject.Name == name)
                return c;
        return null;
    }

    /// <summary>
    /// Searches depth first, so a match deep under the first child wins over a direct second child
    /// of the same name. This transform's own name is not tested.
    /// </summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in m_children)
        {
            if (c.GameObject.Name == name)
                return c;
            var d = c.FindDeep(name);
            if (d is not null)
                return d;
        }
        return null;
    }

    /// <summary>
    /// X is pitch, Y is yaw and Z is roll. A pitch of 90 turns Forward straight down, and a yaw of
    /// 90 turns it to the right.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float D2R = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * D2R, degrees.X * D2R, degrees.Z * D2R);
    }

    /// <summary>
    /// Returns one of several angle triples for the same rotation, since Asin limits pitch to 90
    /// degrees either way: (120, 0, 0) comes back as about (60, 180, 180).
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        const float R2D = 180f / MathF.PI;
        q = Quaternion.Normalize(q);
        // Inverse of yaw(y) * pitch(x) * roll(z).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Looking straight up or down, yaw and roll turn about the same axis and cannot be
            // told apart, so roll is set to 0 and yaw takes both: (90, 30, 10) comes back as about
            // (90, 20, 0).
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(pitch * R2D), Wrap360(yaw * R2D), Wrap360(roll * R2D));
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of its input, so negatives need a full turn added: -90
        // becomes 270, while 450 becomes 90.
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;
}
