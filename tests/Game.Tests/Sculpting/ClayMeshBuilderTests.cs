using System.Numerics;
using Platform.Rendering;

public class ClayMeshBuilderTests
{
    private const float H = 8f;
    private const float R = 4f;

    private static ClayMeshBuilder Builder(int x = 200, int y = 200, float height = H)
    {
        var b = new ClayMeshBuilder();
        b.Init((x, y), height, R);
        return b;
    }

    [Theory]
    [InlineData(200, 200, 280, 56_481, 336_000)]
    [InlineData(10, 5, 7, 88, 420)]
    [InlineData(64, 100, 140, 9_165, 53_760)]
    public void Grid_has_its_vertex_and_index_counts(int x, int y, int rows, int vertices, int indices)
    {
        var b = Builder(x, y);
        var mesh = b.BuildCylinderMesh();
        Assert.Equal(rows, b.VerticalNodes);
        Assert.Equal(vertices, mesh.Vertices.Length);
        Assert.Equal(vertices, mesh.UV.Length);
        Assert.Equal(vertices, mesh.UV2.Length);
        Assert.Equal(indices, mesh.Triangles.Length);
        Assert.True(mesh.Triangles.Max() < vertices);
        Assert.True(vertices <= 65_535, "the window backend draws with 16-bit indices");

        // The same builder on another grid builds that grid's layout, not the last one's.
        b.Init((3, 2), H, R);
        var small = b.BuildFinishedVaseMesh(new Texture2D(4, 4, Color.White));
        Assert.Equal(3 * 2 * 6, small.Triangles.Length);
        Assert.Equal(3 * 4, small.UV.Length);
    }

    [Theory]
    // 200 × 200: rows 0, 2, …, 280 (the rim, 200, among them); 10 × 5: rows 0, 2, 4, the rim 5, 6, 7.
    [InlineData(200, 200, new[] { 0, 2, 100, 200, 278, 280 }, 141)]
    [InlineData(10, 5, new[] { 0, 2, 4, 5, 6, 7 }, 6)]
    public void Drawn_mesh_is_every_other_line_of_the_full_mesh_with_its_normals(int x, int y, int[] someRows, int rowCount)
    {
        var b = Builder(x, y);
        var map = new Texture2D(64, 64, Color.White) { WrapU = WrapMode.REPEAT, WrapV = WrapMode.REPEAT };
        for (var i = 0; i < map.Pixels.Length; i += 7)
            map.Pixels[i] = new Color(0.6f + i % 5 * 0.05f, 0f, 0f);
        foreach (var full in new[] { b.BuildCylinderMesh(), b.BuildFinishedVaseMesh(map) })
        {
            var drawn = b.BuildDisplayMesh(full)!;
            var columns = x / 2 + 1;
            Assert.Equal(rowCount * columns, drawn.Vertices.Length);
            Assert.Equal((rowCount - 1) * (columns - 1) * 6, drawn.Triangles.Length);
            Assert.True(drawn.Triangles.Max() < drawn.Vertices.Length);
            var rows = Enumerable.Range(0, rowCount).Select(r => full.Vertices.ToList().IndexOf(drawn.Vertices[r * columns]) / (x + 1)).ToArray();
            Assert.Subset(rows.ToHashSet(), someRows.ToHashSet());
            for (var r = 0; r < rowCount; r++)
                for (var c = 0; c < columns; c++)
                {
                    var at = rows[r] * (x + 1) + c * 2;
                    var k = r * columns + c;
                    Assert.Equal(full.Vertices[at], drawn.Vertices[k]);
                    Assert.Equal(full.Normals[at], drawn.Normals[k]);
                    Assert.Equal(full.UV[at], drawn.UV[k]);
                }
        }
        // A grid the step does not divide across is drawn whole.
        var odd = Builder(9, 5);
        Assert.Null(odd.BuildDisplayMesh(odd.BuildCylinderMesh()));
    }

    [Fact]
    public void Triangles_run_up_then_across_in_their_order()
    {
        var tris = Builder(10, 5).BuildCylinderMesh().Triangles;
        Assert.Equal([0, 11, 1, 11, 12, 1], tris[..6]);
        Assert.Equal([1, 12, 2, 12, 13, 2], tris[6..12]);
        Assert.Equal([11, 22, 12, 22, 23, 12], tris[60..66]);
    }

    [Theory]
    // Heights 8 and 7.3 (whose row pitch is not exact in floats) both put row Y on the rim.
    [InlineData(8f)]
    [InlineData(7.3f)]
    public void Rim_row_is_the_top_of_the_lip_and_the_next_row_the_inside_wall(float height)
    {
        const int X = 200, Y = 200;
        var mesh = Builder(X, Y, height).BuildCylinderMesh();
        float T(int row) => mesh.UV2[row * (X + 1)].X;
        Vector3 V(int row, int col = 0) => mesh.Vertices[row * (X + 1) + col];

        Assert.Equal(0.12f, T(Y), 6);
        Assert.Equal(height, V(Y).Y, 5);
        Assert.Equal(R - 0.12f, V(Y).Z, 5);
        Assert.Equal(0.32f, T(Y + 1), 6);
        Assert.Equal(R - 0.32f, V(Y + 1).Z, 5);
        Assert.True(V(Y + 1).Y < height);
        // The lip rounds over the last 0.12 below the rim; the wall below it is the full radius.
        Assert.InRange(T(Y - 1), 0f, 0.12f);
        Assert.Equal(0f, T(Y - 4));
        Assert.Equal(0f, T(0));
        // The inside wall ends at 60 % of the height and reuses the outside's v there.
        Assert.Equal(0.6f * height, V(280).Y, 3);
        Assert.Equal(0.6f, mesh.UV[280 * (X + 1)].Y, 3);
    }

    [Fact]
    public void Columns_run_against_the_azimuth_and_the_seam_is_doubled()
    {
        const int X = 8;
        var mesh = Builder(X, 10).BuildCylinderMesh();
        Assert.Equal(new Vector3(0f, 0f, R), mesh.Vertices[0]);
        // Column 2 of 8 is a quarter turn on, at azimuth -90 degrees: the -x side.
        Assert.Equal(-R, mesh.Vertices[2].X, 5);
        Assert.Equal(0f, mesh.Vertices[2].Z, 5);
        Assert.Equal(mesh.Vertices[0].X, mesh.Vertices[X].X, 5);
        Assert.Equal(mesh.Vertices[0].Z, mesh.Vertices[X].Z, 5);
        Assert.Equal(0f, mesh.UV[0].X);
        Assert.Equal(1f, mesh.UV[X].X);
    }

    [Fact]
    public void A_white_map_gives_the_live_cylinders_shape_with_base_normals()
    {
        const int X = 200, Y = 200;
        var b = Builder(X, Y);
        var live = b.BuildCylinderMesh();
        var vase = b.BuildFinishedVaseMesh(new Texture2D(256, 256, Color.White));
        Assert.Equal(live.Triangles, vase.Triangles);
        Assert.Equal(live.UV, vase.UV);
        for (var i = 0; i < live.Vertices.Length; i++)
            Assert.True(Vector3.Distance(live.Vertices[i], vase.Vertices[i]) < 1e-5f, $"vertex {i}");
        Assert.Empty(vase.UV2);
        Assert.Equal(vase.Vertices.Length, vase.Tangents.Length);
        // Tangents run along increasing u, which turns against the azimuth: -x at the front, on both seam columns.
        foreach (var idx in new[] { 10 * (X + 1), 10 * (X + 1) + X, (Y + 30) * (X + 1) })
        {
            var t = vase.Tangents[idx];
            Assert.True(Vector3.Distance(new Vector3(t.X, t.Y, t.Z), -Vector3.UnitX) < 1e-3f, $"tangent {t} at {idx}");
        }

        Vector3 N(int row, int col) => vase.Normals[row * (X + 1) + col];
        Vector3 Out(int col) => new(MathF.Sin(-6.2831855f / X * col), 0f, MathF.Cos(-6.2831855f / X * col));
        foreach (var col in new[] { 0, 37, 150, X })
        {
            Assert.True(Vector3.Distance(Out(col), N(10, col)) < 1e-5f, "outside wall points out");
            Assert.True(Vector3.Distance(Vector3.UnitY, N(Y, col)) < 1e-5f, "the rim points up");
            Assert.True(Vector3.Distance(-Out(col), N(Y + 10, col)) < 1e-5f, "inside wall points in");
        }
    }

    [Fact]
    public void Seam_of_the_finished_vase_closes_on_a_map_carved_at_its_edge()
    {
        const int X = 200;
        var map = new Texture2D(256, 256, Color.White);
        for (var y = 0; y < 256; y++)
        {
            map.SetPixel(0, y, new Color(0.5f, 0, 0));
            map.SetPixel(255, y, new Color(0.8f, 0, 0));
        }
        var vase = Builder().BuildFinishedVaseMesh(map);
        for (var row = 0; row <= 280; row += 7)
        {
            var first = vase.Vertices[row * (X + 1)];
            var last = vase.Vertices[row * (X + 1) + X];
            Assert.True(Vector3.Distance(first, last) < 1e-4f, $"row {row}");
        }
        // Column 0 read the carved texel: half the radius on the outside wall.
        Assert.Equal(R * 0.5f, vase.Vertices[20 * (X + 1)].Z, 4);
    }

    [Fact]
    public void Rim_normals_sample_rows_wrapped_from_the_bottom()
    {
        const int X = 200, Y = 200;
        var clampedLike = new Texture2D(256, 256, Color.White);
        var wrapped = new Texture2D(256, 256, Color.White);
        // Darker rows at the very bottom only matter to the rim if rows past the top wrap round to them.
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 256; x++)
                wrapped.SetPixel(x, y, new Color(0.5f, 0, 0));
        var plain = Builder().BuildFinishedVaseMesh(clampedLike).Normals[Y * (X + 1) + 5];
        var rim = Builder().BuildFinishedVaseMesh(wrapped).Normals[Y * (X + 1) + 5];
        Assert.True(Vector3.Distance(Vector3.UnitY, plain) < 1e-6f);
        // gy = S(v - δ) row sums minus S(v + δ) row sums = 4 × (1 - 0.5): the normal grows upward by 2.
        Assert.Equal(3f, rim.Y, 4);
    }

    [Fact]
    public void Carved_slope_tilts_the_normal_of_the_finished_vase()
    {
        const int X = 200;
        var map = new Texture2D(256, 256, Color.White);
        // The clay narrows going up from row 100: the outside normal there tips upward.
        for (var y = 100; y < 256; y++)
            for (var x = 0; x < 256; x++)
                map.SetPixel(x, y, new Color(0.7f, 0, 0));
        var vase = Builder().BuildFinishedVaseMesh(map);
        var row = (int)(100f / 255f * 200f);
        var n = vase.Normals[row * (X + 1) + 3];
        Assert.True(n.Y > 0.5f, $"normal {n}");
    }
}
