/*
 * Runs scripts that allocate without end in a state with a 24 MiB budget and checks the error, the
 * log line and the state's health afterwards. NewState builds the state with one host function,
 * Big, so that memory taken by managed pushes is covered as well. The tests that count log lines
 * subscribe to the static ScriptLog.Received before the state exists and unsubscribe in a finally
 * block, because a handler left behind would outlive the test.
 */
using System.Collections.Concurrent;

namespace Scripting.Tests;

/// <summary>A state with a memory budget refuses a script's allocations past it; the state survives and goes on.</summary>
public sealed class MemoryBudgetTests
{
    /// <summary>
    /// 24 shifted left by 20 bits is 25,165,824 bytes, which the log line prints as 24.0 MiB.
    /// </summary>
    private const long Budget = 24L << 20;

    /// <summary>A way for a script to allocate without end, and how the error reaches the host.</summary>
    public sealed record Greed(string Name, string Code)
    {
        /// <summary>
        /// Gives the test case a readable name in place of the whole script text.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Greed> Greeds => new()
    {
        new("a table of strings growing without end", "local t = {} local i = 0 while true do i = i + 1 t[i] = string.rep('x', 1000) .. i end"),
        new("one string far past the budget", "local s = string.rep('x', 1024 * 1024 * 1024)"),
        new("strings doubling by concatenation", "local s = 'x' while true do s = s .. s end"),
        new("a table's array part doubling", "local t = {} for i = 1, 1e9 do t[i] = i end"),
        new("inside a coroutine, raised again outside", "local co = coroutine.wrap(function() local t = {} for i = 1, 1e9 do t[i] = {i} end end) co()"),
        new("through a host function's results", "local t = {} local i = 0 while true do i = i + 1 t[i] = Big() end"),
    };

    [Theory, MemberData(nameof(Greeds))]
    public void A_script_allocating_past_the_budget_gets_not_enough_memory_and_the_state_goes_on(Greed greed)
    {
        var lines = new ConcurrentQueue<(ScriptLogLevel Level, string Text)>();
        // Other messages pass through the same event, so only budget lines are kept; otherwise the
        // check for a single line could fail on unrelated output.
        void OnLog(ScriptLogLevel l, string m) { if (m.StartsWith("Script memory budget", StringComparison.Ordinal)) lines.Enqueue((l, m)); }
        ScriptLog.Received += OnLog;
        try
        {
            using var s = NewState();
            s.MemoryBudget = Budget;

            var e = Assert.Throws<ScriptException>(() => s.DoString(greed.Code));

            Assert.Contains("not enough memory", e.Message);
            // However many requests the script made, its failure is logged as one line.
            var line = Assert.Single(lines);
            Assert.Equal(ScriptLogLevel.Error, line.Level);
            Assert.StartsWith("Script memory budget of 24.0 MiB reached: a request for ", line.Text);
            // The failed work's garbage is gone, and the state serves the next call as before.
            Assert.True(s.MemoryKb * 1024L < Budget / 2, $"{s.MemoryKb} KiB in use after the collection");
            // A small allocation after the failure shows that the state does not stay in a
            // refusing mode.
            Assert.Equal(42, s.DoString<int>("local t = {} for i = 1, 1000 do t[i] = string.rep('y', 100) end return 42"));
        }
        finally { ScriptLog.Received -= OnLog; }
    }

    [Fact]
    public void A_refusal_caught_by_the_script_itself_is_reported_once_at_the_next_check()
    {
        var lines = new ConcurrentQueue<string>();
        void OnLog(ScriptLogLevel l, string m) { if (m.StartsWith("Script memory budget", StringComparison.Ordinal)) lines.Enqueue(m); }
        ScriptLog.Received += OnLog;
        try
        {
            using var s = NewState();
            s.MemoryBudget = Budget;
            // The script's pcall swallows the error and returns it as a plain string, so DoString
            // ends normally and the host learns of the refusal only by asking.
            string caught = s.DoString<string>(
                "local ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = string.rep('z', 500) .. i end end) return e")!;

            Assert.Contains("not enough memory", caught);
            // The first check reports the refusal and clears it, so the second one finds nothing
            // new.
            Assert.True(s.CheckMemoryBudget());
            Assert.False(s.CheckMemoryBudget());
            Assert.Single(lines);
        }
        finally { ScriptLog.Received -= OnLog; }
    }

    [Fact]
    public void Without_a_budget_nothing_is_refused()
    {
        using var s = NewState();
        // 48 MiB is twice the budget used by the other tests, so this string would be refused if a
        // limit applied.
        Assert.Equal(48L << 20, s.DoString<long>("return #string.rep('x', 48 * 1024 * 1024)"));
        Assert.False(s.CheckMemoryBudget());
    }

    /// <summary>
    /// Makes each result of Big different. Lua keeps one copy of equal strings, so identical
    /// results would share memory and never reach the budget.
    /// </summary>
    private static int _made;

    // "Big" answers a fresh 1 MiB string, pushed by managed code: the refusal must wait for script code.
    private static ScriptState NewState()
    {
        var s = new ScriptState();
        // A null name opens the global table, which is why scripts can call Big without a prefix;
        // EndModule closes it again.
        s.Registrar.BeginModule(null);
        s.Registrar.AddFunction("Big", L =>
        {
            // Pushes 1,048,576 characters plus the counter's digits. The returned 1 tells Lua how
            // many results are on the stack.
            ScriptStack.Push(L, new string('b', 1 << 20) + Interlocked.Increment(ref _made));
            return 1;
        });
        s.Registrar.EndModule();
        return s;
    }
}
