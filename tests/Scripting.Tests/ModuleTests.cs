/*
 * Checks that native Lua modules can be opened in a state and used by scripts, and that an absent
 * one is skipped with a warning instead of an error. NativeModules.Open answers whether the module
 * is there; after a true answer a script gets it through require. The missing module test listens
 * to the static log event and removes its handler in a finally block.
 */
using System.Collections.Concurrent;

namespace Scripting.Tests;

public class ModuleTests
{
    [Fact]
    public void Lpeg_cjson_and_bit_work_from_a_script()
    {
        using var s = new ScriptState();
        // Opening comes first, so that the require calls in the script below find the modules.
        Assert.True(NativeModules.Open(s, "lpeg"));
        Assert.True(NativeModules.Open(s, "bit"));
        Assert.True(NativeModules.Open(s, "cjson"));
        Assert.True(NativeModules.Open(s, "cjson.safe"));
        Assert.True(NativeModules.Open(s, "socket.core"));
        string r = s.DoString<string>(@"
            local lpeg, cjson, safe, bit = require('lpeg'), require('cjson'), require('cjson.safe'), require('bit')
            local digits = lpeg.C(lpeg.R('09')^1)
            local t = cjson.decode('{""a"":[1,2,3],""b"":""x""}')
            local bad = safe.decode('{oops')
            return digits:match('123abc') .. '|' .. #t.a .. t.b .. '|' .. cjson.encode({ 5 }) .. '|' ..
                   bit.band(0xff, 0x0f) .. bit.lshift(1, 4) .. '|' .. tostring(bad) .. '|' .. type(require('socket.core').gettime())");
        // The parts in order: the leading digits of 123abc; the array length 3 joined to x; the
        // encoded list; 0xff and 0x0f giving 15, joined to 1 shifted by 4 giving 16; nil from the
        // safe decoder on broken input; and the type of the socket time.
        Assert.Equal("123|3x|[5]|1516|nil|number", r);
    }

    [Fact]
    public void A_missing_module_is_reported_once_at_warning_level()
    {
        var lines = new ConcurrentQueue<(ScriptLogLevel, string)>();
        // Keeps only lines that name this module in quotes, so other log output cannot disturb the
        // count.
        void OnLog(ScriptLogLevel l, string m) { if (m.Contains("\"missing.module\"")) lines.Enqueue((l, m)); }
        ScriptLog.Received += OnLog;
        try
        {
            using var s = new ScriptState();
            Assert.False(NativeModules.Open(s, "missing.module"));
            Assert.False(NativeModules.Open(s, "missing.module"));
            using var s2 = new ScriptState();
            // A second state asks for the same module and still adds no line, so the warning is
            // given once across states and not once per state.
            Assert.False(NativeModules.Open(s2, "missing.module"));
            Assert.Equal("ok", s2.DoString<string>("return 'ok'"));
        }
        finally { ScriptLog.Received -= OnLog; }
        var line = Assert.Single(lines);
        Assert.Equal(ScriptLogLevel.Warning, line.Item1);
        Assert.Equal("Lua module \"missing.module\" is not installed; skipped", line.Item2);
    }

    [Fact]
    public void The_standard_set_opens_what_is_installed_and_skips_the_rest()
    {
        using var s = new ScriptState();
        NativeModules.OpenStandard(s);
        Assert.Equal("table table table", s.DoString<string>(
            "return type(package.loaded['cjson']) .. ' ' .. type(package.loaded['cjson.safe']) .. ' ' .. type(package.loaded['lpeg'])"));
        // A skipped module leaves no entry in package.loaded, and the nil reaches the host as
        // null.
        Assert.Null(s.DoString<object>("return package.loaded['pb']"));
    }
}
