/*
 * Checks the yaw from which PotPhotographer takes a pot's picture, using lathe-made vases with a
 * known dent or none.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scenes;
using TestKit;

public class GalleryPhotoTests
{
    private static MeshCollider Pot(Func<float, float, float> profile)
    {
        _ = new HeadlessHost();
        var go = new GameObject("pot");
        // The pot is moved and turned off the axes so that a yaw worked out in local space, or
        // about the world origin, would miss the dent.
        go.Transform.Position = new Vector3(1, -4, 2);
        go.Transform.LocalEulerAngles = new Vector3(0, 33, 0);
        var collider = go.AddComponent<MeshCollider>();
        collider.SharedMesh = LatheMesh.Vase(120, 60, 10f, 3f, profile);
        return collider;
    }

    [Theory]
    [InlineData(-1.0f)]
    [InlineData(-3.0f)]
    [InlineData(-5.5f)]
    public void The_photo_looks_at_the_side_the_stamp_is_pressed_into(float bearing)
    {
        // The dent takes a tenth off the radius in the middle fifth of the height, 0.2 radians to
        // either side of the bearing.
        var pot = Pot((v, phi) => v > 0.4f && v < 0.6f && MathF.Abs(phi - bearing) < 0.2f ? 0.9f : 1f);

        var yaw = PotPhotographer.FacingYaw(pot);

        Assert.NotNull(yaw);
        var toWorld = pot.Transform.LocalToWorld;
        // Subtracting the transformed origin removes the pot's position and leaves the dent's
        // world direction. The 0.98 below allows about 11 degrees of error.
        var dent = Vector3.Transform(new Vector3(MathF.Sin(bearing), 0f, MathF.Cos(bearing)), toWorld) - Vector3.Transform(Vector3.Zero, toWorld);
        var a = yaw!.Value * MathF.PI / 180f;
        // The camera stands on the dent's side of the axis.
        var cameraSide = new Vector2(-MathF.Sin(a), -MathF.Cos(a));
        Assert.True(Vector2.Dot(cameraSide, Vector2.Normalize(new Vector2(dent.X, dent.Z))) > 0.98f, $"yaw {yaw} for a stamp at bearing {bearing}");
    }

    [Fact]
    public void A_pot_without_stamps_is_photographed_from_the_front()
    {
        // The radius varies with height only, so no side stands out and the yaw is null.
        var pot = Pot((v, _) => 0.75f + 0.2f * MathF.Sin(v * 3.5f));
        Assert.Null(PotPhotographer.FacingYaw(pot));
    }
}
