/*
 * Runs the content server on a temporary folder and checks its answers through HttpClient:
 * streamed and ranged bodies, ETags, and the request log. A test creates files through Tree,
 * starts ContentServerHost on that folder, with faults if the case needs them, and compares the
 * status, headers and bytes that arrive. Objects are disposed in reverse order of declaration, so
 * the client and server are gone before Tree deletes the folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using ContentServer;

namespace Host.Tests.Update;

/// <summary>A request to the content server, the fault that takes it and the bytes the answer should carry.</summary>
public sealed record StreamCase(string Name, string? Range, string? Fault, int Status, long Start, long Length, long FlipFrom = -1, bool Dropped = false)
{
    public override string ToString() => Name;
}

/// <summary>A Range header and the answer the server gives it for a 4096-byte file.</summary>
public sealed record RangeCase(string? Range, int Status, string? ContentRange, int Start, int Length)
{
    /// <summary>
    /// The header itself names the case; the request without one shows as "(none)".
    /// </summary>
    public override string ToString() => Range ?? "(none)";
}

/// <summary>The content server spoken to over HTTP: ranges, ETags, big files and its request log.</summary>
[Collection(AllocationCountCollection.Name)]
public sealed class ContentServerHttpTests
{
    /// <summary>
    /// 32 MiB, or 33554432 bytes: large enough that holding the file in memory would stand out in
    /// the allocation count.
    /// </summary>
    private const long Big = 32L << 20;
    private const string Product = "/downloadFile/Tessmoor_EN/";

    /// <summary>
    /// Start and Length describe the bytes expected in the answer. The second half asks up to
    /// 33554432, one past the last byte, and still gets exactly 16777216 bytes. In the corrupt case
    /// the offset counts from the start of the range, so damage begins at byte 1024 + 1048576 of
    /// the file.
    /// </summary>
    public static TheoryData<StreamCase> StreamCases => new()
    {
        new("whole file", null, null, 200, 0, Big),
        new("second half", "bytes=16777216-33554432", null, 206, Big / 2, Big / 2),
        new("range ignored", "bytes=16777216-", "ignorerange:*:1", 200, 0, Big),
        new("corrupt from 1 MiB of the range", "bytes=1024-", "corrupt:*:1:1048576", 206, 1024, Big - 1024, FlipFrom: 1 << 20),
        new("cut after 20 MiB", null, "cut:*:1:20971520", 200, 0, 20L << 20, Dropped: true),
    };

    [Theory, MemberData(nameof(StreamCases))]
    public async Task A_big_file_is_streamed_not_read_whole_and_each_answer_carries_its_bytes(StreamCase c)
    {
        using var tree = new Tree();
        var content = new byte[Big];
        new Random(7).NextBytes(content);
        File.WriteAllBytes(tree.File("Android/2/big"), content);
        var expected = content.AsSpan((int)c.Start, (int)c.Length).ToArray();
        // Builds the damaged answer by inverting each byte from FlipFrom to the end. With the
        // default of -1 the loop does not run.
        for (long i = Math.Max(0, c.FlipFrom); c.FlipFrom >= 0 && i < expected.Length; i++) expected[i] ^= 0xFF;
        string expectedMd5 = Convert.ToHexStringLower(MD5.HashData(expected));
        await using var server = await ContentServerHost.StartAsync(tree.Path, faults: c.Fault == null ? [] : [Fault.Parse(c.Fault)]);
        using var http = new HttpClient();

        // The count covers the whole process, so it starts only after the two large test arrays
        // exist.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var request = new HttpRequestMessage(HttpMethod.Get, server.Url + Product + "Android/2/big");
        // The header is added unparsed, so the server receives exactly the text of the case.
        if (c.Range != null) request.Headers.TryAddWithoutValidation("Range", c.Range);
        // Returning at the headers keeps HttpClient from buffering the whole body, which would
        // swamp the count, and lets Drain meet the dropped connection.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var (count, md5, dropped) = await Drain(response);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal((c.Status, c.Length, expectedMd5, c.Dropped), ((int)response.StatusCode, count, md5, dropped));
        // The limit is 8 MiB, a quarter of the file; reading it whole would take at least 32 MiB.
        Assert.True(allocated < Big / 4, $"{allocated:N0} bytes allocated to send a {Big:N0}-byte file");
    }

    /// <summary>
    /// An end past the file is cut to the last byte, 4095, and "-100" means the last 100 bytes,
    /// from 4096 - 100 = 3996. A start at or past the end, a reversed range, several ranges or
    /// another unit all give 416.
    /// </summary>
    public static TheoryData<RangeCase> RangeCases => new()
    {
        new(null, 200, null, 0, 4096),
        new("bytes=0-4096", 206, "bytes 0-4095/4096", 0, 4096),
        new("bytes=1024-4096", 206, "bytes 1024-4095/4096", 1024, 3072),
        new("bytes=1000-1999", 206, "bytes 1000-1999/4096", 1000, 1000),
        new("bytes=4095-", 206, "bytes 4095-4095/4096", 4095, 1),
        new("bytes=-100", 206, "bytes 3996-4095/4096", 3996, 100),
        new("bytes=4096-", 416, "bytes */4096", 0, 0),
        new("bytes=5-2", 416, "bytes */4096", 0, 0),
        new("bytes=0-1,3-4", 416, "bytes */4096", 0, 0),
        new("items=0-1", 416, "bytes */4096", 0, 0),
    };

    [Theory, MemberData(nameof(RangeCases))]
    public async Task A_range_is_answered_with_its_bytes_or_416(RangeCase c)
    {
        using var tree = new Tree();
        // Neighbouring bytes differ (3, 10, 17 and so on), so an answer shifted by one byte fails.
        var content = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray();
        File.WriteAllBytes(tree.File("Android/2/hero"), content);
        await using var server = await ContentServerHost.StartAsync(tree.Path);
        using var http = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Get, server.Url + Product + "Android/2/hero");
        // Skipping validation matters here, since cases such as "bytes=5-2" are not valid ranges.
        if (c.Range != null) request.Headers.TryAddWithoutValidation("Range", c.Range);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        string? contentRange = response.Content.Headers.TryGetValues("Content-Range", out var v) ? string.Join(",", v) : null;
        // For a 416 only the status and Content-Range are checked, not the body.
        var expected = c.Status == 416 ? null : content.AsSpan(c.Start, c.Length).ToArray();
        Assert.Equal((c.Status, c.ContentRange), ((int)response.StatusCode, contentRange));
        if (expected != null) Assert.Equal(expected, body);
    }

    /// <summary>How a file changes between two requests; the second ETag must be the new content's.</summary>
    public static TheoryData<string> Changes => new() { "unchanged", "same length, later time", "other length, same time" };

    [Theory, MemberData(nameof(Changes))]
    public async Task The_etag_is_the_files_md5_and_follows_a_changed_file(string change)
    {
        using var tree = new Tree();
        string file = tree.File("Android/2/hero");
        var first = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(file, first);
        var time = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // A fixed write time lets each case change just one outward sign, the time or the length.
        File.SetLastWriteTimeUtc(file, time);
        await using var server = await ContentServerHost.StartAsync(tree.Path);
        using var http = new HttpClient();
        string url = server.Url + Product + "Android/2/hero";

        // The first request comes before the change, so a tag remembered from it would be caught
        // afterwards.
        Assert.Equal(Quoted(first), await ETag(http, url, null));
        var second = change switch
        {
            "unchanged" => first,
            "same length, later time" => first.Select(b => (byte)~b).ToArray(),
            _ => first[..1000],
        };
        File.WriteAllBytes(file, second);
        // Writing the file sets its time to now, so the time has to be put back after the write,
        // not before.
        File.SetLastWriteTimeUtc(file, change == "same length, later time" ? time.AddSeconds(1) : time);
        // A part carries the whole file's tag, so a resumed download can tell it is still the same file.
        Assert.Equal(Quoted(second), await ETag(http, url, "bytes=10-"));
        Assert.Equal(Quoted(second), await ETag(http, url, null));
    }

    [Fact]
    public async Task The_request_log_names_fault_kinds()
    {
        using var tree = new Tree();
        File.WriteAllBytes(tree.File("Android/2/hero"), new byte[4096]);
        await using var server = await ContentServerHost.StartAsync(tree.Path, faults: [Fault.Parse("corrupt:Android/2/hero:1")]);
        using var http = new HttpClient();
        await http.GetByteArrayAsync(server.Url + Product + "Android/2/hero");
        // The second request gives the log an entry without a fault beside the corrupted one.
        await http.GetByteArrayAsync(server.Url + Product + "Android/2/hero");
        string log = await http.GetStringAsync(server.Url + "/_control/log");
        Assert.Contains("\"Fault\":\"Corrupt\"", log, StringComparison.Ordinal);
        Assert.Contains("\"Fault\":null", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected tag: the MD5 in lower-case hex inside double quotes, which are part of an
    /// ETag's value.
    /// </summary>
    private static string Quoted(byte[] content) => "\"" + Convert.ToHexStringLower(MD5.HashData(content)) + "\"";

    /// <summary>
    /// Accepts 200 or 206, so it serves whole and ranged requests alike. It returns null if the
    /// answer has no ETag, which then fails the caller's comparison.
    /// </summary>
    private static async Task<string?> ETag(HttpClient http, string url, string? range)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (range != null) request.Headers.Range = RangeHeaderValue.Parse(range);
        using var response = await http.SendAsync(request);
        Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.PartialContent, response.StatusCode.ToString());
        return response.Headers.ETag?.Tag;
    }

    // Reads the body through one small buffer, so the client's own allocations stay out of the count.
    private static async Task<(long Count, string Md5, bool Dropped)> Drain(HttpResponseMessage response)
    {
        // The hash is built up chunk by chunk, so the body is never held whole.
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[64 * 1024];
        long count = 0;
        bool dropped = false;
        await using var body = await response.Content.ReadAsStreamAsync();
        try
        {
            // A read of 0 bytes ends the body. Bytes that came before a cut stay in the count and
            // hash, so the cut case can still compare its 20 MiB.
            for (int read; (read = await body.ReadAsync(buffer)) > 0; count += read) md5.AppendData(buffer, 0, read);
        }
        catch (HttpIOException)
        {
            dropped = true;
        }
        catch (IOException)
        {
            dropped = true;
        }
        return (count, Convert.ToHexStringLower(md5.GetHashAndReset()), dropped);
    }

    /// <summary>A server tree in a temp folder, removed after the test.</summary>
    private sealed class Tree : IDisposable
    {
        /// <summary>
        /// The unique name keeps tests from sharing a folder. This property hides System.IO.Path
        /// inside the class, hence the full names.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Returns the full path and creates the folders above it, but not the file itself.
        /// </summary>
        public string File(string relative)
        {
            string file = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            return file;
        }

        public void Dispose() => Directory.Delete(Path, true);
    }
}
