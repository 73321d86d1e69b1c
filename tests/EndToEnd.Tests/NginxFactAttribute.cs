namespace EndToEnd.Tests;

/// <summary>A fact that runs nginx and the program's window; skipped, saying why, without either.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>The nginx program: on the path, else where Debian installs it; null when it is not installed.</summary>
    public static string? Program =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/sbin")
            .Select(dir => Path.Combine(dir, "nginx")).FirstOrDefault(File.Exists);

    public NginxFactAttribute()
    {
        if (DisplayTheoryAttribute.NoDisplay is { } noDisplay) Skip = noDisplay;
        else if (Program == null) Skip = "nginx is not installed (scripts/setup.sh installs nginx-light)";
    }
}
