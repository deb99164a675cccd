using System.Numerics;
using Platform.Rendering;

/// <summary>
/// Where the studio's views and people stand: the kiln whole and centred at every window shape, the customer whole
/// beside the wheel in every working view of a phone-shaped window, and waiting outside the kiln while it fires.
/// </summary>
public class StudioFramingTests
{
    private const float FOV = 40f;

    // The kiln's outside: roof 13 wide, floor to roof, front to back.
    private static readonly Vector3 KILN_MIN = new(-6.5f, -5.05f, -6f);
    private static readonly Vector3 KILN_MAX = new(6.5f, 6f, 6f);

    /// <summary>Where a world point falls on a view of the given aspect, 0..1 across and up; NaN behind the camera.</summary>
    private static Vector2 Project(Vector3 camera, Vector3 target, Vector3 point, float aspect)
    {
        var z = Vector3.Normalize(target - camera);
        var x = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, z));
        var y = Vector3.Cross(z, x);
        var d = point - camera;
        var depth = Vector3.Dot(d, z);
        if (depth <= 0f)
            return new Vector2(float.NaN);
        var f = 1f / MathF.Tan(FOV * MathF.PI / 360f);
        return new Vector2(f / aspect * Vector3.Dot(d, x) / depth * 0.5f + 0.5f, f * Vector3.Dot(d, y) / depth * 0.5f + 0.5f);
    }

    private static IEnumerable<Vector3> Corners(Vector3 min, Vector3 max)
    {
        foreach (var px in new[] { min.X, max.X })
            foreach (var py in new[] { min.Y, max.Y })
                foreach (var pz in new[] { min.Z, max.Z })
                    yield return new Vector3(px, py, pz);
    }

    private static bool Inside(Vector2 p) => p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_kiln_stands_whole_and_centred_at_every_window_shape(int width, int height)
    {
        var aspect = width / (float)height;
        var camera = StageFraming.Fit(KilnScene.FRAME_TARGET, KilnScene.FRAME_DIRECTION, KilnScene.FRAME_HALF_SIZE, KilnScene.FRAME_FRONT, FOV, aspect);
        foreach (var corner in Corners(KILN_MIN, KILN_MAX))
            Assert.True(Inside(Project(camera, KilnScene.FRAME_TARGET, corner, aspect)), $"kiln corner {corner} is off a {width} x {height} screen");
        var middle = Project(camera, KilnScene.FRAME_TARGET, new Vector3(0f, KILN_MIN.Y, KILN_MIN.Z), aspect);
        Assert.InRange(middle.X, 0.49f, 0.51f);
        // A wide window brings the kiln as close as its height allows, not as far as a phone's width needs.
        var phone = StageFraming.Fit(KilnScene.FRAME_TARGET, KilnScene.FRAME_DIRECTION, KilnScene.FRAME_HALF_SIZE, KilnScene.FRAME_FRONT, FOV, 9f / 16f);
        if (aspect > 1f)
            Assert.True(Vector3.Distance(camera, KilnScene.FRAME_TARGET) < 0.7f * Vector3.Distance(phone, KilnScene.FRAME_TARGET));
    }

    [Fact]
    public void The_customer_stands_whole_beside_the_wheel_in_every_working_view_and_waits_outside_the_kiln()
    {
        const float phone = 9f / 16f;
        // The customer's body about their spot: a little wider than the shoulders, feet to hat.
        var body = (min: new Vector3(-0.85f, 0f, 0f), max: new Vector3(0.85f, 3.7f, 0f));
        var views = PotteryScene.GAMEPLAY_VIEWS.Append((new Vector3(-1.7f, 3f, -28f), new Vector3(-1.7f, -6.8f, 0f)));
        foreach (var (position, target) in views)
            foreach (var corner in Corners(PotteryScene.CUSTOMER_SPOT + body.min, PotteryScene.CUSTOMER_SPOT + body.max))
                Assert.True(Inside(Project(position, target, corner, phone)), $"customer corner {corner} is off the phone screen from {position}");

        // While the pot fires the customer is at the counter: outside the kiln, and in view of a wide window's kiln view.
        var counter = StudioRoom.COUNTER_SPOT;
        Assert.False(counter.X is > -7f and < 7f && counter.Z is > -6.5f and < 6.5f, $"the counter spot {counter} is inside the kiln");
        foreach (var aspect in new[] { 1280f / 800f, 1920f / 1080f, 2560f / 1080f })
        {
            var camera = StageFraming.Fit(KilnScene.FRAME_TARGET, KilnScene.FRAME_DIRECTION, KilnScene.FRAME_HALF_SIZE, KilnScene.FRAME_FRONT, FOV, aspect);
            foreach (var corner in Corners(counter + body.min, counter + body.max))
                Assert.True(Inside(Project(camera, KilnScene.FRAME_TARGET, corner, aspect)), $"the waiting customer is off a {aspect:0.00} screen");
            // Seen past the kiln's left wall, not through it: the sight line clears the wall's front corner.
            var head = counter + new Vector3(0f, 2.5f, 0f);
            var t = (KILN_MIN.X - camera.X) / (head.X - camera.X);
            Assert.True(camera.Z + (head.Z - camera.Z) * t < KILN_MIN.Z, $"the kiln's wall hides the waiting customer at {aspect:0.00}");
        }
    }

    [Fact]
    public void The_contact_shadow_is_clear_under_the_clay_and_darkest_at_its_foot()
    {
        var shadow = PotteryScene.ContactShadow();
        var n = shadow.Width;
        Assert.Equal(0f, shadow.GetPixel(n / 2, n / 2).A);
        // The clay's foot is at 1 / 1.35 of the half side; just outside it is the darkest ring, the corners clear.
        var foot = (int)(n / 2f * (1f + 1f / 1.35f)) + 1;
        Assert.True(shadow.GetPixel(foot, n / 2).A > 0.3f);
        Assert.Equal(0f, shadow.GetPixel(0, 0).A);
    }
}

/// <summary>The studio's shelves show the player's kept pots, newest first, and pass over damaged ones.</summary>
public sealed class StudioShelvesTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-shelves-").FullName;

    public void Dispose() => Directory.Delete(m_folder, true);

    [Fact]
    public void The_newest_readable_pots_fill_the_shelves_at_low_detail_and_damaged_models_are_left_out()
    {
        var gallery = new PotGallery(m_folder);
        var png = new Texture2D(8, 8, Color.White).EncodeToPNG();
        var paint = new Texture2D(128, 128, Color.FromRgb(0x2E8C86)).EncodeToPNG();
        byte[] Model(float height) => new PotModel(height, 2f, (32, 32), new Texture2D(32, 32, Color.White), paint).Encode();
        var oldest = gallery.Add(png, 1, "Customer_A", 3, 1_700_000_000_000L, Model(5f));
        gallery.Add(png, 2, "Customer_B", 2, 1_700_000_100_000L, [1, 2, 3]);
        gallery.Add(png, 3, "Customer_C", 1, 1_700_000_200_000L);
        var middle = gallery.Add(png, 4, "Customer_D", 2, 1_700_000_300_000L, Model(6f));
        var newest = gallery.Add(png, 5, "Customer_E", 3, 1_700_000_400_000L, Model(7f));

        var all = StudioShelves.Read(gallery, StudioRoom.SHELF_POTS);
        Assert.Equal([newest.Id, middle.Id, oldest.Id], all.Select(p => p.Id));
        var pot = all[0];
        Assert.Equal(7f, pot.Height);
        Assert.True(pot.Mesh.Vertices.Length < 1000, $"a shelf pot has {pot.Mesh.Vertices.Length} vertices");
        Assert.Equal(StudioShelves.SHELF_PAINT_SIDE, pot.Paint!.Width);
        Assert.Equal(Color.FromRgb(0x2E8C86).G8, pot.Paint.GetPixel(10, 10).G8);

        Assert.Equal([newest.Id], StudioShelves.Read(gallery, 1).Select(p => p.Id));
    }
}
