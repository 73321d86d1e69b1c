using System.Collections.Concurrent;
using LuaFramework;

namespace Host.Tests.Net;

/// <summary>Collects (code, buffer) events posted from socket threads.</summary>
internal sealed class EventSink
{
    // A hang guard only: every wait ends as soon as its event arrives.
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    private readonly BlockingCollection<(int Code, ByteBuffer Buffer)> _events = new();
    private long _bytes;

    public void Post(int code, ByteBuffer buffer)
    {
        Interlocked.Add(ref _bytes, buffer.Remaining);
        _events.Add((code, buffer));
    }

    public (int Code, ByteBuffer Buffer) Next()
    {
        Assert.True(TryTake(out var e, Guard), "no event arrived");
        return e;
    }

    public int Count => _events.Count;

    /// <summary>Bytes of the buffers posted and not yet taken: what a consumer that falls behind holds.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    public bool TryTake(out (int Code, ByteBuffer Buffer) e) => TryTake(out e, TimeSpan.Zero);

    private bool TryTake(out (int Code, ByteBuffer Buffer) e, TimeSpan wait)
    {
        if (!_events.TryTake(out e, wait)) return false;
        Interlocked.Add(ref _bytes, -e.Buffer.Remaining);
        return true;
    }
}
