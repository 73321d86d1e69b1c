using Engine;

namespace Host.Tests.MainThread;

[Collection(MainThreadCollection.Name)]
public sealed class MonoTimerTests : IDisposable
{
    private readonly EngineRig _rig = new(autoStep: 0);

    public void Dispose() => _rig.Dispose();

    private void Tick(double seconds)
    {
        _rig.Clock.Advance(seconds);
        _rig.Engine.RunFrame();
    }

    [Fact]
    public void A_non_looping_MonoTimer_fires_once_in_real_time_then_is_idle()
    {
        var timer = new MonoTimer(0.5f, loop: false);
        var fired = 0;
        timer.Elapsed = () => fired++;
        Time.TimeScale = 0f;
        timer.Begin();
        timer.Begin();
        Assert.True(timer.IsRunning);
        var manager = SceneObject.FindFirstOfType<MonoTimerManager>();
        Assert.NotNull(manager);
        Assert.Equal("TimerManager", manager.SceneObject.Name);

        Tick(0.25);
        Assert.Equal(0, fired);
        for (var i = 0; i < 8; i++) Tick(0.25);

        Assert.Equal(1, fired);
        Assert.False(timer.IsRunning);
        Assert.Equal(0, manager.RunningCount);
    }

    /// <summary>Loop, InvokeOnStop, ticks before Stop, and the firings counted in the end.</summary>
    [Theory]
    [InlineData(true, true, 5, 3)]
    [InlineData(true, false, 5, 2)]
    [InlineData(false, true, 5, 1)]     // already idle: Stop does nothing
    [InlineData(true, true, 1, 1)]
    public void Stop_fires_once_more_when_asked(bool loop, bool invokeOnStop, int quarterSeconds, int expectedFired)
    {
        var timer = new MonoTimer(0.5f, loop) { InvokeOnStop = invokeOnStop };
        var fired = 0;
        timer.Elapsed = () => fired++;
        timer.Begin();
        for (var i = 0; i < quarterSeconds; i++) Tick(0.25);
        timer.Stop();
        for (var i = 0; i < 8; i++) Tick(0.25);
        Assert.Equal(expectedFired, fired);
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void Destroying_the_MonoTimerManager_gives_every_running_timer_its_stop_notice()
    {
        var fired = new List<string>();
        var a = new MonoTimer(10f, true) { Elapsed = () => fired.Add("a") };
        var b = new MonoTimer(10f, false) { Elapsed = () => throw new InvalidOperationException("b failed") };
        var c = new MonoTimer(10f, false) { InvokeOnStop = false, Elapsed = () => fired.Add("c") };
        a.Begin();
        b.Begin();
        c.Begin();
        var manager = MonoTimerManager.Instance;
        Assert.Equal(3, manager.RunningCount);

        SceneObject.DestroyImmediate(manager.SceneObject);

        Assert.Equal(["a"], fired);
        Assert.False(a.IsRunning || b.IsRunning || c.IsRunning);
        Assert.Equal(1, _rig.CountLogs(LogKind.Exception, "b failed"));
    }

    [Fact]
    public void A_failing_Elapsed_ends_the_timer_and_leaves_it_idle()
    {
        var fired = 0;
        var timer = new MonoTimer(0.25f, true) { Elapsed = () => { fired++; throw new InvalidOperationException("elapsed failed"); } };
        timer.Begin();
        for (var i = 0; i < 4; i++) Tick(0.25);
        Assert.Equal(1, fired);
        Assert.False(timer.IsRunning);
        Assert.Equal(1, _rig.CountLogs(LogKind.Exception, "elapsed failed"));
        timer.Begin();
        Tick(0.25);
        Assert.Equal(2, fired);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_MonoTimer_needs_a_positive_interval(float interval)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new MonoTimer(interval, true));
        Assert.Equal("interval", e.ParamName);
    }

    [Fact]
    public void Without_a_running_engine_there_is_no_manager_to_get()
    {
        Exception? failure = null;
        var worker = new Thread(() => failure = Record.Exception(() => MonoTimerManager.Instance));
        worker.Start();
        worker.Join();
        Assert.Equal("Get TimerManager failed.", Assert.IsType<InvalidOperationException>(failure).Message);
    }
}
