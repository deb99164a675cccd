/*
 * Checks the backend's admin endpoints over HTTP: fault plans posted to admin/faults and the
 * counters at admin/summary. The tests post a plan, then probe with a GET of games-settings;
 * GameClient.InnerAsync reads the answer where normal service is expected. AdminTests covers plans
 * that are applied, cleared or refused, while AdminOffTests overrides the server options to turn
 * admin off and set a token.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;

namespace BackendContract.Tests;

public sealed class AdminTests : ServerTest
{
    Task<HttpResponseMessage> SettingsRequest() => Client.SendAsync(HttpMethod.Get, "games-settings");

    [Theory]
    [InlineData(202)]
    [InlineData(421)]
    [InlineData(423)]
    [InlineData(426)]
    [InlineData(428)]
    [InlineData(503)]
    [InlineData(409)]
    public async Task Control_code_answers_the_next_requests_then_normal_service_resumes(int code)
    {
        // With two dollar signs only double braces interpolate, so the JSON braces stay literal:
        // code 503 gives {"count":2,"code":503}.
        var set = await Client.PostJsonAsync("admin/faults", $$"""{"count":2,"code":{{code}}}""");
        Assert.Equal(2, (int)(await GameClient.JsonAsync(set))["pending"]!);
        // Admin requests themselves are never answered by the plan.
        Assert.Equal(0, await CountAsync("players"));

        for (int i = 0; i < 2; i++)
        {
            // The code must appear both as the HTTP status and in the body's status field. Two
            // pending faults cover exactly these two requests, so the third, after the loop, is
            // normal.
            var faulted = await SettingsRequest();
            Assert.Equal(code, (int)faulted.StatusCode);
            var error = await GameClient.JsonAsync(faulted);
            Assert.Equal(code, (int)error["status"]!);
        }
        await GameClient.InnerAsync(await SettingsRequest());
    }

    [Fact]
    public async Task Empty_body_dropped_connection_and_delay_apply_to_the_next_request_only()
    {
        // No count is given here or below, so each plan covers a single request. The status is
        // kept while the body has zero bytes.
        await Client.PostJsonAsync("admin/faults", """{"empty_body":true,"code":503}""");
        var empty = await SettingsRequest();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, empty.StatusCode);
        Assert.Empty(await empty.Content.ReadAsByteArrayAsync());

        await Client.PostJsonAsync("admin/faults", """{"drop":true}""");
        // A dropped connection gives no status at all, so the client throws; the normal answer
        // after it shows the plan is used up.
        await Assert.ThrowsAsync<HttpRequestException>(SettingsRequest);
        await GameClient.InnerAsync(await SettingsRequest());

        await Client.PostJsonAsync("admin/faults", """{"delay_ms":300}""");
        var clock = Stopwatch.StartNew();
        await GameClient.InnerAsync(await SettingsRequest());
        // The limit is 50 ms below the requested 300 to allow for timer differences.
        Assert.True(clock.ElapsedMilliseconds >= 250, $"answered after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Clearing_the_plan_restores_normal_answers()
    {
        // None of the five faults is used before the delete, so the next request would get 503 if
        // the plan were still there.
        await Client.PostJsonAsync("admin/faults", """{"count":5,"code":503}""");
        var cleared = await Client.DeleteAsync("admin/faults");
        Assert.Equal(0, (int)(await GameClient.JsonAsync(cleared))["pending"]!);

        await GameClient.InnerAsync(await SettingsRequest());
    }

    /// <summary>
    /// In order: a zero count, a code below 100, a code given as text, a drop combined with a code,
    /// a count with no fault, an unknown key, and an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("""{"count":0,"code":503}""")]
    [InlineData("""{"code":99}""")]
    [InlineData("""{"code":"503"}""")]
    [InlineData("""{"drop":true,"code":503}""")]
    [InlineData("""{"count":3}""")]
    [InlineData("""{"colour":"red"}""")]
    [InlineData("""[503]""")]
    public async Task Meaningless_plan_is_refused_and_changes_nothing(string body)
    {
        var response = await Client.PostJsonAsync("admin/faults", body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Several of the refused bodies ask for 503, so a normal answer shows that no part of them
        // was applied.
        await GameClient.InnerAsync(await SettingsRequest());
    }
}

public sealed class AdminOffTests : ServerTest
{
    const string TOKEN = "token-for-the-tests";

    protected override bool Admin => false;

    protected override string? AdminToken => TOKEN;

    /// <summary>
    /// The third case appends one character to the right token, so a match on the beginning alone
    /// would fail the test.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("Bearer wrong-token", HttpStatusCode.Unauthorized)]
    [InlineData("Bearer " + TOKEN + "x", HttpStatusCode.Unauthorized)]
    [InlineData("Bearer " + TOKEN, HttpStatusCode.OK)]
    public async Task Without_admin_faults_cannot_be_set_and_the_summary_needs_the_token(string? authorization, HttpStatusCode expected)
    {
        var response = await Client.PostJsonAsync("admin/faults", """{"code":503}""");
        // The answer is 404 whatever the token case, and the normal request that follows shows
        // that no fault was stored.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        await GameClient.InnerAsync(await Client.SendAsync(HttpMethod.Get, "games-settings"));

        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, Client.Url("admin/summary"));
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        var summary = await http.SendAsync(request);

        Assert.Equal(expected, summary.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            string[] names = ["players", "signed_requests", "rejected_signatures", "analytics_batches", "analytics_events", "typed_records", "consent_updates"];
            // Both sides are sorted, so key order is free, but a missing or extra counter fails.
            Assert.Equal(names.Order(), (await GameClient.JsonAsync(summary)).Select(pair => pair.Key).Order());
        }
    }
}
