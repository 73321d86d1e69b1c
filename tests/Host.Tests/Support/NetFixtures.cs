/*
 * Shared helpers for socket tests: a sink that queues posted events, a local server, byte-exact
 * socket calls and a log recorder. A typical path starts a server, connects the client under test,
 * exchanges bytes through the accepted socket and then waits on the sink for the resulting event.
 * Blocking waits in the sink, Accept and the receive helpers share the sink's guard time, so a
 * missing event fails the test instead of hanging it.
 */
using Engine;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LuaFramework;

namespace Host.Tests.Net;

/// <summary>Collects (code, buffer) events posted from socket threads.</summary>
internal sealed class EventSink
{
    // A hang guard only: every wait ends as soon as its event arrives.
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    private readonly BlockingCollection<(int Code, ByteBuffer Buffer)> _events = new();
    private long _bytes;

    public void Post(int code, ByteBuffer buffer)
    {
        // Counted before the buffer is queued, so a consumer that takes it at once cannot push the
        // total below zero.
        Interlocked.Add(ref _bytes, buffer.Remaining);
        _events.Add((code, buffer));
    }

    public (int Code, ByteBuffer Buffer) Next()
    {
        // Blocks up to the guard time and fails the test if nothing was posted.
        Assert.True(TryTake(out var e, Guard), "no event arrived");
        return e;
    }

    public int Count => _events.Count;

    /// <summary>Bytes of the buffers posted and not yet taken: what a consumer that falls behind holds.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>
    /// Does not wait: returns false at once when the queue is empty.
    /// </summary>
    public bool TryTake(out (int Code, ByteBuffer Buffer) e) => TryTake(out e, TimeSpan.Zero);

    private bool TryTake(out (int Code, ByteBuffer Buffer) e, TimeSpan wait)
    {
        if (!_events.TryTake(out e, wait)) return false;
        // Subtracts what remains unread now, which matches what Post added only if nobody has read
        // from the buffer while it was queued.
        Interlocked.Add(ref _bytes, -e.Buffer.Remaining);
        return true;
    }
}

/// <summary>A TCP server on a loopback ephemeral port.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LoopbackServer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var t = _listener.AcceptSocketAsync();
        // Wait returns false when the guard time runs out, which turns a client that never
        // connects into a failed assertion.
        Assert.True(t.Wait(EventSink.Guard), "the client did not connect");
        t.Result.NoDelay = true;
        return t.Result;
    }

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 and stopping again yields a number that was free a moment ago, so a
        // connection attempt to it should be refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => _listener.Stop();
}

internal static class SocketExtensions
{
    /// <summary>
    /// Send may accept only part of the data, so the span is cut by the count it returns until
    /// nothing is left; empty data sends nothing.
    /// </summary>
    public static void SendAll(this Socket s, ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty) data = data[s.Send(data)..];
    }

    /// <summary>
    /// TCP may deliver a message in pieces, so it reads until count bytes are in. A count of 0
    /// returns an empty array without touching the stream.
    /// </summary>
    public static byte[] ReceiveExactly(this Socket s, int count)
    {
        var b = new byte[count];
        // The limit applies to each Receive call, not to the whole read, and stays set on the
        // socket afterwards.
        s.ReceiveTimeout = (int)EventSink.Guard.TotalMilliseconds;
        int got = 0;
        while (got < count)
        {
            int n = s.Receive(b, got, count - got, SocketFlags.None);
            // Zero bytes means the peer closed its side, so the missing rest can never arrive.
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
        return b;
    }

    /// <summary>
    /// A frame is a two-byte length, low byte first, followed by that many bytes; the length does
    /// not include itself. Head bytes 44 and 1 give 44 | 1 &lt;&lt; 8 = 300, as the shift binds
    /// tighter than the or. Only the body is returned.
    /// </summary>
    public static byte[] ReceiveFrame(this Socket s)
    {
        var head = s.ReceiveExactly(2);
        return s.ReceiveExactly(head[0] | head[1] << 8);
    }
}

/// <summary>Captures the networking log lines written during a test.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    public LogCapture() => Log.Received += OnWritten;

    private void OnWritten(LogEntry e) => _lines.Enqueue(e.Kind switch
    {
        LogKind.Log => "info",
        LogKind.Warning => "warning",
        _ => "error",
    } + ": " + e.Message);

    public IReadOnlyCollection<string> Lines => _lines;

    public void Dispose() => Log.Received -= OnWritten;
}
