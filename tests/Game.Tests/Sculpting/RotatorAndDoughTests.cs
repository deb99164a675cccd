/*
 * Covers three things of the turntable stage: when Rotator steers again after a stamp, how it sets
 * the wheel's speed and turns the finished vase, and the mesh and lookups of TerrainDough. The
 * Rotator tests share Setup, which creates the host before the components and sets the stamping
 * flag before any frame runs. Time moves only when a test runs frames on that host, 0.05 s each.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scenes;

public class RotatorAndDoughTests
{
    private static (HeadlessHost host, Turntable wheel, Rotator rotator) Setup(bool stamping)
    {
        var host = new HeadlessHost(frameStep: 0.05f);
        var wheel = new GameObject("Wheel").AddComponent<Turntable>();
        var rotator = new GameObject("Rotator").AddComponent<Rotator>();
        rotator.m_isStamping = stamping;
        return (host, wheel, rotator);
    }

    [Theory]
    // Steering resumes no earlier than 1.5 s after the press, and 0.2 s after a later release.
    [InlineData(0.4f, 1.1f)]
    [InlineData(2f, 0.2f)]
    public void Steering_resumes_after_a_stamp_is_released(float heldFor, float resumesAfter)
    {
        var (host, _, rotator) = Setup(stamping: true);
        host.RunFrames(2);
        GameplayEvents.SendStampPressed();
        host.RunSeconds(heldFor);
        GameplayEvents.SendStampReleased();
        // The two checks bracket the moment of resuming: 0.1 s before it steering is still off,
        // 0.05 s after it is on. In the first row 0.4 s held plus 1.1 s makes the 1.5 s minimum.
        host.RunSeconds(resumesAfter - 0.1f);
        Assert.False(rotator.IsSteering);
        host.RunSeconds(0.15f);
        Assert.True(rotator.IsSteering);
    }

    [Theory]
    [InlineData(true, 0.16f)]
    [InlineData(false, 1.3f)]
    public void Wheel_settles_on_the_stages_speed(bool stamping, float speed)
    {
        var (host, wheel, _) = Setup(stamping);
        host.RunSeconds(2f);
        Assert.Equal(speed, wheel.GetRotationSpeed(), 2);
    }

    [Fact]
    public void Finished_vase_jumps_to_the_wheels_angle_and_then_follows_it()
    {
        var (host, wheel, rotator) = Setup(stamping: false);
        var vase = new GameObject("Vase").Transform;
        host.RunFrames(5);
        rotator.m_finishedVase = vase;
        for (var i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            var wheelAngle = wheel.GetRotationValue() * 360f % 360f;
            // Signed difference wrapped to -180 up to 180, so angles either side of zero compare
            // as close. Vase 359 and wheel 1 give 898 % 360 - 180 = -2.
            var d = (vase.LocalEulerAngles.Y - wheelAngle + 540f) % 360f - 180f;
            Assert.True(MathF.Abs(d) < 0.5f, $"frame {i}: vase at {vase.LocalEulerAngles.Y}, wheel at {wheelAngle}");
        }
    }

    [Fact]
    public void Dough_is_a_flat_grid_whose_heights_can_be_asked_anywhere()
    {
        _ = new HeadlessHost();
        var dough = new GameObject("Dough").AddComponent<TerrainDough>();
        var mesh = dough.Surface!.GetComponent<Platform.Rendering.MeshRenderer>()!.Mesh!;
        Assert.Equal(101 * 101, mesh.Vertices.Length);
        // 100 by 100 cells, each of two triangles with three indices, on 101 vertices a side.
        Assert.Equal(100 * 100 * 6, mesh.Triangles.Length);
        Assert.Equal(new Vector3(-5f, 0f, -5f), mesh.Vertices[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), dough.UVFromWorldSpace(Vector3.Zero));
        // Both texture axes run against the world axes: x = 5 gives u = 0, and z = -5 gives v = 1.
        Assert.Equal(new Vector2(0f, 1f), dough.UVFromWorldSpace(new Vector3(5f, 0f, -5f)));
        // The last point lies far outside the grid, where the lookup must still answer 0.
        foreach (var p in new[] { Vector3.Zero, new Vector3(5f, 0f, 5f), new Vector3(-40f, 2f, 90f) })
            Assert.Equal(0f, dough.DepthAtPosition(p));
        Assert.Equal(0f, dough.SurfaceDepth(new Vector2(1f, 1f)));
    }
}
