using System.Text;
using Scripting;

namespace ContentBuilder;

/// <summary>What a game build wrote.</summary>
public sealed record GameBuild(string Folder, IReadOnlyList<BuiltBundle> Bundles, IReadOnlyList<string> Scripts, IReadOnlyList<string> Files)
{
    /// <summary>The localisation tables written, relative to the folder ("ExcelData/Language_languagetable.bytes").</summary>
    public IReadOnlyList<string> Tables { get; init; } = [];
}

/// <summary>
/// Builds a game's packaged folder (the streaming-assets folder the host reads): the bundles of
/// <c>assets/</c> with the manifest bundle "StreamingAssets", the scripts of <c>lua/</c> copied to "lua/", the
/// localisation tables built from the sheets of <c>localization/</c> into "ExcelData/", and "files.txt" listing every file. The folder is assembled beside the target and then put in its place, so a
/// failed build leaves the previous one untouched and a finished one holds nothing stale.
/// </summary>
public static class GameContent
{
    /// <summary>The manifest bundle the framework's resource manager reads.</summary>
    public const string Manifest = "StreamingAssets";

    /// <summary>The bundle extension the framework appends to bundle names.</summary>
    public const string Extension = ".ab";

    public const string AssetsFolder = "assets", ScriptsFolder = "lua", SheetsFolder = "localization";

    /// <summary>The entry script every game must have, below the scripts folder.</summary>
    public const string EntryScript = "Logic/Main.lua";

    public static GameBuild Build(string source, string output)
    {
        string src = Path.GetFullPath(source), dest = Path.GetFullPath(output);
        string assets = Path.Combine(src, AssetsFolder), scripts = Path.Combine(src, ScriptsFolder);
        if (!Directory.Exists(src)) throw new BuildException(src, "source folder not found");
        if (!Directory.Exists(assets)) throw new BuildException(Path.Combine(src, AssetsFolder), "folder not found (the game's images and panels)");
        if (!File.Exists(Path.Combine(scripts, EntryScript)))
            throw new BuildException(Path.Combine(scripts, EntryScript), "the entry script is missing");
        if (dest == src || dest.StartsWith(src + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildException(dest, "the output folder may not lie inside the source folder");

        CheckSyntax(scripts);
        string staging = dest + ".building", previous = dest + ".previous";
        DeleteFolder(staging);
        try
        {
            var bundles = Builder.Build(new BuildOptions { Source = assets, Out = staging, Manifests = [Manifest], Extension = Extension });
            var copied = CopyScripts(scripts, Path.Combine(staging, ScriptsFolder));
            string sheets = Path.Combine(src, SheetsFolder);
            var tables = Directory.Exists(sheets) ? LanguageTables.Build(sheets, staging) : [];
            var files = Builder.WriteFilesList(staging);
            DeleteFolder(previous);
            if (Directory.Exists(dest)) Directory.Move(dest, previous);
            Directory.Move(staging, dest);
            DeleteFolder(previous);
            return new GameBuild(dest, bundles.Select(b => b with { File = Path.Combine(dest, b.Name) }).ToList(), copied, files) { Tables = tables };
        }
        catch (IOException e)
        {
            throw new BuildException(dest, e.Message);
        }
        finally
        {
            DeleteFolder(staging);
        }
    }

    // Scripts go as they are, "/" separated below "lua/"; other files in the folder are not part of the game.
    private static List<string> CopyScripts(string from, string to)
    {
        var list = new List<string>();
        foreach (var file in Directory.EnumerateFiles(from, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(from, file).Replace('\\', '/');
            if (rel.Split('/').Any(part => part.StartsWith('.'))) continue;
            byte[] bytes = File.ReadAllBytes(file);
            if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
            string target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            list.Add(ScriptsFolder + "/" + rel);
        }
        return list;
    }

    /// <summary>Compiles every script without running it; the first syntax error fails the build, naming file and line.</summary>
    public static void CheckSyntax(string scriptsFolder)
    {
        using var lua = new ScriptState();
        foreach (var file in Directory.EnumerateFiles(scriptsFolder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(scriptsFolder, file).Replace('\\', '/');
            if (rel.Split('/').Any(part => part.StartsWith('.'))) continue;
            lua.SetGlobal("__source", File.ReadAllText(file));
            lua.SetGlobal("__chunk", "@" + rel);
            string? error = lua.DoString<string?>("local _, e = loadstring(__source, __chunk) return e");
            if (error == null) continue;
            // "View/X.lua:12: message" -> "line 12: message"
            if (error.StartsWith(rel + ":", StringComparison.Ordinal)) error = "line " + error[(rel.Length + 1)..];
            throw new BuildException(file, error);
        }
    }

    private static void DeleteFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }
}
