using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>The host objects a state's userdata stand for, by handle; one live handle per object.</summary>
/// <remarks>
/// The object-to-handle index is an open-addressed table keyed by object identity that stores only handles
/// (the key is the object the handle names): a push of a known object costs one identity hash and, usually,
/// one probe, with no comparer call in between. Each handle keeps its object's hash, so freeing a handle (from
/// a collector's finaliser, when the object is long out of the cache) reads no object at all.
/// </remarks>
internal sealed class ObjectHandles
{
    private object?[] _items = new object?[256];
    private int[] _hashes = new int[256]; // by handle: the identity hash of _items[handle]
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // 0 is never a handle, so it marks an empty index slot
    private int[] _index = new int[256];
    private int _indexed;

    public int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetHandle(object o, out int handle)
    {
        int[] index = _index;
        object?[] items = _items;
        int mask = index.Length - 1;
        int i = RuntimeHelpers.GetHashCode(o) & mask;
        while (true)
        {
            int h = index[i];
            if (h == 0) break;
            if (ReferenceEquals(items[h], o))
            {
                handle = h;
                return true;
            }
            i = (i + 1) & mask;
        }
        handle = 0;
        return false;
    }

    public int Add(object o)
    {
        int h;
        if (_freeCount > 0) h = _free[--_freeCount];
        else
        {
            h = _next++;
            if (h >= _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _hashes, _items.Length);
            }
        }
        int hash = RuntimeHelpers.GetHashCode(o);
        _items[h] = o;
        _hashes[h] = hash;
        // a userdata collected but not yet finalised keeps its old handle; the newest wins
        int slot = FindSlot(o, hash, h);
        if (slot >= 0) _index[slot] = h;
        else
        {
            if ((_indexed + 1) * 2 > _index.Length) GrowIndex();
            Insert(_index, hash, h);
            _indexed++;
        }
        Count++;
        return h;
    }

    public object? Get(int handle) => (uint)handle < (uint)_next ? _items[handle] : null;

    public void Free(int handle)
    {
        if ((uint)handle >= (uint)_next) return;
        if (_items[handle] is null) return;
        int slot = FindHandle(handle);
        if (slot >= 0) RemoveSlot(slot);
        _items[handle] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_items);
        Array.Clear(_index);
        _indexed = 0;
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }

    // The index slot of another handle of o (not self), or -1.
    private int FindSlot(object o, int hash, int self)
    {
        int mask = _index.Length - 1;
        int i = hash & mask;
        while (true)
        {
            int h = _index[i];
            if (h == 0) return -1;
            if (h != self && ReferenceEquals(_items[h], o)) return i;
            i = (i + 1) & mask;
        }
    }

    // The index slot holding handle, or -1 (a handle replaced by a newer one for the same object is in none).
    private int FindHandle(int handle)
    {
        int mask = _index.Length - 1;
        int i = _hashes[handle] & mask;
        while (true)
        {
            int h = _index[i];
            if (h == 0) return -1;
            if (h == handle) return i;
            i = (i + 1) & mask;
        }
    }

    private static void Insert(int[] index, int hash, int handle)
    {
        int mask = index.Length - 1;
        int i = hash & mask;
        while (index[i] != 0) i = (i + 1) & mask;
        index[i] = handle;
    }

    private void GrowIndex()
    {
        var bigger = new int[_index.Length * 2];
        foreach (int h in _index)
            if (h != 0) Insert(bigger, _hashes[h], h);
        _index = bigger;
    }

    // Linear-probing deletion without tombstones: later entries of the same run move back into the gap.
    private void RemoveSlot(int gap)
    {
        int mask = _index.Length - 1;
        int j = gap;
        while (true)
        {
            j = (j + 1) & mask;
            int h = _index[j];
            if (h == 0) break;
            int home = _hashes[h] & mask;
            bool stays = gap <= j ? gap < home && home <= j : gap < home || home <= j;
            if (stays) continue;
            _index[gap] = h;
            gap = j;
        }
        _index[gap] = 0;
        _indexed--;
    }
}
