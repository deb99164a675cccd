/*
 * Pins the conventions of Transform: Euler angles in degrees in a left-handed world, child poses
 * composed under their parents, and what reparenting keeps or refuses. Tests set angles, positions
 * or parents, then compare the resulting axes, points and rotations through Near and SameRotation,
 * which allow for float error. The constructor builds a headless host before each test case, so
 * the objects made there have a current engine.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scenes;

public class TransformTests
{
    private const float EPS = 1e-4f;

    public TransformTests() => _ = new HeadlessHost();

    /// <summary>
    /// A NaN in either vector fails too, because the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = EPS) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, so the absolute dot product is compared with 1. Normalising
    /// first keeps the lengths out of the result.
    /// </summary>
    private static void SameRotation(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 1f - 1e-5f, $"{a} is not {b}");

    /// <summary>
    /// Traced for (90, 90, 0): the x turn takes forward from +z to -y and up from +y to +z; the y
    /// turn then leaves -y alone and carries up from +z to +x.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> EulerMeanings => new()
    {
        // Euler degrees, forward, up, right in the left-handed world (y up, z forward).
        { new(0, 0, 0), Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX },
        { new(0, 90, 0), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ },
        { new(90, 0, 0), -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX },
        { new(0, 0, 90), Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY },
        // z first, then x, then y.
        { new(90, 90, 0), -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(EulerMeanings))]
    public void Euler_angles_turn_the_axes_as_in_a_left_handed_world(Vector3 euler, Vector3 forward, Vector3 up, Vector3 right)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = euler;
        Near(forward, t.Forward);
        Near(up, t.Up);
        Near(right, t.Right);
    }

    /// <summary>
    /// 89 and 271 lie one degree from the poles, and 90 and 270 right on them, where many sets of
    /// angles give the same rotation.
    /// </summary>
    public static TheoryData<Vector3> RoundTrips => new()
    {
        new(0, 0, 0), new(10, 20, 30), new(45, 200, 300), new(300, 10, 170), new(89, 45, 10), new(271, 30, 0),
        new(90, 30, 0), new(270, 120, 0),
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Euler_angles_round_trip(Vector3 euler)
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = euler;
        var back = t.LocalEulerAngles;
        // The same rotation, and for angles away from the poles the same numbers in 0..360.
        SameRotation(Transform.FromEuler(euler), Transform.FromEuler(back));
        // The cosine of x drops to 0 at 90 and 270 degrees. It passes 0.05 about 2.9 degrees from
        // a pole, so x = 89, with a cosine of about 0.017, is compared only as a rotation.
        if (MathF.Abs(MathF.Cos(euler.X * MathF.PI / 180f)) > 0.05f)
            Near(euler, back, 0.01f);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Child_world_pose_composes_parent_then_child()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(90, 0, 0);

        // Local (0, 0, 1) is scaled to (0, 0, 2), yawed by 90 degrees to (2, 0, 0) and moved by
        // the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        // Pitched down in the parent's frame: still straight down after the parent's yaw.
        Near(-Vector3.UnitY, child.Forward);
        // TransformDirection leaves out the scale, while the matrix result has length 2 and has to
        // be normalised before they can match.
        Near(child.TransformDirection(Vector3.UnitZ), Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.LocalToWorld)));
        Near(child.Position, child.TransformPoint(Vector3.Zero));
        // The parent doubles lengths: two world units along forward are one local unit.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position + child.Forward * 2));
    }

    [Fact]
    public void Setting_world_rotation_under_a_rotated_parent_gives_that_world_rotation()
    {
        var parent = new GameObject("p").Transform;
        parent.EulerAngles = new Vector3(20, 70, 10);
        var child = new GameObject("c", parent).Transform;
        var target = Transform.FromEuler(new Vector3(5, 100, 40));
        // The value is in world space, so the local rotation has to make up for the parent's;
        // reading it back composes the two again.
        child.Rotation = target;
        SameRotation(target, child.Rotation);
        Near(Vector3.Transform(Vector3.UnitZ, target), child.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_world_or_local_pose(bool worldStays)
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 45, 0);
        parent.LocalScale = new Vector3(2, 1, 1);
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(5, 0, 0);
        t.EulerAngles = new Vector3(0, 10, 0);
        // Read before SetParent, as these are the world values that must survive it.
        var (pos, rot, scale) = (t.Position, t.Rotation, t.LossyScale);

        t.SetParent(parent, worldStays);

        Assert.Same(parent, t.Parent);
        Assert.Contains(t, parent.Children);
        if (worldStays)
        {
            Near(pos, t.Position);
            SameRotation(rot, t.Rotation);
            // The ratio of new to old scale is 1 on each axis when the world scale is kept, even
            // under a parent stretched to 2 along x.
            Near(Vector3.One, new Vector3(t.LossyScale.X, t.LossyScale.Y, t.LossyScale.Z) / scale, 1e-3f);
        }
        else
        {
            // With no parent before, the local pose equalled the world pose, and the same numbers
            // must now be found under the new parent.
            Near(new Vector3(5, 0, 0), t.LocalPosition);
            SameRotation(Transform.FromEuler(new Vector3(0, 10, 0)), t.LocalRotation);
        }
    }

    [Fact]
    public void Reparenting_under_its_own_child_is_refused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        // Accepting this would make a loop of parents, and a walk up to the root would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refusal leaves the hierarchy as it was.
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Rotate_turns_in_the_objects_own_frame()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // A turn about the world's x axis would leave forward at +x, so the asserts tell a local
        // turn from a world one.
        t.Rotate(new Vector3(90, 0, 0));
        // Pitching a yawed object tips its own forward (+x) down.
        Near(-Vector3.UnitY, t.Forward);
        // Up moves from +y to where forward pointed before the turn.
        Near(Vector3.UnitX, t.Up);
    }
}
