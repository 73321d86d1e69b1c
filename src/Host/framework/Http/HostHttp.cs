using System.Net;

namespace LuaFramework;

/// <summary>The host's shared HTTP client and the per-request time-out it honours.</summary>
internal static class HostHttp
{
    /// <summary>Per-request time-out, read by <see cref="SendAsync"/>.</summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> Timeout = new("gamehost.timeout");

    private static readonly Lazy<HttpClient> shared = new(() => Create(null));

    public static HttpClient Client => shared.Value;

    /// <summary>A client of its own for a request that goes through a proxy.</summary>
    public static HttpClient Create(IWebProxy? proxy) => new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        Proxy = proxy,
        UseProxy = proxy != null,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Sends <paramref name="request"/>, giving up after its time-out (none: never).</summary>
    /// <exception cref="TimeoutException">No complete reply within the time-out.</exception>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpRequestMessage request,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, CancellationToken cancel = default)
    {
        request.Options.TryGetValue(Timeout, out var timeout);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeout > TimeSpan.Zero) cts.CancelAfter(timeout);
        try
        {
            return await client.SendAsync(request, completion, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw TimedOut(request, timeout);
        }
    }

    public static TimeoutException TimedOut(HttpRequestMessage request, TimeSpan timeout) =>
        new($"{request.Method} {request.RequestUri} timed out after {timeout.TotalMilliseconds:0} ms.");
}
