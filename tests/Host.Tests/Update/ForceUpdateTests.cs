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
        bool saved = Qz.Utils.IsLaunchNewVersion;
        try
        {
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
            Assert.Equal(c.Expected, $"{seen}; record {BundleManager.IsDecompressFinished}");
        }
        finally
        {
            Qz.Utils.IsLaunchNewVersion = saved;
        }
    }
}
