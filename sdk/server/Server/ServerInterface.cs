using Platform.Scenes;
using VMServer.ClientAB;

namespace VMServer.Server;

public enum ServerEnviromentID
{
    UNKNOWN = 0,
    STAGING = 1,
    UAT = 2,
    LIVE = 3,
    NUM = 4,
}

/// <summary>The scene side of the backend client: the force-upgrade pop-up, the client A/B tests and the game's object types.</summary>
public class ServerInterface : Behaviour
{
    public ObjectTemplate? m_forceUpgradePopUp;
    public ClientABTestScriptable? m_clientAB;

    public virtual ObjectTemplate? GetForceUpgradePopUp() => m_forceUpgradePopUp;

    public virtual ClientABTestScriptable? GetClientAB() => m_clientAB;

    /// <summary>The game registers its own server object types here, before the SDK's.</summary>
    public virtual void RegisterServerObjects()
    {
    }
}
