using Engine;
using Host.Tests.Framework;

namespace Host.Tests.Update;

/// <summary>One pipeline message as the loading screen would get it.</summary>
internal sealed record PipelineMessage(BundleCode Code, BundleBehaviorsBase.BundleMsgCallback? Callback, object?[] Args);

/// <summary>
/// A host scope with a main-thread dispatcher and a pipeline driver on its own object, the messages on
/// "OnBundleMsg" captured, and the free disk space of the device set (plenty by default).
/// </summary>
internal sealed class PipelineRig : IDisposable
{
    private readonly Qz.EventHandler _listener;

    public PipelineRig(bool firstFrame = true, long freeDisk = 1L << 40)
    {
        Scope = new HostScope();
        Device.Override(new DeviceProfile { FreeDiskBytes = freeDisk, Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        Driver = new SceneObject("BundleManager").AddComponent<BundleManager>();
        _listener = args =>
        {
            lock (Messages) Messages.Add(new((BundleCode)args[0]!, (BundleBehaviorsBase.BundleMsgCallback?)args[1], (object?[])args[2]!));
        };
        Qz.EventManager.AddListener(BundleBehaviorsBase.OnBundleMsg, _listener);
        if (firstFrame) Frame();
    }

    public HostScope Scope { get; }

    public BundleManager Driver { get; }

    public List<PipelineMessage> Messages { get; } = new();

    public string DataDir => Scope.DataDir;

    public string LocalRoot => Path.Combine(Scope.DataDir, "Android");

    public string ConfigPath => Path.Combine(LocalRoot, "BundleConfig.txt");

    public IEnumerable<BundleCode> Codes => Messages.Select(m => m.Code).Where(c => c != BundleCode.Decompressing);

    public IEnumerable<string> Errors => Scope.Messages(LogKind.Error).Concat(Scope.Messages(LogKind.Exception));

    public int Count(BundleCode code) => Messages.Count(m => m.Code == code);

    public PipelineMessage Last(BundleCode code) => Messages.Last(m => m.Code == code);

    public void Frame(int n = 1) => Scope.Engine.RunFrames(n);

    /// <summary>Runs frames until the condition holds; a real-time guard turns a hang into a failure.</summary>
    public void Until(Func<bool> done, double seconds = 20)
    {
        var guard = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > guard)
                throw new TimeoutException($"the awaited pipeline work never finished; messages: {string.Join(" ", Codes)}; errors: {string.Join(" | ", Errors)}");
            Scope.Engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Writes the local configuration file as given.</summary>
    public void WriteConfig(string text)
    {
        Directory.CreateDirectory(LocalRoot);
        File.WriteAllText(ConfigPath, text);
    }

    public void Dispose()
    {
        Qz.EventManager.RemoveListener(BundleBehaviorsBase.OnBundleMsg, _listener);
        Scope.Dispose();
    }
}
