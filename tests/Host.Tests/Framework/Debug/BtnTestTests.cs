/*
 * Checks that each new BtnTest logs a creation count and a start count one higher than the last,
 * and that OnPress logs an error. The counts are read back from the log messages, and process-wide
 * state is reset before the rig is made and after it is disposed.
 */
namespace Host.Tests.MainThread;

[Collection(MainThreadCollection.Name)]
public sealed class BtnTestTests : IDisposable
{
    private readonly EngineRig _rig;

    // No game or panel manager is registered, so the button's reboot and panel steps have nothing to reach.
    public BtnTestTests()
    {
        Framework.HostScope.ResetProcessState();
        _rig = new EngineRig();
    }

    public void Dispose()
    {
        _rig.Dispose();
        Framework.HostScope.ResetProcessState();
    }

    /// <summary>
    /// Reads the number after the prefix in the newest matching message; it throws if there is
    /// none.
    /// </summary>
    private int LastCount(string prefix) =>
        _rig.Logs.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => int.Parse(e.Message[prefix.Length..])).Last();

    [Fact]
    public void Each_new_BtnTest_raises_both_counters_by_one()
    {
        _rig.Add<BtnTest>("first");
        _rig.Engine.RunFrame();
        // Comparing with a first component's counts keeps the test independent of where the
        // counters start.
        var (created, started) = (LastCount("BtnTest Awake acount = "), LastCount("BtnTest Start count = "));

        var second = _rig.Add<BtnTest>("second");
        _rig.Engine.RunFrame();
        second.OnPress();

        Assert.Equal(created + 1, LastCount("BtnTest Awake acount = "));
        Assert.Equal(started + 1, LastCount("BtnTest Start count = "));
        Assert.Contains(_rig.Logs, e => e.Kind == Engine.LogKind.Error && e.Message == "OnPress");
    }
}
