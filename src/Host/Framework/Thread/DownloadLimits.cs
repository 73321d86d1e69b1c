namespace LuaFramework;

/// <summary>What one worker download may take: time without data, bytes, time in all, and how often it reports.</summary>
/// <param name="StallTimeout">How long the body may go without a byte.</param>
/// <param name="MaxBytes">The most bytes a download without a declared length may receive (and the most it may declare).</param>
/// <param name="MaxDuration">The longest a whole download may take, however steadily data trickles in.</param>
/// <param name="ProgressInterval">The least time between two progress notices of one download.</param>
internal sealed record DownloadLimits(TimeSpan StallTimeout, long MaxBytes, TimeSpan MaxDuration, TimeSpan ProgressInterval);
