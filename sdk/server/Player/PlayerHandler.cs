using System.Globalization;
using Platform.Core;
using Platform.Device;
using VMCore.SaveData;
using VMServer.ClientAB;
using VMServer.Events;
using VMServer.Requests;

namespace VMServer.Player;

/// <summary>
/// Creates the player record on the first run (which gives the client its id and signing key) or fetches it
/// on later runs, keeps it in memory and keeps its push token and hashed advertising id current.
/// </summary>
public sealed class PlayerHandler : VMCore.Services.IPlayerHandler
{
    public const string APPLICATION_PACKAGE_ID = "com.velmorgames.spinform";
    public const string NO_DEVICE_ID = "n/a";

    private PlayerServer? m_playerServer;
    private Player? m_player;
    private bool m_requestedAdvertisingIDThisBoot;
    private Server.Server? m_server;
    private SaveDataManager? m_saveData;
    private string[] m_segmentIDs = [];

    public Player? CurrentPlayer => m_player;

    public IReadOnlyList<string> SegmentIDs => m_segmentIDs;

    /// <summary>The device's language code sent as "locale" (the device settings plug in; the desktop language by default).</summary>
    public Func<string?> LocaleSource { get; set; } = DefaultLocale;

    /// <summary>The platform's device identifier ("n/a" when it has none).</summary>
    public Func<string> DeviceIdSource { get; set; } = DeviceInfo.DeviceUniqueIdentifier;

    /// <summary>
    /// Asks the platform for the advertising identifier; the answer comes back through
    /// <see cref="OnAdvertisingIdentifierReceived"/>. A desktop has none, so by default nothing is asked.
    /// </summary>
    public Action<Action<string, bool, string?>>? AdvertisingIdentifierRequester { get; set; }

    /// <summary>Analytics hooks: the player id once known, the created-player record, the advertising-id record.</summary>
    public Action<string>? AnalyticsPlayerIdChanged { get; set; }

    public Action<Player, IReadOnlyList<string>>? PlayerCreatedRecorded { get; set; }

    public Action<string>? AdvertisingIdRecorded { get; set; }

    /// <summary>The consent record carried by a fetched player record (the GDPR manager plugs in).</summary>
    public Action<ServerObjectDocument>? ConsentRecordReceived { get; set; }

    public void Initialise(Server.Server server, ClientABTestSystem? clientABTestSystem, SaveDataManager? saveData)
    {
        m_server = server;
        m_saveData = saveData;
        m_playerServer = new PlayerServer(server);
        server.VendorIdSource = () => VendorID;
        ServerEvents.ExtraData += ServerEvents_ExtraData;

        string playerId = server.AuthDetails.authPlayerId;
        if (string.IsNullOrEmpty(playerId))
            CreatePlayer(clientABTestSystem);
        else
            m_playerServer.GetPlayer(playerId, OnGotPlayer, static _ => { });
    }

    public void Shutdown() => ServerEvents.ExtraData -= ServerEvents_ExtraData;

    private void CreatePlayer(ClientABTestSystem? clientABTestSystem)
    {
        var groups = clientABTestSystem?.AssignGroups();
        m_playerServer!.CreatePlayer(LocaleSource(), groups, VendorID, OnPlayerCreated, OnPlayerCreateFailed);
    }

    /// <summary>
    /// The vendor id: the stored one; else the MD5 of the device id; else (no device id) the package id and a
    /// random hash. A computed value is stored and reused from then on.
    /// </summary>
    public string VendorID
    {
        get
        {
            string stored = m_saveData?.GetString(BucketDevice.VENDOR_ID, null, "") ?? "";
            if (stored.Length > 0)
                return stored;
            string deviceId = DeviceIdSource();
            string computed = deviceId == NO_DEVICE_ID
                ? APPLICATION_PACKAGE_ID + ":" + VMCore.Encryption.CalculateMD5Hash(
                    VMCore.TimeUtils.GetEpochTimeMs().ToString(CultureInfo.InvariantCulture) + Random.Shared.NextDouble().ToString(CultureInfo.InvariantCulture))
                : VMCore.Encryption.CalculateMD5Hash(deviceId);
            m_saveData?.SetString(BucketDevice.VENDOR_ID, null, computed);
            return computed;
        }
    }

    private void OnPlayerCreated(ResponseObjectHandler? handler)
    {
        if (handler is null || m_server is null)
            return;
        m_server.NewPlayerDetailsHandler?.Invoke(handler);
        if (handler.GetHitFromIndex(0) is not Player player)
            return;
        AnalyticsPlayerIdChanged?.Invoke(m_server.AuthDetails.authPlayerId);
        PlayerCreatedRecorded?.Invoke(player, m_segmentIDs);
        SetCurrentPlayer(player);
        ServerEvents.SendNewPlayer(player);
    }

    private static void OnPlayerCreateFailed(Dictionary<string, object?> error)
    {
        string code = error.GetValueOrDefault("code") is int c ? c.ToString(CultureInfo.InvariantCulture) : "-2";
        string status = error.GetValueOrDefault("status") as string ?? "none";
        Log.Error("NewPlayerError code: " + code + ", status: " + status);
        Log.Exception(new InvalidOperationException("NewPlayerError"), "non-fatal");
    }

    private void OnGotPlayer(ResponseObjectHandler? handler)
    {
        if (handler?.GetHitFromIndex(0) is not Player player)
            return;
        SetCurrentPlayer(player);
        if (handler.GetHelperObjects<ServerObjectDocument>().FirstOrDefault(d => d.objectType == "gdpr_consent_record") is { } consent)
            ConsentRecordReceived?.Invoke(consent);
        ServerEvents.SendGotPlayer(player);
    }

    private void SetCurrentPlayer(Player? player)
    {
        if (player is null)
            return;
        m_player = player;
        if (!m_requestedAdvertisingIDThisBoot)
        {
            m_requestedAdvertisingIDThisBoot = true;
            RequestAdvertisingIdentifier();
        }
    }

    /// <summary>The user answered the advertising-identifier permission: ask again.</summary>
    public void OnAdvertisingPermissionAnswered()
    {
        m_requestedAdvertisingIDThisBoot = true;
        RequestAdvertisingIdentifier();
    }

    private void RequestAdvertisingIdentifier() => AdvertisingIdentifierRequester?.Invoke(OnAdvertisingIdentifierReceived);

    public void OnAdvertisingIdentifierReceived(string identifier, bool trackingEnabled, string? error)
    {
        string hash = VMCore.Encryption.CalculateMD5Hash((identifier ?? "").ToUpperInvariant());
        if (m_player is not null && m_server is not null)
        {
            if (m_player.advertisingID == hash)
                return;
            // The all-zero identifier (tracking off) identifies nobody and is never sent.
            if ((identifier ?? "").Any(ch => ch is not ('0' or '-')))
                m_playerServer!.UpdatePlayerAdvertisingID(m_server.AuthDetails.authPlayerId, hash, OnGotPlayer, static _ => { });
        }
        AdvertisingIdRecorded?.Invoke(hash);
    }

    public void OnPushNotificationTokenReceived(string token)
    {
        if (m_player is null || m_server is null || m_player.pushNotificationToken == token)
            return;
        m_playerServer!.UpdatePlayerNotificationToken(m_server.AuthDetails.authPlayerId, token, OnGotPlayer, static _ => { });
    }

    private void ServerEvents_ExtraData(Dictionary<string, object?> extraData)
    {
        if (extraData.GetValueOrDefault("segment_ids") is List<object?> ids)
            m_segmentIDs = ids.OfType<string>().ToArray();
    }

    private static string? DefaultLocale()
    {
        string? tag = DeviceInfo.LanguageTag();
        if (string.IsNullOrEmpty(tag))
            return null;
        int cut = tag.IndexOf('-');
        return (cut > 0 ? tag[..cut] : tag).ToLowerInvariant();
    }
}
