/*
 * Measures how fast a block of 1,000 small frames gets from a loopback server socket to its
 * consumer. Setup opens three connections to one listener: a plain socket, a TcpSocketClient with
 * a counting callback, and the client inside a NetworkManager booted with stub scripts. Each
 * benchmark sends the same prepared block on its own connection and returns once all frames are
 * consumed. The callback signals completion through a semaphore, while the manager cases wait for
 * the queue to fill and then drain it on the calling thread.
 */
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

    private TcpListener _listener = null!;
    private byte[] _block = null!;
    private byte[] _rawChunk = null!;
    private Socket _rawServer = null!, _rawClient = null!;
    private Socket _clientServer = null!;
    private TcpSocketClient _client = null!;
    /// <summary>
    /// Released by OnEvent once for the connected event and once per full block of frames.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    private int _received;

    private EngineLoop _engine = null!;
    private string _root = null!;
    private NetworkManager _manager = null!;
    private Socket _managerServer = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        // 1,000 frames of a 2-byte code and a 14-byte body.
        var w = new ByteBuffer();
        for (int i = 0; i < Frames; i++)
        {
            // The length prefix counts the code and the body but not its own 2 bytes: 2 + 4 + 8 +
            // 2 = 16, so a frame takes 18 bytes and the block 18,000.
            w.WriteShort(16);
            w.WriteShort((ushort)(i % 500 + 200));
            w.WriteInt(i);
            w.WriteLong(i * 3L);
            w.WriteShort(7);
        }
        _block = w.ToBytes();
        _rawChunk = new byte[TcpSocketClient.ReadChunkSize];

        _rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _rawClient.Connect(IPAddress.Loopback, port);
        // Each connection is accepted before the next one is opened, which pairs every client with
        // its own server socket.
        _rawServer = _listener.AcceptSocket();
        _rawServer.NoDelay = true;

        _client = new TcpSocketClient(OnEvent);
        _client.PrepareReceiveBuffer();
        _client.ConnectTo("127.0.0.1", port);
        _clientServer = _listener.AcceptSocket();
        _clientServer.NoDelay = true;
        _arrived.Wait(); // the connected event
        // The connected event was counted too; without this reset the first block would seem
        // complete after 999 frames.
        _received = 0;

        // The real path: boot, the scripts' network module, the "DispatchMessage" command and Network.OnSocket.
        _root = Path.Combine(Path.GetTempPath(), "netbench-" + Guid.NewGuid().ToString("N"));
        _engine = EngineLoop.CreateHeadless(new EngineOptions
        {
            DataPath = Path.Combine(_root, "data"),
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            AppDataPath = _root,
        });
        _ = new SceneObject(FacadeBase.FrameworkObjectName);
        WriteScript("Logic/Main.lua", "function Main() end");
        WriteScript("Logic/Custom/Network/Network.lua",
            "Network = { count = 0 }\nfunction Network.Start() end\nfunction Network.OnSocket(code, buffer) Network.count = Network.count + 1 end");
        GameFacade.Instance.StartUp();
        _manager = LuaHelper.GetNetManager()!;
        _manager.OnInit();
        _manager.SocketClient.ConnectTo("127.0.0.1", port);
        _managerServer = _listener.AcceptSocket();
        _managerServer.NoDelay = true;
        // The connected event is the first queued item. Draining it must raise Network.count to 1,
        // which proves the route to the script before anything is timed; a missing manager or
        // state gives null, which also fails the check.
        WaitQueued(1);
        _manager.Drain();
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
        // A threshold of -1 keeps SpinOnce from ever using Sleep(1), whose delay would swamp the
        // time being measured.
        var spin = new SpinWait();
        while (NetworkManager.PendingCount < count) spin.SpinOnce(sleep1Threshold: -1);
    }

    private void OnEvent(int code, ByteBuffer buffer)
    {
        if (Interlocked.Increment(ref _received) == Frames)
        {
            // Reset before the release, because the waiting benchmark may send the next block as
            // soon as it wakes.
            _received = 0;
            _arrived.Release();
        }
        else if (code == TcpSocketClient.CodeConnected) _arrived.Release();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int RawSocketLoop()
    {
        // The same thread sends and then reads, so the block has to fit in the socket buffers or
        // Send would block with nobody reading.
        _rawServer.Send(_block);
        int frames = 0, pending = 0;
        // Holds one read plus the unfinished frame before it, which is at most 17 bytes here, so
        // 64 spare bytes are enough.
        Span<byte> carry = stackalloc byte[TcpSocketClient.ReadChunkSize + 64];
        while (frames < Frames)
        {
            int n = _rawClient.Receive(_rawChunk.AsSpan(), SocketFlags.None);
            _rawChunk.AsSpan(0, n).CopyTo(carry[pending..]);
            int len = pending + n, pos = 0;
            while (len - pos > 2)
            {
                // The length is little-endian: bytes 16 and 0 give 16. If fewer bytes than that
                // follow, the frame waits for the next read.
                int size = carry[pos] | carry[pos + 1] << 8;
                if (len - pos - 2 < size) break;
                pos += 2 + size;
                frames++;
            }
            // Moves the unfinished tail to the front; CopyTo handles the overlap of source and
            // target.
            carry[pos..len].CopyTo(carry);
            pending = len - pos;
        }
        return frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TcpClient()
    {
        _clientServer.Send(_block);
        _arrived.Wait();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ManagerDrainToScript()
    {
        _managerServer.Send(_block);
        // Waits for the whole block so that one Drain handles it all; this relies on the queue
        // being empty at the start.
        WaitQueued(Frames);
        _manager.Drain();
    }

    // The same path with a host handler in place of the script, to separate the queue's cost from the script call's.
    [Benchmark(OperationsPerInvoke = Frames)]
    public int ManagerDrainToHost()
    {
        // The script handler is put back afterwards, since the manager is shared with
        // ManagerDrainToScript.
        var scriptDispatch = _manager.dispatchOverride;
        int sum = 0;
        _manager.dispatchOverride = body => sum += ((KeyValuePair<int, ByteBuffer>)body).Key;
        _managerServer.Send(_block);
        WaitQueued(Frames);
        _manager.Drain();
        _manager.dispatchOverride = scriptDispatch;
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _manager.SocketClient.Shutdown();
        _managerServer.Dispose();
        _engine.Dispose();
        // A temporary folder that cannot be deleted does not fail the run.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        _client.Shutdown();
        _rawClient.Dispose();
        _rawServer.Dispose();
        _clientServer.Dispose();
        _listener.Stop();
    }
}
