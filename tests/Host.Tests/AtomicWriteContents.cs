namespace Host.Tests;

/// <summary>The two contents the crash-test writer alternates between; different lengths, so a mix shows.</summary>
public static class AtomicWriteContents
{
    public static readonly byte[] A = Enumerable.Repeat((byte)'a', 300_000).ToArray();
    public static readonly byte[] B = Enumerable.Repeat((byte)'b', 100_000).ToArray();
}
