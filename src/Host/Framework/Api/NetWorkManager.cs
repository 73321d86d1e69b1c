using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Net;
using LuaFramework;
using Scripting;

/// <summary>
/// Runs the scripts' calls to a JSON game-server API: every call is a POST of its record's body to the base URL
/// followed by the operation, with the common headers. Replies come back on the main thread through the record's
/// callbacks; the loading indicator, the failure dialog and the record pool are script functions it calls by name.
/// </summary>
[ScriptClass]
public class NetWorkManager : Behaviour
{
    private static NetWorkManager? instance;

    /// <summary>Seconds a request may take; tests shorten it.</summary>
    internal static int TimeoutSeconds = 15;

    private string baseUrl = string.Empty;
    private List<KeyValuePair<string, string>> commonHeaders = new();
    private readonly List<WebRequest> running = new();

    /// <summary>The live runner: the registered one, else one found in the scenes, else a new "NetWorkManager" object's.</summary>
    public static NetWorkManager Instance
    {
        get
        {
            if (instance is { IsAlive: true } live) return live;
            var found = SceneObject.FindFirstOfType<NetWorkManager>();
            if (found != null) return instance = found;
            return new SceneObject("NetWorkManager").AddComponent<NetWorkManager>();
        }
    }

    /// <summary>Requests still waiting for their reply.</summary>
    internal int RunningCount => running.Count;

    protected override void OnCreate()
    {
        if (instance is { IsAlive: true } other && other != this)
        {
            if (other.SceneObject != SceneObject) SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // The tasks stop with the object; their requests end here, without calling anything back.
        foreach (var request in running.ToArray()) request.Dispose();
        running.Clear();
    }

    /// <summary>Sets the base URL and replaces the common headers with the table's text entries.</summary>
    /// <exception cref="ArgumentNullException">No table.</exception>
    /// <exception cref="ArgumentException">A header that is not text, or whose name or value holds a line break.</exception>
    public void Init(string baseUrl, ScriptTable headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        var list = new List<KeyValuePair<string, string>>();
        foreach (var (key, value) in headers.Pairs())
        {
            try
            {
                if (key is not string name || value is not string text)
                    throw new ArgumentException($"NetWorkManager.Init: header {key} must be a text with a text value", nameof(headers));
                list.Add(new(name, text));
            }
            finally
            {
                (key as IDisposable)?.Dispose();
                (value as IDisposable)?.Dispose();
            }
        }
        Init(baseUrl, list);
    }

    /// <summary>The host form of <see cref="Init(string, ScriptTable)"/>.</summary>
    [ScriptIgnore]
    public void Init(string baseUrl, IEnumerable<KeyValuePair<string, string>> headers)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var (name, value) in headers)
        {
            // A line break would let a header's text start another header of the request.
            if (name.Length == 0 || name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
                throw new ArgumentException($"NetWorkManager.Init: header \"{name}\" has an empty name or a line break", nameof(headers));
            list.Add(new(name, value));
        }
        this.baseUrl = baseUrl ?? string.Empty;
        commonHeaders = list;
    }

    /// <summary>Starts the call and returns at once.</summary>
    public void Send(NetMessageData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        StartTask(RequestTask(data));
    }

    private IEnumerator RequestTask(NetMessageData data)
    {
        if (data.isShowLoading) Util.CallMethod("UIManager", "ShowLoading");
        string url = baseUrl + data.operation;
        bool release = true;
        WebRequest? request = null;
        try
        {
            string? refused = null;
            // Our web request reads local files for paths and file URLs; an API call goes to a server only.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                refused = $"\"{url}\" is not an http or https address";
            else
            {
                request = new WebRequest(url, "POST")
                {
                    UploadData = data.content.Length == 0 ? [] : Encoding.UTF8.GetBytes(data.content),
                    DownloadHandler = new DownloadHandlerBuffer(),
                    Timeout = TimeoutSeconds,
                };
                foreach (var (name, value) in commonHeaders) request.SetRequestHeader(name, value);
                request.SetRequestHeader("svrversion", data.svrversion.ToString(CultureInfo.InvariantCulture));
                request.SetRequestHeader("Content-type", "application/json; charset=utf-8");
                if (data.isTest) request.SetRequestHeader("test", "true");
                if (!string.IsNullOrEmpty(data.uuid)) request.SetRequestHeader("uuid", data.uuid);
                running.Add(request);
                var send = request.Send();
                yield return Wait.Until(send);
                running.Remove(request);
            }

            if (data.isAutoHideLoading) Util.CallMethod("UIManager", "HideLoading");
            string? failure = refused ?? (request!.Result != WebRequestResult.Success || !string.IsNullOrEmpty(request.Error) ? request.Error ?? "request failed" : null);
            if (failure != null)
            {
                if (data.errorHandler != null)
                {
                    if (!data.isErrorAutoRelease) release = false;
                    string message = string.Format(CultureInfo.InvariantCulture, "{0}\n\n{1}",
                        LanguageTextManager.Instance.GetText(251), "<size=20><color=#595352>" + failure + "</color></size>");
                    Qz.Utils.DebugWarning("<color=red>[NetWork] Error : operation </color>" + data.operation + ":" + message);
                    data.error = failure;
                    data.responseCode = request?.ResponseCode ?? 0;
                    Invoke(data.errorHandler, message, data.operation);
                    if (data.isCommonFailedAlert) Util.CallMethod("NetWorkManager", "ShowNetFailedAlert");
                }
            }
            else if (data.succesHandler != null)
            {
                string reply = request!.Text ?? string.Empty;
                Qz.Utils.DebugWarning("<color=red>[NetWork] Recieve operation: </color>" + data.operation + reply);
                Invoke(data.succesHandler, reply, data.operation);
            }
            if (release) Util.CallMethod("NetWorkManager", "ReleaseNetMessageData", data);
        }
        finally
        {
            if (request != null)
            {
                running.Remove(request);
                request.Dispose();
            }
        }
    }

    // A failing handler is the scripts' fault, not the call's: it is logged, and the alert and the release still follow.
    private static void Invoke(Action<string> handler, string text, string operation)
    {
        try
        {
            handler(text);
        }
        catch (Exception e)
        {
            Log.Error($"NetWorkManager: the handler of operation \"{operation}\" failed: {e.Message}");
        }
    }

    internal static void ResetForTests()
    {
        instance = null;
        TimeoutSeconds = 15;
    }
}
