using Platform.Rendering;
using Platform.Scenes;

/// <summary>What a customer orders.</summary>
public class ClayData
{
    public ClayCylinder.ClaySize claySize = ClayCylinder.ClaySize.MEDIUM;

    /// <summary>The pot's main glaze, so the next order can be told apart from it at a glance.</summary>
    public Color baseGlaze;
    public Texture2D? clayImage;
    public Hand.StampTypes[] stampTypes = [];
    public Material? outlineMat;
    public Texture2D? mouldComparisonImage;
    public Texture2D? stampComparisonImage;
    public Texture2D? paintComparisonImage;
}

/// <summary>One customer: the order, whether any pot pleases them, and the character to place.</summary>
public class CustomerData
{
    public string name = "Customer";
    public ClayData clayData = new();
    public bool isSurpriseMe;
    public ObjectTemplate? customerTemplate;
}
