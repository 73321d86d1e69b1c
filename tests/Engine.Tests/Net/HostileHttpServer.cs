/*
 * Answers HTTP requests on two loopback ports with normal, broken, endless or missing replies, so
 * that tests can see how a client copes. The constructor starts both listeners and an accept loop
 * for each; an accepted socket gets its own task, which reads the request head and then replies
 * once. The main port picks the reply by request path and counts the request, while the other port
 * has a single fixed reply. Disposing cancels one shared token, which ends the accept loops and
 * the pending reads, writes and delays.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Hostile;

/// <summary>
/// A loopback HTTP/1.1 server that misbehaves as the path says; one reply per connection. Shared by the engine's and
/// the host's HTTP tests (linked into both test projects).
/// </summary>
/// <remarks>
/// Paths: /ok ("hello"), /utf7 ("hello" labelled charset=utf-7), /endless (no length, never ends), /endless-length (a
/// length of 8 GiB, never ends), /huge-length (declares 2 GiB, sends 10 bytes, waits), /lying-length (declares 1000, sends
/// "0123456789", closes), /broken-chunk (a chunk size that is no number), /cut-chunk (one chunk, then closed), /loop (302
/// to itself), /to-ftp, /to-file, /to-other-port (302 there; the other port serves "hello from the other port"), /204,
/// /206 (4 bytes of a range nobody asked for), /304, /416, /503 (body "busy"), /silence (never answers), /trickle (declares
/// 1000 bytes, sends one every <see cref="TrickleInterval"/>).
/// </remarks>
internal sealed class HostileHttpServer : IDisposable
{
    public const string Hello = "hello";
    /// <summary>
    /// Differs from Hello so that a test can tell which port answered after a redirect.
    /// </summary>
    public const string OtherHello = "hello from the other port";

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; the actual number
    /// is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly TcpListener _other = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Written by connection tasks and read by the test, hence concurrent. The key is the request
    /// target as sent, including any query.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _hits = new();

    public HostileHttpServer()
    {
        _listener.Start();
        _other.Start();
        // The loop task is not awaited; it handles its own accept failures by returning.
        _ = AcceptLoop(_listener, Serve);
        _ = AcceptLoop(_other, ServeOther);
    }

    /// <summary>Time between two bytes of /trickle.</summary>
    public TimeSpan TrickleInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// The path is appended directly after the port, so it has to begin with a slash.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests received per path.</summary>
    public int Hits(string path) => _hits.GetValueOrDefault(path);

    private async Task AcceptLoop(TcpListener listener, Func<Socket, Task> serve)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of the loop.
            try { s = await listener.AcceptSocketAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a connection that never finishes, such as /silence, does not keep
            // the next one from being accepted.
            _ = Task.Run(() => serve(s));
        }
    }

    /// <summary>
    /// Returns the head up to and including its blank line, or null if the client closes before
    /// that. Reading single bytes keeps it from swallowing the start of a body.
    /// </summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // The count is checked first because indexing from the end needs at least four bytes.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, token) == 0) return null;
            head.Add(one[0]);
        }
        var text = Encoding.ASCII.GetString([.. head]);
        // Drain a small request body so that the client's send completes.
        var length = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // "Content-Length:" is 15 characters long, so the slice starts at the value. A client that
        // closes before sending n bytes makes the read throw, which the callers catch.
        if (length != null && int.TryParse(length[15..].Trim(), out int n) && n > 0) await stream.ReadExactlyAsync(new byte[n], token);
        return text;
    }

    private async Task ServeOther(Socket s)
    {
        // Here the underscore is a real variable: it closes the socket when the method ends, which
        // the NetworkStream, not owning the socket, would not do.
        using var _ = s;
        try
        {
            using var stream = new NetworkStream(s);
            if (await ReadHead(stream, _stop.Token) == null) return;
            await Send(stream, 200, "OK", Encoding.UTF8.GetBytes(OtherHello));
        }
        catch { }
    }

    private async Task Serve(Socket s)
    {
        using var _ = s;
        var token = _stop.Token;
        try
        {
            using var stream = new NetworkStream(s);
            var head = await ReadHead(stream, token);
            if (head == null) return;
            // In a request line such as "GET /ok HTTP/1.1" the second word is the path.
            string path = head.Split(' ')[1];
            // Counted before the reply starts, so requests whose reply never completes are counted
            // too.
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            // Sends just the status line and the given headers. Unlike Send it adds no
            // Content-Length, which lets a case leave the length out or state a false one.
            async Task Head(string status, params string[] headers)
            {
                var sb = new StringBuilder($"HTTP/1.1 {status}\r\n");
                foreach (var h in headers) sb.Append(h).Append("\r\n");
                sb.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), token);
            }
            // Ends only by an exception, when the client goes away or the server is disposed, so
            // the code after a call to it is not reached.
            async Task Forever()
            {
                var junk = new byte[64 * 1024];
                Array.Fill(junk, (byte)'x');
                while (true) await stream.WriteAsync(junk, token);
            }
            switch (path)
            {
                case "/ok": await Send(stream, 200, "OK", Encoding.UTF8.GetBytes(Hello), "Content-Type: text/plain; charset=utf-8"); break;
                case "/utf7": await Send(stream, 200, "OK", Encoding.UTF8.GetBytes(Hello), "Content-Type: text/plain; charset=utf-7"); break;
                // With neither a length nor chunks, the body would end only when the connection
                // closes, which the server does not do by itself.
                case "/endless": await Head("200 OK", "Connection: close"); await Forever(); break;
                case "/endless-length": await Head("200 OK", "Content-Length: 8589934592"); await Forever(); break;
                // 2147483648 is 2^31, one more than an int can hold. After 10 bytes the connection
                // stays open and silent until the server is disposed.
                case "/huge-length":
                    await Head("200 OK", "Content-Length: 2147483648");
                    await stream.WriteAsync("0123456789"u8.ToArray(), token);
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                // Leaving the switch closes the socket, so the client sees the body end 990 bytes
                // early.
                case "/lying-length":
                    await Head("200 OK", "Content-Length: 1000", "Connection: close");
                    await stream.WriteAsync("0123456789"u8.ToArray(), token);
                    break;
                case "/broken-chunk":
                    await Head("200 OK", "Transfer-Encoding: chunked");
                    // The first chunk is well formed, so the client meets the bad size "zz", which
                    // is not hexadecimal, only after it has received data.
                    await stream.WriteAsync("5\r\nhello\r\nzz\r\nnot a chunk\r\n"u8.ToArray(), token);
                    await stream.FlushAsync(token);
                    break;
                case "/cut-chunk":
                    await Head("200 OK", "Transfer-Encoding: chunked");
                    await stream.WriteAsync("5\r\nhello\r\n"u8.ToArray(), token);
                    await stream.FlushAsync(token);
                    // Lingering for zero seconds makes the close reset the connection instead of
                    // ending it in order, and the final zero-size chunk is never sent.
                    s.LingerState = new LingerOption(true, 0);
                    break;
                // Each redirect followed is a new request to the same path, so Hits("/loop") shows
                // how many the client made.
                case "/loop": await Send(stream, 302, "Found", [], "Location: /loop"); break;
                case "/to-ftp": await Send(stream, 302, "Found", [], $"Location: ftp://127.0.0.1:{Port}/ok"); break;
                case "/to-file": await Send(stream, 302, "Found", [], "Location: file:///etc/hostname"); break;
                case "/to-other-port": await Send(stream, 302, "Found", [], $"Location: http://127.0.0.1:{((IPEndPoint)_other.LocalEndpoint).Port}/ok"); break;
                case "/204": await Head("204 No Content"); break;
                case "/206": await Send(stream, 206, "Partial Content", "abcd"u8.ToArray(), "Content-Range: bytes 0-3/100"); break;
                case "/304": await Head("304 Not Modified"); break;
                case "/416": await Send(stream, 416, "Range Not Satisfiable", [], "Content-Range: bytes */100"); break;
                case "/503": await Send(stream, 503, "Service Unavailable", "busy"u8.ToArray()); break;
                case "/silence": await Task.Delay(Timeout.Infinite, token); break;
                // At the default interval of 200 ms the 1000 bytes take about 200 seconds, though
                // data never stops arriving for long.
                case "/trickle":
                    await Head("200 OK", "Content-Length: 1000");
                    for (int i = 0; i < 1000; i++)
                    {
                        await stream.WriteAsync("t"u8.ToArray(), token);
                        await Task.Delay(TrickleInterval, token);
                    }
                    break;
                // An unknown path gets a complete 404 reply, so a misspelt path in a test shows up
                // as a status and not as a hang.
                default: await Send(stream, 404, "Not Found", "no such mode"u8.ToArray()); break;
            }
        }
        catch
        {
            // The client went away or the server stops.
        }
    }

    /// <summary>
    /// Sends a complete reply with its true length. "Connection: close" tells the client not to
    /// reuse the connection, since the server answers only one request on it.
    /// </summary>
    private async Task Send(NetworkStream stream, int status, string reason, byte[] body, params string[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var h in headers) sb.Append(h).Append("\r\n");
        sb.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
        await stream.WriteAsync(body, _stop.Token);
    }

    public void Dispose()
    {
        // Cancelling comes first, so that loops and replies in progress end through the token; the
        // method does not wait for them to finish.
        _stop.Cancel();
        _listener.Stop();
        _other.Stop();
    }
}
