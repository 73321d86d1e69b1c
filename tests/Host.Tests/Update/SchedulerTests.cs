/*
 * Runs the download scheduler against a loopback HTTP server and a pipeline rig with a chosen
 * amount of free disk. Each test builds a Batch, which queues files f0, f1 and so on with the
 * driver's controller and serves the same bytes over HTTP. A test then either calls the
 * controller's check itself, or changes the driver to DownloadBundleFiles and pumps frames until a
 * condition holds. The batch puts a ProbeStep in place of the completion step, so the end of a
 * batch shows as a run count; tests that need the real step put BundleComplete back.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;
using Host.Tests.MainThread;
using Host.Tests.Net;

namespace Host.Tests.Update;

/// <summary>A scheduler case: free space, concurrency and file sizes, and what one check (or the state) makes of them.</summary>
public sealed record SchedulerCase(string Name, long FreeBytes, int DownloadSize, int[] Sizes, string Expected)
{
    /// <summary>
    /// The name alone labels the case in test output, where the record's generated text would list
    /// its members.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// Tests of one collection do not run in parallel with each other. Batch sets the static
/// BundleUtils.CdnBaseOverride, so two batches at once would redirect each other's downloads.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class SchedulerTests
{
    /// <summary>
    /// The cast wraps at 256, so Bytes(300) runs 0 to 255 and then 0 to 43. Files of equal size
    /// therefore have equal content and an equal MD5.
    /// </summary>
    private static byte[] Bytes(int size) => Enumerable.Range(0, size).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The hash and size are taken from the very bytes the server will send, so an undisturbed
    /// download matches its entry.
    /// </summary>
    private static JsonObject Entry(string name, byte[] data) => new()
    {
        ["bundleName"] = name,
        ["bundleMd5"] = Convert.ToHexStringLower(MD5.HashData(data)),
        ["bundleSize"] = data.Length,
        ["bundleForm"] = 1,
    };

    private sealed class Batch : IDisposable
    {
        public readonly PipelineRig Rig;
        public readonly LoopbackHttpServer Server;
        public readonly Dictionary<string, byte[]> Files = new();
        public readonly ProbeStep Complete;
        /// <summary>
        /// Read anew for each request, so a test can set it after construction and clear it halfway
        /// to mend the server. Its number argument is the request's index, counted from 0 over the
        /// whole batch.
        /// </summary>
        public Func<int, HttpRecord, HttpReply?>? Fault;
        private int _n;

        public Batch(long freeBytes, int downloadSize, int[] sizes)
        {
            // The server comes first because the CDN address set below is taken from it.
            Server = new LoopbackHttpServer(r =>
            {
                // Requests can overlap, hence the interlocked count; subtracting 1 gives the first
                // request number 0.
                int n = Interlocked.Increment(ref _n) - 1;
                // The last part of the path is the key into Files: a target ending in /f0 gives
                // f0. An unknown name is served from an empty array.
                var name = r.Target[(r.Target.LastIndexOf('/') + 1)..];
                return DownloadTests.Serve(Files.GetValueOrDefault(name, []), r, Fault, n);
            });
            Rig = new PipelineRig(freeDisk: freeBytes);
            BundleUtils.CdnBaseOverride = Server.Url("/downloadFile/Tessmoor_EN");
            Complete = Rig.Driver.SceneObject.AddComponent<ProbeStep>();
            Rig.Driver.SetStep(BundleState.BundlesComplete, Complete);
            // Must precede the loop below: adding a file already sorts it into the active or the
            // waiting jobs by this limit.
            Rig.Driver.DownloadSize = downloadSize;
            Controller.ClearProgressInfo();
            for (int i = 0; i < sizes.Length; i++)
            {
                var data = Bytes(sizes[i]);
                // Registered before the job is added, so the server knows the file by the time a
                // request for it can arrive.
                Files["f" + i] = data;
                Controller.AddDownLoadFile(Entry("f" + i, data), "2");
            }
        }

        public BundleDownLoadController Controller => Rig.Driver.DownLoadController!;

        public void Dispose()
        {
            // The client side goes down before the server it talks to.
            Rig.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// The start of Name decides what the test looks at: cases beginning with DownloadSize compare
    /// job counts, the others the reserved space. Renaming a case can thus move it to the other
    /// branch.
    /// </summary>
    public static TheoryData<SchedulerCase> AdmissionCases => new()
    {
        new("DownloadSize 3 and five files: three active, two waiting", 1 << 20, 3, [10, 10, 10, 10, 10], "3 active, 2 waiting"),
        new("DownloadSize 0 means 32", 1 << 20, 0, [.. Enumerable.Repeat(1, 40)], "32 active, 8 waiting"),
        new("60 and 50 bytes in 100: the first starts, the second finds no room", 100, 2, [60, 50], "reserved 60, not enough"),
        new("a job of exactly the budget starts", 100, 1, [100], "reserved 100, room"),
    };

    [Theory, MemberData(nameof(AdmissionCases))]
    public void One_check_admits_jobs_by_count_and_by_the_space_budget(SchedulerCase c)
    {
        using var batch = new Batch(c.FreeBytes, c.DownloadSize, c.Sizes);
        var controller = batch.Controller;
        string seen;
        if (c.Name.StartsWith("DownloadSize", StringComparison.Ordinal))
        {
            // No check has run here, so these counts come from adding the files alone: 40 files
            // under the limit of 32 leave 8 waiting.
            seen = $"{controller.ActiveCount} active, {controller.WaitingCount} waiting";
        }
        else
        {
            // One check reserves space for what it starts. With 100 free, 60 is reserved and 50
            // more would make 110, so the shortage flag is set; a single job of 100 fills the
            // budget exactly and raises no flag.
            controller.OnCheckDownLoad(null, null);
            seen = $"reserved {controller.ReservedSpace}, {(controller.IsNotEnoughMemory ? "not enough" : "room")}";
        }
        Assert.Equal(c.Expected, seen);
    }

    /// <summary>
    /// One slot makes each file wait for its predecessor; two slots with seven files also cover a
    /// last job running alone.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 7)]
    public void No_frame_passes_idle_between_a_jobs_end_its_successors_start_and_the_batchs_end(int downloadSize, int files)
    {
        using var batch = new Batch(1 << 20, downloadSize, [.. Enumerable.Repeat(3000, files)]);
        var controller = batch.Controller;
        batch.Rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
        int frames = 0, idle = 0;
        // Wall-clock limit: a batch that hangs leaves the loop and fails on the run count below
        // instead of blocking the test run.
        var guard = DateTime.UtcNow.AddSeconds(20);
        while (batch.Complete.Runs == 0 && DateTime.UtcNow < guard)
        {
            batch.Rig.Frame();
            frames++;
            // At a frame's end something is under way: a request, or the batch's install.
            if (batch.Complete.Runs == 0 && !controller.ActiveJobs.Any(j => j.LoadState == BundleLoadState.InLoad) && !batch.Rig.Driver.IsInstalling) idle++;
            // Gives the loopback server real time to answer, so that the loop does not burn
            // through frames while a reply is on its way.
            Thread.Sleep(1);
        }
        Assert.Equal(1, batch.Complete.Runs);
        Assert.True(idle == 0, $"{idle} idle frames of {frames}");
    }

    [Fact]
    public void A_retirement_promotes_the_first_waiting_job_that_fits_and_keeps_its_size_counted()
    {
        // 100 free; the active job of 50 finishes; 80, 10 and 30 wait: 10 fits (50 + 10 < 100), the queue becomes 30, 80.
        using var batch = new Batch(100, 1, [50, 80, 10, 30]);
        var controller = batch.Controller;
        controller.OnCheckDownLoad(null, null);
        batch.Rig.Until(() =>
        {
            // The driver never enters the download state here, so the test has to make the checks
            // itself. Three jobs wait at first; a count of 2 means that one was promoted.
            controller.OnCheckDownLoad(null, null);
            return controller.WaitingCount == 2;
        });
        // f1 (80) stood first but would bring the total to 130, so it is passed over and ends up
        // behind f3 (30).
        Assert.Equal(["f3", "f1"], controller.WaitingNames);
        // The retired 50 stay counted, and the promoted 10 started in the same check.
        Assert.Equal(60, controller.ReservedSpace);
        Assert.Equal(BundleLoadState.InLoad, Assert.Single(controller.ActiveJobs).LoadState);
    }

    /// <summary>
    /// The job of 40 runs and stays counted after it ends, so 70 more would always make 110 of 100.
    /// Waiting longer cannot help, and the batch has to ask instead of completing.
    /// </summary>
    [Fact]
    public void Waiting_jobs_that_can_never_fit_take_the_disk_full_road()
    {
        using var batch = new Batch(100, 1, [40, 70]);
        batch.Rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
        batch.Rig.Until(() => batch.Rig.Count(BundleCode.DiskFull) == 1);
        Assert.Equal(0, batch.Complete.Runs);
        // The question alone must not quit the engine; only the answer given through the callback
        // does.
        Assert.False(batch.Rig.Scope.Engine.QuitRequested);
        batch.Rig.Last(BundleCode.DiskFull).Callback!(true);
        Assert.True(batch.Rig.Scope.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("a batch whose waiting job can never fit")]
    [InlineData("a bundle of 10^15 bytes")]
    [InlineData("the 100 MB check")]
    public void Every_disk_full_question_logs_the_figures(string name)
    {
        // Only the first case needs two files. The other two start from a harmless 10 bytes and
        // bring their own reason for the question.
        using var batch = new Batch(100, 1, name == "a batch whose waiting job can never fit" ? [40, 70] : [10]);
        string[] expected;
        if (name == "the 100 MB check")
        {
            var step = batch.Rig.Driver.SceneObject.AddComponent<ProbeStep>();
            batch.Rig.Driver.SetStep(BundleState.Finished, step);
            // Calls the disk check directly from a step. The requested 100 is logged as 100 MB,
            // against only 100 bytes free.
            step.StartTask(step.ChangeStateCheckDisk(BundleState.Decompress, 100, null, 0));
            expected = ["100 MB", "100.00Byte", "Decompress"];
        }
        else
        {
            if (name == "a bundle of 10^15 bytes")
            {
                batch.Controller.ClearProgressInfo();
                // The size exceeds the range of an int, so the full figure can reach the log only
                // if a wider type carries it.
                batch.Controller.AddDownLoadFile(new JsonObject { ["bundleName"] = "huge", ["bundleMd5"] = "aa", ["bundleSize"] = 1_000_000_000_000_000L }, "2");
            }
            batch.Rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
            expected = name == "a bundle of 10^15 bytes" ? ["\"huge\"", "1000000000000000", "100.00Byte"] : ["\"f1\"", "70", "100.00Byte"];
        }
        batch.Rig.Until(() => batch.Rig.Count(BundleCode.DiskFull) == 1);
        // Single also demands that the figures are logged just once for the question.
        var line = Assert.Single(batch.Rig.Errors, e => e.Contains("free", StringComparison.Ordinal));
        Assert.All(expected, figure => Assert.Contains(figure, line));
    }

    [Fact]
    public void A_full_disk_while_writing_asks_the_disk_full_question_and_leaves_the_installed_file_alone()
    {
        using var batch = new Batch(1 << 20, 2, [4096]);
        string temp = Path.Combine(batch.Rig.LocalRoot, "TmpFiles", "f0"), local = Path.Combine(batch.Rig.LocalRoot, "f0");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // Writes to /dev/full fail with a no-space error, although the batch's budget of 1 MiB
        // admits the 4096 bytes. The failure therefore comes from the write itself, not from the
        // scheduler's space check.
        File.CreateSymbolicLink(temp, "/dev/full");
        File.WriteAllText(local, "installed");
        batch.Rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
        batch.Rig.Until(() => batch.Rig.Count(BundleCode.DiskFull) == 1);
        Assert.Equal("installed", File.ReadAllText(local));
        Assert.Contains(batch.Rig.Errors, e => e.Contains("the disk is full", StringComparison.Ordinal));
        // A full disk must not be taken for a network failure, which would lead to the other
        // question.
        Assert.Equal(0, batch.Rig.Count(BundleCode.NetUnavailable));
    }

    [Fact]
    public void A_failing_job_is_restarted_after_1_2_4_8_and_16_s_then_the_batch_asks_for_the_network()
    {
        const double Step = 0.05;
        using var batch = new Batch(1 << 20, 1, [100]);
        batch.Fault = (_, _) => HttpReply.Of(500, "down");
        batch.Rig.Scope.Clock.AutoStep = Step;
        // Adding the only file has already made it active, so the job can be picked up before the
        // download state is entered.
        var job = batch.Controller.ActiveJobs[0];
        // Engine-clock times of each failure and of the restart after it, both seen on the main thread: however
        // many frames a loopback reply takes to arrive, the pause between the two is the scheduler's alone.
        var failedAt = new List<double>();
        var restartedAt = new List<double>();
        var state = job.LoadState;
        batch.Rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
        batch.Rig.Until(() =>
        {
            // Failures is compared with the number of times noted, so each rise is recorded once,
            // in the frame that first sees it.
            if (job.Failures > failedAt.Count) failedAt.Add(Time.RealTimeSinceStartup);
            // A restart is the change from ReLoad to InLoad between two frames. The first start
            // does not come from ReLoad and so is not noted.
            if (state == BundleLoadState.ReLoad && job.LoadState == BundleLoadState.InLoad) restartedAt.Add(Time.RealTimeSinceStartup);
            state = job.LoadState;
            return batch.Rig.Count(BundleCode.NetUnavailable) == 1;
        }, 60);
        // The first try and five restarts make six failures and six requests. The pauses add up to
        // 31 s of engine time, which passes quickly because the clock is stepped.
        Assert.Equal(6, failedAt.Count);
        Assert.Equal(6, batch.Server.Received.Count);
        // Zip stops at the shorter list, which drops the sixth failure, as no restart follows it.
        var pauses = restartedAt.Zip(failedAt, (restart, failure) => restart - failure).ToList();
        // Never early, and late by at most the frame that sees the failure and the frame that reaches the time.
        Assert.All(pauses.Zip([1.0, 2.0, 4.0, 8.0, 16.0]), p => Assert.InRange(p.First, p.Second - 1e-3, p.Second + 2 * Step + 1e-3));
        // Needed beside the range check, because Zip would silently skip pauses that are missing.
        Assert.Equal(5, pauses.Count);

        // The answer goes back to the network check with fresh counts; a mended server lets the batch finish.
        batch.Fault = null;
        batch.Rig.Last(BundleCode.NetUnavailable).Callback!(true);
        batch.Rig.Until(() => batch.Complete.Runs == 1);
        // Counted over both rounds: going on after the answer does not announce the start a second
        // time.
        Assert.Equal(1, batch.Rig.Count(BundleCode.DownloadStart));
    }

    [Fact]
    public void Stopping_a_batch_aborts_its_jobs_reports_done_and_keeps_the_old_version()
    {
        using var batch = new Batch(1 << 20, 4, [4096, 4096]);
        // Neither request gets an answer, so both jobs are still in flight when the batch is
        // stopped.
        batch.Fault = (_, _) => HttpReply.Stall;
        var rig = batch.Rig;
        // The real completion step goes back in, since it is under test here; the probe moves one
        // state on, to the loading of the bundles.
        rig.Driver.SetStep(BundleState.BundlesComplete, rig.Driver.SceneObject.GetComponent<BundleComplete>()!);
        var load = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(BundleState.LoadBundleFiles, load);
        rig.Driver.LocalBundleVersion = "1";
        rig.Driver.ServerBundleVersion = "2";
        // Set to something, so that the null check after the stop proves it was cleared.
        rig.Driver.OnDownloadBundleRes = (_, _, _) => { };
        rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
        rig.Until(() => batch.Server.Received.Count == 2);
        BundleManager.StopDownLoad();
        Assert.Null(rig.Driver.OnDownloadBundleRes);
        rig.Until(() => load.Runs == 1);
        Assert.Contains(BundleCode.DownloadDone, rig.Codes);
        Assert.Equal("1", rig.Driver.LocalBundleVersion);
        // The temporary folder may remain, but no partial download may be left in it.
        Assert.False(Directory.Exists(Path.Combine(rig.LocalRoot, "TmpFiles")) && Directory.EnumerateFiles(Path.Combine(rig.LocalRoot, "TmpFiles")).Any());
    }

    [Fact]
    public void A_clean_batch_adopts_the_server_version_and_loads_the_bundles()
    {
        using var batch = new Batch(1 << 20, 2, [300, 200, 100]);
        var rig = batch.Rig;
        rig.Driver.SetStep(BundleState.BundlesComplete, rig.Driver.SceneObject.GetComponent<BundleComplete>()!);
        var load = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(BundleState.LoadBundleFiles, load);
        rig.Driver.ServerBundleVersion = "2";
        rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
        rig.Until(() => load.Runs == 1);
        Assert.Equal("2", rig.Driver.LocalBundleVersion);
        Assert.Equal(["f0", "f1", "f2"], rig.Driver.LocalBundleConfigs.Select(p => p.Key).Order());
        var last = rig.Messages.Last(m => m.Code == BundleCode.Downloading);
        // The last progress message must show 300 + 200 + 100 = 600 bytes done of 600.
        Assert.Equal((600L, 600L), ((long)last.Args[0]!, (long)last.Args[1]!));
        Assert.Equal([BundleCode.DownloadStart, BundleCode.DownloadDone], rig.Codes.Where(c => c is BundleCode.DownloadStart or BundleCode.DownloadDone));
    }

    /// <summary>
    /// One file of 0 bytes makes the total 0. A plain floating-point 0 / 0 would give NaN, so the
    /// expected 0 shows that this case is handled.
    /// </summary>
    [Fact]
    public void Progress_of_an_empty_batch_stays_0()
    {
        using var batch = new Batch(1 << 20, 2, [0]);
        batch.Controller.RefreshProgressInfo();
        Assert.Equal((0f, 0L), (batch.Controller.Progress, batch.Controller.TotalDownloadSize));
    }
}
