namespace App;

/// <summary>
/// The application version the packaged folder was built for ("AppVersion.txt", written by the content tool): the
/// host runs as that version, so a new build's shipped content is recognised as new and unpacked over the old one.
/// </summary>
internal static class AppVersionFile
{
    public const string FileName = "AppVersion.txt";

    /// <summary>The version when the packaged folder has no file.</summary>
    public const string Default = "1.0.0";

    /// <summary>The folder's version, the default without a file, or null with <paramref name="error"/> naming the file and why.</summary>
    public static string? Read(string streamingAssets, out string? error)
    {
        error = null;
        string path = Path.Combine(streamingAssets, FileName);
        if (!File.Exists(path)) return Default;
        string text;
        try
        {
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
        if (text.Length is 0 or > 64 || !text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+' or '_'))
        {
            error = $"{path}: \"{text}\" is not an application version (one line of letters, digits, '.', '-', '+' or '_')";
            return null;
        }
        return text;
    }
}
