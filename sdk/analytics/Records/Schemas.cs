/*
 * Builds the analytics records of the SDK: each class hands its event name to a ClosedSchema or
 * OpenSchema base and stores its values with SetDictValue, using a type from
 * AnalyticParameterTypes as the key. The closed records take their values in the constructor, so a
 * caller creates one and logs it. PlayerPopupSchema and GenericEvent are open: their setters can
 * be called after creation, and both override GetUniqueKeyForJoin to supply their join key.
 */
using VMCore;
using P = VMAnalytics.Records.AnalyticParameterTypes;

namespace VMAnalytics.Records;

/// <summary>
/// The context is stored as given; it is not checked against STARTED and ENDED.
/// </summary>
public class SessionSchema : ClosedSchema
{
    public const string STARTED = "STARTED";
    public const string ENDED = "ENDED";

    public SessionSchema(string context) : base("app_session") => SetDictValue<P.AppActionContext>(context);
}

public class PlayerInstallSchema : ClosedSchema
{
    public const string EVENT_NAME = "player_install";

    public PlayerInstallSchema() : base(EVENT_NAME)
    {
        SetDictValue<P.GameDevicePlatform>("android");
        SetDictValue<P.GameDeviceVersion>(EmbededVersion.Version);
    }
}

/// <summary>The device of a newly created player.</summary>
public class PlayerCreatedSchema : ClosedSchema
{
    /// <summary>
    /// The comparison is strict, so a screen of exactly 6.75 inches counts as MOBILE.
    /// </summary>
    public const float TABLET_INCHES = 6.75f;

    public override bool CarriesDeviceIdentifiers => true;

    public PlayerCreatedSchema(string? country, IEnumerable<string>? segmentIds, string model, string os, float dpi,
        int screenWidth, int screenHeight, int systemMemoryMB, string processorType) : base("player_created")
    {
        SetDictValue<P.GameDevicePlatform>("android");
        SetDictValue<P.GameDeviceVersion>(EmbededVersion.Version);
        SetDictValue<P.GameDeviceModel>(model);
        SetDictValue<P.GameDeviceOs>(os);
        SetDictValue<P.GameDeviceScreenDpi>(dpi);
        SetDictValue<P.GameDeviceScreenHeight>(screenHeight);
        SetDictValue<P.GameDeviceScreenWidth>(screenWidth);
        SetDictValue<P.GameDeviceSystemMemory>(systemMemoryMB);
        SetDictValue<P.GameDeviceProcessorType>(processorType);
        // The country parameter is left out when unknown, while the segment parameter below is
        // present in either case: ["a", "b"] gives "a,b" and a null list gives an empty string.
        if (!string.IsNullOrEmpty(country))
            SetDictValue<P.GameDeviceCountry>(country);
        SetDictValue<P.GameSegmentId>(string.Join(",", segmentIds ?? []));
        float inches = ScreenInches(screenWidth, screenHeight, dpi);
        SetDictValue<P.GameDeviceScreenSize>(inches);
        SetDictValue<P.GameDeviceType>(inches > TABLET_INCHES ? "TABLET" : "MOBILE");
    }

    /// <summary>
    /// Pixel diagonal divided by dpi: 1080 x 1920 at 400 dpi is about 2203 / 400 = 5.5 inches, a
    /// MOBILE; 1600 x 2560 at 320 dpi is about 9.4, a TABLET. The casts come before the
    /// multiplication so that large sizes cannot overflow int. An unknown dpi of 0 gives 0 inches,
    /// and so MOBILE, instead of infinity.
    /// </summary>
    public static float ScreenInches(int width, int height, float dpi) =>
        dpi == 0f ? 0f : MathF.Sqrt((float)width * width + (float)height * height) / dpi;
}

public class GameLevelProgressSchema : ClosedSchema
{
    public GameLevelProgressSchema(int level, int stage, AnalyticsHandler.ProgressState state) : base("game_level_progress")
    {
        SetDictValue<P.GameLevelValue>(level);
        SetDictValue<P.GameStageValue>(stage);
        // The enum member's name is the logged value, so renaming a member changes the data. The
        // invariant culture keeps the text the same on every device language.
        SetDictValue<P.GameStageContext>(state.ToString().ToLowerInvariant());
    }
}

public class GameLoadedSchema : ClosedSchema
{
    public GameLoadedSchema(float settingsDuration, int bootCount) : base("game_loaded")
    {
        SetDictValue<P.GameSettingsDuration>(settingsDuration);
        SetDictValue<P.GameBootCount>(bootCount);
    }
}

public class AdvertisingIDSchema : ClosedSchema
{
    public AdvertisingIDSchema(string hashedId) : base("hashed_ad_id") => SetDictValue<P.GameAdvertiserId>(hashedId);

    public override bool CarriesDeviceIdentifiers => true;
}

public class PlayerInteractionSchema : ClosedSchema
{
    /// <summary>
    /// Members are logged by name, in capitals as written here; renaming one changes the recorded
    /// data, reordering them does not.
    /// </summary>
    public enum ActionType
    {
        TOGGLED,
        COLLECT,
        DOUBLE,
        TRIPLE,
        ACCEPT,
        DECLINE,
        CORRECT,
        WRONG,
        CLICK,
        EXIT,
        NONE,
    }

    public PlayerInteractionSchema(string context, ActionType action, int value) : base("player_interaction")
    {
        SetDictValue<P.AppActionContext>(context);
        SetDictValue<P.AppActionType>(action.ToString());
        SetDictValue<P.AppActionValue>(value);
    }
}

/// <summary>A pop-up's record, open from its creation to its close; the pop-up type is its join key.</summary>
public class PlayerPopupSchema : OpenSchema
{
    public PlayerPopupSchema() : base("player_popup")
    {
    }

    public PlayerPopupSchema(string popUpType) : this() => SetPopUpType(popUpType);

    public void SetPopUpType(string popUpType) => SetDictValue<P.AppActionType>(popUpType);

    public void SetCloseType(string closeType) => SetDictValue<P.AppActionContext>(closeType);

    public void SetValue(int value) => SetDictValue<P.AppActionValue>(value);

    public void SetActionId(string id) => SetDictValue<P.AppActionId>(id);

    /// <summary>
    /// Reads the key back from the parameter that SetPopUpType writes, so changing the type later
    /// changes the key too. Without a type the base key is used.
    /// </summary>
    public override string GetUniqueKeyForJoin() => GetDictValue<P.AppActionType>() as string ?? base.GetUniqueKeyForJoin();
}

/// <summary>An open record of any name with up to five parameters of each kind.</summary>
public class GenericEvent : OpenSchema
{
    public const int MAX_INDEX = 4;

    private string m_uniqueKeyForJoin = "";

    public GenericEvent() : base("")
    {
    }

    public GenericEvent(string eventName) : this() => SetEventName(eventName);

    /// <summary>
    /// A null or empty name is ignored and the earlier one stays.
    /// </summary>
    public void SetEventName(string name)
    {
        if (!string.IsNullOrEmpty(name))
            m_eventName = name;
    }

    public void SetUniqueKeyForJoin(string key) => m_uniqueKeyForJoin = key;

    /// <summary>
    /// Without an explicit key, the name "level_up" gives "GenericEvent:level_up", so two such
    /// events of one name share a key.
    /// </summary>
    public override string GetUniqueKeyForJoin() => string.IsNullOrEmpty(m_uniqueKeyForJoin) ? "GenericEvent:" + m_eventName : m_uniqueKeyForJoin;

    public void SetIntParam(int index, int value) => SetGeneric("int", index, value);

    public void SetFloatParam(int index, float value) => SetGeneric("float", index, value);

    public void SetBoolParam(int index, bool value) => SetGeneric("bool", index, value);

    public void SetStringParam(int index, string? value) => SetGeneric("string", index, value);

    /// <summary>
    /// Kind and index form the parameter name: SetIntParam(2, 7) stores 7 under "generic_int_2",
    /// apart from "generic_float_2". An index outside 0 to 4 is dropped silently.
    /// </summary>
    private void SetGeneric(string kind, int index, object? value)
    {
        if (index is < 0 or > MAX_INDEX)
            return;
        SetNamedValue("generic_" + kind + "_" + index, value);
    }
}
