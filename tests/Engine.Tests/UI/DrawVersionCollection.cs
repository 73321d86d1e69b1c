namespace Engine.Tests.UI;

/// <summary>Tests that count canvas walks run apart: the drawing version is process-wide, so any other test's UI
/// change in parallel would make a steady canvas walk again.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DrawVersionCollection
{
    public const string Name = "Drawing version";
}
