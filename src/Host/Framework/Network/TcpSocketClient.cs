using Engine;
using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace LuaFramework;

/// <summary>
/// The game's one framed TCP connection. Frames are a 16-bit little-endian payload length and the payload;
/// received payloads start with a 16-bit message code. Connection events and messages are posted as
/// (code, buffer) pairs from the socket's completion threads.
/// </summary>
/// <remarks>
/// The connection events use the codes 101 (connected), 102 (failed: connect, read or write error) and 103 (closed
/// by the peer). Server messages with the codes 101 to 103 are posted the same way and cannot be told apart from
/// them by their code; the scripts' protocol keeps those codes free.
/// </remarks>
public sealed class TcpSocketClient
{
    public const int ReadChunkSize = 8192;

    /// <summary>The largest payload a frame's 16-bit length field can carry.</summary>
    public const int MaxPayload = ushort.MaxValue;

    public const int CodeConnected = 101;
    public const int CodeException = 102;
    public const int CodeDisconnect = 103;

    private const int SocketTimeoutMs = 1000;

    /// <summary>The default of <see cref="MaxReceiveBacklogBytes"/>: over a hundred longest frames, far past what a game's
    /// scripts leave unread between two frames.</summary>
    public const long DefaultMaxReceiveBacklogBytes = 8L << 20;

    private readonly Action<int, ByteBuffer> post;
    private readonly Func<long>? backlog;
    private readonly object gate = new();
    private Connection? connection;
    private bool prepared;

    /// <summary>A client that posts its events to the network manager's queue.</summary>
    public TcpSocketClient() : this(NetworkManager.AddEvent, () => NetworkManager.QueuedBytes) { }

    /// <summary>A client that posts its events through <paramref name="post"/> (any thread); its backlog is not bounded.</summary>
    public TcpSocketClient(Action<int, ByteBuffer> post) : this(post, null) { }

    /// <summary>A client whose posted messages wait in a queue that <paramref name="backlog"/> measures in bytes (null: unbounded).</summary>
    public TcpSocketClient(Action<int, ByteBuffer> post, Func<long>? backlog)
    {
        this.post = post ?? throw new ArgumentNullException(nameof(post));
        this.backlog = backlog;
    }

    /// <summary>
    /// The most bytes of received messages that may wait for the scripts (default <see cref="DefaultMaxReceiveBacklogBytes"/>).
    /// A peer that sends faster than the scripts take its messages would otherwise fill memory: a message that would pass
    /// the bound closes the connection instead, with one warning and the failure event 102.
    /// </summary>
    public long MaxReceiveBacklogBytes { get; set; } = DefaultMaxReceiveBacklogBytes;

    // Throws when one more payload would pass the bound; the read loop then closes the connection as for any read error.
    private void CheckBacklog(int payloadLength)
    {
        if (backlog is null) return;
        long waiting = backlog(), bound = MaxReceiveBacklogBytes;
        if (waiting + payloadLength <= bound) return;
        Log.Warning($"TcpSocketClient: the scripts have not taken {waiting} bytes of received messages, and the next would pass " +
                    $"the bound of {bound} bytes (MaxReceiveBacklogBytes); the connection is closed");
        throw new InvalidDataException($"receive backlog of {waiting} bytes is at its bound of {bound} bytes");
    }

    /// <summary>Whether a connection is established and not yet closed.</summary>
    public bool IsConnected
    {
        get
        {
            lock (gate) return connection is { IsOpen: true };
        }
    }

    /// <summary>Readies the receive side; called once when the network manager is created.</summary>
    public void PrepareReceiveBuffer()
    {
        lock (gate) prepared = true;
    }

    /// <summary>Whether <see cref="PrepareReceiveBuffer"/> ran and <see cref="Shutdown"/> did not.</summary>
    public bool IsPrepared
    {
        get
        {
            lock (gate) return prepared;
        }
    }

    /// <summary>Connects to the address and port the scripts configured in <see cref="AppConst"/>.</summary>
    public void ConnectToConfiguredServer() => ConnectTo(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>
    /// Opens a new connection, closing the current one first; the old connection's completions are dropped.
    /// The outcome is posted: 101 when connected, 102 when the attempt failed.
    /// </summary>
    public void ConnectTo(string host, int port)
    {
        var next = new Connection(this);
        Connection? old;
        lock (gate)
        {
            old = connection;
            connection = next;
        }
        old?.Dispose();
        _ = next.RunAsync(host ?? string.Empty, port);
    }

    /// <summary>Sends the buffer's bytes as one frame and closes the buffer.</summary>
    /// <exception cref="ArgumentException">The payload is longer than 65,535 bytes; nothing is sent.</exception>
    public void Send(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        try
        {
            var payload = buffer.WrittenSpan;
            if (payload.Length > MaxPayload)
                throw new ArgumentException(
                    $"TcpSocketClient.Send: a payload of {payload.Length} bytes does not fit a frame (at most {MaxPayload}).",
                    nameof(buffer));
            Connection? c;
            lock (gate) c = connection;
            if (c is not { IsOpen: true })
            {
                Log.Error("client.connected----->>false");
                return;
            }
            int frameLength = payload.Length + 2;
            var frame = ArrayPool<byte>.Shared.Rent(frameLength);
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload.Length);
            payload.CopyTo(frame.AsSpan(2));
            c.Enqueue(frame, frameLength);
        }
        finally
        {
            buffer.Close();
        }
    }

    /// <summary>Closes the current connection, if any; nothing more is posted for it. Safe from any thread.</summary>
    public void CloseConnection()
    {
        Connection? c;
        lock (gate)
        {
            c = connection;
            connection = null;
        }
        c?.Dispose();
    }

    /// <summary>Closes the connection and retires the receive side; called when the network manager is destroyed.</summary>
    public void Shutdown()
    {
        CloseConnection();
        lock (gate) prepared = false;
    }

    // Posts for a connection only while it is the current one, so a replaced or closed connection stays silent.
    private bool PostIfCurrent(Connection c, int code, ByteBuffer buffer)
    {
        lock (gate)
        {
            if (connection != c) return false;
            post(code, buffer);
            return true;
        }
    }

    private void ReportClosed(Connection c, CloseKind kind, string message)
    {
        int code = kind == CloseKind.Exception ? CodeException : CodeDisconnect;
        lock (gate)
        {
            if (connection != c) return;
            connection = null;
            Log.Error("Connection was closed by the server:>" + message + " Distype:>" + kind);
            var buffer = new ByteBuffer();
            buffer.WriteShort((ushort)code);
            post(code, buffer);
        }
        c.Dispose();
    }

    /// <summary>One connection attempt and its life: connect, read loop and send queue.</summary>
    private sealed class Connection : IDisposable
    {
        private static readonly Action<Connection, ReadOnlyMemory<byte>> DeliverFrame = (c, payload) =>
        {
            // One malformed frame costs only itself: the stream is still in step, so the frames after it arrive.
            if (payload.Length < 2)
            {
                Log.Warning($"TcpSocketClient: a frame of {payload.Length} byte(s) is too short to hold its message code; skipped");
                return;
            }
            c.owner.CheckBacklog(payload.Length);
            var buffer = new ByteBuffer(payload.ToArray());
            int code = buffer.ReadShort();
            c.owner.PostIfCurrent(c, code, buffer);
        };

        private readonly TcpSocketClient owner;
        private readonly FrameAssembler assembler = new();
        private readonly Queue<(byte[] Frame, int Length)> sendQueue = new();
        private Socket? socket;
        private bool writing;
        private bool connected;
        private int disposed;

        public Connection(TcpSocketClient owner) => this.owner = owner;

        public bool IsOpen => Volatile.Read(ref connected) && Volatile.Read(ref disposed) == 0;

        public async Task RunAsync(string host, int port)
        {
            Socket s;
            try
            {
                // An empty name would resolve to this machine's own addresses.
                var addresses = string.IsNullOrWhiteSpace(host) ? []
                    : IPAddress.TryParse(host, out var literal) ? [literal]
                    : await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
                if (addresses.Length == 0)
                {
                    Log.Error("host invalid");
                    owner.ReportClosed(this, CloseKind.Exception, "host invalid: " + host);
                    return;
                }
                var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6
                    ? AddressFamily.InterNetworkV6
                    : AddressFamily.InterNetwork;
                s = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
                {
                    SendTimeout = SocketTimeoutMs,
                    ReceiveTimeout = SocketTimeoutMs,
                    NoDelay = true,
                };
                lock (sendQueue)
                {
                    if (disposed != 0)
                    {
                        s.Dispose();
                        return;
                    }
                    socket = s;
                }
                var sameFamily = Array.FindAll(addresses, a => a.AddressFamily == family);
                await s.ConnectAsync(sameFamily, port).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                owner.ReportClosed(this, CloseKind.Exception, e.Message);
                return;
            }

            Volatile.Write(ref connected, true);
            if (!owner.PostIfCurrent(this, CodeConnected, new ByteBuffer())) return;
            await ReceiveLoopAsync(s).ConfigureAwait(false);
        }

        // Exactly one read is outstanding, so the frame assembler is only ever touched by one thread at a time.
        private async Task ReceiveLoopAsync(Socket s)
        {
            var chunk = new byte[ReadChunkSize];
            try
            {
                while (true)
                {
                    int n = await s.ReceiveAsync(chunk.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                    if (n < 1)
                    {
                        owner.ReportClosed(this, CloseKind.Disconnect, "bytesRead < 1");
                        return;
                    }
                    assembler.Append(chunk.AsSpan(0, n), this, DeliverFrame);
                }
            }
            catch (Exception e)
            {
                owner.ReportClosed(this, CloseKind.Exception, e.Message);
            }
        }

        /// <summary>Queues a pooled frame; one write is outstanding at a time, frames leave in queue order.</summary>
        public void Enqueue(byte[] frame, int length)
        {
            lock (sendQueue)
            {
                if (disposed != 0)
                {
                    ArrayPool<byte>.Shared.Return(frame);
                    return;
                }
                sendQueue.Enqueue((frame, length));
                if (writing) return;
                writing = true;
            }
            _ = WriteLoopAsync();
        }

        private async Task WriteLoopAsync()
        {
            while (true)
            {
                (byte[] Frame, int Length) next;
                Socket? s;
                lock (sendQueue)
                {
                    if (disposed != 0 || !sendQueue.TryDequeue(out next))
                    {
                        writing = false;
                        return;
                    }
                    s = socket;
                }
                try
                {
                    int sent = 0;
                    while (sent < next.Length)
                    {
                        int n = await s!.SendAsync(next.Frame.AsMemory(sent, next.Length - sent), SocketFlags.None)
                            .ConfigureAwait(false);
                        if (n <= 0) throw new SocketException((int)SocketError.ConnectionReset);
                        sent += n;
                    }
                }
                catch (Exception e)
                {
                    if (Volatile.Read(ref disposed) == 0) Log.Error("OnWrite--->>>" + e.Message);
                    owner.ReportClosed(this, CloseKind.Exception, e.Message);
                    lock (sendQueue) writing = false;
                    return;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(next.Frame);
                }
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            Socket? s;
            lock (sendQueue)
            {
                s = socket;
                while (sendQueue.TryDequeue(out var item)) ArrayPool<byte>.Shared.Return(item.Frame);
            }
            s?.Dispose();
        }
    }
}
