namespace VMGameSettings;

public class AdPlacementProviderWaterfall
{
    public string[]? interstitial;
    public string[]? playable;
    public string[]? reward;
    public string[]? banner;
}

public class InterstitialLocation
{
    public string? location;
    public bool canShow;
    public long cooldown;
}

public class RewardAdBlockerSettings
{
    public bool enabled;
    public long duration;
    public long overtimeToKill;
    public long retryInterval;
}

public class AdSettings
{
    public long interstitialGlobalCoolDown;
    public long rewardAdInterstitialCooldown;
    public long firstTimeInterstitialStartDelay;
    public long interstitialStartDelay;
    public long bannerCountUpTime;
    public bool regularBannersEnabled = true;
    public bool rectangularBannersEnabled;
    public InterstitialLocation[]? interstitialLocationSettings;
    public RewardAdBlockerSettings? rewardAdBlockerSettings;
}

public class AnalyticsSamplingSettings
{
    public class List
    {
        public bool isWhiteList;
        public string[]? providers;
        public string[]? events;
    }

    public string[]? orvexMandatoryEvents;
    public List[]? samplingLists;
}

public class CrossPromotionSettings
{
    public long maxAdDownloadTime;
    public long ambientImageBackupDisplayTime;
    public long videoCacheExpireTime;
}

public class FirehoseSettings
{
    public bool enabled;
    public int countToSend;
    public string? apiEndPoint;
}

public class ForceConnectionSettings
{
    public int showAfterXBoots;
    public int showAfterXSessions;
    public int showAfterXGames;
    public bool enabled;
}

public class GDPR
{
    public static readonly string[] DEFAULT_EU_COUNTRIES =
    [
        "GB", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "CH", "AT",
    ];

    public bool enabled;
    public int bootsRequired;
    public int sessionsRequired;
    public bool allowNoConsent;
    public string[] euCountries = (string[])DEFAULT_EU_COUNTRIES.Clone();
    public bool useAltText;
    public bool nativeRating;
    public bool useOneTapGDPRPopUp;
    public int showGDPRReminderEveryX = 2;
    public bool isReminderLocationTopOfScreen;
    public bool isReminderLocationMiddleOfScreen;
    public bool isGDPRReminderAutoClose;
    public float gdprAutoCloseTimer;
    public float interstitialGlobalCoolDownNoConsentMultiplier = 1f;
    public string? privacyPolicyLink;
}

public class VMIDFASettings
{
    public bool delayGDPRshow;
    public bool enabled = true;
    public bool showOnBoot = true;
    public bool softForceAccept = true;
    public bool showSoftMessage = true;
    public bool useVelmorStyleOnSoft = true;
    public bool showOnOldOS = true;
}

public class OrvexSettings
{
    public string? productCodeForLocaleIOS;
}

public class Links
{
    public string? appstoreIOSURL;
    public string? appstoreAndroidURL;
    public string? publishingLink;
    public string? publishingBannerURI;
}

public class MutationHistorySettings
{
    public int defaultTimeOut = 10;
    public int defaultPositiveMutationsCount = 10;
}

public class PushNotificationSettings
{
    public bool registerForNotifications;
    public int bootsRequired;
    public int sessionsRequired;
    public int playsRequired;
}

public class PushNotificationInfo
{
    public long timeInMilliSeconds;
    public string? title;
    public string? message;
}

public class RatingsSettings
{
    public bool enabled;
    public bool native = true;
    public int ratingReviewThreshold = 4;
    public int showAfterXGames = 2;
}

public static class RatingExtension
{
    public static bool GetRatingEnabled(GameSettings? settings) => settings?.ratingsSettings?.enabled ?? false;
}

public class WebImageSettings
{
    public long imageCacheTimeout;
}

public class XPromoSettings
{
    public string privacyURL = "";
    public int testingAdsResetTime;
    public int systemMemorySize;
    public string? systemVersion;
    public bool interstitialNoFillAllowed;
    public bool rewardNoFillAllowed;
    public bool simulationMode;
}

public class LoadGameSettings
{
    public long timeoutOnSubsequentBoots = 1000;
}
