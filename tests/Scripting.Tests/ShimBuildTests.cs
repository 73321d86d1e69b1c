using System.Diagnostics;

namespace Scripting.Tests;

/// <summary>
/// Where the build puts the C shim. Benchmark runs build the project again with an absolute artefacts folder;
/// the shim must follow it there instead of landing in a folder under the project's sources.
/// </summary>
public class ShimBuildTests
{
    private static readonly string Project = Path.Combine(FindRepository(), "src", "Scripting", "Scripting.csproj");

    public static TheoryData<string, string> Layouts => new()
    {
        // The ordinary build: the project's own obj folder.
        { "", Path.Combine(Path.GetDirectoryName(Project)!, "obj") + "/" },
        // An absolute artefacts folder, as the benchmark runner passes it.
        { "-p:ArtifactsPath=/tmp/gamehost-artefacts/", "/tmp/gamehost-artefacts/" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_shim_lands_in_the_intermediate_folder(string properties, string expectedFolder)
    {
        var shim = Property("ShimPath", properties);
        Assert.StartsWith(expectedFolder, shim, StringComparison.Ordinal);
        Assert.EndsWith("/native/libgamehost_luashim.so", shim, StringComparison.Ordinal);
    }

    private static string Property(string name, string properties)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "msbuild", Project, "-nologo", "-getProperty:" + name }) start.ArgumentList.Add(a);
        if (properties.Length > 0) start.ArgumentList.Add(properties);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"msbuild exited {p.ExitCode}: {stderr}");
        return stdout.Result.Trim();
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no GameHost.slnx above " + AppContext.BaseDirectory);
    }
}
