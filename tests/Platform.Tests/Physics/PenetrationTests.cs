/*
 * Checks how far and in which direction a sphere is pushed out of a mesh wall and a ball collider,
 * and which colliders the overlap queries return. Scene builds both shapes far enough apart that
 * no sphere in the case table touches the two at once. The table's theory runs ComputePenetration
 * against each collider and then requires OverlapSphere to agree on whether anything was touched.
 */
using TestKit;
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

public class PenetrationTests
{
    // A plain cylinder wall of radius 3 from y 0 to 10, and a ball of radius 1 at (10, 5, 0).
    private static (MeshCollider wall, SphereCollider ball) Scene()
    {
        var vase = new GameObject("vase");
        var wall = vase.AddComponent<MeshCollider>();
        wall.SharedMesh = LatheMesh.Vase(200, 100, 10f, 3f);
        var ballObject = new GameObject("ball");
        ballObject.Transform.Position = new Vector3(10, 5, 0);
        var ball = ballObject.AddComponent<SphereCollider>();
        ball.Radius = 1f;
        return (wall, ball);
    }

    /// <summary>
    /// The push is the depth along the shortest way out. At z = 3.4 the wall at 3 is 0.4 away, so a
    /// radius of 0.5 goes in by 0.1; at z = 2.8 the way out is 0.2 + 0.5 = 0.7. For the ball it is
    /// the sum of the radii less the distance between centres: 1 + 1 - 1.5 = 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, Vector3, float> Cases => new()
    {
        // what, sphere centre, radius, overlaps?, push direction, push distance
        { "outside the wall, touching it", new Vector3(0, 5, 3.4f), 0.5f, true, Vector3.UnitZ, 0.1f },
        { "clear of the wall", new Vector3(0, 5, 3.6f), 0.5f, false, Vector3.Zero, 0f },
        { "centre just behind the outer surface", new Vector3(0, 3, 2.8f), 0.5f, true, Vector3.UnitZ, 0.7f },
        { "deep inside the solid, beyond its radius", new Vector3(0, 3, 1f), 0.5f, false, Vector3.Zero, 0f },
        { "into the ball from the left", new Vector3(8.5f, 5, 0), 1f, true, -Vector3.UnitX, 0.5f },
        { "into the ball from above", new Vector3(10, 5.8f, 0), 0.5f, true, Vector3.UnitY, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sphere_is_pushed_out_the_short_way(string what, Vector3 centre, float radius, bool overlaps, Vector3 direction, float distance)
    {
        _ = new HeadlessHost();
        var (wall, ball) = Scene();
        var found = false;
        foreach (Collider c in new Collider[] { wall, ball })
        {
            if (!Platform.Physics.Physics.ComputePenetration(centre, radius, c, out var dir, out var dist))
                continue;
            found = true;
            Assert.True(Vector3.Dot(dir, direction) > 0.999f, $"{what}: direction {dir}");
            // Two decimals leave room for the flat facets, which lie slightly inside the ideal
            // radius.
            Assert.Equal(distance, dist, 2);
        }
        Assert.Equal(overlaps, found);
        Assert.Equal(overlaps, Platform.Physics.Physics.OverlapSphere(centre, radius).Length > 0);
    }

    [Fact]
    public void Overlap_queries_honour_layers_and_the_callers_array()
    {
        _ = new HeadlessHost();
        var (wall, ball) = Scene();
        ball.GameObject.Layer = 5;
        // A sphere big enough to reach both.
        var centre = new Vector3(6.5f, 5, 0);
        // The wall's surface and the ball's centre are both 3.5 away, within the radius of 4.
        Assert.Equal(2, Platform.Physics.Physics.OverlapSphere(centre, 4f).Length);
        Assert.Equal([wall], Platform.Physics.Physics.OverlapSphere(centre, 4f, ~(1 << 5)));
        var one = new Collider[1];
        // Two colliders overlap, but the result is limited to the length of the caller's array.
        Assert.Equal(1, Platform.Physics.Physics.OverlapSphereNonAlloc(centre, 4f, one));
        Assert.True(Platform.Physics.Physics.ComputePenetration(ball, wall, out _, out _) == false);
        // A collider compared with itself reports no penetration, although its shape coincides
        // with itself.
        Assert.False(Platform.Physics.Physics.ComputePenetration(ball, ball, out _, out _));
    }
}
