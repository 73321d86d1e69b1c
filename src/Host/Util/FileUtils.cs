using System.Security.Cryptography;
using System.Text;
using Engine;
using Scripting;

namespace Qz;

/// <summary>
/// File-system operations for scripts and host code. Most return a <see cref="FileCatchData"/> instead of raising.
/// Writes and deletes stay inside the data folder; whole files are replaced atomically; walks and deletes never
/// follow symbolic links (a link is deleted as a link). Reads go anywhere.
/// </summary>
[ScriptClass(Module = "Qz")]
public class FileUtils
{
    private static readonly ReaderWriterLockSlim readLock = new(LockRecursionPolicy.SupportsRecursion);

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    // ---- whole files ----

    /// <summary><c>data</c>: the file as text (a byte-order mark dropped), the empty text when it is missing.</summary>
    public static FileCatchData ReadAllText(string path)
    {
        var result = new FileCatchData();
        try
        {
            result.data = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : string.Empty;
        }
        catch (Exception e)
        {
            result = FileCatchData.Failed(e.Message, string.Empty);
        }
        return result;
    }

    /// <summary><c>data</c>: the file's bytes, absent when it is missing.</summary>
    public static FileCatchData ReadAllBytes(string path)
    {
        var result = new FileCatchData();
        try
        {
            if (File.Exists(path)) result.data = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            result = FileCatchData.Failed(e.Message);
        }
        return result;
    }

    /// <summary>Replaces the file with the text (UTF-8 without byte-order mark unless an encoding is given).</summary>
    public static FileCatchData WriteAllText(string path, string? text, Encoding? encoding = null)
    {
        try
        {
            var target = DataFolderGuard.Check(path);
            AtomicFile.Write(target, Encode(text, encoding));
            return new FileCatchData();
        }
        catch (Exception e)
        {
            return FileCatchData.Failed(e.Message);
        }
    }

    /// <summary>The same as <see cref="WriteAllText"/>: scripts call it with text.</summary>
    public static FileCatchData WriteAllBytes(string path, string? text, Encoding? encoding = null) => WriteAllText(path, text, encoding);

    private static byte[] Encode(string? text, Encoding? encoding)
    {
        if (encoding == null) return Utf8NoBom.GetBytes(text ?? string.Empty);
        var preamble = encoding.GetPreamble();
        var body = encoding.GetBytes(text ?? string.Empty);
        return preamble.Length == 0 ? body : [.. preamble, .. body];
    }

    /// <summary>The file's bytes, read under the shared read lock; an empty array when it cannot be read.</summary>
    public static byte[] ReadBytes(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        readLock.EnterReadLock();
        try
        {
            if (!stream.CanRead)
            {
                Log.Error(string.Format("文件无法读取 : {0}", path));
                return [];
            }
            return ReadToEnd(stream);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("读取文件失败 : e :{0} file :{1}", e.Message, path));
            return [];
        }
        finally
        {
            stream.Dispose();
            readLock.ExitReadLock();
        }
    }

    /// <summary>Reads the stream's length in bytes; a read may return less than asked, so it reads until full.</summary>
    internal static byte[] ReadToEnd(FileStream stream)
    {
        var bytes = new byte[checked((int)stream.Length)];
        var total = 0;
        while (total < bytes.Length)
        {
            var n = stream.Read(bytes, total, bytes.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total == bytes.Length ? bytes : bytes[..total];
    }

    /// <summary><see cref="ReadBytes"/> as UTF-8 text (a byte-order mark stays as U+FEFF).</summary>
    public static string ReadString(string path) => Encoding.UTF8.GetString(ReadBytes(path));

    // ---- folders, copies, deletes ----

    public static FileCatchData CreateDirectory(string path)
    {
        try
        {
            var target = DataFolderGuard.Check(path, asContainer: true);
            if (!Directory.Exists(target)) Directory.CreateDirectory(target);
            return new FileCatchData();
        }
        catch (Exception e)
        {
            return FileCatchData.Failed(e.Message);
        }
    }

    /// <summary>Deletes the file (a link as a link) if it exists.</summary>
    public static FileCatchData DeleteFile(string path)
    {
        try
        {
            var target = DataFolderGuard.Check(path);
            var info = new FileInfo(target);
            if (info.Exists || (DataFolderGuard.IsLink(info) && !Directory.Exists(target))) info.Delete();
            return new FileCatchData();
        }
        catch (Exception e)
        {
            return FileCatchData.Failed(e.Message);
        }
    }

    /// <summary>Copies a file into place; the old target stays whole until the new one is complete.</summary>
    public static FileCatchData CopyFile(string from, string to)
    {
        try
        {
            if (!File.Exists(from))
            {
                var missing = "文件 不存在 from = " + from;
                Log.Error(missing);
                return FileCatchData.Failed(missing);
            }
            var target = DataFolderGuard.Check(to);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.Copy(from, target);
            Log.Info("文件 from = " + from + "; to = " + to + " ; 复制完成");
            return new FileCatchData();
        }
        catch (Exception e)
        {
            Log.Error(e.Message.Contains("Disk full")
                ? "FileManager..CopyFile(string from, string to) ------>b    \n" + e.Message
                : "FileManager..CopyFile(string from, string to) ------>\n" + e.Message);
            return FileCatchData.Failed(e.Message);
        }
    }

    /// <summary>
    /// Copies the tree below <paramref name="from"/> into <paramref name="to"/>, leaving out the files named in
    /// <paramref name="names"/> or ending with one of <paramref name="suffixes"/>. Stops at the first error, at any
    /// level, and reports it. Linked folders in the source are not entered.
    /// </summary>
    public static FileCatchData CopyDirectory(string from, string to, List<string>? names, List<string>? suffixes, bool log)
    {
        try
        {
            CopyTree(from, to, names, suffixes, log);
            return new FileCatchData();
        }
        catch (Exception e)
        {
            return FileCatchData.Failed(e.Message);
        }
    }

    private static void CopyTree(string from, string to, List<string>? names, List<string>? suffixes, bool log)
    {
        var target = DataFolderGuard.Check(to, asContainer: true);
        if (!Directory.Exists(target)) Directory.CreateDirectory(target);
        if (!Directory.Exists(from)) return;
        var source = new DirectoryInfo(from);
        foreach (var file in source.EnumerateFiles())
        {
            if (names != null && names.Contains(file.Name)) continue;
            if (suffixes != null && suffixes.Exists(s => file.Name.EndsWith(s, StringComparison.Ordinal))) continue;
            var fileTarget = Path.Combine(to, file.Name);
            if (log) Log.Info("拷贝文件 --->" + file.DirectoryName + "-->" + fileTarget);
            AtomicFile.Copy(file.FullName, DataFolderGuard.Check(fileTarget));
        }
        foreach (var sub in source.EnumerateDirectories())
        {
            if (DataFolderGuard.IsLink(sub)) continue;
            CopyTree(Path.Combine(from, sub.Name), Path.Combine(to, sub.Name), names, suffixes, false);
        }
    }

    /// <summary>Deletes the folder tree (read-only files included); a missing folder is success.</summary>
    public static FileCatchData DeleteDirectory(string path)
    {
        try
        {
            var target = DataFolderGuard.Check(path);
            DeleteTree(target, tolerant: true);
            return new FileCatchData();
        }
        catch (Exception e)
        {
            return FileCatchData.Failed(e.Message);
        }
    }

    /// <summary>Deletes the folder tree; an error reaches the caller and leaves the tree partly deleted.</summary>
    public static void DeleteFolder(string folder) => DeleteTree(DataFolderGuard.Check(folder, paramName: nameof(folder)), tolerant: false);

    // tolerant: a missing folder is no error. A linked entry is removed as a link, never entered.
    internal static void DeleteTree(string folder, bool tolerant)
    {
        var dir = new DirectoryInfo(folder);
        if (DataFolderGuard.IsLink(dir))
        {
            File.Delete(folder);
            return;
        }
        if (tolerant && !dir.Exists) return;
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && !DataFolderGuard.IsLink(sub))
            {
                DeleteTree(sub.FullName, tolerant);
                continue;
            }
            if (!DataFolderGuard.IsLink(entry) && entry.Attributes.HasFlag(FileAttributes.ReadOnly)) entry.Attributes = FileAttributes.Normal;
            File.Delete(entry.FullName);
        }
        dir.Delete(false);
    }

    /// <summary>Deletes every file that <see cref="GetFiles"/> lists; an absent pattern array deletes nothing.</summary>
    public static FileCatchData DeleteFiles(string folder, string[]? patterns)
    {
        if (patterns == null) return FileCatchData.Failed(string.Empty);
        try
        {
            var root = DataFolderGuard.Check(folder, asContainer: true);
            if (!Directory.Exists(root)) return new FileCatchData();
            foreach (var file in GetFiles(root, patterns)) File.Delete(DataFolderGuard.Check(file.FullName));
            return new FileCatchData();
        }
        catch (Exception e)
        {
            return FileCatchData.Failed(e.Message);
        }
    }

    // ---- listings ----

    /// <summary>Full paths of the folder's direct subfolders.</summary>
    public static string[] GetSubDirectories(string folder) => Directory.GetDirectories(folder);

    /// <summary>Names of the direct subfolders with their last extension cut off (v1.2 gives v1).</summary>
    public static string[] GetSubDirectorieNames(string folder) =>
        Directory.GetDirectories(folder).Select(Path.GetFileNameWithoutExtension).ToArray()!;

    /// <summary>The file's length; 0 when the path is absent or empty or the file does not exist.</summary>
    public static long GetFileLength(string? path) =>
        string.IsNullOrEmpty(path) || !File.Exists(path) ? 0 : new FileInfo(path).Length;

    /// <summary>The file's length; a missing file is an error.</summary>
    public static long GetLength(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        return info.Length;
    }

    /// <summary>True when the file cannot be opened for reading without sharing, a missing file included.</summary>
    public static bool IsFileInUse(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>Relative paths ("/" between levels) of the files below root/sub ending with one of the suffixes.</summary>
    [ScriptIgnore]
    public static List<string> GetFilesList(string? root, string? sub, string[]? suffixes)
    {
        var list = new List<string>();
        Walk(root, sub, list, (name, relative) =>
            suffixes == null || suffixes.Length == 0 || suffixes.Any(s => name.EndsWith(s, StringComparison.Ordinal)) ? relative : null);
        return list;
    }

    /// <summary><see cref="GetFilesList"/> of the whole folder.</summary>
    public static string[] GetFolderFiles(string folder, string[]? suffixes) => GetFilesList(folder, string.Empty, suffixes).ToArray();

    /// <summary>Full paths ("/" only) of the files below root/sub whose extension contains none of the excluded texts.</summary>
    public static List<string> GetFilesListFliter(string? root, string? sub, string[]? excluded)
    {
        var list = new List<string>();
        Walk(root, sub, list, (name, relative) =>
        {
            if (excluded != null && excluded.Length > 0)
            {
                var extension = Path.GetExtension(name);
                if (excluded.Any(x => extension.Contains(x, StringComparison.Ordinal))) return null;
            }
            return Path.Combine(root!, relative).Replace('\\', '/');
        });
        return list;
    }

    // Walks root/sub in file-system order, linked folders not entered; take maps (name, relative path) to the entry to add.
    private static void Walk(string? root, string? sub, List<string> list, Func<string, string, string?> take)
    {
        var folder = string.IsNullOrEmpty(sub) ? root : root + "/" + sub;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            var relative = string.IsNullOrEmpty(sub) ? entry.Name : sub + "/" + entry.Name;
            if (entry is DirectoryInfo dir)
            {
                if (!DataFolderGuard.IsLink(dir)) Walk(root, relative, list, take);
                continue;
            }
            if (take(entry.Name, relative) is { } item) list.Add(item);
        }
    }

    /// <summary>Files matching any wildcard pattern ("*", "?"), pattern by pattern, then each subfolder's.</summary>
    [ScriptIgnore]
    public static List<FileInfo> GetFiles(string folder, string[] patterns)
    {
        var list = new List<FileInfo>();
        CollectFiles(new DirectoryInfo(folder), patterns, list);
        return list;
    }

    private static readonly EnumerationOptions SimpleMatch = new()
    {
        MatchType = MatchType.Simple, RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = false,
    };

    private static void CollectFiles(DirectoryInfo dir, string[] patterns, List<FileInfo> list)
    {
        foreach (var pattern in patterns) list.AddRange(dir.EnumerateFiles(pattern, SimpleMatch));
        foreach (var sub in dir.EnumerateDirectories())
            if (!DataFolderGuard.IsLink(sub)) CollectFiles(sub, patterns, list);
    }

    /// <summary>Appends the files of the tree whose lower-cased extension occurs in the extension text (no extension always does).</summary>
    public static void GetFile(string folder, string extension, List<FileInfo>? result) => CollectByExtension(folder, extension, result, true);

    /// <summary><see cref="GetFile"/> for the folder itself only.</summary>
    public static void GetFileOne(string folder, string extension, List<FileInfo>? result) => CollectByExtension(folder, extension, result, false);

    private static void CollectByExtension(string folder, string extension, List<FileInfo>? result, bool deep)
    {
        try
        {
            CollectByExtension(new DirectoryInfo(folder), extension.ToLowerInvariant(), result, deep);
        }
        catch (Exception e)
        {
            Log.Error("[FileManager][GetFile] 获取文件出错:" + e.Message);
        }
    }

    private static void CollectByExtension(DirectoryInfo dir, string extension, List<FileInfo>? result, bool deep)
    {
        var files = dir.GetFiles();
        var subs = deep ? dir.GetDirectories() : [];
        if (files.Length == 0 && subs.Length == 0) return;
        result?.AddRange(files.Where(f => extension.Contains(f.Extension.ToLowerInvariant(), StringComparison.Ordinal)));
        foreach (var sub in subs)
            if (!DataFolderGuard.IsLink(sub)) CollectByExtension(sub, extension, result, deep);
    }

    // ---- conversions ----

    public static byte[] GetBytesByString(string? text) => Utf8NoBom.GetBytes(text ?? string.Empty);

    public static string GetStringByBytes(byte[]? bytes) => bytes == null ? string.Empty : Encoding.UTF8.GetString(bytes);

    /// <summary>MD5 of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5String(byte[]? bytes) => Convert.ToHexStringLower(MD5.HashData(bytes ?? []));
}
