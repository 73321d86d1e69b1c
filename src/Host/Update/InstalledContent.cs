using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The start's check that the installed files are the ones the local configuration lists: each must exist with its
/// listed size (no hashing, so the check stays cheap). A missing or short file comes back from the shipped package
/// when the package holds the same file; any other leaves the table, and the version is cleared so that the next
/// server check fetches it again.
/// </summary>
internal static class InstalledContent
{
    /// <summary>The listed entries whose file is missing or not of its listed size, with their paths below the platform folder.</summary>
    public static List<(string Key, string Relative)> Broken(JsonObject table)
    {
        var broken = new List<(string, string)>();
        foreach (var (key, node) in table)
        {
            if (node is not JsonObject entry) continue;
            string name = CommonExtensions.GetString(entry, BundleUtils.KeyBundleName, string.Empty);
            if (name.Length == 0) continue;
            string? relative = BundleUtils.CheckedRelative(name, CommonExtensions.GetString(entry, BundleUtils.KeyBundleSubPath, string.Empty), "installed bundle \"" + key + "\"");
            if (relative == null) continue;
            var file = new FileInfo(BundleUtils.GetLocalPath(relative));
            long size = entry.ContainsKey(BundleUtils.KeyBundleSize) ? Size(entry) : -1;
            if (!file.Exists || (size >= 0 && file.Length != size)) broken.Add((key, relative));
        }
        return broken;
    }

    /// <summary>
    /// Restores what the shipped package has of the broken entries and drops the rest from the driver's table
    /// (saved, with the version cleared), logging one line that names them all.
    /// </summary>
    public static void Repair(BundleManager driver, List<(string Key, string Relative)> broken)
    {
        string package = BundleUtils.StreamingAssetsPath + "/" + BundleUtils.PlatformFolder + BundleUtils.BundleExtension;
        var shipped = ShippedTable(package, out string? unreadable);
        var restorable = broken.Where(b => SameFile(driver.LocalBundleConfigs[b.Key] as JsonObject, shipped?[b.Key] as JsonObject)).ToList();
        string? failure = unreadable;
        if (restorable.Count > 0)
        {
            var paths = restorable.Select(b => BundleUtils.PlatformFolder + "/" + b.Relative).ToHashSet(StringComparer.Ordinal);
            try
            {
                ZipUtils.Unpack(package, BundleUtils.PersistentPath + "/", null, paths.Contains);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                failure = e.Message;
                restorable.Clear();
            }
        }
        var dropped = broken.Where(b => !restorable.Contains(b)).Select(b => b.Key).ToList();
        var line = new StringBuilder($"the installed content lacks {broken.Count} listed file(s) or has them short: ");
        line.AppendJoin(", ", broken.Select(b => "\"" + b.Relative + "\""));
        if (restorable.Count > 0) line.Append($"; restored from \"{package}\": ").AppendJoin(", ", restorable.Select(b => b.Key));
        if (dropped.Count > 0) line.Append("; left to the next server check: ").AppendJoin(", ", dropped);
        if (failure != null) line.Append($" (the shipped package could not serve: {failure})");
        Qz.Debugger.LogError(line.ToString());
        if (dropped.Count == 0) return;
        driver.LocalBundleVersion = string.Empty;
        driver.OnUpdateBundleConfigs(dropped);
    }

    private static JsonObject? ShippedTable(string package, out string? unreadable)
    {
        unreadable = null;
        if (!File.Exists(package)) return null;
        try
        {
            var bytes = ZipUtils.ReadEntry(package, BundleUtils.PlatformFolder + "/" + BundleUtils.KeyBundleConfig + BundleUtils.NameSuffix + ".txt");
            if (bytes == null) return null;
            return JsonNode.Parse(Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF')) is JsonObject config && config[BundleUtils.KeyBundleConfig] is JsonObject table ? table : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            unreadable = e.Message;
            return null;
        }
    }

    private static bool SameFile(JsonObject? installed, JsonObject? shipped)
    {
        if (installed == null || shipped == null) return false;
        string md5 = CommonExtensions.GetString(installed, BundleUtils.KeyBundleMd5, string.Empty);
        return md5.Length > 0 && string.Equals(md5, CommonExtensions.GetString(shipped, BundleUtils.KeyBundleMd5, string.Empty), StringComparison.OrdinalIgnoreCase);
    }

    private static long Size(JsonObject entry)
    {
        try
        {
            return CommonExtensions.GetLong(entry, BundleUtils.KeyBundleSize, -1);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or InvalidCastException)
        {
            return -1;
        }
    }
}
