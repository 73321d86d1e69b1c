using Engine;

namespace Host.Tests.Update;

/// <summary>What a driver case works with: the rig, a probe step at CheckNetWork and one at Finished.</summary>
public sealed class DriverProbe
{
    internal DriverProbe(PipelineRig rig)
    {
        Rig = rig;
        Step = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        Finish = rig.Driver.SceneObject.AddComponent<ProbeStep>();
    }

    internal PipelineRig Rig { get; }
    public ProbeStep Step { get; }
    public ProbeStep Finish { get; }
    public BundleManager Driver => Rig.Driver;
    public ManualClock Clock => Rig.Scope.Clock;

    public void Frame(int n = 1) => Rig.Frame(n);

    /// <summary>Game time in steps of 1/20 s, one frame each (a frame counts at most 1/3 s).</summary>
    public void Advance(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 20); i++)
        {
            Clock.Advance(0.05);
            Frame();
        }
    }

    public void Install()
    {
        Driver.SetStep(BundleState.CheckNetWork, Step);
        Driver.SetStep(BundleState.Finished, Finish);
    }

    public string Errors => string.Join(" | ", Rig.Errors);

    public int DiskFull => Rig.Count(BundleCode.DiskFull);
}
