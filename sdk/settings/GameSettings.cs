/*
 * Holds the tunable values of the game as a tree of plain public fields, each filled by name from
 * a keyed document. GameSettings is the root, and the nested classes are blocks that hang from it
 * or from one another. Every class here overrides AddMappings, which calls the base and then pairs
 * a key string with a field name, so a new setting needs both a field and a mapping line. A field
 * keeps its initial value until something sets it, which makes the initialisers the starting
 * settings. Readers such as RatePopUp and RatingsManager get the root from
 * Velmor.GetGameSettings() and must allow for a null root or block.
 */
using VMServer.Requests;

namespace VMGameSettings;

/// <summary>The remote settings document: every tunable value of the game and the SDK, one block per feature.</summary>
public class GameSettings : ServerObjectDocument
{
    /// <summary>
    /// Being const, the values of these three are copied into any assembly compiled against them,
    /// so a change reaches such code only when it is rebuilt.
    /// </summary>
    public const string OBJECT_TYPE = "game";
    public const string OBJECT_ID = "settings";
    /// <summary>
    /// Compared with gameID in IsNewer by ordinal string equality, so case counts: "spinform"
    /// matches and "Spinform" does not.
    /// </summary>
    public const string GAME_ID = "spinform";

    public AdPlacementProviderWaterfall? adPlacementProviderWaterfall;
    public AdSettings? adSettings;
    /// <summary>
    /// Declared non-nullable and started as "default", so code that reads the group before a
    /// document is mapped gets a usable name and not null.
    /// </summary>
    public string abGroup = "default";
    public AnalyticsSamplingSettings? analitycsSamplingSettings;
    public CrossPromotionSettings? crossPromotionSettings;
    public FirehoseSettings? firehoseSettings;
    public ForceConnectionSettings? forceConnectionSettings;
    /// <summary>
    /// Built with the object, unlike the nullable blocks around it, so a new GameSettings can be
    /// read through gdpr without a null check.
    /// </summary>
    public GDPR gdpr = new();
    /// <summary>
    /// Starts null, which is not equal to GAME_ID. A document that brings no gameID is therefore
    /// refused by IsNewer before the base comparison is even called.
    /// </summary>
    public string? gameID;
    public VMIDFASettings? idfaSettings;
    public OrvexSettings? orvexSettings;
    /// <summary>
    /// Null until mapped, and the rating dialogue copes with that: AppStoreURL then returns null,
    /// OpenReviewPage returns false, and OnConfirmPressed closes the dialogue as "Not Now" for a
    /// high rating.
    /// </summary>
    public Links? links;
    public MutationHistorySettings? mutationHistorySettings;
    public PushNotificationInfo[]? pushNotificationInfos;
    public PushNotificationSettings? pushNotificationSettings;
    /// <summary>
    /// Starts as an instance, so on a new GameSettings the block's own enabled flag decides whether
    /// RatingsManager goes on, not its null check. RatePopUp takes its high-rating threshold from
    /// here too, and falls back to 4 if it meets a null on the way.
    /// </summary>
    public RatingsSettings ratingsSettings = new();
    public WebImageSettings? webImageSettings;
    public TenjinAttributionSettings? tenjinAttributionSettings;
    public XPromoSettings? xPromoSettings;
    public LoadGameSettings? loadGameSettings;
    public GameplaySettings? gameplaySettings;
    public VideoRewardButtonSettings? offlineEarningsVideoRewardButton;
    public SpinformGameSettings? spinformGameSettings;

    /// <summary>A document of another game never replaces a stored copy.</summary>
    public override bool IsNewer(ServerObjectBase? cacheData) => gameID == GAME_ID && base.IsNewer(cacheData);

    /// <summary>
    /// Groups the play-related blocks one level down, so a reader passes two possible nulls,
    /// gameplaySettings and then the block itself, before it reaches a value such as
    /// prizeBoxSettings.enabled.
    /// </summary>
    public class GameplaySettings : ServerObjectBase
    {
        public int repeatLastXLevels;
        public PrizeBoxSettings? prizeBoxSettings;
        public CosmeticSettings? cosmeticSettings;
        public ProgressRewardSettings? progressRewardSettings;

        /// <summary>
        /// The field is handed over as a string, so the compiler does not tie the type argument to
        /// the field's declared type: when a field's type changes, change its mapping with it.
        /// Through nameof a renamed field is followed automatically, while the key string stays as
        /// the document spells it.
        /// </summary>
        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<int>("repeatLastXLevels", nameof(repeatLastXLevels), true);
            AddMapping<PrizeBoxSettings?>("prizeBoxSettings", nameof(prizeBoxSettings), true);
            AddMapping<CosmeticSettings?>("cosmeticSettings", nameof(cosmeticSettings), true);
            AddMapping<ProgressRewardSettings?>("progressRewardSettings", nameof(progressRewardSettings), true);
        }
    }

    public class PrizeBoxSettings : ServerObjectBase
    {
        /// <summary>
        /// Zero until mapped. Integer division or remainder by zero throws in C#, so a reader that
        /// counts in steps of this value has to rule out 0 first.
        /// </summary>
        public int giveKeyEveryX;
        public int[]? prizeOrder;
        /// <summary>
        /// Holds integers, while the field of the same name in CosmeticSettings holds strings. The
        /// shared key does not clash, because each class registers its own mappings for its own
        /// block.
        /// </summary>
        public int[]? cosmeticUnlockOrder;
        public string? adLocation;
        public long timeBeforeNoThanksAppears;
        public int forceCosmeticAfterX;
        public int repeatLastXPrizeOrder;
        public bool enabled;
        public int repeatLastCosmeticUnlockOrder;
        /// <summary>
        /// Starts at 1 and not at float's usual 0, so multiplying by the unset value changes
        /// nothing, where 0 would wipe out the product.
        /// </summary>
        public float prizeOrderScalar = 1f;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<int>("giveKeyEveryX", nameof(giveKeyEveryX), true);
            AddMapping<int[]?>("prizeOrder", nameof(prizeOrder), true);
            AddMapping<int[]?>("cosmeticUnlockOrder", nameof(cosmeticUnlockOrder), true);
            AddMapping<string?>("adLocation", nameof(adLocation), true);
            AddMapping<long>("timeBeforeNoThanksAppears", nameof(timeBeforeNoThanksAppears), true);
            AddMapping<int>("forceCosmeticAfterX", nameof(forceCosmeticAfterX), true);
            AddMapping<int>("repeatLastXPrizeOrder", nameof(repeatLastXPrizeOrder), true);
            AddMapping<bool>("enabled", nameof(enabled), true);
            AddMapping<int>("repeatLastCosmeticUnlockOrder", nameof(repeatLastCosmeticUnlockOrder), true);
            AddMapping<float>("prizeOrderScalar", nameof(prizeOrderScalar), true);
        }
    }

    public class CosmeticSettings : ServerObjectBase
    {
        public string[]? cosmeticUnlockOrder;
        public int unlockEveryLevel = 3;
        /// <summary>
        /// An int, unlike the long timeBeforeNoThanksAppears in PrizeBoxSettings, so its mapping
        /// uses int as well.
        /// </summary>
        public int timeBeforeMissOutShown = 1000;
        /// <summary>The studio shop's price of each item of <see cref="cosmeticUnlockOrder"/>, in the same order.</summary>
        public int[]? cosmeticPrices;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<string[]?>("cosmeticUnlockOrder", nameof(cosmeticUnlockOrder), true);
            AddMapping<int>("unlockEveryLevel", nameof(unlockEveryLevel), true);
            AddMapping<int>("timeBeforeMissOutShown", nameof(timeBeforeMissOutShown), true);
            // Prices pair with cosmeticUnlockOrder by index: price 0 belongs to name 0. The two
            // arrays arrive under separate keys, so inserting a name in the middle of one means
            // inserting a price at the same place in the other, or every later item takes its
            // neighbour's price.
            AddMapping<int[]?>("cosmeticPrices", nameof(cosmeticPrices), true);
        }
    }

    public class ProgressRewardSettings : ServerObjectBase
    {
        public int progressTowardsRewardDefault;
        public int[]? progressTowardsRewardOverride;
        public long fillLerpTime;
        public bool isEnabled;
        public bool useRewardAd;
        public string? adLocation;
        public long timeBeforeNoThanksShown;
        public long stillLockedContinueTime;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<int>("progressTowardsRewardDefault", nameof(progressTowardsRewardDefault), true);
            AddMapping<int[]?>("progressTowardsRewardOverride", nameof(progressTowardsRewardOverride), true);
            AddMapping<long>("fillLerpTime", nameof(fillLerpTime), true);
            // The key here is "isEnabled", whereas PrizeBoxSettings and DecaySettings use
            // "enabled"; the document has to follow the spelling of each block.
            AddMapping<bool>("isEnabled", nameof(isEnabled), true);
            AddMapping<bool>("useRewardAd", nameof(useRewardAd), true);
            AddMapping<string?>("adLocation", nameof(adLocation), true);
            AddMapping<long>("timeBeforeNoThanksShown", nameof(timeBeforeNoThanksShown), true);
            AddMapping<long>("stillLockedContinueTime", nameof(stillLockedContinueTime), true);
        }
    }

    public class VideoRewardButtonSettings : ServerObjectBase
    {
        public string? adLocationDouble;
        public string? adLocationTriple;
        public string? earningsType;
        public int ignoreDoubleTargetShowTriple;
        public long collectButtonDelayTime;
        public long doubleTripleButtonDelayTime;
        public bool resetDoubleIgnoreCount;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<string?>("adLocationDouble", nameof(adLocationDouble), true);
            AddMapping<string?>("adLocationTriple", nameof(adLocationTriple), true);
            AddMapping<string?>("earningsType", nameof(earningsType), true);
            AddMapping<int>("ignoreDoubleTargetShowTriple", nameof(ignoreDoubleTargetShowTriple), true);
            AddMapping<long>("collectButtonDelayTime", nameof(collectButtonDelayTime), true);
            AddMapping<long>("doubleTripleButtonDelayTime", nameof(doubleTripleButtonDelayTime), true);
            AddMapping<bool>("resetDoubleIgnoreCount", nameof(resetDoubleIgnoreCount), true);
        }
    }

    public class TenjinAttributionSettings : ServerObjectBase
    {
        public int attributionWindow;
        public string? conversionMethod;
        /// <summary>
        /// Null until mapped, and its length is whatever the document gives, so check both before
        /// indexing.
        /// </summary>
        public float[]? conversionTable;
        public float averageRVAdRevenue;
        public float averageIntAdRevenue;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<int>("attributionWindow", nameof(attributionWindow), true);
            AddMapping<string?>("conversionMethod", nameof(conversionMethod), true);
            AddMapping<float[]?>("conversionTable", nameof(conversionTable), true);
            AddMapping<float>("averageRVAdRevenue", nameof(averageRVAdRevenue), true);
            AddMapping<float>("averageIntAdRevenue", nameof(averageIntAdRevenue), true);
        }
    }

    /// <summary>
    /// Combines the price (cost), the effect (value), the level cap and the decay of one upgrade.
    /// All four blocks are classes that start null, so each needs its own check even when the
    /// upgrade itself is present.
    /// </summary>
    public class UpgradeSettings : ServerObjectBase
    {
        public string? costFormat;
        public string? benefitFormat;
        public string? upgradeName;
        public Cost? cost;
        public Value? value;
        public LevelCapSettings? levelCapSettings;
        public long minTimeAway;
        public long maxTimeAway;
        public bool freeUpgradeAfterUpgrading;
        /// <summary>
        /// Starts at -1 so that an upgrade with no order set can be told from one explicitly placed
        /// at 0.
        /// </summary>
        public int order = -1;
        public DecaySettings? decaySettings;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<string?>("costFormat", nameof(costFormat), true);
            AddMapping<string?>("benefitFormat", nameof(benefitFormat), true);
            AddMapping<string?>("upgradeName", nameof(upgradeName), true);
            AddMapping<Cost?>("cost", nameof(cost), true);
            AddMapping<Value?>("value", nameof(value), true);
            AddMapping<LevelCapSettings?>("levelCapSettings", nameof(levelCapSettings), true);
            AddMapping<long>("minTimeAway", nameof(minTimeAway), true);
            AddMapping<long>("maxTimeAway", nameof(maxTimeAway), true);
            AddMapping<bool>("freeUpgradeAfterUpgrading", nameof(freeUpgradeAfterUpgrading), true);
            AddMapping<int>("order", nameof(order), true);
            AddMapping<DecaySettings?>("decaySettings", nameof(decaySettings), true);
        }
    }

    public class Cost : ServerObjectBase
    {
        /// <summary>
        /// The two curve flags are independent and both start false. The class accepts any
        /// combination, so the code that computes the price decides what neither or both means.
        /// </summary>
        public bool exponential;
        public bool quadratic;
        /// <summary>
        /// A long, where Value.initialValue is a float. Whole amounts stay exact here at any size,
        /// while a float loses single units above 16,777,216: 16,777,217 would be stored as
        /// 16,777,216.
        /// </summary>
        public long initialValue;
        public float increaseValue;
        /// <summary>
        /// Starts at -1, outside the range of a real count, so an unset limit differs from an
        /// explicit 0. attemptsWhilstAvailableBeforeUpgradeHint below follows the same pattern.
        /// </summary>
        public int numberOfUpgradesUnaffordableBeforeFreeOffer = -1;
        public string? videoRewardAdLocation;
        public int gamesPlayedThisBootBeforeAdsOffered;
        public bool adPersistsWhenIgnored;
        public int attemptsWhilstAvailableBeforeUpgradeHint = -1;
        /// <summary>
        /// Starts true, unlike the other flags of this block, so a document must send false to
        /// switch it off.
        /// </summary>
        public bool forceUpgradeOnHint = true;
        public int freeUpgradeAfterUpgradingChance = 100;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<bool>("exponential", nameof(exponential), true);
            AddMapping<bool>("quadratic", nameof(quadratic), true);
            AddMapping<long>("initialValue", nameof(initialValue), true);
            AddMapping<float>("increaseValue", nameof(increaseValue), true);
            AddMapping<int>("numberOfUpgradesUnaffordableBeforeFreeOffer", nameof(numberOfUpgradesUnaffordableBeforeFreeOffer), true);
            AddMapping<string?>("videoRewardAdLocation", nameof(videoRewardAdLocation), true);
            AddMapping<int>("gamesPlayedThisBootBeforeAdsOffered", nameof(gamesPlayedThisBootBeforeAdsOffered), true);
            AddMapping<bool>("adPersistsWhenIgnored", nameof(adPersistsWhenIgnored), true);
            AddMapping<int>("attemptsWhilstAvailableBeforeUpgradeHint", nameof(attemptsWhilstAvailableBeforeUpgradeHint), true);
            AddMapping<bool>("forceUpgradeOnHint", nameof(forceUpgradeOnHint), true);
            AddMapping<int>("freeUpgradeAfterUpgradingChance", nameof(freeUpgradeAfterUpgradingChance), true);
        }
    }

    public class Value : ServerObjectBase
    {
        public bool exponential;
        public bool quadratic;
        public float initialValue;
        public float increaseValue;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<bool>("exponential", nameof(exponential), true);
            AddMapping<bool>("quadratic", nameof(quadratic), true);
            AddMapping<float>("initialValue", nameof(initialValue), true);
            AddMapping<float>("increaseValue", nameof(increaseValue), true);
        }
    }

    public class LevelCapSettings : ServerObjectBase
    {
        /// <summary>
        /// Read this before maxLevel: in a new block isCapped is false and maxLevel is 0, so
        /// maxLevel alone would look like a cap at level 0.
        /// </summary>
        public bool isCapped;
        public bool cappedInternal;
        public int maxLevel;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<bool>("isCapped", nameof(isCapped), true);
            AddMapping<bool>("cappedInternal", nameof(cappedInternal), true);
            AddMapping<int>("maxLevel", nameof(maxLevel), true);
        }
    }

    public class DecaySettings : ServerObjectBase
    {
        public float minValue;
        public float maxValue;
        public float decay;
        /// <summary>
        /// False in a new block, where minValue, maxValue and decay are all 0 as well, so the
        /// numbers mean something only once a document has supplied them.
        /// </summary>
        public bool enabled;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<float>("minValue", nameof(minValue), true);
            AddMapping<float>("maxValue", nameof(maxValue), true);
            AddMapping<float>("decay", nameof(decay), true);
            AddMapping<bool>("enabled", nameof(enabled), true);
        }
    }

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<AdPlacementProviderWaterfall?>("adPlacementProviderWaterfall", nameof(adPlacementProviderWaterfall), true);
        AddMapping<AdSettings?>("adSettings", nameof(adSettings), true);
        AddMapping<string>("abGroup", nameof(abGroup), true);
        // The key and the field name differ here, "analyticsSampling" against
        // analitycsSamplingSettings. Correcting the field's spelling leaves the document
        // untouched, but changing the key string would stop the stored value from being found.
        AddMapping<AnalyticsSamplingSettings?>("analyticsSampling", nameof(analitycsSamplingSettings), true);
        // Another key that is not the field's name: the document says
        // "crossPromotionGlobalSettings".
        AddMapping<CrossPromotionSettings?>("crossPromotionGlobalSettings", nameof(crossPromotionSettings), true);
        AddMapping<FirehoseSettings?>("firehoseSettings", nameof(firehoseSettings), true);
        AddMapping<ForceConnectionSettings?>("forceConnectionSettings", nameof(forceConnectionSettings), true);
        AddMapping<GDPR>("gdpr", nameof(gdpr), true);
        // IsNewer relies on this value. If the mapping were dropped, gameID would stay null unless
        // something else set it, and no incoming document would count as newer.
        AddMapping<string?>("gameID", nameof(gameID), true);
        AddMapping<VMIDFASettings?>("idfaSettings", nameof(idfaSettings), true);
        AddMapping<OrvexSettings?>("orvexSettings", nameof(orvexSettings), true);
        AddMapping<Links?>("links", nameof(links), true);
        AddMapping<MutationHistorySettings?>("mutationHistorySettings", nameof(mutationHistorySettings), true);
        AddMapping<PushNotificationInfo[]?>("pushNotificationInfos", nameof(pushNotificationInfos), true);
        AddMapping<PushNotificationSettings?>("pushNotificationSettings", nameof(pushNotificationSettings), true);
        AddMapping<RatingsSettings>("ratingsSettings", nameof(ratingsSettings), true);
        AddMapping<WebImageSettings?>("webImageSettings", nameof(webImageSettings), true);
        AddMapping<TenjinAttributionSettings?>("tenjinAttributionSettings", nameof(tenjinAttributionSettings), true);
        AddMapping<XPromoSettings?>("xPromoSettings", nameof(xPromoSettings), true);
        AddMapping<LoadGameSettings?>("loadGameSettings", nameof(loadGameSettings), true);
        AddMapping<GameplaySettings?>("gameplaySettings", nameof(gameplaySettings), true);
        AddMapping<VideoRewardButtonSettings?>("offlineEarningsVideoRewardButton", nameof(offlineEarningsVideoRewardButton), true);
        AddMapping<SpinformGameSettings?>("spinformGameSettings", nameof(spinformGameSettings), true);
    }
}
