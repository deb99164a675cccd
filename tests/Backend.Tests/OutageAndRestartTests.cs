using Platform.Device;

namespace Backend.Tests;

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
    public async Task BackendStoppedAndRestartedMidGame_EveryQueuedRequestArrivesExactlyOnce()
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
    public async Task RequestSavedOnPause_IsSentOnceByTheNextLaunch()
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
}
