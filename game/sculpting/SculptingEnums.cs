public partial class Hand
{
    /// <summary>
    /// Each value selects its own silhouette in StampMasks, whose Shape switch throws for a value
    /// it doesn't list.
    /// </summary>
    public enum StampTypes
    {
        STAR = 0,
        FLOWER = 1,
        DOG = 2,
        CIRCLE = 3,
        DIAMOND = 4,
        HEART = 5,
        MOON = 6,
        TRIANGLE = 7,
    }
}

public partial class ClayCylinder
{
    public enum ClaySize
    {
        SMALL = 0,
        MEDIUM = 1,
        LARGE = 2,
    }
}
