using TestKit;
using System.Net;
using System.Text.Json.Nodes;
using Spinform.Backend;

namespace BackendContract.Tests;

/// <summary>What an operator relies on: probes, the per-player limit and a stop that lets requests finish.</summary>
public sealed class OperatorTests : ServerTest
{
    protected override ServerOptions Adjust(ServerOptions options) =>
        options with { RatePerSecond = 1, RateBurst = 3, AddressRatePerSecond = 1, AddressRateBurst = 3 };

    [Fact]
    public async Task Probes_answer_without_a_player()
    {
        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(Client.Url("healthz")));
        Assert.Equal("ready", await http.GetStringAsync(Client.Url("readyz")));
    }

    [Fact]
    public async Task A_player_over_its_rate_gets429_with_retry_after_and_others_are_still_served()
    {
        await Client.CreatePlayerAsync();
        var answers = new List<HttpResponseMessage>();
        for (int i = 0; i < 6; i++)
        {
            answers.Add(await Client.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId));
        }

        var refused = answers.First(a => a.StatusCode == HttpStatusCode.TooManyRequests);
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        Assert.Equal(429, (int)(await GameClient.JsonAsync(refused))["status"]!);
        using var other = new GameClient(Server.BaseUri);
        await other.CreatePlayerAsync();
        await GameClient.InnerAsync(await other.SendAsync(HttpMethod.Get, "users/" + other.PlayerId));
        using var probe = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await probe.GetAsync(Client.Url("healthz"))).StatusCode);
    }

    [Fact]
    public async Task Junk_naming_a_player_costs_the_player_nothing_and_made_up_players_are_soon_refused()
    {
        await Client.CreatePlayerAsync();
        using var forger = new GameClient(Server.BaseUri) { PlayerId = Client.PlayerId, CreationKey = new string('0', 64) };
        for (int i = 0; i < 150; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await forger.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId)).StatusCode);
        }

        await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId));
        // The address has spent its refusals. The bucket refills one a second up to its burst of 3, so a slow machine
        // may see a few more guesses refused as unknown first, but never more than the refills since.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        HttpResponseMessage guessed = null!;
        int unknown = 0;
        for (int i = 0; i < 40 && guessed?.StatusCode != HttpStatusCode.TooManyRequests; i++)
        {
            forger.PlayerId = $"0123456789abcdef012345{i:00}";
            guessed = await forger.SendAsync(HttpMethod.Get, "users/" + forger.PlayerId);
            unknown += guessed.StatusCode == HttpStatusCode.Unauthorized ? 1 : 0;
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, guessed.StatusCode);
        Assert.InRange(unknown, 0, 3 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds));
        Assert.True(guessed.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
    }

    [Fact]
    public async Task Stopping_lets_the_request_in_flight_finish()
    {
        await Client.CreatePlayerAsync();
        await Client.PostJsonAsync("admin/faults", """{"delay_ms":1500}""");
        var inFlight = Client.SendAsync(HttpMethod.Post, "analytics_events",
            new JsonObject { ["events"] = new JsonArray(new JsonObject { ["event_type"] = "settings_pressed" }) });
        // The plan empties once the delayed request has reached the server.
        using var http = new HttpClient();
        while ((int)(await GameClient.JsonAsync(await http.GetAsync(Client.Url("admin/faults"))))["pending"]! > 0)
        {
            await Task.Delay(10);
        }

        var options = Server.Options;
        await Server.DisposeAsync();

        await GameClient.InnerAsync(await inFlight);
        await using var again = await BackendServer.StartAsync(options);
        using var client = new GameClient(again.BaseUri);
        Assert.Equal(1, (long)(await client.SummaryAsync())["analytics_events"]!);
    }
}

/// <summary>The database going away under a running instance: it says so to probes and makes clients wait.</summary>
public sealed class DatabaseAwayTests : ServerTest
{
    protected override bool OnPostgres => true;

    [SkippableFact]
    public async Task Without_its_database_readyz_and_requests_answer503_while_healthz_still_answers()
    {
        await Client.CreatePlayerAsync();
        await Postgres.DropDatabaseAsync(DbUrl!);

        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(Client.Url("readyz"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Client.Url("healthz"))).StatusCode);
        var request = await Client.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, request.StatusCode);
        Assert.Equal(503, (int)(await GameClient.JsonAsync(request))["status"]!);
    }
}

/// <summary>Requests with no verified player, counted per client address as a trusted proxy names it.</summary>
public class AddressLimitBehindAProxyTests : ServerTest
{
    protected override ServerOptions Adjust(ServerOptions options) => options with
    {
        AddressRatePerSecond = 1,
        AddressRateBurst = 3,
        TrustedProxies = [IPNetwork.Parse("127.0.0.0/8")],
    };

    [SkippableFact]
    public async Task Creations_and_records_share_their_addresses_limit_while_other_addresses_and_signed_requests_go_on()
    {
        Client.ForwardedFor = "203.0.113.1";
        for (int i = 0; i < 3; i++)
        {
            await Client.CreatePlayerAsync();
        }

        var refused = await Client.SendEnvelopeAsync(HttpMethod.Post, "users", Client.Envelope("users"), null);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Client.PostJsonAsync("collect", """{"event_info_type":"app_session"}""")).StatusCode);
        await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, "users/" + Client.PlayerId));
        using var neighbour = new GameClient(Server.BaseUri) { ForwardedFor = "203.0.113.2" };
        await neighbour.CreatePlayerAsync();
        Assert.Equal(4, await CountAsync("players"));
    }
}

public sealed class AddressLimitBehindAProxyTestsOnPostgres : AddressLimitBehindAProxyTests
{
    protected override bool OnPostgres => true;
}

/// <summary>Without a trusted proxy the forwarding header is anybody's to write, so it is not read.</summary>
public sealed class AddressLimitWithoutAProxyTests : ServerTest
{
    protected override ServerOptions Adjust(ServerOptions options) => options with { AddressRatePerSecond = 1, AddressRateBurst = 3 };

    [Fact]
    public async Task A_forwarding_header_does_not_make_a_new_address()
    {
        for (int i = 0; i < 3; i++)
        {
            Client.ForwardedFor = "203.0.113." + i;
            await Client.CreatePlayerAsync();
        }

        Client.ForwardedFor = "203.0.113.9";
        var refused = await Client.SendEnvelopeAsync(HttpMethod.Post, "users", Client.Envelope("users"), null);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
    }
}
