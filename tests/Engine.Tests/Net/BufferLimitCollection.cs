namespace Engine.Tests.Net;

/// <summary>Tests that change the process-wide buffered-body limit run apart from the other web tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BufferLimitCollection
{
    public const string Name = "Buffered-body limit";
}
