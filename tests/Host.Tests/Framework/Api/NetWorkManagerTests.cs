/*
 * Drives the network manager from Lua against a loopback HTTP server and checks both what goes
 * over the wire and which script functions run, in which order. The Lua boot script replaces the
 * loading indicator, the failure alert and the message pool with functions that append to the
 * global Calls, and its Call function turns an options table into a sent message. RunCall clears
 * that list, sends one call, pumps engine frames until no call is running and returns the notes
 * joined by commas. Boot has to come before Init, and Init before any call.
 */
using System.Text;
using Engine;
using Host.Tests.Framework;
using Host.Tests.Net;
using LuaFramework;
using Scripting;

namespace Host.Tests.Api;

public class NetWorkManagerTests
{
    // The scripts' side: the loading indicator, the failure dialog and the pool, each noting that it ran.
    private const string Main = """
        Calls = {}
        local function note(s) Calls[#Calls + 1] = s end
        UIManager = {}
        function UIManager.ShowLoading() note("ShowLoading") end
        function UIManager.HideLoading() note("HideLoading") end
        function NetWorkManager.ShowNetFailedAlert() note("ShowNetFailedAlert") end
        function NetWorkManager.ReleaseNetMessageData(d) note("Release:" .. d.operation) end
        function Main() end

        -- Sends one call; opts: operation, content, handlers ("success", "error", "both", "raise"), flags.
        function Call(opts)
          local d = NetMessageData.New()
          d.operation = opts.operation or ""
          d.content = opts.content or ""
          if opts.handlers == "success" or opts.handlers == "both" then d.succesHandler = function(t) note("success:" .. t) end end
          if opts.handlers == "error" or opts.handlers == "both" then d.errorHandler = function(m) note("error") end end
          if opts.handlers == "raise" then
            d.succesHandler = function(t) error("handler broke") end
            d.errorHandler = function(m) error("handler broke") end
          end
          if opts.autoRelease ~= nil then d.isErrorAutoRelease = opts.autoRelease end
          if opts.alert ~= nil then d.isCommonFailedAlert = opts.alert end
          if opts.show ~= nil then d.isShowLoading = opts.show end
          if opts.hide ~= nil then d.isAutoHideLoading = opts.hide end
          if opts.test then d.isTest = true end
          if opts.uuid then d.uuid = opts.uuid end
          if opts.version then d.svrversion = opts.version end
          LastData = d
          NetWorkManager.Instance:Send(d)
        end

        function Joined() return table.concat(Calls, ",") end
        """;

    /// <summary>
    /// Both scripts are written before StartUp, which loads them. The caller owns the returned
    /// scope and has to dispose it.
    /// </summary>
    private static HostScope Boot()
    {
        var scope = new HostScope();
        scope.WriteScript("Logic/Main.lua", Main);
        scope.WriteScript("Logic/GameMain.lua", "function Start() end");
        GameFacade.Instance.StartUp();
        return scope;
    }

    /// <summary>
    /// Looked up on each access instead of being cached, because every test boots its own Lua
    /// manager and state.
    /// </summary>
    private static ScriptState State => LuaManager.Instance!.LuaState!;

    /// <summary>
    /// Both arguments are pasted into Lua source: baseUrl inside single quotes, so it must not
    /// contain one, and headers as a Lua expression such as { token = 'abc' } or nil.
    /// </summary>
    private static void Init(string baseUrl, string headers = "{}") =>
        State.DoString($"NetWorkManager.Instance:Init('{baseUrl}', {headers})");

    /// <summary>
    /// The options are the text of a Lua table. The result lists the noted steps in order, for
    /// example "ShowLoading,HideLoading,success:...,Release:login".
    /// </summary>
    private static string RunCall(HostScope scope, string opts)
    {
        State.DoString($"Calls = {{}} Call({opts})");
        var guard = DateTime.UtcNow + TimeSpan.FromSeconds(20); // a hung test's limit, not a timing assertion
        // Completion is handled on engine frames while the reply comes from outside them, so the
        // loop alternates a frame with a short sleep. Its condition is tested last, which
        // guarantees at least one frame after sending.
        do
        {
            scope.Engine.RunFrame();
            Thread.Sleep(1);
        }
        while (NetWorkManager.Instance.RunningCount > 0 && DateTime.UtcNow < guard);
        // Two more frames give a surplus or late step the chance to show up in the result, where
        // the exact comparison would catch it.
        scope.Engine.RunFrames(2);
        return State.DoString<string>("return Joined()");
    }

    /// <summary>
    /// The target alone picks the reply: one path fails with 404, one is left without an answer so
    /// that the client's time-out has to end the call, and all others, including the bare "/api/"
    /// of an empty operation, succeed with a fixed body.
    /// </summary>
    private static HttpReply Echo(HttpRecord r) => r.Target switch
    {
        "/api/missing" => HttpReply.Of(404, "not here"),
        "/api/slow" => HttpReply.Stall,
        _ => HttpReply.Of(200, "{\"ok\":true}"),
    };

    [Fact]
    public void A_call_posts_its_body_to_the_joined_url_with_the_headers()
    {
        using var server = new LoopbackHttpServer(Echo);
        using var scope = Boot();
        Init(server.Url("/api/"), "{ token = 'abc', lang = 'zh' }");

        // The non-ASCII name in the content checks the body's encoding, which is decoded as UTF-8
        // below. The indicator is hidden before the handler runs, and the release comes last.
        Assert.Equal("ShowLoading,HideLoading,success:{\"ok\":true},Release:login", RunCall(scope, "{ operation = 'login', content = '{\"name\":\"小明\"}', handlers = 'success' }"));
        // An empty operation posts to the base address itself, and content that was not given
        // becomes an empty body. Only the request matters here, so the notes are ignored.
        RunCall(scope, "{ operation = '', handlers = 'success', test = true, uuid = 'u-1', version = 7 }");

        // RunCall waits for its call to finish, so index 0 is the login request and index 1 the
        // empty one.
        var records = server.Received.ToArray();
        Assert.Equal(("POST", "/api/login"), (records[0].Method, records[0].Target));
        Assert.Equal("{\"name\":\"小明\"}", Encoding.UTF8.GetString(records[0].Body));
        Assert.Equal("application/json; charset=utf-8", records[0].Headers["Content-type"]);
        // The version header is sent even when the script sets none, as 0, whereas test and uuid
        // are left out unless set.
        Assert.Equal("0", records[0].Headers["svrversion"]);
        Assert.Equal(("abc", "zh"), (records[0].Headers["token"], records[0].Headers["lang"]));
        Assert.False(records[0].Headers.ContainsKey("test"));
        Assert.False(records[0].Headers.ContainsKey("uuid"));

        Assert.Equal(("POST", "/api/"), (records[1].Method, records[1].Target));
        Assert.Empty(records[1].Body);
        Assert.Equal(("7", "true", "u-1"), (records[1].Headers["svrversion"], records[1].Headers["test"], records[1].Headers["uuid"]));
    }

    /// <summary>
    /// Kind selects the server address and operation, Opts is spliced into the Lua options table,
    /// and Expected holds OP where the operation name belongs.
    /// </summary>
    public sealed record FailureCase(string Name, string Kind, string Opts, string Expected);

    // What runs after a failure: no handler: nothing but the indicator and the release; a handler: the handler,
    // then the alert unless switched off, then the release unless auto-release is off.
    private static readonly (string Opts, string Expected)[] Combos =
    [
        ("handlers = 'success'", "ShowLoading,HideLoading,Release:OP"),
        ("handlers = 'both'", "ShowLoading,HideLoading,error,ShowNetFailedAlert,Release:OP"),
        ("handlers = 'error', autoRelease = false", "ShowLoading,HideLoading,error,ShowNetFailedAlert"),
        ("handlers = 'error', alert = false", "ShowLoading,HideLoading,error,Release:OP"),
        ("handlers = 'error', autoRelease = false, alert = false", "ShowLoading,HideLoading,error"),
    ];

    /// <summary>
    /// Crosses the four kinds of failure with the five flag combinations, giving 20 cases, because
    /// the steps that follow a failure must not depend on what caused it.
    /// </summary>
    public static TheoryData<FailureCase> Failures
    {
        get
        {
            var data = new TheoryData<FailureCase>();
            foreach (var kind in new[] { "404", "time-out", "no server", "file URL" })
                foreach (var (opts, expected) in Combos)
                    data.Add(new FailureCase($"{kind}: {opts}", kind, opts, expected));
            return data;
        }
    }

    [Theory, MemberData(nameof(Failures))]
    public void Failures_run_the_script_functions_the_flags_ask_for(FailureCase c)
    {
        using var server = new LoopbackHttpServer(Echo);
        using var scope = Boot();
        // Has to be set before the call is sent. One second ends the stalled call well inside the
        // 20 second limit of RunCall.
        NetWorkManager.TimeoutSeconds = 1;
        // The operation is joined to the base address, so the last kind addresses secrets.json in
        // the data folder by a file URL.
        var (baseUrl, op) = c.Kind switch
        {
            "404" => (server.Url("/api/"), "missing"),
            "time-out" => (server.Url("/api/"), "slow"),
            "no server" => (LoopbackHttpServer.UnreachableUrl("/api/"), "down"),
            _ => ("file://" + scope.DataDir + "/", "secrets.json"),
        };
        // The file really exists, so the file URL case can only fail because of its scheme and not
        // because there is nothing to read.
        File.WriteAllText(Path.Combine(scope.DataDir, "secrets.json"), "{}");
        Init(baseUrl);
        // Replace is case-sensitive and touches only the marker: with the operation missing,
        // "Release:OP" becomes "Release:missing".
        Assert.Equal(c.Expected.Replace("OP", op), RunCall(scope, $"{{ operation = '{op}', {c.Opts} }}"));

        var data = State.DoString<NetMessageData>("return LastData");
        // True for the four combinations that set an error handler. Without one the message data
        // stays untouched, with an empty error and a response code of -1, even if the server
        // answered 404.
        bool reported = c.Opts.Contains("error") || c.Opts.Contains("both");
        Assert.Equal(reported, data.error.Length > 0);
        if (reported && c.Kind == "404") Assert.Equal(404, data.responseCode);
        if (reported && c.Kind == "file URL") Assert.Contains("is not an http or https address", data.error);
        if (!reported) Assert.Equal(-1, data.responseCode);
        // The address is refused before any request goes out.
        if (c.Kind == "file URL") Assert.Empty(server.Received);
    }

    /// <summary>
    /// Switching off show and hide removes just those two steps; the success handler and the
    /// release still run.
    /// </summary>
    [Fact]
    public void Without_the_indicator_flags_no_UIManager_function_runs()
    {
        using var server = new LoopbackHttpServer(Echo);
        using var scope = Boot();
        Init(server.Url("/api/"));
        Assert.Equal("success:{\"ok\":true},Release:a", RunCall(scope, "{ operation = 'a', handlers = 'success', show = false, hide = false }"));
    }

    /// <summary>
    /// Covers both paths: after a broken success handler the release still runs, and after a broken
    /// error handler the alert and the release do. That makes two logged errors, one for each call.
    /// </summary>
    [Fact]
    public void A_raising_handler_is_logged_with_the_operation_and_the_later_steps_still_run()
    {
        using var server = new LoopbackHttpServer(Echo);
        using var scope = Boot();
        Init(server.Url("/api/"));
        Assert.Equal("ShowLoading,HideLoading,Release:ok", RunCall(scope, "{ operation = 'ok', handlers = 'raise' }"));
        Assert.Equal("ShowLoading,HideLoading,ShowNetFailedAlert,Release:missing", RunCall(scope, "{ operation = 'missing', handlers = 'raise' }"));
        Assert.Equal(2, scope.Messages(LogKind.Error).Count(m => m.Contains("handler of operation") && m.Contains("handler broke")));
    }

    /// <summary>
    /// The doubled backslashes leave the escapes for Lua to resolve, so the first header name
    /// contains a real line break, as does its expected message. Line breaks are refused in names
    /// and values alike, and so are a number as value, a number as name and a nil table.
    /// </summary>
    public static TheoryData<string, string> BadHeaders => new()
    {
        { "{ ['x\\ny'] = 'v' }", "header \"x\ny\"" },
        { "{ a = 'v\\r\\nInjected: 1' }", "header \"a\"" },
        { "{ a = 5 }", "header a" },
        { "{ [1] = 'v' }", "header 1" },
        { "nil", "headers" },
    };

    [Theory, MemberData(nameof(BadHeaders))]
    public void Init_refuses_headers_that_are_not_plain_text(string table, string named)
    {
        using var scope = Boot();
        // The refusal is raised inside the Lua call and reaches the test as a ScriptException
        // whose message names the offending header.
        var e = Assert.Throws<ScriptException>(() => Init("https://api.example/", table));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void One_runner_lives_across_scenes_and_a_destroyed_one_aborts_its_calls_without_callbacks()
    {
        using var server = new LoopbackHttpServer(Echo);
        using var scope = Boot();
        var first = NetWorkManager.Instance;
        Assert.Equal("NetWorkManager", first.SceneObject.Name);
        Assert.Same(first, NetWorkManager.Instance);
        // A second component has to give way to the first. Its object is checked only after a
        // frame has run, so the removal need not be immediate.
        var second = new SceneObject("Other").AddComponent<NetWorkManager>();
        scope.Engine.RunFrame();
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(first, NetWorkManager.Instance);

        Init(server.Url("/api/"));
        State.DoString("Calls = {} Call({ operation = 'slow', handlers = 'both' })");
        // The server never answers this operation, so after two frames the call is still running
        // when its runner is destroyed.
        scope.Engine.RunFrames(2);
        Assert.Equal(1, first.RunningCount);
        SceneObject.DestroyImmediate(first.SceneObject);
        scope.Engine.RunFrames(5);
        // Only the step noted before the destruction remains: no hiding, no error handler, no
        // alert and no release follow an aborted call.
        Assert.Equal("ShowLoading", State.DoString<string>("return Joined()"));
    }
}
