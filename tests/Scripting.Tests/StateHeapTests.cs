/*
 * Puts the state's memory handling under load by growing, shrinking and collecting tables and
 * strings of chosen sizes, then checks that the contents survived. The same Lua work runs
 * alternately in two states, and its sum must match one computed in C#. A block that was damaged
 * or shared would show as a wrong sum or a failed assert in the script.
 */
namespace Scripting.Tests;

public sealed class StateHeapTests
{
    // Sizes on both sides of the state's pooled small blocks (up to 512 bytes) and its chunk size.
    public static TheoryData<int> Sizes => new() { 1, 15, 16, 17, 31, 33, 500, 512, 513, 4000, 70000 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Values_of_every_size_keep_their_contents_while_they_grow_shrink_and_are_collected(int n)
    {
        // two states side by side: each has its own heap, and blocks freed in one never reach the other
        using var a = new ScriptState();
        using var b = new ScriptState();
        // In each round two thirds of the array entries are dropped before the collection, leaving
        // only the indexes divisible by 3. These are summed after all three rounds.
        const string Work = @"
            local n = ...
            local keep = {}
            for round = 1, 3 do
              local t = {}
              for i = 1, n do t[i] = i end              -- the array part grows through every size
              local h = {}
              for i = 1, math.min(n, 600) do h['k' .. i] = i end
              local s = string.rep('x', n - 1) .. round  -- a string of exactly n bytes
              keep[round] = { t = t, h = h, s = s }
              for i = n, 1, -1 do if i % 3 ~= 0 then t[i] = nil end end
              collectgarbage('collect')
            end
            local sum = 0
            for round = 1, 3 do
              local k = keep[round]
              for i = 3, n, 3 do sum = sum + k.t[i] end
              for i = 1, math.min(n, 600) do sum = sum + k.h['k' .. i] end
              assert(#k.s == n and k.s:sub(-1) == tostring(round) and k.s:sub(1, n - 1) == string.rep('x', n - 1))
            end
            return sum";
        // Repeats the script's sum. For n = 15 the multiples of 3 give 45 and the hash values 120,
        // so three rounds give 495.
        double expected = 0;
        for (int i = 3; i <= n; i += 3) expected += i;
        for (int i = 1; i <= Math.Min(n, 600); i++) expected += i;
        expected *= 3;
        // The work is wrapped in a vararg function, so n arrives as its argument and the compiled
        // function can be called again.
        using var fa = a.DoString<ScriptFunction>("return function(...) " + Work + " end")!;
        using var fb = b.DoString<ScriptFunction>("return function(...) " + Work + " end")!;
        // The second pass runs on heaps that already hold blocks freed by the first.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(expected, fa.Invoke<double, double>(n));
            Assert.Equal(expected, fb.Invoke<double, double>(n));
        }
    }
}
