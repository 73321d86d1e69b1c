namespace Qz;

public static partial class Utils
{
    /// <summary>Serialises <see cref="WriteAllBytes"/> across threads (the content pipeline's workers use it).</summary>
    private static readonly ReaderWriterLockSlim LogWriteLock = new();

    public static bool IsDirectoryExists(string? path) => Directory.Exists(path);

    public static bool IsFileExists(string? path) => File.Exists(path);

    /// <summary>The folder part of the path after the tag ("/" separators), the empty text when the tag is not in it.</summary>
    public static string GetSubPath(string path, string tag)
    {
        var normal = path.Replace('\\', '/');
        var at = normal.IndexOf(tag, StringComparison.Ordinal);
        if (at < 0) return string.Empty;
        var rest = normal[at..];
        if (tag.Length > 0) rest = rest.Replace(tag, string.Empty, StringComparison.Ordinal);
        var slash = rest.LastIndexOf('/');
        return slash < 0 ? string.Empty : rest[..slash];
    }

    public static string GetSubPath(FileInfo file, string tag) => GetSubPath(file.FullName, tag);

    /// <summary>
    /// Creates the folders in front of the file name of a full file path ("\" or "/" between parts); nothing when
    /// a file is already there. A path without a separator is an argument error.
    /// </summary>
    public static void CreateDir(string path)
    {
        if (File.Exists(path)) return;
        var normal = path.Replace('\\', '/');
        var slash = normal.LastIndexOf('/');
        if (slash < 0) throw new ArgumentException($"\"{path}\" has no folder in front of its file name.", nameof(path));
        var folder = normal[..slash];
        if (folder.Length == 0) return;
        Directory.CreateDirectory(DataFolderGuard.Check(folder, asContainer: true));
    }

    /// <summary>
    /// Replaces the file with the bytes, one such write at a time in the process. A target outside the data folder
    /// or in a missing folder raises; a failed write answers false and leaves the old file whole.
    /// </summary>
    public static bool WriteAllBytes(string path, byte[] bytes) => TryWriteAllBytes(path, bytes, out _);

    /// <summary><see cref="WriteAllBytes"/> that also hands back why a write failed (a full disk, for instance).</summary>
    internal static bool TryWriteAllBytes(string path, byte[] bytes, out Exception? error)
    {
        var target = DataFolderGuard.Check(path);
        RequireFolder(target, path);
        LogWriteLock.EnterWriteLock();
        try
        {
            AtomicFile.Write(target, bytes);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return false;
        }
        finally
        {
            LogWriteLock.ExitWriteLock();
        }
    }

    /// <summary>Raises what opening the file would have: a missing folder, or a folder where the file should be.</summary>
    internal static void RequireFolder(string target, string path)
    {
        if (!Directory.Exists(Path.GetDirectoryName(target)))
            throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
        if (Directory.Exists(target)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied: it is a folder.");
    }
}
