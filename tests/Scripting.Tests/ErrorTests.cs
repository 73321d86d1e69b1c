/*
 * Checks that errors crossing between host and script keep their message and leave the script
 * stack balanced. The paths covered are host failures caught by pcall, failures that reach the
 * host uncaught, plain script errors, and a script callback failing inside a host call. Two tests
 * repeat the failure many times, because a slot leaked per error would show only then. After the
 * failures the same state must still run a normal call.
 */
namespace Scripting.Tests;

public class ErrorTests
{
    /// <summary>
    /// Each call is pasted into a script that reads the global d, and the second item is a fragment
    /// of the expected error.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        // a host exception, an overload miss and an argument error: all become script errors raised from C
        { "d:Fail()", "the dog refuses" },
        { "d:Add(1)", "invalid arguments to method: Dog.Add" },
        { "d:Bark('x')", "bad argument #2 to 'Dog.Bark'" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_million_host_failures_inside_pcall_leave_the_process_and_stack_intact(string call, string message)
    {
        using var s = Helpers.BoundState();
        s.SetGlobal("d", new Dog());
        // The function is created once, outside the loop, so the loop repeats only the failing
        // call. The result joins the count and the last error, as in "1000000|...", so one string
        // proves both.
        string code = $@"
            local caught, last = 0, nil
            local f = function() {call} end
            for i = 1, 1000000 do
                local ok, err = pcall(f)
                if not ok then caught = caught + 1; last = err end
            end
            return caught .. '|' .. last";
        string result = s.DoString<string>(code);
        Assert.StartsWith("1000000|", result);
        Assert.Contains(message, result);
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
        Assert.Equal("woof", s.DoString<string>("return d:Speak()"));
    }

    [Fact]
    public void Ten_thousand_uncaught_failures_reach_the_host_as_script_exceptions()
    {
        using var s = Helpers.BoundState();
        s.SetGlobal("d", new Dog());
        // Even numbers fail in the host and odd ones in the script, so the two kinds of error
        // alternate on one state.
        s.DoString("function run(n) if n % 2 == 0 then d:Fail() else error('script ' .. n) end end");
        using var run = s.GetFunction("run")!;
        int top = ScriptStack.Top(s.MainThread);
        for (int i = 0; i < 10_000; i++)
        {
            var e = Assert.Throws<ScriptException>(() => run.Call(i));
            if (i % 2 == 0)
            {
                Assert.EndsWith("the dog refuses", e.Message);
                // The host's own exception must survive the trip through the script as the inner
                // exception.
                Assert.IsType<InvalidOperationException>(e.InnerException);
            }
            else Assert.EndsWith("script " + i, e.Message);
            Assert.StartsWith("stack traceback:", e.ScriptTraceback);
            Assert.Contains("in function <string:1>", e.ScriptTraceback);
        }
        Assert.Equal(top, ScriptStack.Top(s.MainThread));
        Assert.Equal("woof", s.DoString<string>("return d:Speak()"));
    }

    /// <summary>
    /// The rows cover a compile error, an error value without text, one whose __tostring supplies
    /// the text, and a runtime fault. A table without __tostring gets a fixed message.
    /// </summary>
    [Theory]
    [InlineData("x = = 1", "unexpected symbol")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("local t = nil; return t.x", "attempt to index local 't'")]
    public void Script_errors_keep_their_message(string code, string message)
    {
        using var s = new ScriptState();
        var e = Assert.Throws<ScriptException>(() => s.DoString(code));
        Assert.Contains(message, e.Message);
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }

    /// <summary>
    /// The callback creator is static, so it is shared by all states in the process and is set only
    /// if none is there yet.
    /// </summary>
    [Fact]
    public void Host_calls_nested_inside_script_calls_unwind_cleanly()
    {
        using var s = Helpers.BoundState();
        // script -> host (Apply) -> script callback that fails -> host exception -> script error, caught by pcall
        ScriptCallbacks<Func<int, int>>.Creator ??= (f, self, withSelf) => f is null ? (x => 0) : new IntFunc(f).Call;
        s.SetGlobal("d", new Dog());
        // pcall returns false and the error text, which are joined so that one string shows both
        // that the call failed and that the inner message survived.
        string r = s.DoString<string>(
            "local ok, err = pcall(function() return d:Apply(function(x) error('inner ' .. x) end, 5) end) return tostring(ok) .. ' ' .. err");
        Assert.StartsWith("false ", r);
        Assert.Contains("inner 5", r);
        // The same host method must still work after the failure: 6 * 2 comes back as 12.
        Assert.Equal(12.0, s.DoString<double>("return d:Apply(function(x) return x * 2 end, 6)"));
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }
}
