using VMCore;

namespace VMGDPR.GDPR;

/// <summary>The consent texts (localisation keys), links and the consent id (version) of the privacy text.</summary>
public class GDPRData
{
    public sealed class BodyLink
    {
        public string bodyKey = "";
        public string linkKey = "";
        public string link = "";
    }

    public string revokeConsentIosKey = "";
    public string revokeConsentAndroidKey = "";
    public string titleKey = "";
    public string footerKey = "";
    public BodyLink[] bodyLinks = [];
    public string version = "";
    public string acceptButton = "";
    public string privacyPolicyVersion = "";

    public const string DEFAULT_PRIVACY_POLICY_LINK = "https://spinform.example/privacy";

    /// <summary>The address of the asset's first linked line: the privacy policy.</summary>
    public string? PrivacyPolicyLink => bodyLinks.FirstOrDefault(l => !string.IsNullOrEmpty(l.link))?.link;

    /// <summary>The settings' privacy address when the document names one, else the consent asset's own.</summary>
    public static string PrivacyPolicyLinkFor(string? settingsLink) =>
        !string.IsNullOrEmpty(settingsLink) ? settingsLink
        : (Umbrella.GDPR?.Manager as GDPRManager)?.Data?.PrivacyPolicyLink ?? DEFAULT_PRIVACY_POLICY_LINK;

    /// <summary>
    /// Spinform's consent asset. The privacy-policy line opens the settings' "privacyPolicyLink" when one is set,
    /// the shipped address otherwise.
    /// </summary>
    public static GDPRData CreateSpinform(string? privacyPolicyLink = null) => new()
    {
        revokeConsentIosKey = "GDPR.RevokeInfoIos",
        revokeConsentAndroidKey = "GDPR.RevokeInfoAndroid",
        titleKey = "GDPR.Title",
        footerKey = "GDPR.Footer",
        bodyLinks =
        [
            new BodyLink { bodyKey = "GDPR.Body1", linkKey = "GDPR.PrivacyPolicy", link = string.IsNullOrEmpty(privacyPolicyLink) ? DEFAULT_PRIVACY_POLICY_LINK : privacyPolicyLink },
            new BodyLink { bodyKey = "GDPR.Body2" },
        ],
        version = "spinform_privacy_v1",
        acceptButton = "GDPR.Agree",
        privacyPolicyVersion = "1",
    };
}

/// <summary>Can-track announcements: at once, and again two seconds later for late listeners.</summary>
public static class GDPREvents
{
    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action<bool>? GDPRCanTrackEvent;
        public Action<bool>? DelayedGDPRCanTrackEvent;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event Action<bool>? GDPRCanTrackEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.GDPRCanTrackEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.GDPRCanTrackEvent, value);
    }

    public static event Action<bool>? DelayedGDPRCanTrackEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.DelayedGDPRCanTrackEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.DelayedGDPRCanTrackEvent, value);
    }

    public static void SendGDPRCanTrackEvent(bool canTrack) => Lists.GDPRCanTrackEvent?.Invoke(canTrack);

    public static void SendDelayedGDPRCanTrackEvent(bool canTrack) => Lists.DelayedGDPRCanTrackEvent?.Invoke(canTrack);
}

/// <summary>The game's own consent asset and pop-up, used when the scene sets no <see cref="GDPRInterface"/>.</summary>
public sealed class SpinformGDPRDelegate : GDPRManager.IDelegate
{
    public GDPRData? GetGDPRData() => GDPRData.CreateSpinform(global::Velmor.GetGameSettings()?.gdpr.privacyPolicyLink);

    public Platform.Scenes.ObjectTemplate? GetGDPRPopUpTemplate() => PopUpGDPR.Template;
}
