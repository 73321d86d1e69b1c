using System.Buffers;
using Engine;

namespace LuaFramework;

/// <summary>
/// One download of the worker thread manager, with its own callback, file and clock. The body goes to a
/// temporary file beside the target, which replaces the target only once every byte has arrived.
/// </summary>
internal sealed class FileDownload
{
    private const int ChunkSize = 64 * 1024;

    private readonly string url;
    private readonly string file;
    private readonly string dataFolder;
    private readonly TimeProvider clock;
    private readonly ThreadManager owner;
    private readonly Action<NotiData>? callback;
    private readonly TimeSpan stallTimeout;

    public FileDownload(string url, string file, string dataFolder, TimeProvider clock, ThreadManager owner,
        Action<NotiData>? callback, TimeSpan stallTimeout)
    {
        this.stallTimeout = stallTimeout;
        this.url = url;
        this.file = file;
        this.dataFolder = dataFolder;
        this.clock = clock;
        this.owner = owner;
        this.callback = callback;
    }

    /// <summary>The full path of <paramref name="file"/> when it lies inside <paramref name="folder"/>.</summary>
    /// <exception cref="ArgumentException">The path is empty or escapes the folder.</exception>
    public static string ResolveInside(string folder, string file)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("UpdateDownload: no data folder is set.");
        if (string.IsNullOrWhiteSpace(file)) throw new ArgumentException("UpdateDownload: the local path is empty.");
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(file, root);
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
            throw new ArgumentException($"UpdateDownload: \"{file}\" is outside the data folder \"{root}\".");
        return full;
    }

    /// <summary>The URL when it is an absolute http or https URL.</summary>
    /// <exception cref="ArgumentException">Any other URL.</exception>
    public static Uri CheckUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"UpdateDownload: only http and https URLs can be downloaded, not \"{url}\".");
        return uri;
    }

    public async Task RunAsync(CancellationToken stop)
    {
        string? temp = null;
        // A server that stops sending fails the download instead of holding it open for ever.
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var token = watchdog.Token;
        try
        {
            var uri = CheckUrl(url);
            var target = ResolveInside(dataFolder, file);
            long started = clock.GetTimestamp();
            watchdog.CancelAfter(stallTimeout);
            using var response = await HostHttp.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long? total = response.Content.Headers.ContentLength;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                await using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true);
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                long received = 0;
                while (true)
                {
                    watchdog.CancelAfter(stallTimeout);
                    int n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                    if (n == 0) break;
                    await output.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    received += n;
                    var elapsed = clock.GetElapsedTime(started).TotalSeconds;
                    owner.Notify(new NotiData(FacadeNameSet.UpdateProgress, ThreadManager.FormatSpeed(received, elapsed)), callback);
                }
                if (total is long expected && received != expected)
                    throw new IOException($"the body ended after {received} of {expected} bytes");
                output.Flush(flushToDisk: true);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            owner.Notify(new NotiData(FacadeNameSet.UpdateDownload, file), callback);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The manager is gone; nobody waits for a notice.
        }
        catch (Exception e)
        {
            string reason = e is OperationCanceledException && token.IsCancellationRequested
                ? $"no data for {stallTimeout.TotalSeconds:0.###} s"
                : e.Message;
            string message = $"UpdateDownload {url} -> {file} failed: {reason}";
            Log.Error(message);
            owner.Notify(new NotiData(FacadeNameSet.UpdateDownload, file, message), callback);
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
