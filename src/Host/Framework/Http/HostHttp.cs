using System.Net;
using Engine.Net;

namespace LuaFramework;

/// <summary>The host's shared HTTP client, the per-request time-out it honours, its redirect rule and body limit.</summary>
internal static class HostHttp
{
    /// <summary>Per-request time-out, read by <see cref="SendAsync"/>.</summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> Timeout = new("gamehost.timeout");

    private static readonly Lazy<HttpClient> shared = new(() => Create(null));

    public static HttpClient Client => shared.Value;

    /// <summary>The most a buffered reply may hold: the engine's one setting for every buffered body.</summary>
    public static long MaxBodyBytes => Engine.Net.WebRequest.MaxBufferedBytes;

    /// <summary>A client of its own for a request that goes through a proxy.</summary>
    public static HttpClient Create(IWebProxy? proxy) => new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        Proxy = proxy,
        UseProxy = proxy != null,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Redirects are followed by HttpRedirects, which checks every hop (http and https only, at most ten).
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Sends <paramref name="request"/>, following redirects to http and https only, giving up after its
    /// time-out (none: never). With the default completion the body is read too, held to <see cref="MaxBodyBytes"/>.</summary>
    /// <exception cref="TimeoutException">No complete reply within the time-out.</exception>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpRequestMessage request,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, CancellationToken cancel = default)
    {
        if (completion == HttpCompletionOption.ResponseHeadersRead)
            return await WithTimeout(request, cancel, token => HttpRedirects.SendAsync(client, request, completion, token)).ConfigureAwait(false);
        var (response, body) = await SendAndReadAsync(client, request, cancel).ConfigureAwait(false);
        // The body was read within the limit; it is handed on as the reply's content, headers kept.
        var content = new ByteArrayContent(body);
        foreach (var h in response.Content.Headers) content.Headers.TryAddWithoutValidation(h.Key, h.Value);
        response.Content = content;
        return response;
    }

    /// <summary>Sends <paramref name="request"/> and reads its whole body within the time-out and within
    /// <see cref="MaxBodyBytes"/> (declared or received).</summary>
    /// <exception cref="IOException">The body is too large, or ended short; the message names the URL and the cause.</exception>
    public static Task<(HttpResponseMessage Response, byte[] Body)> SendAndReadAsync(HttpClient client, HttpRequestMessage request,
        CancellationToken cancel = default) =>
        WithTimeout(request, cancel, async token =>
        {
            var response = await HttpRedirects.SendAsync(client, request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            try
            {
                return (response, await ReadBodyAsync(response, request, MaxBodyBytes, token).ConfigureAwait(false));
            }
            catch
            {
                response.Dispose();
                throw;
            }
        });

    private static async Task<T> WithTimeout<T>(HttpRequestMessage request, CancellationToken cancel, Func<CancellationToken, Task<T>> run)
    {
        request.Options.TryGetValue(Timeout, out var timeout);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeout > TimeSpan.Zero) cts.CancelAfter(timeout);
        try
        {
            return await run(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw TimedOut(request, timeout);
        }
    }

    /// <summary>The reply body, at most <paramref name="limit"/> bytes; a longer declared or actual body fails.</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, HttpRequestMessage request, long limit, CancellationToken token)
    {
        string url = request.RequestUri?.ToString() ?? "";
        long? declared = response.Content.Headers.ContentLength;
        if (declared > limit)
            throw new IOException($"{request.Method} {url}: the reply declares {declared} bytes, more than the limit of {limit} bytes for a buffered body");
        var body = new MemoryStream(declared is > 0 and <= 1 << 20 ? (int)declared : 0);
        var chunk = new byte[64 * 1024];
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            while (true)
            {
                int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0) break;
                if (body.Length + n > limit)
                    throw new IOException($"{request.Method} {url}: the reply sends more than the limit of {limit} bytes for a buffered body");
                body.Write(chunk, 0, n);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException && !e.Message.Contains(url, StringComparison.Ordinal))
        {
            throw new IOException($"{HttpRedirects.Explain(e, request.Method.Method, url)} (after {body.Length} bytes)", e);
        }
        return body.ToArray();
    }

    public static TimeoutException TimedOut(HttpRequestMessage request, TimeSpan timeout) =>
        new($"{request.Method} {request.RequestUri} timed out after {timeout.TotalMilliseconds:0} ms.");
}
