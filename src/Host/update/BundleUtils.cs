/// <summary>Fixed names of the content update pipeline.</summary>
public static class BundleUtils
{
    /// <summary>The platform folder, locally and on the content server.</summary>
    public static readonly string PlatformFolder = "Android";

    /// <summary>Appended to the configuration file's name and to the script folder; empty in this build.</summary>
    public static string NameSuffix = string.Empty;
}
