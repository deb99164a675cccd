using System.Globalization;
using VMCore;
using VMCore.SaveData;
using P = VMAnalytics.Records.AnalyticParameterTypes;

namespace VMAnalytics.Records;

/// <summary>A typed record: an event type and named parameters from the catalogue, with the common fields set at creation.</summary>
public abstract class BaseSchema
{
    public const string GAME_INFO_ID = "spinform";

    protected string m_eventName = "";
    protected readonly Dictionary<string, object?> m_dataDict = [];

    protected BaseSchema(string eventName)
    {
        m_eventName = eventName;
        SetDictValue<P.EventInfoCreated>(TimeUtils.GetEpochTimeMs());
        SetDictValue<P.EventInfoTimezoneOffset>((int)TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalHours);
        SetDictValue<P.AppSessionId>(Platform.Device.PlatformAnalytics.SessionId);
        SetDictValue<P.GameSessionId>(AnalyticsManager.SESSION_ID);
        SetDictValue<P.GameInfoId>(GAME_INFO_ID);
        SetDictValue<P.GamePlayerId>(CurrentPlayerId());
        SetDictValue<P.AppInstallId>(Umbrella.Server?.Server?.GetInstallID() ?? "");
        SetDictValue<P.GameVendorId>(Umbrella.Core?.GetString(BucketDevice.VENDOR_ID, "") ?? "");
    }

    public string EventName => m_eventName;

    /// <summary>Carries device details or an advertising identifier: sent only while the player allows tracking.</summary>
    public virtual bool CarriesDeviceIdentifiers => false;

    public static string CurrentPlayerId() => Umbrella.Server?.Server?.GetPlayerID() ?? "";

    /// <summary>Stores a value under the parameter's wire name, in the parameter's value type.</summary>
    public void SetDictValue<TParam>(object? value) where TParam : IAnalyticParameter =>
        m_dataDict[TParam.Name] = Coerce(value, TParam.Type);

    public object? GetDictValue<TParam>() where TParam : IAnalyticParameter => m_dataDict.GetValueOrDefault(TParam.Name);

    protected void SetNamedValue(string name, object? value) => m_dataDict[name] = value;

    private static object? Coerce(object? value, Type type)
    {
        if (value is null || value.GetType() == type)
            return value;
        if (type == typeof(string))
            return Convert.ToString(value, CultureInfo.InvariantCulture);
        return value is IConvertible ? Convert.ChangeType(value, type, CultureInfo.InvariantCulture) : value;
    }

    /// <summary>The fields set each time the record's table is taken.</summary>
    public virtual void ApplySpecialParams()
    {
        SetDictValue<P.EventInfoType>(m_eventName ?? "");
        SetDictValue<P.GamePlayerId>(CurrentPlayerId());
        SetDictValue<P.EventInfoSubmitted>(TimeUtils.GetEpochTimeMs());
    }

    public Dictionary<string, object?> GetDataDictionary() => m_dataDict;

    /// <summary>A copy of the table with the special parameters applied.</summary>
    public Dictionary<string, object?> GetDataHastable()
    {
        ApplySpecialParams();
        return new Dictionary<string, object?>(m_dataDict);
    }

    public string GetDataDictionaryAsJson() => JsonSerializer.JsonEncode(m_dataDict) ?? "{}";
}

/// <summary>A record sent as soon as it is added.</summary>
public abstract class ClosedSchema(string eventName) : BaseSchema(eventName);

/// <summary>A record that collects values until it is closed; its join id ties it to records of the same join key.</summary>
public abstract class OpenSchema(string eventName) : BaseSchema(eventName)
{
    // Join ids by join key; one table per engine so test runs do not see each other's.
    private sealed class JoinKeys
    {
        public readonly Dictionary<string, string> keys = [];
    }

    private static readonly JoinKeys s_processJointKeys = new();

    public static Dictionary<string, string> s_jointKeys =>
        (Platform.Core.Engine.Current?.Scoped<JoinKeys>() ?? s_processJointKeys).keys;

    public virtual bool RequiresJoinKey() => true;

    public virtual string GetUniqueKeyForJoin() => GetType().Name;

    /// <summary>A new join id for this record's join key, replacing any earlier one.</summary>
    public void SetAsNewInstance() => s_jointKeys[GetUniqueKeyForJoin()] = Guid.NewGuid().ToString();

    public override void ApplySpecialParams()
    {
        base.ApplySpecialParams();
        if (RequiresJoinKey() && s_jointKeys.TryGetValue(GetUniqueKeyForJoin(), out string? joinId))
            SetDictValue<P.EventJointID>(joinId);
    }
}
