/*
 * Checks the generic ObjectPool as a last-in, first-out store with callbacks and counters. The
 * main test plays a string of operations against one pool, whose callbacks record into a list, and
 * compares elements, callbacks, counts and logged refusals with the row. The rig collects the
 * error logs that reveal a refused release.
 */
using Engine;
using LuaFramework;

namespace Host.Tests.MainThread;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly EngineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private sealed class Item(string name)
    {
        public override string ToString() => name;
    }

    /// <summary>Operations (R x: release x, G: get), the elements got in order, the callbacks seen, the counts
    /// (all, active, inactive) at the end, and the releases refused because the element was parked already.</summary>
    [Theory]
    [InlineData("R a,R b,R c,G,G,G", "c b a", "-a -b -c +c +b +a", 3, 3, 0, 0)]
    [InlineData("R a,R b,G,R b,G,G", "b b a", "-a -b +b -b +b +a", 2, 2, 0, 0)]
    [InlineData("R a,G,R b,R a", "a", "-a +a -b -a", 2, 0, 2, 0)]
    [InlineData("R a,R a,G", "a", "-a +a", 1, 1, 0, 1)]
    [InlineData("R a,R b,R a,G,G", "b a", "-a -b +b +a", 2, 2, 0, 1)]
    public void Get_returns_the_last_released_and_a_parked_element_is_not_parked_twice(
        string ops, string expectedGets, string expectedCallbacks, int all, int active, int inactive, int refused)
    {
        var items = new Dictionary<string, Item>();
        var seen = new List<string>();
        var gets = new List<string>();
        // The first callback runs on Get, the second on Release. A refused release runs neither,
        // so R a,R a,G records just -a +a.
        var pool = new ObjectPool<Item>(i => seen.Add("+" + i), i => seen.Add("-" + i));
        foreach (var op in ops.Split(','))
        {
            if (op == "G") gets.Add(pool.Get().ToString());
            else
            {
                var name = op[2..];
                // One Item is kept per name, so that a repeated R a releases the same object and
                // not a look-alike.
                if (!items.TryGetValue(name, out var item)) items[name] = item = new Item(name);
                pool.Release(item);
            }
        }
        Assert.Equal(expectedGets, string.Join(" ", gets));
        Assert.Equal(expectedCallbacks, string.Join(" ", seen));
        // Elements first seen on Release count too: after R a,G,R b,R a the pool holds a and b,
        // which gives 2, 0, 2.
        Assert.Equal((all, active, inactive), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Equal(refused, _rig.CountLogs(LogKind.Error, "already released to pool"));
    }

    [Fact]
    public void An_empty_plain_pool_fails_on_get()
    {
        // The pool does not create elements itself, so Get on an empty one throws.
        var pool = new ObjectPool<Item>(null, null);
        Assert.Throws<InvalidOperationException>(() => pool.Get());
    }
}
