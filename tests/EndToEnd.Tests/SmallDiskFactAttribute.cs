using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A fact that runs the program on a small disk of its own: a tmpfs mounted in a user and mount namespace, which needs
/// no root. Skipped, saying so, where there is no display or the system allows no such namespace.
/// </summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> NoNamespace = new(() =>
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["-r", "-m", "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
            probe.WaitForExit(TimeSpan.FromSeconds(30));
            return probe.ExitCode == 0 ? null : $"unshare -r -m is refused here: {probe.StandardError.ReadToEnd().Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"unshare cannot run here: {e.Message}";
        }
    });

    public SmallDiskFactAttribute()
    {
        if (TestSupport.DisplayTheoryAttribute.NoDisplay is { } display) Skip = display;
        else if (NoNamespace.Value is { } reason) Skip = reason;
    }
}
