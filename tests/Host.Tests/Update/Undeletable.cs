/*
 * Gives tests a file whose deletion fails, by one of two means that Make chooses and Dispose
 * reverses. The flag stored at creation tells Dispose which one to undo, and without that the
 * test's folder could not be cleaned up.
 */
using System.Diagnostics;

namespace Host.Tests.Update;

/// <summary>A file that cannot be deleted until disposed: immutable as root, in a read-only folder otherwise.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class Undeletable : IDisposable
{
    private readonly string _file;
    private readonly bool _immutable;

    private Undeletable(string file, bool immutable)
    {
        _file = file;
        _immutable = immutable;
    }

    public static Undeletable Make(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "stuck");
        // Folder permissions do not stop root, so root needs the immutable flag. If chattr fails,
        // the read-only folder is used after all.
        bool root = Environment.UserName == "root" && Run("chattr", "+i", file);
        if (!root) File.SetUnixFileMode(Path.GetDirectoryName(file)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undeletable(file, root);
    }

    public void Dispose()
    {
        if (_immutable) Run("chattr", "-i", _file);
        else File.SetUnixFileMode(Path.GetDirectoryName(_file)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Run(string tool, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Raised when the tool cannot be started, for example because it is not installed;
            // this counts as a failed run.
            return false;
        }
    }
}
