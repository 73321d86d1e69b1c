namespace EndToEnd.Tests;

/// <summary>
/// Tests that open a window inside the test process: the window library keeps one process-wide context, so two
/// such windows must never be open at once; the collection runs its tests one at a time, apart from the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "In-process windows";
}
