namespace Host.Tests.Update;

/// <summary>A small tmpfs mounted over a folder (root only), so writes run out of space.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _folder;

    private SmallDisk(string folder) => _folder = folder;

    public static SmallDisk? Mount(string folder, int bytes)
    {
        using var p = System.Diagnostics.Process.Start("mount", ["-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", folder]);
        p.WaitForExit();
        return p.ExitCode == 0 ? new SmallDisk(folder) : null;
    }

    public void Dispose()
    {
        using var p = System.Diagnostics.Process.Start("umount", ["-l", _folder]);
        p.WaitForExit();
    }
}
