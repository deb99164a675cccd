using System.Numerics;
using Platform.Backends.Headless;
using Platform.Painting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Painting;

/// <summary>The brush's ray and blob on the clay's real finished vase, turned by the wheel, and its photo.</summary>
public class FinishedVasePaintingTests
{
    private const float R = 4f;
    private const float H = 8f;

    private static (GameObject vase, Paintable paintable) Vase()
    {
        var map = new Texture2D(256, 256, Color.White);
        var builder = new ClayMeshBuilder();
        builder.Init((200, 200), H, R);
        var go = new GameObject("FinishedVase");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.BuildFinishedVaseMesh(map);
        renderer.Material = new Material();
        go.AddComponent<MeshCollider>().SharedMesh = renderer.Mesh;
        return (go, go.AddComponent<Paintable>());
    }

    [Theory]
    [InlineData(0f, 30f, 2f)]
    [InlineData(90f, 250f, 6.5f)]
    public void A_blob_from_the_brushs_ray_lands_in_the_texels_under_the_tip(float wheelDeg, float yawDeg, float y)
    {
        var host = new HeadlessHost();
        var (vase, paintable) = Vase();
        vase.Transform.LocalEulerAngles = new Vector3(0, wheelDeg, 0);
        host.Frame();

        // As the brush casts: from twice the tip's distance outside, inwards through the tip.
        var a = yawDeg * MathF.PI / 180f;
        var p = new Vector3(MathF.Sin(a) * 4.2f, y, MathF.Cos(a) * 4.2f);
        var q = p with { Y = 0 };
        Assert.True(Platform.Physics.Physics.Raycast(p + q, -Vector3.Normalize(q), out var hit, 2 * q.Length()));
        Assert.Equal(R, new Vector2(hit.Point.X, hit.Point.Z).Length(), 1);

        var painter = new GameObject("brush").AddComponent<SpherePainter>();
        painter.Color = new Color(0.1f, 0.2f, 0.9f);
        painter.Radius = 0.3f;
        Assert.Equal(1, painter.PaintAt(hit.Point));

        var copy = paintable.GetReadableCopy();
        // The vase's azimuth of column j is −2πj/X, so the texel under the tip is at u = −(yaw − wheel)/360.
        var u = (((wheelDeg - yawDeg) / 360f) % 1f + 1f) % 1f;
        Assert.Equal(painter.Color, copy.GetPixel((int)(u * copy.Width), (int)(y / H * copy.Height)));
        Assert.Equal(Color.White, copy.GetPixel((int)((u + 0.5f) % 1f * copy.Width), (int)(y / H * copy.Height)));

        var photo = new CpuPhotographer().RenderFramed(vase.GetComponent<MeshCollider>()!, paintable.Texture, 48, yaw: yawDeg + 180f, pitch: 5f);
        Assert.True(photo.Pixels.Distinct().Count() > 50);
    }
}
