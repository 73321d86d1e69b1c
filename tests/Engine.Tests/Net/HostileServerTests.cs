/*
 * Sends requests to a HostileHttpServer, one path per kind of misbehaviour, and checks that each
 * ends exactly once with the expected result, status, error and body. Two case tables feed two
 * theories: one reads the buffered body from the request, the other gives the request a Collector
 * as its streaming handler. Both theories call Run, which pumps engine frames until the operation
 * is done and measures memory growth, and then AssertError. The static WebRequest.MaxBufferedBytes
 * is shared state, so it is lowered for each test instance and put back in Dispose.
 */
using Engine.Net;
using Engine.Tests.Content;
using Tests.Hostile;

namespace Engine.Tests.Net;

/// <summary>The engine's web request, with the buffering and the streaming handler, against a hostile server.</summary>
[Collection(BufferLimitCollection.Name)]
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// This is 1048576 bytes, the same number that the expected error texts in Buffered spell out,
    /// so the two must change together.
    /// </summary>
    private const long Limit = 1 << 20;
    private readonly EngineLoop _engine = Engines.Headless();
    private readonly HostileHttpServer _server = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the old limit before
    /// the constructor overwrites it.
    /// </summary>
    private readonly long _savedLimit = WebRequest.MaxBufferedBytes;

    public HostileServerTests() => WebRequest.MaxBufferedBytes = Limit;

    public void Dispose()
    {
        WebRequest.MaxBufferedBytes = _savedLimit;
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>One server mode and how the request must end: result, status, words of the error (null: none), body.</summary>
    public sealed record Case(string Path, WebRequestResult Result, long Code, string? Error, string? Body)
    {
        public override string ToString() => Path;
    }

    private const WebRequestResult Ok = WebRequestResult.Success, Failed = WebRequestResult.ConnectionError, Refused = WebRequestResult.ProtocolError;

    /// <summary>
    /// A null Error means the request must report no error, while a null Body means the body is not
    /// compared at all. An empty Body is a real expectation: nothing may be left in Text.
    /// </summary>
    public static TheoryData<Case> Buffered => new()
    {
        new("/ok", Ok, 200, null, HostileHttpServer.Hello),
        new("/endless", Failed, 200, "sends more than the limit of 1048576 bytes", ""),
        new("/endless-length", Failed, 200, "declares 8589934592 bytes, more than the limit of 1048576", ""),
        new("/huge-length", Failed, 200, "declares 2147483648 bytes", ""),
        new("/lying-length", Failed, 200, "Receiving data failed", "0123456789"),
        new("/broken-chunk", Failed, 200, "Receiving data failed", null),
        new("/cut-chunk", Failed, 200, "Receiving data failed", null),
        new("/loop", Refused, 302, "more than 10 redirects", ""),
        new("/to-ftp", Refused, 302, "only http and https", ""),
        new("/to-file", Refused, 302, "only http and https", ""),
        new("/to-other-port", Ok, 200, null, HostileHttpServer.OtherHello),
        new("/204", Ok, 204, null, ""),
        new("/304", Refused, 304, "HTTP/1.1 304", ""),
        new("/416", Refused, 416, "HTTP/1.1 416", ""),
        new("/503", Refused, 503, "HTTP/1.1 503", "busy"),
        new("/silence", Failed, 0, "Request timeout", ""),
        new("/trickle", Failed, 200, "Request timeout", null),
    };

    [Theory, MemberData(nameof(Buffered))]
    public void A_buffered_request_ends_once_with_a_bounded_body_whatever_the_server_does(Case c)
    {
        var request = WebRequest.Get(_server.Url(c.Path));
        request.Timeout = 2;
        var (completions, peak) = Run(request);

        Assert.Equal(1, completions);
        Assert.Equal((c.Result, c.Code), (request.Result, request.ResponseCode));
        AssertError(c, request);
        if (c.Body != null) Assert.Equal(c.Body, request.Text);
        // Checked for every case, including those whose Body is null, so a partial body of unknown
        // length is still held to the limit.
        Assert.True(request.Bytes!.Length <= Limit);
        // The shift binds tighter than the comparison, so the bound is 64 MiB, which leaves room
        // for uncollected garbage above the 1 MiB limit.
        Assert.True(peak < 64 << 20, $"managed memory grew by {peak >> 20} MiB");
        request.Dispose();
    }

    /// <summary>
    /// The expected end of "/endless" is the timeout here, not the byte limit as in Buffered.
    /// "/lying-length" must still have handed its first ten bytes to the handler before it failed.
    /// </summary>
    public static TheoryData<Case> Streamed => new()
    {
        new("/ok", Ok, 200, null, HostileHttpServer.Hello),
        new("/endless", Failed, 200, "Request timeout", null),
        new("/lying-length", Failed, 200, "Receiving data failed", "0123456789"),
        new("/cut-chunk", Failed, 200, "Receiving data failed", "hello"),
        new("/loop", Refused, 302, "more than 10 redirects", ""),
        new("/to-ftp", Refused, 302, "only http and https", ""),
        new("/to-other-port", Ok, 200, null, HostileHttpServer.OtherHello),
        new("/204", Ok, 204, null, ""),
        new("/304", Refused, 304, "HTTP/1.1 304", ""),
        new("/503", Refused, 503, "HTTP/1.1 503", "busy"),
        new("/silence", Failed, 0, "Request timeout", ""),
    };

    [Theory, MemberData(nameof(Streamed))]
    public void A_streamed_request_ends_once_and_holds_only_its_chunks_in_flight(Case c)
    {
        var handler = new Collector();
        var request = new WebRequest(_server.Url(c.Path)) { DownloadHandler = handler, Timeout = 2 };
        var (completions, peak) = Run(request);

        Assert.Equal(1, completions);
        Assert.Equal((c.Result, c.Code), (request.Result, request.ResponseCode));
        AssertError(c, request);
        if (c.Body != null) Assert.Equal(c.Body, handler.Kept);
        Assert.True(peak < 64 << 20, $"managed memory grew by {peak >> 20} MiB");
        request.Dispose();
    }

    /// <summary>
    /// The expected text only has to occur somewhere in the error. A 304 is not exempt from the URL
    /// check below, since its text starts with "HTTP/1.1 3", whereas 416 and 503 are.
    /// </summary>
    private static void AssertError(Case c, WebRequest request)
    {
        if (c.Error == null)
        {
            Assert.Null(request.Error);
            return;
        }
        Assert.NotNull(request.Error);
        Assert.Contains(c.Error, request.Error);
        // Texts of the engine's own ("Request timeout", "HTTP/1.1 503 ...") stay as they are; every other names the URL.
        if (!c.Error.StartsWith("Request timeout", StringComparison.Ordinal) && !c.Error.StartsWith("HTTP/1.1 4", StringComparison.Ordinal)
            && !c.Error.StartsWith("HTTP/1.1 5", StringComparison.Ordinal))
            Assert.Contains(request.Url, request.Error);
    }

    // Runs frames until the request ends; counts its completions and the managed memory's growth meanwhile.
    private (int Completions, long Peak) Run(WebRequest request)
    {
        // Collecting first keeps garbage of earlier tests out of the baseline; otherwise a later
        // collection could hide real growth.
        GC.Collect();
        long baseline = GC.GetTotalMemory(false), peak = 0;
        int completions = 0;
        var op = request.Send();
        op.Completed += _ => completions++;
        Pump.Until(_engine, () =>
        {
            // Sampled each time the condition is polled, without forcing a collection, so garbage
            // not yet collected counts towards the peak.
            peak = Math.Max(peak, GC.GetTotalMemory(false) - baseline);
            return op.IsDone;
        });
        _engine.RunFrames(3); // nothing more arrives after the end
        return (completions, peak);
    }

    private sealed class Collector : StreamingDownloadHandler
    {
        private readonly MemoryStream _kept = new();
        public string Kept => System.Text.Encoding.UTF8.GetString(_kept.ToArray());

        /// <summary>
        /// The length is tested before the write, so the stream can pass 4096 once: with 4095 bytes
        /// kept, a large chunk adds 4096 more and ends at 8191. Returning true never stops the
        /// transfer, so an endless body has to be ended by the request's timeout.
        /// </summary>
        public override bool ReceiveData(byte[] data, int dataLength)
        {
            // Only the start is kept: an endless body must not grow the test itself.
            if (_kept.Length < 4096) _kept.Write(data, 0, Math.Min(dataLength, 4096));
            return true;
        }
    }
}
