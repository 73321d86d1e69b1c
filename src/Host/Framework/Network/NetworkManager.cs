using System.Globalization;
using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Joins the socket client to the scripts: events and messages posted from socket threads are queued and, once
/// per frame, handed in arrival order to the script function Network.OnSocket through "DispatchMessage".
/// </summary>
[ScriptClass]
public class NetworkManager : Manager
{
    /// <summary>Seconds a <see cref="CreateHTTPRequest"/> may take.</summary>
    public const int HttpRequestTimeoutSeconds = 5;

    private static readonly object m_lockObject = new();
    private static Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();

    // The drain swaps this in for mEvents, so it handles only what was queued when it began.
    private static Queue<KeyValuePair<int, ByteBuffer>>? spareEvents = new();

    private static int queued;
    private static long queuedBytes;

    private TcpSocketClient? socket;

    /// <summary>Where drained pairs go; the facade's "DispatchMessage" unless a host test replaces it.</summary>
    internal Action<object>? dispatchOverride;

    /// <summary>The one socket client, created on first use.</summary>
    public TcpSocketClient SocketClient => socket ??= new TcpSocketClient();

    protected override void OnCreate()
    {
        base.OnCreate();
        Register(ManagerName.Network);
        Init();
    }

    public void Init() => SocketClient.PrepareReceiveBuffer();

    /// <summary>Runs the scripts' network module and its Start.</summary>
    public void OnInit()
    {
        LuaManager.Instance?.DoFile("Logic/Custom/Network/Network");
        CallMethod("Start");
    }

    /// <summary>Tells the scripts' network module to unload.</summary>
    public void Unload() => CallMethod("Unload");

    /// <summary>Calls Network.<paramref name="func"/>; nothing when no script host runs.</summary>
    public object? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Queues a socket event or message for the next drain. Any thread.</summary>
    public static void AddEvent(int code, ByteBuffer data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(code, data));
            queued = mEvents.Count;
            queuedBytes += data.Remaining;
        }
    }

    /// <summary>Number of pairs waiting for the next drain; read without the lock.</summary>
    internal static int PendingCount => Volatile.Read(ref queued);

    /// <summary>Bytes of the buffers waiting for the next drain (what the socket client holds to its bound). Any thread.</summary>
    public static long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>Drops every queued pair (tests share the process-wide queue).</summary>
    internal static void ResetForTests()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            queued = 0;
            queuedBytes = 0;
        }
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Drain();
    }

    /// <summary>Delivers, in order, the pairs queued before it began; pairs posted meanwhile wait for the next frame.</summary>
    internal void Drain()
    {
        if (Volatile.Read(ref queued) == 0) return; // the common frame: nothing arrived, no lock taken
        Queue<KeyValuePair<int, ByteBuffer>> batch;
        lock (m_lockObject)
        {
            if (mEvents.Count == 0) return;
            batch = mEvents;
            mEvents = spareEvents ?? new Queue<KeyValuePair<int, ByteBuffer>>();
            spareEvents = null;
            queued = 0;
            queuedBytes = 0;
        }
        var dispatch = dispatchOverride;
        var facade = dispatch == null ? GameFacade.Instance : null;
        while (batch.TryDequeue(out var pair))
        {
            try
            {
                object boxed = pair;
                if (dispatch != null) dispatch(boxed);
                else facade!.SendMessageCommand(FacadeNameSet.DispatchMessage, boxed);
            }
            catch (Exception e)
            {
                // One failing handler must not hold back the messages behind it.
                Log.Error($"Network.OnSocket failed for message {pair.Key}: {e.Message}", this);
            }
        }
        lock (m_lockObject) spareEvents ??= batch;
    }

    /// <summary>Connects to the address and port configured in AppConst.</summary>
    public void SendConnect() => SocketClient.ConnectToConfiguredServer();

    /// <summary>Sends the buffer as one frame and closes it.</summary>
    public void SendMessage(ByteBuffer buffer) => SocketClient.Send(buffer);

    /// <summary>
    /// Starts a one-shot HTTP request (<see cref="HttpRequestTimeoutSeconds"/> seconds at most) and calls
    /// <paramref name="callback"/> once, on the main thread, with (reply body, success, status code or -1, error text).
    /// </summary>
    /// <remarks>The body is an empty array when the request failed or the status was not a success.</remarks>
    [ScriptIgnore]
    public HttpRequestJob CreateHTTPRequest(string url, string method, Action<byte[], bool, int, string?>? callback)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "1 CreateHTTPRequest cs callback = {0}", callback));
        // Without a live dispatcher the engine's own queue still brings the answer to the main thread.
        var engine = EngineLoop.Current;
        var job = new HttpRequestJob(url, method, HttpRequestTimeoutSeconds * 1000, result =>
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "2 CreateHTTPRequest cs callback = {0}", callback));
            if (callback == null) return;
            void Answer() => callback(result.bytes ?? [], result.IsSuccess, result.code, result.IsSuccess ? null : result.text);
            if (!MainThreadDispatcher.TryRunOnMainThread(Answer, engine))
                Log.Error($"CreateHTTPRequest {url}: no main thread is running to take the answer; the callback is dropped");
        });
        job.Start();
        return job;
    }

    /// <summary>Script form of <see cref="CreateHTTPRequest(string, string, Action{byte[], bool, int, string})"/>; the function is released after its call.</summary>
    public HttpRequestJob CreateHTTPRequest(string url, string method, ScriptFunction? callback)
    {
        Action<byte[], bool, int, string?>? action = null;
        if (callback != null)
        {
            action = (body, success, code, error) =>
            {
                try
                {
                    if (callback.IsAlive) callback.Call(body, success, code, error);
                }
                finally
                {
                    callback.Dispose();
                }
            };
        }
        return CreateHTTPRequest(url, method, action);
    }

    protected override void OnDestroy()
    {
        socket?.Shutdown();
        Log.Info("~NetworkManager was destroy");
        base.OnDestroy();
    }
}
