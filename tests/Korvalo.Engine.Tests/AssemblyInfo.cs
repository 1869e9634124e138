// Each scene keeps its state in its own context, so test classes run side by side; what the whole process
// shares (environment variables) is in the process-wide collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Korvalo.Engine.Tests;

/// <summary>Tests that change what every thread of the process sees: they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
