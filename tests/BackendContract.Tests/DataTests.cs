using System.Net;
using System.Text.Json.Nodes;

namespace BackendContract.Tests;

public class DataTests : ServerTest
{
    async Task<JsonObject> SettingsAsync()
    {
        var answer = await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, "games-settings", new JsonObject { ["limit"] = 1000, ["sort_by"] = "new" }));
        var resources = answer["resources"]!.AsObject();
        Assert.Empty(resources["hits"]!.AsObject());
        return resources["helper_objects"]!["settings"]!.AsObject();
    }

    [SkippableFact]
    public async Task Settings_file_changes_are_served_and_a_damaged_file_keeps_the_last_good_document()
    {
        // Settings are not private: they are served to a request that names no player as well.
        var first = await SettingsAsync();
        Assert.Equal("first", (string)first["abGroup"]!);
        Assert.Equal("settings", (string)first["object_id"]!);
        Assert.Equal("game", (string)first["object_type"]!);

        await Client.CreatePlayerAsync();
        File.WriteAllText(SettingsPath, """{"gameID":"spinform","abGroup":"second","gdpr":{"enabled":true}}""");
        var second = await SettingsAsync();
        Assert.Equal("second", (string)second["abGroup"]!);
        Assert.True((bool)second["gdpr"]!["enabled"]!);
        // The client replaces its cached copy only with a document whose updated_on is newer.
        Assert.True((long)second["updated_on"]! > (long)first["updated_on"]!);

        foreach (string damaged in new[] { """{"gameID":"spin""", "[1,2]", "" })
        {
            File.WriteAllText(SettingsPath, damaged);
            var kept = await SettingsAsync();
            Assert.Equal("second", (string)kept["abGroup"]!);
            Assert.Equal((long)second["updated_on"]!, (long)kept["updated_on"]!);
        }
        File.Delete(SettingsPath);
        Assert.Equal("second", (string)(await SettingsAsync())["abGroup"]!);
    }

    static JsonObject Events(int count)
    {
        var events = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            events.Add(new JsonObject
            {
                ["cumulative_session_time"] = 12,
                ["event_type"] = "settings_pressed",
                ["parameters"] = i == 0 ? null : new JsonObject { ["status"] = "on" },
                ["device_time_ms"] = 1766448000000L + i,
                ["order"] = i,
            });
        }
        return new JsonObject { ["events"] = events };
    }

    [SkippableFact]
    public async Task Analytics_batch_is_stored_and_counted_and_a_resent_batch_is_not_stored_twice()
    {
        await Client.CreatePlayerAsync();
        var envelope = Client.Envelope("analytics_events", Events(3));

        for (int send = 0; send < 2; send++)
        {
            var answer = await GameClient.InnerAsync(await Client.SendEnvelopeAsync(HttpMethod.Post, "analytics_events", envelope.DeepClone().AsObject(), Client.PlayerId));
            Assert.Equal(200, (int)answer["status"]!["code"]!);
        }
        Assert.Equal(1, await CountAsync("analytics_batches"));
        Assert.Equal(3, await CountAsync("analytics_events"));

        await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Post, "analytics_events", Events(2)));
        Assert.Equal(2, await CountAsync("analytics_batches"));
        Assert.Equal(5, await CountAsync("analytics_events"));
    }

    [SkippableTheory]
    [InlineData("""{"events":"none"}""")]
    [InlineData("""{"events":[1,2]}""")]
    [InlineData("""{}""")]
    public async Task Analytics_batch_without_an_array_of_event_records_is_refused(string args)
    {
        await Client.CreatePlayerAsync();

        var response = await Client.SendAsync(HttpMethod.Post, "analytics_events", JsonNode.Parse(args)!.AsObject());

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, await CountAsync("analytics_batches"));
    }

    [SkippableFact]
    public async Task Typed_records_written_back_to_back_are_stored_and_counted()
    {
        string body = """{"event_info_type":"app_session","app_action_context":"STARTED","game_player_id":""}""" +
            """{"event_info_type":"game_loaded","game_boot_count":3}""";

        var response = await Client.PostJsonAsync("collect", body);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(2, await CountAsync("typed_records"));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("""{"a":1}[2]""")]
    [InlineData("""{"a":1}{"b":""")]
    [InlineData("42")]
    public async Task Typed_records_not_a_sequence_of_objects_are_refused_whole(string body)
    {
        var response = await Client.PostJsonAsync("collect", body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, await CountAsync("typed_records"));
    }

    [SkippableTheory]
    [InlineData("POST", "users", "not json")]
    [InlineData("POST", "users", """{"install_id":"x"}""")]
    [InlineData("POST", "users", """{"request_data":"[1]"}""")]
    [InlineData("POST", "users", """{"request_data":"{\"args\":5}"}""")]
    [InlineData("POST", "users", """{"request_data":"{}","vendor_id":7}""")]
    [InlineData("POST", "users", """{"request_data":"{}","client_ab_groups":"a"}""")]
    [InlineData("GET", "games-settings", "request_data=%7Bbroken")]
    [InlineData("GET", "games-settings", "request_data=%7B%7D&request_data=%7B%7D")]
    public async Task Malformed_envelope_is_a_bad_request_and_creates_nothing(string method, string path, string payload)
    {
        using var http = new HttpClient();
        var request = method == "GET"
            ? new HttpRequestMessage(HttpMethod.Get, Client.Url(path) + "?" + payload)
            : new HttpRequestMessage(HttpMethod.Post, Client.Url(path)) { Content = new StringContent(payload) };

        var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(400, (int)(await GameClient.JsonAsync(response))["status"]!);
        Assert.Equal(0, await CountAsync("players"));
    }
}
