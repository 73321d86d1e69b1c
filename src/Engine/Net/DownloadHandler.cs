using System.Text;

namespace Engine.Net;

/// <summary>Receives the body of a <see cref="WebRequest"/>.</summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>True once the whole body has been received (false after an error or a stop).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The received body, for handlers that keep it; null otherwise.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The received body as UTF-8 text, for handlers that keep it; null otherwise.</summary>
    public virtual string? Text => Data is { } d ? DecodeUtf8(d) : null;

    /// <summary>True for handlers that want each chunk on the main thread (streaming); false for those that collect off it.</summary>
    internal abstract bool Streams { get; }

    /// <summary>Called on the main thread once the reply's declared length is known (-1 when none was sent).</summary>
    public virtual void ReceiveContentLength(long length) { }

    /// <summary>Called on the main thread after the last chunk of a complete body.</summary>
    public virtual void CompleteContent() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    internal static string DecodeUtf8(byte[] d)
    {
        var span = d.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>Collects the whole body in memory (off the main thread) and publishes it when the request ends.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private byte[]? _data;

    internal override bool Streams => false;

    /// <summary>The bytes received; after an error, whatever part of the body arrived.</summary>
    public override byte[]? Data => _data;

    internal void Publish(byte[] data) => _data = data;
}

/// <summary>Hands each received chunk to <see cref="ReceiveData"/> on the main thread; returning false stops the transfer.
/// A handler that says <see cref="ReceivesOffMainThread"/> gets the reply, the chunks and the end on the I/O side instead.</summary>
public abstract class StreamingDownloadHandler : DownloadHandler
{
    internal override bool Streams => true;

    /// <summary>True for a handler that takes the body on the I/O side: <see cref="ReceiveResponse"/>, then
    /// <see cref="ReceiveData"/> for each chunk in order, then <see cref="ReceiveEnd"/>, one call at a time and all
    /// before the request's completion reaches the main thread. Such a handler must not touch main-thread state;
    /// it may block its own transfer (a slow disk slows only that request) but no frame.</summary>
    public virtual bool ReceivesOffMainThread => false;

    /// <summary>Off the main thread only: the reply's status and headers, before its first chunk.</summary>
    public virtual void ReceiveResponse(int status, IReadOnlyDictionary<string, string> headers) { }

    /// <summary>One chunk of the body: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>.
    /// The buffer is lent for the call only. Return false to stop the transfer (the request then ends with an error).</summary>
    public virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Off the main thread only: after the last chunk of a body that arrived whole.</summary>
    public virtual void ReceiveEnd() { }
}
