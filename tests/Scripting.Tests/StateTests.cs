namespace Scripting.Tests;

public class StateTests
{
    [Fact]
    public void Runs_code_and_reads_globals()
    {
        using var s = new ScriptState();
        s.DoString("a = { b = { c = 42 } }; function add(x, y) return x + y end");
        Assert.Equal(42, s.GetGlobal<int>("a.b.c"));
        Assert.Null(s.GetGlobal<object>("a.x.y"));
        s.SetGlobal("a.b.d", "text");
        Assert.Equal("text", s.DoString<string>("return a.b.d"));
        using var add = s.GetFunction("add")!;
        Assert.Equal(5.5, add.Invoke<double, double, double>(2, 3.5));
    }
}
