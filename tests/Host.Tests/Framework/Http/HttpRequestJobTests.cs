using System.Text;
using LuaFramework;

namespace Host.Tests.Net;

public class HttpRequestJobTests
{
    private static readonly byte[] Content = Encoding.ASCII.GetBytes("0123456789");

    private static HttpReply Route(HttpRecord r) => r.Target switch
    {
        "/ok" => HttpReply.Of(200, Content),
        "/missing" => HttpReply.Of(404, "not here"),
        "/head" => HttpReply.Of(200, new byte[1234]),
        "/range" when r.Headers.TryGetValue("Range", out var range) && range == "bytes=4-" =>
            HttpReply.Of(206, Content[4..], ("Content-Range", "bytes 4-9/10")),
        "/range" => HttpReply.Of(200, Content),
        "/partial" => HttpReply.Of(206, Content[4..]),
        "/echo" => HttpReply.Of(200, r.Body),
        "/stall" => HttpReply.Stall,
        _ => HttpReply.Of(500, ""),
    };

    private static async Task<(HttpResult Result, int Calls)> Run(string url, string method, int timeout = 5000,
        Action<HttpRequestJob>? setup = null)
    {
        int calls = 0;
        var done = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var job = new HttpRequestJob(url, method, timeout, r => { Interlocked.Increment(ref calls); done.TrySetResult(r); });
        setup?.Invoke(job);
        job.Start();
        var result = await done.Task.WaitAsync(EventSink.Guard);
        return (result, calls);
    }

    public static TheoryData<string, string, int, string?, string?> Replies => new()
    {
        // path, method, code, body as text (null: no bytes), text (null: none)
        { "/ok", "get", 200, "0123456789", null },
        { "/missing", "GET", 404, null, "" },
        { "/head", "head", 200, null, "1234" },
        { "/partial", "GET", 206, null, "" }, // 206 without having asked for a range is not accepted
    };

    [Theory, MemberData(nameof(Replies))]
    public async Task Replies_finish_once_with_their_code_and_body(string path, string method, int code, string? body, string? text)
    {
        using var server = new LoopbackHttpServer(Route);
        var (result, calls) = await Run(server.Url(path), method);
        Assert.Equal(1, calls);
        Assert.Equal(code, result.code);
        Assert.Equal(body, result.bytes == null ? null : Encoding.ASCII.GetString(result.bytes));
        Assert.Equal(text, result.text);
        Assert.Equal(method.ToUpperInvariant(), server.Received.Single().Method);
    }

    [Fact]
    public async Task A_range_request_accepts_206_with_its_body()
    {
        using var server = new LoopbackHttpServer(Route);
        var (result, _) = await Run(server.Url("/range"), "GET", setup: j => j.range = 4);
        Assert.Equal(206, result.code);
        Assert.True(result.IsSuccess);
        Assert.Equal("456789", Encoding.ASCII.GetString(result.bytes!));
    }

    [Fact]
    public async Task A_post_sends_its_body_as_utf8_with_the_content_type()
    {
        using var server = new LoopbackHttpServer(Route);
        var (result, _) = await Run(server.Url("/echo"), "post", setup: j =>
        {
            j.body = new StringBuilder("né=1");
            j.contentType = "application/json";
        });
        Assert.Equal("né=1", Encoding.UTF8.GetString(result.bytes!));
        var record = server.Received.Single();
        Assert.Equal("5", record.Headers["Content-Length"]);
        Assert.Equal("application/json", record.Headers["Content-Type"]);
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("timeout")]
    [InlineData("malformed url")]
    public async Task Failures_finish_once_with_minus_one_and_the_message(string kind)
    {
        using var server = new LoopbackHttpServer(Route);
        var url = kind switch
        {
            "unreachable" => LoopbackHttpServer.UnreachableUrl(),
            "timeout" => server.Url("/stall"),
            _ => "not a url",
        };
        var (result, calls) = await Run(url, "GET", timeout: 300);
        Assert.Equal(1, calls);
        Assert.Equal(-1, result.code);
        Assert.Null(result.bytes);
        Assert.False(string.IsNullOrEmpty(result.text));
        if (kind == "timeout") Assert.Contains("timed out after 300 ms", result.text);
    }

    [Fact]
    public void A_null_method_is_an_error()
    {
        Assert.Throws<ArgumentNullException>(() => new HttpRequestJob("http://x/", null!, 1, null));
    }
}
