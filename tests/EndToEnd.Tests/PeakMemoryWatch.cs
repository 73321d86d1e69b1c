using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// Follows a running process's peak resident memory (its high-water mark) until it exits, and ends it when the peak
/// passes a ceiling: a test of a memory bound must not let a broken build eat the machine.
/// </summary>
internal sealed class PeakMemoryWatch
{
    private readonly Task _watching;
    private long _peakBytes;

    public PeakMemoryWatch(Process process, long ceilingBytes)
    {
        _watching = Task.Run(async () =>
        {
            while (!process.HasExited)
            {
                long peak = HighWaterMark(process.Id);
                if (peak > Interlocked.Read(ref _peakBytes)) Interlocked.Exchange(ref _peakBytes, peak);
                if (peak > ceilingBytes)
                {
                    CeilingPassed = true;
                    try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                    return;
                }
                await Task.Delay(20);
            }
        });
    }

    /// <summary>The highest peak read while the process ran.</summary>
    public long PeakBytes
    {
        get
        {
            _watching.Wait();
            return Interlocked.Read(ref _peakBytes);
        }
    }

    /// <summary>Whether the watch ended the process for passing its ceiling.</summary>
    public bool CeilingPassed { get; private set; }

    // VmHWM in /proc/PID/status, in kB; 0 once the process is gone.
    private static long HighWaterMark(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
