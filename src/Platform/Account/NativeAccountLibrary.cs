using System.Runtime.InteropServices;

namespace Platform.Account;

/// <summary>A native account library file, loaded once; its exports are looked up by name.</summary>
public sealed class NativeAccountLibrary : IAccountLibrary
{
    private readonly nint _handle;

    /// <summary>Loads <paramref name="path"/>; a file that will not load throws <see cref="AccountLibraryException"/> naming it.</summary>
    public NativeAccountLibrary(string path)
    {
        Path = path;
        try { _handle = NativeLibrary.Load(path); }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or ArgumentException)
        {
            throw new AccountLibraryException($"account.library: cannot load the account library \"{path}\": {e.Message}", e);
        }
    }

    public string Path { get; }

    public string Description => "native library " + Path;

    public nint Resolve(string exportName) => NativeLibrary.GetExport(_handle, exportName);
}
