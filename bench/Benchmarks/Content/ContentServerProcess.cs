using System.Diagnostics;

namespace Benchmarks.Content;

/// <summary>
/// The content server as its own process, as it is run to serve a tree and as nginx runs beside it, so a fetch measures
/// the server and not a benchmark process sharing its thread pool and collector with it.
/// </summary>
public sealed class ContentServerProcess : IDisposable
{
    private readonly Process _process;

    private ContentServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    /// <summary>The server's base address, e.g. http://127.0.0.1:40123.</summary>
    public string Url { get; }

    public static ContentServerProcess Start(string root)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"), "--root", root }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        string? url = process.StandardOutput.ReadLine();
        if (url == null || !url.StartsWith("http://", StringComparison.Ordinal))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("the content server did not start: " + url);
        }
        // Its second line and anything after are not read; drained so a full pipe never blocks it.
        process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return new ContentServerProcess(process, url);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
