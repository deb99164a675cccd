/*
 * Checks the 3D export of a pot: the STL solid for printing, the textured GLB, the stored model
 * format and the gallery's export to files. Models come from ModelOf, which uses the game's own
 * designs, or from CarvedThrough, which builds a harsh shape by hand. STL output is parsed by
 * ReadStl into shared corners, so AssertPrintable can reason about edges. Inflate and Deflate open
 * and reseal an encoded model so that single bytes can be damaged.
 */
using System.IO.Compression;
using System.Numerics;
using SharpGLTF.Schema2;
using Platform.Rendering;

public class PotExportTests
{
    private const float RADIUS = 4f;
    private static readonly (int X, int Y) s_grid = (200, 200);

    public static TheoryData<string> Designs => new(PotDesigns.ALL.Select(d => d.Name));

    private static PotModel ModelOf(string design)
    {
        // Single throws on an unknown or repeated name, so a renamed design fails here and not
        // inside the export.
        var d = PotDesigns.ALL.Single(x => x.Name == design);
        return new PotModel(PotDesigns.ClayHeight(d.Size), RADIUS, s_grid, PotDesigns.ReferenceDepthMap(d), PotDesigns.PaintReference(d).EncodeToPNG());
    }

    /// <summary>A pot with one column carved right through to the axis and a rim thinner than the wall.</summary>
    private static PotModel CarvedThrough()
    {
        // White leaves the wall uncarved; the loops below then darken two columns and the last
        // row.
        var map = new Texture2D(64, 64, Color.White);
        for (var y = 0; y < 64; y++)
        {
            // Column 10 is fully black and its neighbour nearly so, which puts a cut to the axis
            // beside one that stops just short of it.
            map.SetPixel(10, y, Color.Black);
            map.SetPixel(11, y, new Color(0.02f, 0.02f, 0.02f));
        }
        for (var x = 0; x < 64; x++)
            map.SetPixel(x, 63, new Color(0.05f, 0.05f, 0.05f));
        // The 48 by 40 grid differs from the 64 by 64 map, so map samples and grid points don't
        // line up one to one. Paint is null, which the STL doesn't need and which the damage cases
        // below rely on.
        return new PotModel(6f, RADIUS, (48, 40), map, null);
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void The_stl_of_every_design_is_a_closed_outward_solid_twenty_centimetres_tall(string design) =>
        AssertPrintable(ModelOf(design), design);

    [Fact]
    public void A_pot_carved_to_the_axis_still_gives_a_closed_solid() => AssertPrintable(CarvedThrough(), "carved");

    private static void AssertPrintable(PotModel model, string name)
    {
        var (vertices, triangles) = ReadStl(PotExport.Stl(model, name));

        // Every edge is shared by exactly two triangles, once in each direction: closed and consistently wound.
        var directed = new HashSet<(int, int)>();
        for (var t = 0; t < triangles.Count; t += 3)
            for (var e = 0; e < 3; e++)
            {
                // Corners 5, 6, 7 give the edges (5,6), (6,7) and (7,5); the remainder wraps the
                // last corner back to the first. A neighbour wound the same way must hold (6,5),
                // so a repeat of (5,6) means a flipped or surplus triangle.
                var edge = (triangles[t + e], triangles[t + (e + 1) % 3]);
                Assert.True(directed.Add(edge), $"{name}: edge {edge} appears twice in one direction");
            }
        // An edge without its reverse has a triangle on one side only, which is a hole in the
        // surface.
        Assert.All(directed, e => Assert.Contains((e.Item2, e.Item1), directed));

        // The edge checks would also pass with all triangles turned inside out; only the sign of
        // the volume tells the two apart.
        Assert.True(PotExport.SignedVolume(vertices, triangles) > 0f, $"{name}: the solid faces inwards");
        // Z-up, as slicers read it: the pot's height runs along z and it is round in the x-y plane it stands on.
        var height = vertices.Max(v => v.Z) - vertices.Min(v => v.Z);
        Assert.InRange(height, PotExport.REAL_HEIGHT_MM * 0.99f, PotExport.REAL_HEIGHT_MM * 1.01f);
        float width = vertices.Max(v => v.X) - vertices.Min(v => v.X), depth = vertices.Max(v => v.Y) - vertices.Min(v => v.Y);
        // Two percent of slack, since a ring of straight segments need not measure the same along
        // both axes.
        Assert.InRange(depth, width * 0.98f, width * 1.02f);
        // No two corners share a place: a column carved away keeps a core rather than meeting its neighbours.
        Assert.Equal(vertices.Count, vertices.Distinct().Count());
    }

    [Fact]
    public void The_glb_opens_with_one_textured_mesh_of_the_vase_the_game_builds()
    {
        var model = ModelOf("Moon jar");
        var bytes = PotExport.Glb(model, "Moon jar");

        var gltf = ModelRoot.ParseGLB(bytes);
        var mesh = Assert.Single(gltf.LogicalMeshes);
        var primitive = Assert.Single(mesh.Primitives);
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
        // Compared with the vase the game itself builds, so the export can't drop or split
        // vertices unnoticed.
        Assert.Equal(PotExport.BuildVase(model).Vertices.Length, positions.Count);
        Assert.NotNull(primitive.GetVertexAccessor("TEXCOORD_0"));
        var texture = primitive.Material.FindChannel("BaseColor")?.Texture;
        Assert.NotNull(texture);
        // The PNG must be embedded byte for byte, not decoded and encoded again.
        Assert.Equal(model.PaintPng, texture!.PrimaryImage.Content.Content.ToArray());
        var height = positions.Max(p => p.Y) - positions.Min(p => p.Y);
        // glTF measures in metres with y up, so the pot is about 0.2 tall here, while the STL is
        // in millimetres with z up.
        Assert.InRange(height, 0.19f, 0.21f);
    }

    [Fact]
    public void A_model_reads_back_as_written()
    {
        // CarvedThrough has no paint, so some is added to exercise that part of the format too.
        var model = CarvedThrough() with { PaintPng = new Texture2D(8, 4, Color.Red).EncodeToPNG() };
        var back = PotModel.Decode(model.Encode())!;

        Assert.Equal((model.Height, model.Radius, model.Grid), (back.Height, back.Radius, back.Grid));
        // Depth is compared through the red channel alone.
        Assert.Equal(model.DepthMap.Pixels.Select(c => c.R), back.DepthMap.Pixels.Select(c => c.R));
        Assert.Equal(model.PaintPng, back.PaintPng);
    }

    public static TheoryData<string, byte[]> DamagedModels()
    {
        var good = CarvedThrough().Encode();
        var raw = Inflate(good);
        // Each case changes a fresh copy of the uncompressed bytes and compresses it again, so the
        // gzip layer is valid and the decoder has to catch the damage itself.
        byte[] With(Action<byte[]> change)
        {
            var copy = (byte[])raw.Clone();
            change(copy);
            return Deflate(copy);
        }
        // Offsets count in the uncompressed bytes: height at 5, grid at 13, map size at 21, first
        // depth sample at 29. The model has no paint, so its last four bytes are the paint length,
        // and writing 1000 there claims data that isn't present. The 12-byte case ends before the
        // grid begins.
        return new()
        {
            { "empty", [] },
            { "not gzip", "SPOT not compressed"u8.ToArray() },
            { "truncated gzip", good[..(good.Length / 2)] },
            { "wrong magic", With(b => b[0] = (byte)'X') },
            { "newer version", With(b => b[4] = 99) },
            { "NaN height", With(b => BitConverter.TryWriteBytes(b.AsSpan(5), float.NaN)) },
            { "huge map claimed", With(b => BitConverter.TryWriteBytes(b.AsSpan(21), 2048)) },
            { "negative grid", With(b => BitConverter.TryWriteBytes(b.AsSpan(13), -5)) },
            { "infinite depth", With(b => BitConverter.TryWriteBytes(b.AsSpan(29), float.PositiveInfinity)) },
            { "paint longer than the file", With(b => BitConverter.TryWriteBytes(b.AsSpan(b.Length - 4), 1000)) },
            { "bytes after the paint", Deflate([.. raw, 1, 2, 3]) },
            { "short header", Deflate(raw[..12]) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedModels))]
    public void A_damaged_model_reads_as_none(string damage, byte[] file) =>
        Assert.True(PotModel.Decode(file) is null, damage);

    [Fact]
    public void The_gallery_exports_a_kept_model_as_glb_and_stl_without_replacing_files_and_prunes_it_with_its_pot()
    {
        var folder = Directory.CreateTempSubdirectory("spinform-export-").FullName;
        try
        {
            // The gallery gets its own subfolder, apart from the exports, so the check for an
            // empty folder at the end sees only gallery files.
            var gallery = new PotGallery(Path.Combine(folder, "gallery"));
            var png = new Texture2D(2, 2, Color.White).EncodeToPNG();
            var withModel = gallery.Add(png, 4, "Potter", 3, 1_700_000_000_000, ModelOf("Bowl").Encode());
            var without = gallery.Add(png, 5, "Potter", 3, 1_700_000_100_000);
            // This folder doesn't exist yet; the first export has to create it.
            var target = Path.Combine(folder, "Pictures");

            var first = gallery.Export3D(withModel, target);
            var second = gallery.Export3D(withModel, target);

            Assert.True(gallery.HasModel(withModel));
            Assert.EndsWith(PotExport.GLB_EXTENSION, first.glb);
            Assert.EndsWith(PotExport.STL_EXTENSION, first.stl);
            // Distinct drops repeated paths before File.Exists counts them, so 4 means the second
            // export took new names and all the files are on disk.
            Assert.Equal(4, new[] { first.glb, first.stl, second.glb, second.stl }.Distinct().Count(File.Exists));
            Assert.False(gallery.HasModel(without));
            Assert.Throws<IOException>(() => gallery.Export3D(without, target));

            gallery.Prune(0);
            // Keeping zero pots must also remove the model stored beside the photo, not just the
            // photo and its details.
            Assert.Empty(Directory.GetFiles(gallery.Folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static (List<Vector3> vertices, List<int> triangles) ReadStl(byte[] stl)
    {
        // Binary STL has an 80-byte header, then the triangle count as a 32-bit number, then 50
        // bytes for each triangle.
        var count = (int)BitConverter.ToUInt32(stl, 80);
        Assert.Equal(84 + count * 50, stl.Length);
        var index = new Dictionary<Vector3, int>();
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var t = 0; t < count; t++)
            for (var c = 1; c <= 3; c++)
            {
                // A record starts with a 12-byte normal, so corners are counted from 1 to step
                // over it. Triangle 1, corner 2 is at 84 + 50 + 24 = 158.
                var o = 84 + t * 50 + c * 12;
                var v = new Vector3(BitConverter.ToSingle(stl, o), BitConverter.ToSingle(stl, o + 4), BitConverter.ToSingle(stl, o + 8));
                // STL repeats each corner's position in full, so exactly equal positions are
                // merged into one index. Corners that differ even by rounding stay apart and show
                // up as open edges in AssertPrintable.
                if (!index.TryGetValue(v, out var i))
                {
                    index[v] = i = vertices.Count;
                    vertices.Add(v);
                }
                triangles.Add(i);
            }
        return (vertices, triangles);
    }

    private static byte[] Inflate(byte[] gz)
    {
        using var input = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The gzip stream must be disposed before the bytes are taken, because disposing writes
        // its last block and trailer. MemoryStream.ToArray still works after that has closed it.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest))
            gz.Write(raw);
        return ms.ToArray();
    }
}
