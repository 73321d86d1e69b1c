/*
 * Accepts connections on a background loop and answers each by the path in its request line, with
 * fixed replies, an echo, byte ranges, a stall or a cut connection. AcceptLoop starts a Serve task
 * per client, which calls ReadRequest, stores the request in Last, and answers, mainly through
 * Reply. Stalled clients are parked in _held, which Serve and Dispose both lock, until Dispose
 * closes them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Content;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 for web request tests; one response per connection.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Each byte is seven times its index, modulo 256: index 37 gives 259, stored as 3. The values
    /// vary along the array, so a slice taken at a wrong offset usually shows up in a comparison.
    /// </summary>
    public static readonly byte[] Big = [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7))];

    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started;
    /// Url reads it from there.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];

    public LoopbackServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>The last request's head lines and body, as received.</summary>
    public (string Head, byte[] Body) Last { get; private set; } = ("", []);

    /// <summary>
    /// Cancelling the token or stopping the listener makes the accept throw, which ends the loop.
    /// Serve is not awaited, so a stalled client does not hold up the next one.
    /// </summary>
    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var s = client.GetStream();
            var (head, body) = await ReadRequest(s);
            // Stored before the reply is written, so a test that has seen the reply can already
            // read its own request here.
            Last = (head, body);
            string path = head.Split(' ')[1];
            // Header names match without regard to case, and a missing header gives an empty
            // string rather than null.
            string Header(string name) => head.Split("\r\n").FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim() ?? "";
            switch (path)
            {
                case "/hello":
                    await Reply(s, 200, "OK", "hello world"u8.ToArray(), $"X-Echo: {Header("X-Test")}\r\n");
                    break;
                case "/echo":
                    await Reply(s, 200, "OK", body, $"X-Method: {head.Split(' ')[0]}\r\nX-Type: {Header("Content-Type")}\r\n");
                    break;
                case "/range":
                {
                    string range = Header("Range");
                    if (range.StartsWith("bytes="))
                    {
                        var p = range[6..].Split('-');
                        long from = long.Parse(p[0]);
                        // The end is inclusive and clamped to the last index. "bytes=1024-200000"
                        // gives from 1024 and to 199999, hence the + 1 in the slice and 198976
                        // bytes; an open end such as "bytes=150000-" also runs to 199999.
                        long to = p[1].Length > 0 ? Math.Min(long.Parse(p[1]), Big.Length - 1) : Big.Length - 1;
                        await Reply(s, 206, "Partial Content", Big[(int)from..(int)(to + 1)], $"Content-Range: bytes {from}-{to}/{Big.Length}\r\n");
                    }
                    else await Reply(s, 200, "OK", Big);
                    break;
                }
                case "/missing":
                    await Reply(s, 404, "Not Found", "no such thing"u8.ToArray());
                    break;
                case "/fail":
                    await Reply(s, 500, "Internal Server Error", "boom"u8.ToArray());
                    break;
                case "/stall":
                    lock (_held) _held.Add(client); // never answers; closed when the server is disposed
                    // Returning skips the Dispose after the switch, which would close the
                    // connection and turn the stall into a cut.
                    return;
                case "/cut":
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"));
                    await s.WriteAsync(Big.AsMemory(0, 300));
                    await s.FlushAsync();
                    // A linger time of zero makes the Dispose below reset the connection instead
                    // of closing it in order. Bytes still in transit may be lost, so the client
                    // can see fewer than the 300 sent.
                    client.Client.LingerState = new LingerOption(true, 0);
                    break;
                default:
                    await Reply(s, 404, "Not Found", []);
                    break;
            }
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Reads one byte at a time up to the blank line, so that no body byte is swallowed with the
    /// head. A connection closed before that throws, and Serve then drops the client.
    /// </summary>
    private static async Task<(string, byte[])> ReadRequest(NetworkStream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (!(buf.Count >= 4 && buf[^4] == '\r' && buf[^3] == '\n' && buf[^2] == '\r' && buf[^1] == '\n'))
        {
            if (await s.ReadAsync(one) == 0) throw new IOException("closed");
            buf.Add(one[0]);
        }
        string head = Encoding.ASCII.GetString([.. buf]);
        var lenLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        int len = lenLine is null ? 0 : int.Parse(lenLine[15..].Trim());
        var body = new byte[len];
        await s.ReadExactlyAsync(body);
        return (head, body);
    }

    /// <summary>
    /// The blank line that ends the head follows extra directly, so extra must be empty or consist
    /// of whole lines, each ending in \r\n.
    /// </summary>
    private static async Task Reply(NetworkStream s, int code, string reason, byte[] body, string extra = "")
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {code} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extra}\r\n"));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
