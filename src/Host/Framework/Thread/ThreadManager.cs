using System.Globalization;
using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Runs file jobs on one worker thread: "UpdateDownload" downloads a URL into a file of the data folder,
/// "UpdateExtract" only reports. Progress and completion come back on the main thread as <see cref="NotiData"/>,
/// to the event's own callback and as facade messages of the same name.
/// </summary>
[ScriptClass(Module = "LuaFramework")]
public class ThreadManager : Manager
{
    private readonly object m_lockObject = new();
    private readonly Queue<(ThreadEvent Event, Action<NotiData>? Callback, string? Folder)> events = new();
    private readonly CancellationTokenSource stopping = new();
    private Thread? thread;
    private Action<NotiData>? func;
    private string currDownFile = string.Empty;

    // Notifications keep the order in which they were raised, whatever order the dispatcher runs its entries in.
    private readonly Queue<(NotiData Data, Action<NotiData>? Callback)> notices = new();
    private bool pumpPosted;
    private EngineLoop? engine;

    /// <summary>The clock downloads measure their speed with; tests replace it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long a download may go without receiving a byte before it fails.</summary>
    internal TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The most bytes a download may declare, or receive when it declares no length.</summary>
    internal long MaxDownloadBytes { get; set; } = 4L << 30;

    /// <summary>The longest one download may take in all.</summary>
    internal TimeSpan MaxDownloadDuration { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>The least time between two progress notices of one download.</summary>
    internal TimeSpan ProgressInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    // The data folder as the main thread saw it when the manager was created: the worker cannot ask the engine.
    private string? mainDataPath;

    /// <summary>The folder downloads may write into; <see cref="Util.DataPath"/> unless a test sets it.</summary>
    internal string? DataFolder { get; set; }

    /// <summary>The worker; ends after the manager is destroyed.</summary>
    internal Thread? WorkerThread => thread;

    /// <summary>The local path of the download started last.</summary>
    public string CurrentDownloadFile
    {
        get
        {
            lock (m_lockObject) return currDownFile;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        engine = EngineLoop.Current;
        mainDataPath = Util.DataPath;
        thread = new Thread(OnUpdateLoop) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void OnStart()
    {
        base.OnStart();
        thread?.Start();
    }

    protected override void OnDestroy()
    {
        stopping.Cancel();
        lock (m_lockObject) Monitor.PulseAll(m_lockObject);
        base.OnDestroy();
    }

    /// <summary>Script form: the function gets every notification of this event and is released after the completion.</summary>
    public void AddEvent(ThreadEvent ev, ScriptFunction? func)
    {
        Action<NotiData>? callback = null;
        if (func != null)
        {
            callback = data =>
            {
                try
                {
                    if (func.IsAlive) func.Call(data);
                }
                finally
                {
                    if (data.eventName == FacadeNameSet.UpdateDownload) func.Dispose();
                }
            };
        }
        AddEvent(ev, callback);
    }

    /// <summary>Queues <paramref name="ev"/>; its notifications go to <paramref name="func"/>. Any thread.</summary>
    [ScriptIgnore]
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        ArgumentNullException.ThrowIfNull(ev);
        // Engine facts a job needs are read here, on the queuing side: the worker thread runs no engine.
        string? folder = DataFolder ?? (engine is { IsMainThread: true } ? Util.DataPath : mainDataPath);
        lock (m_lockObject)
        {
            this.func = func;
            events.Enqueue((ev, func, folder));
            Monitor.Pulse(m_lockObject);
        }
    }

    /// <summary>Calls the callback, then sends the facade message of the notification's name.</summary>
    public void OnSyncEvent(NotiData data) => OnSyncEvent(data, func);

    private void OnSyncEvent(NotiData data, Action<NotiData>? callback)
    {
        try
        {
            callback?.Invoke(data);
        }
        finally
        {
            GameFacade.Instance.SendMessageCommand(data.eventName, data.param);
        }
    }

    private void OnUpdateLoop()
    {
        var token = stopping.Token;
        while (!token.IsCancellationRequested)
        {
            (ThreadEvent Event, Action<NotiData>? Callback, string? Folder) next;
            lock (m_lockObject)
            {
                while (events.Count == 0 && !token.IsCancellationRequested) Monitor.Wait(m_lockObject);
                if (token.IsCancellationRequested) return;
                next = events.Dequeue();
            }
            try
            {
                switch (next.Event.eventName)
                {
                    case "UpdateExtract":
                        OnExtractFile(next.Event.parameters, next.Callback);
                        break;
                    case "UpdateDownload":
                        OnDownloadFile(next.Event.parameters, next.Callback, next.Folder, token);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                // A download that cannot start still owes its caller a completion notice.
                if (next.Event.eventName == FacadeNameSet.UpdateDownload)
                    Notify(new NotiData(FacadeNameSet.UpdateDownload, null, e.Message), next.Callback);
            }
        }
    }

    private void OnExtractFile(List<object> parameters, Action<NotiData>? callback)
    {
        Log.Warning("Thread evParams: >>" + parameters.Count);
        Notify(new NotiData(FacadeNameSet.UpdateDownload, null), callback);
    }

    private void OnDownloadFile(List<object> parameters, Action<NotiData>? callback, string? folder, CancellationToken token)
    {
        if (parameters.Count < 2)
            throw new ArgumentException($"UpdateDownload needs a URL and a local path; {parameters.Count} parameter(s) given.");
        string url = parameters[0]?.ToString() ?? string.Empty;
        string file = parameters[1]?.ToString() ?? string.Empty;
        lock (m_lockObject) currDownFile = file;
        var limits = new DownloadLimits(StallTimeout, MaxDownloadBytes, MaxDownloadDuration, ProgressInterval);
        var job = new FileDownload(url, file, folder ?? string.Empty, Clock, this, callback, limits);
        _ = job.RunAsync(token);
    }

    internal void Notify(NotiData data, Action<NotiData>? callback)
    {
        lock (notices)
        {
            notices.Enqueue((data, callback));
            if (pumpPosted) return;
            pumpPosted = true;
        }
        // Without a dispatcher in the scene the engine's own queue still gets the notices to the main thread. With
        // neither, the notices wait in order and the next notice that finds a way takes them all along.
        if (!MainThreadDispatcher.TryRunOnMainThread(PumpNotices, engine))
            lock (notices) pumpPosted = false;
    }

    /// <summary>The engine whose queue carries notices when no dispatcher is alive; tests clear it.</summary>
    internal EngineLoop? MainEngine
    {
        get => engine;
        set => engine = value;
    }

    private void PumpNotices()
    {
        while (true)
        {
            (NotiData Data, Action<NotiData>? Callback) n;
            lock (notices)
            {
                if (!notices.TryDequeue(out n))
                {
                    pumpPosted = false;
                    return;
                }
            }
            try
            {
                OnSyncEvent(n.Data, n.Callback);
            }
            catch (Exception e)
            {
                Log.Error($"ThreadManager: the {n.Data.eventName} callback failed: {e.Message}", this);
            }
        }
    }

    /// <summary>The speed text of a progress report: kilobytes (1,024 bytes) per second, two decimals, " kb/s".</summary>
    public static string FormatSpeed(long bytesReceived, double elapsedSeconds)
    {
        double speed = elapsedSeconds > 0 ? bytesReceived / 1024d / elapsedSeconds : 0d;
        return string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
    }
}
