/// <summary>
/// Subscriber lists changed only by compare-and-swap: an add or remove installs a combined or reduced copy,
/// retrying until no other writer came between, so any thread may subscribe while another raises.
/// </summary>
public static class EventSlot
{
    public static void Add<T>(ref T? slot, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref slot);
            next = (T?)Delegate.Combine(seen, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref slot, next, seen), seen));
    }

    public static void Remove<T>(ref T? slot, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref slot);
            next = (T?)Delegate.Remove(seen, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref slot, next, seen), seen));
    }
}
