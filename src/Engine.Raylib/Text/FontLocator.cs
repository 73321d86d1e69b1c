using System.Diagnostics;

namespace Engine.Raylib.Text;

/// <summary>Finds the system font files of the text fallback chain: by known Debian paths first, then through fc-match.</summary>
public static class FontLocator
{
    /// <summary>One link of the chain: a family asked of fontconfig and the paths Debian installs it at.</summary>
    public sealed record FontRequest(string Family, params string[] KnownPaths);

    /// <summary>The default chain: Latin and Cyrillic first, then Chinese/Japanese/Korean.</summary>
    public static readonly IReadOnlyList<FontRequest> DefaultChain =
    [
        new("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"),
        new("Droid Sans Fallback", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
            "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf"),
        new("Noto Sans CJK SC", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"),
    ];

    /// <summary>Resolves each request to an existing file; requests that resolve to nothing (or to a file already chosen) are left out.</summary>
    public static List<string> Resolve(IEnumerable<FontRequest> chain)
    {
        var found = new List<string>();
        foreach (var request in chain)
        {
            var path = request.KnownPaths.FirstOrDefault(File.Exists) ?? AskFontconfig(request.Family);
            if (path != null && !found.Contains(path)) found.Add(path);
        }
        return found;
    }

    private static string? AskFontconfig(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", family])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            // fontconfig always answers with something; only take it if it is the family asked for.
            return process.ExitCode == 0 && File.Exists(output) &&
                   Path.GetFileName(output).Replace(" ", "").Contains(family.Split(' ')[0], StringComparison.OrdinalIgnoreCase)
                ? output
                : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}
