/// <summary>
/// Checks the stamp silhouettes from StampMasks.Get, cell by cell in row order, for a sensible
/// filled share, left-right symmetry and being distinct from one another.
/// </summary>
public class StampMasksTests
{
    [Theory]
    [InlineData(Hand.StampTypes.STAR, true)]
    [InlineData(Hand.StampTypes.FLOWER, false)]
    [InlineData(Hand.StampTypes.DOG, false)]
    [InlineData(Hand.StampTypes.CIRCLE, true)]
    [InlineData(Hand.StampTypes.DIAMOND, true)]
    [InlineData(Hand.StampTypes.HEART, true)]
    [InlineData(Hand.StampTypes.MOON, false)]
    [InlineData(Hand.StampTypes.TRIANGLE, true)]
    public void Masks_are_solid_shapes_mirrored_only_where_the_shape_is(Hand.StampTypes stamp, bool mirrorSymmetric)
    {
        var m = StampMasks.Get(stamp);
        var solid = m.Solid.Count(s => s);
        Assert.InRange(solid, m.Solid.Length / 5, m.Solid.Length * 4 / 5);
        var mirrored = 0;
        for (var y = 0; y < m.Height; y++)
            for (var x = 0; x < m.Width; x++)
                if (m.Solid[y * m.Width + x] != m.Solid[y * m.Width + m.Width - 1 - x])
                    mirrored++;
        // A mismatched pair is counted from both its cells, so it adds two. Up to a quarter of the
        // width in mismatches still passes as symmetric, which forgives stray edge cells.
        Assert.Equal(mirrorSymmetric, mirrored <= m.Width / 4);
    }

    [Fact]
    public void Every_stamp_has_its_own_silhouette()
    {
        var masks = Enum.GetValues<Hand.StampTypes>().Select(s => string.Concat(StampMasks.Get(s).Solid.Select(b => b ? '1' : '0'))).ToList();
        Assert.Equal(8, masks.Distinct().Count());
    }
}
