using Platform.Scenes;

namespace VMCore.UI;

/// <summary>The scene side of the core UI: the information and force-connection pop-up templates and the SDK canvas.</summary>
public class CoreUIInterface : Behaviour, CoreUI.IDelegate
{
    public ObjectTemplate? m_infoPopUp;
    public ObjectTemplate? m_forceConnectionPopUp;
    public GameObject? m_canvas;

    public virtual ObjectTemplate? GetInfoPopUp() => m_infoPopUp;

    public virtual ObjectTemplate? GetForceConnectionPopUp() => m_forceConnectionPopUp;

    public virtual GameObject? GetCanvas() => m_canvas ? m_canvas : null;
}
