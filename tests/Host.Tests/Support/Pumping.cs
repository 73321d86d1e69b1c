using Engine;
using Host.Tests.Net;

namespace Host.Tests.Framework;

/// <summary>Runs an engine's frames until something happened, watching the managed memory meanwhile.</summary>
internal static class Pumping
{
    /// <summary>Frames until <paramref name="done"/>; returns how far the managed memory grew at most. A generous
    /// real-time guard turns a hang into a failure.</summary>
    public static long Until(EngineLoop engine, Func<bool> done)
    {
        GC.Collect();
        long baseline = GC.GetTotalMemory(false), peak = 0;
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(guard.Elapsed < EventSink.Guard, "no answer arrived");
            engine.RunFrame();
            peak = Math.Max(peak, GC.GetTotalMemory(false) - baseline);
            Thread.Sleep(1);
        }
        engine.RunFrames(3); // nothing more arrives after the answer
        return peak;
    }

    /// <summary>The bound the tests hold memory growth to: far above what a bounded body needs, far below a runaway one.</summary>
    public const long MemoryBound = 64 << 20;
}
