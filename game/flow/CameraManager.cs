using Platform.Rendering;
using Platform.Scenes;
using VMCore.Utils;

/// <summary>Chooses which of the fixed camera views is live: the rig shows the virtual camera of highest priority.</summary>
public class CameraManager : SceneSingleton<CameraManager>
{
    public enum CameraType
    {
        START = 0,
        END = 1,
        GAMEPLAY_SMALL = 2,
        GAMEPLAY = 3,
        GAMEPLAY_LARGE = 4,
        BAKE_SMALL = 5,
        BAKE = 6,
        BAKE_LARGE = 7,
    }

    public const int PRIORITY_ENABLED = 10;
    public const int PRIORITY_DISABLED = 0;

    private VirtualCamera?[] m_virtualCameras = [];
    private GameObject? m_depthCameras;
    private GameObject? m_outlineCamera;

    /// <summary>Scene content: one virtual camera per <see cref="CameraType"/>, indexed by its value.</summary>
    public VirtualCamera?[] VirtualCameras
    {
        get => m_virtualCameras;
        set => m_virtualCameras = value ?? [];
    }

    public GameObject? DepthCameras
    {
        get => m_depthCameras;
        set => m_depthCameras = value;
    }

    public GameObject? OutlineCamera
    {
        get => m_outlineCamera;
        set => m_outlineCamera = value;
    }

    protected override void Init() => EnableCamera(CameraType.START);

    public void DisableAllCameras()
    {
        foreach (var cam in m_virtualCameras)
            if (cam)
                cam!.Priority = PRIORITY_DISABLED;
    }

    public void EnableCamera(CameraType type)
    {
        DisableAllCameras();
        var index = (int)type;
        if (index >= 0 && index < m_virtualCameras.Length && m_virtualCameras[index])
            m_virtualCameras[index]!.Priority = PRIORITY_ENABLED;
    }

    /// <summary>Enables the view of the active clay's size: callers pass <c>GAMEPLAY_SMALL</c> or <c>BAKE_SMALL</c>.</summary>
    public void ChangeCamera(CameraType baseCamera)
    {
        var size = CustomerManager.Exist ? CustomerManager.Instance!.activeCustomerData?.clayData.claySize ?? ClayCylinder.ClaySize.SMALL : ClayCylinder.ClaySize.SMALL;
        EnableCamera(baseCamera + (int)size);
    }

    public void ToggleDepthCameras(bool show) => m_depthCameras?.SetActive(show);

    public void ToggleOutlineCamera(bool show) => m_outlineCamera?.SetActive(show);

    /// <summary>The view whose camera is enabled, or null when none is.</summary>
    public CameraType? EnabledCamera
    {
        get
        {
            for (var i = 0; i < m_virtualCameras.Length; i++)
                if (m_virtualCameras[i] is { Priority: PRIORITY_ENABLED } cam && cam)
                    return (CameraType)i;
            return null;
        }
    }
}
