/*
 * Gives the SDK's log channels fixed, explicit numbers, so a channel keeps its number when others
 * are added or removed, along with an upper bound for them.
 */
namespace VMCore;

/// <summary>The debug-log channels, one per SDK system.</summary>
public static class SharedSystems
{
    public enum Systems
    {
        SERVER = 0,
        OS_MESSAGES = 1,
        HTTP_REQUEST = 2,
        HTTP_RESPONSE = 3,
        SERVER_OBJECT = 4,
        SERVER_CACHE = 5,
        ANALYTICS = 6,
        UA_ANALYTICS = 7,
        AUDIO = 8,
        SCREEN_MANAGER = 9,
        POPUP_MANAGER = 10,
        DRAG_AND_DROP = 11,
        QUEST = 12,
        UIIMAGE_PICKER = 13,
        CAMERA_FEED = 14,
        CORE = 15,
        WEB_IMAGE = 16,
        FACEBOOK_HELPER = 17,
        ADS = 19,
        GDPR = 20,
        TEXT_MANAGER = 21,
        UPGRADES_SERVER = 22,
        APPS_FLYER = 23,
        DEBUG_UTILS = 24,
        MENU_MEDIATOR = 25,
        NOTIFICATIONS = 26,
        SAVE_DATA = 27,
        EVERYPLAY = 28,
        CROSS_PROMOTION = 29,
        GAME_SETTINGS = 30,
        MUTATION_HISTORY = 31,
        XPSYSTEM = 33,
        ECONOMY = 34,
        THEME_MANAGER = 35,
        NETWORK_MANAGER = 36,
        PLAYER = 38,
        HAPTICS = 39,
        FORCE_AB_TEST = 40,
        CLIENT_AB = 41,
        ATTRIBUTION = 42,
        RATING = 43,
        ANALYTICS_V2 = 44,
        GAME_CORE = 45,
        XPROMO = 46,
        WEB_RESOURCES = 47,
        LOADING = 48,
    }

    /// <summary>
    /// One above the highest value, LOADING = 48, and not the number of names: 18, 32 and 37 are
    /// unused. It has to rise with a new highest channel, or an array of this size has no slot for
    /// it.
    /// </summary>
    public const int MAX_SYSTEMS = 49;
}
