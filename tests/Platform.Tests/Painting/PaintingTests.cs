/*
 * Paints vases with a spherical brush in a headless host and reads the texture pixels back to
 * check the blob's shape, undo, change tracking and copies. Fixture owns the host and the brush;
 * its Blob casts a ray at a vase, paints where the ray lands and returns the texture coordinate,
 * which At later turns into a pixel. The undo tests depend on order: a baseline state is stored
 * first, and a stroke lays its first blob, stores a state in that same frame and goes on in later
 * frames. TileMirror replays the texture's change marks into a second pixel array to show that
 * they miss nothing.
 */
using TestKit;
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Painting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tests.Physics;

namespace Platform.Tests.Painting;

public class PaintingTests
{
    private const float R = 3f;
    private const float H = 10f;
    private static readonly Color RED = new(1, 0, 0);
    private static readonly Color BLUE = new(0, 0, 1);

    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly SpherePainter Painter;

        /// <summary>
        /// The field initialiser creates Host before this constructor body runs, so the host
        /// already exists when the brush object is made.
        /// </summary>
        public Fixture() => Painter = new GameObject("brush").AddComponent<SpherePainter>();

        public static Paintable AddVase(Vector3 position)
        {
            var go = new GameObject("vase");
            go.Transform.Position = position;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = LatheMesh.Vase(200, 200, H, R);
            renderer.Material = new Material();
            // Blob's ray hits this collider, and its hit supplies the texture coordinate.
            go.AddComponent<MeshCollider>();
            return go.AddComponent<Paintable>();
        }

        /// <summary>A blob where a ray towards the vase's axis meets it, as the brush lays them; returns the texture coordinate.</summary>
        public Vector2 Blob(float yawDeg, float y, float radius, Color colour, Vector3 axis = default)
        {
            // Yaw 0 looks at the vase from +z and yaw 90 from +x. The ray starts 10 units from the
            // axis, well outside the radius of 3, and runs level at height y.
            var a = yawDeg * MathF.PI / 180f;
            var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Assert.True(Platform.Physics.Physics.Raycast(axis + outward * 10f + new Vector3(0, y, 0), -outward, out var hit));
            Painter.Color = colour;
            Painter.Radius = radius;
            Painter.PaintAt(hit.Point);
            return hit.TextureCoord;
        }
    }

    /// <summary>
    /// Truncates to the texel that contains the coordinate: u = 0.75 on a width of 1024 is column
    /// 768. Both coordinates must stay below 1, since 1 would give an index equal to the size.
    /// </summary>
    private static Color At(Texture2D t, Vector2 uv) => t.GetPixel((int)(uv.X * t.Width), (int)(uv.Y * t.Height));

    [Theory]
    [InlineData(60f, 5f, 0.1f)]
    [InlineData(200f, 2f, 0.3f)]
    [InlineData(330f, 7.5f, 0.6f)]
    public void A_blob_fills_the_texels_whose_surface_point_lies_in_the_sphere_and_no_others(float yawDeg, float y, float radius)
    {
        // Compares the texture with the geometry in three bands. Texels well inside the sphere
        // must be pure red and those beyond it untouched white, while the rim from 0.75 of the
        // radius outwards may hold any blend.
        var f = new Fixture();
        var paintable = Fixture.AddVase(Vector3.Zero);
        f.Blob(yawDeg, y, radius, RED);
        var copy = paintable.GetReadableCopy();

        var a = yawDeg * MathF.PI / 180f;
        var centre = new Vector3(R * MathF.Sin(a), y, R * MathF.Cos(a));
        // One texel of slack each way, plus the facets' chord depth.
        const float SLACK = 0.03f;
        int painted = 0, inside = 0;
        for (var ty = 0; ty < copy.Height; ty++)
            for (var tx = 0; tx < copy.Width; tx++)
            {
                // Maps a texel's centre back to the wall. The angle runs against u, so u = 0.75
                // gives -270°, which is 90° and faces +x.
                var phi = -2f * MathF.PI * (tx + 0.5f) / copy.Width;
                var p = new Vector3(R * MathF.Sin(phi), (ty + 0.5f) / copy.Height * H, R * MathF.Cos(phi));
                var d = Vector3.Distance(p, centre);
                var c = copy.GetPixel(tx, ty);
                if (d < 0.75f * radius - SLACK)
                {
                    inside++;
                    Assert.True(c.R > 0.99f && c.G < 0.01f, $"texel {tx},{ty} at {d:F3} from the centre is {c}");
                }
                else if (d > radius + SLACK)
                {
                    Assert.True(c == Color.White, $"texel {tx},{ty} at {d:F3} from the centre is {c}");
                }
                if (c != Color.White)
                    painted++;
            }
        // Guards the loop: with no texel in the inner band, the check for red would never have
        // run.
        Assert.True(inside > 0);
        // The texture is 1024 × 512 over the vase's 2π·3 × 10 units: about 2,780 texels per square unit.
        var expected = MathF.PI * radius * radius * (1024 * 512 / (2 * MathF.PI * R * H));
        Assert.InRange(painted, expected * 0.8f, expected * 1.25f);
    }

    [Fact]
    public void The_sphere_paints_every_paintable_it_touches_and_shows_at_once()
    {
        var f = new Fixture();
        var left = Fixture.AddVase(new Vector3(-3.1f, 0, 0));
        var right = Fixture.AddVase(new Vector3(3.1f, 0, 0));
        var far = Fixture.AddVase(new Vector3(0, 0, 20));
        f.Host.Frame();
        Assert.Same(left.Texture, left.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        // Taken after the frame and just before painting, so a higher version later can come only
        // from PaintAt.
        var versions = (left.Texture.Version, right.Texture.Version, far.Texture.Version);

        // At the gap between the two vases: within 0.3 of both walls.
        f.Painter.Color = RED;
        f.Painter.Radius = 0.3f;
        // The vases stand at x = -3.1 and 3.1 with radius 3, so each wall is 0.1 from this point.
        // The far vase's wall begins at z = 17, out of reach, and the returned count is 2.
        Assert.Equal(2, f.Painter.PaintAt(new Vector3(0, 5, 0)));

        Assert.True(left.Texture.Version > versions.Item1);
        Assert.True(right.Texture.Version > versions.Item2);
        Assert.Equal(versions.Item3, far.Texture.Version);
        // The left vase's wall faces +x at azimuth 90°, u = 0.75; the right one's faces −x, u = 0.25.
        Assert.Equal(RED, At(left.Texture, new Vector2(0.75f, 0.5f)));
        Assert.Equal(RED, At(right.Texture, new Vector2(0.25f, 0.5f)));
    }

    [Fact]
    public void Each_undo_takes_back_one_whole_stroke_including_its_first_blob()
    {
        var f = new Fixture();
        Fixture.AddVase(Vector3.Zero);
        var paintable = Paintable.All[0];
        f.Host.Frame();
        PaintStateManager.ClearAllStates();
        // This baseline is the state the last undo returns to. It can't be undone itself, so
        // CanUndoAll stays false until a stroke has been stored.
        PaintStateManager.StoreAllStates();
        Assert.False(PaintStateManager.CanUndoAll);

        // A stroke: its first blob, the undo point stored in the same frame, then more blobs in later frames.
        f.Host.Frame();
        var a1 = f.Blob(40, 4, 0.3f, RED);
        PaintStateManager.StoreAllStates();
        f.Host.Frame();
        var a2 = f.Blob(45, 4, 0.3f, RED);
        Assert.True(PaintStateManager.CanUndoAll);

        // A second stroke in another colour, partly over the first.
        f.Host.Frame();
        // Yaw 47 is 2° from the last red blob, about 0.1 units along the wall and well inside its
        // solid core. This spot was therefore red before it turned blue, and the first undo must
        // bring red back, not white.
        var b1 = f.Blob(47, 4, 0.3f, BLUE);
        PaintStateManager.StoreAllStates();
        f.Host.Frame();
        var b2 = f.Blob(120, 6, 0.6f, BLUE);

        Assert.True(PaintStateManager.UndoAll());
        // The same texture reference is read after both undos and after the new blob, so undo has
        // to restore pixels in place and not swap the texture.
        var t = paintable.Texture;
        Assert.Equal(RED, At(t, a1));
        Assert.Equal(RED, At(t, a2));
        Assert.Equal(RED, At(t, b1));
        Assert.Equal(Color.White, At(t, b2));
        Assert.True(PaintStateManager.CanUndoAll);

        Assert.True(PaintStateManager.UndoAll());
        foreach (var uv in new[] { a1, a2, b1, b2 })
            Assert.Equal(Color.White, At(t, uv));
        Assert.False(PaintStateManager.CanUndoAll);
        Assert.False(PaintStateManager.UndoAll());

        // Painting goes on normally after undoing.
        f.Host.Frame();
        var c1 = f.Blob(40, 4, 0.3f, BLUE);
        PaintStateManager.StoreAllStates();
        Assert.Equal(BLUE, At(t, c1));
        Assert.True(PaintStateManager.UndoAll());
        // Checks all pixels and not just the blob's centre, so a leftover rim would show up.
        Assert.True(t.Pixels.All(p => p == Color.White));
    }

    /// <summary>A GPU copy as the window backend keeps it: whole after a whole change, else only the changed tiles.</summary>
    private sealed class TileMirror(Texture2D texture)
    {
        private readonly Color[] m_copy = (Color[])texture.Pixels.Clone();
        private int m_synced = texture.Version;

        public int Sync()
        {
            // Copies the tiles marked since the last sync, then compares the complete arrays. A
            // tile that changed without a mark makes the comparison fail, and the returned count
            // lets the caller limit needless marks.
            var tiles = 0;
            for (var k = 0; k < texture.TilesX * texture.TilesY; k++)
            {
                if (!texture.ChangedWholeSince(m_synced) && !texture.TileChangedSince(k, m_synced))
                    continue;
                var (x0, y0, w, h) = texture.TileRect(k);
                for (var y = y0; y < y0 + h; y++)
                    Array.Copy(texture.Pixels, y * texture.Width + x0, m_copy, y * texture.Width + x0, w);
                tiles++;
            }
            // Moved forward only after the loop, because the tile queries above need the version
            // of the previous sync.
            m_synced = texture.Version;
            Assert.Equal(texture.Pixels, m_copy);
            return tiles;
        }
    }

    [Fact]
    public void Paint_and_undo_mark_every_tile_they_change_and_few_others()
    {
        var f = new Fixture();
        var paintable = Fixture.AddVase(Vector3.Zero);
        f.Host.Frame();
        PaintStateManager.ClearAllStates();
        PaintStateManager.StoreAllStates();
        // Made after the baseline is stored, so the work of setting up the texture doesn't count
        // as a change.
        var mirror = new TileMirror(paintable.Texture);
        var all = paintable.Texture.TilesX * paintable.Texture.TilesY;

        f.Host.Frame();
        f.Blob(40, 4, 0.3f, RED);
        PaintStateManager.StoreAllStates();
        // A blob of radius 0.3 is about 33 x 31 texels. The lower bound shows that something was
        // marked, and 9 allows a block of 3 x 3 tiles.
        Assert.InRange(mirror.Sync(), 1, 9);
        f.Host.Frame();
        f.Blob(120, 6, 0.6f, BLUE);
        PaintStateManager.StoreAllStates();
        Assert.InRange(mirror.Sync(), 1, 16);
        f.Host.Frame();
        // Continues the second stroke after its state was stored, so the next undo must remove
        // this blob together with the one at yaw 120.
        f.Blob(122, 6, 0.6f, BLUE);
        Assert.True(PaintStateManager.UndoAll());
        // Marking the texture as changed whole would make Sync return all tiles and break this
        // bound, so undo must mark just the tiles it restores.
        Assert.InRange(mirror.Sync(), 1, all / 4);
        Assert.True(PaintStateManager.UndoAll());
        Assert.InRange(mirror.Sync(), 1, all / 4);
    }

    [Fact]
    public void The_readable_copy_does_not_change_with_later_paint()
    {
        var f = new Fixture();
        var paintable = Fixture.AddVase(Vector3.Zero);
        var copy = paintable.GetReadableCopy();
        var uv = f.Blob(10, 5, 0.3f, RED);
        Assert.Equal(Color.White, At(copy, uv));
        // Shows that the blob did land, without which the white pixel in the copy would prove
        // nothing.
        Assert.Equal(RED, At(paintable.Texture, uv));
    }
}
