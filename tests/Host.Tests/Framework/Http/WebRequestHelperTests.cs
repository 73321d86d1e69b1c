/*
 * Checks how HTTP requests are built, sent and decoded. A test that sends something starts a
 * loopback server whose handler fixes the reply, passes the request through SendAsync or GetAsync,
 * and compares the decoded text with what the server was told to send. Where the outgoing bytes
 * matter, the server's own record of the request is inspected as well. The remaining tests need no
 * network: they look at the built request or at parsed JSON.
 */
using System.Text;
using LuaFramework;

namespace Host.Tests.Net;

public class WebRequestHelperTests
{
    [Theory]
    [InlineData("get", "GET")]
    [InlineData("Post", "POST")]
    [InlineData("PUT", null)]
    [InlineData("", null)]
    public void CreateRequest_builds_get_and_post_only(string method, string? expected)
    {
        // A method other than GET or POST gives null instead of an exception, so the request is
        // read with a null check; a using declaration accepts null.
        using var request = WebRequestHelper.CreateRequest("http://127.0.0.1/", method, "a=1");
        Assert.Equal(expected, request?.Method.Method);
    }

    /// <summary>
    /// Length counts UTF-8 bytes, not characters: "k=é中" is 2 + 2 + 3 = 7 bytes.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2", 7)]
    [InlineData("k=é中", 7)]
    [InlineData("", 0)]
    public async Task CreatePost_sends_utf8_form_data_with_its_byte_count(string data, int length)
    {
        // The server echoes the body, so one exchange checks both the sent bytes and the decoded
        // reply.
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
        // GBK is not among .NET's built-in encodings; without this provider GetEncoding("gbk")
        // throws.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var enc = Encoding.GetEncoding(encoding);
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, enc.GetBytes(text), ("Content-Type", contentType)));
        using var request = WebRequestHelper.CreateGet(server.Url("/"));
        using var response = await WebRequestHelper.SendAsync(request);
        // Latin-1 has no 中, so the expectation goes through the same lossy round trip instead of
        // using the text itself. A missing or unknown charset falls back to UTF-8.
        Assert.Equal(enc.GetString(enc.GetBytes(text)), WebRequestHelper.ReadResponse(response, "GET"));
    }

    [Fact]
    public async Task GetAsync_decodes_gzip_replies()
    {
        var gz = new MemoryStream();
        // The compressor must be disposed before ToArray, since that writes the end of the gzip
        // data; the last argument keeps the memory stream open.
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
        // The outcome arrives twice, as callback arguments and as the returned reply. Comparing
        // the list with a single pair proves one call and equal values.
        var reply = await WebRequestHelper.GetAsync(url, (ok, text) => calls.Add((ok, text)));
        Assert.Equal([(reply.Success, reply.Text)], calls);
        Assert.Equal(success, reply.Success);
        Assert.False(string.IsNullOrEmpty(reply.Text));
        if (contains != null) Assert.Contains(contains, reply.Text);
    }

    [Fact]
    public void HttpResponse_reads_its_json_members()
    {
        // The unknown member "extra" must be ignored, not rejected.
        var r = HttpResponse.FromJson("""{"eventId":3,"retCode":-1,"resp":"x","url":"http://a/","key":"k","extra":1}""")!;
        Assert.Equal((3, -1, "x", "http://a/", "k"), (r.eventId, r.retCode, r.resp, r.url, r.key));
    }
}
