using Platform.Rendering;
using Platform.Scenes;

/// <summary>What a customer orders.</summary>
public class ClayData
{
    public ClayCylinder.ClaySize claySize = ClayCylinder.ClaySize.MEDIUM;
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
