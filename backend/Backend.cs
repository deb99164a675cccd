using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Spinform.Backend;

/// <summary>The handlers of the backend endpoints: reading the envelope, checking the signature, answering.</summary>
internal sealed class Backend
{
    const int MAX_TEXT_LENGTH = 1024;
    const int MAX_AB_GROUPS_LENGTH = 16 * 1024;
    // The game sends its typed records a few at a time (the settings' countToSend); far more in one body is abuse.
    public const int MAX_RECORDS_PER_COLLECT = 1000;
    const string CONSENTED = "consented";
    const string REFUSED = "refused";

    // A request signed this long ago or ahead (by the client's clock corrected with its server offset) is refused.
    public static readonly TimeSpan MaxRequestAge = TimeSpan.FromDays(30);
    public static readonly TimeSpan MaxRequestLead = TimeSpan.FromDays(1);

    // A player's creation key never changes, so an instance may remember it instead of reading and decrypting it
    // for every request; the copy is rebuilt from the database on any instance, so it is no state of its own.
    const int MAX_CACHED_KEYS = 100_000;

    readonly ConcurrentDictionary<string, string> m_creationKeys = new(StringComparer.Ordinal);
    readonly IStore m_store;
    readonly Counters m_counters;
    readonly SettingsSource m_settings;
    readonly IDataProtector m_keys;
    readonly RateLimits m_limits;
    readonly ILogger m_logger;

    public Backend(IStore store, Counters counters, SettingsSource settings, IDataProtector keys, RateLimits limits, ILogger logger)
    {
        m_limits = limits;
        m_store = store;
        m_counters = counters;
        m_settings = settings;
        m_keys = keys;
        m_logger = logger;
    }

    /// <summary>
    /// Handlers that both write and answer take this once and pass it to both, so the stored time
    /// and the answered time agree.
    /// </summary>
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>An accepted request: its envelope and, when it named one, the player whose signature it carries.</summary>
    readonly record struct Caller(Envelope Envelope, string? PlayerId);

    async Task<(Caller Caller, IResult? Refusal)> AcceptAsync(HttpContext context, bool playerRequired)
    {
        var request = context.Request;
        bool isGet = HttpMethods.IsGet(request.Method);
        Envelope? envelope;
        string? error;
        if (isGet)
        {
            envelope = Envelope.FromQuery(request.Query, out error);
        }
        else
        {
            (envelope, error) = await Envelope.FromBodyAsync(request.Body, context.RequestAborted);
        }
        if (envelope is null)
        {
            return (default, Answers.Error(StatusCodes.Status400BadRequest, error ?? "bad envelope"));
        }

        string? playerId = envelope.PlayerId;
        if (!isGet)
        {
            // POST and PUT carry the player id twice: in the signed envelope and in the URL query.
            var fromUrl = request.Query[Envelope.AUTH_PLAYER_ID];
            string? urlPlayerId = fromUrl.Count == 1 && !string.IsNullOrEmpty(fromUrl[0]) ? fromUrl[0] : null;
            if (fromUrl.Count > 1 || (urlPlayerId is not null && playerId is not null && urlPlayerId != playerId))
            {
                return (default, Refuse(context, "auth_player_id of the URL and of the envelope differ"));
            }
            playerId ??= urlPlayerId;
        }
        if (playerId is null)
        {
            return playerRequired
                ? (default, Refuse(context, "this request needs a player and has no auth_player_id"))
                : (new Caller(envelope, null), null);
        }

        if (!m_creationKeys.TryGetValue(playerId, out string? creationKey))
        {
            // An address that keeps naming players it cannot sign for is not given more database lookups.
            if (m_limits.RefusalsLeft(context) is IResult exhausted)
            {
                return (default, exhausted);
            }
            var player = await m_store.FindPlayerAsync(playerId);
            if (player is null)
            {
                return (default, Refuse(context, "unknown player"));
            }
            try
            {
                creationKey = m_keys.Unprotect(player.ProtectedCreationKey);
            }
            catch (CryptographicException)
            {
                m_logger.CreationKeyUnreadable(player.Id);
                return (default, Refuse(context, "the player's creation key is unreadable on this server"));
            }
            if (m_creationKeys.Count >= MAX_CACHED_KEYS)
            {
                m_creationKeys.Clear();
            }
            m_creationKeys[playerId] = creationKey;
        }
        if (envelope.Hash is null)
        {
            return (default, Refuse(context, "request_data_hash is missing"));
        }
        if (!Signature.Verify(creationKey, envelope.RequestDataText, envelope.Hash))
        {
            return (default, Refuse(context, "request_data_hash does not match"));
        }
        // The signed text names the URL it was made for, so a signed request cannot be replayed on another endpoint.
        if (!UriNamesRequest(envelope.Uri, request))
        {
            return (default, Refuse(context, "request_data uri is not the URL of this request"));
        }
        if (TimeRefusal(envelope, Now()) is string late)
        {
            return (default, BadRequest(late));
        }
        if (m_limits.TakePlayer(context, playerId) is IResult limited)
        {
            return (default, limited);
        }
        m_counters.Add(SqlStore.SIGNED_REQUESTS);
        return (new Caller(envelope, playerId), null);
    }

    /// <summary>
    /// Compares only the path, exactly and with case; host, scheme and query play no part. The
    /// signed path is unescaped first because the request's path is already decoded: /users/a%20b
    /// matches /users/a b. PathBase is included so that it also works when hosted under a prefix.
    /// </summary>
    static bool UriNamesRequest(string? uri, HttpRequest request) =>
        uri is not null
        && Uri.TryCreate(uri, UriKind.Absolute, out var parsed)
        && string.Equals(Uri.UnescapeDataString(parsed.AbsolutePath), (request.PathBase + request.Path).Value, StringComparison.Ordinal);

    /// <summary>
    /// Why the signed request's time is refused, or null. The client's clock may be off; the offset it was last told
    /// by the server corrects it. A request without a time is taken as it is: the signature already binds its text.
    /// </summary>
    internal static string? TimeRefusal(Envelope envelope, long now)
    {
        if (envelope.Time is not long time)
        {
            return null;
        }
        // Wide enough that no time the client can send overflows.
        Int128 serverTime = (Int128)time + envelope.UtcOffset;
        // The comparison is strict, so a request exactly 30 days old still passes. The message
        // divides by the milliseconds of a day and drops the fraction: 31.5 days reads as 31.
        if (serverTime < now - (long)MaxRequestAge.TotalMilliseconds)
        {
            return $"request_data time is {(now - serverTime) / 86_400_000} days old; requests older than {MaxRequestAge.TotalDays:F0} days are refused";
        }
        // The future side has its own, narrower limit; here the message counts whole hours, so
        // 25.9 reads as 25.
        if (serverTime > now + (long)MaxRequestLead.TotalMilliseconds)
        {
            return $"request_data time is {(serverTime - now) / 3_600_000} hours ahead of the server clock; more than {MaxRequestLead.TotalHours:F0} hours ahead is refused";
        }
        return null;
    }

    IResult Refuse(HttpContext context, string reason)
    {
        m_counters.Add(SqlStore.REJECTED_SIGNATURES);
        m_limits.CountRefusal(context);
        m_logger.Refused(reason);
        return Answers.Error(StatusCodes.Status401Unauthorized, reason);
    }

    static IResult BadRequest(string reason) => Answers.Error(StatusCodes.Status400BadRequest, reason);

    /// <summary>
    /// The signature was valid, but for another player than the one in the path, hence 403 and not
    /// 401.
    /// </summary>
    static IResult WrongPlayer() =>
        Answers.Error(StatusCodes.Status403Forbidden, "the signed player is not the player of the URL");

    // POST users. The creation fields are extra envelope fields (unsigned: there is no key yet); args serve as fallback.
    public async Task<IResult> CreatePlayer(HttpContext context)
    {
        var (caller, refusal) = await AcceptAsync(context, playerRequired: false);
        if (refusal is not null)
        {
            return refusal;
        }
        var envelope = caller.Envelope;
        if (!TryReadText(CreationField(envelope, "locale"), "locale", out string? locale, out string? error)
            || !TryReadText(CreationField(envelope, "vendor_id"), "vendor_id", out string? vendorId, out error))
        {
            return BadRequest(error!);
        }
        var groups = CreationField(envelope, "client_ab_groups");
        if (groups is not null and not JsonObject)
        {
            return BadRequest("client_ab_groups is not an object");
        }
        string groupsJson = groups is null ? "{}" : Answers.ToJson(groups);
        if (groupsJson.Length > MAX_AB_GROUPS_LENGTH)
        {
            return BadRequest("client_ab_groups is too long");
        }

        long now = Now();
        string id = RandomNumberGenerator.GetHexString(24, lowercase: true);
        string creationKey = RandomNumberGenerator.GetHexString(64, lowercase: true);
        var player = new PlayerRow(id, m_keys.Protect(creationKey), locale ?? "", vendorId ?? "", groupsJson,
            "", "", "", "", "", now, now, now, now);
        await m_store.AddPlayerAsync(player);
        m_logger.PlayerCreated(id);

        var resources = Answers.PlayerResources(player, []);
        resources["creation_key"] = creationKey;
        return Answers.Standard(Answers.CREATE_SUCCESS, "Created", resources, now);
    }

    /// <summary>
    /// The top-level field wins. A JSON null reads as null here, so it falls through to args as an
    /// absent field does.
    /// </summary>
    static JsonNode? CreationField(Envelope envelope, string name) => envelope.Fields[name] ?? envelope.Args[name];

    // GET users/{id}.
    public async Task<IResult> GetPlayer(HttpContext context, string playerId)
    {
        var (caller, refusal) = await AcceptAsync(context, playerRequired: true);
        if (refusal is not null)
        {
            return refusal;
        }
        // AcceptAsync proves who signed, not whose record the path names, so each handler with an
        // id in its path compares the two.
        if (caller.PlayerId! != playerId)
        {
            return WrongPlayer();
        }
        long now = Now();
        // The touch records the visit and hands back the row, which saves a separate lookup.
        var player = await m_store.TouchPlayerAsync(playerId, now);
        return Answers.Standard(Answers.REQUEST_SUCCESS, "OK", Answers.PlayerResources(player!, await m_store.GetConsentsAsync(playerId)), now);
    }

    // PUT users/{id}. Only the signed args are read, never the unsigned top-level fields.
    public async Task<IResult> UpdatePlayer(HttpContext context, string playerId)
    {
        var (caller, refusal) = await AcceptAsync(context, playerRequired: true);
        if (refusal is not null)
        {
            return refusal;
        }
        if (caller.PlayerId! != playerId)
        {
            return WrongPlayer();
        }
        var args = caller.Envelope.Args;
        if (!TryReadText(args["country"], "country", out string? country, out string? error)
            || !TryReadText(args["push_notification_token"], "push_notification_token", out string? push, out error)
            || !TryReadText(args["advertising_id"], "advertising_id", out string? advertisingId, out error)
            || !TryReadText(args["vendor_id"], "vendor_id", out string? vendorId, out error)
            || !TryReadText(args["facebook_business_token"], "facebook_business_token", out string? facebook, out error)
            || !TryReadText(args["adjust_id"], "adjust_id", out string? adjustId, out error))
        {
            return BadRequest(error!);
        }
        // Ordered by the device's own signed clock: the offset moves with every answer's latency, so two updates made
        // a moment apart could swap places by it. The time check keeps an accepted time within two days of the server's.
        if (caller.Envelope.Time is not long signedTime)
        {
            return BadRequest("request_data time is missing: an update must say when it was made");
        }
        long now = Now();
        var update = new PlayerUpdate(country, push, advertisingId, vendorId, facebook, adjustId);
        return await m_store.UpdatePlayerAsync(playerId, Digest(caller.Envelope.RequestDataText), signedTime, update, now) switch
        {
            UpdateOutcome.Applied => await PlayerAnswerAsync(playerId, Answers.UPDATE_SUCCESS, "Updated", now),
            // A resend whose answer was lost, or a replay: the record is answered as it stands.
            UpdateOutcome.Repeat => await PlayerAnswerAsync(playerId, Answers.UPDATE_SUCCESS, "Updated, already applied", now),
            _ => Answers.Error(StatusCodes.Status409Conflict, "an update of this player signed later was applied; this one is not"),
        };
    }

    /// <summary>
    /// Call it after the write: it reads the row and the consents again, so the answer shows what
    /// is stored. The player must exist.
    /// </summary>
    async Task<IResult> PlayerAnswerAsync(string playerId, int code, string message, long now)
    {
        var player = (await m_store.FindPlayerAsync(playerId))!;
        return Answers.Standard(code, message, Answers.PlayerResources(player, await m_store.GetConsentsAsync(playerId)), now);
    }

    // GET games-settings. Settings are not private: a request without a player is answered too.
    public async Task<IResult> GetSettings(HttpContext context)
    {
        // The caller isn't needed, only the refusal: a request that does name a player must still
        // be signed correctly.
        var (_, refusal) = await AcceptAsync(context, playerRequired: false);
        if (refusal is not null)
        {
            return refusal;
        }
        long now = Now();
        // Built from the request's own scheme, host and base path, so the client is sent back to
        // the address it used.
        string collectUrl = $"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}/collect";
        // The settings travel as a helper object under their id, with hits and order empty.
        var helpers = new JsonObject { [SettingsSource.SETTINGS_ID] = await m_settings.CurrentAsync(now, collectUrl) };
        return Answers.Standard(Answers.REQUEST_SUCCESS, "OK", Answers.Resources([], [], helpers), now);
    }

    // POST analytics_events.
    public async Task<IResult> AddAnalyticsEvents(HttpContext context)
    {
        var (caller, refusal) = await AcceptAsync(context, playerRequired: true);
        if (refusal is not null)
        {
            return refusal;
        }
        // An empty array is accepted here, unlike consent_list in UpdateConsent.
        if (caller.Envelope.Args["events"] is not JsonArray events)
        {
            return BadRequest("events is missing or not an array");
        }
        var rows = new List<AnalyticsEventRow>(events.Count);
        foreach (var node in events)
        {
            // Rows are collected before any are stored, so one bad element refuses the whole
            // batch.
            if (node is not JsonObject e)
            {
                return BadRequest("an element of events is not an object");
            }
            // The result is ignored on purpose: an event without a readable type is still kept.
            // The other fields are optional too, and the last column keeps the full event text.
            Envelope.TryGetText(e, "event_type", out string? eventType);
            rows.Add(new AnalyticsEventRow(
                eventType,
                Envelope.TryGetLong(e["order"], out long order) ? order : null,
                Envelope.TryGetLong(e["device_time_ms"], out long deviceTime) ? deviceTime : null,
                Envelope.TryGetLong(e["cumulative_session_time"], out long sessionTime) ? sessionTime : null,
                e["parameters"] is JsonObject parameters ? Answers.ToJson(parameters) : null,
                Answers.ToJson(e)));
        }
        long now = Now();
        // The digest of the signed text identifies the batch. A resend gives false but is still
        // answered as a success, so the client can stop sending it.
        bool stored = await m_store.AddAnalyticsBatchAsync(caller.PlayerId!, Digest(caller.Envelope.RequestDataText), rows, now);
        return Answers.Standard(Answers.REQUEST_SUCCESS, stored ? "OK" : "OK, already stored", Answers.Resources([], []), now);
    }

    // PUT gdpr/consent.
    public async Task<IResult> UpdateConsent(HttpContext context)
    {
        var (caller, refusal) = await AcceptAsync(context, playerRequired: true);
        if (refusal is not null)
        {
            return refusal;
        }
        if (caller.Envelope.Args["consent_list"] is not JsonArray list || list.Count == 0)
        {
            return BadRequest("consent_list is missing, empty or not an array");
        }
        var consents = new List<ConsentRow>(list.Count);
        foreach (var node in list)
        {
            // All or nothing: a single bad element refuses the list. The status must match one of
            // the two constants exactly, including case.
            if (node is not JsonObject element
                || !Envelope.TryGetText(element, "consent_id", out string? consentId) || string.IsNullOrEmpty(consentId) || consentId.Length > MAX_TEXT_LENGTH
                || !Envelope.TryGetText(element, "status", out string? status) || status is not (CONSENTED or REFUSED)
                || !Envelope.TryGetLong(element["device_time"], out long deviceTime))
            {
                return BadRequest("an element of consent_list is not {\"consent_id\": text, \"status\": \"consented\" or \"refused\", \"device_time\": epoch ms}");
            }
            consents.Add(new ConsentRow(consentId, status, deviceTime));
        }
        string playerId = caller.PlayerId!;
        long now = Now();
        // A resent update (its answer was lost) carries the same signed text and is stored once.
        bool stored = await m_store.AddConsentsAsync(playerId, Digest(caller.Envelope.RequestDataText), consents, now);
        // Read after the consents are stored, so the record carries the current update time. The
        // answer lists the player's stored consents, not just those sent.
        var player = (await m_store.FindPlayerAsync(playerId))!;
        string recordId = Answers.ConsentRecordId(playerId);
        var hits = new JsonObject { [recordId] = Answers.ConsentRecord(player, await m_store.GetConsentsAsync(playerId)) };
        return Answers.Standard(Answers.UPDATE_SUCCESS, stored ? "Updated" : "Updated, already stored", Answers.Resources(hits, [recordId]), now);
    }

    // POST to the event-collection URL: typed records, one JSON object after another, no envelope and no signature.
    public async Task<IResult> Collect(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        var records = TypedRecords.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), MAX_RECORDS_PER_COLLECT, out bool tooMany);
        if (tooMany)
        {
            // Refused whole: storing a part would leave the sender unable to tell which records to send again.
            return Answers.Error(StatusCodes.Status413PayloadTooLarge, $"more than {MAX_RECORDS_PER_COLLECT} records in one request; send them in smaller batches");
        }
        if (records is null || records.Count == 0)
        {
            return BadRequest("the body is not a sequence of JSON objects");
        }
        var rows = new List<TypedRecordRow>(records.Count);
        foreach (var record in records)
        {
            Envelope.TryGetText(record, "event_info_type", out string? eventType);
            Envelope.TryGetText(record, "game_player_id", out string? playerId);
            rows.Add(new TypedRecordRow(eventType, playerId, Answers.ToJson(record)));
        }
        // The sender resends a body whose answer it lost; the same bytes are stored once.
        string digest = Convert.ToHexString(SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)));
        bool stored = await m_store.AddTypedRecordsAsync(digest, rows, Now());
        return Results.Text(Answers.ToJson(new JsonObject { ["stored"] = stored ? rows.Count : 0 }), "application/json", Encoding.UTF8);
    }

    /// <summary>
    /// Gives 64 upper-case hex digits. Stored batches are recognised by this value, so changing the
    /// encoding or the hash would make a resend look new.
    /// </summary>
    static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public async Task<IResult> GetSummary()
    {
        // Counts still held in memory must reach the store first, or the summary would lag behind
        // them.
        await m_counters.FlushAsync();
        var s = await m_store.GetSummaryAsync();
        var summary = new JsonObject
        {
            ["players"] = s.Players,
            ["signed_requests"] = s.SignedRequests,
            ["rejected_signatures"] = s.RejectedSignatures,
            ["analytics_batches"] = s.AnalyticsBatches,
            ["analytics_events"] = s.AnalyticsEvents,
            ["typed_records"] = s.TypedRecords,
            ["consent_updates"] = s.ConsentUpdates,
        };
        return Results.Text(Answers.ToJson(summary), "application/json", Encoding.UTF8);
    }

    /// <summary>A text field: absent or null reads as null; any other kind, or an overlong text, is refused.</summary>
    static bool TryReadText(JsonNode? node, string name, out string? text, out string? error)
    {
        // An absent field returns true with a null text, so callers must tell that from a failure
        // by the result. On false, error is always set, which is why callers may use error! there.
        text = null;
        error = null;
        if (node is null)
        {
            return true;
        }
        // The kind is checked rather than converted, so the number 5 is refused, not read as "5".
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            text = value.GetValue<string>();
            if (text.Length <= MAX_TEXT_LENGTH)
            {
                return true;
            }
            error = $"{name} is longer than {MAX_TEXT_LENGTH} characters";
            return false;
        }
        error = $"{name} is not a text";
        return false;
    }
}

internal static class TypedRecords
{
    /// <summary>
    /// Reads JSON objects written one after another with no separator; null when anything else is found, or with
    /// tooMany set as soon as there are more than maxRecords of them.
    /// </summary>
    public static List<JsonObject>? Parse(ReadOnlySpan<byte> body, int maxRecords, out bool tooMany)
    {
        tooMany = false;
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { AllowMultipleValues = true });
        var records = new List<JsonObject>();
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    return null;
                }
                if (records.Count == maxRecords)
                {
                    tooMany = true;
                    return null;
                }
                // The reader only finds where each object ends; the object itself is parsed with the duplicate-key check.
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                records.Add((JsonObject)Json.Parse(body[start..(int)reader.BytesConsumed])!);
            }
        }
        catch (JsonException)
        {
            return null;
        }
        return records;
    }
}
