/*
 * Boots the host with a small Lua network module and checks the path between sockets, the event
 * queue and the scripts. Events posted through NetworkManager.AddEvent, or raised by the
 * connection that SendConnect opens, wait for a frame and then reach Network.OnSocket, which
 * records them in the Lua table received for the tests to read back. In the other direction
 * Network.Send builds a ByteBuffer in Lua and passes it to SendMessage. Further tests call
 * ByteBuffer and HttpManager straight from Lua code.
 */
using Engine;
using Host.Tests.Framework;
using LuaFramework;
using Scripting;

namespace Host.Tests.Net;

/// <summary>The network module of the scripts, run by the real script host after the boot.</summary>
public class NetworkScriptTests
{
    /// <summary>
    /// OnSocket turns a message into one entry; for code 7 it also reads a body byte, so AA gives
    /// 7:170. Code 9 raises its error before the append and leaves no entry.
    /// </summary>
    private const string NetworkModule = """
        Network = {}
        received = {}
        function Network.Start() started = true end
        function Network.Unload() unloaded = true end
        function Network.OnSocket(code, buffer)
          local entry = tostring(code)
          if code == 7 then entry = entry .. ':' .. buffer:ReadByte() end
          if code == 9 then error('bad message') end
          received[#received + 1] = entry
        end
        function Network.Send(code)
          local b = LuaFramework.ByteBuffer.New()
          b:WriteShort(code)
          b:WriteString('hé')
          LuaFramework.LuaHelper.GetNetManager():SendMessage(b)
        end
        """;

    /// <summary>
    /// The scripts must be written before StartUp, and OnInit must run before the check of started,
    /// which Network.Start sets. The caller has to dispose the returned scope.
    /// </summary>
    private static (HostScope Scope, NetworkManager Manager, ScriptState Lua) Boot()
    {
        var scope = new HostScope();
        NetworkManager.ResetForTests();
        scope.WriteScript("Logic/Main.lua", "function Main() end");
        scope.WriteScript("Logic/Custom/Network/Network.lua", NetworkModule);
        GameFacade.Instance.StartUp();
        var manager = LuaHelper.GetNetManager()!;
        manager.OnInit();
        var lua = LuaManager.Instance!.LuaState!;
        Assert.True(lua.GetGlobal<bool>("started"));
        return (scope, manager, lua);
    }

    private static string[] Received(ScriptState lua) => lua.GetGlobal<ScriptTable>("received")!.ToArray<string>();

    /// <summary>
    /// Writes code and body to one buffer, reopens the bytes in a second one for reading and takes
    /// the code off, so that the handler's first read yields the body. Message(7, 0xAA) holds 07 00
    /// AA and stands at position 2.
    /// </summary>
    private static ByteBuffer Message(int code, params byte[] body)
    {
        var w = new ByteBuffer();
        w.WriteShort((ushort)code);
        foreach (var b in body) w.WriteByte(b);
        var r = new ByteBuffer(w.ToBytes());
        r.ReadShort();
        return r;
    }

    [Fact]
    public void Events_posted_during_a_frame_reach_OnSocket_in_order_in_the_next_frame()
    {
        var (scope, manager, lua) = Boot();
        using var _ = scope;
        scope.Engine.RunFrame();
        var poster = new Thread(() =>
        {
            NetworkManager.AddEvent(101, new ByteBuffer());
            NetworkManager.AddEvent(7, Message(7, 0xAA));
            NetworkManager.AddEvent(9, Message(9));       // its handler fails; the drain goes on
            NetworkManager.AddEvent(102, new ByteBuffer());
            NetworkManager.AddEvent(103, new ByteBuffer());
        });
        poster.Start();
        poster.Join();
        Assert.Empty(Received(lua));
        scope.Engine.RunFrame();
        Assert.Equal(["101", "7:170", "102", "103"], Received(lua));
        Assert.Contains(scope.Messages(LogKind.Error), m => m.Contains("bad message"));
        // A further frame must add nothing: events leave the queue once handled, including the one
        // whose handler failed.
        scope.Engine.RunFrame();
        Assert.Equal(4, Received(lua).Length);
        manager.Unload();
        Assert.True(lua.GetGlobal<bool>("unloaded"));
    }

    [Fact]
    public void A_loopback_server_talks_to_the_script_both_ways()
    {
        var (scope, manager, lua) = Boot();
        using var _ = scope;
        using var server = new LoopbackServer();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        manager.SendConnect();
        using var peer = server.Accept();
        peer.SendAll(Convert.FromHexString("03000700AA" + "02006500")); // code 7 with AA, then a server code 101
        // The three entries are the connected event 101, the message 7:170 and the server's own
        // code 101.
        scope.RunFramesUntil(() => Received(lua).Length >= 3);
        lua.DoString("Network.Send(42)");
        // 0700 is the payload length, which leaves out its own two bytes. 2A00 is code 42, 0300
        // the UTF-8 byte count of the text, as é takes two bytes, and 68C3A9 the text.
        Assert.Equal("07002A000300" + "68C3A9", Convert.ToHexString(peer.ReceiveExactly(9)));
        peer.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        scope.RunFramesUntil(() => Received(lua).Length >= 4);
        Assert.Equal(["101", "7:170", "101", "103"], Received(lua));
    }

    /// <summary>
    /// Pins the byte layout seen from Lua. Integers and length prefixes are low byte first, but the
    /// float 1 comes out as 63 128 0 0, high byte first. ReadShort is unsigned; WriteString has a
    /// two-byte length prefix, WriteBuffer a four-byte one. The ReadLong row needs 64-bit
    /// precision, since a double would round its value.
    /// </summary>
    public static TheoryData<string, object> BufferCalls => new()
    {
        { "local b = LuaFramework.ByteBuffer.New(); b:WriteInt(-2); b:WriteFloat(1); return b:ToBytes() == '\\254\\255\\255\\255\\63\\128\\0\\0'", true },
        { "local b = LuaFramework.ByteBuffer.New('\\5\\0\\2\\0\\0\\0AB'); return b:ReadShort() .. b:ReadBuffer()", "5AB" },
        { "local b = LuaFramework.ByteBuffer.New('\\255\\255'); return b:ReadShort()", 65535.0 },
        { "local b = LuaFramework.ByteBuffer.New(nil); b:WriteString('é'); return #b:ToBytes()", 4.0 },
        { "local b = LuaFramework.ByteBuffer.New('\\2\\0\\195\\169'); return b:ReadString()", "é" },
        { "local b = LuaFramework.ByteBuffer.New('\\1\\0\\0\\0\\0\\0\\0\\128'); return tostring(b:ReadLong())", "-9223372036854775807" },
        { "local b = LuaFramework.ByteBuffer.New(); b:WriteBuffer('a\\0b'); return b:ToBytes() == '\\3\\0\\0\\0a\\0b'", true },
    };

    [Theory, MemberData(nameof(BufferCalls))]
    public void Scripts_build_and_read_buffers(string code, object expected)
    {
        var (scope, _, lua) = Boot();
        using var _s = scope;
        var result = lua.DoString<object>(code);
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The constructor argument picks the mode: without one the buffer can be written but not read,
    /// and with a string, even an empty one, it can be read but not written.
    /// </summary>
    [Theory]
    [InlineData("LuaFramework.ByteBuffer.New('a', 'b')", "invalid arguments to ctor method: LuaFramework.ByteBuffer.New")]
    [InlineData("LuaFramework.ByteBuffer.New('\\1\\0\\0'):ReadInt()", "ByteBuffer.ReadInt: needs 4 bytes, only 3 left")]
    [InlineData("LuaFramework.ByteBuffer.New():ReadByte()", "cannot be read")]
    [InlineData("LuaFramework.ByteBuffer.New(''):WriteByte(1)", "cannot be written to")]
    public void Buffer_misuse_is_a_script_error(string code, string message)
    {
        var (scope, _, lua) = Boot();
        using var _s = scope;
        var e = Assert.Throws<ScriptException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Scripts_reach_the_http_service_by_its_two_forms()
    {
        var (scope, _, lua) = Boot();
        using var _s = scope;
        using var server = new LoopbackHttpServer(r => HttpReply.Of(200, r.Method + " " + (r.Headers.TryGetValue("X-A", out var a) ? a : "-")));
        new SceneObject("Http").AddComponent<HttpManager>();
        lua.SetGlobal("url", server.Url("/"));
        lua.DoString("""
            answers = {}
            HttpManager.TimeOut = 7
            HttpManager.Request(url, '', function(ok, text) answers[#answers + 1] = tostring(ok) .. ' ' .. text end)
            HttpManager.Request(url, 'x=1', { ['X-A'] = 'b' }, function(ok, text) answers[#answers + 1] = tostring(ok) .. ' ' .. text end)
            """);
        Assert.Equal(7, HttpManager.TimeOut);
        scope.RunFramesUntil(() => lua.GetGlobal<ScriptTable>("answers")!.Length == 2);
        // The two requests may finish in either order, so the answers are sorted first. The empty
        // body went out as GET, the body x=1 as POST.
        Assert.Equal(["true GET -", "true POST b"], lua.GetGlobal<ScriptTable>("answers")!.ToArray<string>().Order());
        var e = Assert.Throws<ScriptException>(() => lua.DoString("HttpManager.Request(url, '')"));
        Assert.Contains("invalid arguments to method: HttpManager.Request", e.Message);
        HttpManager.TimeOut = 30;
    }
}
