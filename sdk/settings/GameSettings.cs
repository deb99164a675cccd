namespace VMGameSettings;

/// <summary>The remote settings document: every tunable value of the game and the SDK, one block per feature.</summary>
public partial class GameSettings
{
    public const string OBJECT_TYPE = "game";
    public const string OBJECT_ID = "settings";
    public const string GAME_ID = "spinform";

    public AdPlacementProviderWaterfall? adPlacementProviderWaterfall;
    public AdSettings? adSettings;
    public string abGroup = "default";
    public AnalyticsSamplingSettings? analitycsSamplingSettings;
    public CrossPromotionSettings? crossPromotionSettings;
    public FirehoseSettings? firehoseSettings;
    public ForceConnectionSettings? forceConnectionSettings;
    public GDPR gdpr = new();
    public string? gameID;
    public VMIDFASettings? idfaSettings;
    public OrvexSettings? orvexSettings;
    public Links? links;
    public MutationHistorySettings? mutationHistorySettings;
    public PushNotificationInfo[]? pushNotificationInfos;
    public PushNotificationSettings? pushNotificationSettings;
    public RatingsSettings ratingsSettings = new();
    public WebImageSettings? webImageSettings;
    public TenjinAttributionSettings? tenjinAttributionSettings;
    public XPromoSettings? xPromoSettings;
    public LoadGameSettings? loadGameSettings;
    public GameplaySettings? gameplaySettings;
    public VideoRewardButtonSettings? offlineEarningsVideoRewardButton;
    public SpinformGameSettings? spinformGameSettings;

    public class GameplaySettings
    {
        public int repeatLastXLevels;
        public PrizeBoxSettings? prizeBoxSettings;
        public CosmeticSettings? cosmeticSettings;
        public ProgressRewardSettings? progressRewardSettings;
    }

    public class PrizeBoxSettings
    {
        public int giveKeyEveryX;
        public int[]? prizeOrder;
        public int[]? cosmeticUnlockOrder;
        public string? adLocation;
        public long timeBeforeNoThanksAppears;
        public int forceCosmeticAfterX;
        public int repeatLastXPrizeOrder;
        public bool enabled;
        public int repeatLastCosmeticUnlockOrder;
        public float prizeOrderScalar = 1f;
    }

    public class CosmeticSettings
    {
        public string[]? cosmeticUnlockOrder;
        public int unlockEveryLevel = 3;
        public int timeBeforeMissOutShown = 1000;
    }

    public class ProgressRewardSettings
    {
        public int progressTowardsRewardDefault;
        public int[]? progressTowardsRewardOverride;
        public long fillLerpTime;
        public bool isEnabled;
        public bool useRewardAd;
        public string? adLocation;
        public long timeBeforeNoThanksShown;
        public long stillLockedContinueTime;
    }

    public class VideoRewardButtonSettings
    {
        public string? adLocationDouble;
        public string? adLocationTriple;
        public string? earningsType;
        public int ignoreDoubleTargetShowTriple;
        public long collectButtonDelayTime;
        public long doubleTripleButtonDelayTime;
        public bool resetDoubleIgnoreCount;
    }

    public class TenjinAttributionSettings
    {
        public int attributionWindow;
        public string? conversionMethod;
        public float[]? conversionTable;
        public float averageRVAdRevenue;
        public float averageIntAdRevenue;
    }

    public class UpgradeSettings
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
        public int order = -1;
        public DecaySettings? decaySettings;
    }

    public class Cost
    {
        public bool exponential;
        public bool quadratic;
        public long initialValue;
        public float increaseValue;
        public int numberOfUpgradesUnaffordableBeforeFreeOffer = -1;
        public string? videoRewardAdLocation;
        public int gamesPlayedThisBootBeforeAdsOffered;
        public bool adPersistsWhenIgnored;
        public int attemptsWhilstAvailableBeforeUpgradeHint = -1;
        public bool forceUpgradeOnHint = true;
        public int freeUpgradeAfterUpgradingChance = 100;
    }

    public class Value
    {
        public bool exponential;
        public bool quadratic;
        public float initialValue;
        public float increaseValue;
    }

    public class LevelCapSettings
    {
        public bool isCapped;
        public bool cappedInternal;
        public int maxLevel;
    }

    public class DecaySettings
    {
        public float minValue;
        public float maxValue;
        public float decay;
        public bool enabled;
    }
}
