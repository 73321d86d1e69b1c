using System.Text;
using System.Text.Json;
using Engine;
using Host.Tests.Framework;

namespace Host.Tests.Net;

public class HttpManagerTests
{
    private static HttpReply Route(HttpRecord r) => r.Target switch
    {
        "/missing" => HttpReply.Of(404, "no"),
        "/stall" => HttpReply.Stall,
        _ => HttpReply.Of(200, "reply:" + Encoding.UTF8.GetString(r.Body)),
    };

    private sealed class Fixture : IDisposable
    {
        public readonly HostScope Scope = new();
        public readonly LoopbackHttpServer Server = new(Route);
        public readonly HttpManager Manager;
        public readonly List<(bool Success, string Text)> Calls = new();

        public Fixture()
        {
            HttpManager.TimeOut = 30;
            HttpManager.DecodeUrls = false;
            Manager = new SceneObject("HttpManager").AddComponent<HttpManager>();
        }

        public void Callback(bool ok, string text)
        {
            Assert.True(Scope.Engine.IsMainThread);
            Calls.Add((ok, text));
        }

        public (bool Success, string Text) RunUntilAnswered()
        {
            var guard = System.Diagnostics.Stopwatch.StartNew();
            while (Calls.Count == 0)
            {
                Assert.True(guard.Elapsed < EventSink.Guard, "no answer arrived");
                Scope.Engine.RunFrame();
                Thread.Yield();
            }
            Scope.Engine.RunFrames(2);
            return Assert.Single(Calls);
        }

        public void Dispose()
        {
            HttpManager.TimeOut = 30;
            HttpManager.DecodeUrls = false;
            Server.Dispose();
            Scope.Dispose();
        }
    }

    [Theory]
    [InlineData(null, "GET", "")]
    [InlineData("", "GET", "")]
    [InlineData("{}", "POST", "7B7D")]
    [InlineData("é", "POST", "C3A9")]
    public void An_empty_body_sends_a_get_and_a_body_a_post(string? content, string method, string bodyHex)
    {
        using var f = new Fixture();
        HttpManager.Request(f.Server.Url("/echo"), content, f.Callback);
        var answer = f.RunUntilAnswered();
        Assert.True(answer.Success);
        var record = f.Server.Received.Single();
        Assert.Equal(method, record.Method);
        Assert.Equal(bodyHex, Convert.ToHexString(record.Body));
        Assert.False(record.Headers.ContainsKey("Content-Type")); // the service sets none of its own
    }

    [Theory]
    [InlineData(false, "/q?a+b=%2B%26%3D%20", "/q?a+b=%2B%26%3D%20")]
    [InlineData(true, "/q?a+b=%2B%26%3D%20", "/q?a%20b=+&=")] // decoding changes what the query means
    public void Urls_go_out_as_given_unless_decoding_is_switched_on(bool decode, string path, string received)
    {
        using var f = new Fixture();
        HttpManager.DecodeUrls = decode;
        HttpManager.Request(f.Server.Url(path), null, f.Callback);
        f.RunUntilAnswered();
        Assert.Equal(received, f.Server.Received.Single().Target);
    }

    public static TheoryData<string, bool, string> Answers => new()
    {
        { "/ok", true, "reply:" },
        { "/missing", false, "no" },
        { "unreachable", false, "Cannot connect to destination host" },
        { "ftp://127.0.0.1/x", false, "is not an http or https URL" },
        { "not a url", false, "is not an http or https URL" },
    };

    [Theory, MemberData(nameof(Answers))]
    public void Every_request_is_answered_once_on_the_main_thread(string path, bool success, string text)
    {
        using var f = new Fixture();
        var url = path switch
        {
            "unreachable" => LoopbackHttpServer.UnreachableUrl(),
            _ when path.StartsWith('/') => f.Server.Url(path),
            _ => path,
        };
        HttpManager.Request(url, null, f.Callback);
        Assert.Empty(f.Calls); // never inside the call itself
        var answer = f.RunUntilAnswered();
        Assert.Equal(success, answer.Success);
        Assert.Contains(text, answer.Text);
        Assert.Equal(0, f.Manager.RunningCount);
    }

    [Fact]
    public void A_server_that_does_not_answer_fails_after_the_time_out()
    {
        using var f = new Fixture();
        HttpManager.TimeOut = 1;
        HttpManager.Request(f.Server.Url("/stall"), null, f.Callback);
        Assert.Equal((false, "Request timeout"), f.RunUntilAnswered());
    }

    [Fact]
    public void Headers_are_sent_and_line_breaks_refused()
    {
        using var f = new Fixture();
        HttpManager.Request(f.Server.Url("/h"), null, """{"X-A":1,"X-B":"two"}""", f.Callback);
        f.RunUntilAnswered();
        var record = f.Server.Received.Single();
        Assert.Equal(("1", "two"), (record.Headers["X-A"], record.Headers["X-B"]));

        foreach (var bad in new[] { "X-C", "X-D\r\nEvil" })
        {
            f.Calls.Clear();
            HttpManager.Request(f.Server.Url("/h"), null, [new(bad, bad == "X-C" ? "v\r\nX-Evil: 1" : "v")], f.Callback);
            var answer = f.RunUntilAnswered();
            Assert.False(answer.Success);
            Assert.Contains("line break", answer.Text);
        }
        Assert.Single(f.Server.Received);
    }

    [Fact]
    public void Json_headers_that_are_not_an_object_send_none_and_invalid_json_fails_the_call()
    {
        using var f = new Fixture();
        HttpManager.Request(f.Server.Url("/h"), null, "[1,2]", f.Callback);
        f.RunUntilAnswered();
        Assert.DoesNotContain(f.Server.Received.Single().Headers.Keys, k => k.StartsWith("X-"));
        Assert.ThrowsAny<JsonException>(() => HttpManager.Request(f.Server.Url("/h"), null, "{nope", f.Callback));
    }

    [Fact]
    public void Without_an_instance_nothing_happens_and_a_destroyed_one_answers_its_running_requests()
    {
        using var f = new Fixture();
        HttpManager.Request(f.Server.Url("/stall"), null, f.Callback);
        SceneObject.DestroyImmediate(f.Manager.SceneObject);
        var answer = f.RunUntilAnswered();
        Assert.False(answer.Success);
        Assert.Null(HttpManager.Instance);
        f.Calls.Clear();
        HttpManager.Request(f.Server.Url("/ok"), null, f.Callback);
        f.Scope.Engine.RunFrames(3);
        Assert.Empty(f.Calls);
    }
}
