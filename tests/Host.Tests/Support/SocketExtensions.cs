/*
 * Blocking socket helpers that loop over partial sends and reads, so a caller handles whole
 * buffers.
 */
using System.Net.Sockets;

namespace Host.Tests.Net;

internal static class SocketExtensions
{
    public static void SendAll(this Socket s, ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty) data = data[s.Send(data)..];
    }

    public static byte[] ReceiveExactly(this Socket s, int count)
    {
        var b = new byte[count];
        s.ReceiveTimeout = (int)EventSink.Guard.TotalMilliseconds;
        int got = 0;
        while (got < count)
        {
            int n = s.Receive(b, got, count - got, SocketFlags.None);
            // A read of zero bytes means the peer closed its side before count bytes came.
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
        return b;
    }

    public static byte[] ReceiveFrame(this Socket s)
    {
        // Two length bytes, low first, not counting themselves: 05 01 announces 5 + 256 = 261
        // bytes.
        var head = s.ReceiveExactly(2);
        return s.ReceiveExactly(head[0] | head[1] << 8);
    }
}
