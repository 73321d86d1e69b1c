/*
 * Checks application-level helpers of Utils: the version check, the business identifier, the
 * tablet test and quitting. Launch imitates a fresh process by resetting the static state and
 * creating a headless engine over a given data folder. Launches sharing one folder thus see only
 * what an earlier one saved, which is how a second start and a changed version are played through.
 */
using Engine;
using LuaFramework;
using Qz;

namespace Host.Tests.Framework;

/// <summary>The version check, the business identifier and the tablet test; launches are engines over one data folder.</summary>
public class ApplicationFunctionsTests
{
    private static EngineLoop Launch(string data, string version, int width = 540, int height = 960, float dpi = 240f)
    {
        // Must come first, since the helpers keep their results in static members that would
        // otherwise carry over from the previous launch.
        HostScope.ResetProcessState();
        // Fixed keys make the enciphered text reproducible, so a test can compare it literally.
        SafetyKeys.Override = ("12345678", "87654321");
        return EngineLoop.CreateHeadless(new EngineOptions
        {
            DataPath = data, Version = version, ScreenWidth = width, ScreenHeight = height, Dpi = dpi, Clock = new ManualClock(),
        });
    }

    [Fact]
    public void The_version_check_counts_a_first_launch_and_any_change_as_new()
    {
        var data = Directory.CreateTempSubdirectory("version-check-").FullName;
        try
        {
            using (Launch(data, "1.0.3"))
            {
                Utils.CheckAppVersion();
                // Nothing is stored yet, so the last version is empty and the launch counts as
                // new.
                Assert.Equal(("", true), (Utils.LastAppVersion, Utils.IsLaunchNewVersion));
                // The version is stored once the build's shipped content is unpacked, not by the check.
                Assert.Equal("", Preferences.GetString("LastAppVer", ""));
                Utils.StoreAppVersion();
                Assert.Equal("nPHATYW9APg=", Preferences.GetString("LastAppVer")); // "1.0.3", enciphered
                Utils.CheckAppVersion();
                // The stored version now equals the running one, yet the launch stays new: a
                // repeated check does not take the flag back.
                Assert.Equal(("1.0.3", true), (Utils.LastAppVersion, Utils.IsLaunchNewVersion));
                // Writes the preferences out, so that the next launch can read the version after
                // the reset.
                Preferences.Save();
            }
            using (Launch(data, "1.0.3"))
            {
                Utils.CheckAppVersion();
                Assert.Equal(("1.0.3", false), (Utils.LastAppVersion, Utils.IsLaunchNewVersion));
            }
            using (Launch(data, "1.0.2"))
            {
                Utils.CheckAppVersion();
                // Going back from 1.0.3 to 1.0.2 counts as new too: any difference matters, not
                // only a higher number.
                Assert.Equal(("1.0.3", true), (Utils.LastAppVersion, Utils.IsLaunchNewVersion));
                Assert.Equal("1.0.3", SystemSafety.GetValue("LastAppVer", ""));
                Utils.StoreAppVersion();
                Assert.Equal("1.0.2", SystemSafety.GetValue("LastAppVer", ""));
            }
        }
        finally
        {
            // Drops the state tied to the data folder before the folder is deleted.
            HostScope.ResetProcessState();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_singleton_spawner_runs_the_version_check_when_created()
    {
        using var scope = new HostScope();
        SafetyKeys.Override = ("12345678", "87654321");
        Assert.False(Utils.IsLaunchNewVersion);
        new SceneObject("SingletonInstanceController").AddComponent<SingletonInstanceController>();
        Assert.True(Utils.IsLaunchNewVersion);
        // Stored only once this build's shipped content is unpacked.
        Assert.Equal("", SystemSafety.GetValue("LastAppVer", ""));
    }

    [Fact]
    public void A_retried_identifier_is_the_last_fresh_one_and_without_one_a_new_one_each_time()
    {
        using var scope = new HostScope();
        // True asks for the identifier of a retry. No fresh one exists yet, so each call makes a
        // new one, and none of them is stored.
        var first = Utils.GetGuid(true);
        var second = Utils.GetGuid(true);
        Assert.NotEqual(first, second);
        Assert.False(Preferences.HasKey("CURRENT_BUSINESSGUID_KEY_"));
        var fresh = Utils.GetGuid(false);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", fresh);
        // After a fresh request the retry returns that identifier, read from the same preference
        // that the next line checks.
        Assert.Equal(fresh, Utils.GetGuid(true));
        Assert.Equal(fresh, Preferences.GetString("CURRENT_BUSINESSGUID_KEY_"));
        Assert.NotEqual(fresh, Utils.GetGuid(false));
    }

    /// <summary>
    /// The diagonal in pixels divided by the density gives inches: 1536 x 2048 has 2560 pixels, at
    /// 264 about 9.7 inches. 1080 x 1920 at 440 comes to about 5.0 and 540 x 960 at 240 to about
    /// 4.6. A density of 0 has no usable quotient and must give false.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 440f, false)]
    [InlineData(1536, 2048, 264f, true)]
    [InlineData(540, 960, 240f, false)] // the desktop's default window and density
    [InlineData(1536, 2048, 0f, false)] // changed: an unknown density is no tablet
    public void A_tablet_has_a_diagonal_of_seven_inches_or_more(int width, int height, float dpi, bool pad)
    {
        var data = Directory.CreateTempSubdirectory("pad-").FullName;
        try
        {
            using (Launch(data, "1.0.0", width, height, dpi)) Assert.Equal(pad, Utils.CheckCurrDeviceIsPad());
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void KillApplication_asks_the_engine_to_quit()
    {
        using var scope = new HostScope();
        Utils.KillApplication();
        Assert.True(Application.IsQuitting);
    }
}
