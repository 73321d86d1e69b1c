using Engine;
using Engine.Net;

namespace LuaFramework;

/// <summary>A streaming download handler that hands every received chunk to <see cref="onData"/>.</summary>
public class MyDownloadHandler : StreamingDownloadHandler
{
    /// <summary>Receives (chunk, length); the chunk is lent for the call only.</summary>
    public Action<byte[], int>? onData;

    /// <summary>Bytes received so far.</summary>
    public long receivedBytes;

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
        return true;
    }
}
