using System.Diagnostics;

namespace TestSupport;

/// <summary>The crash cases' writer: a test assembly started again as a child that writes in a loop, one line a write.</summary>
public static class KilledWriter
{
    /// <summary>
    /// Runs <paramref name="assembly"/> with <paramref name="variable"/> naming <paramref name="dataPath"/>, and kills it
    /// once it has reported <paramref name="writes"/> writes (it may finish a few more before the kill lands).
    /// Returns the last report read.
    /// </summary>
    public static string RunUntil(System.Reflection.Assembly assembly, string variable, string dataPath, int writes)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(assembly.Location);
        psi.Environment[variable] = dataPath;
        using var p = Process.Start(psi)!;
        var seen = 0;
        var last = "";
        try
        {
            while (seen < writes && p.StandardOutput.ReadLine() is { } line)
            {
                last = line;
                seen++;
            }
        }
        finally
        {
            p.Kill();
            p.WaitForExit();
        }
        Assert.Equal(writes, seen);
        return last;
    }
}
