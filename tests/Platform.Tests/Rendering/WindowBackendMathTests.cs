using System.Numerics;
using Platform.Backends.Headless;
using Platform.Backends.Raylib;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Mesh = Platform.Rendering.Mesh;

public class WindowBackendMathTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1, 1, 0, 0, 1, 2)]
    [InlineData(0, 0, 0, 0, 1, 2)]
    public void Game_area_is_the_largest_centred9_by16_area(int w, int h, int x, int y, int aw, int ah)
    {
        var area = GameArea.Fit(w, h);
        // A degenerate window still gets a non-empty area rather than a division by zero.
        if (w <= 1)
            Assert.True(area.Width >= 1 && area.Height >= 1);
        else
            Assert.Equal(new GameArea(x, y, aw, ah), area);
    }

    [Theory]
    // Wider than 9:16: the scene spans the window at the area's height; taller or exact: just the area.
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 1024, 0, 0, 1280, 1024)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(540, 960, 0, 0, 540, 960)]
    public void Scene_fills_the_width_of_a_wider_window(int w, int h, int x, int y, int sw, int sh) =>
        Assert.Equal(new GameArea(x, y, sw, sh), GameArea.Fit(w, h).Scene(w));

    [Theory]
    // Software: the portrait window's pixels at most, same shape; a GPU: twice each way up to 3840 × 2160.
    [InlineData(540, 960, true, 540, 960)]
    [InlineData(1920, 1080, true, 960, 540)]
    [InlineData(300, 400, true, 300, 400)]
    [InlineData(540, 960, false, 1080, 1920)]
    [InlineData(1920, 1080, false, 3840, 2160)]
    [InlineData(3840, 2160, false, 3840, 2160)]
    [InlineData(0, 0, true, 1, 1)]
    public void Scene_target_fits_the_fill_budget(int w, int h, bool software, int tw, int th) =>
        Assert.Equal((tw, th), RaylibRenderer.TargetSize(w, h, software));

    [Theory]
    // A share of the budget is a share of its pixels, same shape (a GPU's doubled target first).
    [InlineData(1920, 1080, true, 0.25, 480, 270)]
    [InlineData(540, 960, true, 0.5, 382, 679)]
    [InlineData(1920, 1080, false, 0.25, 1920, 1080)]
    public void Scene_target_takes_the_budgets_share(int w, int h, bool software, double share, int tw, int th) =>
        Assert.Equal((tw, th), RaylibRenderer.TargetSize(w, h, software, share));

    [Theory]
    // A driver that names itself decides on every OS; one that cannot be asked means software only on Linux.
    [InlineData("linux", "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("linux", "Mesa Intel(R) UHD Graphics 620", false)]
    [InlineData("linux", "", true)]
    [InlineData("linux", null, true)]
    [InlineData("windows", null, false)]
    [InlineData("windows", "GDI Generic", true)]
    [InlineData("windows", "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("osx", null, false)]
    [InlineData("osx", "Apple Software Renderer", true)]
    [InlineData("osx", "Apple M2", false)]
    public void Software_gl_is_decided_per_os(string os, string? renderer, bool software)
    {
        var platform = System.Runtime.InteropServices.OSPlatform.Create(os.ToUpperInvariant());
        Assert.Equal(software, RaylibRenderer.IsSoftwareRenderer(platform, renderer));
        // Every desktop OS has a library to ask, so a lone failed load never stands for the whole OS.
        Assert.NotNull(RaylibRenderer.GlLibrary(platform));
    }

    [Fact]
    public void Game_area_maps_window_pixels_to_game_pixels_with_y_up_and_back()
    {
        var area = GameArea.Fit(1280, 1024);
        // The window's top-left of the game area is the game's top-left: (0, height).
        Assert.Equal(new Vector2(0, 1024), area.ToGame(new Vector2(352, 0)));
        Assert.Equal(new Vector2(576, 0), area.ToGame(new Vector2(928, 1024)));
        var p = new Vector2(100, 700);
        Assert.Equal(p, area.ToGame(area.ToWindow(p)));
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(1f, 2f, 4f)]
    [InlineData(-1.5f, 0.5f, 8f)]
    public void Gl_matrices_put_a_world_point_where_the_rig_says_it_is(float x, float y, float z)
    {
        _ = new HeadlessHost(540, 960);
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0.3f, 1f, -2f);
        go.Transform.EulerAngles = new Vector3(10f, 15f, 0f);
        var rig = go.AddComponent<CameraRig>();
        var world = new Vector3(x, y, z);
        var (view, projection) = RaylibRenderer_GlMatrices(rig);

        // Column vectors: clip = P * V * p.
        var clip = Vector4.Transform(new Vector4(world, 1f), Matrix4x4.Transpose(projection * view));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var expected = rig.WorldToScreenPoint(world);
        Assert.Equal(expected.X, (ndc.X * 0.5f + 0.5f) * ScreenMetrics.Width, 2);
        Assert.Equal(expected.Y, (ndc.Y * 0.5f + 0.5f) * ScreenMetrics.Height, 2);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    private static (Matrix4x4, Matrix4x4) RaylibRenderer_GlMatrices(CameraRig rig) =>
        RaylibRenderer.GlMatrices(rig, ScreenMetrics.Width / (float)ScreenMetrics.Height);

    [Fact]
    public void Perspective_maps_near_and_far_to_the_edges_of_gl_depth()
    {
        var p = Matrix4x4.Transpose(RaylibRenderer.Perspective(40f, 0.5625f, 0.1f, 200f));
        float Depth(float d)
        {
            var c = Vector4.Transform(new Vector4(0, 0, -d, 1), p);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Depth(0.1f), 3);
        Assert.Equal(1f, Depth(200f), 3);
    }

    /// <summary>
    /// Indices must lie within the vertex array and come in threes. The vertex limit holds whatever
    /// the indices are: 65,536 vertices are refused even though the triangle uses just the first
    /// three.
    /// </summary>
    public static TheoryData<string, Mesh, bool> Meshes => new()
    {
        { "triangle", new Mesh { Vertices = new Vector3[3], Triangles = [0, 1, 2] }, true },
        { "empty", new Mesh(), false },
        { "index past the end", new Mesh { Vertices = new Vector3[3], Triangles = [0, 1, 3] }, false },
        { "negative index", new Mesh { Vertices = new Vector3[3], Triangles = [0, -1, 2] }, false },
        { "ragged list", new Mesh { Vertices = new Vector3[3], Triangles = [0, 1, 2, 0] }, false },
        { "65,535 vertices", new Mesh { Vertices = new Vector3[65535], Triangles = [0, 1, 65534] }, true },
        { "65,536 vertices", new Mesh { Vertices = new Vector3[65536], Triangles = [0, 1, 2] }, false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Only_meshes_safe_for_sixteen_bit_indices_are_uploaded(string what, Mesh mesh, bool drawable) =>
        Assert.True(drawable == (RaylibRenderer.Check(mesh) is null), what);
}
