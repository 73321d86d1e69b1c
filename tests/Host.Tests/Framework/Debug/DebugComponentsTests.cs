namespace Host.Tests.MainThread;

public sealed class DebugComponentsTests : IDisposable
{
    private readonly EngineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void CheatManager_makes_its_backdrop_before_the_first_frame()
    {
        var cheat = _rig.Add<CheatManager>("Cheat");
        Assert.Null(cheat.Backdrop);
        _rig.Engine.RunFrame();
        var backdrop = Assert.IsType<Engine.Rendering.Texture>(cheat.Backdrop);
        Assert.Equal((1, 1), (backdrop.Width, backdrop.Height));
        var pixel = backdrop.GetPixel(0, 0);
        Assert.Equal(0.3f, pixel.R, 0.01f);
        Assert.Equal(0f, pixel.G, 0.01f);
        Assert.Equal(0f, pixel.B, 0.01f);
        Assert.Equal(0.5f, pixel.A, 0.01f);
    }

    [Fact]
    public void CodeProgress_keeps_its_callback()
    {
        var seen = (0L, 0L);
        var progress = new CodeProgress((done, total) => seen = (done, total));
        progress.Progress!(3, long.MaxValue);
        Assert.Equal((3L, long.MaxValue), seen);
    }
}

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

    private int LastCount(string prefix) =>
        _rig.Logs.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => int.Parse(e.Message[prefix.Length..])).Last();

    [Fact]
    public void Each_new_BtnTest_raises_both_counters_by_one()
    {
        _rig.Add<BtnTest>("first");
        _rig.Engine.RunFrame();
        var (created, started) = (LastCount("BtnTest Awake acount = "), LastCount("BtnTest Start count = "));

        var second = _rig.Add<BtnTest>("second");
        _rig.Engine.RunFrame();
        second.OnPress();

        Assert.Equal(created + 1, LastCount("BtnTest Awake acount = "));
        Assert.Equal(started + 1, LastCount("BtnTest Start count = "));
        Assert.Contains(_rig.Logs, e => e.Kind == Engine.LogKind.Error && e.Message == "OnPress");
    }
}
