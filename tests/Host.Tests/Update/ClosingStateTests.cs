/*
 * Follows the later states of the update pipeline: the network check, the completion of downloads,
 * the loading of bundles and the finish. A test replaces the steps that would come next with
 * ProbeStep components, enters one state with ChangeState, and reads from the probes where the
 * driver went. Questions to the player are recorded by the rig as messages, and a test answers by
 * calling the message's callback. Waiting answers act only as frames run, so frame counts and the
 * clock step decide what may have happened.
 */
using Engine;
using Host.Tests.MainThread;

namespace Host.Tests.Update;

/// <summary>A network-check case: the device's network, the bytes left, the answer given, and where the pipeline goes.</summary>
public sealed record NetworkCase(string Name, NetworkReachability Network, bool Runtime, bool? Answer, string Expected)
{
    public override string ToString() => Name;
}

[Collection(MainThreadCollection.Name)]
public sealed class ClosingStateTests
{
    /// <summary>
    /// A null answer means that no reply is given. Refusing carrier data stops only a runtime
    /// download; at start-up the pipeline goes on, but the refusal is still remembered as mobile
    /// False.
    /// </summary>
    public static TheoryData<NetworkCase> NetworkCases => new()
    {
        new("Wi-Fi downloads at once", NetworkReachability.ReachableViaLocalAreaNetwork, false, null, "download; "),
        new("no network asks and waits", NetworkReachability.NotReachable, false, null, "waiting; NetUnavailable"),
        new("carrier data asks with the bytes left; yes downloads after a 2 MB check", NetworkReachability.ReachableViaCarrierDataNetwork, false, true,
            "download; MobileSignals 3000000; mobile True"),
        new("carrier data refused at start-up still downloads", NetworkReachability.ReachableViaCarrierDataNetwork, false, false,
            "download; MobileSignals 3000000; mobile False"),
        new("carrier data refused during a runtime download stops it", NetworkReachability.ReachableViaCarrierDataNetwork, true, false,
            "complete, stopped; MobileSignals 3000000; mobile False"),
    };

    [Theory, MemberData(nameof(NetworkCases))]
    public void The_network_check_waits_asks_or_hands_over_as_the_network_allows(NetworkCase c)
    {
        using var rig = new PipelineRig();
        Device.Override(new DeviceProfile { Reachability = c.Network });
        // The probes replace the steps before the check starts, so no real download or completion
        // runs.
        var download = Probe(rig, BundleState.DownloadBundleFiles);
        var complete = Probe(rig, BundleState.BundlesComplete);
        var controller = rig.Driver.DownLoadController!;
        controller.ClearProgressInfo();
        // With 0 of 3,000,000 bytes done, the question about mobile data must carry 3000000 as the
        // amount left.
        controller.SetFileToDownLoadFiles("big", 0, 3_000_000);
        rig.Driver.IsDownloadBundleRes = c.Runtime;
        rig.Driver.ChangeState(BundleState.CheckNetWork);
        if (c.Answer is bool answer) rig.Last(BundleCode.MobileSignals).Callback!(answer);
        // The handover is delayed by at least a frame, so a few frames must pass before the probes
        // are read.
        rig.Frame(3);
        string where = download.Runs == 1 ? "download" : complete.Runs == 1 ? "complete" + (controller.IsDownLoadStoped ? ", stopped" : "") : "waiting";
        // Only the mobile-data question shows its first argument; other messages appear by their
        // code alone.
        var asked = rig.Messages.Select(m => m.Code == BundleCode.MobileSignals ? $"MobileSignals {m.Args[0]}" : m.Code.ToString());
        string seen = $"{where}; {string.Join(" ", asked)}" + (c.Answer != null ? $"; mobile {rig.Driver.IsMobileNetWorkAvailable}" : "");
        Assert.Equal(c.Expected, seen);
    }

    [Fact]
    public void Each_answer_to_no_network_checks_again_0_2_s_later()
    {
        using var rig = new PipelineRig();
        Device.Override(new DeviceProfile { Reachability = NetworkReachability.NotReachable });
        var download = Probe(rig, BundleState.DownloadBundleFiles);
        // Each frame now adds 0.05 s, so three frames make 0.15 s, short of the 0.2 s wait, and
        // two more make 0.25 s, past it.
        rig.Scope.Clock.AutoStep = 0.05;
        rig.Driver.ChangeState(BundleState.CheckNetWork);
        rig.Last(BundleCode.NetUnavailable).Callback!(true);
        rig.Frame(3);
        Assert.Equal(1, rig.Count(BundleCode.NetUnavailable));
        rig.Frame(2);
        Assert.Equal(2, rig.Count(BundleCode.NetUnavailable));
        // The network returns before the second answer, so the check which that answer starts
        // hands over to the download.
        Device.Override(new DeviceProfile { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
        rig.Last(BundleCode.NetUnavailable).Callback!(true);
        rig.Frame(5);
        Assert.Equal(1, download.Runs);
    }

    [Fact]
    public void Finished_raises_OnFinished_then_posts_AllDone_and_without_it_still_posts()
    {
        using var rig = new PipelineRig();
        rig.Driver.ChangeState(BundleState.Finished);
        var order = new List<string>();
        // The callback notes how many AllDone messages exist when it runs. The first finish left
        // one, so "finished 1" shows that it comes before the second.
        BundleManager.OnFinished = () => order.Add("finished " + rig.Count(BundleCode.AllDone));
        rig.Driver.ChangeState(BundleState.Finished);
        Assert.Equal(2, rig.Count(BundleCode.AllDone));
        Assert.Equal(["finished 1"], order);
        Assert.True(rig.Driver.IsFinished);
    }

    [Fact]
    public void A_runtime_completion_without_a_result_callback_clears_the_flags_and_stays()
    {
        using var rig = new PipelineRig();
        var load = Probe(rig, BundleState.LoadBundleFiles);
        rig.Driver.IsDownloadBundleRes = true;
        // A callback is set so that its removal on completion can be seen.
        rig.Driver.OnDownloadFail = () => { };
        rig.Driver.ServerBundleVersion = "9";
        rig.Driver.ChangeState(BundleState.BundlesComplete);
        // The load probe stays at 0 because a runtime completion does not go on to load the
        // bundles as a start-up would.
        Assert.Equal((false, true, 0, BundleState.BundlesComplete), (rig.Driver.IsDownloadBundleRes, rig.Driver.OnDownloadFail == null, load.Runs, rig.Driver.CurrentState));
        // Completion takes over the server's version as the local one.
        Assert.Equal("9", rig.Driver.LocalBundleVersion);
    }

    [Fact]
    public void Loading_without_a_manifest_asks_ResourceLost_whose_answer_unpacks_and_a_later_load_finishes()
    {
        using var loader = new LoaderRig();
        var rig = loader.Rig;
        var decompress = Probe(rig, BundleState.Decompress);
        var manifest = loader.PathOf("Android_Assets");
        // The manifest is renamed rather than deleted, so that the same file can return for the
        // second load.
        File.Move(manifest, manifest + ".away");
        rig.Driver.ChangeState(BundleState.LoadBundleFiles);
        rig.Until(() => rig.Count(BundleCode.ResourceLost) == 1);
        rig.Last(BundleCode.ResourceLost).Callback!(true);
        // No frame runs after the answer, so Decompress must be entered inside the callback.
        Assert.Equal(1, decompress.Runs);

        File.Move(manifest + ".away", manifest);
        rig.Driver.ChangeState(BundleState.LoadBundleFiles);
        rig.Until(() => rig.Count(BundleCode.AllDone) == 1);
        // The first load ends in ResourceLost without DataLoadDone. DataLoading is left out
        // because the number of progress messages is not part of the rule.
        Assert.Equal([BundleCode.DataLoadStart, BundleCode.ResourceLost, BundleCode.DataLoadStart, BundleCode.DataLoadDone, BundleCode.AllDone],
            rig.Codes.Where(c => c != BundleCode.DataLoading));
        var progress = rig.Messages.Where(m => m.Code == BundleCode.DataLoading).Select(m => (float)m.Args[0]!).ToList();
        Assert.Equal(1f, progress[^1]);
        Assert.True(BundleLoadManager.HasManifest);
    }

    /// <summary>
    /// Puts a counting step in place of the one registered for the state. It must be called before
    /// that state is entered, and the returned step's Runs tells how often that happened.
    /// </summary>
    private static ProbeStep Probe(PipelineRig rig, BundleState state)
    {
        var step = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(state, step);
        return step;
    }
}
