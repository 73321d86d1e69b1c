/*
 * Asks ZelqaNativeUtil how much disk and memory is free and checks both the answers and the Java
 * calls behind them. Tests that need a fixed figure override the device profile; one leaves the
 * machine's real figures in place. The bridge's call record shows which path each question is
 * about. The remaining tests cover the lifetime of the single Instance and the handing over of web
 * addresses.
 */
using Engine;
using Host.Tests.Services;

namespace Host.Tests.Services.Native;

/// <summary>The storage and memory questions the update pipeline asks, over the desktop device class.</summary>
public sealed class ZelqaNativeUtilStorageTests : IDisposable
{
    private readonly ServicesRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public sealed record DiskCase(string Name, long FreeBytes, float Mb, bool Enough);

    /// <summary>
    /// Free bytes are cut down to whole megabytes before comparing: 104857599 / 1048576 gives 99,
    /// which is less than 100. The negative and not-a-number rows fit a check that refuses only
    /// when a non-negative figure is below the need, since comparing with NaN is false.
    /// </summary>
    public static TheoryData<DiskCase> DiskCases() => new()
    {
        new("exactly 100 MB free for 100", 100L * 1048576, 100f, true),
        new("one byte less is 99 whole MB", 100L * 1048576 - 1, 100f, false),
        new("a negative reading is enough whatever is asked", -1, 1e9f, true),
        new("a negative need with a non-negative reading", 0, -1f, true),
        new("a need that is not a number", 0, float.NaN, true),
        new("nothing free, one MB asked", 0, 1f, false),
    };

    [Theory, MemberData(nameof(DiskCases))]
    public void IsEnoughDisk_compares_whole_free_megabytes_with_the_need(DiskCase c)
    {
        Device.Override(new DeviceProfile { FreeDiskBytes = c.FreeBytes });
        var util = ZelqaNativeUtil.Instance!;
        Assert.Equal(c.Enough, util.IsEnoughDisk(c.Mb));
        Assert.Equal(c.Enough, util.IsEnoughMemory(c.Mb));
    }

    [Fact]
    public void IsEnoughDisk_asks_about_the_persistent_data_path_and_IsEnoughMemory_about_the_phone_data_folder()
    {
        var util = ZelqaNativeUtil.Instance!;
        // Creating Instance already made an init call, which would otherwise head the list
        // compared below.
        _rig.Bridge.ClearCalls();
        util.IsEnoughDisk(1);
        util.IsEnoughMemory(1);
        util.GetCanMemory();
        util.GetAvailableMemory();
        Assert.Equal(
            [$"getPathMemory(\"{Application.PersistentDataPath}\")", "getPathMemory(\"/data/data/\")", "getPathMemory(\"/data/data/\")", "getFreeRamSpace()"],
            _rig.CallsOf(ZelqaJavaClasses.NativeUtil));
    }

    /// <summary>
    /// The figure stays in bytes, neither rounded nor clamped: 5242883 comes back with its 3 odd
    /// bytes, and a negative value stays negative.
    /// </summary>
    [Theory]
    [InlineData(-42L)]
    [InlineData(5L * 1048576 + 3)]
    public void GetCanMemory_passes_the_Java_figure_through_unchanged(long figure)
    {
        Device.Override(new DeviceProfile { FreeDiskBytes = figure });
        Assert.Equal(figure, ZelqaNativeUtil.Instance!.GetCanMemory());
    }

    [Fact]
    public void The_real_data_folder_reports_its_free_space_and_an_unreadable_path_minus_one()
    {
        var util = ZelqaNativeUtil.Instance!;
        Assert.True(util.GetCanMemory() > 0);
        Assert.True(util.GetAvailableMemory() > 0);
        // Minus one is a negative reading, which the disk check above treats as enough, so an
        // unreadable path does not block an update.
        Assert.Equal(-1L, Platform.Sdk.DesktopDeviceClass.PathMemory(Path.Combine(_rig.DataDir, "no-such-folder")));
    }

    [Fact]
    public void Instance_is_one_kept_component_and_after_its_destruction_stays_empty()
    {
        var util = ZelqaNativeUtil.Instance!;
        Assert.Same(util, ZelqaNativeUtil.Instance);
        Assert.Equal(ZelqaNativeUtil.GameObjName, util.SceneObject.Name);
        // Instance has been read twice by now, but the Java side was initialised once.
        Assert.Equal(["init(activity)"], _rig.CallsOf(ZelqaJavaClasses.NativeUtil));
        SceneObject.DestroyImmediate(util.SceneObject);
        Assert.Null(ZelqaNativeUtil.Instance);
        // Adding the component by hand must not bring Instance back after its destruction.
        new SceneObject("later").AddComponent<ZelqaNativeUtil>();
        Assert.Null(ZelqaNativeUtil.Instance);
    }

    [Fact]
    public void OpenUrl_hands_the_address_to_the_systems_handler()
    {
        var opened = new List<string>();
        // Replacing the opener records the address and keeps the test from starting a browser.
        _rig.Engine.Options.UrlOpener = opened.Add;
        ZelqaNativeUtil.Instance!.OpenUrl("https://example.org/store");
        Assert.Equal(["https://example.org/store"], opened);
    }
}
