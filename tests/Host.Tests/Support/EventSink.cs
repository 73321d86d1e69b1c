using System.Collections.Concurrent;
using LuaFramework;

namespace Host.Tests.Net;

/// <summary>Collects (code, buffer) events posted from socket threads.</summary>
internal sealed class EventSink
{
    // A hang guard only: every wait ends as soon as its event arrives.
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    private readonly BlockingCollection<(int Code, ByteBuffer Buffer)> _events = new();

    public void Post(int code, ByteBuffer buffer) => _events.Add((code, buffer));

    public (int Code, ByteBuffer Buffer) Next()
    {
        Assert.True(_events.TryTake(out var e, Guard), "no event arrived");
        return e;
    }

    public int Count => _events.Count;

    public bool TryTake(out (int Code, ByteBuffer Buffer) e) => _events.TryTake(out e);
}
