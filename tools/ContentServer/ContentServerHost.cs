using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;

namespace ContentServer;

/// <summary>
/// A local content server: the files of a server tree as static files (lengths, Range, ETags) under
/// "/downloadFile/{product}/" on 127.0.0.1 (streamed from disk; the ETag hashed once per file version), with faults for the first requests of a path pattern and a request log.
/// Control: POST /_control/faults "kind:pattern:count[:argument]", DELETE /_control/faults, GET /_control/log.
/// The game's services answer beside it: GET /timezone (the UTC time, ISO 8601 with "Z") and POST /api/{operation}
/// (a JSON echo of the operation, the body and the headers svrversion, uuid, test and Content-type); their fault
/// patterns match "timezone" and "api/{operation}", and not-found, server-error, stall and html faults apply.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    public const string DefaultProduct = "Tessmoor_EN";

    private const int Block = 64 * 1024;

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly string _prefix;
    private readonly ConcurrentQueue<Fault> _faults = new();
    private readonly ConcurrentQueue<RequestRecord> _log = new();
    private readonly FileTags _tags = new();

    private ContentServerHost(WebApplication app, string root, string product)
    {
        _app = app;
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _prefix = "/downloadFile/" + product + "/";
    }

    /// <summary>The server's base address, e.g. http://127.0.0.1:40123 (the content base is this + "/downloadFile/" + product).</summary>
    public string Url { get; private set; } = "";

    public IReadOnlyCollection<RequestRecord> Log => _log;

    public void AddFault(Fault fault) => _faults.Enqueue(fault);

    public void ClearFaults() => _faults.Clear();

    /// <summary>Starts serving <paramref name="root"/> on a loopback port (0: any free one).</summary>
    public static async Task<ContentServerHost> StartAsync(string root, int port = 0, string product = DefaultProduct, IEnumerable<Fault>? faults = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        // A request runs on the socket's own thread: nothing here blocks but short reads of served files, and a batch of
        // small files no longer waits on a thread-pool hop per request (500 files of 1-16 KiB took about twice as long).
        builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = true);
        var app = builder.Build();
        var host = new ContentServerHost(app, root, product);
        foreach (var f in faults ?? []) host.AddFault(f);
        app.MapPost("/_control/faults", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            try { host.AddFault(Fault.Parse((await reader.ReadToEndAsync()).Trim())); }
            catch (FormatException e) { return Results.BadRequest(e.Message); }
            return Results.Ok();
        });
        app.MapDelete("/_control/faults", () => { host.ClearFaults(); return Results.Ok(); });
        app.MapGet("/_control/log", () => Results.Text(JsonSerializer.Serialize(host.Log), "application/json"));
        app.MapGet("/timezone", host.TimezoneAsync);
        app.MapPost("/api/{**operation}", host.EchoAsync);
        app.Map("{**path}", host.ServeAsync);
        await app.StartAsync();
        host.Url = app.Urls.First().Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return host;
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    private async Task ServeAsync(HttpContext c)
    {
        string path = c.Request.Path.Value ?? "";
        string? range = c.Request.Headers.Range.Count > 0 ? c.Request.Headers.Range.ToString() : null;
        if (!path.StartsWith(_prefix, StringComparison.Ordinal))
        {
            await Answer(c, path, range, 404, null);
            return;
        }
        string relative = Uri.UnescapeDataString(path[_prefix.Length..]);
        string file = Path.GetFullPath(Path.Combine(_root, relative));
        if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            await Answer(c, path, range, 404, null);
            return;
        }
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Answer(c, path, range, 404, null);
            return;
        }
        using var _ = handle;
        long size = RandomAccess.GetLength(handle);
        Fault? fault = _faults.FirstOrDefault(f => f.Takes(relative));
        switch (fault?.Kind)
        {
            case FaultKind.NotFound: await Answer(c, path, range, 404, fault); return;
            case FaultKind.ServerError: await Answer(c, path, range, 500, fault); return;
            case FaultKind.RangeNotSatisfiable:
                c.Response.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
                await Answer(c, path, range, 416, fault);
                return;
        }

        long start = 0, end = size - 1;
        int status = 200;
        if (range != null && fault?.Kind != FaultKind.IgnoreRange)
        {
            if (!TryRange(range, size, out start, out end))
            {
                c.Response.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
                await Answer(c, path, range, 416, fault);
                return;
            }
            status = 206;
            c.Response.Headers.ContentRange = $"bytes {start}-{end}/{size}";
        }
        long length = end - start + 1;
        c.Response.StatusCode = status;
        c.Response.Headers.AcceptRanges = "bytes";
        c.Response.Headers.ETag = await _tags.TagAsync(file, size, File.GetLastWriteTimeUtc(handle));
        c.Response.ContentLength = length;
        long keep = fault?.Kind == FaultKind.Cut ? Math.Clamp(fault.Argument < 0 ? length / 2 : fault.Argument, 0, length) : length;
        // Logged before the body goes out, so a client that has its reply always finds the request in the log.
        _log.Enqueue(new RequestRecord(c.Request.Method, path, range, status, keep, fault?.Kind));
        try
        {
            switch (fault?.Kind)
            {
                case FaultKind.Cut:
                    await SendAsync(c, handle, start, keep, flipFrom: -1, perTick: 0);
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    // Let the bytes reach the client before the connection drops.
                    await Task.Delay(100, c.RequestAborted);
                    c.Abort();
                    break;
                case FaultKind.Corrupt:
                    await SendAsync(c, handle, start, length, flipFrom: fault.Argument < 0 ? length / 2 : fault.Argument, perTick: 0);
                    break;
                case FaultKind.Stall:
                    await c.Response.StartAsync(c.RequestAborted);
                    await Task.Delay(Timeout.Infinite, c.RequestAborted);
                    break;
                case FaultKind.Slow:
                    long rate = Math.Max(1, fault.Argument < 0 ? 16 * 1024 : fault.Argument);
                    await SendAsync(c, handle, start, length, flipFrom: -1, perTick: Math.Max(1, rate / 10));
                    break;
                default:
                    await SendAsync(c, handle, start, length, flipFrom: -1, perTick: 0);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
    }

    // Reads count bytes of the file from offset start straight into the response's own buffers, a block at a time, so
    // memory stays flat whatever the file's size; bytes from flipFrom of the body on are inverted, and perTick > 0 sends
    // that many bytes each 100 ms.
    private static async Task SendAsync(HttpContext c, SafeFileHandle handle, long start, long count, long flipFrom, long perTick)
    {
        var writer = c.Response.BodyWriter;
        long sent = 0;
        while (sent < count)
        {
            if (perTick > 0 && sent > 0) await Task.Delay(100, c.RequestAborted);
            long tickEnd = perTick > 0 ? Math.Min(count, sent + perTick) : count;
            while (sent < tickEnd)
            {
                int want = (int)Math.Min(Block, tickEnd - sent);
                var block = writer.GetMemory(want)[..want];
                int read = RandomAccess.Read(handle, block.Span, start + sent);
                // A file cut short while it is sent: the client sees a short body, as from any static server.
                if (read == 0) return;
                if (flipFrom >= 0)
                {
                    var span = block.Span;
                    for (long i = Math.Max(flipFrom, sent); i < sent + read; i++) span[(int)(i - sent)] ^= 0xFF;
                }
                writer.Advance(read);
                sent += read;
                var flushed = await writer.FlushAsync(c.RequestAborted);
                if (flushed.IsCanceled || flushed.IsCompleted) return;
            }
        }
    }

    private Task TimezoneAsync(HttpContext c) => ServiceAsync(c, "timezone", () => Task.FromResult(
        (DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), "text/plain; charset=utf-8")));

    private Task EchoAsync(HttpContext c)
    {
        string operation = c.Request.RouteValues["operation"]?.ToString() ?? "";
        return ServiceAsync(c, "api/" + operation, () => Echo(c, operation));
    }

    private static async Task<(string, string)> Echo(HttpContext c, string operation)
    {
        using var reader = new StreamReader(c.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        var headers = new Dictionary<string, string?>();
        foreach (var name in new[] { "svrversion", "uuid", "test", "Content-type" })
            headers[name] = c.Request.Headers.TryGetValue(name, out var v) ? v.ToString() : null;
        var echo = new Dictionary<string, object?> { ["operation"] = operation, ["body"] = body, ["headers"] = headers };
        return (JsonSerializer.Serialize(echo), "application/json; charset=utf-8");
    }

    // One service reply, or the first fault that takes the request's name.
    private async Task ServiceAsync(HttpContext c, string name, Func<Task<(string Text, string ContentType)>> reply)
    {
        string path = c.Request.Path.Value ?? "";
        Fault? fault = _faults.FirstOrDefault(f => f.Takes(name));
        switch (fault?.Kind)
        {
            case FaultKind.NotFound: await Answer(c, path, null, 404, fault); return;
            case FaultKind.ServerError: await Answer(c, path, null, 500, fault); return;
            case FaultKind.Stall:
                _log.Enqueue(new RequestRecord(c.Request.Method, path, null, 200, 0, fault.Kind));
                await c.Response.StartAsync(c.RequestAborted);
                try { await Task.Delay(Timeout.Infinite, c.RequestAborted); } catch (OperationCanceledException) { }
                return;
        }
        var (text, type) = fault?.Kind == FaultKind.Html
            ? ("<html><body><h1>502 Bad Gateway</h1></body></html>", "text/html; charset=utf-8")
            : await reply();
        var bytes = Encoding.UTF8.GetBytes(text);
        _log.Enqueue(new RequestRecord(c.Request.Method, path, null, 200, bytes.Length, fault?.Kind));
        c.Response.StatusCode = 200;
        c.Response.ContentType = type;
        c.Response.ContentLength = bytes.Length;
        await c.Response.Body.WriteAsync(bytes, c.RequestAborted);
    }

    private async Task Answer(HttpContext c, string path, string? range, int status, Fault? fault)
    {
        _log.Enqueue(new RequestRecord(c.Request.Method, path, range, status, 0, fault?.Kind));
        c.Response.StatusCode = status;
        var text = Encoding.UTF8.GetBytes(status + " " + path);
        c.Response.ContentLength = text.Length;
        await c.Response.Body.WriteAsync(text);
    }

    // "bytes=a-b" or "bytes=a-" (an end past the file is clipped) or "bytes=-n".
    private static bool TryRange(string header, long size, out long start, out long end)
    {
        start = 0;
        end = size - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return false;
        var parts = header[6..].Split('-');
        if (parts.Length != 2) return false;
        if (parts[0].Length == 0)
        {
            if (!long.TryParse(parts[1], out long n) || n <= 0 || size == 0) return false;
            start = Math.Max(0, size - n);
            return true;
        }
        if (!long.TryParse(parts[0], out start) || start >= size) return false;
        if (parts[1].Length > 0 && (!long.TryParse(parts[1], out end) || end < start)) return false;
        end = Math.Min(end, size - 1);
        return true;
    }
}
