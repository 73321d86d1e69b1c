using System.Buffers;
using Engine;
using Engine.Net;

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
    private readonly DownloadLimits limits;

    public FileDownload(string url, string file, string dataFolder, TimeProvider clock, ThreadManager owner,
        Action<NotiData>? callback, DownloadLimits limits)
    {
        this.limits = limits;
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
        // A whole download has a deadline, however steadily a server trickles; within it, a body that stops sending
        // fails after the stall time-out instead of holding the download open.
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(stop);
        overall.CancelAfter(limits.MaxDuration);
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        var token = watchdog.Token;
        try
        {
            var uri = CheckUrl(url);
            var target = ResolveInside(dataFolder, file);
            long started = clock.GetTimestamp();
            watchdog.CancelAfter(limits.StallTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            // Every redirect hop is held to the same rule as the URL itself: http or https only.
            using var response = await HttpRedirects.SendAsync(HostHttp.Client, request, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // Only a 200 is the whole file: a 204 would install an empty file, a 206 a fragment of it.
            if (status != 200)
                throw new IOException($"the reply is {status} {response.ReasonPhrase}, not 200 with the whole file");
            long? total = response.Content.Headers.ContentLength;
            if (total > limits.MaxBytes)
                throw new IOException($"the reply declares {total} bytes, more than the limit of {limits.MaxBytes}");
            long cap = total ?? limits.MaxBytes;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                await using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true);
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                long received = 0;
                long lastNotice = 0;
                while (true)
                {
                    watchdog.CancelAfter(limits.StallTimeout);
                    int n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                    if (n == 0) break;
                    received += n;
                    if (received > cap)
                        throw new IOException(total is null
                            ? $"the reply sends more than the limit of {limits.MaxBytes} bytes"
                            : $"the reply sends more than the {total} bytes it declared");
                    await output.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    // A few notices a second are plenty for a progress text; one per read would flood the main thread.
                    long now = clock.GetTimestamp();
                    if (lastNotice == 0 || clock.GetElapsedTime(lastNotice, now) >= limits.ProgressInterval)
                    {
                        lastNotice = now;
                        var elapsed = clock.GetElapsedTime(started, now).TotalSeconds;
                        owner.Notify(new NotiData(FacadeNameSet.UpdateProgress, ThreadManager.FormatSpeed(received, elapsed)), callback);
                    }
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
            string reason = e is OperationCanceledException && overall.IsCancellationRequested
                ? $"it took longer than the limit of {limits.MaxDuration.TotalSeconds:0.###} s"
                : e is OperationCanceledException && token.IsCancellationRequested
                ? $"no data for {limits.StallTimeout.TotalSeconds:0.###} s"
                : Unwrap(e);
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

    // The causes under a transfer error, without repeating the URL the notice already names.
    private string Unwrap(Exception e)
    {
        string text = HttpRedirects.Explain(e, "GET", url);
        string prefix = "GET " + url + ": ";
        return text.StartsWith(prefix, StringComparison.Ordinal) ? text[prefix.Length..] : text;
    }
}
