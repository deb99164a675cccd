using System.Runtime.CompilerServices;

// Test classes run side by side: each runs its own engine, and the host's settings (data folder, stores, screen, log
// sink, clock, content folder) stay with the class that set them. What is still the process's own is its environment
// variables and the catalogue of code templates: a class that changes them joins this collection, which runs alone
// after the others.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]

[Xunit.CollectionDefinition(ProcessEnvironment.NAME, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string NAME = "process environment";

#pragma warning disable CA2255 // A test assembly, not a library: this must hold before any test class starts.
    [ModuleInitializer]
    internal static void HostsSideBySide() => Platform.Core.HostLocals.SideBySide = true;
#pragma warning restore CA2255
}
