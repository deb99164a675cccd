using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>Every sound is synthesised on the main thread at start-up; this is what that costs.</summary>
[MemoryDiagnoser]
public class SoundSynthBenchmarks
{
    [Benchmark]
    public object AllGameSounds() => new GameAudio.Clips();

    [Benchmark]
    public object MusicMain() => GameSounds.MusicMain();

    [Benchmark]
    public object MusicMenu() => GameSounds.MusicMenu();
}
