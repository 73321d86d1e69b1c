using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Tests.Net;

/// <summary>A request as the loopback server received it.</summary>
public sealed record HttpRecord(string Method, string Target, Dictionary<string, string> Headers, byte[] Body);

/// <summary>What the loopback server does with a request.</summary>
public abstract record HttpReply
{
    /// <summary>A complete reply.</summary>
    public static HttpReply Of(int status, byte[] body, params (string Name, string Value)[] headers) => new Full(status, body, headers);

    public static HttpReply Of(int status, string body, params (string Name, string Value)[] headers) =>
        Of(status, Encoding.UTF8.GetBytes(body), headers);

    /// <summary>Accepts and never answers (until the server is disposed).</summary>
    public static readonly HttpReply Stall = new StallReply();

    /// <summary>Announces <paramref name="length"/> bytes, sends <paramref name="sent"/> of them and closes.</summary>
    public static HttpReply Cut(int length, byte[] sent) => new CutReply(length, sent);

    public sealed record Full(int Status, byte[] Body, (string Name, string Value)[] Headers) : HttpReply;

    public sealed record StallReply : HttpReply;

    public sealed record CutReply(int Length, byte[] Sent) : HttpReply;
}

/// <summary>A minimal HTTP/1.1 server on a loopback ephemeral port; one request per connection.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<HttpRecord, HttpReply> _route;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<HttpRecord> _received = new();

    public LoopbackHttpServer(Func<HttpRecord, HttpReply> route)
    {
        this._route = route;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public IReadOnlyCollection<HttpRecord> Received => _received;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            try { s = await _listener.AcceptSocketAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(s));
        }
    }

    private async Task Serve(Socket s)
    {
        using var _ = s;
        try
        {
            using var stream = new NetworkStream(s);
            var head = new List<byte>();
            var one = new byte[1];
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
            {
                int colon = line.IndexOf(':');
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            var body = new byte[headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0];
            await stream.ReadExactlyAsync(body, _stop.Token);
            var record = new HttpRecord(first[0], first[1], headers, body);
            _received.Enqueue(record);
            switch (_route(record))
            {
                case HttpReply.Full f:
                    var sb = new StringBuilder($"HTTP/1.1 {f.Status} X\r\nConnection: close\r\n");
                    if (f.Headers.All(h => !h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)))
                        sb.Append($"Content-Length: {f.Body.Length}\r\n");
                    foreach (var (n, v) in f.Headers) sb.Append($"{n}: {v}\r\n");
                    sb.Append("\r\n");
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
                    if (record.Method != "HEAD") await stream.WriteAsync(f.Body, _stop.Token);
                    break;
                case HttpReply.CutReply c:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {c.Length}\r\n\r\n"), _stop.Token);
                    await stream.WriteAsync(c.Sent, _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    s.LingerState = new LingerOption(true, 0); // reset: the body ends short
                    break;
                case HttpReply.StallReply:
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
            }
        }
        catch
        {
            // The client went away or the server stops.
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>An address on which nothing listens.</summary>
    public static string UnreachableUrl(string path = "/") => $"http://127.0.0.1:{LoopbackServer.ClosedPort()}{path}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
