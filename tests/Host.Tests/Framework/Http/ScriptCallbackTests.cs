using Engine;
using Host.Tests.Framework;
using LuaFramework;
using Scripting;

namespace Host.Tests.Net;

/// <summary>Script functions handed to the networking services are called once, on the main thread, and released.</summary>
public class ScriptCallbackTests
{
    private static HttpReply Route(HttpRecord r) => r.Target switch
    {
        "/file" => HttpReply.Of(200, new byte[5000]),
        "/missing" => HttpReply.Of(404, "no"),
        _ => HttpReply.Of(200, "hi " + (r.Headers.TryGetValue("X-A", out var a) ? a : "-")),
    };

    private sealed class Fixture : IDisposable
    {
        public readonly HostScope Scope = new();
        public readonly LoopbackHttpServer Server = new(Route);
        public readonly ScriptState Lua = new();

        public Fixture()
        {
            new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
            Lua.DoString("calls = {}");
        }

        /// <summary>A function that appends tostring of its arguments, joined by '|', to the global list calls.</summary>
        public ScriptFunction Recorder() => Lua.DoString<ScriptFunction>(
            "return function(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(t, '|') end");

        public string[] Calls => Lua.DoString<ScriptTable>("return calls").ToArray<string>();

        public void RunUntil(Func<bool> done)
        {
            Scope.RunFramesUntil(done);
            Scope.Engine.RunFrames(2);
        }

        public void Dispose()
        {
            Lua.Dispose();
            Server.Dispose();
            Scope.Dispose();
        }
    }

    [Theory]
    [InlineData("/ok", null, "true|hi -")]
    [InlineData("/ok", "return { ['X-A'] = 1 }", "true|hi 1")]
    [InlineData("/missing", null, "false|no")]
    public void HttpManager_calls_the_script_once_and_releases_it(string path, string? headers, string expected)
    {
        using var f = new Fixture();
        new SceneObject("Http").AddComponent<HttpManager>();
        var func = f.Recorder();
        var table = headers == null ? null : f.Lua.DoString<ScriptTable>(headers);
        HttpManager.Request(f.Server.Url(path), "", table, func);
        f.RunUntil(() => f.Calls.Length > 0);
        Assert.Equal([expected], f.Calls);
        Assert.False(func.IsAlive);
        Assert.False(table?.IsAlive ?? false);
    }

    [Fact]
    public void CreateHTTPRequest_hands_the_script_the_reply_and_releases_the_function()
    {
        using var f = new Fixture();
        var manager = new SceneObject("Net").AddComponent<NetworkManager>();
        var ok = f.Recorder();
        var failed = f.Recorder();
        manager.CreateHTTPRequest(f.Server.Url("/ok"), "GET", ok);
        f.RunUntil(() => f.Calls.Length > 0);
        manager.CreateHTTPRequest(f.Server.Url("/missing"), "GET", failed);
        f.RunUntil(() => f.Calls.Length > 1);
        Assert.Equal(["hi -|true|200|nil", "|false|404|"], f.Calls);
        Assert.False(ok.IsAlive);
        Assert.False(failed.IsAlive);
    }

    [Fact]
    public void A_download_callback_gets_its_notices_and_is_released_after_the_completion()
    {
        using var f = new Fixture();
        var threads = new SceneObject("Threads").AddComponent<ThreadManager>();
        threads.DataFolder = f.Scope.DataDir;
        f.Scope.Engine.RunFrame();
        var func = f.Lua.DoString<ScriptFunction>(
            "return function(n) calls[#calls + 1] = tostring(n ~= nil) end");
        threads.AddEvent(new ThreadEvent("UpdateDownload", f.Server.Url("/file"), Path.Combine(f.Scope.DataDir, "f.bin")), func);
        f.RunUntil(() => !func.IsAlive);
        Assert.NotEmpty(f.Calls);
        Assert.All(f.Calls, c => Assert.Equal("true", c));
        Assert.Equal(5000, new FileInfo(Path.Combine(f.Scope.DataDir, "f.bin")).Length);
    }
}
