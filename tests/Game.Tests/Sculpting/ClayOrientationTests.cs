using System.Numerics;
using Platform.Scenes;

/// <summary>
/// A notch carved at one place of the turning clay must show at that place everywhere the map is read: the hand's
/// contact test, the stamp depth, the live clay shader and the finished vase, also after the wheel has turned on.
/// </summary>
public class ClayOrientationTests
{
    private const float TOOL_RADIUS = 0.6f;
    private const float TOOL_INNER = 3.2f;
    private const float WORLD_Y = 0f;

    private static float AzimuthDeg(Vector3 p) => MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;

    private static float AngleBetween(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d < -180f) d += 360f;
        if (d > 180f) d -= 360f;
        return MathF.Abs(d);
    }

    /// <summary>The hand's contact lookup: azimuth plus (180 − reference yaw) × 2 degrees.</summary>
    private static float ContactAngle(Vector3 p, float referenceYaw) =>
        MathF.Atan2(p.X, p.Z) + (180f - referenceYaw) * 2f * 0.017453292f;

    private static Vector3 OnYaw(float yawDeg, float radius, float y) =>
        new(MathF.Sin(yawDeg * MathF.PI / 180f) * radius, y, MathF.Cos(yawDeg * MathF.PI / 180f) * radius);

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0.3f, 0.3f, 90f)]
    [InlineData(0.1f, 0.35f, 135f)]
    [InlineData(0.8f, 1.05f, 200f)]
    [InlineData(2.6f, 2.9f, -40f)]
    public void Notch_shows_where_it_was_carved_in_every_reader(float carveTurns, float readTurns, float handYaw)
    {
        var f = new ClayFixture(rotationTurns: carveTurns);
        var tool = f.AddSphere(OnYaw(handYaw, TOOL_INNER + TOOL_RADIUS, WORLD_Y), TOOL_RADIUS);
        f.Host.RunFrames(1);
        tool.Enabled = false;
        f.SetRotation(readTurns);
        f.Host.RunFrames(10);

        // The clay turns towards increasing azimuth: the notch has moved on by the turns in between.
        var notchYaw = handYaw + (readTurns - carveTurns) * 360f;
        var contact = OnYaw(notchYaw, TOOL_INNER, WORLD_Y);
        Assert.InRange(f.Clay.GetActiveClayDepth(ContactAngle(contact, notchYaw), WORLD_Y), TOOL_INNER - 0.01f, TOOL_INNER + 0.05f);
        var away = OnYaw(notchYaw + 90f, TOOL_INNER, WORLD_Y);
        Assert.Equal(ClayFixture.RADIUS, f.Clay.GetActiveClayDepth(ContactAngle(away, notchYaw + 90f), WORLD_Y));

        // Live clay: the shader puts map column u at azimuth −2πu and turns it on by the wheel's angle.
        var blurred = f.Clay.BlurredDepthTexture!;
        var liveMesh = f.Clay.CylinderMesh!;
        var deepestLive = DeepestOfRow(liveMesh.Vertices, liveMesh.UV, 100, 200, v =>
        {
            var depth = blurred.GetPixel((int)(v.uv.X * blurred.Width), (int)(v.uv.Y * (blurred.Height - 1))).R;
            var phi = -6.2831855f * v.uv.X + (readTurns - MathF.Floor(readTurns)) * 6.2831855f;
            return (depth, phi * 180f / MathF.PI);
        });
        Assert.True(AngleBetween(deepestLive, notchYaw) < 3f, $"live clay notch at {deepestLive}, carved at {notchYaw}");

        // Stamp depth reads the snapshot taken when stamping begins (after the blur is committed).
        f.Clay.RecordDepthMapBeforeStamping();
        Assert.True(f.Clay.GetStampingClayDepth(ContactAngle(contact, notchYaw), WORLD_Y) < 0.95f * ClayFixture.RADIUS);
        Assert.Equal(ClayFixture.RADIUS, f.Clay.GetStampingClayDepth(ContactAngle(away, notchYaw + 90f), WORLD_Y), 3);

        // Finished vase: the wheel turns it by the rotation value, as the rotator does.
        var parent = new GameObject("VaseParent");
        parent.Transform.Position = new Vector3(0f, -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE, 0f);
        var vase = f.Clay.GenerateFinishedMesh(parent.Transform);
        vase.Transform.LocalEulerAngles = new Vector3(0f, readTurns * 360f, 0f);
        var mesh = vase.GetComponent<Platform.Rendering.MeshRenderer>()!.Mesh!;
        Assert.Same(mesh, vase.GetComponent<Platform.Physics.MeshCollider>()!.SharedMesh);
        var world = mesh.Vertices.Select(vase.Transform.TransformPoint).ToArray();
        var deepestVase = DeepestOfRow(world, mesh.UV, 100, 200, v =>
            (new Vector2(v.pos.X, v.pos.Z).Length(), AzimuthDeg(v.pos)));
        Assert.True(AngleBetween(deepestVase, notchYaw) < 3f, $"vase notch at {deepestVase}, carved at {notchYaw}");
    }

    /// <summary>The azimuth (degrees) of the vertex of one mesh row with the smallest radius.</summary>
    private static float DeepestOfRow(Vector3[] pos, Vector2[] uv, int row, int columns,
        Func<(Vector3 pos, Vector2 uv), (float radius, float azimuth)> place)
    {
        var best = (radius: float.MaxValue, azimuth: 0f);
        for (var j = 0; j < columns; j++)
        {
            var i = row * (columns + 1) + j;
            var p = place((pos[i], uv[i]));
            if (p.radius < best.radius)
                best = p;
        }
        return best.azimuth;
    }
}

public class SculptingTemplatesTests
{
    [Theory]
    [InlineData(ClayCylinder.ClaySize.SMALL, 6f)]
    [InlineData(ClayCylinder.ClaySize.LARGE, 10f)]
    public void Template_clay_spans_the_heights_its_map_rows_stand_for(ClayCylinder.ClaySize size, float height)
    {
        var host = new Platform.Backends.Headless.HeadlessHost();
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var clay = SculptingTemplates.CLAY.Instantiate(holder.Transform).GetComponent<ClayCylinder>()!;
        var cam = SculptingTemplates.DEPTH_BAKE_CAMERA.Instantiate().GetComponent<Platform.Rendering.DepthBakeCamera>()!;
        clay.Config([cam], new ClayData { claySize = size });
        holder.SetActive(true);
        SculptingTemplates.TURNTABLE.Instantiate();
        host.RunFrames(1);

        Assert.Equal(height, clay.Height);
        Assert.Equal(height, Platform.Rendering.ShaderGlobals.GetGlobalFloat("_CylinderHeight"));
        var live = clay.LiveClayObject!.Transform;
        var mesh = clay.CylinderMesh!;
        // Row 0 of the map is y = -4 and its top row y = height - 4: so are the bottom and the rim of the mesh.
        Assert.Equal(-4f, live.TransformPoint(mesh.Vertices[0]).Y, 4);
        Assert.Equal(height - 4f, live.TransformPoint(mesh.Vertices[200 * 201]).Y, 4);
        Assert.Same(clay.WorkingDepthMap, cam.Target);
        Assert.Equal(-4f, cam.BottomY);
        Assert.Equal(height, cam.CylinderHeight);
    }
}
