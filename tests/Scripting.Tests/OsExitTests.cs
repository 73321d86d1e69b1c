/*
 * Checks that os.exit in a script asks the engine on the current thread to quit instead of ending
 * the process. The engine is created headless; the tests read its QuitRequested and ExitCode, or
 * the script error when the request cannot be made.
 */
namespace Scripting.Tests;

public sealed class OsExitTests
{
    /// <summary>
    /// A missing code and true both mean success, 0, while false means failure, 1.
    /// </summary>
    public static TheoryData<string, int> Codes => new()
    {
        { "os.exit(3)", 3 },
        { "os.exit()", 0 },
        { "os.exit(true)", 0 },
        { "os.exit(false)", 1 },
    };

    [Theory, MemberData(nameof(Codes))]
    public void Os_exit_asks_the_engine_to_quit_with_the_code_instead_of_ending_the_process(string call, int code)
    {
        using var engine = Engine.EngineLoop.CreateHeadless();
        using var s = new ScriptState();
        // The assignment follows in the same chunk, so it runs only if os.exit returns to the
        // script.
        s.DoString(call + " after = true");
        Assert.True(engine.QuitRequested);
        Assert.Equal(code, engine.ExitCode);
        Assert.True(s.GetGlobal<bool>("after")); // the run ends after the frame, not inside the call
    }

    [Fact]
    public void Os_exit_without_an_engine_or_with_a_bad_code_is_a_script_error()
    {
        using var s = new ScriptState();
        var none = Assert.Throws<ScriptException>(() => s.DoString("os.exit(2)"));
        Assert.Contains("os.exit: no engine runs on this thread", none.Message);
        using var engine = Engine.EngineLoop.CreateHeadless();
        // With an engine present the call gets as far as its argument, and a rejected one must
        // leave no quit request behind.
        var bad = Assert.Throws<ScriptException>(() => s.DoString("os.exit('soon')"));
        Assert.Contains("bad argument #1", bad.Message);
        Assert.False(engine.QuitRequested);
    }
}
