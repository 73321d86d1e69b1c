namespace Engine;

/// <summary>A list of behaviours on one per-frame hook; removal leaves a hole, compacted when not iterating.</summary>
internal sealed class HookList(int hook)
{
    public Behaviour?[] Items = new Behaviour?[16];
    public int Count;
    public int Iterating;
    private int _holes;

    public void Add(Behaviour b)
    {
        if (b.HookSlots[hook] >= 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        b.HookSlots[hook] = Count;
        Items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.HookSlots[hook];
        if (slot < 0) return;
        Items[slot] = null;
        b.HookSlots[hook] = -1;
        _holes++; // compacted after the next pass over the list, so mass removal stays linear
    }

    public void CompactIfNeeded()
    {
        if (_holes == 0 || Iterating > 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = Items[r];
            if (b is null) continue;
            Items[w] = b;
            b.HookSlots[hook] = w++;
        }
        Array.Clear(Items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
