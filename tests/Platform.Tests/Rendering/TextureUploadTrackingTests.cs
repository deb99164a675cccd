/*
 * Checks the change counters that let a holder of an older copy find out what to refresh. Each
 * test stores a Version, makes changes and compares against the stored value; the texture answers
 * per tile or as a whole, the depth map by a new number alone.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class TextureUploadTrackingTests
{
    [Fact]
    public void Each_copy_catches_up_with_the_tiles_changed_since_it_was_written()
    {
        // 70 × 40: three tiles across (the last 6 wide), two up (the top one 8 tall).
        var t = new Texture2D(70, 40);
        Assert.Equal((3, 2), (t.TilesX, t.TilesY));
        // Tile 5 is column 2 of row 1 (5 = 1 × 3 + 2), so it starts at 64, 32 and keeps the
        // remaining 6 × 8 texels.
        Assert.Equal((64, 32, 6, 8), t.TileRect(5));
        Assert.True(t.ChangedWholeSince(-1));
        var copyA = t.Version;

        t.MarkTexelChanged(65, 33);
        t.ApplyTiles();
        var copyB = t.Version;
        t.MarkTexelChanged(0, 0);
        t.MarkTexelChanged(31, 31);
        t.ApplyTiles();

        Assert.False(t.ChangedWholeSince(copyA));
        Assert.Equal([0, 5], ChangedSince(t, copyA));
        Assert.Equal([0], ChangedSince(t, copyB));
        Assert.Empty(ChangedSince(t, t.Version));

        t.Apply();
        Assert.True(t.ChangedWholeSince(copyB));
        Assert.False(t.ChangedWholeSince(t.Version));
    }

    private static int[] ChangedSince(Texture2D t, int version) =>
        Enumerable.Range(0, t.TilesX * t.TilesY).Where(k => t.TileChangedSince(k, version)).ToArray();

    [Fact]
    public void Depth_map_counts_every_way_it_changes()
    {
        var map = new DepthBakeMap(8, 4);
        var seen = map.Version;
        map[1, 1] = 0.5f;
        // The left argument is read before the assignment runs, so old meets new and the new one
        // is kept for the next step.
        Assert.NotEqual(seen, seen = map.Version);
        map.Fill(1f);
        Assert.NotEqual(seen, seen = map.Version);
        map.CopyFrom(new DepthBakeMap(8, 4, 0.2f));
        Assert.NotEqual(seen, seen = map.Version);
        map.MarkChanged();
        Assert.NotEqual(seen, map.Version);
    }
}
