/*
 * Renders a lathe-made pot with CpuPhotographer and checks chosen pixels instead of comparing
 * against a stored picture. Each test first creates a HeadlessHost and then its scene objects,
 * mostly through Pot, which returns the collider and a texture of one colour. The pot has more
 * blue than red and the backdrop more red than blue, which is how the tests tell them apart. Pixel
 * row 0 is the bottom of the photo.
 */
using TestKit;
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tests.Physics;

namespace Platform.Tests.Rendering;

public class CpuPhotographerTests
{
    private static readonly Color POT = new(0.2f, 0.5f, 0.8f);

    private static (MeshCollider collider, Texture2D texture) Pot()
    {
        var go = new GameObject("pot");
        // Off the origin and turned, so the framing has to follow the transform and not just the
        // mesh's own coordinates.
        go.Transform.Position = new Vector3(1, -4, 2);
        go.Transform.LocalEulerAngles = new Vector3(0, 33, 0);
        var collider = go.AddComponent<MeshCollider>();
        collider.SharedMesh = LatheMesh.Vase(100, 100, 10f, 3f, (v, _) => 0.75f + 0.2f * MathF.Sin(v * 3.5f));
        return (collider, new Texture2D(64, 32, POT));
    }

    [Fact]
    public void A_framed_photo_shows_the_pot_in_its_colour_on_the_backdrop()
    {
        _ = new HeadlessHost();
        var (collider, texture) = Pot();
        // Neutral light, so the centre pixel is the pot's colour scaled by its shading.
        var photographer = new CpuPhotographer
        {
            LightColor = Color.White,
            SkyAmbient = new Color(0.3f, 0.3f, 0.3f),
            GroundAmbient = new Color(0.3f, 0.3f, 0.3f),
            Specular = 0f,
        };
        var photo = photographer.RenderFramed(collider, texture, 64, yaw: 20f, pitch: 10f);

        Assert.Equal(64, photo.Width);
        Assert.Equal(64, photo.Height);
        var centre = photo.GetPixel(32, 32);
        // The shading factor is read from blue and must then explain red and green as well.
        // Ambient light of 0.3 sets its lower bound, and full white light on top of that the upper
        // one, 1.3.
        var k = centre.B / POT.B;
        Assert.InRange(k, 0.3f, 1.3f);
        Assert.Equal(POT.R * k, centre.R, 2);
        Assert.Equal(POT.G * k, centre.G, 2);

        var corner = photo.GetPixel(0, 63);
        Assert.True(corner.R > corner.B, $"the backdrop is warm, got {corner}");
        Assert.True(photo.Pixels.Distinct().Count() > 100);
    }

    [Fact]
    public void The_silhouette_is_shaded_as_the_front_it_is_with_no_dark_sliver()
    {
        _ = new HeadlessHost();
        // Few sides: at the silhouette the smooth normals lean well past the faces, as the carved pot's do.
        var (collider, texture) = Pot();
        collider.SharedMesh = LatheMesh.Vase(10, 60, 10f, 3f, (v, _) => 0.75f + 0.2f * MathF.Sin(v * 3.5f));
        // Ambient light alone: every point of the outside seen from the front comes out the same colour.
        var photographer = new CpuPhotographer
        {
            LightColor = Color.Black,
            SkyAmbient = new Color(0.4f, 0.4f, 0.4f),
            GroundAmbient = new Color(0.4f, 0.4f, 0.4f),
            Specular = 0f,
            Supersample = 1,
        };
        var photo = photographer.RenderFramed(collider, texture, 96, yaw: 20f, pitch: 0f);
        var edges = 0;
        for (var y = 30; y < 66; y++)
        {
            // Pixels with more blue than red are the pot, so the first and last of them in a row
            // are its silhouette.
            var row = Enumerable.Range(0, 96).Where(x => photo.GetPixel(x, y).B > photo.GetPixel(x, y).R).ToArray();
            if (row.Length == 0)
                continue;
            foreach (var x in new[] { row[0], row[^1] })
            {
                edges++;
                // Under ambient light alone blue has to be 0.8 × 0.4 = 0.32, right up to the edge.
                Assert.Equal(POT.B * 0.4f, photo.GetPixel(x, y).B, 2);
            }
        }
        // Rows 30 to 65 give at most 72 edges. Asking for more than 40 means at least 21 rows met
        // the pot, so the loop cannot pass by skipping empty rows.
        Assert.True(edges > 40, "the pot fills the middle rows");
    }

    [Fact]
    public void The_base_colour_tints_a_textured_pot_as_a_material_colour_does()
    {
        _ = new HeadlessHost();
        var (collider, texture) = Pot();
        var plain = new CpuPhotographer().RenderFramed(collider, texture, 32, yaw: 20f, pitch: 10f).GetPixel(16, 16);
        var tinted = new CpuPhotographer { BaseColor = new Color(0.5f, 0.5f, 0.5f) }.RenderFramed(collider, texture, 32, yaw: 20f, pitch: 10f).GetPixel(16, 16);
        // Halving the base colour only has to bring blue below 80 % of the plain photo, not to
        // exactly half.
        Assert.True(tinted.B < plain.B * 0.8f, $"{tinted} is not darker than {plain}");
    }

    [Fact]
    public void Without_a_mesh_the_photo_is_the_backdrop_alone()
    {
        _ = new HeadlessHost();
        var empty = new GameObject("empty").AddComponent<MeshCollider>();
        var photo = new CpuPhotographer().Render(empty, null, new Vector3(0, 0, -10), Vector3.Zero, 30f, 16);
        var bottom = photo.GetPixel(8, 0);
        var top = photo.GetPixel(8, 15);
        Assert.True(top.R > bottom.R, "the backdrop is lighter at the top");
    }
}
