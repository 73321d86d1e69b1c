/*
 * Checks when the pipeline unpacks the shipped package and when it goes straight on with the
 * installed content. The table-driven test puts probes in place of the Decompress and
 * LoadLocalConfig steps, enters CheckForceUpdate and turns which probe ran, and when, into one
 * line of text. The second test keeps the real unpacking and follows the launch of a newer build
 * from the stored version to the new content. Both lean on static state (the new-version flag, the
 * decompress record, SystemSafety), which has to be set before the state change that depends on
 * it.
 */
using System.Text;
using ContentBuilder;
using Engine;
using Host.Tests.MainThread;

namespace Host.Tests.Update;

/// <summary>A force-update case: the two flags and the free space, and where the pipeline is after 0.5 s.</summary>
public sealed record ForceCase(string Name, bool NewVersion, bool Unpacked, long FreeMb, string Expected)
{
    public override string ToString() => Name;
}

[Collection(MainThreadCollection.Name)]
public sealed class ForceUpdateTests
{
    public static TheoryData<ForceCase> Cases => new()
    {
        new("a new application version unpacks again and clears the record", true, true, 200, "Decompress after the check; record False"),
        new("the same version, unpacked before: LoadLocalConfig at once", false, true, 200, "LoadLocalConfig at once; record True"),
        new("the same version, never unpacked: the check, then Decompress", false, false, 200, "Decompress after the check; record False"),
        new("too little space: DiskFull until there is room", true, true, 99, "DiskFull 1, then Decompress once room is made; record False"),
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_force_update_check_unpacks_only_when_it_must(ForceCase c)
    {
        // The flag is static and outlives the rig, so the finally block puts it back for the tests
        // that run later.
        bool saved = Qz.Utils.IsLaunchNewVersion;
        try
        {
            // The shift turns megabytes into bytes: 99 << 20 is 103,809,024, just below the 100 <<
            // 20 = 104,857,600 that proves enough further down.
            using var rig = new PipelineRig(freeDisk: c.FreeMb << 20);
            Qz.Utils.IsLaunchNewVersion = c.NewVersion;
            var decompress = rig.Driver.SceneObject.AddComponent<ProbeStep>();
            var local = rig.Driver.SceneObject.AddComponent<ProbeStep>();
            rig.Driver.SetStep(BundleState.Decompress, decompress);
            rig.Driver.SetStep(BundleState.LoadLocalConfig, local);
            BundleManager.SetBundleDecompress(c.Unpacked);
            rig.Scope.Clock.AutoStep = 0.05;
            rig.Driver.ChangeState(BundleState.CheckForceUpdate);
            string seen;
            // No frame has been run since ChangeState, so a run counted here happened inside that
            // call.
            if (local.Runs == 1)
            {
                seen = "LoadLocalConfig at once";
            }
            else
            {
                Assert.Equal(0, decompress.Runs);
                rig.Frame(10);
                if (c.FreeMb < 100)
                {
                    string asked = $"DiskFull {rig.Count(BundleCode.DiskFull)}";
                    Assert.Equal(0, decompress.Runs);
                    // The room has to be there before the callback runs, since the answer makes
                    // the step look at the disk again. Exactly 100 MB passes.
                    Device.Override(new DeviceProfile { FreeDiskBytes = 100L << 20 });
                    rig.Last(BundleCode.DiskFull).Callback!(true);
                    rig.Frame(10);
                    seen = $"{asked}, then Decompress once room is made";
                }
                else
                {
                    seen = "Decompress after the check";
                }
                Assert.Equal(1, decompress.Runs);
            }
            // The real unpacking does not run here, so a False where c.Unpacked was true comes
            // from the check itself.
            Assert.Equal(c.Expected, $"{seen}; record {BundleManager.IsDecompressFinished}");
        }
        finally
        {
            Qz.Utils.IsLaunchNewVersion = saved;
        }
    }
    [Fact]
    public void A_new_builds_package_replaces_the_installed_content_and_the_version_is_stored_once_it_is_unpacked()
    {
        using var rig = new PipelineRig();
        var load = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        // The probe ends each pass here, and its Runs count tells the first pass from the second.
        rig.Driver.SetStep(BundleState.LoadBundleFiles, load);
        // Installed by build 1.0.0: content version 1, unpacked.
        rig.WriteConfig("""{"BundleVersion":"1","BundleConfig":{}}""");
        SystemSafety.SetValue("LastAppVer", "1.0.0");
        BundleManager.SetBundleDecompress(true);
        // Build 1.1.0 ships content version 5.
        rig.Scope.Engine.Options.Version = "1.1.0";
        File.WriteAllBytes(Path.Combine(rig.Scope.StreamingDir, "Android.ab"), PackageWriter.ToBytes(
            [("Android/BundleConfig.txt", Encoding.UTF8.GetBytes("""{"BundleVersion":"5","BundleConfig":{}}"""))]));
        Qz.Utils.CheckAppVersion();
        Assert.True(Qz.Utils.IsLaunchNewVersion);

        rig.Driver.ChangeState(BundleState.CheckForceUpdate);
        // Waits only for the start of the unpacking, so that the stored version can be read while
        // the work is still open.
        rig.Until(() => rig.Count(BundleCode.DecompressStart) == 1);
        // A launch killed now keeps the signal: the next one unpacks again.
        Assert.Equal("1.0.0", SystemSafety.GetValue("LastAppVer", ""));
        rig.Until(() => load.Runs == 1);
        Assert.Equal("5", rig.Driver.LocalBundleVersion);
        Assert.Equal("1.1.0", SystemSafety.GetValue("LastAppVer", ""));

        // The same launch checking again finds this build's content in place.
        rig.Driver.ChangeState(BundleState.CheckForceUpdate);
        rig.Until(() => load.Runs == 2);
        Assert.Equal(1, rig.Count(BundleCode.DecompressStart));
    }
}
