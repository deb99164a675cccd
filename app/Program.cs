using System.Diagnostics;
using System.Globalization;
using Platform.Audio;
using Platform.Backends.Headless;
using Platform.Backends.Raylib;
using Platform.Core;
using Platform.Storage;

/// <summary>The executable: reads the command line, opens the window (or runs headless) on the game scene.</summary>
internal static class SpinformApp
{
    public const string USAGE = "usage: spinform [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--stats] [--verbose] [--demo] [--autoplay N] [--memory] [--trace] [--perf FILE] [--fullscreen] [--backend URL] [--show start|game|photo|complete|claim|settings|info|rating|connection|bake|paint|finished|upgrade|consent|stamp|dimmed|gallery|free|free-stamp|free-kiln|free-paint|free-end|free-leave]";

    /// <summary>Frames a screenshot run waits when no --frames is given.</summary>
    public const int DEFAULT_SCREENSHOT_FRAMES = 30;

    /// <summary>Frames a headless run takes when no --frames is given.</summary>
    public const int DEFAULT_HEADLESS_FRAMES = 600;

    /// <summary>Frames an autoplay run may take per level before it is given up on (ten minutes of play at 60 fps).</summary>
    public const int AUTOPLAY_FRAMES_PER_LEVEL = 36_000;

    internal sealed record Options(bool Headless, int Frames, string? Screenshot, string? DataDir, bool Stats, bool Demo, string? Backend = null, string? Show = null, int AutoPlay = 0, string? Perf = null, bool FullScreen = false, bool Verbose = false, bool Memory = false, bool Trace = false);

    public static int Main(string[] args)
    {
        var options = Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        // The console carries warnings and errors; the game's running commentary only when asked for.
        Log.MinimumLevel = options.Verbose ? LogLevel.INFO : LogLevel.WARNING;
        if (options.DataDir is not null)
            DataFolder.Override = options.DataDir;
        if (options.Backend is not null)
            Platform.Http.BackendEndpoint.SetOverride(options.Backend);
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    /// <summary>The options, or null for anything not understood.</summary>
    internal static Options? Parse(string[] args)
    {
        bool headless = false, stats = false, demo = false, fullScreen = false, verbose = false, memory = false, trace = false;
        int frames = 0, autoPlay = 0;
        string? screenshot = null, dataDir = null, backend = null, show = null, perf = null;
        for (var i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--stats":
                    stats = true;
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                case "--memory":
                    memory = true;
                    break;
                case "--demo":
                    demo = true;
                    break;
                case "--trace":
                    trace = true;
                    break;
                case "--fullscreen":
                    fullScreen = true;
                    break;
                case "--perf":
                    perf = Value();
                    if (string.IsNullOrWhiteSpace(perf))
                        return null;
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                        return null;
                    break;
                case "--autoplay":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out autoPlay) || autoPlay <= 0)
                        return null;
                    break;
                case "--screenshot":
                    screenshot = Value();
                    if (string.IsNullOrWhiteSpace(screenshot))
                        return null;
                    break;
                case "--show":
                    show = Value();
                    if (show is null || !DevShow.Names.Contains(show))
                        return null;
                    break;
                case "--data-dir":
                    dataDir = Value();
                    if (string.IsNullOrWhiteSpace(dataDir))
                        return null;
                    break;
                case "--backend":
                    backend = Value();
                    if (backend is null || !Uri.TryCreate(backend, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        return null;
                    break;
                default:
                    return null;
            }
        }
        // A screenshot, a frame record of the window and full screen need a window.
        if (headless && (screenshot is not null || perf is not null || fullScreen))
            return null;
        // The player plays the game, not the demo or a shown screen.
        if (autoPlay > 0 && (demo || show is not null))
            return null;
        // Memory is measured level by level, so it needs levels to be played.
        if (memory && autoPlay == 0)
            return null;
        if (frames == 0 && autoPlay > 0)
            frames = headless ? autoPlay * AUTOPLAY_FRAMES_PER_LEVEL : 0;
        else if (frames == 0)
            frames = headless ? DEFAULT_HEADLESS_FRAMES : screenshot is not null ? DEFAULT_SCREENSHOT_FRAMES : 0;
        return new Options(headless, frames, screenshot, dataDir, stats, demo, backend, show, autoPlay, perf, fullScreen, verbose, memory, trace);
    }

    private static int RunHeadless(Options options)
    {
        var host = new HeadlessHost(540, 960);
        host.Engine.RecordFrameTimes = options.Stats;
        var player = StartGame(options);
        for (var i = 0; i < options.Frames && player?.Finished != true; i++)
            host.Frame();
        host.Quit();
        if (options.Stats)
            PrintStats(host.Engine.FrameCpuMs);
        return AutoPlayOutcome(player);
    }

    private static int RunWindow(Options options)
    {
        var host = RaylibHost.TryOpen();
        if (host is null)
        {
            Console.Error.WriteLine(RaylibHost.NO_DISPLAY_MESSAGE);
            return 1;
        }
        var ok = true;
        try
        {
            AudioSystem.Device = new RaylibAudioDevice();
            host.Engine.RecordFrameTimes = options.Stats || options.Perf is not null;
            if (options.FullScreen)
                host.SetFullScreen(true);
            using var perf = options.Perf is null ? null : new FramePerf(options.Perf);
            var player = StartGame(options);
            host.Run(options.Frames, options.Screenshot, () =>
            {
                perf?.Frame(host.Engine.FrameCpuMs);
                return player?.Finished == true;
            });
            ok = (options.Screenshot is null || host.ScreenshotWritten) && AutoPlayOutcome(player) == 0;
        }
        finally
        {
            AudioSystem.Device.Shutdown();
            AudioSystem.Device = new SilentAudioDevice();
            host.Dispose();
        }
        if (options.Stats)
            PrintStats(host.Engine.FrameCpuMs);
        return ok ? 0 : 1;
    }

    /// <summary>Starts the game (or the demo); with --autoplay, also the built-in player, which prints a line per level.</summary>
    private static AutoPlayer? StartGame(Options options)
    {
        if (options.Demo)
            DemoScene.Start();
        else
            SpinformGame.Launch();
        if (options.Show is not null)
            DevShow.Open(options.Show);
        if (options.Stats && !options.Demo)
            StartScreenClock.Create();
        if (options.Trace)
            ProgressTrace.Start(Console.Out);
        if (options.AutoPlay <= 0)
            return null;
        var player = AutoPlayer.Create(options.AutoPlay);
        player.LevelPlayed += level => Console.WriteLine(options.Memory ? level.Line() + MemoryFigures() : level.Line());
        player.ItemBought += Console.WriteLine;
        return player;
    }

    /// <summary>0 unless a player was asked for and did not play all its levels (the reason goes to standard error).</summary>
    private static int AutoPlayOutcome(AutoPlayer? player)
    {
        if (player is null || (player.Finished && player.Failure is null))
            return 0;
        Console.Error.WriteLine("autoplay stopped: " + (player.Failure ?? $"{player.Played.Count} of {player.m_levels} levels played when the run ended"));
        return 1;
    }

    /// <summary>
    /// " heap MB H ws MB W": the managed heap after a full compacting collection (what the level left behind) and the
    /// process's working set. The collection costs a frame or two; only the measurement mode asks for it.
    /// </summary>
    private static string MemoryFigures()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heapMb = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        var wsMb = Environment.WorkingSet / (1024.0 * 1024.0);
        return string.Create(CultureInfo.InvariantCulture, $" heap MB {heapMb:0.000} ws MB {wsMb:0.0}");
    }

    private static void PrintStats(IReadOnlyList<float> frameMs)
    {
        Console.WriteLine(StatsLine(frameMs));
        if (StartScreenClock.ReadyMs is { } ready)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start screen ready ms {ready:0}"));
    }

    internal static string StatsLine(IReadOnlyList<float> frameMs)
    {
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        // Nearest-rank percentile.
        static float At(float[] s, double q) => s.Length == 0 ? 0f : s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
        var peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {sorted.Length}, frame ms median {At(sorted, 0.5):0.000} p99 {At(sorted, 0.99):0.000}, peak MB {peakMb:0.0}");
    }
}

/// <summary>
/// Times the start: from the process's start to the first frame in which the start screen shows with the loading
/// screen gone, so a tap on Play would be taken.
/// </summary>
internal sealed class StartScreenClock : Platform.Scenes.Behaviour
{
    public static double? ReadyMs { get; private set; }

    public static void Create()
    {
        var go = new Platform.Scenes.GameObject("StartScreenClock");
        Platform.Scenes.GameObject.DontDestroyOnLoad(go);
        go.AddComponent<StartScreenClock>();
    }

    protected override void Update()
    {
        var manager = VMCore.Umbrella.GameCore?.LoadManager;
        if (manager?.LoadScreen is not null || manager?.ObjectsRegistered.Count > 0)
            return;
        if (!VMUserInterface.ScreenManager.Exist || VMUserInterface.ScreenManager.Instance!.GetCurrentScreen() is not StartScreen)
            return;
        ReadyMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Platform.Scenes.GameObject.Destroy(GameObject);
    }
}
