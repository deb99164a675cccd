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
    public bool isSurpriseMe;
    public ObjectTemplate? customerTemplate;

    private ClayData? m_clayData;

    /// <summary>
    /// Makes the order when it is first asked for, so only the customer being served has its reference maps and
    /// pictures in memory; <see cref="ReleaseOrder"/> lets it go again once the customer has left.
    /// </summary>
    public Func<ClayData>? orderBuilder;

    /// <summary>The glaze of the order without building it, for choosing the next order's colours.</summary>
    public Color? baseGlazeHint;

    public ClayData clayData
    {
        get => m_clayData ??= orderBuilder?.Invoke() ?? new ClayData();
        set => m_clayData = value;
    }

    public bool OrderBuilt => m_clayData is not null;

    public Color baseGlaze => m_clayData?.baseGlaze ?? baseGlazeHint ?? clayData.baseGlaze;

    /// <summary>Drops a built order that can be built again; an order set by hand is kept.</summary>
    public void ReleaseOrder()
    {
        if (orderBuilder is not null)
            m_clayData = null;
    }
}
