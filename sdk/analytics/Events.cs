/*
 * Fixes the event names in one place, because the settings' lists match them exactly: changing a
 * value here detaches the event from list entries that use the old text.
 */
namespace VMAnalytics;

/// <summary>The names of the named events this game sends.</summary>
public static class Events
{
    public const string SESSION_LENGTH = "session_length";
    public const string NO_INTERNET_CONNECTION = "no_internet_connection";
    public const string SETTINGS_PRESSED = "settings_pressed";
    public const string SOUND_TOGGLED = "sound_toggled";
    public const string HAPTIC_TOGGLED = "haptic_toggled";
    public const string GDPR_POPUP_SHOWN = "gdpr_popup_shown";
    public const string GDPR_LINK_PRESSED = "gdpr_link_pressed";
    public const string GDPR_NO_THANKS_PRESSED = "gdpr_no_thanks_pressed";
    public const string GDPR_I_AGREE_OK_PRESSED = "gdpr_I_agree_ok_pressed";
    public const string RATE_US_PRESSED = "rate_us_pressed";
    /// <summary>
    /// The sent text differs from the constant's name; lists must use "forced_upgrade_popup".
    /// </summary>
    public const string FORCE_UPGRADE_SHOWN = "forced_upgrade_popup";
    public const string SETTINGS_PUBLISH_PRESSED = "settings_publish_pressed";
}
