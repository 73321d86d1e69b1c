/*
 * Checks the basic host calls of a state: running code, reading and writing globals by dotted
 * path, and working with tables. Values made by a script are read from C# and the other way round.
 * Two tests end by checking that the main thread's stack is empty, because a slot left behind
 * would pile up over later calls.
 */
namespace Scripting.Tests;

public class StateTests
{
    [Fact]
    public void Runs_code_and_reads_globals()
    {
        using var s = new ScriptState();
        s.DoString("a = { b = { c = 42 } }; function add(x, y) return x + y end");
        Assert.Equal(42, s.GetGlobal<int>("a.b.c"));
        // a.x is nil, so the path ends early and gives null instead of an error about indexing
        // nil.
        Assert.Null(s.GetGlobal<object>("a.x.y"));
        s.SetGlobal("a.b.d", "text");
        Assert.Equal("text", s.DoString<string>("return a.b.d"));
        using var add = s.GetFunction("add")!;
        Assert.Equal(5.5, add.Invoke<double, double, double>(2, 3.5));
    }

    [Fact]
    public void Tables_read_write_and_iterate()
    {
        using var s = new ScriptState();
        s.DoString("t = setmetatable({ 10, 20, 30, name = 'x' }, { __index = function(_, k) return 'dflt-' .. k end })");
        using var t = s.GetTable("t")!;
        // Only the sequence 1 to 3 counts; the name key does not.
        Assert.Equal(3, t.Length);
        Assert.Equal(20, t.Get<int>(2));
        Assert.Equal("x", t.Get<string>("name"));
        Assert.Equal("dflt-other", t["other"]); // metatables are honoured for keyed reads
        t.Set("n", 5);
        // Index 4 follows directly on the last element, so it extends the sequence that ToArray
        // reads.
        t.Set(4, 40);
        Assert.Equal(new[] { 10, 20, 30, 40 }, t.ToArray<int>());
        // Lua's iteration order is not fixed, so the keys are sorted before comparing. The value
        // that came from __index is absent, since reading it stored nothing.
        var keys = t.Pairs().Select(p => p.Key.ToString()).OrderBy(k => k).ToArray();
        Assert.Equal(new[] { "1", "2", "3", "4", "n", "name" }, keys);
        using var fresh = s.NewTable();
        fresh.Set("a", true);
        s.SetGlobal("fresh", fresh);
        Assert.True(s.DoString<bool>("return fresh.a"));
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }

    [Fact]
    public void A_failing_metamethod_in_a_table_read_is_a_script_exception()
    {
        using var s = new ScriptState();
        s.DoString("t = setmetatable({}, { __index = function() error('no such key') end })");
        using var t = s.GetTable("t")!;
        Assert.Contains("no such key", Assert.Throws<ScriptException>(() => t.Get<object>("k")).Message);
        // A dotted global path runs the same metamethod as a read through the table and must turn
        // its error into the same exception.
        Assert.Contains("no such key", Assert.Throws<ScriptException>(() => s.GetGlobal<object>("t.k")).Message);
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }
}
