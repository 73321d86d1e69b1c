/*
 * Checks the path from sockets and HTTP requests to the main thread. Events may be posted from any
 * thread into a static queue, and the manager drains it during an engine frame and passes each
 * pair of code and buffer to a dispatch step. The fixture replaces that step with one that records
 * pairs and frame numbers, so tests can post, run a frame and compare. HTTP replies come back
 * through a callback that must also run on the main thread.
 */
using System.Net.Sockets;
using Engine;
using Host.Tests.Framework;
using LuaFramework;

namespace Host.Tests.Net;

public class NetworkManagerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HostScope Scope = new();
        public readonly NetworkManager Manager;
        public readonly List<(int Code, ByteBuffer Buffer, int Frame)> Delivered = new();

        /// <summary>
        /// Resets the static network state before the manager is added, so nothing queued by an
        /// earlier test is delivered here. The dispatcher is optional because HTTP replies have to
        /// arrive without it too.
        /// </summary>
        public Fixture(bool dispatcher = true)
        {
            NetworkManager.ResetForTests();
            if (dispatcher) new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
            Manager = FacadeBase.FrameworkObject!.AddComponent<NetworkManager>();
            // Takes the place of the route through the facade and notes the frame in which each
            // pair was delivered.
            Manager.dispatchOverride = body =>
            {
                var pair = (KeyValuePair<int, ByteBuffer>)body;
                Delivered.Add((pair.Key, pair.Value, Time.FrameCount));
            };
        }

        public void RunUntil(Func<bool> done) => Scope.RunFramesUntil(done);

        public void Dispose()
        {
            // The client is stopped first, while the scope it reports to still exists.
            Manager.SocketClient.Shutdown();
            Scope.Dispose();
        }
    }

    /// <summary>
    /// Writes the code and wraps the bytes again, because a buffer that was written to cannot be
    /// read.
    /// </summary>
    private static ByteBuffer Message(int code)
    {
        var w = new ByteBuffer();
        w.WriteShort((ushort)code);
        return new ByteBuffer(w.ToBytes());
    }

    [Fact]
    public void The_manager_registers_itself_and_prepares_its_client()
    {
        using var f = new Fixture();
        Assert.Same(f.Manager, GameFacade.Instance.GetManager<NetworkManager>("NetworkManager"));
        Assert.True(f.Manager.SocketClient.IsPrepared);
        // Destroying the component must also undo the preparation of its client.
        SceneObject.DestroyImmediate(f.Manager);
        Assert.False(f.Manager.SocketClient.IsPrepared);
        Assert.Contains("~NetworkManager was destroy", f.Scope.Messages(LogKind.Log));
    }

    [Fact]
    public void Events_posted_before_a_frame_are_delivered_in_order_in_that_frame()
    {
        using var f = new Fixture();
        f.Scope.Engine.RunFrame();
        var buffers = new[] { new ByteBuffer(), Message(7), new ByteBuffer() };
        int frame = Time.FrameCount;
        var poster = new Thread(() =>
        {
            NetworkManager.AddEvent(101, buffers[0]);
            NetworkManager.AddEvent(7, buffers[1]);
            NetworkManager.AddEvent(103, buffers[2]);
        });
        poster.Start();
        // After the join all three events are queued, yet nothing is delivered until a frame runs:
        // posting never dispatches on the posting thread.
        poster.Join();
        Assert.Empty(f.Delivered);
        f.Scope.Engine.RunFrame();
        Assert.Equal([101, 7, 103], f.Delivered.Select(d => d.Code));
        Assert.Equal(buffers, f.Delivered.Select(d => d.Buffer));
        Assert.All(f.Delivered, d => Assert.Equal(frame + 1, d.Frame));
        f.Scope.Engine.RunFrame();
        Assert.Equal(3, f.Delivered.Count); // an empty queue delivers nothing
    }

    [Fact]
    public async Task A_flood_between_two_frames_holds_the_queue_to_the_clients_bound_and_the_next_frame_delivers_102_last()
    {
        using var f = new Fixture();
        using var server = new LoopbackServer();
        var client = f.Manager.SocketClient;
        // The bound is lowered to 1 MiB. No frame runs during the flood, so nothing empties the
        // queue and the bound must be hit.
        client.MaxReceiveBacklogBytes = 1 << 20;
        client.ConnectTo("127.0.0.1", server.Port);
        using var peer = server.Accept();
        var frame = new byte[2 + TcpSocketClient.MaxPayload];
        // The two length bytes FFFF announce 65535 payload bytes. These stay zero, so every flood
        // frame arrives with code 0.
        frame[0] = frame[1] = 0xFF;
        var flood = Task.Run(() =>
        {
            try { for (int i = 0; i < 3200; i++) peer.SendAll(frame); } // 200 MiB
            catch (SocketException) { }
        });

        // Being disconnected is also true before the connection is up, so a pending event is
        // required as well.
        Assert.True(SpinWait.SpinUntil(() => NetworkManager.PendingCount > 0 && !client.IsConnected, EventSink.Guard), "the flood was never cut");
        await flood.WaitAsync(EventSink.Guard);
        // The frame that crosses the bound may still be counted, hence the allowance of one frame.
        Assert.InRange(NetworkManager.QueuedBytes, 1, client.MaxReceiveBacklogBytes + frame.Length);
        f.Scope.Engine.RunFrame();
        Assert.Equal(0, NetworkManager.QueuedBytes);
        Assert.Equal(101, f.Delivered[0].Code);
        // The cut is reported as 102 behind the frames already queued, so data received before it
        // is not lost.
        Assert.Equal(102, f.Delivered[^1].Code);
        Assert.All(f.Delivered.Skip(1).SkipLast(1), d => Assert.Equal(0, d.Code));
    }

    [Fact]
    public void A_drain_handles_only_what_was_queued_when_it_began_and_goes_on_after_an_error()
    {
        using var f = new Fixture();
        var seen = new List<int>();
        f.Manager.dispatchOverride = body =>
        {
            var code = ((KeyValuePair<int, ByteBuffer>)body).Key;
            seen.Add(code);
            // Event 9 is posted while the queue is being drained and has to wait for the next
            // frame; otherwise a handler that keeps posting could hold up a frame forever.
            if (code == 1) NetworkManager.AddEvent(9, new ByteBuffer()); // posted during the drain
            // The error is logged and event 3 is still delivered in the same frame.
            if (code == 2) throw new InvalidOperationException("script error in OnSocket");
        };
        NetworkManager.AddEvent(1, new ByteBuffer());
        NetworkManager.AddEvent(2, new ByteBuffer());
        NetworkManager.AddEvent(3, new ByteBuffer());
        f.Scope.Engine.RunFrame();
        Assert.Equal([1, 2, 3], seen);
        Assert.Contains(f.Scope.Messages(LogKind.Error), m => m.Contains("script error in OnSocket") && m.Contains('2'));
        f.Scope.Engine.RunFrame();
        Assert.Equal([1, 2, 3, 9], seen);
    }

    [Fact]
    public void Socket_events_and_frames_reach_the_drain_one_frame_after_they_arrive()
    {
        using var f = new Fixture();
        using var server = new LoopbackServer();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        f.Manager.SendConnect();
        using var peer = server.Accept();
        // Two frames in one send: length 3 with code 7 and the byte AA, then length 2 with code
        // 0x65 = 101. The second 101 below is therefore data from the peer, while the first
        // reports the connection.
        peer.SendAll(Convert.FromHexString("03000700AA" + "02006500"));
        f.RunUntil(() => f.Delivered.Count >= 3);
        var b = new ByteBuffer();
        b.WriteShort(42);
        f.Manager.SendMessage(b);
        // Sending puts the length in front: 2 bytes follow, and 42 is 2A00 in little-endian order.
        Assert.Equal("02002A00", Convert.ToHexString(peer.ReceiveExactly(4)));
        peer.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        f.RunUntil(() => f.Delivered.Count >= 4);
        Assert.Equal([101, 7, 101, 103], f.Delivered.Select(d => d.Code));
        // The code has already been taken from the buffer, so reading starts at the byte after it.
        Assert.Equal(0xAA, f.Delivered[1].Buffer.ReadByte());
    }

    [Fact]
    public void Without_a_script_host_the_facade_path_drops_the_pair()
    {
        using var f = new Fixture();
        // Without the override the pair goes through the command registered for it. With no script
        // host to receive it, the queue must still empty and no error about OnSocket may be
        // logged.
        f.Manager.dispatchOverride = null;
        GameFacade.Instance.RegisterCommand(FacadeNameSet.DispatchMessage, typeof(SocketMessageCommand));
        NetworkManager.AddEvent(5, Message(5));
        f.Scope.Engine.RunFrame();
        Assert.Equal(0, NetworkManager.PendingCount);
        Assert.DoesNotContain(f.Scope.Logs, e => e.Kind >= LogKind.Error && e.Message.Contains("OnSocket"));
    }

    /// <summary>
    /// The columns are path, success, status and body in hex. The 404 reply does carry text, but a
    /// failure passes on an empty body.
    /// </summary>
    public static TheoryData<string, bool, int, string> HttpCases => new()
    {
        { "/ok", true, 200, "7265706C79" },
        { "/missing", false, 404, "" },
        { "/stall", false, -1, "" },
        { "unreachable", false, -1, "" },
    };

    [Theory, MemberData(nameof(HttpCases))]
    public void CreateHTTPRequest_answers_once_on_the_main_thread_with_the_reply(string path, bool success, int code, string bodyHex)
    {
        using var f = new Fixture();
        using var server = new LoopbackHttpServer(r => r.Target switch
        {
            "/ok" => HttpReply.Of(200, "reply"),
            "/stall" => HttpReply.Stall,
            _ => HttpReply.Of(404, "no"),
        });
        var calls = new List<(string Body, bool Success, int Code, string? Error)>();
        var url = path == "unreachable" ? LoopbackHttpServer.UnreachableUrl() : server.Url(path);
        // The method is given in lower case, and the job holds it as "GET".
        var job = f.Manager.CreateHTTPRequest(url, "get", (body, ok, status, error) =>
        {
            Assert.True(f.Scope.Engine.IsMainThread);
            calls.Add((Convert.ToHexString(body), ok, status, error));
        });
        Assert.Equal("GET", job.Method);
        f.RunUntil(() => calls.Count > 0);
        // Two more frames would bring out a second callback before the count is checked.
        f.Scope.Engine.RunFrames(2);
        var call = Assert.Single(calls);
        Assert.Equal((bodyHex, success, code), (call.Body, call.Success, call.Code));
        Assert.Equal(success, call.Error == null);
        if (path == "/stall") Assert.Contains("timed out after 5000 ms", call.Error);
    }

    [Fact]
    public void CreateHTTPRequest_without_a_dispatcher_still_answers_once_on_the_main_thread()
    {
        // With no dispatcher in the scene the reply needs another way to the main thread, and it
        // must still arrive exactly once.
        using var f = new Fixture(dispatcher: false);
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, "reply"));
        var calls = new List<int>();
        f.Manager.CreateHTTPRequest(server.Url("/ok"), "GET", (_, _, status, _) =>
        {
            Assert.True(f.Scope.Engine.IsMainThread);
            calls.Add(status);
        });
        f.RunUntil(() => calls.Count > 0);
        f.Scope.Engine.RunFrames(2);
        Assert.Equal([200], calls);
    }
}
