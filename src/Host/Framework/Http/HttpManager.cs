using WebRequest = Engine.Net.WebRequest;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Net;
using Scripting;

/// <summary>
/// The scripts' general HTTP client: GET without a body, POST with one; the callback gets (success, text) once,
/// on the main thread. Works while one instance stands in the scene.
/// </summary>
[ScriptClass]
public class HttpManager : Behaviour
{
    private static HttpManager? _instance;
    private static int _timeOut = 30;
    private static bool decodeUrls;

    private readonly List<WebRequest> running = new();

    /// <summary>Seconds a request may take; applies to requests started afterwards.</summary>
    public static int TimeOut
    {
        get => _timeOut;
        set => _timeOut = value;
    }

    /// <summary>
    /// Whether URLs are percent-decoded (and '+' read as a space) before they are requested. Off: a URL is sent
    /// exactly as the script gave it, so encoded URLs keep their meaning.
    /// </summary>
    public static bool DecodeUrls
    {
        get => decodeUrls;
        set => decodeUrls = value;
    }

    /// <summary>The live service, or null.</summary>
    public static HttpManager? Instance => _instance is { IsAlive: true } live ? live : null;

    /// <summary>Requests still waiting for their reply.</summary>
    internal int RunningCount => running.Count;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        // Every request still owes its callback an answer; aborting finishes each one with a failure.
        foreach (var request in running.ToArray()) request.Abort();
    }

    /// <summary>Script form: requests <paramref name="url"/>; <paramref name="func"/>(success, text) is called once, then released.</summary>
    public static void Request(string url, string? content, ScriptFunction? func) => Request(url, content, (ScriptTable?)null, func);

    /// <summary>Script form with a table of header names to values (nil: no headers).</summary>
    public static void Request(string url, string? content, ScriptTable? headers, ScriptFunction? func)
    {
        var live = Instance;
        if (live == null)
        {
            func?.Dispose();
            return;
        }
        live._Request(url, content, HeadersOf(headers), Wrap(func));
    }

    /// <summary>Requests <paramref name="url"/> with the headers of a JSON object text; nothing without a live instance.</summary>
    [ScriptIgnore]
    /// <exception cref="JsonException"><paramref name="jsonHeaders"/> is not valid JSON; no request starts.</exception>
    public static void Request(string url, string? content, string? jsonHeaders, Action<bool, string>? func)
    {
        var live = Instance;
        if (live == null) return;
        live._Request(url, content, ParseJsonHeaders(jsonHeaders), func);
    }

    /// <summary>Requests <paramref name="url"/> without headers; nothing without a live instance.</summary>
    [ScriptIgnore]
    public static void Request(string url, string? content, Action<bool, string>? func) =>
        Request(url, content, (string?)null, func);

    /// <summary>Requests <paramref name="url"/> with a header map; nothing without a live instance.</summary>
    [ScriptIgnore]
    public static void Request(string url, string? content, IReadOnlyList<KeyValuePair<string, string>>? headers, Action<bool, string>? func)
    {
        var live = Instance;
        if (live == null) return;
        live._Request(url, content, headers, func);
    }

    private static Action<bool, string>? Wrap(ScriptFunction? func)
    {
        if (func == null) return null;
        return (success, text) =>
        {
            try
            {
                if (func.IsAlive) func.Call(success, text);
            }
            finally
            {
                func.Dispose();
            }
        };
    }

    /// <summary>The entries of a script table as header names and texts; the table itself is released.</summary>
    internal static List<KeyValuePair<string, string>>? HeadersOf(ScriptTable? table)
    {
        if (table == null) return null;
        try
        {
            var headers = new List<KeyValuePair<string, string>>();
            foreach (var (key, value) in table.Pairs())
            {
                headers.Add(new KeyValuePair<string, string>(ScriptText(key), ScriptText(value)));
                (value as IDisposable)?.Dispose();
            }
            return headers;
        }
        finally
        {
            table.Dispose();
        }
    }

    // As the script's tostring would write the value.
    private static string ScriptText(object? v) => v switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? string.Empty,
    };

    internal static List<KeyValuePair<string, string>>? ParseJsonHeaders(string? jsonHeaders)
    {
        if (string.IsNullOrEmpty(jsonHeaders)) return null;
        using var doc = JsonDocument.Parse(jsonHeaders);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var value = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? string.Empty,
                JsonValueKind.Null => string.Empty,
                _ => p.Value.GetRawText(),
            };
            headers.Add(new KeyValuePair<string, string>(p.Name, value));
        }
        return headers;
    }

    private void _Request(string url, string? postString, IReadOnlyList<KeyValuePair<string, string>>? headers, Action<bool, string>? func)
    {
        byte[]? postData = string.IsNullOrEmpty(postString) ? null : Encoding.UTF8.GetBytes(postString);
        string method = postData is { Length: > 0 } ? "POST" : "GET";
        WebRequest? req = null;
        try
        {
            var target = decodeUrls ? UrlCodec.UrlDecode(url)! : url;
            if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"HttpManager.Request: \"{url}\" is not an http or https URL.");
            req = new WebRequest(target, method) { Timeout = _timeOut, DownloadHandler = new DownloadHandlerBuffer() };
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    if (string.IsNullOrEmpty(name) || HasLineBreak(name) || HasLineBreak(value))
                        throw new ArgumentException($"HttpManager.Request: the header \"{Printable(name)}\" has an empty name or a line break.");
                    req.SetRequestHeader(name, value ?? string.Empty);
                }
            }
            if (postData != null) req.UploadData = postData;
            var op = req.Send();
            running.Add(req);
            var sent = req;
            op.Completed += _ => Finish(sent, func);
        }
        catch (Exception e)
        {
            req?.Dispose();
            Log.Error(e.Message, this);
            // Answer in a later frame, as for a reply, so that the caller never sees its callback inside its own call.
            var engine = EngineLoop.Current;
            if (engine != null) engine.Post(() => Answer(func, false, e.Message));
            else Answer(func, false, e.Message);
        }
    }

    private void Finish(WebRequest req, Action<bool, string>? func)
    {
        running.Remove(req);
        bool success = req.Result == WebRequestResult.Success;
        string text = req.Text ?? string.Empty;
        if (!success && text.Length == 0) text = req.Error ?? "request failed";
        req.Dispose();
        Answer(func, success, text);
    }

    private static void Answer(Action<bool, string>? func, bool success, string text)
    {
        if (func == null) return;
        try
        {
            func(success, text);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static bool HasLineBreak(string? s) => s != null && s.AsSpan().IndexOfAny('\r', '\n') >= 0;

    private static string Printable(string? s) => (s ?? string.Empty).Replace("\r", "\\r").Replace("\n", "\\n");
}
