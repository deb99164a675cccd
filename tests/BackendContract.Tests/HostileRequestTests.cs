using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Spinform.Backend;

namespace BackendContract.Tests;

/// <summary>Bodies the service cannot read, resent updates and requests from far away in time.</summary>
public class HostileRequestTests : ServerTest
{
    public static TheoryData<string> UnreadableBodies => new()
    {
        "duplicate key in the envelope",
        "duplicate key in request_data",
        "duplicate key in signed args",
        "duplicate key in a consent update",
        "duplicate key in a GET query's request_data",
        "duplicate key in a typed record",
        "duplicate key in a fault plan",
        "bytes that are not UTF-8",
        "nesting deeper than the reader allows",
        "time too large for a number",
        "time that is a text",
        "lone surrogate in an envelope key of a creation",
        "lone surrogate in a GET query's request_data",
        "lone surrogate in signed args of a player update",
        "lone surrogate in a settings fetch",
        "lone surrogate in signed args of analytics events",
        "lone surrogate in a consent update",
        "lone surrogate in a typed record",
        "lone surrogate in a fault plan",
    };

    /// <summary>An escape of half a surrogate pair: well-formed JSON, but no text.</summary>
    const string LONE = "\\uDFAA";

    async Task<HttpResponseMessage> SendAsync(string kind)
    {
        if (kind.StartsWith("lone surrogate", StringComparison.Ordinal))
        {
            return await SendLoneSurrogateAsync(kind);
        }
        using var http = new HttpClient();
        HttpContent Body(string text) => new StringContent(text, Encoding.UTF8, "application/json");
        string Quoted(string text) => JsonValue.Create(text).ToJsonString();
        string signedPath = "analytics_events";
        switch (kind)
        {
            case "duplicate key in the envelope":
                return await http.PostAsync(Client.Url("users"), Body("""{"request_data":"{}","request_data":"{}"}"""));
            case "duplicate key in request_data":
                return await http.PostAsync(Client.Url("users"), Body("""{"request_data":"{\"args\":{},\"args\":{}}"}"""));
            case "duplicate key in signed args":
            case "duplicate key in a consent update":
                if (kind.Contains("consent"))
                {
                    signedPath = "gdpr/consent";
                }
                string text = $$"""{"args":{"events":[],"events":[]},"time":{{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}},"uri":"{{Client.Url(signedPath)}}"}""";
                return await Client.SendEnvelopeAsync(signedPath.Contains("gdpr") ? HttpMethod.Put : HttpMethod.Post, signedPath, Client.Wrap(text), Client.PlayerId);
            case "duplicate key in a GET query's request_data":
                return await http.GetAsync(Client.Url("games-settings") + "?request_data=" + Uri.EscapeDataString("""{"uri":"a","uri":"b"}"""));
            case "duplicate key in a typed record":
                return await http.PostAsync(Client.Url("collect"), Body("""{"event_info_type":"a"}{"event_info_type":"b","event_info_type":"c"}"""));
            case "duplicate key in a fault plan":
                return await http.PostAsync(Client.Url("admin/faults"), Body("""{"code":503,"code":503}"""));
            case "bytes that are not UTF-8":
                var bytes = new ByteArrayContent([(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
                return await http.PostAsync(Client.Url("users"), bytes);
            case "nesting deeper than the reader allows":
                return await http.PostAsync(Client.Url("users"), Body("""{"request_data":"{}","x":""" + new string('[', 500) + new string(']', 500) + "}"));
            case "time too large for a number":
                return await http.PostAsync(Client.Url("users"), Body("""{"request_data":"{\"time\":1e400}"}"""));
            default:
                return await http.PostAsync(Client.Url("users"), Body("{\"request_data\":" + Quoted("""{"time":"yesterday"}""") + "}"));
        }
    }

    async Task<HttpResponseMessage> SendLoneSurrogateAsync(string kind)
    {
        using var http = new HttpClient();
        HttpContent Body(string text) => new StringContent(text, Encoding.UTF8, "application/json");
        // Signed by the player, so that only the text itself can be what the service refuses.
        async Task<HttpResponseMessage> Signed(HttpMethod method, string path)
        {
            string text = $$"""{"args":{"{{LONE}}":0},"time":{{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}},"uri":"{{Client.Url(path)}}"}""";
            return await Client.SendEnvelopeAsync(method, path, Client.Wrap(text), Client.PlayerId);
        }
        return kind switch
        {
            "lone surrogate in an envelope key of a creation" => await http.PostAsync(Client.Url("users"), Body($$"""{"{{LONE}}":0}""")),
            "lone surrogate in a GET query's request_data" => await Signed(HttpMethod.Get, "users/" + Client.PlayerId),
            "lone surrogate in signed args of a player update" => await Signed(HttpMethod.Put, "users/" + Client.PlayerId),
            "lone surrogate in a settings fetch" => await Signed(HttpMethod.Get, "games-settings"),
            "lone surrogate in signed args of analytics events" => await Signed(HttpMethod.Post, "analytics_events"),
            "lone surrogate in a consent update" => await Signed(HttpMethod.Put, "gdpr/consent"),
            "lone surrogate in a typed record" => await http.PostAsync(Client.Url("collect"), Body($$"""{"event_info_type":"a"}{"event_info_type":"{{LONE}}"}""")),
            _ => await http.PostAsync(Client.Url("admin/faults"), Body($$"""{"{{LONE}}":503}""")),
        };
    }

    [SkippableTheory]
    [MemberData(nameof(UnreadableBodies))]
    public async Task Unreadable_body_is400_and_stores_nothing(string kind)
    {
        await Client.CreatePlayerAsync();

        var response = await SendAsync(kind);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(400, (int)(await GameClient.JsonAsync(response))["status"]!);
        var summary = await Client.SummaryAsync();
        Assert.Equal((1, 0, 0, 0), ((int)summary["players"]!, (int)summary["analytics_batches"]!, (int)summary["typed_records"]!, (int)summary["consent_updates"]!));
        // The server is still there and well.
        await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId));
    }

    [SkippableFact]
    public async Task Resent_consent_update_is_stored_once_and_still_answered_as_an_update()
    {
        await Client.CreatePlayerAsync();
        var envelope = Client.Envelope("gdpr/consent", new JsonObject
        {
            ["consent_list"] = new JsonArray(new JsonObject { ["consent_id"] = "privacy_v2", ["status"] = "consented", ["device_time"] = 5000 }),
        });

        for (int send = 0; send < 3; send++)
        {
            var answer = await GameClient.InnerAsync(await Client.SendEnvelopeAsync(HttpMethod.Put, "gdpr/consent", envelope.DeepClone().AsObject(), Client.PlayerId));
            Assert.Equal(203, (int)answer["status"]!["code"]!);
            Assert.Equal("consented", (string)answer["resources"]!["hits"]!["gdpr_" + Client.PlayerId]!["consents"]![0]!["status"]!);
        }
        Assert.Equal(1, await CountAsync("consent_updates"));
    }

    const long DAY_MS = 86_400_000;

    [SkippableTheory]
    [InlineData(-31 * DAY_MS, 0, false)]
    [InlineData(2 * DAY_MS, 0, false)]
    [InlineData(-29 * DAY_MS, 0, true)]
    [InlineData(3_600_000, 0, true)]
    // A device whose clock runs twenty hours ahead, corrected by the offset the server gave it.
    [InlineData(20 * 3_600_000, -20 * 3_600_000, true)]
    // Beyond a day the offset is not taken, and the signed time alone is judged.
    [InlineData(2 * DAY_MS, -25 * 3_600_000, false)]
    // The offset is unsigned: a captured request sent again weeks later with an offset that makes it look new.
    [InlineData(-40 * DAY_MS, 40 * DAY_MS, false)]
    [InlineData(-365 * DAY_MS, 365 * DAY_MS, false)]
    [InlineData(3 * DAY_MS, -3 * DAY_MS, false)]
    public async Task Request_time_far_from_the_server_clock_is_refused_with_a_clear_error(long shiftMs, long utcOffset, bool accepted)
    {
        await Client.CreatePlayerAsync();
        string requestData = new JsonObject
        {
            ["args"] = new JsonObject { ["events"] = new JsonArray(new JsonObject { ["event_type"] = "settings_pressed" }) },
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + shiftMs,
            ["uri"] = Client.Url("analytics_events"),
        }.ToJsonString();
        var envelope = Client.Wrap(requestData);
        envelope["utc_offset"] = utcOffset;

        var response = await Client.SendEnvelopeAsync(HttpMethod.Post, "analytics_events", envelope, Client.PlayerId);

        if (accepted)
        {
            await GameClient.InnerAsync(response);
            Assert.Equal(1, await CountAsync("analytics_batches"));
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("request_data time", (string)(await GameClient.JsonAsync(response))["message"]!);
        Assert.Equal(0, await CountAsync("analytics_batches"));
    }

    [SkippableTheory]
    [InlineData(Backend.MAX_RECORDS_PER_COLLECT, true)]
    [InlineData(Backend.MAX_RECORDS_PER_COLLECT + 1, false)]
    public async Task Typed_records_over_the_cap_in_one_request_are_refused_whole(int count, bool stored)
    {
        var body = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            body.Append(CultureInfo.InvariantCulture, $$"""{"event_info_type":"app_session","n":{{i}}}""");
        }

        var response = await Client.PostJsonAsync("collect", body.ToString());

        Assert.Equal(stored ? HttpStatusCode.OK : HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(stored ? count : 0, await CountAsync("typed_records"));
    }
}

public sealed class HostileRequestTestsOnPostgres : HostileRequestTests
{
    protected override bool OnPostgres => true;
}
