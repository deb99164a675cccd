using System.Globalization;
using Platform.Device;
using Platform.Storage;
using VMAnalytics;

namespace ClientAgainstBackend.Tests;

/// <summary>Queued requests outlive a backend that goes away and comes back, and an app that is closed and opened again.</summary>
public sealed class OutageAndRestartTests : LiveBackendTest
{
    private async Task<(int signed, int consents, int batches, int rejected)> Counts()
    {
        var s = await Summary();
        return ((int)s["signed_requests"]!, (int)s["consent_updates"]!, (int)s["analytics_batches"]!, (int)s["rejected_signatures"]!);
    }

    private int SentTo(string endpoint) => Transport.Sent.Count(r => new Uri(r.Url).AbsolutePath == "/" + endpoint);

    [Fact]
    public async Task Backend_stopped_and_restarted_mid_game_every_queued_request_arrives_exactly_once()
    {
        CreatePlayer();
        var (signedBefore, _, _, _) = await Counts();
        var calls = new List<Calls> { Queue(ConsentRequest("before-a")), Queue(EventsRequest("before-b")) };

        await StopBackendAsync();
        calls.Add(Queue(ConsentRequest("during-a")));
        calls.Add(Queue(EventsRequest("during-b")));
        RunFor(3f);
        Assert.DoesNotContain(calls, c => c.Done);
        // Refused connections are tried again on every check, without a limit.
        Assert.True(SentTo("gdpr/consent") >= 2 * 2, $"{SentTo("gdpr/consent")} consent sends while the backend was down");

        await RestartBackendAsync();
        RunUntil(() => calls.All(c => c.Done), "every answer after the restart");
        Assert.All(calls, c => Assert.NotNull(Assert.Single(c.Finished)));
        Assert.All(calls, c => Assert.Empty(c.Errors));
        var (signed, consents, batches, rejected) = await Counts();
        // Every arrival is counted as a signed request, so a request sent twice would show here.
        Assert.Equal((signedBefore + 4, 2, 2, 0), (signed, consents, batches, rejected));
    }

    [Fact]
    public async Task Request_saved_on_pause_is_sent_once_by_the_next_launch()
    {
        CreatePlayer();
        DeviceInfo.SetReachability(() => false);
        var offline = Queue(ConsentRequest("offline"));
        RunFor(2f);
        Assert.False(offline.Done);
        Server.DoOnApplicationPause(true);

        // The app is closed while still offline; the next launch has the network again.
        StartClient();
        DeviceInfo.SetReachability(() => true);
        RunUntil(() => SentTo("gdpr/consent") == 1 && Server.GetRequestQueue().Count == 0 && Server.ResponsesInHand == 0, "the saved request sent");
        Assert.Equal(1, (await Counts()).consents);

        // Once answered it is no longer saved: a later pause and launch do not send it again.
        Server.DoOnApplicationPause(true);
        StartClient();
        RunFor(2f);
        Assert.Equal(0, SentTo("gdpr/consent"));
        Assert.Equal((1, 0), ((await Counts()).consents, (await Counts()).rejected));
    }

    [Theory]
    [InlineData("{\"code\": 500}", false)]
    [InlineData("{\"empty_body\": true}", false)]
    [InlineData("{\"code\": 500}", true)]
    public async Task A_named_event_batch_the_backend_fails_is_kept_and_stored_once_when_sent_again(string fault, bool restoredFromDisk)
    {
        string? folder = DataFolder.Override;
        Prefs prefs = Prefs.Current;
        DataFolder.Override = DataPath;
        Prefs.Current = Prefs.Open(DataPath);
        try
        {
            CreatePlayer();
            RunUntil(() => Server.GetRequestQueue().Count == 0 && Server.ResponsesInHand == 0, "the start-up requests answered");
            ServerAnalytics.Sender = new ServerRequestSender(Server);
            if (restoredFromDisk)
            {
                // Queued offline and saved by the pause; the next launch restores it without its callbacks.
                DeviceInfo.SetReachability(() => false);
                ServerAnalytics.Send(new ServerAnalytics.AnalyticsOptions { events = [new Dictionary<string, object?> { ["event_type"] = "kept", ["order"] = 0 }] });
                Server.DoOnApplicationPause(true);
                // Answered before the player record is asked for, so the fault meets the batch and nothing else.
                StartClient(server =>
                {
                    ServerAnalytics.Sender = new ServerRequestSender(server);
                    PlanFaults(fault).GetAwaiter().GetResult();
                    DeviceInfo.SetReachability(() => true);
                    RunUntil(() => SentTo("analytics_events") == 1 && Server.GetRequestQueue().Count == 0 && Server.ResponsesInHand == 0, "the restored batch failed");
                });
            }
            else
            {
                await PlanFaults(fault);
                ServerAnalytics.Send(new ServerAnalytics.AnalyticsOptions { events = [new Dictionary<string, object?> { ["event_type"] = "kept", ["order"] = 0 }] });
            }
            RunUntil(() => SentTo("analytics_events") == 1 && Server.GetRequestQueue().Count == 0 && Server.ResponsesInHand == 0, "the failed answer");
            Assert.Equal(0, (await Counts()).batches);
            Assert.Equal(1, new AnalyticLocalStorage().NumPages);

            // What the next settings update does; sent twice, the batch is still stored once.
            for (int i = 0; i < 2; i++)
            {
                if (i == 1)
                    new AnalyticLocalStorage().SaveBatch([new Dictionary<string, object?> { ["event_type"] = "kept", ["order"] = 0 }], LastBatchTime());
                new AnalyticLocalStorage().GotUserID();
                RunUntil(() => SentTo("analytics_events") == 2 + i && Server.GetRequestQueue().Count == 0 && Server.ResponsesInHand == 0, "the batch sent again");
            }
            Assert.Equal(1, (await Counts()).batches);
            Assert.Equal(0, new AnalyticLocalStorage().NumPages);
        }
        finally
        {
            AnalyticLocalStorage.WaitForWrites();
            DataFolder.Override = folder;
            Prefs.Current = prefs;
        }
    }

    private long LastBatchTime()
    {
        var envelope = (Dictionary<string, object?>)VMCore.JSON.JsonDecode(RecordingTransport.BodyOf(Transport.Sent.Last(r => new Uri(r.Url).AbsolutePath == "/analytics_events")))!;
        var data = (Dictionary<string, object?>)VMCore.JSON.JsonDecode((string)envelope["request_data"]!)!;
        return Convert.ToInt64(data["time"], CultureInfo.InvariantCulture);
    }
}
