using Platform.Backends.Headless;
using Platform.Core;
using Platform.Device;
using Platform.Http;
using Platform.Storage;

namespace Platform.Tests.Core;

public class SideBySideHostTests
{
    private sealed record Seen(Engine Engine, Engine? OnWorker, int Width, string Folder, List<bool> Heard, int Drained, bool SameStateOnWorker);

    private sealed class Marker
    {
    }

    // One host on a flow of its own, as a test class or a second game would run: it sets its settings, listens,
    // sends, and lets a worker post a completion back to it.
    private static Seen RunHost(int width, string folder, bool payload)
    {
        DataFolder.Override = folder;
        var host = new HeadlessHost(width, 960);
        var heard = new List<bool>();
        AdvertisingIdentifier.Received += heard.Add;
        var drained = 0;
        Engine? onWorker = null;
        var sameState = false;
        var mine = host.Engine.Scoped<Marker>();
        Task.Run(() =>
        {
            onWorker = Engine.Current;
            sameState = ReferenceEquals(Engine.Ambient<Marker>(), mine);
            HttpDispatcher.Post(() => drained++);
        }).Wait();
        // Let the other host get as far before this one sends and drains.
        Thread.Sleep(50);
        AdvertisingIdentifier.SendReceived(payload);
        HttpDispatcher.Drain();
        host.RunFrames(2);
        AdvertisingIdentifier.Received -= heard.Add;
        return new Seen(host.Engine, onWorker, ScreenMetrics.Width, DataFolder.Root, heard, drained, sameState);
    }

    [Fact]
    public async Task Hosts_side_by_side_keep_their_engine_settings_events_and_completions_apart()
    {
        var a = Task.Run(() => RunHost(540, "/tmp/spinform-side-a", true));
        var b = Task.Run(() => RunHost(608, "/tmp/spinform-side-b", false));
        var seenA = await a;
        var seenB = await b;

        Assert.NotSame(seenA.Engine, seenB.Engine);
        foreach (var (seen, width, folder, payload) in new[] { (seenA, 540, "/tmp/spinform-side-a", true), (seenB, 608, "/tmp/spinform-side-b", false) })
        {
            // A worker the host started finds the host's engine and its state.
            Assert.Same(seen.Engine, seen.OnWorker);
            Assert.True(seen.SameStateOnWorker);
            Assert.Equal(width, seen.Width);
            Assert.Equal(folder, seen.Folder);
            Assert.Equal([payload], seen.Heard);
            Assert.Equal(1, seen.Drained);
        }
        // This flow set nothing and started no engine.
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void Scoped_state_is_one_instance_per_engine_even_when_workers_ask_first()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var made = new Marker[16];
        Parallel.For(0, made.Length, i => made[i] = engine.Scoped<Marker>());
        Assert.All(made, m => Assert.Same(made[0], m));
        Assert.Same(made[0], Engine.Ambient<Marker>());
        Assert.NotSame(made[0], new HeadlessHost().Engine.Scoped<Marker>());
    }
}
