using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace LuaFramework;

/// <summary>GET and form-POST requests with fixed settings, and replies read as text.</summary>
public static class WebRequestHelper
{
    public const int TimeoutMs = 5000;

    // Replies may name legacy charsets (GBK, Shift_JIS, ...) that need the code-page encodings.
    static WebRequestHelper() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>"GET" gives <see cref="CreateGet"/>, "POST" gives <see cref="CreatePost"/> with the text of args[0]; anything else none.</summary>
    public static HttpRequestMessage? CreateRequest(string url, string method, params object?[]? args)
    {
        if (string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase)) return CreateGet(url);
        if (string.Equals(method, "POST", StringComparison.OrdinalIgnoreCase))
            return CreatePost(url, args is { Length: > 0 } ? args[0]?.ToString() ?? string.Empty : string.Empty);
        return null;
    }

    /// <summary>A GET with a 5 s time-out and the content type "text/html;charset=UTF-8"; gzip and deflate replies are decoded.</summary>
    public static HttpRequestMessage CreateGet(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url)
        {
            Content = new ByteArrayContent([]),
        };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/html;charset=UTF-8");
        request.Options.Set(HostHttp.Timeout, TimeSpan.FromMilliseconds(TimeoutMs));
        return request;
    }

    /// <summary>A form POST of <paramref name="postData"/> as UTF-8, with its byte count, a 5 s time-out and no keep-alive.</summary>
    public static HttpRequestMessage CreatePost(string url, string postData)
    {
        var bytes = Encoding.UTF8.GetBytes(postData ?? string.Empty);
        var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new ByteArrayContent(bytes),
        };
        request.Headers.ConnectionClose = true;
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        request.Content.Headers.ContentLength = bytes.Length;
        request.Options.Set(HostHttp.Timeout, TimeSpan.FromMilliseconds(TimeoutMs));
        return request;
    }

    /// <summary>Sends a request built here, honouring its time-out.</summary>
    public static Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel = default) =>
        HostHttp.SendAsync(HostHttp.Client, request, HttpCompletionOption.ResponseContentRead, cancel);

    /// <summary>The whole reply body, decoded by the charset of its content type (UTF-8 when it names none or an unknown one).</summary>
    /// <param name="method">The request's method; kept for callers, the decoding does not depend on it.</param>
    public static string ReadResponse(HttpResponseMessage response, string method)
    {
        ArgumentNullException.ThrowIfNull(response);
        _ = method;
        using var stream = response.Content.ReadAsStream();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return Decode(bytes.ToArray(), CharsetOf(response));
    }

    // A charset that cannot decode (one the platform disables) falls back to UTF-8, as an unknown name does.
    private static string Decode(byte[] body, Encoding encoding)
    {
        try
        {
            return encoding.GetString(body);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or DecoderFallbackException)
        {
            return new UTF8Encoding(false).GetString(body);
        }
    }

    /// <summary>
    /// Fetches <paramref name="url"/> as text and reports, once, whether it succeeded (a 2xx reply) with the body or
    /// the error message. The callback and the continuation run in the caller's synchronisation context, or, called
    /// on an engine's main thread without one, on that main thread during a frame.
    /// </summary>
    public static async Task<HttpTextReply> GetAsync(string url, Action<bool, string>? onResponse)
    {
        var engine = SynchronizationContext.Current == null ? EngineLoop.Current : null;
        HttpTextReply reply;
        try
        {
            using var request = CreateGet(url);
            var read = HostHttp.SendAndReadAsync(HostHttp.Client, request);
            var (response, body) = engine == null ? await read : await read.ConfigureAwait(false);
            using (response)
            {
                // Only a 2xx reply is an answer; an unfollowed 3xx is no more one than a 404.
                response.EnsureSuccessStatusCode();
                reply = new HttpTextReply(true, Decode(body, CharsetOf(response)));
            }
        }
        catch (Exception e)
        {
            reply = new HttpTextReply(false, Engine.Net.HttpRedirects.Explain(e, "GET", url));
        }
        if (engine == null)
        {
            onResponse?.Invoke(reply.Success, reply.Text);
            return reply;
        }
        var onMain = new TaskCompletionSource<HttpTextReply>();
        engine.Post(() =>
        {
            try
            {
                onResponse?.Invoke(reply.Success, reply.Text);
                onMain.SetResult(reply);
            }
            catch (Exception e)
            {
                onMain.SetException(e);
            }
        });
        return await onMain.Task;
    }

    internal static Encoding CharsetOf(HttpResponseMessage response)
    {
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset)) return new UTF8Encoding(false);
        try
        {
            var encoding = Encoding.GetEncoding(charset);
            // UTF-7 is disabled on this platform: it would decode nothing.
            return encoding.CodePage == 65000 ? new UTF8Encoding(false) : encoding;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return new UTF8Encoding(false);
        }
    }
}
