namespace Host.Tests.Update;

/// <summary>A stand-in step that records its entries and may throw.</summary>
public sealed class ProbeStep : BundleBehaviorsBase
{
    public int Runs;
    public Exception? Throw;

    public override void BundleBehaviorsRun()
    {
        Runs++;
        if (Throw != null) throw Throw;
    }
}
