/*
 * Builds the JSON that the request handlers send back. Successful answers go through Standard,
 * which wraps a resources object made by Resources or PlayerResources; failures go through Error.
 * Player and ConsentRecord turn stored rows into the objects placed inside those resources.
 * Nothing here reads the store or keeps state between calls, so callers must pass in rows that are
 * already up to date.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Spinform.Backend;

/// <summary>The two answer shapes the client reads, and the server objects they carry.</summary>
internal static class Answers
{
    /// <summary>
    /// These codes go into the inner status of Standard, not into the HTTP status.
    /// </summary>
    public const int REQUEST_SUCCESS = 200;
    public const int CREATE_SUCCESS = 201;
    public const int UPDATE_SUCCESS = 203;

    public const string PLAYER_TYPE = "player";
    public const string CONSENT_RECORD_TYPE = "gdpr_consent_record";
    const string REGULAR_PLAYER = "regular_player";

    static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string ToJson(JsonNode node) => node.ToJsonString(s_json);

    /// <summary>
    /// {"response": text} where text is {"status": {"code", "message"}, "resources", "time"}. The transport status is
    /// always 200: the client reads success from the inner code, and HTTP codes steer its queue.
    /// </summary>
    public static IResult Standard(int code, string message, JsonObject resources, long now)
    {
        // A JsonNode can have only one parent, so resources must be a fresh object that isn't
        // attached elsewhere.
        var inner = new JsonObject
        {
            ["status"] = new JsonObject { ["code"] = code, ["message"] = message },
            ["resources"] = resources,
            ["time"] = now,
        };
        // The inner object is embedded as a string, giving
        // {"response":"{\"status\":{\"code\":200,...}}"}; the client has to parse twice.
        var outer = new JsonObject { ["response"] = ToJson(inner) };
        return Results.Text(ToJson(outer), "application/json", Encoding.UTF8, StatusCodes.Status200OK);
    }

    /// <summary>The error object {"status": code, "message": text}, sent with the same HTTP status.</summary>
    public static IResult Error(int code, string message) =>
        Results.Text(ErrorJson(code, message), "application/json", Encoding.UTF8, code);

    public static string ErrorJson(int code, string message) =>
        ToJson(new JsonObject { ["status"] = code, ["message"] = message });

    /// <summary>
    /// The order array lists ids that are keys of hits. Without helpers the helper_objects key is
    /// left out, not written as null.
    /// </summary>
    public static JsonObject Resources(JsonObject hits, JsonArray order, JsonObject? helpers = null)
    {
        var resources = new JsonObject { ["hits"] = hits, ["order"] = order };
        if (helpers is not null)
        {
            resources["helper_objects"] = helpers;
        }
        return resources;
    }

    /// <summary>The player answer: the record as first hit, its consent record as helper object.</summary>
    public static JsonObject PlayerResources(PlayerRow player, IReadOnlyList<ConsentRow> consents)
    {
        var record = ConsentRecord(player, consents);
        var resources = Resources(
            new JsonObject { [player.Id] = Player(player) },
            new JsonArray(player.Id),
            new JsonObject { [ConsentRecordId(player.Id)] = record });
        // The object is returned still open to additions: CreatePlayer puts the creation key into
        // it afterwards.
        resources["extra_data"] = new JsonObject { ["segment_ids"] = new JsonArray() };
        return resources;
    }

    /// <summary>
    /// Mixes stored values with fixed ones such as status and deleted_on. The protected creation
    /// key, though part of the row, is not copied out.
    /// </summary>
    public static JsonObject Player(PlayerRow player) => new()
    {
        ["object_id"] = player.Id,
        ["object_type"] = PLAYER_TYPE,
        ["created_on"] = player.CreatedOn,
        ["updated_on"] = player.UpdatedOn,
        ["deleted_on"] = 0,
        ["country"] = player.Country,
        ["push_notification_token"] = player.PushNotificationToken,
        ["status"] = "active",
        ["last_active"] = player.LastActive,
        ["player_type"] = REGULAR_PLAYER,
        ["acquisition"] = new JsonArray(),
        ["record_analytics"] = true,
        ["advertising_id"] = player.AdvertisingId,
        ["vendor_id"] = player.VendorId,
        ["pristine_player"] = true,
        ["facebook_business_token"] = player.FacebookBusinessToken,
        ["adjust_id"] = player.AdjustId,
    };

    /// <summary>
    /// Derived from the player id, so it needs no storage: player ab12 has the record gdpr_ab12.
    /// </summary>
    public static string ConsentRecordId(string playerId) => "gdpr_" + playerId;

    /// <summary>
    /// A player without consents still gets a record, with an empty array. Its updated_on is the
    /// consents' own time, not that of the player row.
    /// </summary>
    public static JsonObject ConsentRecord(PlayerRow player, IReadOnlyList<ConsentRow> consents)
    {
        var elements = new JsonArray();
        foreach (var consent in consents)
        {
            elements.Add(new JsonObject
            {
                ["consent_id"] = consent.ConsentId,
                ["status"] = consent.Status,
                ["device_time"] = consent.DeviceTime,
            });
        }
        return new JsonObject
        {
            ["object_id"] = ConsentRecordId(player.Id),
            ["object_type"] = CONSENT_RECORD_TYPE,
            ["created_on"] = player.CreatedOn,
            ["updated_on"] = player.ConsentsUpdatedOn,
            ["deleted_on"] = 0,
            ["consents"] = elements,
        };
    }
}
