namespace Host.Tests;

/// <summary>
/// Tests that read the process-wide allocation count run alone, after the parallel ones, so nobody else's work is counted.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCountCollection
{
    public const string Name = "Process-wide allocation counts";
}
