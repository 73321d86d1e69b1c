using System.Globalization;
using System.Security.Cryptography;
using Engine;

/// <summary>Fixed names, figures and paths of the content update pipeline, and its file helpers.</summary>
public static class BundleUtils
{
    /// <summary>The engine's persistent data folder (the program's data folder).</summary>
    public static string PersistentPath => Application.PersistentDataPath;

    /// <summary>The platform folder, locally and on the content server; also the base name of the shipped
    /// package and of the manifest bundle.</summary>
    public static readonly string PlatformFolder = "Android";

    /// <summary>The engine's streaming-assets folder, where the shipped package is read from.</summary>
    public static string StreamingAssetsPath => Application.StreamingAssetsPath;

    /// <summary>Host of the content server; empty until a server is configured.</summary>
    public static string CdnHost = string.Empty;

    public static readonly string CdnProductFolder = "Tessmoor_EN";

    /// <summary>The content server's scheme, host and port ("http://127.0.0.1:8080") when the program names one; it then
    /// takes the place of "https://" + <see cref="CdnHost"/>.</summary>
    public static string? ContentServer;

    /// <summary>The content base URL.</summary>
    public static string CdnBaseUrl => CdnBaseOverride ?? (ContentServer ?? "https://" + CdnHost) + "/downloadFile/" + CdnProductFolder;

    /// <summary>A whole content base URL that replaces the https one (a local content server).</summary>
    internal static string? CdnBaseOverride;

    /// <summary>Second part of the manifest bundle's name: platform folder + "_" + this.</summary>
    public static readonly string AssetsRoot = "Assets";

    public static readonly string KeyBundleName = "bundleName";
    public static readonly string KeyBundleMd5 = "bundleMd5";
    public static readonly string KeyBundleSize = "bundleSize";
    public static readonly string KeyBundleForm = "bundleForm";
    public static readonly string KeyBundleSubPath = "bundleSubPath";

    /// <summary>Ending of the names of scene bundles.</summary>
    public static readonly string SceneSuffix = ".scene";

    public static readonly string KeyBundleVersion = "BundleVersion";

    /// <summary>Top-level key of the configuration file, and the base name of the file.</summary>
    public static readonly string KeyBundleConfig = "BundleConfig";

    /// <summary>Appended to the configuration file's name and to the script folder; empty in this build.</summary>
    public static string NameSuffix = string.Empty;

    public static readonly string HotpatchConfigFile = "HotpatchConfig.json";

    /// <summary>Extension of the shipped package (platform folder + this).</summary>
    public static readonly string BundleExtension = ".ab";

    /// <summary>Free megabytes the disk check demands before unpacking.</summary>
    public static readonly int DecompressDiskMb = 100;

    /// <summary>Figure handed to the delayed step in front of the disk check, which does not use it.</summary>
    public static readonly int DecompressDelayMb = 100;

    /// <summary>Longest path of a package entry or configuration name the pipeline accepts, in UTF-8 bytes.</summary>
    internal const int MaxPathBytes = 4096;

    public static string GetLocalRoot() => PersistentPath + "/" + PlatformFolder;

    public static string GetLocalPath(string name) => PersistentPath + "/" + PlatformFolder + "/" + name;

    public static string GetTempPath(string name) => PersistentPath + "/" + PlatformFolder + "/TmpFiles/" + name;

    public static string GetLocalConfigPath() => PersistentPath + "/" + PlatformFolder + "/" + KeyBundleConfig + NameSuffix + ".txt";

    /// <summary>A file below the server's content version folder; a null version gives an empty segment.</summary>
    public static string GetServerUrl(string? version, string name) => CdnBaseUrl + "/" + PlatformFolder + "/" + version + "/" + name;

    public static string GetHotpatchConfigUrl() => CdnBaseUrl + "/" + PlatformFolder + "/" + HotpatchConfigFile;

    /// <summary>
    /// Deletes an obsolete bundle's file when it lies inside <paramref name="root"/> (the platform folder, ending with a
    /// separator); true when it was there and is gone. Refusals and failures are logged with the path and the cause.
    /// </summary>
    public static bool DeleteObsolete(string name, string path, string root)
    {
        string? full = ObsoletePath(name, path, root);
        if (full == null || !File.Exists(full)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Qz.Debugger.LogError($"DeleteUselessFiles: cannot delete \"{full}\" of \"{name}\": {e.Message}");
            return false;
        }
    }

    /// <summary>The full path of an obsolete bundle's file when it lies inside <paramref name="root"/>; null, logged, otherwise.</summary>
    public static string? ObsoletePath(string name, string path, string root)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Qz.Debugger.LogError($"DeleteUselessFiles: \"{path}\" of \"{name}\" is not a path: {e.Message}");
            return null;
        }
        if (full.StartsWith(root, StringComparison.Ordinal)) return full;
        Qz.Debugger.LogError($"DeleteUselessFiles: refused \"{path}\" of \"{name}\": it lies outside \"{root}\"");
        return null;
    }

    /// <summary>The platform folder as a full path ending with a separator: obsolete files are deleted only inside it.</summary>
    public static string LocalRootPrefix() => Path.GetFullPath(GetLocalRoot()) + Path.DirectorySeparatorChar;

    /// <summary>Deletes the empty folders below <paramref name="folder"/> and the folder itself when it ends empty; links are left alone.</summary>
    public static void RemoveEmptyFolders(string folder)
    {
        try
        {
            if (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget != null) return;
            foreach (var sub in Directory.GetDirectories(folder)) RemoveEmptyFolders(sub);
            if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Deletes the installed content folder, its configuration first: a kill part-way then leaves an install that
    /// reads as missing (the next start unpacks again), never a configuration whose files are gone.
    /// </summary>
    public static void WipeLocalRoot()
    {
        string root = GetLocalRoot();
        try
        {
            if (File.Exists(GetLocalConfigPath())) File.Delete(GetLocalConfigPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Qz.Debugger.LogError($"cannot delete \"{GetLocalConfigPath()}\": {e.Message}");
        }
        if (Directory.Exists(root)) DeleteDirectory(root);
    }

    /// <summary>
    /// Empties the folder and deletes it; errors on the folder itself are ignored. A symbolic link is removed as a
    /// link, never followed; a folder outside the data folder is refused with an error log.
    /// </summary>
    public static void DeleteDirectory(string folder)
    {
        if (!IsInsideDataFolder(folder, nameof(DeleteDirectory))) return;
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget != null)
            {
                info.Delete();
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ClearDirectory(folder);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Deletes every entry of the folder: read-only files after clearing the flag, folders through
    /// <see cref="DeleteDirectory"/>, links as links. A file that cannot be deleted stays and the rest go on.
    /// </summary>
    public static void ClearDirectory(string folder)
    {
        if (!IsInsideDataFolder(folder, nameof(ClearDirectory))) return;
        IEnumerable<string> entries;
        try
        {
            if (!Directory.Exists(folder)) return;
            entries = Directory.EnumerateFileSystemEntries(folder).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var entry in entries)
        {
            try
            {
                var file = new FileInfo(entry);
                if (file.LinkTarget != null)
                {
                    // unlink: the link goes, what it points at stays whole.
                    file.Delete();
                    continue;
                }
                if (!file.Exists)
                {
                    DeleteDirectory(entry);
                    continue;
                }
                if (file.Attributes.ToString().Contains("ReadOnly", StringComparison.Ordinal)) file.Attributes = FileAttributes.Normal;
                file.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>MD5 of the whole stream (rewound first) as 32 lower-case hex digits; empty with an error log on failure.</summary>
    public static string GetFileMd5(Stream stream)
    {
        // Large reads: a download's stream is unbuffered, and small reads would cost a system call each.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            stream.Position = 0;
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e)
        {
            Qz.Debugger.LogError(e);
            return string.Empty;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A byte count with two decimals and its unit (Byte, K, M, G), in the current culture's number format.</summary>
    public static string FormatSize(long size)
    {
        const double K = 1024;
        if (size < 1024) return size.ToString("F2", CultureInfo.CurrentCulture) + "Byte";
        if (size < 1024 * 1024) return (size / K).ToString("F2", CultureInfo.CurrentCulture) + "K";
        if (size < 1024L * 1024 * 1024) return (size / K / K).ToString("F2", CultureInfo.CurrentCulture) + "M";
        return (size / K / K / K).ToString("F2", CultureInfo.CurrentCulture) + "G";
    }

    /// <summary>Whole mebibytes, rounded down.</summary>
    public static float BytesToMb(long size) => (float)Math.Floor(size / 1024.0 / 1024.0);

    /// <summary>
    /// Whether a name or sub-path from a configuration, the package or a script is plain relative segments: not
    /// empty, not rooted, no backslash or NUL, no empty, "." or ".." segment, and not longer than the pipeline
    /// accepts. An empty sub-path is checked by the caller (it means "directly in the platform folder").
    /// </summary>
    public static bool IsPlainRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxPathBytes) return false;
        if (path.Contains('\\') || path.Contains('\0') || path[0] == '/' || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
            if (segment is "" or "." or "..") return false;
        return true;
    }

    /// <summary>
    /// The local place of a configuration entry: {local root}/{sub-path}/{name} (without the sub-path segment when it is
    /// empty), or null with an error naming the entry when the name or sub-path is not plain relative segments.
    /// </summary>
    public static string? GetCheckedLocalPath(string? name, string? subPath, string what)
    {
        var relative = CheckedRelative(name, subPath, what);
        return relative == null ? null : GetLocalPath(relative);
    }

    /// <summary>
    /// "{sub-path}/{name}" or "{name}", when both are plain relative segments; null with an error log naming
    /// <paramref name="what"/> otherwise.
    /// </summary>
    public static string? CheckedRelative(string? name, string? subPath, string what)
    {
        bool nameOk = IsPlainRelativePath(name) && !name!.Contains('/');
        bool subOk = string.IsNullOrEmpty(subPath) || IsPlainRelativePath(subPath);
        if (nameOk && subOk) return string.IsNullOrEmpty(subPath) ? name : subPath + "/" + name;
        Qz.Debugger.LogError($"{what}: refused the path \"{subPath}\" / \"{name}\": names and sub-paths must be plain relative segments inside \"{PlatformFolder}\"");
        return null;
    }

    /// <summary>Whether an I/O error says the disk (or the user's quota) is full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        const int enospc = 28, edquot = 122, errorDiskFull = unchecked((int)0x80070070), errorHandleDiskFull = unchecked((int)0x80070027);
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is IOException && x.HResult is enospc or edquot or errorDiskFull or errorHandleDiskFull) return true;
        return false;
    }

    // Folders the pipeline deletes always lie in the data folder; anything else is a fault of the caller.
    private static bool IsInsideDataFolder(string folder, string operation)
    {
        try
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(PersistentPath));
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            if (full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
        }
        Qz.Debugger.LogError($"{operation}: refused \"{folder}\": it lies outside the data folder \"{PersistentPath}\"");
        return false;
    }
}
