using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using LuaFramework;

namespace Benchmarks;

/// <summary>
/// Frames per second from a loopback server: through the framed TCP client (frame cutting, one buffer per
/// frame, posting), against a raw socket loop that only cuts the same frames.
/// </summary>
[MemoryDiagnoser]
public class SocketFrameBenchmarks
{
    private const int Frames = 1000;

    private TcpListener listener = null!;
    private byte[] block = null!;
    private byte[] rawChunk = null!;
    private Socket rawServer = null!, rawClient = null!;
    private Socket clientServer = null!;
    private TcpSocketClient client = null!;
    private readonly SemaphoreSlim arrived = new(0);
    private int received;

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        // 1,000 frames of a 2-byte code and a 14-byte body.
        var w = new ByteBuffer();
        for (int i = 0; i < Frames; i++)
        {
            w.WriteShort(16);
            w.WriteShort((ushort)(i % 500 + 200));
            w.WriteInt(i);
            w.WriteLong(i * 3L);
            w.WriteShort(7);
        }
        block = w.ToBytes();
        rawChunk = new byte[TcpSocketClient.ReadChunkSize];

        rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        rawClient.Connect(IPAddress.Loopback, port);
        rawServer = listener.AcceptSocket();
        rawServer.NoDelay = true;

        client = new TcpSocketClient(OnEvent);
        client.PrepareReceiveBuffer();
        client.ConnectTo("127.0.0.1", port);
        clientServer = listener.AcceptSocket();
        clientServer.NoDelay = true;
        arrived.Wait(); // the connected event
        received = 0;
    }

    private void OnEvent(int code, ByteBuffer buffer)
    {
        if (Interlocked.Increment(ref received) == Frames)
        {
            received = 0;
            arrived.Release();
        }
        else if (code == TcpSocketClient.CodeConnected) arrived.Release();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int RawSocketLoop()
    {
        rawServer.Send(block);
        int frames = 0, pending = 0;
        Span<byte> carry = stackalloc byte[TcpSocketClient.ReadChunkSize + 64];
        while (frames < Frames)
        {
            int n = rawClient.Receive(rawChunk.AsSpan(), SocketFlags.None);
            rawChunk.AsSpan(0, n).CopyTo(carry[pending..]);
            int len = pending + n, pos = 0;
            while (len - pos > 2)
            {
                int size = carry[pos] | carry[pos + 1] << 8;
                if (len - pos - 2 < size) break;
                pos += 2 + size;
                frames++;
            }
            carry[pos..len].CopyTo(carry);
            pending = len - pos;
        }
        return frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TcpClient()
    {
        clientServer.Send(block);
        arrived.Wait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Shutdown();
        rawClient.Dispose();
        rawServer.Dispose();
        clientServer.Dispose();
        listener.Stop();
    }
}
