namespace TestSupport;

/// <summary>
/// The test classes that open a window in the test process itself. The window library keeps one window per
/// process, so two such classes running side by side break each other's X connection: they share this
/// collection and never run in parallel with anything.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "In-process window";
}
