/*
 * Checks how DeviceToolManager picks a quality tier from the device's figures and lowers it when
 * the measured frame rate is poor. Each test runs a headless engine on a manual clock, and Start
 * rebuilds engine and manager together whenever a test needs another device or level list. Effects
 * are read from global settings such as the quality level, the target frame rate and the shadows.
 * Frame-rate tests simulate a minute of frames by stepping the clock.
 */
using Engine;

namespace Host.Tests.Services.Quality;

public sealed class DeviceToolManagerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quality-").FullName;
    /// <summary>
    /// With no automatic step, time moves only through Advance, which makes the simulated frame
    /// rates exact.
    /// </summary>
    private readonly ManualClock _clock = new() { AutoStep = 0 };
    private EngineLoop _engine = null!;

    public DeviceToolManagerTests() => Start(DeviceToolManager.LevelNames, new DeviceProfile());

    /// <summary>
    /// The old engine is closed and the manager reset before the new engine exists, so no tier or
    /// timing carries over. On the constructor's call there is no engine yet, hence the null check.
    /// </summary>
    private void Start(IReadOnlyList<string> levels, DeviceProfile device)
    {
        _engine?.Dispose();
        DeviceToolManager.ResetForTests();
        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = _dir, Clock = _clock, QualityLevels = levels, Device = device });
    }

    public void Dispose()
    {
        _engine.Dispose();
        DeviceToolManager.ResetForTests();
        // A file still in use must not turn a passed test into a failure; other exceptions still
        // surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The defaults describe a strong phone, so a case names only the figure that holds it back.
    /// </summary>
    private static DeviceProfile Phone(int memory, int gpuMemory = 1024, int cores = 8, string api = "Vulkan") =>
        new() { MemoryMb = memory, GraphicsMemoryMb = gpuMemory, ProcessorCount = cores, GraphicsApi = api };

    public sealed record TierCase(string Name, DeviceProfile Device, DeviceQuality Tier, int FrameRate);

    /// <summary>
    /// The limits sit just above 1024 and 3072 MB of memory and 256 MB of graphics memory. Up to
    /// 1024 MB gives FAST and up to 3072 gives LOW; beyond that, 257 MB of graphics gives MID with
    /// 4 cores but NORMAL with 3, while 256 falls back to LOW. Graphics memory of 0 means unknown
    /// and does not hold a device back, whereas OpenGL ES 2.0 forces FAST despite 8192 MB.
    /// </summary>
    public static TheoryData<TierCase> Tiers() => new()
    {
        new("1024 MB", Phone(1024), DeviceQuality.FAST, 30),
        new("1025 MB", Phone(1025), DeviceQuality.LOW, 30),
        new("plenty of memory on OpenGL ES 2.0", Phone(8192, api: "OpenGL ES 2.0"), DeviceQuality.FAST, 30),
        new("3072 MB", Phone(3072), DeviceQuality.LOW, 30),
        new("3073 MB, 257 MB graphics, 4 cores", Phone(3073, 257, 4), DeviceQuality.MID, 60),
        new("3073 MB, 257 MB graphics, 3 cores", Phone(3073, 257, 3), DeviceQuality.NORMAL, 60),
        new("3073 MB, 256 MB graphics, 4 cores", Phone(3073, 256, 4), DeviceQuality.LOW, 30),
        new("8192 MB, graphics memory untold (the desktop), 4 cores", Phone(8192, 0, 4), DeviceQuality.MID, 60),
    };

    [Theory, MemberData(nameof(Tiers))]
    public void The_default_tier_follows_memory_graphics_and_cores_and_selects_its_level_and_frame_rate(TierCase c)
    {
        Start(DeviceToolManager.LevelNames, c.Device);
        var m = DeviceToolManager.Instance;
        m.Init();
        Assert.Equal(c.Tier, m.QualityLevel);
        // The tier's number indexes LevelNames, and names are compared because the engine's
        // selected level is an index into its own list.
        Assert.Equal(DeviceToolManager.LevelNames[(int)c.Tier], QualitySettings.Names[QualitySettings.GetQualityLevel()]);
        Assert.Equal(c.FrameRate, Application.TargetFrameRate);
    }

    [Fact]
    public void The_default_tier_is_computed_once()
    {
        Start(DeviceToolManager.LevelNames, Phone(8192, 2048, 8));
        var m = DeviceToolManager.Instance;
        m.SetGameQuality(DeviceQuality.LOW);
        Assert.Equal(DeviceQuality.LOW, m.QualityLevel);
        // A second computation from 512 MB would give FAST; the next call must still take HIGTH
        // with its 60 frames.
        m.memoryNum = 512;
        m.SetGameQuality(DeviceQuality.HIGTH);
        Assert.Equal(60, Application.TargetFrameRate);
        // MAX is no selectable tier; the call throws and leaves the current tier as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetGameQuality(DeviceQuality.MAX));
        Assert.Equal(DeviceQuality.HIGTH, m.QualityLevel);
    }

    [Fact]
    public void A_level_list_without_the_mid_name_selects_level_zero_for_MID()
    {
        // The list is shifted by one entry and lacks the mid name. Levels are looked up by name,
        // so NORMAL is found at index 3, while the missing name ends at index 0.
        Start(["Other", "HarrowfenFast", "HarrowfenLow", "HarrowfenNormal", "HarrowfenHight"], Phone(8192, 2048, 8));
        var m = DeviceToolManager.Instance;
        m.Init();
        Assert.Equal(DeviceQuality.MID, m.QualityLevel);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        m.SetGameQuality(DeviceQuality.NORMAL);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// Advances the clock by one frame's length before each frame, so n frames at a given rate
    /// cover n / fps seconds.
    /// </summary>
    private void Frames(int n, double fps)
    {
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(1.0 / fps);
            _engine.RunFrame();
        }
    }

    /// <summary>
    /// The limit lies between these two rates: 24 moves LOW down to FAST, while 25 keeps LOW.
    /// </summary>
    [Theory]
    [InlineData(24, DeviceQuality.FAST)]
    [InlineData(25, DeviceQuality.LOW)]
    public void A_slow_minute_lowers_the_tier_one_step(int fps, DeviceQuality after)
    {
        Start(DeviceToolManager.LevelNames, Phone(2048));
        var m = DeviceToolManager.Instance;
        m.Init();
        Assert.Equal(30, Application.TargetFrameRate);
        // Counting may start only after 300 seconds, so the clock jumps there first.
        _clock.Advance(300);
        m.StartCountFPS();
        Assert.True(m.IsCounting);
        // At 24 fps this is 1441 frames: 1440 make up the minute and one more carries the clock
        // past its end, even if the summed fractions fall slightly short.
        Frames(60 * fps + 1, fps);
        Assert.False(m.IsCounting);
        Assert.Equal(fps, m.MeasuredFps);
        Assert.Equal(after, m.QualityLevel);
        Assert.Equal(30, Application.TargetFrameRate);
    }

    [Fact]
    public void Windows_come_at_most_every_300_seconds_and_the_tier_stops_at_FAST()
    {
        Start(DeviceToolManager.LevelNames, Phone(1024));
        var m = DeviceToolManager.Instance;
        m.Init();
        // 299 seconds is one too few and the request is ignored; one more second makes the same
        // call start a window.
        _clock.Advance(299);
        m.StartCountFPS();
        Assert.False(m.IsCounting);
        _clock.Advance(1);
        m.StartCountFPS();
        Frames(60 * 10 + 1, 10);
        Assert.Equal(DeviceQuality.FAST, m.QualityLevel);
        // Only about a minute has passed since the last window began, so a new one is refused.
        m.StartCountFPS();
        Assert.False(m.IsCounting);
        // Ending with no window open is allowed and changes nothing.
        m.EndCountFPS();
        Assert.False(m.IsCounting);
    }

    [Theory]
    [InlineData(DeviceQuality.MID, true)]
    [InlineData(DeviceQuality.HIGTH, true)]
    [InlineData(DeviceQuality.NORMAL, false)]
    [InlineData(DeviceQuality.FAST, false)]
    public void Post_processing_runs_above_NORMAL_only(DeviceQuality tier, bool on)
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var post = camera.AddComponent<PostProcessing>();
        var m = DeviceToolManager.Instance;
        // Registering comes first, so that the tier change below reaches this component and
        // switches it on or off.
        m.RegisterToDeviceManager(post);
        m.SetGameQuality(tier);
        Assert.Equal(on, post.Enabled);
        SceneObject.DestroyImmediate(camera);
        m.SetGameQuality(DeviceQuality.MID); // a destroyed component is skipped
    }

    [Fact]
    public void Shadows_follow_the_switch()
    {
        var m = DeviceToolManager.Instance;
        m.SetShadowStatus(false);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
        m.SetShadowStatus(true);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
    }

    [Fact]
    public void Samsung_devices_get_an_eight_pixel_drag_threshold()
    {
        Start(DeviceToolManager.LevelNames, new DeviceProfile { Model = "samsung SM-G950F" });
        // The event system is made before Init, so that there is one whose threshold Init can
        // change.
        var events = new SceneObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        DeviceToolManager.Instance.Init();
        Assert.Equal(8, events.DragThreshold);
    }
}
