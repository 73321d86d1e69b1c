namespace App;

/// <summary>Checks that the data folder can be created and written before anything relies on it.</summary>
public static class DataFolder
{
    /// <summary>Creates the folder and proves it writable; returns null, or the reason it cannot be used.</summary>
    /// <remarks>The runtime's own messages speak of files ("Could not find file"), which misleads about a folder, so the
    /// reason says which step failed and keeps the system's words after it.</remarks>
    public static string? Prepare(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the folder cannot be created ({Blocker(path, e)})";
        }
        try
        {
            var probe = Path.Combine(path, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "the folder cannot be written (" + e switch
            {
                UnauthorizedAccessException => "no permission to write in it",
                FileNotFoundException or DirectoryNotFoundException => "no file can be made in it",
                _ => e.Message,
            } + ")";
        }
    }

    // What stands in the way, told by the nearest part of the path that exists.
    private static string Blocker(string path, Exception e)
    {
        for (var p = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return $"'{p}' is a file, not a folder";
            if (Directory.Exists(p))
                return e is UnauthorizedAccessException ? $"no permission to make folders in '{p}'" : $"no folder can be made in '{p}'";
        }
        return e.Message;
    }
}
