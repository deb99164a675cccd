/*
 * Declares the vocabulary of the typed records: each nested class stands for one parameter and
 * carries only a wire name and a value type, both static. Nothing here is instantiated or holds
 * state; a class is meant to be named as a type argument, through which generic code can read both
 * members. The names are grouped by prefix: app_ for actions, ads, attribution and campaigns,
 * event_ for the record itself, and game_ for the device, currency, levels and stages. Most values
 * are declared as text, even many that are numeric by name, so check the declared type before
 * supplying a value.
 */
namespace VMAnalytics.Records;

/// <summary>A parameter of the typed records: its wire name and its value type.</summary>
public interface IAnalyticParameter
{
    /// <summary>
    /// Static abstract lets generic code write T.Name for a parameter type T, with no instance and
    /// no reflection. The text is the key under which the value travels, so changing it changes the
    /// record's format.
    /// </summary>
    static abstract string Name { get; }

    /// <summary>
    /// The declared type of the value, given as a Type object. The compiler does not tie it to the
    /// values supplied, so a mismatch cannot show up at build time.
    /// </summary>
    static abstract Type Type { get; }
}

/// <summary>The catalogue of record parameters.</summary>
public static class AnalyticParameterTypes
{
    /// <summary>
    /// An acceptance flag by name, yet declared as text, so a bool has to be turned into a string
    /// to match.
    /// </summary>
    public sealed class AppActionAccepted : IAnalyticParameter { public static string Name => "app_action_accepted"; public static Type Type => typeof(string); }

    public sealed class AppActionContext : IAnalyticParameter { public static string Name => "app_action_context"; public static Type Type => typeof(string); }

    public sealed class AppActionId : IAnalyticParameter { public static string Name => "app_action_id"; public static Type Type => typeof(string); }

    public sealed class AppActionType : IAnalyticParameter { public static string Name => "app_action_type"; public static Type Type => typeof(string); }

    /// <summary>
    /// An int, unlike the other app_action parameters, which are text.
    /// </summary>
    public sealed class AppActionValue : IAnalyticParameter { public static string Name => "app_action_value"; public static Type Type => typeof(int); }

    /// <summary>
    /// The wire name ends in "_usd", which the class name leaves out, so a search for the key by
    /// class name misses it. The amount is text; format it with the invariant culture, or 0.25
    /// becomes "0,25" on some devices.
    /// </summary>
    public sealed class AppAdBid : IAnalyticParameter { public static string Name => "app_ad_bid_usd"; public static Type Type => typeof(string); }

    public sealed class AppAdContext : IAnalyticParameter { public static string Name => "app_ad_context"; public static Type Type => typeof(string); }

    public sealed class AppAdCountry : IAnalyticParameter { public static string Name => "app_ad_country"; public static Type Type => typeof(string); }

    /// <summary>
    /// A separate parameter from the bid, whose own wire name already fixes its currency.
    /// </summary>
    public sealed class AppAdCurrency : IAnalyticParameter { public static string Name => "app_ad_currency"; public static Type Type => typeof(string); }

    public sealed class AppAdData : IAnalyticParameter { public static string Name => "app_ad_data"; public static Type Type => typeof(string); }

    public sealed class AppAdGroupId : IAnalyticParameter { public static string Name => "app_ad_group_id"; public static Type Type => typeof(string); }

    public sealed class AppAdGroupName : IAnalyticParameter { public static string Name => "app_ad_group_name"; public static Type Type => typeof(string); }

    /// <summary>
    /// As text, priorities sort by character: "10" comes before "9". Convert to a number before
    /// comparing.
    /// </summary>
    public sealed class AppAdGroupPriority : IAnalyticParameter { public static string Name => "app_ad_group_priority"; public static Type Type => typeof(string); }

    public sealed class AppAdGroupType : IAnalyticParameter { public static string Name => "app_ad_group_type"; public static Type Type => typeof(string); }

    public sealed class AppAdId : IAnalyticParameter { public static string Name => "app_ad_id"; public static Type Type => typeof(string); }

    public sealed class AppAdImpressionId : IAnalyticParameter { public static string Name => "app_ad_impression_id"; public static Type Type => typeof(string); }

    /// <summary>
    /// A count carried as text, in contrast to game_boot_count, which is an int.
    /// </summary>
    public sealed class AppAdImpressionsCount : IAnalyticParameter { public static string Name => "app_ad_impressions_count"; public static Type Type => typeof(string); }

    /// <summary>
    /// The declaration gives no unit, and the text type does not hint at one, so the code that
    /// fills it has to keep to a single unit.
    /// </summary>
    public sealed class AppAdLoadTime : IAnalyticParameter { public static string Name => "app_ad_load_time"; public static Type Type => typeof(string); }

    public sealed class AppAdLocation : IAnalyticParameter { public static string Name => "app_ad_location"; public static Type Type => typeof(string); }

    /// <summary>
    /// Holds JSON as a plain string, so when the record is itself written as JSON the inner quotes
    /// need escaping.
    /// </summary>
    public sealed class AppAdMopubJson : IAnalyticParameter { public static string Name => "app_ad_mopub_json"; public static Type Type => typeof(string); }

    public sealed class AppAdNetworkName : IAnalyticParameter { public static string Name => "app_ad_network_name"; public static Type Type => typeof(string); }

    public sealed class AppAdNetworkPlacementId : IAnalyticParameter { public static string Name => "app_ad_network_placement_id"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text rather than bool, as with app_action_accepted.
    /// </summary>
    public sealed class AppAdNoFill : IAnalyticParameter { public static string Name => "app_ad_no_fill"; public static Type Type => typeof(string); }

    /// <summary>
    /// An index carried as text; compare it as a number, not by string order.
    /// </summary>
    public sealed class AppAdPartitionIndex : IAnalyticParameter { public static string Name => "app_ad_partition_index"; public static Type Type => typeof(string); }

    public sealed class AppAdPrecision : IAnalyticParameter { public static string Name => "app_ad_precision"; public static Type Type => typeof(string); }

    public sealed class AppAdProvider : IAnalyticParameter { public static string Name => "app_ad_provider"; public static Type Type => typeof(string); }

    /// <summary>
    /// An amount as text, which avoids binary rounding but leaves the decimal format to the code
    /// that writes it.
    /// </summary>
    public sealed class AppAdPublisherRevenue : IAnalyticParameter { public static string Name => "app_ad_publisher_revenue"; public static Type Type => typeof(string); }

    public sealed class AppAdSimulation : IAnalyticParameter { public static string Name => "app_ad_simulation"; public static Type Type => typeof(string); }

    /// <summary>
    /// Describes the ad's stage and is separate from the game_stage parameters, which have a prefix
    /// of their own.
    /// </summary>
    public sealed class AppAdStageIndex : IAnalyticParameter { public static string Name => "app_ad_stage_index"; public static Type Type => typeof(string); }

    public sealed class AppAdType : IAnalyticParameter { public static string Name => "app_ad_type"; public static Type Type => typeof(string); }

    public sealed class AppAdUniqueId : IAnalyticParameter { public static string Name => "app_ad_unique_id"; public static Type Type => typeof(string); }

    /// <summary>
    /// One of three ad unit parameters, with the id and the name; each has its own key, so setting
    /// one leaves the others unset.
    /// </summary>
    public sealed class AppAdUnitFormat : IAnalyticParameter { public static string Name => "app_ad_unit_format"; public static Type Type => typeof(string); }

    public sealed class AppAdUnitId : IAnalyticParameter { public static string Name => "app_ad_unit_id"; public static Type Type => typeof(string); }

    public sealed class AppAdUnitName : IAnalyticParameter { public static string Name => "app_ad_unit_name"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text, although app_action_value, with the same ending, is an int.
    /// </summary>
    public sealed class AppAdValue : IAnalyticParameter { public static string Name => "app_ad_value"; public static Type Type => typeof(string); }

    public sealed class AppAdVersion : IAnalyticParameter { public static string Name => "app_ad_version"; public static Type Type => typeof(string); }

    public sealed class AppAttributionContext : IAnalyticParameter { public static string Name => "app_attribution_context"; public static Type Type => typeof(string); }

    /// <summary>
    /// The doubled m is in the wire name as well as the class name. Correcting it in the string
    /// would create a different key.
    /// </summary>
    public sealed class AppAttributionCummulative : IAnalyticParameter { public static string Name => "app_attribution_cummulative"; public static Type Type => typeof(string); }

    public sealed class AppAttributionType : IAnalyticParameter { public static string Name => "app_attribution_type"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text like the other attribution parameters, so numeric values need converting first.
    /// </summary>
    public sealed class AppAttributionValue : IAnalyticParameter { public static string Name => "app_attribution_value"; public static Type Type => typeof(string); }

    /// <summary>
    /// Unlike app_ad_bid_usd, this key names no currency.
    /// </summary>
    public sealed class AppCampaignBid : IAnalyticParameter { public static string Name => "app_campaign_bid"; public static Type Type => typeof(string); }

    public sealed class AppCampaignId : IAnalyticParameter { public static string Name => "app_campaign_id"; public static Type Type => typeof(string); }

    /// <summary>
    /// An index as text, so a numeric position has to be formatted before it is stored.
    /// </summary>
    public sealed class AppCampaignImpressionIndex : IAnalyticParameter { public static string Name => "app_campaign_impression_index"; public static Type Type => typeof(string); }

    /// <summary>
    /// Distinct from app_user_ltv: this key belongs to the campaign group, the other to the user.
    /// </summary>
    public sealed class AppCampaignLtv : IAnalyticParameter { public static string Name => "app_campaign_ltv"; public static Type Type => typeof(string); }

    /// <summary>
    /// A fraction written as text needs a fixed decimal point, so that 0.5 does not turn into "0,5"
    /// under another culture.
    /// </summary>
    public sealed class AppCampaignProbability : IAnalyticParameter { public static string Name => "app_campaign_probability"; public static Type Type => typeof(string); }

    /// <summary>
    /// The word "campaign" appears twice in the wire name, once as the group prefix and once in the
    /// parameter's own name.
    /// </summary>
    public sealed class AppCampaignTenjinCampaignName : IAnalyticParameter { public static string Name => "app_campaign_tenjin_campaign_name"; public static Type Type => typeof(string); }

    public sealed class AppCampaignType : IAnalyticParameter { public static string Name => "app_campaign_type"; public static Type Type => typeof(string); }

    public sealed class AppCreativeId : IAnalyticParameter { public static string Name => "app_creative_id"; public static Type Type => typeof(string); }

    /// <summary>
    /// Identifies a game in the creative group; game_info_id is a separate key.
    /// </summary>
    public sealed class AppCreativeTargetGameId : IAnalyticParameter { public static string Name => "app_creative_target_game_id"; public static Type Type => typeof(string); }

    public sealed class AppInstallId : IAnalyticParameter { public static string Name => "app_install_id"; public static Type Type => typeof(string); }

    /// <summary>
    /// A 64-bit integer, whereas game_session_id is text. The two session parameters are not
    /// interchangeable in type or key.
    /// </summary>
    public sealed class AppSessionId : IAnalyticParameter { public static string Name => "app_session_id"; public static Type Type => typeof(long); }

    public sealed class AppTransactionId : IAnalyticParameter { public static string Name => "app_transaction_id"; public static Type Type => typeof(string); }

    public sealed class AppUserLtv : IAnalyticParameter { public static string Name => "app_user_ltv"; public static Type Type => typeof(string); }

    /// <summary>
    /// A long, the same type as event_info_submitted, so the two can be compared without
    /// conversion. An int would end at 2,147,483,647.
    /// </summary>
    public sealed class EventInfoCreated : IAnalyticParameter { public static string Name => "event_info_created"; public static Type Type => typeof(long); }

    /// <summary>
    /// Kept apart from the creation value, so a record that waits before it is sent can carry both.
    /// </summary>
    public sealed class EventInfoSubmitted : IAnalyticParameter { public static string Name => "event_info_submitted"; public static Type Type => typeof(long); }

    /// <summary>
    /// An int, unlike the two long values beside it. It is signed, so offsets on either side of
    /// zero fit.
    /// </summary>
    public sealed class EventInfoTimezoneOffset : IAnalyticParameter { public static string Name => "event_info_timezone_offset"; public static Type Type => typeof(int); }

    /// <summary>
    /// Text that names the kind of record, while the other event_info parameters are numeric.
    /// </summary>
    public sealed class EventInfoType : IAnalyticParameter { public static string Name => "event_info_type"; public static Type Type => typeof(string); }

    /// <summary>
    /// The class name says Joint but the wire name says "join"; search for "event_join_id" when
    /// following the value outside this code.
    /// </summary>
    public sealed class EventJointID : IAnalyticParameter { public static string Name => "event_join_id"; public static Type Type => typeof(string); }

    public sealed class GameAdvertiserId : IAnalyticParameter { public static string Name => "game_advertiser_id"; public static Type Type => typeof(string); }

    /// <summary>
    /// A true int, so it can be compared and added to without parsing.
    /// </summary>
    public sealed class GameBootCount : IAnalyticParameter { public static string Name => "game_boot_count"; public static Type Type => typeof(int); }

    /// <summary>
    /// Text, so the sign of a gain or loss has to be part of the string.
    /// </summary>
    public sealed class GameCurrencyAdjustment : IAnalyticParameter { public static string Name => "game_currency_adjustment"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text as well; adding an adjustment to a balance means parsing both first.
    /// </summary>
    public sealed class GameCurrencyBalance : IAnalyticParameter { public static string Name => "game_currency_balance"; public static Type Type => typeof(string); }

    public sealed class GameCurrencyContext : IAnalyticParameter { public static string Name => "game_currency_context"; public static Type Type => typeof(string); }

    public sealed class GameCurrencyType : IAnalyticParameter { public static string Name => "game_currency_type"; public static Type Type => typeof(string); }

    public sealed class GameDeviceCountry : IAnalyticParameter { public static string Name => "game_device_country"; public static Type Type => typeof(string); }

    public sealed class GameDeviceModel : IAnalyticParameter { public static string Name => "game_device_model"; public static Type Type => typeof(string); }

    /// <summary>
    /// One of three related text keys, with game_device_platform and game_device_version; each is
    /// filled on its own.
    /// </summary>
    public sealed class GameDeviceOs : IAnalyticParameter { public static string Name => "game_device_os"; public static Type Type => typeof(string); }

    public sealed class GameDevicePlatform : IAnalyticParameter { public static string Name => "game_device_platform"; public static Type Type => typeof(string); }

    public sealed class GameDeviceProcessorType : IAnalyticParameter { public static string Name => "game_device_processor_type"; public static Type Type => typeof(string); }

    /// <summary>
    /// A float, since pixel density need not be a whole number.
    /// </summary>
    public sealed class GameDeviceScreenDpi : IAnalyticParameter { public static string Name => "game_device_screen_dpi"; public static Type Type => typeof(float); }

    /// <summary>
    /// A whole number, paired with game_device_screen_width and of the same type.
    /// </summary>
    public sealed class GameDeviceScreenHeight : IAnalyticParameter { public static string Name => "game_device_screen_height"; public static Type Type => typeof(int); }

    /// <summary>
    /// A float, unlike the int width and height, so it can hold a fraction such as 6.1.
    /// </summary>
    public sealed class GameDeviceScreenSize : IAnalyticParameter { public static string Name => "game_device_screen_size"; public static Type Type => typeof(float); }

    public sealed class GameDeviceScreenWidth : IAnalyticParameter { public static string Name => "game_device_screen_width"; public static Type Type => typeof(int); }

    /// <summary>
    /// An int ends at 2,147,483,647, which is less than the 4,294,967,296 bytes in 4 GiB, so a byte
    /// count does not fit on many devices; a larger unit is needed.
    /// </summary>
    public sealed class GameDeviceSystemMemory : IAnalyticParameter { public static string Name => "game_device_system_memory"; public static Type Type => typeof(int); }

    public sealed class GameDeviceType : IAnalyticParameter { public static string Name => "game_device_type"; public static Type Type => typeof(string); }

    public sealed class GameDeviceVersion : IAnalyticParameter { public static string Name => "game_device_version"; public static Type Type => typeof(string); }

    public sealed class GameInfoId : IAnalyticParameter { public static string Name => "game_info_id"; public static Type Type => typeof(string); }

    public sealed class GameItemContext : IAnalyticParameter { public static string Name => "game_item_context"; public static Type Type => typeof(string); }

    public sealed class GameItemType : IAnalyticParameter { public static string Name => "game_item_type"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text, while the level and stage parameters with the same ending are ints.
    /// </summary>
    public sealed class GameItemValue : IAnalyticParameter { public static string Name => "game_item_value"; public static Type Type => typeof(string); }

    public sealed class GameLevelContext : IAnalyticParameter { public static string Name => "game_level_context"; public static Type Type => typeof(string); }

    /// <summary>
    /// The id is text and the level's value is an int, so a level number stored as an id needs
    /// formatting first.
    /// </summary>
    public sealed class GameLevelId : IAnalyticParameter { public static string Name => "game_level_id"; public static Type Type => typeof(string); }

    public sealed class GameLevelType : IAnalyticParameter { public static string Name => "game_level_type"; public static Type Type => typeof(string); }

    /// <summary>
    /// The one numeric parameter in the game_level group.
    /// </summary>
    public sealed class GameLevelValue : IAnalyticParameter { public static string Name => "game_level_value"; public static Type Type => typeof(int); }

    public sealed class GameMlName : IAnalyticParameter { public static string Name => "game_ml_name"; public static Type Type => typeof(string); }

    public sealed class GameMlQuestion : IAnalyticParameter { public static string Name => "game_ml_question"; public static Type Type => typeof(string); }

    public sealed class GameMlTreatmentGroup : IAnalyticParameter { public static string Name => "game_ml_treatment_group"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text like the rest of the game_ml group, so numeric results are passed as strings.
    /// </summary>
    public sealed class GameMlValue : IAnalyticParameter { public static string Name => "game_ml_value"; public static Type Type => typeof(string); }

    public sealed class GamePlayerId : IAnalyticParameter { public static string Name => "game_player_id"; public static Type Type => typeof(string); }

    public sealed class GameSegmentId : IAnalyticParameter { public static string Name => "game_segment_id"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text, in contrast to the long app_session_id; copying one into the other needs a conversion.
    /// </summary>
    public sealed class GameSessionId : IAnalyticParameter { public static string Name => "game_session_id"; public static Type Type => typeof(string); }

    /// <summary>
    /// A float, while game_stage_duration is text, so code that handles both durations cannot treat
    /// them alike.
    /// </summary>
    public sealed class GameSettingsDuration : IAnalyticParameter { public static string Name => "game_settings_duration"; public static Type Type => typeof(float); }

    public sealed class GameStageBalance : IAnalyticParameter { public static string Name => "game_stage_balance"; public static Type Type => typeof(string); }

    public sealed class GameStageContext : IAnalyticParameter { public static string Name => "game_stage_context"; public static Type Type => typeof(string); }

    /// <summary>
    /// A count carried as text, like the two object counts in this group.
    /// </summary>
    public sealed class GameStageCount : IAnalyticParameter { public static string Name => "game_stage_count"; public static Type Type => typeof(string); }

    /// <summary>
    /// Measured values in this group are text, so the writer decides the precision and must keep
    /// the decimal point culture-independent.
    /// </summary>
    public sealed class GameStageDistance : IAnalyticParameter { public static string Name => "game_stage_distance"; public static Type Type => typeof(string); }

    /// <summary>
    /// Needs formatting before it is stored, unlike the float game_settings_duration.
    /// </summary>
    public sealed class GameStageDuration : IAnalyticParameter { public static string Name => "game_stage_duration"; public static Type Type => typeof(string); }

    /// <summary>
    /// The env_object keys mirror the player_object keys: count, damage, health, id and type exist
    /// for both, so a change to one set usually concerns the other.
    /// </summary>
    public sealed class GameStageEnvObjectCount : IAnalyticParameter { public static string Name => "game_stage_env_object_count"; public static Type Type => typeof(string); }

    public sealed class GameStageEnvObjectDamage : IAnalyticParameter { public static string Name => "game_stage_env_object_damage"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text, so a health of 0 is the string "0", which is not the same as an absent value.
    /// </summary>
    public sealed class GameStageEnvObjectHealth : IAnalyticParameter { public static string Name => "game_stage_env_object_health"; public static Type Type => typeof(string); }

    public sealed class GameStageEnvObjectId : IAnalyticParameter { public static string Name => "game_stage_env_object_id"; public static Type Type => typeof(string); }

    public sealed class GameStageEnvObjectType : IAnalyticParameter { public static string Name => "game_stage_env_object_type"; public static Type Type => typeof(string); }

    public sealed class GameStageId : IAnalyticParameter { public static string Name => "game_stage_id"; public static Type Type => typeof(string); }

    public sealed class GameStageItem : IAnalyticParameter { public static string Name => "game_stage_item"; public static Type Type => typeof(string); }

    public sealed class GameStageOutcome : IAnalyticParameter { public static string Name => "game_stage_outcome"; public static Type Type => typeof(string); }

    /// <summary>
    /// The player's side of the mirrored set; only the prefix tells it from the env_object count.
    /// </summary>
    public sealed class GameStagePlayerObjectCount : IAnalyticParameter { public static string Name => "game_stage_player_object_count"; public static Type Type => typeof(string); }

    public sealed class GameStagePlayerObjectDamage : IAnalyticParameter { public static string Name => "game_stage_player_object_damage"; public static Type Type => typeof(string); }

    public sealed class GameStagePlayerObjectHealth : IAnalyticParameter { public static string Name => "game_stage_player_object_health"; public static Type Type => typeof(string); }

    public sealed class GameStagePlayerObjectId : IAnalyticParameter { public static string Name => "game_stage_player_object_id"; public static Type Type => typeof(string); }

    public sealed class GameStagePlayerObjectType : IAnalyticParameter { public static string Name => "game_stage_player_object_type"; public static Type Type => typeof(string); }

    /// <summary>
    /// One string for the whole position, so several coordinates have to be joined into a single
    /// value.
    /// </summary>
    public sealed class GameStagePosition : IAnalyticParameter { public static string Name => "game_stage_position"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text, so a share such as 0.75 and a label are equally valid as far as the type goes.
    /// </summary>
    public sealed class GameStageProgression : IAnalyticParameter { public static string Name => "game_stage_progression"; public static Type Type => typeof(string); }

    public sealed class GameStageRewardId : IAnalyticParameter { public static string Name => "game_stage_reward_id"; public static Type Type => typeof(string); }

    public sealed class GameStageRewardType : IAnalyticParameter { public static string Name => "game_stage_reward_type"; public static Type Type => typeof(string); }

    /// <summary>
    /// A yes or no by name but declared as text, so readers must compare strings rather than test a
    /// bool.
    /// </summary>
    public sealed class GameStageRewardUsed : IAnalyticParameter { public static string Name => "game_stage_reward_used"; public static Type Type => typeof(string); }

    /// <summary>
    /// Text although scores are numeric by nature; "900" sorts after "1000" unless it is parsed.
    /// </summary>
    public sealed class GameStageScore : IAnalyticParameter { public static string Name => "game_stage_score"; public static Type Type => typeof(string); }

    public sealed class GameStageType : IAnalyticParameter { public static string Name => "game_stage_type"; public static Type Type => typeof(string); }

    /// <summary>
    /// The only int in the game_stage group; the other stage parameters are text.
    /// </summary>
    public sealed class GameStageValue : IAnalyticParameter { public static string Name => "game_stage_value"; public static Type Type => typeof(int); }

    /// <summary>
    /// Separate from game_advertiser_id, so the two identifiers can be supplied or left out
    /// independently.
    /// </summary>
    public sealed class GameVendorId : IAnalyticParameter { public static string Name => "game_vendor_id"; public static Type Type => typeof(string); }
}
