using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace ContentServer;

/// <summary>
/// The ETag of each served file (its MD5 in quotes), hashed once and kept while the file keeps its length and
/// modification time, so a request costs a stat and not a read of the whole file.
/// </summary>
public sealed class FileTags
{
    private readonly ConcurrentDictionary<string, Entry> _tags = new(StringComparer.Ordinal);

    /// <summary>The tag of <paramref name="path"/> as it is now; the first request of a file (or of a changed one) hashes it.</summary>
    public Task<string> TagAsync(string path, long length, DateTime modified)
    {
        var entry = _tags.AddOrUpdate(
            path,
            p => new Entry(length, modified, new(() => HashAsync(p))),
            (p, old) => old.Length == length && old.Modified == modified && !old.Tag.Value.IsFaulted ? old : new Entry(length, modified, new(() => HashAsync(p))));
        return entry.Tag.Value;
    }

    private static async Task<string> HashAsync(string path)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.SequentialScan);
        return "\"" + Convert.ToHexStringLower(await MD5.HashDataAsync(file)) + "\"";
    }

    // Lazy, because the dictionary may build an entry it then throws away: only the kept one hashes, and concurrent first
    // requests of one file share its task.
    private sealed record Entry(long Length, DateTime Modified, Lazy<Task<string>> Tag);
}
