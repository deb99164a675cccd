using System.Net;
using VMCore;

namespace BackendContract.Tests;

/// <summary>Requests written and answers read with the game's own JSON codec, as the client will.</summary>
public class GameCodecTests : ServerTest
{
    [SkippableFact]
    public async Task Requests_written_by_the_game_codec_are_accepted_and_answers_decode_with_it()
    {
        await Client.CreatePlayerAsync();
        string path = "users/" + Client.PlayerId;
        var args = new Dictionary<string, object?>
        {
            ["limit"] = 1000,
            ["sort_by"] = "new",
            ["player_ids"] = new List<object?> { Client.PlayerId },
            ["push_notification_token"] = "t\u00f6ken \"quoted\" / \\",
        };
        var requestData = new Dictionary<string, object?> { ["args"] = args, ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ["uri"] = Client.Url(path) };
        string text = JSON.JsonEncode(requestData)!;

        var response = await Client.SendEnvelopeAsync(HttpMethod.Put, path, Client.Wrap(text), Client.PlayerId);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var outer = Assert.IsType<Dictionary<string, object?>>(JSON.JsonDecode(await response.Content.ReadAsStringAsync()));
        var inner = Assert.IsType<Dictionary<string, object?>>(JSON.JsonDecode((string)outer["response"]!));
        Assert.IsType<long>(inner["time"]);
        var status = Assert.IsType<Dictionary<string, object?>>(inner["status"]);
        Assert.Equal(203, status["code"]);
        var resources = Assert.IsType<Dictionary<string, object?>>(inner["resources"]);
        string id = (string)Assert.IsType<List<object?>>(resources["order"])[0]!;
        var player = Assert.IsType<Dictionary<string, object?>>(Assert.IsType<Dictionary<string, object?>>(resources["hits"])[id]);
        Assert.Equal("t\u00f6ken \"quoted\" / \\", player["push_notification_token"]);
        Assert.IsType<long>(player["updated_on"]);
        Assert.Equal(true, player["record_analytics"]);
        Assert.Equal(1, await CountAsync("signed_requests"));
    }
}
