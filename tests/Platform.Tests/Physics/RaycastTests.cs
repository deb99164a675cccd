/*
 * Casts rays at lathe-made vases and at sphere colliders and checks the hits against geometry
 * worked out in the tests. Most go through Physics.Raycast, which searches the scene, so a test
 * just creates the colliders it needs; others query one collider or a TriangleBvh directly.
 * MakeVase builds the usual target, with a plain or a bulging profile. BruteForce and its small
 * double-precision vector helpers give an independent answer to compare the tree with. Further
 * tests cover when a tree must be kept, shared or rebuilt as its owner is destroyed, moved or
 * given a changed mesh.
 */
using TestKit;
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Physics;

public class RaycastTests
{
    private const float R = 3f;
    private const float H = 10f;

    // A gently bulging profile, so the hit must follow the mesh and not a stand-in cylinder.
    private static float Profile(float v) => 0.8f + 0.15f * MathF.Sin(v * 3f);

    /// <summary>
    /// Ignores the angle. It exists so that the name Profile can be passed where MakeVase expects a
    /// function of height and angle.
    /// </summary>
    private static float Profile(float v, float phi) => Profile(v);

    /// <summary>
    /// Without a profile the wall stands at the full radius R, which the tests that expect a
    /// distance of 7 from z = 10 rely on.
    /// </summary>
    private static MeshCollider MakeVase(out GameObject go, Func<float, float, float>? profile = null)
    {
        go = new GameObject("vase");
        var c = go.AddComponent<MeshCollider>();
        c.SharedMesh = LatheMesh.Vase(200, 200, H, R, profile);
        return c;
    }

    /// <summary>
    /// Uses Floor and not truncation, so negative values wrap upwards: -0.25 becomes 0.75.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);

    // A shared tree must outlive the collider that built it (a photo taken on a worker after the vase is gone), and
    // its buffers must not go to a new tree while the sharer still holds it.
    [Fact]
    public void A_collider_sharing_a_tree_keeps_hitting_after_the_builder_is_destroyed_and_another_tree_is_built()
    {
        var host = new HeadlessHost();
        var builder = MakeVase(out var vase, Profile);
        var photo = new GameObject("photo").AddComponent<MeshCollider>();
        Assert.True(photo.ShareHierarchyOf(builder));
        var origin = new Vector3(0f, 5f, 10f);
        // The first hit is recorded while the builder still exists, as the reference for the
        // second.
        Assert.True(photo.Raycast(origin, -Vector3.UnitZ, 20f, out var before));

        GameObject.Destroy(vase);
        host.Frame();
        // A new pot's tree of the same size would take released buffers.
        MakeVase(out _, (v, _) => 0.3f).Prepare();
        // The new pot's wall is at radius 0.9 and the old one at about 2.85, so an answer from
        // overwritten buffers would land elsewhere. The comparisons below are exact because the
        // same tree must give the same result.
        Assert.True(photo.Raycast(origin, -Vector3.UnitZ, 20f, out var after));
        Assert.Equal(before.Point, after.Point);
        Assert.Equal(before.TriangleIndex, after.TriangleIndex);
    }

    /// <summary>
    /// Distance between two texture coordinates on a circle, since u wraps at the seam: 0.999 and
    /// 0.001 are 0.002 apart, not 0.998. The order of the arguments doesn't matter.
    /// </summary>
    private static float CircularDistance(float a, float b)
    {
        var d = Frac(a - b);
        return MathF.Min(d, 1f - d);
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(10f, 2.5f)]
    [InlineData(123.4f, 5f)]
    [InlineData(200f, 7.7f)]
    [InlineData(271f, 9.5f)]
    [InlineData(359.9f, 4.02f)]
    public void A_ray_towards_the_axis_meets_the_outside_wall_where_the_profile_puts_it(float yawDeg, float y)
    {
        var host = new HeadlessHost();
        MakeVase(out _, Profile);
        var a = yawDeg * MathF.PI / 180f;
        var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var origin = outward * 10f + new Vector3(0, y, 0);

        Assert.True(Platform.Physics.Physics.Raycast(origin, -outward, out var hit, 20f));

        var expected = Profile(y / H) * R;
        var radial = new Vector2(hit.Point.X, hit.Point.Z).Length();
        // The wall is a 200-sided polygon inside the ideal circle. Its faces dip to cos(π/200) of
        // the radius at mid-chord, under 0.0004 here, and the remaining 0.002 is tolerance.
        Assert.InRange(radial, expected * MathF.Cos(MathF.PI / 200) - 2e-3f, expected + 2e-3f);
        Assert.Equal(y, hit.Point.Y, 3);
        Assert.Equal(10f - radial, hit.Distance, 3);
        // Analytic outward normal of the surface of revolution r(y).
        var slope = (Profile((y + 1e-3f) / H) - Profile((y - 1e-3f) / H)) * R / 2e-3f;
        var normal = Vector3.Normalize(new Vector3(outward.X, -slope, outward.Z));
        Assert.True(Vector3.Dot(normal, hit.Normal) > 0.999f, $"normal {hit.Normal} vs {normal}");
        // The texture runs against the yaw, so yaw 90 is expected at u = 0.75. The circular
        // distance keeps yaw 0 and 359.9 from failing at the seam.
        Assert.True(CircularDistance(hit.TextureCoord.X, -yawDeg / 360f) < 1e-3f, $"u {hit.TextureCoord.X}");
        Assert.Equal(y / H, hit.TextureCoord.Y, 3);
        Assert.InRange(hit.TriangleIndex, 0, 111_999);
        var b = hit.BarycentricCoordinate;
        Assert.Equal(1f, b.X + b.Y + b.Z, 4);
        host.Quit();
    }

    /// <summary>
    /// Here the wall stands at radius 3. From z = 10 it is 7 away, so a limit of 6.9 ends just
    /// before it, and x = 3.5 passes it by 0.5. Starting inside the solid, the ray meets the wall
    /// from behind, which doesn't count. A zero direction or length must report a miss as well.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Misses => new()
    {
        { "above the rim", new Vector3(0, 10.5f, 10), -Vector3.UnitZ, 20f },
        { "passes beside", new Vector3(3.5f, 5, 10), -Vector3.UnitZ, 20f },
        { "points away", new Vector3(0, 5, 10), Vector3.UnitZ, 20f },
        { "stops short", new Vector3(0, 5, 10), -Vector3.UnitZ, 6.9f },
        { "from inside the solid, outwards (back faces)", new Vector3(0, 3, 0), Vector3.UnitZ, 20f },
        { "zero direction", new Vector3(0, 5, 10), Vector3.Zero, 20f },
        { "zero length", new Vector3(0, 5, 10), -Vector3.UnitZ, 0f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Rays_that_should_miss_the_cylinder_miss_it(string what, Vector3 origin, Vector3 dir, float maxDistance)
    {
        var host = new HeadlessHost();
        MakeVase(out _);
        Assert.False(Platform.Physics.Physics.Raycast(origin, dir, out _, maxDistance), what);
        host.Quit();
    }

    [Fact]
    public void A_ray_from_the_mouth_outwards_meets_the_inside_wall_facing_the_axis()
    {
        var host = new HeadlessHost();
        MakeVase(out _);
        // At height 8 the axis runs through the hollow, so the ray starts in open space and meets
        // the front of the inner wall, one thickness inside R. Its normal points back at the axis,
        // hence the negative x.
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 8, 0), Vector3.UnitX, out var hit));
        Assert.InRange(hit.Point.X, (R - LatheMesh.THICKNESS) * MathF.Cos(MathF.PI / 200) - 1e-3f, R - LatheMesh.THICKNESS + 1e-3f);
        Assert.True(hit.Normal.X < -0.99f);
        Assert.Equal(0.8f, hit.TextureCoord.Y, 3);
        host.Quit();
    }

    [Fact]
    public void A_moved_turned_and_scaled_collider_is_hit_where_it_stands_without_rebuilding()
    {
        var host = new HeadlessHost();
        var collider = MakeVase(out var go, Profile);
        // Held to show at the end that moving, turning and scaling leave the same tree in use; the
        // hierarchy must not depend on where the object stands.
        var before = collider.Hierarchy;
        var centre = new Vector3(5, 1, -2);
        go.Transform.Position = centre;
        go.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        go.Transform.LocalScale = new Vector3(1.5f);

        foreach (var (yawDeg, y) in new[] { (30f, 2f), (100f, 4f), (250f, 6f) })
        {
            var a = yawDeg * MathF.PI / 180f;
            var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var origin = centre + outward * 12f + new Vector3(0, y, 0);
            Assert.True(Platform.Physics.Physics.Raycast(origin, -outward, out var hit));
            var radial = new Vector2(hit.Point.X - centre.X, hit.Point.Z - centre.Z).Length();
            // The scale applies to height and radius alike, so a world height is divided by 1.5
            // before the profile is read. For y = 6 that is mesh height 4, v = 0.4, and the
            // resulting radius is multiplied by 1.5 again.
            var expected = 1.5f * R * Profile(y / 1.5f / H);
            Assert.InRange(radial, expected - 4e-3f, expected + 3e-3f);
            // The distance is in world units from the ray's origin, 12 from the axis, whatever the
            // object's scale.
            Assert.Equal(12f - radial, hit.Distance, 3);
            // The object turned 90° about y, so the mesh column under the ray sits 90° earlier.
            Assert.True(CircularDistance(hit.TextureCoord.X, -(yawDeg - 90f) / 360f) < 1e-3f, $"u {hit.TextureCoord.X} at {yawDeg}");
            Assert.Same(collider, hit.Collider);
        }
        Assert.Same(before, collider.Hierarchy);
        host.Quit();
    }

    [Fact]
    public void Changing_the_mesh_version_rebuilds_the_hierarchy()
    {
        var host = new HeadlessHost();
        var collider = MakeVase(out _);
        var mesh = collider.SharedMesh!;
        // This first ray makes sure a tree for the old shape has been used, so the second one
        // shows a rebuild and not a first build.
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 5, 10), -Vector3.UnitZ, out var hit));
        Assert.Equal(7f, hit.Distance, 2);

        // The loop writes straight into the mesh's own vertex array. MarkChanged must follow, as
        // it is what tells the collider that its tree is out of date.
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++)
            v[i] = new Vector3(v[i].X * 0.5f, v[i].Y, v[i].Z * 0.5f);
        mesh.MarkChanged(verticesOnly: true);

        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 5, 10), -Vector3.UnitZ, out hit));
        // Halving x and z moves the wall from radius 3 to 1.5, so the distance from z = 10 grows
        // from 7 to 8.5.
        Assert.Equal(8.5f, hit.Distance, 2);
        host.Quit();
    }

    [Theory]
    // The worker's hierarchy answers the first ray; one started for a mesh since replaced or changed is not used.
    [InlineData("unchanged", 7f)]
    [InlineData("mesh replaced", 8.5f)]
    [InlineData("vertices changed", 8.5f)]
    public void A_hierarchy_built_in_the_background_answers_for_the_mesh_as_it_is_now(string change, float distance)
    {
        var host = new HeadlessHost();
        var collider = MakeVase(out _);
        // The frame runs between giving the collider its mesh and changing it, so a background
        // build can start on the old shape before the switch below alters it.
        host.Frame();
        // "unchanged" matches no case and leaves the mesh alone. The other two both halve the
        // radius, one with a new mesh object and one within the existing object.
        switch (change)
        {
            case "mesh replaced":
                collider.SharedMesh = LatheMesh.Vase(200, 200, H, R * 0.5f, null);
                break;
            case "vertices changed":
                var mesh = collider.SharedMesh!;
                var v = mesh.Vertices;
                for (var i = 0; i < v.Length; i++)
                    v[i] = new Vector3(v[i].X * 0.5f, v[i].Y, v[i].Z * 0.5f);
                mesh.MarkChanged(verticesOnly: true);
                break;
        }
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 5, 10), -Vector3.UnitZ, out var hit));
        Assert.Equal(distance, hit.Distance, 2);
        host.Quit();
    }

    [Fact]
    public void The_hierarchy_finds_the_same_nearest_triangle_as_testing_every_triangle()
    {
        var host = new HeadlessHost();
        // The radius varies with height and angle between 0.5 and 0.9 of R, so the surface has
        // dents and rays can cross it several times.
        var mesh = LatheMesh.Vase(48, 30, H, R, (v, phi) => 0.7f + 0.2f * MathF.Sin(5 * v + 3 * phi));
        var bvh = TriangleBvh.Build(mesh.Vertices, mesh.Triangles);
        // The fixed seed repeats the same 400 rays on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var hits = 0;
        for (var k = 0; k < 400; k++)
        {
            var origin = new Vector3(Next(rng, -8, 8), Next(rng, -2, 12), Next(rng, -8, 8));
            var target = new Vector3(Next(rng, -3, 3), Next(rng, 0, 10), Next(rng, -3, 3));
            var dir = Vector3.Normalize(target - origin);
            if (k % 4 == 0)
            {
                // Level rays exactly at row heights lie in the faces of many boxes.
                origin.Y = target.Y = MathF.Round(target.Y / (H / 30)) * (H / 30);
                // Level rays alternate between aiming at the target and running exactly along the
                // x axis. The latter have two zero direction components, the awkward case for a
                // box test.
                dir = k % 8 == 0 ? Vector3.Normalize(target - origin) : Vector3.Normalize(new Vector3(-origin.X, 0, 0));
            }
            // Odd rays accept back faces as well. The level rays above have even numbers, so they
            // run with front faces only.
            var backFaces = k % 2 == 1;
            var expected = BruteForce(mesh, origin, dir, backFaces);
            var found = bvh.Raycast(origin, dir, float.PositiveInfinity, backFaces, out var leaf, out var t, out _, out _);
            Assert.Equal(expected.HasValue, found);
            if (!found)
                continue;
            hits++;
            Assert.Equal(expected!.Value.t, t, 3);
            // The tree returns a position in its own order, which has to be mapped back before it
            // can be compared with a mesh triangle number.
            var tri = bvh.OriginalTriangle(leaf);
            // On a shared edge two triangles are equally near and either is a correct answer, so a
            // different number is accepted when the distances agree within 0.0001.
            Assert.True(tri == expected.Value.tri || MathF.Abs(t - expected.Value.t) < 1e-4f);
        }
        Assert.True(hits > 200, $"only {hits} rays hit; the fixture no longer exercises the tree");
        host.Quit();
    }

    [Fact]
    public void Piled_up_and_damaged_triangles_neither_crash_nor_hide_the_nearest_one()
    {
        // 3,000 copies of one quad (equal sort keys all the way down), a nearer quad, and an index past the vertices.
        var verts = new List<Vector3> { new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0) };
        var tris = new List<int>();
        for (var i = 0; i < 3000; i++)
            tris.AddRange([0, 1, 2, 0, 2, 3]);
        // One triangle, half a unit nearer, covering just the half of the square where y is at
        // least x. It becomes number 6000, after the 3,000 pairs numbered 0 to 5999.
        verts.AddRange([new(-1, -1, -0.5f), new(-1, 1, -0.5f), new(1, 1, -0.5f)]);
        // Index 99 lies far past the seven vertices. That triangle must upset neither the build
        // nor the rays, though its other two corners belong to the pile.
        tris.AddRange([4, 5, 6, 0, 1, 99]);
        var bvh = TriangleBvh.Build([.. verts], [.. tris]);

        // The point (0.5, -0.5) is outside the nearer triangle, so the ray goes on to the pile at
        // z = 0, a distance of 5.
        Assert.True(bvh.Raycast(new Vector3(0.5f, -0.5f, -5), Vector3.UnitZ, 100f, false, out var leaf, out var t, out _, out _));
        Assert.Equal(5f, t, 4);
        // The point (-0.5, 0.5) is inside the nearer triangle at z = -0.5, so the distance is 4.5
        // and the pile behind must not win.
        Assert.True(bvh.Raycast(new Vector3(-0.5f, 0.5f, -5), Vector3.UnitZ, 100f, false, out leaf, out t, out _, out _));
        Assert.Equal(4.5f, t, 4);
        Assert.Equal(6000, bvh.OriginalTriangle(leaf));
    }

    private static float Next(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    // Plane hit, then edge sides in double precision with a hair of tolerance, so rays along a shared edge count.
    private static (float t, int tri)? BruteForce(Mesh mesh, Vector3 o, Vector3 d, bool backFaces)
    {
        (float t, int tri)? best = null;
        var idx = mesh.Triangles;
        for (var i = 0; i < idx.Length / 3; i++)
        {
            var a = ToD(mesh.Vertices[idx[3 * i]]);
            var b = ToD(mesh.Vertices[idx[3 * i + 1]]);
            var c = ToD(mesh.Vertices[idx[3 * i + 2]]);
            var od = ToD(o);
            var dd = ToD(d);
            // Left unnormalised: its length cancels out in the division that gives t.
            var n = Cross(Sub(b, a), Sub(c, a));
            var denom = Dot(n, dd);
            // Zero means the ray is parallel to the plane or the triangle has no area. A positive
            // value means the ray runs along the normal and meets the back.
            if (denom == 0 || (!backFaces && denom > 0))
                continue;
            var t = Dot(n, Sub(a, od)) / denom;
            if (t < 0)
                continue;
            var p = (od.x + dd.x * t, od.y + dd.y * t, od.z + dd.z * t);
            // The edge products below grow with the square of the triangle's area, as does Dot(n,
            // n), so scaling by it keeps the tolerance relative to the triangle's size.
            var tol = -1e-9 * Dot(n, n);
            if (Dot(Cross(Sub(b, a), Sub(p, a)), n) < tol || Dot(Cross(Sub(c, b), Sub(p, b)), n) < tol
                || Dot(Cross(Sub(a, c), Sub(p, c)), n) < tol)
                continue;
            // The strict comparison keeps the lowest triangle number on an exact tie.
            if (best is null || t < best.Value.t)
                best = ((float)t, i);
        }
        return best;
    }

    private static (double x, double y, double z) ToD(Vector3 v) => (v.X, v.Y, v.Z);

    private static (double x, double y, double z) Sub((double x, double y, double z) a, (double x, double y, double z) b) => (a.x - b.x, a.y - b.y, a.z - b.z);

    private static double Dot((double x, double y, double z) a, (double x, double y, double z) b) => a.x * b.x + a.y * b.y + a.z * b.z;

    private static (double x, double y, double z) Cross((double x, double y, double z) a, (double x, double y, double z) b) =>
        (a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    /// <summary>
    /// Described around a sphere of radius 2 at the origin; the test shifts both sphere and ray.
    /// Off centre at x = 1.2 the half chord is sqrt(4 - 1.44) = 1.6, so the hit is at 5 - 1.6 =
    /// 3.4. Head on it is 3, which a limit of 2.9 doesn't reach, and a ray starting inside reports
    /// no hit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool, float> SphereRays => new()
    {
        // what, origin, direction, max distance, hit?, distance
        { "head on", new Vector3(0, 0, -5), Vector3.UnitZ, 10f, true, 3f },
        { "off centre", new Vector3(1.2f, 0, -5), Vector3.UnitZ, 10f, true, 5f - MathF.Sqrt(4f - 1.44f) },
        { "beside", new Vector3(2.01f, 0, -5), Vector3.UnitZ, 10f, false, 0f },
        { "away", new Vector3(0, 0, -5), -Vector3.UnitZ, 10f, false, 0f },
        { "short", new Vector3(0, 0, -5), Vector3.UnitZ, 2.9f, false, 0f },
        { "from inside", new Vector3(0, 0, 0.5f), Vector3.UnitZ, 10f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(SphereRays))]
    public void Rays_meet_a_sphere_collider_on_its_surface(string what, Vector3 origin, Vector3 dir, float max, bool hits, float distance)
    {
        var host = new HeadlessHost();
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(4f);
        // The object's scale of 4 applies to the collider's radius, giving the world radius of 2
        // that the table assumes.
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var offset = new Vector3(10, 0, 0);

        Assert.Equal(hits, Platform.Physics.Physics.Raycast(origin + offset, dir, out var hit, max));
        if (hits)
        {
            Assert.Equal(distance, hit.Distance, 4);
            Assert.Equal(2f, (hit.Point - offset).Length(), 4);
            Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(hit.Point - offset)) > 0.9999f, what);
            // A sphere has no triangles, so -1 stands in for the index.
            Assert.Equal(-1, hit.TriangleIndex);
        }
        host.Quit();
    }

    [Fact]
    public void The_nearest_of_several_colliders_wins_and_masked_or_disabled_ones_are_skipped()
    {
        var host = new HeadlessHost();
        MakeVase(out _);
        var ball = new GameObject("ball");
        // The ball stands between the ray's origin at z = 10 and the vase wall at z = 3, so it
        // hides the vase until it is masked out or disabled.
        ball.Transform.Position = new Vector3(0, 5, 6);
        var sphere = ball.AddComponent<SphereCollider>();
        var origin = new Vector3(0, 5, 10);

        Assert.True(Platform.Physics.Physics.Raycast(origin, -Vector3.UnitZ, out var hit));
        Assert.Same(sphere, hit.Collider);

        ball.Layer = 3;
        Assert.True(Platform.Physics.Physics.Raycast(origin, -Vector3.UnitZ, out hit, 100f, ~(1 << 3)));
        Assert.IsType<MeshCollider>(hit.Collider);

        // Back on its first layer, the ball can now be skipped for no other reason than being
        // disabled.
        ball.Layer = 0;
        sphere.Enabled = false;
        Assert.True(Platform.Physics.Physics.Raycast(origin, -Vector3.UnitZ, out hit));
        Assert.IsType<MeshCollider>(hit.Collider);
        host.Quit();
    }
}
