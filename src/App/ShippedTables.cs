using Engine;
using LuaFramework;

namespace App;

/// <summary>
/// Puts the localisation tables of the packaged folder ("ExcelData/*.bytes") where the host reads downloaded
/// tables (the data folder's "Android/ExcelData/"), because nothing unpacks the shipped package yet. A table is
/// copied when it is missing there or differs, through a temporary file, so a crash never leaves half a table.
/// </summary>
public static class ShippedTables
{
    public const string Folder = "ExcelData";

    /// <summary>Copies the tables; the names of those copied.</summary>
    public static IReadOnlyList<string> Place(string streamingAssets, string dataDir)
    {
        var copied = new List<string>();
        string from = Path.Combine(streamingAssets, Folder);
        if (!Directory.Exists(from)) return copied;
        string to = Path.Combine(dataDir, BundleUtils.PlatformFolder, Folder);
        foreach (var source in Directory.EnumerateFiles(from, "*.bytes").Order(StringComparer.Ordinal))
        {
            string target = Path.Combine(to, Path.GetFileName(source));
            try
            {
                byte[] bytes = File.ReadAllBytes(source);
                if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) continue;
                Directory.CreateDirectory(to);
                string tmp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
                try
                {
                    using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
                    {
                        fs.Write(bytes);
                        fs.Flush(flushToDisk: true);
                    }
                    File.Move(tmp, target, overwrite: true);
                }
                finally
                {
                    if (File.Exists(tmp)) File.Delete(tmp);
                }
                copied.Add(Path.GetFileName(source));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not place the table {source} at {target}: {e.Message}");
            }
        }
        return copied;
    }
}
