namespace TestSupport;

/// <summary>Where the tests that take the documents' pictures put them: the folder GAMEHOST_SCREENSHOT_DIR names
/// (scripts/screenshots.sh sets it to docs/screenshots), else a folder of the test's own.</summary>
public static class ScreenshotFolder
{
    public const string Variable = "GAMEHOST_SCREENSHOT_DIR";

    /// <summary>The path for picture <paramref name="name"/>, below <paramref name="fallback"/> unless a folder is asked for.</summary>
    public static string PathFor(string name, string fallback)
    {
        var folder = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } asked ? asked : fallback;
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }
}
