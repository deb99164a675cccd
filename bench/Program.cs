using BenchmarkDotNet.Running;

// Named by a benchmark of this assembly: the referenced backend has a public Program of its own.
BenchmarkSwitcher.FromAssembly(typeof(Bench.ServerCacheBench).Assembly).Run(args);
