using BenchmarkDotNet.Running;

// The backend's load measurement is a whole-process run of its own, not a BenchmarkDotNet benchmark.
if (args.Length > 0 && args[0] == "backend-load")
{
    return await Bench.BackendLoad.RunAsync(args[1..]);
}

// The clay's roughness before and after a stroke, per tool and stroke speed: a table, not a timing.
if (args.Length > 0 && args[0] == "roughness")
{
    return Bench.ClayRoughnessTable.Run();
}

// Named by a benchmark of this assembly: the referenced backend has a public Program of its own.
BenchmarkSwitcher.FromAssembly(typeof(Bench.ServerCacheBench).Assembly).Run(args);
return 0;
