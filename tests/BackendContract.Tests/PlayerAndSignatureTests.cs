using System.Net;
using System.Text.Json.Nodes;

namespace BackendContract.Tests;

public class PlayerAndSignatureTests : ServerTest
{
    [SkippableFact]
    public async Task Created_player_gets_a_fresh_key_and_its_signed_requests_are_accepted()
    {
        var created = await Client.CreatePlayerAsync();
        Assert.Equal(201, (int)created["status"]!["code"]!);
        var resources = created["resources"]!.AsObject();
        string id = Client.PlayerId!;
        var player = resources["hits"]![id]!;
        Assert.Equal("player", (string)player["object_type"]!);
        Assert.Equal(id, (string)player["object_id"]!);
        Assert.Equal("VENDOR-1", (string)player["vendor_id"]!);
        Assert.Matches("^[0-9a-f]{64}$", Client.CreationKey);
        Assert.True((long)created["time"]! > 0);

        using (var other = new GameClient(Server.BaseUri))
        {
            await other.CreatePlayerAsync();
            Assert.NotEqual(id, other.PlayerId);
            Assert.NotEqual(Client.CreationKey, other.CreationKey);
        }

        // Characters that URL-escaping must carry through the query untouched, or the signature breaks.
        var args = new JsonObject { ["limit"] = 1000, ["sort_by"] = "new", ["query_text"] = "a+b & c=d/%20 \u00e9", ["player_ids"] = new JsonArray(id) };
        var fetched = await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, "users/" + id, args));
        Assert.Equal(200, (int)fetched["status"]!["code"]!);
        var fetchedResources = fetched["resources"]!.AsObject();
        Assert.Equal(id, (string)fetchedResources["order"]![0]!);
        var consent = fetchedResources["helper_objects"]!["gdpr_" + id]!;
        Assert.Equal("gdpr_consent_record", (string)consent["object_type"]!);

        Assert.Equal(2, await CountAsync("players"));
        Assert.Equal(1, await CountAsync("signed_requests"));
        Assert.Equal(0, await CountAsync("rejected_signatures"));
    }

    public enum Forgery
    {
        NO_HASH,
        HASH_WITH_ANOTHER_KEY,
        ARGS_CHANGED_AFTER_SIGNING,
        HASH_NOT_BASE64,
        HASH_TRUNCATED,
        SIGNED_FOR_ANOTHER_URL,
        UNKNOWN_PLAYER,
        URL_NAMES_ANOTHER_PLAYER,
        NO_PLAYER_ON_A_PLAYER_ENDPOINT,
        NON_ASCII_SIGNED_AS_QUESTION_MARK,
    }

    [SkippableTheory]
    [InlineData(Forgery.NO_HASH, "GET")]
    [InlineData(Forgery.HASH_WITH_ANOTHER_KEY, "GET")]
    [InlineData(Forgery.ARGS_CHANGED_AFTER_SIGNING, "PUT")]
    [InlineData(Forgery.HASH_NOT_BASE64, "GET")]
    [InlineData(Forgery.HASH_TRUNCATED, "PUT")]
    [InlineData(Forgery.SIGNED_FOR_ANOTHER_URL, "GET")]
    [InlineData(Forgery.UNKNOWN_PLAYER, "GET")]
    [InlineData(Forgery.URL_NAMES_ANOTHER_PLAYER, "PUT")]
    [InlineData(Forgery.NO_PLAYER_ON_A_PLAYER_ENDPOINT, "PUT")]
    [InlineData(Forgery.NON_ASCII_SIGNED_AS_QUESTION_MARK, "PUT")]
    public async Task Bad_or_missing_signature_is_refused_with401_and_counted(Forgery forgery, string method)
    {
        await Client.CreatePlayerAsync();
        string id = Client.PlayerId!;
        string path = "users/" + id;
        var args = new JsonObject { ["limit"] = 1000, ["advertising_id"] = "HASHED" };
        var envelope = Client.Envelope(path, args);
        string requestData = (string)envelope["request_data"]!;
        string? urlPlayer = id;
        switch (forgery)
        {
            case Forgery.NO_HASH:
                envelope.Remove("request_data_hash");
                break;
            case Forgery.HASH_WITH_ANOTHER_KEY:
                envelope["request_data_hash"] = GameClient.Sign(new string('0', 64), requestData);
                break;
            case Forgery.ARGS_CHANGED_AFTER_SIGNING:
                envelope["request_data"] = requestData.Replace("HASHED", "OTHER");
                break;
            case Forgery.HASH_NOT_BASE64:
                envelope["request_data_hash"] = "not base64!";
                break;
            case Forgery.HASH_TRUNCATED:
                envelope["request_data_hash"] = ((string)envelope["request_data_hash"]!)[..12];
                break;
            case Forgery.SIGNED_FOR_ANOTHER_URL:
                var signedElsewhere = Client.Envelope("games-settings", args.DeepClone().AsObject());
                envelope["request_data"] = signedElsewhere["request_data"]!.DeepClone();
                envelope["request_data_hash"] = signedElsewhere["request_data_hash"]!.DeepClone();
                break;
            case Forgery.UNKNOWN_PLAYER:
                envelope["auth_player_id"] = "0123456789abcdef01234567";
                break;
            case Forgery.URL_NAMES_ANOTHER_PLAYER:
                urlPlayer = "0123456789abcdef01234567";
                break;
            case Forgery.NO_PLAYER_ON_A_PLAYER_ENDPOINT:
                envelope.Remove("auth_player_id");
                urlPlayer = null;
                break;
            case Forgery.NON_ASCII_SIGNED_AS_QUESTION_MARK:
                // ASCII encoding turns both "é" and "?" into '?': a signature over one must not pass for the other.
                string original = requestData.Replace("HASHED", "?");
                envelope["request_data"] = original.Replace("?", "\u00e9");
                envelope["request_data_hash"] = GameClient.Sign(Client.CreationKey!, original);
                break;
        }

        var response = await Client.SendEnvelopeAsync(new HttpMethod(method), path, envelope, urlPlayer);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var error = await GameClient.JsonAsync(response);
        Assert.Equal(401, (int)error["status"]!);
        Assert.False(string.IsNullOrEmpty((string?)error["message"]));
        Assert.Equal(1, await CountAsync("rejected_signatures"));
        Assert.Equal(0, await CountAsync("signed_requests"));
    }

    [SkippableFact]
    public async Task Player_and_key_survive_a_restart_but_not_the_loss_of_the_key_ring()
    {
        await Client.CreatePlayerAsync();
        string dataFolder = Path.GetDirectoryName(Server.Options.DbPath)!;
        foreach (string file in Directory.GetFiles(dataFolder, "backend.db*"))
        {
            Assert.DoesNotContain(Client.CreationKey!, System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(file)));
        }

        await RestartAsync();
        await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId));
        Assert.Equal(1, await CountAsync("players"));

        // The stored keys are encrypted with the key ring; without it no key can be recovered.
        await RestartAsync(() => ExecuteSqlAsync("DELETE FROM key_ring"));
        var response = await Client.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [SkippableFact]
    public async Task Player_update_takes_the_signed_args_not_unsigned_top_level_fields()
    {
        await Client.CreatePlayerAsync();
        string path = "users/" + Client.PlayerId;
        var envelope = Client.Envelope(path, new JsonObject { ["limit"] = 1000, ["advertising_id"] = "SIGNED" });
        envelope["push_notification_token"] = "UNSIGNED";

        var updated = await GameClient.InnerAsync(await Client.SendEnvelopeAsync(HttpMethod.Put, path, envelope, Client.PlayerId));

        Assert.Equal(203, (int)updated["status"]!["code"]!);
        var player = updated["resources"]!["hits"]![Client.PlayerId!]!;
        Assert.Equal("SIGNED", (string)player["advertising_id"]!);
        Assert.Equal("", (string)player["push_notification_token"]!);
        Assert.Equal("VENDOR-1", (string)player["vendor_id"]!);
    }

    [SkippableFact]
    public async Task Player_update_replayed_or_arriving_late_never_rolls_the_player_back()
    {
        await Client.CreatePlayerAsync();
        string path = "users/" + Client.PlayerId;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        JsonObject Update(string advertisingId, long time) => Client.Wrap(new JsonObject
        {
            ["args"] = new JsonObject { ["limit"] = 1000, ["advertising_id"] = advertisingId },
            ["time"] = time,
            ["uri"] = Client.Url(path),
        }.ToJsonString());
        async Task<(HttpStatusCode, string)> SendAsync(JsonObject envelope)
        {
            var response = await Client.SendEnvelopeAsync(HttpMethod.Put, path, envelope.DeepClone().AsObject(), Client.PlayerId);
            var fetched = await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, path));
            return (response.StatusCode, (string)fetched["resources"]!["hits"]![Client.PlayerId!]!["advertising_id"]!);
        }
        var first = Update("FIRST", now - 2000);
        var second = Update("SECOND", now - 1000);
        var replayed = first.DeepClone().AsObject();
        // The offset is not signed: a replay may carry any, and it changes nothing.
        replayed["utc_offset"] = 5000;

        Assert.Equal((HttpStatusCode.OK, "FIRST"), await SendAsync(first));
        Assert.Equal((HttpStatusCode.OK, "SECOND"), await SendAsync(second));
        Assert.Equal((HttpStatusCode.OK, "SECOND"), await SendAsync(replayed));
        // Never sent before, but made before the update that was applied: it arrived late.
        Assert.Equal((HttpStatusCode.Conflict, "SECOND"), await SendAsync(Update("LATE", now - 1500)));
        // A resend of the applied update (its answer was lost) is answered with the record as it stands.
        var resent = await GameClient.InnerAsync(await Client.SendEnvelopeAsync(HttpMethod.Put, path, second.DeepClone().AsObject(), Client.PlayerId));
        Assert.Equal((203, "SECOND"), ((int)resent["status"]!["code"]!, (string)resent["resources"]!["hits"]![Client.PlayerId!]!["advertising_id"]!));

        var untimed = Client.Wrap(new JsonObject { ["args"] = new JsonObject { ["advertising_id"] = "UNTIMED" }, ["uri"] = Client.Url(path) }.ToJsonString());
        Assert.Equal((HttpStatusCode.BadRequest, "SECOND"), await SendAsync(untimed));
    }

    [SkippableFact]
    public async Task Signed_request_for_another_players_record_is_forbidden()
    {
        using var victim = new GameClient(Server.BaseUri);
        await victim.CreatePlayerAsync();
        await Client.CreatePlayerAsync();

        var response = await Client.SendAsync(HttpMethod.Get, "users/" + victim.PlayerId);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [SkippableFact]
    public async Task Consent_updates_are_stored_and_the_record_keeps_the_latest_device_time()
    {
        await Client.CreatePlayerAsync();
        JsonObject Consent(string status, JsonNode time) => new()
        {
            ["consent_list"] = new JsonArray(new JsonObject { ["consent_id"] = "privacy_v2", ["status"] = status, ["device_time"] = time }),
        };

        var answer = await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Put, "gdpr/consent", Consent("consented", 2000)));
        Assert.Equal(203, (int)answer["status"]!["code"]!);
        // A queued update that arrives late with an older answer must not undo the newer one.
        await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Put, "gdpr/consent", Consent("refused", 1000.0)));

        var fetched = await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId));
        var consents = fetched["resources"]!["helper_objects"]!["gdpr_" + Client.PlayerId]!["consents"]!.AsArray();
        var element = Assert.Single(consents)!;
        Assert.Equal("consented", (string)element["status"]!);
        Assert.Equal(2000, (long)element["device_time"]!);
        Assert.Equal(2, await CountAsync("consent_updates"));

        var bad = await Client.SendAsync(HttpMethod.Put, "gdpr/consent", Consent("admin_revoked", 3000));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(2, await CountAsync("consent_updates"));
    }
}
