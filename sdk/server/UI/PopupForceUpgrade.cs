using Platform.Device;
using VMCore;
using VMCore.UI;

namespace VMServer.UI;

/// <summary>
/// Shown when the backend refuses this version (426): reports itself and sends the player to the store. The
/// backend will not take this version again in this process, so the back key does not close it.
/// </summary>
public class PopupForceUpgrade : PopUpBase
{
    public const string EVENT_NAME = "forced_upgrade_popup";
    public const string PARAM_VERSION = "game_edition_version";
    public const string TEXT_TITLE = "ForceUpgrade.Title";
    public const string TEXT_BODY = "ForceUpgrade.Body";
    public const string TEXT_UPGRADE = "ForceUpgrade.Upgrade";

    protected override void Awake() => Umbrella.Analytics?.SendEvent(EVENT_NAME, PARAM_VERSION, EmbededVersion.Version);

    /// <summary>The upgrade button: opens the store link of the settings' "links" block; nothing without one.</summary>
    public void OnUpgradePressed()
    {
        string? url = Umbrella.GameSettings?.GetGameSettings()?.links?.appstoreAndroidURL;
        if (!string.IsNullOrEmpty(url))
            DeviceInfo.OpenURL(url);
    }

    public override bool AllowHardBackButtonPress() => false;
}
