using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using Engine.Content;

namespace Engine.Net;

/// <summary>One HTTP (or local file) request over the process's shared client.</summary>
/// <remarks>All state visible to callers changes on the main thread during a frame: reply headers, streamed chunks
/// and the completion are posted there by the I/O side. Without an engine they are delivered on the I/O thread.</remarks>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 16 * 1024;
    private const int MaxChunksInFlight = 16;

    private static readonly object ClientSync = new();
    private static HttpClient? _client;
    private static int _maxConnections = 16;
    private static long _maxBufferedBytes = DefaultMaxBufferedBytes;

    /// <summary>The default of <see cref="MaxBufferedBytes"/>: generous for any text or small asset, far below memory.</summary>
    public const long DefaultMaxBufferedBytes = 32L << 20;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private Dictionary<string, string>? _responseHeaders;
    private CancellationTokenSource? _cts;
    private EngineLoop? _loop;
    private WebRequestOperation? _operation;
    private bool _timedOut;
    private bool _finished;
    private bool _disposed;
    private long _received;
    private long _expected = -1;

    // Streamed chunks wait here for the main thread; a bounded number keeps a stalled frame loop from buffering a whole body.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(byte[] Buffer, int Length)> _chunks = new();
    private readonly SemaphoreSlim _slots = new(MaxChunksInFlight);
    private readonly Action _drain;
    private int _drainPosted;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = (method ?? throw new ArgumentNullException(nameof(method))).ToUpperInvariant();
        _drain = DrainChunks;
    }

    /// <summary>A GET request with a buffering download handler.</summary>
    public static WebRequest Get(string url) => new(url) { DownloadHandler = new DownloadHandlerBuffer() };

    /// <summary>A POST request with a raw body and a buffering download handler; no content type unless given.</summary>
    public static WebRequest Post(string url, byte[]? body, string? contentType = null)
    {
        var r = new WebRequest(url, "POST") { UploadData = body ?? [], DownloadHandler = new DownloadHandlerBuffer() };
        if (contentType is not null) r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    /// <summary>The process-wide limit of connections per server; applies to requests sent after it is set.</summary>
    public static int MaxConnectionsPerServer
    {
        get => _maxConnections;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (ClientSync)
            {
                if (value == _maxConnections) return;
                _maxConnections = value;
                _client = null; // the old client stays alive for requests already running on it
            }
        }
    }

    /// <summary>The most a buffering download handler keeps of one reply (process-wide); a reply that declares or sends
    /// more fails, naming the URL and the limit.</summary>
    public static long MaxBufferedBytes
    {
        get => Interlocked.Read(ref _maxBufferedBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, Array.MaxLength);
            Interlocked.Exchange(ref _maxBufferedBytes, value);
        }
    }

    private static HttpClient Client
    {
        get
        {
            lock (ClientSync)
                return _client ??= new HttpClient(new SocketsHttpHandler
                {
                    MaxConnectionsPerServer = _maxConnections,
                    AutomaticDecompression = DecompressionMethods.None,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                    UseCookies = false,
                    // Redirects are followed by HttpRedirects, which checks every hop (http and https only).
                    AllowAutoRedirect = false,
                })
                { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        }
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Seconds the whole request may take; 0 or less means no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>The raw request body (sent as is), or null.</summary>
    public byte[]? UploadData { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>Whether <see cref="Dispose"/> also disposes the download handler (true by default).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; }
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The reply's status code; 0 before a reply (and for failed local reads).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Received share of the declared length (0 while unknown, 1 when done).</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref _expected);
            return total > 0 ? Math.Min(1f, DownloadedBytes / (float)total) : 0f;
        }
    }

    /// <summary>The body from a buffering handler, or null.</summary>
    public byte[]? Bytes => DownloadHandler?.Data;

    /// <summary>The body as text from a buffering handler, or null.</summary>
    public string? Text => DownloadHandler?.Text;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfSent();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? ""));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A reply header (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders?.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        _responseHeaders ?? (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException($"{Url}: the request was already sent");
    }

    /// <summary>Starts the request; the operation completes on the main thread when it ends in any way.</summary>
    public WebRequestOperation Send()
    {
        ThrowIfSent();
        _operation = new WebRequestOperation(this);
        _loop = EngineLoop.Current;
        _cts = new CancellationTokenSource();
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var handler = DownloadHandler;
        var token = _cts.Token;
        if (IsLocal(Url, out string? path)) _ = Task.Run(() => RunFileAsync(path!, handler, token));
        else _ = Task.Run(() => RunHttpAsync(handler, token));
        return _operation;
    }

    /// <summary>Stops the request at once; it ends as a network error "Request aborted".</summary>
    public void Abort()
    {
        if (_operation is null || _finished) return;
        Finish(WebRequestResult.ConnectionError, "Request aborted", null);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        if (DisposeDownloadHandlerOnDispose) DownloadHandler?.Dispose();
    }

    internal static bool IsLocal(string url, out string? path)
    {
        path = null;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.LocalPath : url["file:".Length..].TrimStart('/').Insert(0, "/");
            return true;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return false;
        if (url.Contains("://", StringComparison.Ordinal)) return false;
        path = url;
        return true;
    }

    private void OnMain(Action action)
    {
        if (_loop is null) action();
        else _loop.Post(action);
    }

    private async Task RunHttpAsync(DownloadHandler? handler, CancellationToken token)
    {
        byte[]? collected = null;
        try
        {
            using var msg = BuildMessage();
            using var resp = await HttpRedirects.SendAsync(Client, msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            long length = resp.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, length);
            OnMain(() => OnHeaders(status, headers, length, handler));
            await using var body = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var sink = new Sink(this, handler, length, status, headers);
            try { await sink.PumpAsync(body, token).ConfigureAwait(false); }
            finally { collected = sink.Collected(); }
            string reason = resp.ReasonPhrase is { Length: > 0 } rp ? rp : resp.StatusCode.ToString();
            // A 3xx that reaches here was not followed (304, 300 and the like): it is no success.
            if (status >= 300)
                OnMain(() => Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 {status} {reason}" + (status < 400 ? $" (not followed: {Url})" : ""), collected));
            else OnMain(() => Finish(WebRequestResult.Success, null, collected));
        }
        catch (HttpRequestException e) when (e.StatusCode is { } code && (int)code is >= 300 and < 400)
        {
            // A redirect that was not followed (another scheme, no target, too many).
            OnMain(() =>
            {
                if (!_finished) ResponseCode = (int)code;
                Finish(WebRequestResult.ProtocolError, e.Message, null);
            });
        }
        catch (Exception e)
        {
            string error = Describe(e, token);
            var partial = e is BodyTooLargeException ? null : collected;
            OnMain(() => Finish(WebRequestResult.ConnectionError, error, partial));
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var msg = new HttpRequestMessage(new HttpMethod(Method), Url) { Version = HttpVersion.Version11 };
        if (UploadData is not null) msg.Content = new ByteArrayContent(UploadData);
        foreach (var (name, value) in _headers)
        {
            if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) live on the body; a request without one gets an empty body for them.
            msg.Content ??= new ByteArrayContent([]);
            msg.Content.Headers.Remove(name);
            msg.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return msg;
    }

    private async Task RunFileAsync(string path, DownloadHandler? handler, CancellationToken token)
    {
        byte[]? collected = null;
        try
        {
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            long start = 0, end = fs.Length - 1;
            int status = 200;
            if (GetRequestHeader("Range") is { } range && TryParseRange(range, fs.Length, out long s, out long e))
            {
                (start, end, status) = (s, e, 206);
            }
            long length = Math.Max(0, end - start + 1);
            fs.Position = start;
            Interlocked.Exchange(ref _expected, length);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString() };
            OnMain(() => OnHeaders(status, headers, length, handler));
            var sink = new Sink(this, handler, length, status, headers);
            try { await sink.PumpAsync(new BoundedStream(fs, length), token).ConfigureAwait(false); }
            finally { collected = sink.Collected(); }
            OnMain(() => Finish(WebRequestResult.Success, null, collected));
        }
        catch (Exception e)
        {
            string error = e is FileNotFoundException or DirectoryNotFoundException ? $"Cannot open file: {path} (not found)" : Describe(e, token);
            var partial = collected;
            OnMain(() => Finish(WebRequestResult.ConnectionError, error, partial));
        }
    }

    /// <summary>"bytes=a-b", "bytes=a-" or "bytes=-n"; an end past the file is clipped to it.</summary>
    internal static bool TryParseRange(string header, long size, out long start, out long end)
    {
        start = 0; end = size - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return false;
        var range = header.AsSpan(6).Trim();
        int dash = range.IndexOf('-');
        if (dash < 0) return false;
        var a = range[..dash].Trim();
        var b = range[(dash + 1)..].Trim();
        if (a.IsEmpty)
        {
            if (!long.TryParse(b, out long n) || n <= 0) return false;
            start = Math.Max(0, size - n);
            return size > 0;
        }
        if (!long.TryParse(a, out start) || start >= size) return false;
        if (!b.IsEmpty && (!long.TryParse(b, out end) || end < start)) return false;
        end = Math.Min(end, size - 1);
        return true;
    }

    private string Describe(Exception e, CancellationToken token)
    {
        // Abort and a stop by the handler finish the request on the main thread before cancelling, so the
        // text made here is dropped for them; a cancellation that reaches an unfinished request is the timeout.
        if (e is OperationCanceledException && token.IsCancellationRequested) return "Request timeout";
        return e switch
        {
            StoppedByHandlerException => "Request aborted",
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
            BodyTooLargeException => e.Message,
            HttpIOException or HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or IOException
                => $"Receiving data failed: {HttpRedirects.Explain(e, Method, Url)}",
            HttpRequestException => HttpRedirects.Explain(e, Method, Url),
            _ => e.Message,
        };
    }

    private void OnHeaders(int status, Dictionary<string, string> headers, long length, DownloadHandler? handler)
    {
        if (_finished) return;
        ResponseCode = status;
        _responseHeaders = headers;
        if (handler is StreamingDownloadHandler) SafeHandlerCall(() => handler.ReceiveContentLength(length));
    }

    /// <summary>Runs on the main thread: hands every queued chunk to the streaming handler and returns the buffers.</summary>
    private void DrainChunks()
    {
        Volatile.Write(ref _drainPosted, 0);
        while (_chunks.TryDequeue(out var chunk))
        {
            try
            {
                if (_finished || DownloadHandler is not StreamingDownloadHandler handler) continue;
                bool go;
                try { go = handler.ReceiveData(chunk.Buffer, chunk.Length); }
                catch (Exception e)
                {
                    Log.Error($"{Url}: download handler failed: {e.Message}");
                    go = false;
                }
                if (!go) Finish(WebRequestResult.ConnectionError, "Request aborted", null);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk.Buffer);
                _slots.Release();
            }
        }
    }

    /// <summary>I/O side: queues a chunk and posts one drain for however many chunks arrive before it runs.</summary>
    private void QueueChunk(byte[] buffer, int length)
    {
        _chunks.Enqueue((buffer, length));
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0) OnMain(_drain);
    }

    private void SafeHandlerCall(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{Url}: download handler failed: {e.Message}"); }
    }

    private void Finish(WebRequestResult result, string? error, byte[]? data)
    {
        if (_finished) return;
        if (result == WebRequestResult.Success) DrainChunks(); // every chunk reaches the handler before the end
        if (_finished) return; // the handler stopped the transfer while draining
        _finished = true;
        if (result == WebRequestResult.ConnectionError && error == "Request timeout") _timedOut = true;
        Result = result;
        Error = error;
        var handler = DownloadHandler;
        if (handler is DownloadHandlerBuffer buffer) buffer.Publish(data ?? []);
        if (handler is not null && result != WebRequestResult.ConnectionError)
        {
            handler.IsDone = true;
            SafeHandlerCall(handler.CompleteContent);
        }
        IsDone = true;
        // Cancelling stops the I/O side after an abort or a stop; after a normal end it has nothing left to do.
        var cts = _cts;
        _cts = null;
        try { cts?.Cancel(); } catch (ObjectDisposedException) { }
        cts?.Dispose();
        _operation?.Finish();
    }

    /// <summary>True when the request ended by running out of time.</summary>
    public bool TimedOut => _timedOut;

    /// <summary>A buffered reply that declares or sends more than <see cref="MaxBufferedBytes"/>.</summary>
    private sealed class BodyTooLargeException(string message) : IOException(message);

    /// <summary>A handler on the I/O side asked to stop (or failed).</summary>
    private sealed class StoppedByHandlerException() : IOException("Request aborted");

    /// <summary>Moves body bytes from the I/O side to the handler.</summary>
    private sealed class Sink(WebRequest request, DownloadHandler? handler, long declared, int status, IReadOnlyDictionary<string, string> headers)
    {
        // Larger reads for a handler on the I/O side: nothing waits for a frame, so fewer, bigger writes win.
        private const int DirectChunkSize = 64 * 1024;

        private readonly long _limit = MaxBufferedBytes;
        private byte[] _buffer = handler is DownloadHandlerBuffer ? new byte[declared is > 0 and <= 1 << 20 ? declared : ChunkSize] : [];
        private int _count;
        public byte[]? Collected() => handler is DownloadHandlerBuffer ? _buffer.AsSpan(0, _count).ToArray() : null;

        public async Task PumpAsync(Stream body, CancellationToken token)
        {
            if (handler is DownloadHandlerBuffer && declared > _limit)
                throw new BodyTooLargeException($"{request.Url}: the reply declares {declared} bytes, more than the limit of {_limit} bytes for a buffered body");
            if (handler is StreamingDownloadHandler { ReceivesOffMainThread: true } direct)
            {
                await PumpDirectAsync(direct, body, token).ConfigureAwait(false);
                return;
            }
            if (handler is StreamingDownloadHandler)
            {
                var slots = request._slots;
                while (true)
                {
                    await slots.WaitAsync(token).ConfigureAwait(false);
                    byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
                    int n;
                    try { n = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false); }
                    catch { ArrayPool<byte>.Shared.Return(chunk); slots.Release(); throw; }
                    if (n == 0) { ArrayPool<byte>.Shared.Return(chunk); slots.Release(); return; }
                    Interlocked.Add(ref request._received, n);
                    request.QueueChunk(chunk, n);
                }
            }
            while (true)
            {
                if (handler is null)
                {
                    var scratch = ArrayPool<byte>.Shared.Rent(ChunkSize);
                    try
                    {
                        int m = await body.ReadAsync(scratch.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                        if (m == 0) return;
                        Interlocked.Add(ref request._received, m);
                    }
                    finally { ArrayPool<byte>.Shared.Return(scratch); }
                    continue;
                }
                if (_count == _buffer.Length)
                {
                    if (_count >= _limit)
                    {
                        // Full at the limit: one more byte means the body is too large.
                        var probe = new byte[1];
                        if (await body.ReadAsync(probe, token).ConfigureAwait(false) == 0) return;
                        throw new BodyTooLargeException($"{request.Url}: the reply sends more than the limit of {_limit} bytes for a buffered body");
                    }
                    // Grown in long arithmetic and held to the limit: doubling past 1 GiB would overflow an int.
                    Array.Resize(ref _buffer, (int)Math.Min(_limit, Math.Max(ChunkSize, 2L * _buffer.Length)));
                }
                int n = await body.ReadAsync(_buffer.AsMemory(_count), token).ConfigureAwait(false);
                if (n == 0) return;
                _count += n;
                Interlocked.Add(ref request._received, n);
            }
        }

        // The handler takes each chunk where it was read, in order; the completion is posted only after its end.
        private async Task PumpDirectAsync(StreamingDownloadHandler direct, Stream body, CancellationToken token)
        {
            Call(direct, null, 0, status, headers);
            byte[] chunk = ArrayPool<byte>.Shared.Rent(DirectChunkSize);
            try
            {
                while (true)
                {
                    int n = await body.ReadAsync(chunk.AsMemory(0, DirectChunkSize), token).ConfigureAwait(false);
                    if (n == 0) break;
                    Interlocked.Add(ref request._received, n);
                    // A request ended on the main thread (aborted, timed out) hands over nothing more.
                    if (Volatile.Read(ref request._finished) || !Call(direct, chunk, n, status, headers)) throw new StoppedByHandlerException();
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            if (!Volatile.Read(ref request._finished)) Call(direct, [], -1, status, headers);
        }

        // One hand-over: the reply (no chunk), a chunk, or the end (length -1). A throwing handler stops the transfer.
        private bool Call(StreamingDownloadHandler direct, byte[]? chunk, int length, int code, IReadOnlyDictionary<string, string> reply)
        {
            try
            {
                if (chunk is null) direct.ReceiveResponse(code, reply);
                else if (length < 0) direct.ReceiveEnd();
                else return direct.ReceiveData(chunk, length);
                return true;
            }
            catch (Exception e)
            {
                Log.Error($"{request.Url}: download handler failed: {e.Message}");
                throw new StoppedByHandlerException();
            }
        }
    }

    /// <summary>A read-only view of the next <c>length</c> bytes of a stream.</summary>
    private sealed class BoundedStream(Stream inner, long size) : Stream
    {
        private readonly long _size = size;
        private long _left = size;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _size;
        public override long Position { get => _size - _left; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            if (_left <= 0) return 0;
            int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            _left -= n;
            return n;
        }
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
        {
            if (_left <= 0) return 0;
            int n = await inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, _left)], token).ConfigureAwait(false);
            _left -= n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>The running <see cref="WebRequest"/>; done when the request ends in any way.</summary>
public sealed class WebRequestOperation : Operation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void Finish() => Complete();
}
