using System.Net;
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

public class WebRequestHelperTests
{
    [Theory]
    [InlineData("get", "GET")]
    [InlineData("Post", "POST")]
    [InlineData("PUT", null)]
    [InlineData("", null)]
    public void CreateRequest_builds_get_and_post_only(string method, string? expected)
    {
        using var request = WebRequestHelper.CreateRequest("http://127.0.0.1/", method, "a=1");
        Assert.Equal(expected, request?.Method.Method);
    }

    [Theory]
    [InlineData("a=1&b=2", 7)]
    [InlineData("k=é中", 7)]
    [InlineData("", 0)]
    public async Task CreatePost_sends_utf8_form_data_with_its_byte_count(string data, int length)
    {
        using var server = new LoopbackHttpServer(r => HttpReply.Of(200, r.Body));
        using var request = WebRequestHelper.CreatePost(server.Url("/form"), data);
        Assert.Equal(length, request.Content!.Headers.ContentLength);
        using var response = await WebRequestHelper.SendAsync(request);
        Assert.Equal(data, WebRequestHelper.ReadResponse(response, "POST"));
        var record = server.Received.Single();
        Assert.Equal("application/x-www-form-urlencoded", record.Headers["Content-Type"]);
        Assert.Equal(length.ToString(), record.Headers["Content-Length"]);
        Assert.Equal("close", record.Headers["Connection"]);
        Assert.Equal(Encoding.UTF8.GetBytes(data), record.Body);
    }

    [Theory]
    [InlineData("text/plain; charset=utf-8", "utf-8")]
    [InlineData("text/plain; charset=iso-8859-1", "iso-8859-1")]
    [InlineData("text/plain; charset=GBK", "gbk")]
    [InlineData("text/plain", "utf-8")]
    [InlineData("text/plain; charset=no-such-set", "utf-8")]
    public async Task Replies_are_decoded_by_the_charset_of_their_content_type(string contentType, string encoding)
    {
        const string text = "é中";
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var enc = Encoding.GetEncoding(encoding);
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, enc.GetBytes(text), ("Content-Type", contentType)));
        using var request = WebRequestHelper.CreateGet(server.Url("/"));
        using var response = await WebRequestHelper.SendAsync(request);
        Assert.Equal(enc.GetString(enc.GetBytes(text)), WebRequestHelper.ReadResponse(response, "GET"));
    }

    [Fact]
    public async Task GetAsync_decodes_gzip_replies()
    {
        var gz = new MemoryStream();
        using (var z = new System.IO.Compression.GZipStream(gz, System.IO.Compression.CompressionLevel.Fastest, true))
            z.Write(Encoding.UTF8.GetBytes("1700000000000"));
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, gz.ToArray(), ("Content-Encoding", "gzip")));
        var reply = await WebRequestHelper.GetAsync(server.Url("/time"), null);
        Assert.Equal(new HttpTextReply(true, "1700000000000"), reply);
    }

    [Theory]
    [InlineData("/ok", true, "body")]
    [InlineData("/missing", false, "404")]
    [InlineData(null, false, null)]
    public async Task GetAsync_answers_once_with_success_or_failure(string? path, bool success, string? contains)
    {
        using var server = new LoopbackHttpServer(r => r.Target == "/ok" ? HttpReply.Of(200, "body") : HttpReply.Of(404, "nope"));
        var url = path == null ? LoopbackHttpServer.UnreachableUrl() : server.Url(path);
        var calls = new List<(bool, string)>();
        var reply = await WebRequestHelper.GetAsync(url, (ok, text) => calls.Add((ok, text)));
        Assert.Equal([(reply.Success, reply.Text)], calls);
        Assert.Equal(success, reply.Success);
        Assert.False(string.IsNullOrEmpty(reply.Text));
        if (contains != null) Assert.Contains(contains, reply.Text);
    }

    [Fact]
    public void HttpResponse_reads_its_json_members()
    {
        var r = HttpResponse.FromJson("""{"eventId":3,"retCode":-1,"resp":"x","url":"http://a/","key":"k","extra":1}""")!;
        Assert.Equal((3, -1, "x", "http://a/", "k"), (r.eventId, r.retCode, r.resp, r.url, r.key));
    }
}

public class MyDownloadHandlerTests
{
    [Fact]
    public void Chunks_reach_onData_and_an_empty_chunk_stops_the_download()
    {
        var got = new List<(byte[], int)>();
        var h = new MyDownloadHandler { onData = (c, n) => got.Add((c, n)) };
        var chunk = new byte[] { 1, 2, 3, 0 };
        Assert.True(h.ReceiveData(chunk, 3));
        Assert.False(h.ReceiveData([], 0));
        Assert.False(h.ReceiveData(null!, 0));
        Assert.Equal([(chunk, 3)], got);
        Assert.True(new MyDownloadHandler().ReceiveData(chunk, 1));
    }
}

public class GetAsyncOnTheMainThreadTests
{
    [Fact]
    public void Called_on_the_main_thread_it_answers_there_during_a_frame()
    {
        var runnerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null); // the engine's main thread has none
        try
        {
            Answers_on_the_main_thread();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(runnerContext);
        }
    }

    private static void Answers_on_the_main_thread()
    {
        using var scope = new Host.Tests.Framework.HostScope();
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, "t"));
        var calls = new List<(bool, string, bool)>();
        var task = WebRequestHelper.GetAsync(server.Url("/"), (ok, text) => calls.Add((ok, text, scope.Engine.IsMainThread)));
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(guard.Elapsed < EventSink.Guard);
            scope.Engine.RunFrame();
            Thread.Yield();
        }
        Assert.Equal([(true, "t", true)], calls);
        Assert.True(task.IsCompletedSuccessfully);
    }
}
