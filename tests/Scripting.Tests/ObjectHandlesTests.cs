/*
 * Tests ObjectHandles with seeded random adds and frees, compared against two plain dictionaries.
 * One maps live handles to objects, the other maps an object to its newest handle while that
 * handle is live. One object may hold several handles at once, and at intervals the table must
 * agree with both dictionaries on count, lookup by object and lookup by handle.
 */
namespace Scripting.Tests;

public sealed class ObjectHandlesTests
{
    // Seeds and pool sizes: small pools give long probe runs and many second handles of one object
    // (a userdata collected but not yet finalised); large ones make the index grow several times.
    public static TheoryData<int, int> Runs => new() { { 1, 8 }, { 2, 40 }, { 3, 300 }, { 4, 2000 } };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Lookups_follow_the_newest_live_handle_through_adds_and_frees_in_any_order(int seed, int poolSize)
    {
        var rng = new Random(seed);
        var pool = Enumerable.Range(0, poolSize).Select(_ => new object()).ToArray();
        var handles = new ObjectHandles();
        var live = new Dictionary<int, object>();
        // Compares by identity, since the object itself is the key and not its notion of equality.
        var newest = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        for (int step = 0; step < 20000; step++)
        {
            // Adding has a 55 percent chance against 45 for freeing, so the live set grows slowly,
            // to roughly 2000 after 20,000 steps, while slots are reused all along.
            if (live.Count == 0 || rng.Next(100) < 55)
            {
                var o = pool[rng.Next(poolSize)];
                int h = handles.Add(o);
                Assert.False(live.ContainsKey(h), $"step {step}: handle {h} handed out twice");
                live[h] = o;
                newest[o] = h;
            }
            else
            {
                int h = live.Keys.ElementAt(rng.Next(live.Count));
                var o = live[h];
                handles.Free(h);
                live.Remove(h);
                // Freeing an older handle leaves the newest one in place. Freeing the newest makes
                // the lookup fail, even when older handles of the object are still live.
                if (newest.TryGetValue(o, out int n) && n == h) newest.Remove(o);
            }
            // The full comparison walks the whole pool, so it runs only at every 97th step.
            if (step % 97 != 0) continue;
            Assert.Equal(live.Count, handles.Count);
            foreach (var o in pool)
            {
                bool found = handles.TryGetHandle(o, out int h);
                Assert.Equal(newest.TryGetValue(o, out int expected), found);
                if (found) Assert.Equal(expected, h);
            }
            foreach (var (h, o) in live) Assert.Same(o, handles.Get(h));
        }
    }
}
