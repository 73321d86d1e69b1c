using System.Buffers.Binary;

namespace LuaFramework;

/// <summary>
/// Cuts a received byte stream into frames (a 16-bit little-endian length, then the payload). A partial frame,
/// its length field included, waits until the rest arrives.
/// </summary>
internal sealed class FrameAssembler
{
    private byte[] pending = new byte[TcpSocketClient.ReadChunkSize * 2];
    private int count;

    /// <summary>Bytes received but not yet cut into frames.</summary>
    public int PendingCount => count;

    /// <summary>Appends <paramref name="data"/> and hands every complete payload, in order, to <paramref name="deliver"/>.</summary>
    /// <remarks>An error thrown by <paramref name="deliver"/> propagates; the frames before it were delivered.</remarks>
    public void Append<TState>(ReadOnlySpan<byte> data, TState state, Action<TState, ReadOnlyMemory<byte>> deliver)
    {
        if (count + data.Length > pending.Length)
            Array.Resize(ref pending, Math.Max(pending.Length * 2, count + data.Length));
        data.CopyTo(pending.AsSpan(count));
        count += data.Length;

        int pos = 0;
        try
        {
            // A length field alone (an empty payload) waits for one more byte, like any frame shorter than 3 bytes.
            while (count - pos > 2)
            {
                int n = BinaryPrimitives.ReadUInt16LittleEndian(pending.AsSpan(pos, 2));
                if (count - pos - 2 < n) break;
                var payload = new ReadOnlyMemory<byte>(pending, pos + 2, n);
                pos += 2 + n;
                deliver(state, payload);
            }
        }
        finally
        {
            if (pos > 0)
            {
                Buffer.BlockCopy(pending, pos, pending, 0, count - pos);
                count -= pos;
            }
        }
    }
}
