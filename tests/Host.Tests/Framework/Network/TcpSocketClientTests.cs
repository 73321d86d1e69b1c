/*
 * Drives TcpSocketClient against a loopback server and checks its wire format, its events and its
 * clean-up. A frame is a two-byte length, low byte first, then the payload, whose first two bytes
 * are the message code. Typically NewClient gives the client an EventSink to post to, Connect
 * joins it to a server and consumes the connected event 101, and the test then sends raw bytes
 * from the peer or buffers from the client. Failures arrive as 102 and a close by the server as
 * 103, while closing locally must post nothing.
 */
using System.Net.Sockets;
using LuaFramework;

namespace Host.Tests.Net;

public class TcpSocketClientTests
{
    private static (TcpSocketClient Client, EventSink Sink) NewClient()
    {
        var sink = new EventSink();
        var client = new TcpSocketClient(sink.Post);
        client.PrepareReceiveBuffer();
        return (client, sink);
    }

    /// <summary>
    /// Takes the connected event out of the sink, so that later assertions start from an empty
    /// queue. The caller owns the returned server-side socket.
    /// </summary>
    private static Socket Connect(TcpSocketClient client, EventSink sink, LoopbackServer server)
    {
        client.ConnectTo("127.0.0.1", server.Port);
        var peer = server.Accept();
        var (code, buffer) = sink.Next();
        Assert.Equal(101, code);
        Assert.Empty(buffer.ToBytes());
        return peer;
    }

    /// <summary>
    /// Position 2 means that the client has already read the message code, so what remains is the
    /// body alone.
    /// </summary>
    private static void AssertMessage(EventSink sink, int code, string remainingHex)
    {
        var e = sink.Next();
        Assert.Equal(code, e.Code);
        Assert.Equal(2, e.Buffer.Position);
        Assert.Equal(remainingHex, Convert.ToHexString(Read(e.Buffer)));
    }

    private static byte[] Read(ByteBuffer b)
    {
        var rest = new byte[b.Remaining];
        for (int i = 0; i < rest.Length; i++) rest[i] = b.ReadByte();
        return rest;
    }

    [Theory]
    [InlineData("whole", 7)]
    [InlineData("byte by byte", 1)]
    [InlineData("in threes", 3)]
    public void Frames_arrive_whole_split_and_merged(string name, int chunk)
    {
        var stream = Convert.FromHexString("05000A00414243" + "02006500" + "0300070001");
        using var server = new LoopbackServer();
        var (client, sink) = NewClient();
        using var peer = Connect(client, sink, server);
        // The stream has 16 bytes in frames of 7, 4 and 5. Chunks of 7 therefore send the first
        // frame alone, then the second with three bytes of the third, then the last two bytes;
        // chunks of 1 and 3 also cut through a length field.
        for (int i = 0; i < stream.Length; i += chunk) peer.SendAll(stream.AsSpan(i, Math.Min(chunk, stream.Length - i)));
        AssertMessage(sink, 10, "414243");
        AssertMessage(sink, 101, ""); // a server code 101 looks exactly like the connected event
        AssertMessage(sink, 7, "01");
        client.Shutdown();
        Assert.True(sink.Count == 0, name);
    }

    [Fact]
    public async Task A_flood_the_scripts_do_not_drain_closes_the_connection_with_102_and_one_warning_at_the_receive_bound()
    {
        const long Bound = 1 << 20;
        const long Flood = 200L << 20;
        using var log = new LogCapture();
        using var server = new LoopbackServer();
        var sink = new EventSink();
        // The second argument tells the client how many bytes are queued and not yet taken, to be
        // held against MaxReceiveBacklogBytes. The sink counts them, and the test takes none until
        // the flood is over.
        var client = new TcpSocketClient(sink.Post, () => sink.Bytes) { MaxReceiveBacklogBytes = Bound };
        client.PrepareReceiveBuffer();
        var peer = Connect(client, sink, server);
        var frame = new byte[2 + TcpSocketClient.MaxPayload];
        frame[0] = frame[1] = 0xFF; // the longest frame, message code 0
        long sent = 0;
        var flood = Task.Run(() =>
        {
            try
            {
                while (sent < Flood) { peer.SendAll(frame); sent += frame.Length; }
            }
            catch (SocketException) { } // the client hung up: the flood is over
        });

        // Nothing drains; the client must stop taking before the backlog passes its bound by more than a frame.
        int messages = 0;
        var closed = SpinWait.SpinUntil(() => !client.IsConnected, EventSink.Guard);
        Assert.True(closed, $"still connected after {sent} bytes, {sink.Bytes} queued");
        await flood.WaitAsync(EventSink.Guard); // ends when the client hangs up
        // The bound may be overshot by one frame of 65,537 bytes: at most 1,048,576 + 65,537 =
        // 1,114,113 bytes.
        Assert.InRange(sink.Bytes, 1, Bound + frame.Length);
        Assert.True(sent < Flood, "the whole flood went through");
        (int Code, ByteBuffer? Buffer) last = default;
        // Messages of the flood carry code 0, which tells them from the closing 102 that must come
        // last.
        while (sink.TryTake(out var e)) { last = e; if (e.Code == 0) messages++; }
        Assert.Equal(102, last.Code);
        Assert.Equal("6600", Convert.ToHexString(last.Buffer!.ToBytes()));
        Assert.Single(log.Lines, l => l.StartsWith("warning: TcpSocketClient: the scripts have not taken", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("error: Connection was closed by the server:>", StringComparison.Ordinal) && l.EndsWith(" Distype:>Exception", StringComparison.Ordinal));
        // 1,048,576 / 65,535 is 16 in whole numbers, so at most 17 messages get through.
        Assert.InRange(messages, 1, Bound / TcpSocketClient.MaxPayload + 1);
        peer.Dispose();
    }

    [Fact]
    public void Closed_by_the_server_posts_103_and_logs_the_kind()
    {
        using var log = new LogCapture();
        using var server = new LoopbackServer();
        var (client, sink) = NewClient();
        var peer = Connect(client, sink, server);
        // The frame sent just before the close must still be delivered, ahead of 103.
        peer.SendAll(Convert.FromHexString("03000900FF"));
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        AssertMessage(sink, 9, "FF");
        var (code, buffer) = sink.Next();
        Assert.Equal(103, code);
        // Unlike the connected event, whose buffer is empty, a closing event carries its own code:
        // 103 is 0x67, low byte first.
        Assert.Equal("6700", Convert.ToHexString(buffer.ToBytes()));
        Assert.False(client.IsConnected);
        Assert.Contains("error: Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect", log.Lines);
    }

    public static TheoryData<string, string, int[]> ShortFrames => new()
    {
        // what the server sends after a first valid frame (code 8), the codes that must follow it
        { "an empty payload, then a frame", "0000" + "03000900AA", [9] },
        { "a payload of one byte, then a frame", "010007" + "03000900AA", [9] },
        { "short frames interleaved with valid ones", "0000" + "03000900AA" + "010007" + "0000" + "02000A00" + "0100FF" + "03000B00BB", [9, 10, 11] },
    };

    /// <summary>
    /// A payload of 0 or 1 byte cannot hold the two-byte code, yet its length is known, so the
    /// client can step over it and stay in line with the stream. For 010007 it passes three bytes
    /// and finds the next length at 0300.
    /// </summary>
    [Theory, MemberData(nameof(ShortFrames))]
    public void A_frame_too_short_for_its_code_is_logged_and_skipped_and_the_frames_after_it_arrive(string name, string stream, int[] codes)
    {
        using var log = new LogCapture();
        using var server = new LoopbackServer();
        var (client, sink) = NewClient();
        using var peer = Connect(client, sink, server);
        peer.SendAll(Convert.FromHexString("02000800"));
        AssertMessage(sink, 8, "");
        peer.SendAll(Convert.FromHexString(stream));
        foreach (var code in codes) AssertMessage(sink, code, code == 10 ? "" : code == 9 ? "AA" : "BB");
        Assert.True(client.IsConnected, name);
        // Every short frame is named in the log; the connection was never reported as failed.
        int shortFrames = codes.Length == 1 ? 1 : 4;
        // The expected count follows from the rows: those with one code have one short frame, and
        // the mixed row has four, namely 0000, 010007, 0000 and 0100FF.
        Assert.Equal(shortFrames, log.Lines.Count(l => l.Contains("too short to hold its message code")));
        client.Shutdown();
        Assert.Equal(0, sink.Count);
    }

    /// <summary>
    /// ConnectTo does not throw the refusal at its caller; it comes as the single event in the
    /// sink.
    /// </summary>
    [Fact]
    public void A_refused_connect_posts_102_and_never_101()
    {
        using var log = new LogCapture();
        var (client, sink) = NewClient();
        client.ConnectTo("127.0.0.1", LoopbackServer.ClosedPort());
        var (code, buffer) = sink.Next();
        Assert.Equal(102, code);
        Assert.Equal("6600", Convert.ToHexString(buffer.ToBytes()));
        Assert.False(client.IsConnected);
        Assert.Contains(log.Lines, l => l.StartsWith("error: Connection was closed by the server:>") && l.EndsWith(" Distype:>Exception"));
        Assert.Equal(0, sink.Count);
    }

    /// <summary>
    /// Hosts that cannot be resolved and unusable ports, such as 70000 above the limit of 65,535,
    /// must end in the same 102 event instead of an exception from ConnectTo.
    /// </summary>
    [Theory]
    [InlineData("no-such-host.invalid", 1)]
    [InlineData("", 1)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public void A_connect_that_cannot_start_posts_102(string host, int port)
    {
        var (client, sink) = NewClient();
        client.ConnectTo(host, port);
        Assert.Equal(102, sink.Next().Code);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void Reconnecting_drops_the_old_connection_and_its_stale_bytes()
    {
        using var server1 = new LoopbackServer();
        using var server2 = new LoopbackServer();
        var (client, sink) = NewClient();
        using var old = Connect(client, sink, server1);
        old.SendAll(Convert.FromHexString("05000A00")); // the start of a frame; kept, it would swallow the next one
        using var fresh = Connect(client, sink, server2);
        try { old.SendAll(Convert.FromHexString("414243")); } catch (SocketException) { } // completes it, too late
        // The old peer sees its connection closed by the client.
        old.ReceiveTimeout = (int)EventSink.Guard.TotalMilliseconds;
        try { Assert.Equal(0, old.Receive(new byte[1])); } catch (SocketException) { }
        // With the four old bytes kept, 03000C would be taken as the missing body of the code 10
        // frame; a cleared buffer yields code 12 with body 42.
        fresh.SendAll(Convert.FromHexString("03000C0042"));
        AssertMessage(sink, 12, "42");
        client.Shutdown();
        // Replacing a connection is silent: neither 102 nor 103 is posted for the old one.
        Assert.Equal(0, sink.Count);
    }

    [Fact]
    public void Sends_are_framed_and_close_the_buffer()
    {
        using var server = new LoopbackServer();
        var (client, sink) = NewClient();
        using var peer = Connect(client, sink, server);
        var b = new ByteBuffer();
        b.WriteShort(10);
        b.WriteByte(0xFF);
        // Send takes over the buffer: it puts the payload length 3 in front and closes the buffer,
        // so the caller cannot use it again.
        client.Send(b);
        Assert.Equal("03000A00FF", Convert.ToHexString(peer.ReceiveExactly(5)));
        Assert.Throws<ObjectDisposedException>(() => b.ToBytes());
        // An empty buffer goes out as a bare length of zero, although this client would skip such
        // a frame when receiving.
        client.Send(new ByteBuffer());
        Assert.Equal("0000", Convert.ToHexString(peer.ReceiveExactly(2)));
        client.Shutdown();
    }

    [Fact]
    public void A_payload_over_the_frame_limit_is_refused_and_the_connection_stays()
    {
        using var server = new LoopbackServer();
        var (client, sink) = NewClient();
        using var peer = Connect(client, sink, server);
        var big = new ByteBuffer();
        big.WriteBuffer(new byte[65532]); // 4 + 65,532 = 65,536 bytes
        // 65,536 does not fit the two-byte length. Nothing of the refused payload may reach the
        // wire, as the next frame the peer reads must be the valid one, and the buffer is closed
        // all the same.
        Assert.Throws<ArgumentException>(() => client.Send(big));
        Assert.Throws<ObjectDisposedException>(() => big.ToBytes());
        var max = new ByteBuffer();
        // One byte less makes 4 + 65,531 = 65,535, the largest length the field can hold.
        max.WriteBuffer(new byte[65531]);
        client.Send(max);
        var frame = peer.ReceiveFrame();
        Assert.Equal(65535, frame.Length);
        Assert.True(client.IsConnected);
        client.Shutdown();
    }

    [Fact]
    public void Sending_while_not_connected_logs_and_closes_the_buffer()
    {
        using var log = new LogCapture();
        var (client, _) = NewClient();
        var b = new ByteBuffer();
        b.WriteInt(1);
        // Without a connection Send does not throw; it logs and still closes the buffer.
        client.Send(b);
        Assert.Throws<ObjectDisposedException>(() => b.ToBytes());
        Assert.Contains("error: client.connected----->>false", log.Lines);
    }

    [Fact]
    public void Sends_from_two_threads_arrive_intact_and_in_per_thread_order()
    {
        const int perThread = 1000;
        using var server = new LoopbackServer();
        var (client, sink) = NewClient();
        using var peer = Connect(client, sink, server);
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                var b = new ByteBuffer();
                b.WriteByte((byte)t);
                b.WriteInt(i);
                // The text length runs from 0 to 49, so payloads vary from 7 to 56 bytes and
                // frames mixed into each other would break the reads below.
                b.WriteString(new string((char)('a' + t), i % 50));
                client.Send(b);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        var next = new int[2];
        for (int n = 0; n < 2 * perThread; n++)
        {
            var r = new ByteBuffer(peer.ReceiveFrame());
            int t = r.ReadByte();
            // next[t] is the number expected from thread t, as the two threads may interleave
            // freely. It is raised here, so the text check below uses next[t] - 1.
            Assert.Equal(next[t]++, r.ReadInt());
            Assert.Equal(new string((char)('a' + t), (next[t] - 1) % 50), r.ReadString());
            Assert.Equal(0, r.Remaining);
        }
        threads.ForEach(t => t.Join());
        Assert.Equal([perThread, perThread], next);
        client.Shutdown();
    }

    [Fact]
    public void A_reset_during_sends_is_reported_once()
    {
        using var log = new LogCapture();
        using var server = new LoopbackServer();
        var (client, sink) = NewClient();
        var peer = Connect(client, sink, server);
        // Lingering for zero seconds makes Close reset the connection instead of ending it in
        // order.
        peer.LingerState = new System.Net.Sockets.LingerOption(true, 0);
        var sender = new Thread(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var b = new ByteBuffer();
                b.WriteBuffer(new byte[1000]);
                client.Send(b);
            }
        });
        sender.Start();
        peer.Close(); // the read, a write, or both fail; whichever sees it first reports
        Assert.Contains(sink.Next().Code, new[] { 102, 103 });
        sender.Join();
        Assert.False(client.IsConnected);
        client.Shutdown();
        // Checked after Join, so that sends made after the loss have had their chance to report it
        // again.
        Assert.Equal(0, sink.Count);
        Assert.Single(log.Lines, l => l.Contains("Connection was closed by the server:>"));
    }

    [Fact]
    public void Closing_from_two_threads_at_once_is_safe_and_silent()
    {
        using var server = new LoopbackServer();
        var (client, sink) = NewClient();
        using var peer = Connect(client, sink, server);
        // The barrier releases both threads together, so that the two CloseConnection calls can
        // overlap.
        using var go = new Barrier(2);
        var closers = Enumerable.Range(0, 2).Select(_ => new Thread(() => { go.SignalAndWait(); client.CloseConnection(); })).ToList();
        closers.ForEach(t => t.Start());
        closers.ForEach(t => Assert.True(t.Join(EventSink.Guard)));
        Assert.False(client.IsConnected);
        peer.ReceiveTimeout = (int)EventSink.Guard.TotalMilliseconds;
        try { Assert.Equal(0, peer.Receive(new byte[1])); } catch (SocketException) { }
        Assert.Equal(0, sink.Count); // the outstanding read ended without a report
    }
}
