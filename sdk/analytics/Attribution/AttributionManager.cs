using Platform.Content;
using Platform.Core;
using Platform.Device;
using VMCore;
using VMCore.Services;

namespace VMAttribution.Attribution;

/// <summary>Connects the attribution service once at start-up. No analytics event goes to it.</summary>
public class AttributionManager : IAttributionManager
{
    private ProviderBase? m_providerBase;

    public ProviderBase? Provider => m_providerBase;

    public void Initialise(string? apiKey)
    {
        m_providerBase = new TenjinProvider(apiKey);
        m_providerBase.Initialise();
    }

    public void DoOnApplicationPause(bool paused) => m_providerBase?.DoOnApplicationPause(paused);
}

public abstract class ProviderBase
{
    public virtual void Initialise()
    {
    }

    public virtual void DoOnApplicationPause(bool pause)
    {
    }
}

/// <summary>
/// The attribution client for the app's key. This game has no conversion values, so pausing and resuming have
/// nothing to pass on (the base's pause handling does nothing).
/// </summary>
public class TenjinProvider(string? apiKey) : ProviderBase
{
    private readonly string? m_apiKey = apiKey;

    public AttributionClient? Client { get; private set; }

    /// <summary>Connects once the player allows tracking: at once when that is already so, else when it becomes so.</summary>
    public override void Initialise()
    {
        if (!AttributionSettings.IsValidKey(m_apiKey))
        {
            Log.Warning("Attribution: no valid API key in the settings; not connecting");
            return;
        }
        if (VMAnalytics.AnalyticsConsent.TrackingAllowed)
            Connect();
        else
            VMGDPR.GDPR.GDPREvents.GDPRCanTrackEvent += ConsentChanged;
    }

    private void ConsentChanged(bool canTrack)
    {
        if (!VMAnalytics.AnalyticsConsent.TrackingAllowed || Client is not null)
            return;
        VMGDPR.GDPR.GDPREvents.GDPRCanTrackEvent -= ConsentChanged;
        Connect();
    }

    private void Connect()
    {
        Client = AttributionClient.GetInstance(m_apiKey!);
        Client.Connect();
    }
}

/// <summary>The attribution API key, a setting read from the build's "Configs/attribution" file.</summary>
public static class AttributionSettings
{
    public const string RESOURCE = "Configs/attribution";

    /// <summary>32 upper-case letters and digits.</summary>
    public static bool IsValidKey(string? key) =>
        key is { Length: 32 } && key.All(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9');

    /// <summary>The shipped key; null when the file is missing or damaged or the key is malformed.</summary>
    public static string? LoadApiKey() => ParseApiKey(Resources.LoadText(RESOURCE, ".json"));

    public static string? ParseApiKey(string? json) =>
        JsonSerializer.JsonDecode(json) is Dictionary<string, object?> table
            && table.GetValueOrDefault("apiKey") is string key && IsValidKey(key) ? key : null;
}
