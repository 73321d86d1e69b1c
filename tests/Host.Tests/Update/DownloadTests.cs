/*
 * Tests how the pipeline downloads one bundle from a loopback HTTP server: resuming, checking the
 * MD5, retrying and installing. A case may leave a temporary file, replace some replies and edit
 * the bundle's entry; the test method then runs frames until BundlesComplete or NetUnavailable and
 * builds a string from the ranges received, the installed file and the logged failures. Serve
 * gives the regular reply that a fault overrides. Bytes gather under TmpFiles and reach the final
 * path after the check, which the closing assertions hold the pipeline to.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Host.Tests.MainThread;
using Host.Tests.Net;

namespace Host.Tests.Update;

/// <summary>
/// One download case: what is on disk before, how the server misbehaves on its first requests, and what is seen:
/// the Range headers asked, whether the file ends installed, and the failures logged.
/// </summary>
public sealed record DownloadCase(string Name, string Expected)
{
    public byte[]? Partial { get; init; }
    /// <summary>
    /// Gets the 0-based request number and the request; null lets Serve answer as usual.
    /// </summary>
    public Func<int, HttpRecord, HttpReply?>? Fault { get; init; }
    public Action<JsonObject>? Entry { get; init; }
    public bool OldFileStaysUntilVerified { get; init; }

    public override string ToString() => Name;
}

[Collection(MainThreadCollection.Name)]
public sealed class DownloadTests
{
    private const int Size = 4096;
    private static readonly byte[] Content = Enumerable.Range(0, Size).Select(i => (byte)(i * 7 + 3)).ToArray();
    /// <summary>
    /// Must stay below Content: static fields are set in the order written, and above it the hash
    /// would be asked of null.
    /// </summary>
    private static readonly string Md5 = Convert.ToHexStringLower(MD5.HashData(Content));

    /// <summary>Serves files by path with Range; the fault, when it answers, replaces the reply of request n (0-based).</summary>
    internal static HttpReply Serve(byte[] content, HttpRecord r, Func<int, HttpRecord, HttpReply?>? fault, int n)
    {
        if (fault?.Invoke(n, r) is { } faulty) return faulty;
        if (r.Headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            // Drops the six characters of "bytes=", so "2000-4096" remains and splits into its two
            // ends. An open range such as "2000-" leaves the second part empty and runs to the
            // last byte.
            var parts = range[6..].Split('-');
            long start = long.Parse(parts[0]);
            // The end of a Range is inclusive, and the client asks for 4096 where the last index
            // is 4095, so it is cut to length - 1.
            long end = parts[1].Length == 0 ? content.Length - 1 : Math.Min(long.Parse(parts[1]), content.Length - 1);
            if (start >= content.Length) return HttpReply.Of(416, "", ("Content-Range", $"bytes */{content.Length}"));
            // C# slices exclude their end, hence the + 1: from 2000 this sends 2096 bytes,
            // labelled bytes 2000-4095/4096.
            return HttpReply.Of(206, content[(int)start..(int)(end + 1)], ("Content-Range", $"bytes {start}-{end}/{content.Length}"));
        }
        return HttpReply.Of(200, content);
    }

    private static byte[] Corrupt()
    {
        var bad = (byte[])Content.Clone();
        // Flips all bits of one byte, 191 to 64 here, so the length stays right and the MD5 has to
        // tell. The clone keeps the shared Content intact.
        bad[100] ^= 0xFF;
        return bad;
    }

    /// <summary>
    /// Expected starts with the Range headers in order; nothing before the first semicolon means
    /// that no request was made. Failures count attempts, so a refused entry or a steady 404 gives
    /// six before NetUnavailable. An ignored Range or a single 416 is not counted as a failure, but
    /// a second 416 in a row is.
    /// </summary>
    public static TheoryData<DownloadCase> Cases => new()
    {
        new("a clean download", "bytes=0-4096; installed; 0 failures"),
        new("a cut at 2000 resumes with a Range request", "bytes=0-4096 bytes=2000-4096; installed; 1 failures")
        {
            Fault = (n, _) => n == 0 ? HttpReply.Cut(Size, Content[..2000]) : null,
        },
        new("a complete temporary file needs no request", "; installed; 0 failures") { Partial = Content },
        new("a longer temporary file is fetched again from 0", "bytes=0-4096; installed; 1 failures") { Partial = [.. Content, 1, 2, 3] },
        new("a server ignoring Range rewrites the file instead of appending", "bytes=1000-4096; installed; 0 failures")
        {
            Partial = Content[..1000],
            Fault = (n, _) => n == 0 ? HttpReply.Of(200, Content) : null,
        },
        new("a corrupt byte fails the check and leaves the installed file alone", "bytes=0-4096 bytes=0-4096; installed; 1 failures")
        {
            Fault = (n, _) => n == 0 ? HttpReply.Of(200, Corrupt()) : null,
            OldFileStaysUntilVerified = true,
        },
        new("404 writes nothing and fails after spaced retries", "bytes=0-4096 x6; not installed; 6 failures; NetUnavailable")
        {
            Fault = (_, _) => HttpReply.Of(404, "no such file"),
        },
        new("500 writes nothing and fails after spaced retries", "bytes=0-4096 x6; not installed; 6 failures; NetUnavailable")
        {
            Fault = (_, _) => HttpReply.Of(500, "broken"),
        },
        new("416 once drops the partial file and fetches from 0", "bytes=1000-4096 bytes=0-4096; installed; 0 failures")
        {
            Partial = Content[..1000],
            Fault = (n, _) => n == 0 ? HttpReply.Of(416, "") : null,
        },
        new("416 twice is a failed attempt", "bytes=1000-4096 bytes=0-4096 bytes=0-4096; installed; 1 failures")
        {
            Partial = Content[..1000],
            Fault = (n, _) => n < 2 ? HttpReply.Of(416, "") : null,
        },
        new("a stalled reply fails after 30 s", "bytes=0-4096 bytes=0-4096; installed; 1 failures")
        {
            Fault = (n, _) => n == 0 ? HttpReply.Stall : null,
        },
        new("an upper-case MD5 matches", "bytes=0-4096; installed; 0 failures") { Entry = e => e["bundleMd5"] = Md5.ToUpperInvariant() },
        new("a missing MD5 fails at once, named", "; not installed; 6 failures; NetUnavailable") { Entry = e => e.Remove("bundleMd5") },
        new("a sub-path maps to folders locally and on the server", "bytes=0-4096; installed; 0 failures") { Entry = e => e["bundleSubPath"] = "maps" },
        new("\"..\" in the name is refused", "; not installed; 6 failures; NetUnavailable") { Entry = e => e["bundleName"] = ".." },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_download_resumes_verifies_and_installs_or_fails_as_the_case_says(DownloadCase c)
    {
        int n = 0;
        // Requests may be handled off the test's thread, so the counter is raised atomically; the
        // - 1 makes the first request number 0.
        using var server = new LoopbackHttpServer(r => Serve(Content, r, c.Fault, Interlocked.Increment(ref n) - 1));
        using var rig = new PipelineRig();
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        // At 0.25 s of game time per frame, the 30 s limit of the stalled case is 120 frames away.
        rig.Scope.Clock.AutoStep = 0.25;
        var complete = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(BundleState.BundlesComplete, complete);

        var entry = new JsonObject { ["bundleName"] = "hero", ["bundleMd5"] = Md5, ["bundleSize"] = Size, ["bundleForm"] = 1 };
        c.Entry?.Invoke(entry);
        // Read back after the case's edit, so the paths follow it: the sub-path maps gives
        // maps/hero, locally and in the request target checked below.
        string sub = (string?)entry["bundleSubPath"] ?? "";
        string name = (string)entry["bundleName"]!;
        string relative = sub.Length == 0 ? name : sub + "/" + name;
        string local = Path.Combine(rig.LocalRoot, relative), temp = Path.Combine(rig.LocalRoot, "TmpFiles", relative);
        if (c.Partial != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            File.WriteAllBytes(temp, c.Partial);
        }
        byte[] old = [1, 2, 3];
        if (c.OldFileStaysUntilVerified)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.WriteAllBytes(local, old);
        }

        var controller = rig.Driver.DownLoadController!;
        controller.ClearProgressInfo();
        controller.AddDownLoadFile(entry, "2");
        bool oldKeptThroughFailure = true;
        rig.Driver.ChangeState(BundleState.DownloadBundleFiles);
        rig.Until(() =>
        {
            // Looks at the file on each poll. Before completion it may hold the old bytes or the
            // right ones, since the install comes before the last step runs; other bytes mean that
            // unchecked data reached the final path.
            if (c.OldFileStaysUntilVerified && complete.Runs == 0 && File.Exists(local) && !File.ReadAllBytes(local).SequenceEqual(old) && !File.ReadAllBytes(local).SequenceEqual(Content))
                oldKeptThroughFailure = false;
            return complete.Runs == 1 || rig.Count(BundleCode.NetUnavailable) == 1;
        }, 60);

        var ranges = server.Received.Select(r => r.Headers.GetValueOrDefault("Range", "none")).ToList();
        // Six equal ranges shrink to one and "x6", but just where the case expects that form; the
        // corrupt case repeats its range too and spells it out twice.
        string asked = ranges.Count > 1 && ranges.Distinct().Count() == 1 && c.Expected.Contains(" x") ? $"{ranges[0]} x{ranges.Count}" : string.Join(" ", ranges);
        bool installed = File.Exists(local) && File.ReadAllBytes(local).SequenceEqual(Content);
        int failures = rig.Errors.Count(e => e.StartsWith("download of ", StringComparison.Ordinal) && e.Contains(" failed: ", StringComparison.Ordinal));
        string seen = $"{asked}; {(installed ? "installed" : "not installed")}; {failures} failures" + (rig.Count(BundleCode.NetUnavailable) > 0 ? "; NetUnavailable" : "");
        Assert.Equal(c.Expected, seen);

        if (server.Received.Count > 0) Assert.All(server.Received, r => Assert.StartsWith("/downloadFile/Tessmoor_EN/Android/2/" + relative, r.Target));
        Assert.True(oldKeptThroughFailure);
        // Pairs of bytes done and total: done must stay within the total and not fall, even when
        // an attempt starts over from 0.
        var shown = rig.Messages.Where(m => m.Code == BundleCode.Downloading).Select(m => ((long)m.Args[0]!, (long)m.Args[1]!)).ToList();
        Assert.All(shown, p => Assert.InRange(p.Item1, 0, p.Item2));
        Assert.Equal(shown.Select(p => p.Item1).Order(), shown.Select(p => p.Item1));
        if (installed)
        {
            Assert.Equal(Md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(local))));
            Assert.False(File.Exists(temp));
            Assert.Contains(name, rig.Driver.LocalBundleConfigs.Select(p => p.Key));
        }
        if (c.Name.StartsWith("a cut", StringComparison.Ordinal))
            Assert.Contains(shown, p => p == (2000, Size));
        // A case whose faults use up the retries, 404 or 500, must leave no file, not even one
        // holding the error text.
        if (c.Fault != null && !installed) Assert.False(File.Exists(local));
    }
}
