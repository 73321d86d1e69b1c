using LuaFramework;

namespace Host.Tests.Net;

public class MyDownloadHandlerTests
{
    [Fact]
    public void Chunks_reach_onData_and_an_empty_chunk_stops_the_download()
    {
        var got = new List<(byte[], int)>();
        var h = new MyDownloadHandler { onData = (c, n) => got.Add((c, n)) };
        var chunk = new byte[] { 1, 2, 3, 0 };
        Assert.True(h.ReceiveData(chunk, 3));
        Assert.False(h.ReceiveData([], 0));
        Assert.False(h.ReceiveData(null!, 0));
        Assert.Equal([(chunk, 3)], got);
        Assert.True(new MyDownloadHandler().ReceiveData(chunk, 1));
    }
}
