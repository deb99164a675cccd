namespace Spinform.Backend;

internal sealed record PlayerRow(
    string Id,
    string ProtectedCreationKey,
    string Locale,
    string VendorId,
    string ClientAbGroups,
    string Country,
    string PushNotificationToken,
    string AdvertisingId,
    string FacebookBusinessToken,
    string AdjustId,
    long CreatedOn,
    long UpdatedOn,
    long LastActive,
    long ConsentsUpdatedOn);

/// <summary>The fields of a player that the update request may change; null leaves a field as it is.</summary>
internal sealed record PlayerUpdate(
    string? Country,
    string? PushNotificationToken,
    string? AdvertisingId,
    string? VendorId,
    string? FacebookBusinessToken,
    string? AdjustId);

internal enum UpdateOutcome { Applied, Repeat, Stale }

internal sealed record ConsentRow(string ConsentId, string Status, long DeviceTime);

internal sealed record AnalyticsEventRow(string? EventType, long? Order, long? DeviceTimeMs, long? CumulativeSessionTime, string? Parameters, string Raw);

internal sealed record TypedRecordRow(string? EventType, string? PlayerId, string Raw);

internal sealed record KeyRingEntry(string Name, string Xml);

internal sealed record SettingsRow(string Document, long CreatedOn, long UpdatedOn, bool FromFile);

internal sealed record Summary(
    long Players,
    long SignedRequests,
    long RejectedSignatures,
    long AnalyticsBatches,
    long AnalyticsEvents,
    long TypedRecords,
    long ConsentUpdates);

/// <summary>Where a settings document came from: a file given to an instance wins over the built-in default.</summary>
internal enum SettingsOrigin { Default, File }

/// <summary>
/// Everything the service keeps. An instance holds nothing of its own beyond buffered counters, so any number of
/// instances can share one store; resent requests are recognised by unique keys in the store itself.
/// </summary>
internal interface IStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres": also the folder of its schema scripts.</summary>
    string Kind { get; }

    Task AddPlayerAsync(PlayerRow player);

    Task<PlayerRow?> FindPlayerAsync(string id);

    /// <summary>
    /// Marks the player active and returns the changed record, which must read as newer than any copy the client
    /// caches; null when there is no such player.
    /// </summary>
    Task<PlayerRow?> TouchPlayerAsync(string id, long now);

    /// <summary>
    /// Applies a signed update unless the player already sent this digest (a replay, or a resend whose answer was
    /// lost) or an update signed later was applied (this one arrived late): an old update never rolls a player back.
    /// </summary>
    Task<UpdateOutcome> UpdatePlayerAsync(string id, string digest, long signedTime, PlayerUpdate update, long now);

    /// <summary>
    /// Records the update unless the same player already sent this digest, and keeps, per consent id, the answer
    /// with the latest device time. Returns whether the update was new.
    /// </summary>
    Task<bool> AddConsentsAsync(string playerId, string digest, IReadOnlyList<ConsentRow> consents, long now);

    Task<List<ConsentRow>> GetConsentsAsync(string playerId);

    /// <summary>Stores one batch unless the same player already sent this digest. Returns whether it was new.</summary>
    Task<bool> AddAnalyticsBatchAsync(string playerId, string digest, IReadOnlyList<AnalyticsEventRow> events, long now);

    /// <summary>Stores one body of typed records unless a body with this digest was stored. Returns whether it was new.</summary>
    Task<bool> AddTypedRecordsAsync(string digest, IReadOnlyList<TypedRecordRow> records, long now);

    Task AddToCountersAsync(IReadOnlyDictionary<string, long> amounts);

    Task<Summary> GetSummaryAsync();

    /// <summary>Publishes a settings document; updated_on moves only when the text changed. A default never replaces a file's.</summary>
    Task PublishSettingsAsync(SettingsOrigin origin, string digest, string document, long now);

    Task<SettingsRow?> GetSettingsAsync();

    /// <summary>The key ring's elements, each an XML text under its name.</summary>
    IReadOnlyList<KeyRingEntry> GetKeyRing();

    /// <summary>Stores an element sealed anew (a rotated secret) in place of the old text.</summary>
    Task ReplaceKeyRingElementAsync(string name, string xml);

    void AddKeyRingElement(string name, string xml, long now);

    /// <summary>Holds a lock shared by every instance on this store until disposed: one instance at a time makes the first key.</summary>
    Task<IAsyncDisposable> LockAsync(CancellationToken cancel);

    /// <summary>True when the database answers.</summary>
    Task<bool> PingAsync(CancellationToken cancel);
}
