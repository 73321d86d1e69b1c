/*
 * Sends requests through HttpManager and WebRequestHelper.GetAsync to a local server whose path
 * selects the way it misbehaves. Each table row names a path and the expected outcome; the tests
 * wait for the callback, require exactly one answer and pass it to Check. Memory growth is watched
 * during the wait, so that an endless or falsely declared body cannot be buffered unnoticed. The
 * limits are static settings, so the constructor lowers them and Dispose puts them back.
 */
using Engine;
using LuaFramework;
using Host.Tests.Framework;
using Tests.Hostile;
using WebRequest = Engine.Net.WebRequest;

namespace Host.Tests.Net;

/// <summary>The scripts' HTTP paths against a server that misbehaves as the path says: one answer, a bounded body,
/// an error text that names the URL and the cause.</summary>
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// Equals 1048576 bytes, the number the expected error texts quote; changing it means changing
    /// those rows too.
    /// </summary>
    private const long Limit = 1 << 20;
    private readonly HostScope _scope = new();
    private readonly HostileHttpServer _server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test lowers it.
    /// </summary>
    private readonly long _savedLimit = WebRequest.MaxBufferedBytes;

    public HostileServerTests()
    {
        WebRequest.MaxBufferedBytes = Limit;
        // Keeps the rows that end in a timeout short. GetAsync does not follow this setting: its
        // rows expect 5000 ms.
        HttpManager.TimeOut = 2;
        HttpManager.DecodeUrls = false;
    }

    public void Dispose()
    {
        WebRequest.MaxBufferedBytes = _savedLimit;
        HttpManager.TimeOut = 30;
        _server.Dispose();
        _scope.Dispose();
    }

    /// <summary>A server mode, whether the answer is a success, words the text must hold (null: any), the exact text (null: any).</summary>
    public sealed record Row(string Path, bool Success, string? Has, string? Text)
    {
        public override string ToString() => Path;
    }

    public static TheoryData<Row> HttpManagerRows => new()
    {
        new("/ok", true, null, HostileHttpServer.Hello),
        new("/utf7", true, null, HostileHttpServer.Hello),
        new("/endless", false, "sends more than the limit of 1048576 bytes", null),
        new("/endless-length", false, "declares 8589934592 bytes", null),
        new("/huge-length", false, "declares 2147483648 bytes", null),
        new("/lying-length", false, null, "0123456789"), // the partial body is the failure text
        new("/broken-chunk", false, null, null),
        new("/cut-chunk", false, null, null),
        new("/loop", false, "more than 10 redirects", null),
        new("/to-ftp", false, "only http and https", null),
        new("/to-file", false, "only http and https", null),
        new("/to-other-port", true, null, HostileHttpServer.OtherHello),
        new("/204", true, null, ""),
        new("/304", false, "HTTP/1.1 304", null),
        new("/416", false, "HTTP/1.1 416", null),
        new("/503", false, null, "busy"),
        new("/silence", false, "Request timeout", null),
        new("/trickle", false, null, null),
    };

    [Theory, MemberData(nameof(HttpManagerRows))]
    public void HttpManager_GET_answers_once_with_a_bounded_body(Row row) => HttpManagerAnswers(row, null);

    /// <summary>
    /// Uses the same rows as GET, since a request body must not change how the answer is handled. A
    /// null body is what makes the other test a GET.
    /// </summary>
    [Theory, MemberData(nameof(HttpManagerRows))]
    public void HttpManager_POST_answers_once_with_a_bounded_body(Row row) => HttpManagerAnswers(row, "{}");

    private void HttpManagerAnswers(Row row, string? body)
    {
        new SceneObject("HttpManager").AddComponent<HttpManager>();
        var calls = new List<(bool Success, string Text)>();
        HttpManager.Request(_server.Url(row.Path), body, (ok, text) => calls.Add((ok, text)));
        // Runs frames until the callback has come and returns the highest memory growth seen on
        // the way.
        long peak = Pumping.Until(_scope.Engine, () => calls.Count > 0);

        var (success, text) = Assert.Single(calls);
        Check(row, success, text);
        // The limit counts bytes and this counts characters, but decoded text has no more
        // characters than it had bytes in UTF-8.
        Assert.True(text.Length <= Limit);
        Assert.True(peak < Pumping.MemoryBound, $"managed memory grew by {peak >> 20} MiB");
    }

    public static TheoryData<Row> GetAsyncRows => new()
    {
        new("/ok", true, null, HostileHttpServer.Hello),
        new("/utf7", true, null, HostileHttpServer.Hello),
        new("/endless", false, "sends more than the limit of 1048576 bytes", null),
        new("/endless-length", false, "declares 8589934592 bytes", null),
        new("/huge-length", false, "declares 2147483648 bytes", null),
        new("/lying-length", false, "the connection closed before the body ended", null),
        new("/broken-chunk", false, "chunk", null),
        new("/cut-chunk", false, "after 5 bytes", null),
        new("/loop", false, "more than 10 redirects", null),
        new("/to-ftp", false, "only http and https", null),
        new("/to-file", false, "only http and https", null),
        new("/to-other-port", true, null, HostileHttpServer.OtherHello),
        new("/304", false, "304", null),
        new("/416", false, "416", null),
        new("/503", false, "503", null),
        new("/silence", false, "timed out after 5000 ms", null),
        new("/trickle", false, "timed out after 5000 ms", null),
    };

    /// <summary>
    /// Here a failure text names the cause even where HttpManager hands over the received body:
    /// "/503" must mention the status, and "/lying-length" the early close.
    /// </summary>
    [Theory, MemberData(nameof(GetAsyncRows))]
    public async Task GetAsync_answers_once_naming_the_url_and_the_cause(Row row)
    {
        var calls = new List<(bool Success, string Text)>();
        // Clears garbage left by earlier cases, which could otherwise raise the baseline and hide
        // growth.
        GC.Collect();
        long baseline = GC.GetTotalMemory(false), peak = 0;
        var task = WebRequestHelper.GetAsync(_server.Url(row.Path), (ok, text) => calls.Add((ok, text)));
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && guard.Elapsed < EventSink.Guard)
        {
            peak = Math.Max(peak, GC.GetTotalMemory(false) - baseline);
            await Task.Delay(5);
        }
        var reply = await task;
        var (success, text) = Assert.Single(calls);
        // The result comes twice, through the callback and as the task's value, and both must
        // agree.
        Assert.Equal((success, text), (reply.Success, reply.Text));
        Check(row, success, text);
        if (!success) Assert.Contains(_server.Url(row.Path), text);
        Assert.True(peak < Pumping.MemoryBound, $"managed memory grew by {peak >> 20} MiB");
    }

    /// <summary>
    /// Success is always compared; the fragment and the exact text only where the row gives them. A
    /// row with both null, such as "/broken-chunk" for HttpManager, still needs a failure text that
    /// is not empty.
    /// </summary>
    private static void Check(Row row, bool success, string text)
    {
        Assert.True(row.Success == success, $"{row.Path}: expected success {row.Success}, got ({success}, \"{Short(text)}\")");
        if (row.Has != null) Assert.True(text.Contains(row.Has, StringComparison.Ordinal), $"{row.Path}: \"{Short(text)}\" lacks \"{row.Has}\"");
        if (row.Text != null) Assert.Equal(row.Text, text);
        if (!success) Assert.False(string.IsNullOrEmpty(text), $"{row.Path}: a failure without a text");
    }

    /// <summary>
    /// Cuts long texts to 300 characters so that a body near the limit does not flood the failure
    /// message.
    /// </summary>
    private static string Short(string s) => s.Length > 300 ? s[..300] + "…" : s;
}
