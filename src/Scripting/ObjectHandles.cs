namespace Scripting;

/// <summary>The host objects a state's userdata stand for, by handle; one live handle per object.</summary>
internal sealed class ObjectHandles
{
    private object?[] _items = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // 0 is never a handle
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public bool TryGetHandle(object o, out int handle) => _ids.TryGetValue(o, out handle);

    public int Add(object o)
    {
        int h;
        if (_freeCount > 0) h = _free[--_freeCount];
        else
        {
            h = _next++;
            if (h >= _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        _items[h] = o;
        _ids[o] = h; // a userdata collected but not yet finalised keeps its old handle; the newest wins
        Count++;
        return h;
    }

    public object? Get(int handle) => (uint)handle < (uint)_next ? _items[handle] : null;

    public void Free(int handle)
    {
        if ((uint)handle >= (uint)_next) return;
        object? o = _items[handle];
        if (o is null) return;
        _items[handle] = null;
        if (_ids.TryGetValue(o, out int current) && current == handle) _ids.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
