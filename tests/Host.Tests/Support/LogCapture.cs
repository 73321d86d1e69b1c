/*
 * Turns each log entry into one line of text, from construction until disposal, so networking
 * tests can compare plain strings.
 */
using Engine;
using System.Collections.Concurrent;

namespace Host.Tests.Net;

/// <summary>Captures the networking log lines written during a test.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    public LogCapture() => Log.Received += OnWritten;

    /// <summary>
    /// A warning "x" becomes "warning: x"; each kind other than Log and Warning is written as
    /// "error", exceptions included.
    /// </summary>
    private void OnWritten(LogEntry e) => _lines.Enqueue(e.Kind switch
    {
        LogKind.Log => "info",
        LogKind.Warning => "warning",
        _ => "error",
    } + ": " + e.Message);

    public IReadOnlyCollection<string> Lines => _lines;

    public void Dispose() => Log.Received -= OnWritten;
}
