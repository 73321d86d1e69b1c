using System.IO.Compression;

namespace Scripting;

/// <summary>
/// Finds script files for <c>require</c> and <see cref="ScriptState.DoFile"/>: in the absolute search paths,
/// or, in bundle mode, in the registered script bundles.
/// </summary>
public class ScriptLoader
{
    private readonly List<string> _searchPaths = new();

    public ScriptLoader() => Current = this;

    /// <summary>The loader made last (the host's current loader).</summary>
    public static ScriptLoader? Current { get; private set; }

    /// <summary>Read scripts from registered bundles instead of the search paths.</summary>
    public bool BeZip { get; set; }

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Script bundles by name ("lua_logic"), for bundle mode.</summary>
    public Dictionary<string, ScriptBundle> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a folder to search; it must be an absolute path.</summary>
    public void AddSearchPath(string path)
    {
        if (!Path.IsPathFullyQualified(path)) throw new ScriptException(path + " is not a full path");
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    public void RemoveSearchPath(string path) =>
        _searchPaths.Remove(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));

    public void AddBundle(string name, ScriptBundle bundle) => Bundles[name] = bundle;

    /// <summary>"Logic.Main", "Logic/Main" and "Logic/Main.lua" all name "Logic/Main.lua".</summary>
    /// <remarks>As with require, only a bare module name turns its dots into folders: a name with a slash or ending in
    /// ".lua" is a path, so "ui.v2/Panel.lua" stays what it says.</remarks>
    public static string NormaliseName(string fileName)
    {
        string name = fileName.Replace('\\', '/');
        bool isPath = name.Contains('/') || name.EndsWith(".lua", StringComparison.Ordinal);
        if (!isPath) name = name.Replace('.', '/');
        return name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
    }

    /// <summary>The code with a first line starting with "#" (an interpreter line) blanked, as the stand-alone
    /// interpreter skips it; the line break stays, so error line numbers still match the file.</summary>
    public static byte[] SkipFirstLineComment(byte[] code)
    {
        if (code.Length == 0 || code[0] != (byte)'#') return code;
        int end = Array.IndexOf(code, (byte)'\n');
        return end < 0 ? [] : code[end..];
    }

    /// <summary>The file's bytes, or null when no search path (or bundle) has it.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string name = NormaliseName(fileName);
        if (BeZip) return ReadFromBundle(name);
        if (name.StartsWith('/') || name.Split('/').Any(p => p == ".."))
            return null; // only files inside a search path
        foreach (var dir in _searchPaths)
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    private byte[]? ReadFromBundle(string name)
    {
        int slash = name.LastIndexOf('/');
        string bundle = slash < 0 ? "lua" : "lua_" + name[..slash].Replace('/', '_').ToLowerInvariant();
        string entry = (slash < 0 ? name : name[(slash + 1)..]).ToLowerInvariant();
        return Bundles.TryGetValue(bundle, out var b) ? b.Read(entry) : null;
    }

    /// <summary>The text require shows for a miss: each place looked in.</summary>
    public virtual string DescribeMiss(string fileName)
    {
        string name = NormaliseName(fileName);
        if (BeZip) return $"\n\tno file '{name}' in the script bundles";
        return string.Concat(_searchPaths.Select(d => $"\n\tno file '{Path.Combine(d, name)}'"));
    }
}

/// <summary>A set of scripts by lower-case file name ("main.lua"), e.g. read from a zip archive.</summary>
public sealed class ScriptBundle
{
    private readonly Dictionary<string, byte[]> _files;

    public ScriptBundle(Dictionary<string, byte[]> files) => _files = files;

    /// <summary>A zip archive of scripts (entries named "x.lua" or "x.lua.bytes"); null when it is not one.</summary>
    public static ScriptBundle? FromZip(byte[] bytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                string name = Path.GetFileName(e.FullName).ToLowerInvariant();
                if (name.EndsWith(".bytes", StringComparison.Ordinal)) name = name[..^6];
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                files[name] = ms.ToArray();
            }
            return new ScriptBundle(files);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public byte[]? Read(string name) => _files.TryGetValue(name, out var b) ? b : null;
}
