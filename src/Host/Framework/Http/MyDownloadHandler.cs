using Engine;
using Engine.Net;

namespace LuaFramework;

/// <summary>A streaming download handler that hands every received chunk to <see cref="onData"/>.</summary>
/// <remarks>With <see cref="offMainThread"/> set (before the request is sent) the reply, the chunks and the end reach
/// <see cref="onResponse"/>, <see cref="onData"/> and <see cref="onEnd"/> on the I/O side, one at a time and all before
/// the request is done on the main thread: for callers that only write bytes away and must not hold up frames.</remarks>
public class MyDownloadHandler : StreamingDownloadHandler
{
    /// <summary>Receives (chunk, length); the chunk is lent for the call only.</summary>
    public Action<byte[], int>? onData;

    /// <summary>Off the main thread only: the reply's status and headers, before its first chunk.</summary>
    public Action<int, IReadOnlyDictionary<string, string>>? onResponse;

    /// <summary>Off the main thread only: after the last chunk of a body that arrived whole.</summary>
    public Action? onEnd;

    /// <summary>Deliver on the I/O side instead of the main thread.</summary>
    public bool offMainThread;

    /// <summary>Bytes received so far.</summary>
    public long receivedBytes;

    /// <summary>Set by the data callback to stop the transfer after its chunk (the request then ends with an error).</summary>
    public volatile bool stopped;

    public override bool ReceivesOffMainThread => offMainThread;

    public override void ReceiveResponse(int status, IReadOnlyDictionary<string, string> headers) => onResponse?.Invoke(status, headers);

    /// <summary>Passes a chunk on; an empty one stops the download.</summary>
    public override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || data.Length == 0 || dataLength <= 0)
        {
            Log.Info("CustomWebRequest :: ReceiveData - received a null/empty buffer");
            return false;
        }
        receivedBytes += dataLength;
        onData?.Invoke(data, dataLength);
        return !stopped;
    }

    public override void ReceiveEnd() => onEnd?.Invoke();
}
