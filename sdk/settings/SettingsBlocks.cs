/*
 * Typed blocks of the game settings document, covering ads, analytics, consent prompts, ratings,
 * links and the loading wait. A block is a set of public fields, whose initialisers give the
 * values it has before any document is read, plus an AddMappings override that ties a document key
 * to each field through ServerObjectBase. A new setting therefore needs both a field and a
 * mapping. AdSettings and AnalyticsSamplingSettings hold further blocks in turn. Only
 * LoadGameSettings checks its value after parsing; the other blocks add no range check here.
 * Readers reach a block through GameSettings, where it can be null.
 */
using VMServer.Requests;

namespace VMGameSettings;

/// <summary>
/// The four lists start as null rather than empty, so a reader has to handle a list that was not
/// given as well as one with no entries.
/// </summary>
public class AdPlacementProviderWaterfall : ServerObjectBase
{
    public string[]? interstitial;
    public string[]? playable;
    public string[]? reward;
    public string[]? banner;

    /// <summary>
    /// The base mappings are added first, then each call pairs a key of the document with a field.
    /// Because of nameof, renaming a field carries through to its mapping, while the quoted key
    /// belongs to the document and has to stay as it is. The type argument repeats the declared
    /// type of the field, so the two change together. The other blocks follow the same pattern.
    /// </summary>
    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string[]?>("interstitial", nameof(interstitial), true);
        AddMapping<string[]?>("playable", nameof(playable), true);
        AddMapping<string[]?>("reward", nameof(reward), true);
        AddMapping<string[]?>("banner", nameof(banner), true);
    }
}

/// <summary>
/// One entry of AdSettings.interstitialLocationSettings. A newly built entry has canShow false, so
/// a location is closed until a document opens it.
/// </summary>
public class InterstitialLocation : ServerObjectBase
{
    public string? location;
    public bool canShow;
    public long cooldown;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string?>("location", nameof(location), true);
        AddMapping<bool>("canShow", nameof(canShow), true);
        AddMapping<long>("cooldown", nameof(cooldown), true);
    }
}

/// <summary>
/// Held by AdSettings.rewardAdBlockerSettings, which is null on a new AdSettings. A reader has to
/// check the block for null before it looks at the enabled flag, which itself starts false.
/// </summary>
public class RewardAdBlockerSettings : ServerObjectBase
{
    public bool enabled;
    public long duration;
    public long overtimeToKill;
    public long retryInterval;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<bool>("enabled", nameof(enabled), true);
        AddMapping<long>("duration", nameof(duration), true);
        AddMapping<long>("overtimeToKill", nameof(overtimeToKill), true);
        AddMapping<long>("retryInterval", nameof(retryInterval), true);
    }
}

public class AdSettings : ServerObjectBase
{
    public long interstitialGlobalCoolDown;
    public long rewardAdInterstitialCooldown;
    public long firstTimeInterstitialStartDelay;
    public long interstitialStartDelay;
    public long bannerCountUpTime;
    /// <summary>
    /// The two banner switches are independent and start differently: regular banners on,
    /// rectangular ones off.
    /// </summary>
    public bool regularBannersEnabled = true;
    public bool rectangularBannersEnabled;
    public InterstitialLocation[]? interstitialLocationSettings;
    public RewardAdBlockerSettings? rewardAdBlockerSettings;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<long>("interstitialGlobalCoolDown", nameof(interstitialGlobalCoolDown), true);
        AddMapping<long>("rewardAdInterstitialCooldown", nameof(rewardAdInterstitialCooldown), true);
        AddMapping<long>("firstTimeInterstitialStartDelay", nameof(firstTimeInterstitialStartDelay), true);
        AddMapping<long>("interstitialStartDelay", nameof(interstitialStartDelay), true);
        AddMapping<long>("bannerCountUpTime", nameof(bannerCountUpTime), true);
        AddMapping<bool>("regularBannersEnabled", nameof(regularBannersEnabled), true);
        AddMapping<bool>("rectangularBannersEnabled", nameof(rectangularBannersEnabled), true);
        AddMapping<InterstitialLocation[]?>("interstitialLocationSettings", nameof(interstitialLocationSettings), true);
        AddMapping<RewardAdBlockerSettings?>("rewardAdBlockerSettings", nameof(rewardAdBlockerSettings), true);
    }
}

public class AnalyticsSamplingSettings : ServerObjectBase
{
    /// <summary>
    /// Inside AnalyticsSamplingSettings the bare name List means this nested block, not the generic
    /// collection, so List[] below is an array of these blocks. isWhiteList starts false, and it
    /// applies to the whole entry, its providers and its events together.
    /// </summary>
    public class List : ServerObjectBase
    {
        public bool isWhiteList;
        public string[]? providers;
        public string[]? events;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<bool>("isWhiteList", nameof(isWhiteList), true);
            AddMapping<string[]?>("providers", nameof(providers), true);
            AddMapping<string[]?>("events", nameof(events), true);
        }
    }

    public string[]? orvexMandatoryEvents;
    public List[]? samplingLists;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string[]?>("orvexMandatoryEvents", nameof(orvexMandatoryEvents), true);
        AddMapping<List[]?>("samplingLists", nameof(samplingLists), true);
    }
}

public class CrossPromotionSettings : ServerObjectBase
{
    public long maxAdDownloadTime;
    public long ambientImageBackupDisplayTime;
    public long videoCacheExpireTime;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<long>("maxAdDownloadTime", nameof(maxAdDownloadTime), true);
        // The key here differs from the field name: the document says imageBackupDisplayTime,
        // without the leading "ambient". Replacing the string with nameof would look for another
        // key, and the document's value would no longer reach the field.
        AddMapping<long>("imageBackupDisplayTime", nameof(ambientImageBackupDisplayTime), true);
        AddMapping<long>("videoCacheExpireTime", nameof(videoCacheExpireTime), true);
    }
}

/// <summary>
/// A new block is off, has a count of zero and no address, so a document has to supply all three
/// values. The backend test does so with enabled true, countToSend 5 and its own collect address.
/// </summary>
public class FirehoseSettings : ServerObjectBase
{
    public bool enabled;
    public int countToSend;
    public string? apiEndPoint;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<bool>("enabled", nameof(enabled), true);
        AddMapping<int>("countToSend", nameof(countToSend), true);
        AddMapping<string?>("apiEndPoint", nameof(apiEndPoint), true);
    }
}

/// <summary>
/// The three thresholds start at zero, which does not by itself tell an unset block from one that
/// asks for no delay; the enabled flag, false at first, carries that decision.
/// </summary>
public class ForceConnectionSettings : ServerObjectBase
{
    public int showAfterXBoots;
    public int showAfterXSessions;
    public int showAfterXGames;
    public bool enabled;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<int>("showAfterXBoots", nameof(showAfterXBoots), true);
        AddMapping<int>("showAfterXSessions", nameof(showAfterXSessions), true);
        AddMapping<int>("showAfterXGames", nameof(showAfterXGames), true);
        AddMapping<bool>("enabled", nameof(enabled), true);
    }
}

public class GDPR : ServerObjectBase
{
    /// <summary>
    /// Two-letter country codes, 29 in all. GB and CH are among them, so this is not a plain list
    /// of EU members and must not be regenerated from one.
    /// </summary>
    public static readonly string[] DEFAULT_EU_COUNTRIES =
    [
        "GB", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "CH", "AT",
    ];

    public bool enabled;
    public int bootsRequired;
    public int sessionsRequired;
    public bool allowNoConsent;
    /// <summary>
    /// Each block gets its own copy because readonly protects only the reference, not the elements:
    /// without Clone, a write to one block's array would change the defaults for every block built
    /// later. Clone returns object, hence the cast.
    /// </summary>
    public string[] euCountries = (string[])DEFAULT_EU_COUNTRIES.Clone();
    public bool useAltText;
    public bool nativeRating;
    public bool useOneTapGDPRPopUp;
    public int showGDPRReminderEveryX = 2;
    /// <summary>
    /// The position is kept as two separate flags, both false at first, so a reader can meet any of
    /// four combinations.
    /// </summary>
    public bool isReminderLocationTopOfScreen;
    public bool isReminderLocationMiddleOfScreen;
    public bool isGDPRReminderAutoClose;
    public float gdprAutoCloseTimer;
    /// <summary>
    /// One is the neutral factor: a cooldown multiplied by it stays as it is, whereas the usual
    /// float default of zero would wipe the cooldown out.
    /// </summary>
    public float interstitialGlobalCoolDownNoConsentMultiplier = 1f;
    /// <summary>
    /// The namespace is spelled out because the bare name GDPR means this class here.
    /// </summary>
    public string? privacyPolicyLink = VMGDPR.GDPR.GDPRData.DEFAULT_PRIVACY_POLICY_LINK;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<bool>("enabled", nameof(enabled), true);
        AddMapping<int>("bootsRequired", nameof(bootsRequired), true);
        AddMapping<int>("sessionsRequired", nameof(sessionsRequired), true);
        AddMapping<bool>("allowNoConsent", nameof(allowNoConsent), true);
        AddMapping<string[]>("euCountries", nameof(euCountries), true);
        AddMapping<bool>("useAltText", nameof(useAltText), true);
        AddMapping<bool>("nativeRating", nameof(nativeRating), true);
        AddMapping<bool>("useOneTapGDPRPopUp", nameof(useOneTapGDPRPopUp), true);
        AddMapping<int>("showGDPRReminderEveryX", nameof(showGDPRReminderEveryX), true);
        AddMapping<bool>("isReminderLocationTopOfScreen", nameof(isReminderLocationTopOfScreen), true);
        AddMapping<bool>("isReminderLocationMiddleOfScreen", nameof(isReminderLocationMiddleOfScreen), true);
        AddMapping<bool>("isGDPRReminderAutoClose", nameof(isGDPRReminderAutoClose), true);
        AddMapping<float>("gdprAutoCloseTimer", nameof(gdprAutoCloseTimer), true);
        AddMapping<float>("interstitialGlobalCoolDownNoConsentMultiplier", nameof(interstitialGlobalCoolDownNoConsentMultiplier), true);
        AddMapping<string?>("privacyPolicyLink", nameof(privacyPolicyLink), true);
    }
}

/// <summary>
/// Apart from delayGDPRshow, the switches start true, so they need explicit initialisers; a switch
/// added without one would start false.
/// </summary>
public class VMIDFASettings : ServerObjectBase
{
    public bool delayGDPRshow;
    public bool enabled = true;
    public bool showOnBoot = true;
    public bool softForceAccept = true;
    public bool showSoftMessage = true;
    public bool useVelmorStyleOnSoft = true;
    public bool showOnOldOS = true;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<bool>("delayGDPRshow", nameof(delayGDPRshow), true);
        AddMapping<bool>("enabled", nameof(enabled), true);
        AddMapping<bool>("showOnBoot", nameof(showOnBoot), true);
        AddMapping<bool>("softForceAccept", nameof(softForceAccept), true);
        AddMapping<bool>("showSoftMessage", nameof(showSoftMessage), true);
        AddMapping<bool>("useVelmorStyleOnSoft", nameof(useVelmorStyleOnSoft), true);
        AddMapping<bool>("showOnOldOS", nameof(showOnOldOS), true);
    }
}

public class OrvexSettings : ServerObjectBase
{
    public string? productCodeForLocaleIOS;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string?>("productCodeForLocaleIOS", nameof(productCodeForLocaleIOS), true);
    }
}

/// <summary>
/// The links start as null, so a caller has to check the one it needs before opening it.
/// </summary>
public class Links : ServerObjectBase
{
    public string? appstoreIOSURL;
    public string? appstoreAndroidURL;
    public string? publishingLink;
    public string? publishingBannerURI;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string?>("appstoreIOSURL", nameof(appstoreIOSURL), true);
        AddMapping<string?>("appstoreAndroidURL", nameof(appstoreAndroidURL), true);
        AddMapping<string?>("publishingLink", nameof(publishingLink), true);
        AddMapping<string?>("publishingBannerURI", nameof(publishingBannerURI), true);
    }
}

public class MutationHistorySettings : ServerObjectBase
{
    public int defaultTimeOut = 10;
    public int defaultPositiveMutationsCount = 10;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<int>("defaultTimeOut", nameof(defaultTimeOut), true);
        AddMapping<int>("defaultPositiveMutationsCount", nameof(defaultPositiveMutationsCount), true);
    }
}

public class PushNotificationSettings : ServerObjectBase
{
    public bool registerForNotifications;
    public int bootsRequired;
    public int sessionsRequired;
    public int playsRequired;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<bool>("registerForNotifications", nameof(registerForNotifications), true);
        AddMapping<int>("bootsRequired", nameof(bootsRequired), true);
        AddMapping<int>("sessionsRequired", nameof(sessionsRequired), true);
        AddMapping<int>("playsRequired", nameof(playsRequired), true);
    }
}

public class PushNotificationInfo : ServerObjectBase
{
    /// <summary>
    /// A long is needed for longer delays: an int holds 2,147,483,647 ms, which is only about 24.8
    /// days.
    /// </summary>
    public long timeInMilliSeconds;
    public string? title;
    public string? message;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<long>("timeInMilliSeconds", nameof(timeInMilliSeconds), true);
        AddMapping<string?>("title", nameof(title), true);
        AddMapping<string?>("message", nameof(message), true);
    }
}

/// <summary>
/// Only enabled starts false; the other fields already hold working values (native, a threshold of
/// 4, 2 games), so the one flag decides whether they matter.
/// </summary>
public class RatingsSettings : ServerObjectBase
{
    public bool enabled;
    public bool native = true;
    public int ratingReviewThreshold = 4;
    public int showAfterXGames = 2;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<bool>("enabled", nameof(enabled), true);
        AddMapping<bool>("native", nameof(native), true);
        AddMapping<int>("ratingReviewThreshold", nameof(ratingReviewThreshold), true);
        AddMapping<int>("showAfterXGames", nameof(showAfterXGames), true);
    }
}

public static class RatingExtension
{
    /// <summary>
    /// A missing document or a missing ratings block counts as disabled: either null makes the
    /// whole chain null, and the last operator turns that into false. Callers need no null check of
    /// their own.
    /// </summary>
    public static bool GetRatingEnabled(GameSettings? settings) => settings?.ratingsSettings?.enabled ?? false;
}

public class WebImageSettings : ServerObjectBase
{
    public long imageCacheTimeout;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<long>("imageCacheTimeout", nameof(imageCacheTimeout), true);
    }
}

public class XPromoSettings : ServerObjectBase
{
    public string privacyURL = "";
    public int testingAdsResetTime;
    public int systemMemorySize;
    public string? systemVersion;
    public bool interstitialNoFillAllowed;
    public bool rewardNoFillAllowed;
    public bool simulationMode;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string>("privacyURL", nameof(privacyURL), true);
        AddMapping<int>("testingAdsResetTime", nameof(testingAdsResetTime), true);
        AddMapping<int>("systemMemorySize", nameof(systemMemorySize), true);
        AddMapping<string?>("systemVersion", nameof(systemVersion), true);
        AddMapping<bool>("interstitialNoFillAllowed", nameof(interstitialNoFillAllowed), true);
        AddMapping<bool>("rewardNoFillAllowed", nameof(rewardNoFillAllowed), true);
        AddMapping<bool>("simulationMode", nameof(simulationMode), true);
    }
}

public class LoadGameSettings : ServerObjectBase
{
    /// <summary>The longest a later boot's loading screen waits for a document (ms); a larger value would hold play up.</summary>
    public const long MAX_TIMEOUT_MS = 10000;

    /// <summary>
    /// VMLoadGameSettings reads this when its Start runs, and only from the second boot on; the
    /// first boot uses its own constant of 2500 ms. The initial value equals the 1000 ms that class
    /// falls back to when the block is missing.
    /// </summary>
    public long timeoutOnSubsequentBoots = 1000;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<long>("timeoutOnSubsequentBoots", nameof(timeoutOnSubsequentBoots), true);
    }

    /// <summary>
    /// Brings the parsed wait into 0..10000 ms: 25000 becomes 10000, -5 becomes 0 and 1000 stays.
    /// The check belongs to parsing, so a value assigned to the field directly does not pass
    /// through it.
    /// </summary>
    protected override void OnFieldsParsed()
    {
        base.OnFieldsParsed();
        long bounded = Math.Clamp(timeoutOnSubsequentBoots, 0, MAX_TIMEOUT_MS);
        // A value already in range, either end included, leaves without a warning.
        if (bounded == timeoutOnSubsequentBoots)
            return;
        // The warning comes before the assignment because it quotes the value as received; the
        // other way round it would print the bounded value twice.
        Platform.Core.Log.Warning($"game settings: \"timeoutOnSubsequentBoots\" {timeoutOnSubsequentBoots} is outside 0..{MAX_TIMEOUT_MS}; {bounded} is used");
        timeoutOnSubsequentBoots = bounded;
    }
}
