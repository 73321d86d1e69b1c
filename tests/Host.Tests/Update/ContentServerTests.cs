/*
 * Runs the bundle download pipeline against a local HTTP server that misbehaves on request, and
 * tests that server's control endpoint. A case puts a file at Android/2/hero, starts the server
 * with its fault and lets Run drive the pipeline by frames to BundlesComplete; the request log and
 * the installed bytes are then folded into one string and compared. A second test stops a slow
 * transfer midway, and the third talks to the server through HttpClient without the pipeline. The
 * temporary folder is removed after the server is disposed.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ContentServer;
using Host.Tests.MainThread;

namespace Host.Tests.Update;

/// <summary>A download through the local content server with a fault on its first requests.</summary>
public sealed record ServerCase(string Name, string? Fault, int PartialBytes, string Expected)
{
    public override string ToString() => Name;
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which these need because
/// they set static members such as BundleUtils.CdnBaseOverride.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class ContentServerTests
{
    private const int Size = 4096;
    /// <summary>
    /// Since 13 is odd, the bytes run through 256 different values before they repeat: 1, 14, 27
    /// and so on, with index 20 wrapping to 5. A resumed piece written at a wrong offset therefore
    /// changes the file, unless the shift is a multiple of 256.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, Size).Select(i => (byte)(i * 13 + 1)).ToArray();

    /// <summary>
    /// A fault reads kind, path pattern, number of requests hit and, for some kinds, an argument:
    /// cut:Android/2/hero:1:2000 ends the first reply after 2000 bytes. With PartialBytes at 1000
    /// the first request asks for bytes=1000-4096. The asked end is the size, one past the last
    /// index, 4095.
    /// </summary>
    public static TheoryData<ServerCase> Cases => new()
    {
        new("clean", null, 0, "GET bytes=0-4096 206; installed"),
        new("cut after 2000 bytes resumes at 2000", "cut:Android/2/hero:1:2000", 0, "GET bytes=0-4096 206 Cut, GET bytes=2000-4096 206; installed"),
        new("ignored Range rewrites the partial file", "ignorerange:Android/2/*:1", 1000, "GET bytes=1000-4096 200 IgnoreRange; installed"),
        new("corrupt bytes are fetched again", "corrupt:Android/2/hero:1", 0, "GET bytes=0-4096 206 Corrupt, GET bytes=0-4096 206; installed"),
        new("a 416 drops the partial file", "rangenotsatisfiable:*:1", 1000, "GET bytes=1000-4096 416 RangeNotSatisfiable, GET bytes=0-4096 206; installed"),
        new("a slow rate still completes", "slow:*hero:1:40000", 0, "GET bytes=0-4096 206 Slow; installed"),
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task Downloads_through_the_content_server_resume_and_verify(ServerCase c)
    {
        string tree = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(tree, "Android", "2"));
        File.WriteAllBytes(Path.Combine(tree, "Android", "2", "hero"), Content);
        // The server starts before the engine and stops after it: the engine belongs to the thread that runs the frames.
        var server = await ContentServerHost.StartAsync(tree, faults: c.Fault == null ? [] : [Fault.Parse(c.Fault)]);
        try
        {
            // Run is synchronous, so no await can move the rig to another thread between its
            // creation and its disposal.
            Run(c, server);
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(tree, true);
        }
    }

    private static void Run(ServerCase c, ContentServerHost server)
    {
        using var rig = new PipelineRig();
        {
            BundleUtils.CdnBaseOverride = server.Url + "/downloadFile/Tessmoor_EN";
            // Game time runs per frame; small steps keep a slow first request well inside the 30 s stall limit.
            rig.Scope.Clock.AutoStep = 0.01;
            var complete = rig.Driver.SceneObject.AddComponent<ProbeStep>();
            // The probe stands in for the real step of this state, and its run count tells the
            // wait below that the pipeline got there.
            rig.Driver.SetStep(BundleState.BundlesComplete, complete);
            if (c.PartialBytes > 0)
            {
                Directory.CreateDirectory(Path.Combine(rig.LocalRoot, "TmpFiles"));
                File.WriteAllBytes(Path.Combine(rig.LocalRoot, "TmpFiles", "hero"), Content[..c.PartialBytes]);
            }
            var controller = rig.Driver.DownLoadController!;
            controller.ClearProgressInfo();
            // The finished download is checked against the MD5 of the full content, which is why
            // the corrupt case fetches twice. The "2" becomes the version folder in the request
            // path, matching the tree on the server.
            controller.AddDownLoadFile(new JsonObject
            {
                ["bundleName"] = "hero", ["bundleMd5"] = Convert.ToHexStringLower(MD5.HashData(Content)), ["bundleSize"] = Size, ["bundleForm"] = 1,
            }, "2");
            rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
            rig.Until(() => complete.Runs == 1, 60);
            var log = string.Join(", ", server.Log.Select(r => $"{r.Method} {r.Range} {r.Status}" + (r.Fault is { } f ? " " + f : "")));
            // A missing file throws here; "not installed" stands for a file with other bytes.
            bool installed = File.ReadAllBytes(Path.Combine(rig.LocalRoot, "hero")).SequenceEqual(Content);
            Assert.True(c.Expected == $"{log}; {(installed ? "installed" : "not installed")}", $"{log}; {(installed ? "installed" : "not installed")} | " + string.Join(" | ", rig.Errors));
        }
    }

    [Fact]
    public async Task Stopping_while_bytes_arrive_keeps_no_partial_file_and_nothing_is_written_after()
    {
        var content = Enumerable.Range(0, 64 * 1024).Select(i => (byte)(i * 5)).ToArray();
        string tree = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(tree, "Android", "2"));
        File.WriteAllBytes(Path.Combine(tree, "Android", "2", "hero"), content);
        var server = await ContentServerHost.StartAsync(tree, faults: [Fault.Parse("slow:*hero:1:40000")]);
        try
        {
            using var rig = new PipelineRig();
            BundleUtils.CdnBaseOverride = server.Url + "/downloadFile/Tessmoor_EN";
            rig.Scope.Clock.AutoStep = 0.01;
            var controller = rig.Driver.DownLoadController!;
            controller.ClearProgressInfo();
            controller.AddDownLoadFile(new JsonObject
            {
                ["bundleName"] = "hero", ["bundleMd5"] = Convert.ToHexStringLower(MD5.HashData(content)), ["bundleSize"] = content.Length, ["bundleForm"] = 1,
            }, "2");
            rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
            rig.Until(() => controller.HasDownloadSize > 0);
            // Shows that the stop falls within the transfer; after a finished download the checks
            // below would test something else.
            Assert.True(controller.HasDownloadSize < content.Length);
            BundleManager.StopDownLoad();
            // Long enough for several more pieces of the slow reply to have arrived, had the transfer gone on.
            var after = DateTime.UtcNow.AddMilliseconds(500);
            // Until keeps the frames running while real time passes, so a late piece would get its
            // chance to be written.
            rig.Until(() => DateTime.UtcNow > after);
            string temp = Path.Combine(rig.LocalRoot, "TmpFiles", "hero");
            Assert.False(File.Exists(temp));
            Assert.False(File.Exists(Path.Combine(rig.LocalRoot, "hero")));
            Assert.DoesNotContain(rig.Errors, e => e.Contains("handler failed", StringComparison.Ordinal) || e.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(tree, true);
        }
    }

    [Fact]
    public async Task The_control_endpoint_adds_and_clears_faults_and_the_server_gives_lengths_and_etags()
    {
        string tree = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(tree, "Android"));
        File.WriteAllBytes(Path.Combine(tree, "Android", "HotpatchConfig.json"), "{}"u8.ToArray());
        var server = await ContentServerHost.StartAsync(tree);
        try
        {
            using var http = new HttpClient();
            string file = server.Url + "/downloadFile/Tessmoor_EN/Android/HotpatchConfig.json";
            using (var ok = (await http.GetAsync(file)))
            {
                Assert.Equal(200, (int)ok.StatusCode);
                Assert.Equal(2, ok.Content.Headers.ContentLength);
                Assert.NotNull(ok.Headers.ETag);
            }
            // Two requests are to be answered with 404; the two GETs below use them up before the
            // third gets 200 again.
            Assert.Equal(200, (int)(await http.PostAsync(server.Url + "/_control/faults", new StringContent("notfound:Android/*:2"))).StatusCode);
            // A text that is no fault is refused with 400 and leaves the earlier fault in force,
            // as the next GET shows.
            Assert.Equal(400, (int)(await http.PostAsync(server.Url + "/_control/faults", new StringContent("bogus"))).StatusCode);
            Assert.Equal(404, (int)(await http.GetAsync(file)).StatusCode);
            Assert.Equal(404, (int)(await http.GetAsync(file)).StatusCode);
            Assert.Equal(200, (int)(await http.GetAsync(file)).StatusCode);
            // Nine failures are queued and then cleared by the DELETE, so the 200 that follows
            // shows that the clearing worked.
            await http.PostAsync(server.Url + "/_control/faults", new StringContent("servererror:*:9"));
            await http.DeleteAsync(server.Url + "/_control/faults");
            Assert.Equal(200, (int)(await http.GetAsync(file)).StatusCode);
            Assert.Equal(404, (int)(await http.GetAsync(server.Url + "/downloadFile/Tessmoor_EN/../secret")).StatusCode);
            Assert.Contains("HotpatchConfig.json", (await http.GetStringAsync(server.Url + "/_control/log")));
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(tree, true);
        }
    }
}
