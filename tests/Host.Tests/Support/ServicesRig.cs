using Engine;
using Host.Tests.Framework;
using Platform.Java;
using Platform.Settings;

namespace Host.Tests.Services;

/// <summary>A headless host with the desktop Java bridge installed (its call record at hand) and the services'
/// process-wide state reset before and after.</summary>
public sealed class ServicesRig : IDisposable
{
    private readonly IJavaBridge _saved = JavaBridge.Current;

    public ServicesRig(ServiceSettings? settings = null, bool framework = false)
    {
        Reset();
        Scope = new HostScope(frameworkObject: framework);
        Settings = settings ?? new ServiceSettings();
        Bridge = new DesktopJavaBridge(Settings);
        JavaBridge.Current = Bridge;
    }

    public HostScope Scope { get; }
    public ServiceSettings Settings { get; }
    public DesktopJavaBridge Bridge { get; }
    public EngineLoop Engine => Scope.Engine;
    public ManualClock Clock => Scope.Clock;
    public string DataDir => Scope.DataDir;

    /// <summary>The calls made of one Java class, as text, e.g. <c>getPathMemory("/data/data/")</c>.</summary>
    public string[] CallsOf(string className) => Bridge.CallsOf(className).Select(c => c.ToString()).ToArray();

    public IEnumerable<string> Messages(LogKind kind) => Scope.Messages(kind);

    public void Dispose()
    {
        Scope.Dispose();
        JavaBridge.Current = _saved;
        Reset();
    }

    private static void Reset()
    {
        ZelqaNativeUtil.ResetForTests();
        CNChannelTools.ResetForTests();
        OverSeaAdImpl.ResetForTests();
        CNChannelAdImpl.ResetForTests();
        PlatformAdImpl.ResetForTests();
        ZELQAAdManager.ResetForTests();
        AdsManager.ResetInstanceForTests();
    }
}
