/*
 * Checks that CheatManager creates its one-pixel backdrop texture when the first frame runs, and
 * that CodeProgress exposes the callback it was given.
 */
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
        // The tolerance leaves room for 8-bit rounding, where 0.3 becomes 76/255, about 0.298.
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
        // The largest long shows that totals reach the callback without being narrowed.
        progress.Progress!(3, long.MaxValue);
        Assert.Equal((3L, long.MaxValue), seen);
    }
}
