namespace Host.Tests.MainThread;

/// <summary>
/// The dispatcher, the invoker and the back-key lists are process-wide statics, so tests that touch them run
/// alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadCollection
{
    public const string Name = "Main-thread statics";
}
