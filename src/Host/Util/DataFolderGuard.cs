using Engine;

namespace Qz;

/// <summary>
/// Keeps the utility library's writes and deletes inside the data folder: ".." is resolved, and a folder on the
/// way that is a symbolic link must lead back inside. The last part of a path is never followed, so a link there
/// is replaced or deleted as a link.
/// </summary>
internal static class DataFolderGuard
{
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The full path of a permitted target; otherwise an argument error naming the path. The data folder itself is
    /// permitted only as a container (<paramref name="asContainer"/>): files may go into it, it may not be replaced.
    /// </summary>
    public static string Check(string? path, bool asContainer = false, string paramName = "path")
    {
        var refusal = Refusal(path, asContainer, out var full);
        if (refusal != null) throw new ArgumentException(refusal, paramName);
        return full;
    }

    /// <summary>Why the target is refused (a message naming it), or null with its full path.</summary>
    public static string? Refusal(string? path, bool asContainer, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(path)) return "The path is empty.";
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"\"{path}\" is not a valid path: {e.Message}";
        }
        if (full == root) return asContainer ? null : $"\"{path}\" is the data folder \"{root}\" itself.";
        if (!IsBelow(full, root)) return $"\"{path}\" is outside the data folder \"{root}\".";
        var realRoot = RealPath(root);
        var realParent = RealPath(Path.GetDirectoryName(full)!);
        if (realParent != realRoot && !IsBelow(realParent, realRoot))
            return $"\"{path}\" leads outside the data folder \"{root}\" through a symbolic link.";
        return null;
    }

    /// <summary>Whether the entry is a symbolic link (walks and deletes never follow one).</summary>
    public static bool IsLink(FileSystemInfo info) => info.LinkTarget != null;

    private static bool IsBelow(string full, string root) =>
        full.StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal);

    // The path with every symbolic link among its existing parts resolved; the missing tail is kept as written.
    private static string RealPath(string full)
    {
        var hops = 0;
        return Resolve(full, ref hops);
    }

    private static string Resolve(string full, ref int hops)
    {
        var rootPart = Path.GetPathRoot(full) ?? "/";
        var current = rootPart;
        var parts = full[rootPart.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (!info.Exists && !Directory.Exists(next))
                return Path.Combine([next, .. parts[(i + 1)..]]);
            if (info.LinkTarget is { } target)
            {
                if (++hops > MaxLinkHops) throw new IOException($"Too many symbolic links in \"{full}\".");
                var resolved = Path.GetFullPath(target, current);
                current = Resolve(Path.TrimEndingDirectorySeparator(resolved), ref hops);
            }
            else current = next;
        }
        return current;
    }
}
