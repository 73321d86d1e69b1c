/*
 * Checks how a byte stream is cut back into frames, each a two-byte little-endian length followed
 * by that many payload bytes. Append takes a chunk of any size, keeps an unfinished rest for the
 * next call and hands each complete payload to the callback, without its length. The tests vary
 * the cuts and let the callback fail.
 */
using LuaFramework;

namespace Host.Tests.Net;

public class FrameAssemblerTests
{
    // Chunks as hex, separated by '|'; payloads delivered after each chunk, separated by ',' ('-' none, '()' an empty one).
    [Theory]
    [InlineData("05000A00414243", "0A00414243")]
    [InlineData("05|000A00|414243", "-|-|0A00414243")]
    [InlineData("0300070001|040008000203", "070001|08000203")]
    [InlineData("03000700010400", "070001")]
    [InlineData("0300070001040008000203", "070001,08000203")]
    [InlineData("0000", "-")]
    [InlineData("0000|04", "-|()")]
    [InlineData("0200|0100", "-|0100")]
    public void Frames_are_cut_at_their_length_whatever_the_chunking(string chunks, string expected)
    {
        // One assembler serves all chunks of a row, as the rest must carry over. A length on its
        // own delivers nothing, not even for an empty frame: "0000" stays pending until the 04 of
        // the next chunk arrives.
        var a = new FrameAssembler();
        var chunkList = chunks.Split('|');
        var want = expected.Split('|');
        for (int i = 0; i < chunkList.Length; i++)
        {
            var got = new List<string>();
            a.Append(Convert.FromHexString(chunkList[i]), got, (g, p) => g.Add(Convert.ToHexString(p.Span)));
            var exp = want[i] == "-" ? [] : want[i].Split(',').Select(p => p == "()" ? "" : p).ToArray();
            Assert.Equal(exp, got);
        }
    }

    [Fact]
    public void Every_split_point_of_a_frame_sequence_delivers_the_same_frames()
    {
        var stream = Convert.FromHexString("05000A00414243" + "02000B00" + "0600FFFF00010203");
        // The 19 bytes give 20 split points, including both ends, where one of the two chunks is
        // empty.
        for (int split = 0; split <= stream.Length; split++)
        {
            var a = new FrameAssembler();
            var got = new List<string>();
            a.Append(stream.AsSpan(0, split), got, (g, p) => g.Add(Convert.ToHexString(p.Span)));
            a.Append(stream.AsSpan(split), got, (g, p) => g.Add(Convert.ToHexString(p.Span)));
            Assert.Equal(["0A00414243", "0B00", "FFFF00010203"], got);
            Assert.Equal(0, a.PendingCount);
        }
    }

    [Fact]
    public void An_error_in_delivery_keeps_the_frames_before_it()
    {
        var a = new FrameAssembler();
        var got = new List<string>();
        Assert.Throws<InvalidOperationException>(() => a.Append(Convert.FromHexString("01000702000800"), got, (g, p) =>
        {
            // The first frame holds 1 byte and passes; the second holds 2 and throws. The
            // exception reaches the caller of Append.
            if (p.Length == 2) throw new InvalidOperationException();
            g.Add(Convert.ToHexString(p.Span));
        }));
        Assert.Equal(["07"], got);
    }
}
