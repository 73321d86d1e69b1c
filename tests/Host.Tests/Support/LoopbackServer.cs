/*
 * Gives networking tests a local TCP endpoint: it listens from construction on, a client connects
 * to Port, and Accept hands over the server's end of that connection. The caller owns the accepted
 * sockets, as Dispose stops only the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Host.Tests.Net;

/// <summary>A TCP server on a loopback ephemeral port.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LoopbackServer() => _listener.Start();

    /// <summary>
    /// The system picks the number when the listener starts, because port 0 was requested.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var t = _listener.AcceptSocketAsync();
        Assert.True(t.Wait(EventSink.Guard), "the client did not connect");
        t.Result.NoDelay = true;
        return t.Result;
    }

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => _listener.Stop();
}
