/*
 * Checks WebRequest against a LoopbackServer and local files: status, body, headers, errors,
 * timeout, abort, streaming handlers and the connection limit. Requests make progress while the
 * test runs engine frames, so Run pumps them until the operation is done, and Stream does the same
 * with its own loop so that a Recorder can tell whether it is called inside a frame. IoRecorder
 * covers handlers that receive off the main thread. The test instance owns the engine and the
 * server, while each test disposes its own requests.
 */
using System.Text;
using Engine.Net;

namespace Engine.Tests.Content;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineLoop _engine = Engines.Headless();
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Returns the same request once it has ended, whether it succeeded or failed; the caller
    /// disposes it.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        var op = request.Send();
        Pump.Until(_engine, () => op.IsDone);
        Assert.True(request.IsDone);
        return request;
    }

    public static TheoryData<string, long, WebRequestResult, string, string?> Replies => new()
    {
        // path, status, result, body, error
        { "/hello", 200, WebRequestResult.Success, "hello world", null },
        { "/missing", 404, WebRequestResult.ProtocolError, "no such thing", "HTTP/1.1 404 Not Found" },
        { "/fail", 500, WebRequestResult.ProtocolError, "boom", "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory, MemberData(nameof(Replies))]
    public void Get_reports_status_body_and_error(string path, long status, WebRequestResult result, string body, string? error)
    {
        using var r = Run(WebRequest.Get(_server.Url(path)));
        // Comparing tuples checks all four values at once, and a null error means that the request
        // must report none. The body is expected for the error statuses too, so a 404 still
        // delivers "no such thing".
        Assert.Equal((status, result, body, error), (r.ResponseCode, r.Result, r.Text, r.Error));
        Assert.Equal(result == WebRequestResult.ProtocolError, r.IsHttpError);
        Assert.False(r.IsNetworkError);
    }

    [Fact]
    public void Request_headers_go_out_and_reply_headers_come_back()
    {
        var req = WebRequest.Get(_server.Url("/hello"));
        req.SetRequestHeader("X-Test", "one");
        req.SetRequestHeader("x-test", "two"); // a second set replaces the first
        // No managed thread has the id -1, so the comparison below also fails if the callback
        // never ran.
        int completedOn = -1;
        req.Send().Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Pump.Until(_engine, () => req.IsDone);
        using var r = req;
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        // The server copies the X-Test value into X-Echo, so this shows what was really sent.
        // Looking it up in lower case also checks that reply header names ignore case.
        Assert.Equal("two", r.GetResponseHeader("x-echo"));
        Assert.Equal("11", r.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public void Post_sends_the_raw_body_with_no_content_type_of_its_own()
    {
        using var r = Run(WebRequest.Post(_server.Url("/echo"), "{}"u8.ToArray()));
        // The server echoes an absent Content-Type as an empty X-Type, so the empty string proves
        // that the request added no type of its own.
        Assert.Equal(("POST", ""), (r.GetResponseHeader("X-Method"), r.GetResponseHeader("X-Type")));
        Assert.Equal([0x7B, 0x7D], r.Bytes);
        using var typed = Run(WebRequest.Post(_server.Url("/echo"), "a=1&b=2"u8.ToArray(), "application/x-www-form-urlencoded"));
        Assert.Equal("application/x-www-form-urlencoded", typed.GetResponseHeader("X-Type"));
        Assert.Equal("a=1&b=2", typed.Text);
    }

    [Fact]
    public void Range_request_gets_206_and_the_tail()
    {
        var req = WebRequest.Get(_server.Url("/range"));
        // The end is the length, 200000, one past the last index 199999. The server clamps it, so
        // the reply is the tail from 1024, and the last assertion checks that the header went out
        // unaltered.
        req.SetRequestHeader("Range", $"bytes=1024-{LoopbackServer.Big.Length}");
        using var r = Run(req);
        Assert.Equal(206, r.ResponseCode);
        Assert.Equal(LoopbackServer.Big[1024..], r.Bytes);
        Assert.Contains("Range: bytes=1024-200000", _server.Last.Head);
    }

    [Fact]
    public void Timeout_ends_as_a_network_error()
    {
        var req = WebRequest.Get(_server.Url("/stall"));
        req.Timeout = 1;
        using var r = Run(req);
        // The status is 0 because the server never sent a status line before the one-second
        // timeout ran out.
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout", 0L), (r.Result, r.Error, r.ResponseCode));
        Assert.True(r.TimedOut && r.IsNetworkError);
    }

    [Fact]
    public void Connection_cut_mid_body_is_a_network_error_keeping_what_arrived()
    {
        using var r = Run(WebRequest.Get(_server.Url("/cut")));
        Assert.True(r.IsNetworkError);
        Assert.Equal(200, r.ResponseCode);
        Assert.NotNull(r.Error);
        // The reply declares 1000 bytes but only 300 are written before the connection is reset,
        // and some of those may be lost. The test therefore accepts any length up to 300 and
        // compares just that prefix.
        Assert.True(r.Bytes!.Length <= 300);
        Assert.Equal(LoopbackServer.Big[..r.Bytes.Length], r.Bytes);
    }

    [Fact]
    public void Refused_connection_is_a_network_error()
    {
        // Binding to port 0 and stopping again yields a port number that was free a moment ago, so
        // nothing should be listening when the request connects.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var r = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal((WebRequestResult.ConnectionError, "Cannot connect to destination host"), (r.Result, r.Error));
    }

    private sealed class Recorder(int stopAfter, int mainThread) : StreamingDownloadHandler
    {
        public readonly MemoryStream Received = new();
        public int Calls;
        public bool OffMainThread;
        public bool Completed;
        /// <summary>
        /// Starts at a value that no real length can have, so a missing ReceiveContentLength call
        /// cannot pass for a declared length.
        /// </summary>
        public long Declared = -2;

        public override void ReceiveContentLength(long length) => Declared = length;

        public override bool ReceiveData(byte[] data, int dataLength)
        {
            // The flag sticks once set. It is raised by a call from another thread, and also by a
            // call on the main thread outside RunFrame, since InFrame is true only there.
            OffMainThread |= Environment.CurrentManagedThreadId != mainThread || !InFrame;
            Received.Write(data, 0, dataLength);
            // The call that reaches stopAfter returns false: with 2, the first chunk gives 1 < 2
            // and goes on, the second gives 2 < 2 and stops. int.MaxValue in effect never stops.
            return ++Calls < stopAfter;
        }

        public override void CompleteContent() => Completed = true;

        public bool InFrame;
    }

    /// <summary>
    /// Raises InFrame just around RunFrame, which is why the loop is written out here instead of
    /// using Pump. The 20-second guard turns a hang into a failed assertion.
    /// </summary>
    private WebRequest Stream(string url, Recorder rec)
    {
        var req = new WebRequest(url) { DownloadHandler = rec };
        var op = req.Send();
        var guard = DateTime.UtcNow.AddSeconds(20);
        while (!op.IsDone && DateTime.UtcNow < guard)
        {
            rec.InFrame = true;
            _engine.RunFrame();
            rec.InFrame = false;
            Thread.Yield();
        }
        Assert.True(op.IsDone);
        return req;
    }

    [Fact]
    public void Streaming_chunks_arrive_on_the_main_thread_during_frames()
    {
        var rec = new Recorder(int.MaxValue, Environment.CurrentManagedThreadId);
        using var r = Stream(_server.Url("/range"), rec);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.False(rec.OffMainThread);
        // More than one call shows that the 200000 bytes came in pieces and not as one buffered
        // block.
        Assert.True(rec.Calls > 1 && rec.Completed);
        Assert.Equal(LoopbackServer.Big.Length, rec.Declared);
        Assert.Equal(LoopbackServer.Big, rec.Received.ToArray());
    }

    [Fact]
    public void A_handler_that_returns_false_stops_the_transfer()
    {
        var rec = new Recorder(2, Environment.CurrentManagedThreadId);
        using var r = Stream(_server.Url("/range"), rec);
        Assert.Equal(2, rec.Calls);
        // A stopped transfer must not report completion, or a handler could take a partial body
        // for a whole one.
        Assert.False(rec.Completed);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (r.Result, r.Error));
        _engine.RunFrames(3); // chunks already in flight are not delivered after the stop
        Assert.Equal(2, rec.Calls);
    }

    /// <summary>A handler on the I/O side: records what it is handed, in order, and where.</summary>
    private sealed class IoRecorder(int stopAfter, int mainThread) : StreamingDownloadHandler
    {
        public readonly MemoryStream Received = new();
        public readonly List<string> Events = [];
        /// <summary>
        /// Written on the thread that delivers the data and read by the test thread, hence
        /// volatile. Events, Received and Calls are plain, and the test reads them only after its
        /// frame loop has finished.
        /// </summary>
        public volatile bool OnMainThread;
        public volatile bool Ended;
        public int Calls;

        public override bool ReceivesOffMainThread => true;

        public override void ReceiveResponse(int status, IReadOnlyDictionary<string, string> headers)
        {
            Seen();
            // Without a content-range header the event says "whole", so a plain reply reads "200
            // whole". The lookup uses the lower-case name.
            Events.Add($"{status} {headers.GetValueOrDefault("content-range", "whole")}");
        }

        public override bool ReceiveData(byte[] data, int dataLength)
        {
            Seen();
            Received.Write(data, 0, dataLength);
            return ++Calls < stopAfter;
        }

        public override void ReceiveEnd()
        {
            Seen();
            Events.Add($"end of {Received.Length}");
            Ended = true;
        }

        private void Seen() => OnMainThread |= Environment.CurrentManagedThreadId == mainThread;
    }

    /// <summary>
    /// The expected text is the recorded events joined by commas, then the result, with the error
    /// added for a connection error. A local file answers a range with 206 but no content-range
    /// header, hence "206 whole". The lengths follow from the data: 200000 - 150000 = 50000, and
    /// "no such thing" has 13 bytes. The stopped row has no end event.
    /// </summary>
    public static TheoryData<string, string?, int, string> IoSideCases => new()
    {
        // target ("file" for a local file of the whole body), Range, chunks before a stop, what is seen
        { "/range", null, int.MaxValue, "200 whole, end of 200000; Success" },
        { "/range", "bytes=150000-", int.MaxValue, "206 bytes 150000-199999/200000, end of 50000; Success" },
        { "/missing", null, int.MaxValue, "404 whole, end of 13; ProtocolError" },
        { "file", "bytes=1000-", int.MaxValue, "206 whole, end of 199000; Success" },
        { "/range", null, 1, "200 whole; ConnectionError Request aborted" },
    };

    [Theory, MemberData(nameof(IoSideCases))]
    public void A_handler_on_the_io_side_gets_reply_chunks_and_end_in_order_before_the_request_is_done(string target, string? range, int stopAfter, string expected)
    {
        using var t = new TempFolder();
        string url = target == "file" ? t.File("whole.ab", LoopbackServer.Big) : _server.Url(target);
        var rec = new IoRecorder(stopAfter, Environment.CurrentManagedThreadId);
        var req = new WebRequest(url) { DownloadHandler = rec };
        if (range is not null) req.SetRequestHeader("Range", range);
        var op = req.Send();
        bool endBeforeDone = true;
        var guard = DateTime.UtcNow.AddSeconds(20);
        while (!op.IsDone && DateTime.UtcNow < guard)
        {
            _engine.RunFrame();
            // Looked at right after the frame in which the request became done: if ReceiveEnd has
            // not run by then, the order is wrong. Rows that stop early are exempt, because they
            // expect no end.
            if (op.IsDone && !rec.Ended && stopAfter == int.MaxValue) endBeforeDone = false;
            Thread.Yield();
        }
        using var r = req;
        _engine.RunFrames(3); // nothing is handed over after a stop
        string seen = string.Join(", ", rec.Events) + "; " + r.Result + (r.Result == WebRequestResult.ConnectionError ? " " + r.Error : "");
        Assert.Equal(expected, seen);
        Assert.True(endBeforeDone);
        Assert.False(rec.OnMainThread);
        if (stopAfter == int.MaxValue && target != "/missing")
        {
            // Cuts "bytes=" from the front and the dash from the back, so "bytes=150000-" gives
            // 150000. This works only for open-ended ranges, which are the only ones in the table.
            int from = range is null ? 0 : int.Parse(range[6..^1]);
            Assert.Equal(LoopbackServer.Big[from..], rec.Received.ToArray());
        }
        else if (stopAfter != int.MaxValue)
        {
            Assert.Equal(stopAfter, rec.Calls);
        }
    }

    [Fact]
    public void Abort_ends_at_once_and_nothing_arrives_later()
    {
        // A path that never answers makes sure that the abort, and not a reply, ends the request.
        var req = WebRequest.Get(_server.Url("/stall"));
        var op = req.Send();
        bool completed = false;
        op.Completed += _ => completed = true;
        req.Abort();
        // No frame has run since Send, so Abort itself must mark the request done and call the
        // Completed handlers before it returns.
        Assert.True(req.IsDone && op.IsDone && completed);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (req.Result, req.Error));
        _engine.RunFrames(3);
        Assert.Equal("Request aborted", req.Error);
        req.Dispose();
        // A disposed request cannot be sent again, even though it had ended normally through Abort
        // before.
        Assert.Throws<ObjectDisposedException>(() => req.Send());
    }

    /// <summary>
    /// The file holds the first 5000 bytes of Big. A range end past the file is clamped: 4990-9999
    /// yields the 10 bytes from 4990 to 4999.
    /// </summary>
    [Theory]
    [InlineData(false, null, 200, 0, 5000)]
    [InlineData(true, null, 200, 0, 5000)]
    [InlineData(false, "bytes=1000-", 206, 1000, 4000)]
    [InlineData(true, "bytes=4990-9999", 206, 4990, 10)]
    public void Local_paths_and_file_urls_are_read(bool asUrl, string? range, long status, int from, int count)
    {
        using var t = new TempFolder();
        string path = t.File("pkg/Android.ab", LoopbackServer.Big[..5000]);
        var req = WebRequest.Get(asUrl ? new Uri(path).AbsoluteUri : path);
        if (range is not null) req.SetRequestHeader("Range", range);
        using var r = Run(req);
        Assert.Equal((WebRequestResult.Success, status), (r.Result, r.ResponseCode));
        Assert.Equal(LoopbackServer.Big.AsSpan(from, count).ToArray(), r.Bytes);
    }

    [Fact]
    public void A_missing_local_file_is_a_network_error_naming_it()
    {
        using var t = new TempFolder();
        string path = Path.Combine(t.Path, "absent.ab");
        using var r = Run(WebRequest.Get(path));
        Assert.True(r.IsNetworkError);
        Assert.Contains(path, r.Error);
        Assert.Empty(r.Bytes!);
    }

    [Fact]
    public void Connection_limit_is_a_setting()
    {
        // The limit is static and outlives this test, so the finally block restores it even when
        // an assertion fails.
        int before = WebRequest.MaxConnectionsPerServer;
        try
        {
            WebRequest.MaxConnectionsPerServer = 2;
            Assert.Equal(2, WebRequest.MaxConnectionsPerServer);
            // Four requests against a limit of two: the surplus ones must wait for a free
            // connection and still finish, not fail.
            var reqs = Enumerable.Range(0, 4).Select(_ => WebRequest.Get(_server.Url("/hello"))).ToList();
            var ops = reqs.Select(r => r.Send()).ToList();
            Pump.Until(_engine, () => ops.All(o => o.IsDone));
            Assert.All(reqs, r => Assert.Equal("hello world", r.Text));
            Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.MaxConnectionsPerServer = 0);
        }
        finally { WebRequest.MaxConnectionsPerServer = before; }
    }
}
