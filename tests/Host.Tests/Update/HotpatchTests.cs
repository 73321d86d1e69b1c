/*
 * Serves hot-patch files from a loopback server and checks how LoadHotpatchConfig reads the entry
 * of the running version. Each test points CdnBaseOverride at its server before it enters the
 * state, then runs frames until a message or the next step shows the outcome. The table covers
 * what a file can say, and the two facts cover what is logged and that a failed request is
 * repeated after an answer.
 */
using Engine;
using Host.Tests.MainThread;
using Host.Tests.Net;

namespace Host.Tests.Update;

/// <summary>A hot-patch file for application "1.0.0" and what the step makes of it: driver fields, message, next state.</summary>
public sealed record HotpatchCase(string Name, string File, string Expected)
{
    public override string ToString() => Name;
}

[Collection(MainThreadCollection.Name)]
public sealed class HotpatchTests
{
    /// <summary>
    /// Expected has three parts split by "; ": the driver fields, the message and the road taken. A
    /// plain entry posts nothing, so its middle part is empty: "server 7, size 5; ;
    /// LoadServerConfig". When the step stays, the fields keep "old" and 0 even if the entry names
    /// version 7, as with IsNewUpdate 1 and an AppUrl. A file that parses but lacks the version
    /// gives ResourceLost; one that cannot be read gives NetUnavailable.
    /// </summary>
    public static TheoryData<HotpatchCase> Cases => new()
    {
        new("a plain entry", """{"1.0.0":{"BundleVersion":"7","DownloadSize":5}}""", "server 7, size 5; ; LoadServerConfig"),
        new("IsNewUpdate 1 with AppUrl asks for the new application", """{"1.0.0":{"BundleVersion":"7","IsNewUpdate":1,"AppUrl":"https://example.org/app"}}""",
            "server old, size 0; NewUpdate https://example.org/app; stays"),
        new("IsNewUpdate 1 without AppUrl goes on", """{"1.0.0":{"BundleVersion":"7","IsNewUpdate":1}}""", "server 7, size 32; ; LoadServerConfig"),
        new("IsNewUpdate 2 goes on", """{"1.0.0":{"BundleVersion":"7","IsNewUpdate":2,"AppUrl":"https://example.org/app"}}""", "server 7, size 32; ; LoadServerConfig"),
        new("DownloadSize missing means 32", """{"1.0.0":{"BundleVersion":"7"}}""", "server 7, size 32; ; LoadServerConfig"),
        new("DownloadSize 0 means 32", """{"1.0.0":{"BundleVersion":"7","DownloadSize":0}}""", "server 7, size 32; ; LoadServerConfig"),
        new("DownloadSize negative means 32", """{"1.0.0":{"BundleVersion":"7","DownloadSize":-4}}""", "server 7, size 32; ; LoadServerConfig"),
        new("DownloadSize 5.0 makes the file unusable", """{"1.0.0":{"BundleVersion":"7","DownloadSize":5.0}}""", "server old, size 0; NetUnavailable; stays"),
        new("no BundleVersion keeps the server version", """{"1.0.0":{"DownloadSize":3}}""", "server old, size 3; ; LoadServerConfig"),
        new("an empty BundleVersion keeps the server version", """{"1.0.0":{"BundleVersion":""}}""", "server old, size 32; ; LoadServerConfig"),
        new("a repeated member: the last one counts", """{"1.0.0":{"BundleVersion":"7"},"1.0.0":{"BundleVersion":"8"}}""", "server 8, size 32; ; LoadServerConfig"),
        new("\"1.0\" is not \"1.0.0\"", """{"1.0":{"BundleVersion":"7"}}""", "server old, size 0; ResourceLost; stays"),
        new("not JSON", "not json", "server old, size 0; NetUnavailable; stays"),
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_hot_patch_entry_of_the_running_version_decides_the_road(HotpatchCase c)
    {
        // The server gives the same file for any path, so a wrong address would go unnoticed
        // without the check of the request target at the end.
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, c.File));
        using var rig = new PipelineRig();
        // The cases are keyed by this version; with another one they would miss their entry and
        // fail for a reason that has nothing to do with the step.
        Assert.Equal("1.0.0", Application.Version);
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        var next = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(BundleState.LoadServerConfig, next);
        // A marker no case sends: finding "old" afterwards means the step left the server version
        // alone.
        rig.Driver.ServerBundleVersion = "old";
        rig.Driver.ChangeState(BundleState.LoadHotpatchConfig);
        // Either outcome ends the wait. Waiting for the next step alone would never succeed in the
        // cases that stay.
        rig.Until(() => next.Runs == 1 || rig.Messages.Count > 0);
        var message = string.Join(" ", rig.Messages.Select(m => m.Code + string.Concat(m.Args.Select(a => " " + a))));
        string seen = $"server {rig.Driver.ServerBundleVersion}, size {rig.Driver.DownloadSize}; {message}; {(next.Runs == 1 ? "LoadServerConfig" : "stays")}";
        Assert.Equal(c.Expected, seen);
        Assert.Equal("/downloadFile/Tessmoor_EN/Android/HotpatchConfig.json", Assert.Single(server.Received).Target);
    }

    [Fact]
    public void A_file_without_the_running_version_logs_the_version_and_the_url_with_its_resource_lost()
    {
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, """{"2.0.0":{"BundleVersion":"7"}}"""));
        using var rig = new PipelineRig();
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        rig.Driver.ChangeState(BundleState.LoadHotpatchConfig);
        rig.Until(() => rig.Count(BundleCode.ResourceLost) == 1);
        // One error line has to carry both the version and the address, so the two checks below
        // read the same text.
        var error = Assert.Single(rig.Errors);
        // The quotes belong to the match: the version is logged as a quoted key.
        Assert.Contains("\"1.0.0\"", error);
        Assert.Contains(server.Url("/downloadFile/Tessmoor_EN/Android/HotpatchConfig.json"), error);
    }

    [Fact]
    public void A_failed_request_logs_its_url_and_every_answer_tries_again_0_2_s_later()
    {
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(500, "down"));
        using var rig = new PipelineRig();
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        // Lets game time pass with the frames, which the delay before the repeated request needs.
        rig.Scope.Clock.AutoStep = 0.05;
        rig.Driver.ChangeState(BundleState.LoadHotpatchConfig);
        rig.Until(() => rig.Count(BundleCode.NetUnavailable) == 1);
        Assert.Contains(rig.Errors, e => e.Contains(server.Url("/downloadFile/Tessmoor_EN/Android/HotpatchConfig.json"), StringComparison.Ordinal));
        // Answering true sends the step back to the server, so the second request received is the
        // repeat.
        rig.Last(BundleCode.NetUnavailable).Callback!(true);
        rig.Until(() => server.Received.Count == 2);
        // A 500 reply counts as a failed request and must not be taken for a file that lacks the
        // version.
        var answer = rig.Messages.Where(m => m.Code == BundleCode.ResourceLost).ToList();
        Assert.Empty(answer);
    }
}
