/*
 * Bakes spheres and stamps into a depth map wrapped around a cylinder and checks which texels sink
 * and how far. Columns run around the cylinder and rows up its height; a texel holds the distance
 * from the axis as a fraction of the radius, with 1 meaning untouched. Setup builds the host
 * before the camera and turns off rendering on fixed steps, so a bake happens when a test calls
 * Render. ColumnOfAzimuth and RowOf work out separately where a world position should land. Bakes
 * accumulate in the map, since a render lowers texels and does not clear them.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

public class DepthBakeTests
{
    private const float R = 4f;
    private const float H = 8f;
    private const int W = 256;
    private const float TWO_PI = 6.2831855f;

    private static (HeadlessHost host, DepthBakeCamera cam, DepthBakeMap map) Setup(float turns = 0f)
    {
        var host = new HeadlessHost();
        // Sets how many fixed steps fit in one host frame, which the count of three in the
        // fixed-step test relies on.
        Time.FixedDeltaTime = 1f / 200f;
        var map = new DepthBakeMap(W, W);
        var cam = new GameObject("cam").AddComponent<DepthBakeCamera>();
        cam.Target = map;
        cam.CylinderRadius = R;
        cam.CylinderHeight = H;
        cam.BottomY = -4f;
        cam.RotationTurns = () => turns;
        cam.RenderOnFixedStep = false;
        return (host, cam, map);
    }

    private static DepthBakeSphere Sphere(Vector3 at, float radius)
    {
        var go = new GameObject("tool");
        go.Transform.Position = at;
        var s = go.AddComponent<DepthBakeSphere>();
        s.Radius = radius;
        return s;
    }

    /// <summary>
    /// Takes the azimuth from the wheel's angle, wraps the result into one turn and scales it to
    /// columns. At rest, azimuth -0.2 gives 0.2 / 2π × 256 = 8.15, column 8, while +0.2 wraps to
    /// column 247.
    /// </summary>
    private static int ColumnOfAzimuth(float azimuth, float turns)
    {
        var a = (turns - MathF.Floor(turns)) * TWO_PI - azimuth;
        a -= MathF.Floor(a / TWO_PI) * TWO_PI;
        return (int)(a / TWO_PI * W);
    }

    /// <summary>
    /// The 4 cancels the camera's BottomY of -4. Height 0 gives 0.5 × 255 = 127.5, row 127; heights
    /// beyond the cylinder clamp to the first or last row.
    /// </summary>
    private static int RowOf(float y) => (int)(Math.Clamp((y + 4f) / H, 0f, 1f) * (W - 1));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-135f, 0.37f)]
    [InlineData(0.5f, 0.999f)]
    public void Sphere_lowers_the_texels_it_covers_to_its_inner_side_and_nothing_else(float yawDeg, float turns)
    {
        var (_, cam, map) = Setup(turns);
        var yaw = yawDeg * MathF.PI / 180f;
        const float radius = 0.5f, centre = 3.7f, y = 1f;
        Sphere(new Vector3(MathF.Sin(yaw) * centre, y, MathF.Cos(yaw) * centre), radius);
        cam.Render();

        var col = ColumnOfAzimuth(yaw, turns);
        var row = RowOf(y);
        // The ball's nearest point to the axis is 3.7 - 0.5 = 3.2. A texel's centre may lie
        // slightly beside that point, so a little more distance is allowed above than below.
        Assert.InRange(map[col, row] * R, centre - radius - 0.001f, centre - radius + 0.02f);
        var changed = 0;
        for (var x = 0; x < W; x++)
            for (var r = 0; r < W; r++)
            {
                if (map[x, r] == 1f)
                    continue;
                changed++;
                // Columns wrap, so the shorter way round counts: 0 and 255 are one apart. The case
                // with 0.999 turns centres on column 255 and needs this. Seen from the axis the
                // ball spans asin(0.5 / 3.7), about 5.5 columns to each side, hence the limit of
                // 6.
                var dc = Math.Abs(x - col);
                Assert.True(Math.Min(dc, W - dc) <= 6, $"column {x} is outside the ball's reach from {col}");
                Assert.InRange(r, RowOf(y - radius), RowOf(y + radius));
            }
        Assert.InRange(changed, 100, 400);
    }

    [Fact]
    public void Shapes_never_raise_the_clay_and_the_target_is_not_cleared()
    {
        var (_, cam, map) = Setup();
        var row = RowOf(0f);
        // Deeper than the sphere reaches, whose inner side is at 3.5 / 4 = 0.875, so the bake has
        // to leave this texel alone.
        map[ColumnOfAzimuth(0f, 0f), row] = 0.1f;
        var s = Sphere(new Vector3(0f, 0f, 4f), 0.5f);
        cam.Render();
        Assert.Equal(0.1f, map[ColumnOfAzimuth(0f, 0f), row]);
        var carved = map[ColumnOfAzimuth(0f, 0f) + 2, row];
        Assert.True(carved < 1f);
        // Moved outwards, the sphere would now press only to 3.7 / 4 = 0.925, so the deeper first
        // cut must stay.
        s.Transform.Position = new Vector3(0f, 0f, 4.2f);
        cam.Render();
        Assert.Equal(carved, map[ColumnOfAzimuth(0f, 0f) + 2, row]);
    }

    [Fact]
    public void Sphere_on_the_seam_carves_both_ends_of_the_map()
    {
        // Column 0 starts at clay angle 0, which faces azimuth 0 with the wheel at rest.
        var (_, cam, map) = Setup();
        Sphere(new Vector3(0f, 0f, 3.8f), 0.5f);
        cam.Render();
        var row = RowOf(0f);
        Assert.True(map[0, row] < 1f);
        Assert.True(map[W - 1, row] < 1f);
    }

    [Fact]
    public void Quarter_turn_of_the_wheel_moves_the_notch_a_quarter_of_the_map_on()
    {
        var turns = 0f;
        var (_, cam, map) = Setup();
        // The lambda captures the local variable, so assigning turns later changes what the next
        // render reads.
        cam.RotationTurns = () => turns;
        // On the middle of column 10, so the deepest texel is not a tie between two.
        var az = -10.5f / W * TWO_PI;
        var s = Sphere(new Vector3(MathF.Sin(az) * 3.8f, 0f, MathF.Cos(az) * 3.8f), 0.4f);
        cam.Render();
        var first = Enumerable.Range(0, W).MinBy(x => map[x, RowOf(0f)]);
        // Without this reset the first notch would stay in the map, and MinBy, which returns the
        // first of equal minima, could find it again.
        map.Fill(1f);
        turns = 0.25f;
        cam.Render();
        var second = Enumerable.Range(0, W).MinBy(x => map[x, RowOf(0f)]);
        Assert.Equal(10, first);
        Assert.Equal(10 + W / 4, second);
        Assert.True(s.IsActiveAndEnabled);
    }

    [Fact]
    public void Ball_through_the_axis_carves_to_the_axis()
    {
        var (_, cam, map) = Setup();
        // The ball encloses the axis, so in each direction the clay is already covered at distance
        // 0.
        Sphere(new Vector3(0.2f, 0f, 0f), 1f);
        cam.Render();
        var row = RowOf(0f);
        Assert.All(Enumerable.Range(0, W), x => Assert.Equal(0f, map[x, row]));
    }

    [Fact]
    public void Stamp_presses_its_silhouette_flat_and_unmirrored()
    {
        var (_, cam, map) = Setup();
        // A mask solid on its right half only.
        var solid = new bool[4 * 4];
        for (var y = 0; y < 4; y++)
            for (var x = 2; x < 4; x++)
                solid[y * 4 + x] = true;
        var go = new GameObject("stamp");
        go.Transform.Position = new Vector3(0f, 0f, 3f);
        var stamp = go.AddComponent<DepthBakeStamp>();
        stamp.Mask = new DepthBakeMask(4, 4, solid);
        stamp.Width = 2f;
        stamp.Height = 2f;
        cam.Render();

        var row = RowOf(0f);
        // Seen from outside at +z looking in, the right hand is -x: azimuth below 0.
        var right = ColumnOfAzimuth(-0.2f, 0f);
        var left = ColumnOfAzimuth(0.2f, 0f);
        // A flat face at z = 3 is 3 / cos 0.2 = 3.061 from the axis at this angle, or 0.765 of the
        // radius; a curved press would give 0.75.
        Assert.Equal(3f / MathF.Cos(0.2f) / R, map[right, row], 2);
        Assert.Equal(1f, map[left, row]);
        // The stamp is 2 high around height 0, so 1.2 lies outside it and 0.9 inside.
        Assert.Equal(1f, map[right, RowOf(1.2f)]);
        Assert.True(map[right, RowOf(0.9f)] < 1f);
    }

    [Fact]
    public void Camera_draws_once_per_fixed_step_and_only_its_layers()
    {
        var (host, cam, map) = Setup();
        var calls = 0;
        cam.RotationTurns = () => { calls++; return 0f; };
        cam.RenderOnFixedStep = true;
        var s = Sphere(new Vector3(0f, 0f, 4f), 0.5f);
        s.GameObject.Layer = 5;
        cam.CullingMask = ~(1 << 5);
        host.RunFrames(1);
        // The rotation is read once per render even though the mask hides the sphere, so the count
        // shows the camera ran while the map stayed untouched.
        Assert.Equal(3, calls);
        Assert.All(map.Values, v => Assert.Equal(1f, v));
        cam.CullingMask = 1 << 5;
        host.RunFrames(1);
        Assert.Contains(map.Values, v => v < 1f);
    }
}
