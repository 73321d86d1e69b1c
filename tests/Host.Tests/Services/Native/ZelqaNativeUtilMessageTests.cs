/*
 * Follows messages addressed to ZelqaNativeUtil until they reach the static callbacks that scripts
 * set, and runs the desktop APK download that reports through the same callbacks. The constructor
 * points the callbacks at one list, _heard, and the tests compare that list with what they expect.
 * Messages are delivered while the engine runs a frame, so a test must pump frames before it
 * looks. Downloads come from a loopback server inside the test process.
 */
using Engine;
using Host.Tests.Net;
using Host.Tests.Services;
using Platform.Sdk;

namespace Host.Tests.Services.Native;

/// <summary>The Java side's messages to "ZelqaNativeUtil", and the desktop APK download that sends them.</summary>
public sealed class ZelqaNativeUtilMessageTests : IDisposable
{
    private readonly ServicesRig _rig = new();
    /// <summary>
    /// Holds the callbacks' reports in order of arrival, so a test can check both what came and
    /// what came last.
    /// </summary>
    private readonly List<string> _heard = new();

    public ZelqaNativeUtilMessageTests()
    {
        ZelqaNativeUtil.updatePercentProcess = p => _heard.Add("progress " + p);
        ZelqaNativeUtil.ApkDownloadFailedAction = () => _heard.Add("download failed");
        ZelqaNativeUtil.ApkInstallFailAction = () => _heard.Add("install failed");
    }

    public void Dispose()
    {
        // The callbacks are static and outlive the test, so they are cleared here; otherwise a
        // later test could still write into this list.
        ZelqaNativeUtil.updatePercentProcess = null;
        ZelqaNativeUtil.ApkDownloadFailedAction = null;
        ZelqaNativeUtil.ApkInstallFailAction = null;
        _rig.Dispose();
    }

    private string Downloads => Path.Combine(_rig.DataDir, DesktopApkDownloadClass.Folder);

    /// <summary>
    /// Progress text must be a whole number: "37" is passed on as 37, while "37.5" and empty text
    /// become 0. An empty expected value means that no callback may run.
    /// </summary>
    [Theory]
    [InlineData("ApkDownloadProgress", "37", "progress 37")]
    [InlineData("ApkDownloadProgress", "37.5", "progress 0")]
    [InlineData("ApkDownloadProgress", "", "progress 0")]
    [InlineData("ApkDownloadFail", "no space", "download failed")]
    [InlineData("ApkInstallFail", "blocked", "install failed")]
    [InlineData("ApkDownloadSuccess", "done", "")]
    [InlineData("ApkDownloadProgressDownloadedSize", "1234", "")]
    public void A_message_from_Java_reaches_the_scripts_callback_on_the_main_thread(string method, string text, string expected)
    {
        // Reading Instance creates the scene object that carries GameObjName, so the message has a
        // receiver.
        _ = ZelqaNativeUtil.Instance;
        var thread = new Thread(() => _rig.Engine.PostMessage(ZelqaNativeUtil.GameObjName, method, text));
        thread.Start();
        // Joining first makes sure the message is already queued when the single frame below runs.
        thread.Join();
        _rig.Engine.RunFrame();
        Assert.Equal(expected.Length == 0 ? [] : [expected], _heard);
    }

    [Fact]
    public void Without_callbacks_set_the_messages_only_log()
    {
        ZelqaNativeUtil.updatePercentProcess = null;
        ZelqaNativeUtil.ApkDownloadFailedAction = null;
        var util = ZelqaNativeUtil.Instance!;
        util.ApkDownloadProgress("37");
        util.ApkDownloadFail("x");
        Assert.Empty(_heard);
    }

    /// <summary>
    /// Pumps frames until the condition holds or 20 seconds of real time have passed. It does not
    /// fail on a time-out; the caller's assertions do. The last two frames bring in messages still
    /// on their way.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _rig.Engine.RunFrame();
            Thread.Sleep(5);
        }
        _rig.Engine.RunFrames(2);
    }

    [Fact]
    public void A_loopback_download_reports_progress_and_success_and_a_requested_install_fails_honestly()
    {
        var body = new byte[200_000];
        // The fixed seed gives the same bytes on each run, and the byte comparison below would
        // show a cut or reordered download.
        new Random(7).NextBytes(body);
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, body));
        ZelqaNativeUtil.Instance!.DownloadApk(server.Url("/game.apk"), "../../evil/Game", true);
        // Waits for either failure, so that a broken download ends the wait at once instead of
        // using up the 20 seconds.
        RunUntil(() => _heard.Contains("install failed") || _heard.Contains("download failed"));
        Assert.Equal("progress 100", _heard.Last(h => h.StartsWith("progress", StringComparison.Ordinal)));
        Assert.Equal("install failed", _heard.Last());
        var saved = Path.Combine(Downloads, "Game.apk");
        Assert.Equal(body, File.ReadAllBytes(saved));
        // "../../evil/Game" has become Game.apk inside the downloads folder, and no partial file
        // remains beside it.
        Assert.Equal(["Game.apk"], Directory.GetFiles(Downloads).Select(Path.GetFileName));
    }

    [Fact]
    public void A_404_fails_and_leaves_no_file_behind()
    {
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(404, "gone"));
        ZelqaNativeUtil.Instance!.DownloadApk(server.Url("/missing.apk"), "Missing", false);
        RunUntil(() => _heard.Contains("download failed"));
        Assert.Equal(["download failed"], _heard);
        // GetFiles throws on a missing folder, so this also requires that the downloads folder
        // exists after a failed download.
        Assert.Empty(Directory.GetFiles(Downloads));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_http_and_https_addresses_are_downloaded(string url)
    {
        ZelqaNativeUtil.Instance!.DownloadApk(url, "x", false);
        // No server is involved, so the refusal must arrive within two frames.
        _rig.Engine.RunFrames(2);
        Assert.Equal(["download failed"], _heard);
    }

    /// <summary>
    /// Only the last path segment counts, and .apk is added just when it is missing. ".." and empty
    /// text leave no usable name and fall back to download.apk.
    /// </summary>
    [Theory]
    [InlineData("../../etc/cron", "cron.apk")]
    [InlineData("sub/dir/App.apk", "App.apk")]
    [InlineData("..", "download.apk")]
    [InlineData("", "download.apk")]
    public void The_app_name_is_reduced_to_a_bare_file_name_inside_downloads(string appName, string file)
    {
        Assert.Equal(Path.Combine(Downloads, file), DesktopApkDownloadClass.TargetPath(appName));
    }
}
