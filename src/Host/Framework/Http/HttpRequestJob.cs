using Engine;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace LuaFramework;

/// <summary>One asynchronous HTTP request whose outcome arrives, once, as an <see cref="HttpResult"/>.</summary>
/// <remarks>The callback runs on a thread-pool thread; work for the engine or the scripts must be handed to the main thread.</remarks>
public sealed class HttpRequestJob
{
    private readonly string url;
    private readonly int timeout;
    private readonly Action<HttpResult>? callback;
    private readonly string method;
    private HttpRequestMessage? request;
    private int finished;

    /// <summary>Content type of the request body, or none.</summary>
    public string? contentType;

    /// <summary>Proxy host and port to route through, or none.</summary>
    public DnsEndPoint? proxy;

    /// <summary>Start offset of a range request; -1 asks for the whole body.</summary>
    public int range = -1;

    /// <summary>Body of a POST, sent as UTF-8; none or empty sends no body.</summary>
    public StringBuilder? body;

    /// <param name="timeout">Milliseconds for the whole exchange; 0 or less waits without limit.</param>
    public HttpRequestJob(string url, string method, int timeout, Action<HttpResult>? callback)
    {
        ArgumentNullException.ThrowIfNull(method);
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method.ToUpperInvariant();
        this.timeout = timeout;
        this.callback = callback;
    }

    public string Url => url;

    public string Method => method;

    /// <summary>Starts the request; the callback follows on another thread, exactly once.</summary>
    public void Start()
    {
        Log.Info("Handle Http Request Start");
        HttpClient client;
        try
        {
            request = new HttpRequestMessage(new HttpMethod(method), url);
            if (timeout > 0) request.Options.Set(HostHttp.Timeout, TimeSpan.FromMilliseconds(timeout));
            client = proxy == null ? HostHttp.Client : HostHttp.Create(new WebProxy(proxy.Host, proxy.Port));
            if (range != -1) request.Headers.Range = new RangeHeaderValue(range, null);
            if (method == "POST" && body is { Length: > 0 })
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.ToString()));
            if (contentType != null)
            {
                request.Content ??= new ByteArrayContent([]);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
        }
        catch (Exception e)
        {
            Finish(-1, null, e.Message);
            return;
        }
        Log.Error("!!!!!!!!!!!!!!!!!");
        _ = RunAsync(client, request);
    }

    private async Task RunAsync(HttpClient client, HttpRequestMessage message)
    {
        int code;
        byte[]? bytes = null;
        string text;
        try
        {
            var (reply, body) = await HostHttp.SendAndReadAsync(client, message).ConfigureAwait(false);
            using var response = reply;
            code = (int)response.StatusCode;
            bool accepted = code == 200 || (code == 206 && range != -1);
            if (!accepted)
                text = string.Empty;
            else if (method == "HEAD")
                text = (response.Content.Headers.ContentLength ?? 0).ToString(CultureInfo.InvariantCulture);
            else
            {
                bytes = body;
                text = string.Empty;
            }
        }
        catch (Exception e)
        {
            code = -1;
            bytes = null;
            text = Engine.Net.HttpRedirects.Explain(e, method, url);
        }
        finally
        {
            message.Dispose();
            if (!ReferenceEquals(client, HostHttp.Client)) client.Dispose();
        }
        Finish(code, bytes, text);
    }

    private void Finish(int code, byte[]? bytes, string text)
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Handle Http Callback, code:{0}", code));
        if (callback == null) return;
        try
        {
            callback(new HttpResult(code, bytes, bytes == null ? text : null));
        }
        catch (Exception e)
        {
            Log.Error($"HttpRequestJob callback for {url} failed: {e.Message}");
        }
    }
}
