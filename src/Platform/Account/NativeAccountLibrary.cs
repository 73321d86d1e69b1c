using System.Runtime.InteropServices;

namespace Platform.Account;

/// <summary>
/// A native account library file, loaded once, with every entry point of <see cref="AccountLibrary.EntryPoints"/>
/// resolved at load: a file that loads but is the wrong library is refused then, not met call by call while the game runs.
/// </summary>
public sealed class NativeAccountLibrary : IAccountLibrary
{
    private readonly Dictionary<string, nint> _exports = new(StringComparer.Ordinal);

    /// <summary>Loads <paramref name="path"/>; a file that will not load, or lacks an entry point, throws
    /// <see cref="AccountLibraryException"/> naming the file (and the entry point).</summary>
    public NativeAccountLibrary(string path)
    {
        Path = path;
        nint handle;
        try { handle = NativeLibrary.Load(path); }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or ArgumentException)
        {
            throw new AccountLibraryException($"account.library: cannot load the account library \"{path}\": {e.Message}", e);
        }
        foreach (var name in AccountLibrary.EntryPoints)
        {
            if (!NativeLibrary.TryGetExport(handle, name, out var address))
            {
                NativeLibrary.Free(handle);
                throw new AccountLibraryException($"account.library: the account library \"{path}\" has no entry point \"{name}\"");
            }
            _exports[name] = address;
        }
    }

    public string Path { get; }

    public string Description => "native library " + Path;

    public nint Resolve(string exportName) =>
        _exports.TryGetValue(exportName, out var address) ? address : throw new EntryPointNotFoundException($"{Description} exports no \"{exportName}\"");
}
