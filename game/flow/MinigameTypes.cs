/// <summary>Stage type; indexes the game screen's tool groups and is the stage number of progress reports.</summary>
public enum MinigameTypes
{
    MOULD = 0,
    STAMP = 1,
    BAKE = 2,
    PAINT = 3,
}
