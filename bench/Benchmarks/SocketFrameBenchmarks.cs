using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using LuaFramework;

namespace Benchmarks;

/// <summary>
/// Frames per second from a loopback server: through the framed TCP client (frame cutting, one buffer per
/// frame, posting), and on through the network manager's queue and drain to a script function, against a raw
/// socket loop that only cuts the same frames.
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

    private EngineLoop engine = null!;
    private string root = null!;
    private NetworkManager manager = null!;
    private Socket managerServer = null!;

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

        // The real path: boot, the scripts' network module, the "DispatchMessage" command and Network.OnSocket.
        root = Path.Combine(Path.GetTempPath(), "netbench-" + Guid.NewGuid().ToString("N"));
        engine = EngineLoop.CreateHeadless(new EngineOptions
        {
            DataPath = Path.Combine(root, "data"),
            StreamingAssetsPath = Path.Combine(root, "streaming"),
            AppDataPath = root,
        });
        _ = new SceneObject(FacadeBase.FrameworkObjectName);
        WriteScript("Logic/Main.lua", "function Main() end");
        WriteScript("Logic/Custom/Network/Network.lua",
            "Network = { count = 0 }\nfunction Network.Start() end\nfunction Network.OnSocket(code, buffer) Network.count = Network.count + 1 end");
        GameFacade.Instance.StartUp();
        manager = LuaHelper.GetNetManager()!;
        manager.OnInit();
        manager.SocketClient.ConnectTo("127.0.0.1", port);
        managerServer = listener.AcceptSocket();
        managerServer.NoDelay = true;
        WaitQueued(1);
        manager.Drain();
        if (LuaManager.Instance?.LuaState?.GetGlobal<double>("Network.count") != 1)
            throw new InvalidOperationException("the connected event did not reach Network.OnSocket");
    }

    private static void WriteScript(string relative, string text)
    {
        var path = Path.Combine(AppConst.MyLuaDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void WaitQueued(int count)
    {
        var spin = new SpinWait();
        while (NetworkManager.PendingCount < count) spin.SpinOnce(sleep1Threshold: -1);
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

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ManagerDrainToScript()
    {
        managerServer.Send(block);
        WaitQueued(Frames);
        manager.Drain();
    }

    // The same path with a host handler in place of the script, to separate the queue's cost from the script call's.
    [Benchmark(OperationsPerInvoke = Frames)]
    public int ManagerDrainToHost()
    {
        var scriptDispatch = manager.dispatchOverride;
        int sum = 0;
        manager.dispatchOverride = body => sum += ((KeyValuePair<int, ByteBuffer>)body).Key;
        managerServer.Send(block);
        WaitQueued(Frames);
        manager.Drain();
        manager.dispatchOverride = scriptDispatch;
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.SocketClient.Shutdown();
        managerServer.Dispose();
        engine.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
        client.Shutdown();
        rawClient.Dispose();
        rawServer.Dispose();
        clientServer.Dispose();
        listener.Stop();
    }
}
