/*
 * Runs HTTP requests against a server that breaks the rules in a different way for each path. The
 * constructor lowers the static buffer limit and adds a dispatcher and a network manager to a
 * fresh engine scope; a test then starts one request and runs frames until its callback fires.
 * Each row states the expected status, body and error words, and memory growth is measured on the
 * way.
 */
using Engine;
using Host.Tests.Framework;
using LuaFramework;
using Tests.Hostile;
using WebRequest = Engine.Net.WebRequest;

namespace Host.Tests.Net;

/// <summary>NetworkManager.CreateHTTPRequest against a server that misbehaves as the path says.</summary>
public sealed class HostileHttpRequestTests : IDisposable
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1048576, the number that the "/endless" row expects in its error.
    /// </summary>
    private const long Limit = 1 << 20;
    private readonly HostScope _scope = new();
    private readonly HostileHttpServer _server = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body overwrites the static
    /// limit.
    /// </summary>
    private readonly long _savedLimit = WebRequest.MaxBufferedBytes;
    private readonly NetworkManager _manager;

    public HostileHttpRequestTests()
    {
        WebRequest.MaxBufferedBytes = Limit;
        NetworkManager.ResetForTests();
        new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        _manager = FacadeBase.FrameworkObject!.AddComponent<NetworkManager>();
    }

    /// <summary>
    /// The limit is static, so leaving it lowered would affect later tests. The socket client is
    /// shut down while its scope still exists.
    /// </summary>
    public void Dispose()
    {
        WebRequest.MaxBufferedBytes = _savedLimit;
        _manager.SocketClient.Shutdown();
        _server.Dispose();
        _scope.Dispose();
    }

    /// <summary>A server mode, the status (-1: no reply), the body on success, words of the error (null: none or empty).</summary>
    public sealed record Row(string Path, int Code, string? Body, string? Error)
    {
        /// <summary>
        /// Gives the test case a short name in the test output.
        /// </summary>
        public override string ToString() => Path;
    }

    /// <summary>
    /// A status of -1 goes with a failed transfer, while 404-style answers such as 503 keep their
    /// code but count as failures with an empty body. The declared lengths are 8 GiB and 2 GiB; the
    /// latter is 2147483648, one more than an int can hold.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("/ok", 200, HostileHttpServer.Hello, null),
        new("/endless", -1, null, "sends more than the limit of 1048576 bytes"),
        new("/endless-length", -1, null, "declares 8589934592 bytes"),
        new("/huge-length", -1, null, "declares 2147483648 bytes"),
        new("/lying-length", -1, null, "the connection closed before the body ended"),
        new("/broken-chunk", -1, null, "chunk"),
        new("/cut-chunk", -1, null, "after 5 bytes"),
        new("/loop", -1, null, "more than 10 redirects"),
        new("/to-ftp", -1, null, "only http and https"),
        new("/to-file", -1, null, "only http and https"),
        new("/to-other-port", 200, HostileHttpServer.OtherHello, null),
        new("/204", 204, null, null),
        new("/206", 206, null, null), // a range nobody asked for is no success
        new("/304", 304, null, null),
        new("/416", 416, null, null),
        new("/503", 503, null, null),
        new("/silence", -1, null, "timed out after 5000 ms"),
        new("/trickle", -1, null, "timed out after 5000 ms"),
    };

    [Theory, MemberData(nameof(Rows))]
    public void CreateHTTPRequest_answers_once_on_the_main_thread_naming_the_url_and_the_cause(Row row)
    {
        var url = _server.Url(row.Path);
        var calls = new List<(byte[] Body, bool Success, int Code, string? Error)>();
        _manager.CreateHTTPRequest(url, "GET", (body, ok, code, error) =>
        {
            Assert.True(_scope.Engine.IsMainThread);
            calls.Add((body, ok, code, error));
        });
        // The callback needs the engine to run frames, so the test pumps them here and gets back
        // the peak memory growth.
        long peak = Pumping.Until(_scope.Engine, () => calls.Count > 0);

        var call = Assert.Single(calls);
        // A row with a body is a success; a row without one must report failure, whatever its
        // status.
        Assert.Equal((row.Code, row.Body != null), (call.Code, call.Success));
        if (row.Body != null) Assert.Equal(row.Body, System.Text.Encoding.UTF8.GetString(call.Body));
        else Assert.Empty(call.Body);
        if (row.Error != null)
        {
            Assert.Contains(row.Error, call.Error);
            Assert.Contains(url, call.Error);
        }
        // An endless or oversized reply must be given up early and not collected in memory first.
        Assert.True(peak < Pumping.MemoryBound, $"managed memory grew by {peak >> 20} MiB");
    }
}
