/*
 * Checks how ScreenProfile judges a device's notch, screen length and insets while a ScreenRig
 * poses the engine as that device. A test builds its rig first, because the rig's constructor
 * overrides the device and resets the static profile, and only then reads ScreenProfile.Instance.
 * Disposing the rig resets the profile again, so no answer leaks into the next test.
 */
using Host.Tests.MainThread;

namespace Host.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class ScreenProfileTests
{
    /// <summary>
    /// TrueTest names the one model test that must say yes, and an empty string means that none
    /// may.
    /// </summary>
    public sealed record ModelCase(string Model, bool PlatformNotch, string TrueTest, bool HasNotch);

    public static TheoryData<ModelCase> Models => new()
    {
        new("OPPO PACM00", false, "IsOppoNotchModel", true),
        new("oppo pact00", false, "IsOppoNotchModel", true),
        new("vivo X21A", false, "IsVivoX21", true),
        new("VIVO Y85", false, "IsVivoY85", true),
        new("HUAWEI EML-AL00 P20", false, "IsHuaweiP20", true),
        new("OPPO PBCM30", false, "IsOppoPbcm30", true),
        new("HUAWEI Mate 10", false, "", false),
        new("Pixel 3 XL", true, "", true),
        new("Desktop", false, "", false),
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void The_notch_answer_combines_the_platform_report_with_the_model_list(ModelCase c)
    {
        using var screen = new ScreenRig(model: c.Model, notch: c.PlatformNotch);
        var p = ScreenProfile.Instance;
        var tests = new Dictionary<string, bool>
        {
            ["IsOppoNotchModel"] = p.IsOppoNotchModel(), ["IsVivoX21"] = p.IsVivoX21(), ["IsVivoY85"] = p.IsVivoY85(),
            ["IsHuaweiP20"] = p.IsHuaweiP20(), ["IsOppoPbcm30"] = p.IsOppoPbcm30(),
        };
        // Comparing the whole list of passing tests also catches a model that matches a second
        // test by mistake.
        Assert.Equal(tests.Where(kv => kv.Value).Select(kv => kv.Key), c.TrueTest == "" ? [] : [c.TrueTest]);
        Assert.Equal(c.HasNotch, p.HasNotch());
    }

    [Fact]
    public void The_platform_is_asked_on_every_notch_query_while_model_answers_are_kept()
    {
        using var screen = new ScreenRig(model: "Pixel");
        var p = ScreenProfile.Instance;
        Assert.False(p.HasNotch());
        // The override skips ScreenProfile.Reset, so the same profile instance now faces a changed
        // device.
        Engine.Device.Override(new Engine.DeviceProfile { HasNotch = true, Model = "OPPO PACM00" });
        Assert.True(p.HasNotch()); // the platform's new answer
        Assert.False(p.IsOppoNotchModel()); // the model test kept its first answer
    }

    /// <summary>
    /// 1080/1920 is 0.5625 and just misses the limit, while 1080/2160 is 0.5 and passes.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 2340, true)]
    [InlineData(1920, 1080, false)]
    public void A_screen_is_long_at_a_ratio_of_at_most_0_56_as_first_measured(int width, int height, bool isLong)
    {
        using var screen = new ScreenRig(width, height);
        Assert.Equal(isLong, ScreenProfile.Instance.IsLongScreen());
        // Swapping the sides must not change the answer, because the first measurement is kept.
        screen.Rig.Engine.SetScreenSize(height, width);
        Assert.Equal(isLong, ScreenProfile.Instance.IsLongScreen());
    }

    [Fact]
    public void Without_the_channel_component_at_shutdown_only_the_model_list_answers()
    {
        using var screen = new ScreenRig(model: "Pixel", notch: true);
        Assert.True(ScreenProfile.Instance.HasNotch());
        // Pixel matches no model test, so once the component is gone its true answer turns false.
        DestroyChannel();
        Assert.Null(CNChannelTools.Instance);
        Assert.False(ScreenProfile.Instance.HasNotch());
    }

    private static void DestroyChannel() => Engine.SceneObject.DestroyImmediate(Engine.SceneObject.Find(CNChannelTools.ObjectName));

    [Fact]
    public void Insets_default_to_110_top_and_bottom_and_nothing_at_the_sides()
    {
        using var screen = new ScreenRig();
        var p = ScreenProfile.Instance;
        Assert.Equal(((0f, 0f), (110f, 110f), 1f), (p.GetHorizontalInsets(), p.GetVerticalInsets(), p.GetInsetScale()));
    }
}
