using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Spinform.Backend;

/// <summary>The wrapper of every backend request: the query of a GET, the JSON body of a POST or PUT.</summary>
internal sealed class Envelope
{
    public const string REQUEST_DATA = "request_data";
    public const string REQUEST_DATA_HASH = "request_data_hash";
    public const string AUTH_PLAYER_ID = "auth_player_id";

    /// <summary>The "request_data" text exactly as received: the signature covers these characters.</summary>
    public required string RequestDataText { get; init; }
    public required JsonObject Args { get; init; }
    public string? Uri { get; init; }
    public string? Hash { get; init; }
    public string? PlayerId { get; init; }
    /// <summary>request_data "time": when the client made the request, by its own clock (epoch ms).</summary>
    public long? Time { get; init; }
    /// <summary>The server-minus-client clock offset the client last learned; unsigned, so it corrects the time check by a day at most.</summary>
    public long UtcOffset { get; init; }
    /// <summary>Top-level fields. Not covered by the signature, so only the unsigned player creation reads them.</summary>
    public required JsonObject Fields { get; init; }

    public static Envelope? FromQuery(IQueryCollection query, out string? error)
    {
        var fields = new JsonObject();
        foreach (var (key, values) in query)
        {
            if (values.Count != 1)
            {
                error = $"field '{key}' is given {values.Count} times";
                return null;
            }
            fields[key] = values[0];
        }
        return FromFields(fields, out error);
    }

    public static async Task<(Envelope? Envelope, string? Error)> FromBodyAsync(Stream body, CancellationToken cancel)
    {
        JsonNode? parsed;
        try
        {
            parsed = await Json.ParseAsync(body, cancel);
        }
        catch (JsonException)
        {
            parsed = null;
        }
        if (parsed is not JsonObject fields)
        {
            return (null, "body is not a JSON object");
        }
        var envelope = FromFields(fields, out string? error);
        return (envelope, error);
    }

    static Envelope? FromFields(JsonObject fields, out string? error)
    {
        if (!TryGetText(fields, REQUEST_DATA, out string? requestDataText) || requestDataText is null)
        {
            error = "request_data is missing or not a text";
            return null;
        }
        JsonNode? requestData;
        try
        {
            requestData = Json.Parse(requestDataText);
        }
        catch (JsonException)
        {
            requestData = null;
        }
        if (requestData is not JsonObject data)
        {
            error = "request_data is not the JSON text of an object";
            return null;
        }
        var args = data["args"];
        if (args is not null and not JsonObject)
        {
            error = "request_data args is not an object";
            return null;
        }
        if (!TryGetText(data, "uri", out string? uri))
        {
            error = "request_data uri is not a text";
            return null;
        }
        long? time = null;
        if (data["time"] is not null)
        {
            if (!TryGetLong(data["time"], out long t))
            {
                error = "request_data time is not a whole number of epoch milliseconds";
                return null;
            }
            time = t;
        }
        if (!TryGetText(fields, AUTH_PLAYER_ID, out string? playerId))
        {
            error = "auth_player_id is not a text";
            return null;
        }
        // A hash of the wrong kind is kept as an empty text so that it fails verification instead of reading as absent.
        string? hash = fields[REQUEST_DATA_HASH] switch
        {
            null => null,
            JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
            _ => "",
        };
        error = null;
        return new Envelope
        {
            RequestDataText = requestDataText,
            Args = (JsonObject?)args ?? new JsonObject(),
            Uri = uri,
            Hash = hash,
            PlayerId = string.IsNullOrEmpty(playerId) ? null : playerId,
            Time = time,
            UtcOffset = ReadOffset(fields["utc_offset"]),
            Fields = fields,
        };
    }

    /// <summary>
    /// The offset is not covered by the signature, so whoever replays a captured request may set it. Left wide, it
    /// would carry a request of any age past the time check; kept within a day, a replay gains at most that day.
    /// A larger offset (or a value of another kind) reads as none, and the request's own signed time is judged.
    /// </summary>
    public const long MAX_UTC_OFFSET_MS = 86_400_000;

    /// <summary>A number in a body, a text in a GET query.</summary>
    static long ReadOffset(JsonNode? node)
    {
        long offset = 0;
        bool read = TryGetLong(node, out offset)
            || (node is JsonValue value && value.GetValueKind() == JsonValueKind.String
                && long.TryParse(value.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offset));
        return read && offset is >= -MAX_UTC_OFFSET_MS and <= MAX_UTC_OFFSET_MS ? offset : 0;
    }

    /// <summary>True when the member is absent, null or a text; false for any other kind.</summary>
    public static bool TryGetText(JsonObject obj, string key, out string? text)
    {
        text = null;
        var node = obj[key];
        if (node is null)
        {
            return true;
        }
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            text = value.GetValue<string>();
            return true;
        }
        return false;
    }

    /// <summary>A whole number given as an integer or as an integral float (the client's writer emits doubles).</summary>
    public static bool TryGetLong(JsonNode? node, out long result)
    {
        result = 0;
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
        {
            return false;
        }
        var element = value.GetValue<JsonElement>();
        if (element.TryGetInt64(out result))
        {
            return true;
        }
        if (element.TryGetDouble(out double d) && double.IsFinite(d) && Math.Floor(d) == d && Math.Abs(d) < 9.0e18)
        {
            result = (long)d;
            return true;
        }
        return false;
    }
}

/// <summary>Request signing: Base64 of HMAC-SHA256 keyed with the creation key's ASCII bytes over the request_data text.</summary>
internal static class Signature
{
    const int HASH_BYTES = 32;

    public static string Compute(string creationKey, string requestData) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(creationKey), Encoding.ASCII.GetBytes(requestData)));

    public static bool Verify(string creationKey, string requestData, string? hash)
    {
        // ASCII encoding folds every other character to '?', so two different texts would share one signature;
        // the client's JSON writer escapes everything outside ASCII, so such a text can only be forged.
        if (hash is null || !Ascii.IsValid(requestData))
        {
            return false;
        }
        Span<byte> given = stackalloc byte[HASH_BYTES];
        if (!Convert.TryFromBase64String(hash, given, out int length) || length != HASH_BYTES)
        {
            return false;
        }
        Span<byte> expected = stackalloc byte[HASH_BYTES];
        HMACSHA256.HashData(Encoding.ASCII.GetBytes(creationKey), Encoding.ASCII.GetBytes(requestData), expected);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
