using System.Text;
using Scripting;

namespace ContentBuilder;

/// <summary>What a game build wrote.</summary>
public sealed record GameBuild(string Folder, IReadOnlyList<BuiltBundle> Bundles, IReadOnlyList<string> Scripts, IReadOnlyList<string> Files)
{
    /// <summary>The localisation tables written, relative to the folder ("ExcelData/Language_languagetable.bytes").</summary>
    public IReadOnlyList<string> Tables { get; init; } = [];

    /// <summary>The entries of the shipped package, in the order written ("Android/BundleConfig.txt" last).</summary>
    public IReadOnlyList<string> PackageEntries { get; init; } = [];
}

/// <summary>
/// Builds a game's packaged folder (the streaming-assets folder the host reads): the bundles of
/// <c>assets/</c> with the manifest bundle "StreamingAssets", the scripts of <c>lua/</c> copied to "lua/", the
/// localisation tables built from the sheets of <c>localization/</c> into "ExcelData/", "files.txt" listing every
/// file, and the shipped package "Android.ab" that the host unpacks into its data folder at first start (the
/// content loader's bundles, their manifest "Android_Assets", the scripts below "Lua/", the tables below "ExcelData/"
/// and "BundleConfig.txt";
/// panel bundles stay loose beside it). The folder is assembled beside the target and then put in its place, so a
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

    /// <summary>The platform folder inside the package, and the package's base name.</summary>
    public const string PlatformFolder = "Android";

    /// <summary>The manifest bundle of the content loader's bundles.</summary>
    public const string LoaderManifest = "Android_Assets";

    /// <summary>The shipped package's file name.</summary>
    public const string PackageFile = PlatformFolder + ".ab";

    /// <summary>The content configuration inside the package's platform folder.</summary>
    public const string ConfigFile = "BundleConfig.txt";

    /// <summary>The script folder inside the package's platform folder.</summary>
    public const string PackageScripts = "Lua";

    /// <summary>The application version's file in the packaged folder; the host runs as that version.</summary>
    public const string AppVersionFile = "AppVersion.txt";

    /// <summary>The application version when none is given.</summary>
    public const string DefaultAppVersion = "1.0.0";

    /// <summary>The folder of sources whose bundles stay on the server until the game asks for them.</summary>
    public const string OnDemandFolder = "ondemand";

    public static GameBuild Build(string source, string output, string version = "1", string appVersion = DefaultAppVersion)
    {
        if (!IsAppVersion(appVersion)) throw new BuildException("--app-version", $"\"{appVersion}\" is not an application version (one line of letters, digits, '.', '-', '+' or '_')");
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
            // On-demand sources stay on the server: the packaged folder (and so the framework's copy of it) leaves them out too.
            var bundles = Builder.Build(new BuildOptions { Source = assets, Out = staging, Manifests = [Manifest], Extension = Extension, SkipFolders = [OnDemandFolder] });
            var copied = CopyScripts(scripts, Path.Combine(staging, ScriptsFolder));
            string sheets = Path.Combine(src, SheetsFolder);
            var tables = Directory.Exists(sheets) ? LanguageTables.Build(sheets, staging) : [];
            var package = WritePackage(assets, scripts, sheets, staging, version);
            File.WriteAllText(Path.Combine(staging, AppVersionFile), appVersion + "\n");
            var files = Builder.WriteFilesList(staging);
            DeleteFolder(previous);
            if (Directory.Exists(dest)) Directory.Move(dest, previous);
            Directory.Move(staging, dest);
            DeleteFolder(previous);
            return new GameBuild(dest, bundles.Select(b => b with { File = Path.Combine(dest, b.Name) }).ToList(), copied, files) { Tables = tables, PackageEntries = package };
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

    /// <summary>Whether the text can be an application version: 1 to 64 letters, digits, '.', '-', '+' or '_'.</summary>
    public static bool IsAppVersion(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+' or '_');

    /// <summary>
    /// Builds the loader's bundles (every source outside a "Name.bundle" folder, lower-case names without
    /// extension) with their manifest, adds the scripts, and writes "Android.ab" with "BundleConfig.txt" last.
    /// </summary>
    private static List<string> WritePackage(string assets, string scripts, string sheets, string staging, string version)
    {
        var (files, config) = ContentFiles(assets, scripts, sheets, staging + ".package", version, server: false);
        var package = files.Select(f => (Path: PlatformFolder + "/" + f.Path, f.Data))
            .Append((Path: PlatformFolder + "/" + ConfigFile, Data: config))
            .ToList();
        File.WriteAllBytes(Path.Combine(staging, PackageFile), PackageWriter.ToBytes(package));
        return package.Select(p => p.Path).ToList();
    }

    /// <summary>
    /// Writes a content server's version folder for the game in <paramref name="source"/> (with
    /// <see cref="ServerOptions.Overlay"/> laid over it): "Android/{version}/" below <paramref name="output"/> with every
    /// content file (the loader's bundles, their manifest, the tables below "ExcelData/", the scripts below "Lua/"; sources
    /// below "assets/ondemand/" as form 2) and "BundleConfig.txt" naming them, then "Android/HotpatchConfig.json", whose
    /// entry for the application version points at it (other versions' entries stay). The version folder is assembled
    /// beside its place and swapped in before the hot-patch file names it, so a client never sees a half-written version.
    /// </summary>
    public static IReadOnlyList<string> BuildServer(string source, string output, string version, ServerOptions? options = null)
    {
        options ??= new ServerOptions();
        string src = Path.GetFullPath(source);
        if (version.Length == 0 || version.IndexOfAny(['/', '\\']) >= 0 || version is "." or "..")
            throw new BuildException(version, "the version must be one plain folder name");
        if (options.AppVersion.Length == 0) throw new BuildException("--app-version", "the application version is empty");
        if (options.DownloadSize < 1) throw new BuildException("--download-size", $"must be at least 1 (got {options.DownloadSize})");
        if (options.NewUpdateUrl is { } url && !(Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "https" or "http"))
            throw new BuildException("--new-update-url", $"must be an http or https address (got '{url}')");
        string root = Path.Combine(Path.GetFullPath(output), PlatformFolder);
        string dest = Path.Combine(root, version);
        string staging = dest + ".building", previous = dest + ".previous", merged = dest + ".source";
        DeleteFolder(staging);
        DeleteFolder(merged);
        try
        {
            if (options.Overlay != null) src = Overlay(src, Path.GetFullPath(options.Overlay), merged);
            string assets = Path.Combine(src, AssetsFolder), scripts = Path.Combine(src, ScriptsFolder);
            if (!Directory.Exists(assets)) throw new BuildException(assets, "folder not found (the game's images and panels)");
            if (!Directory.Exists(scripts)) throw new BuildException(scripts, "folder not found (the game's scripts)");
            CheckSyntax(scripts);
            var (files, config) = ContentFiles(assets, scripts, Path.Combine(src, SheetsFolder), staging + ".work", version, server: true);
            foreach (var (path, data) in files)
            {
                string target = Path.Combine(staging, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, data);
            }
            File.WriteAllBytes(Path.Combine(staging, ConfigFile), config);
            DeleteFolder(previous);
            if (Directory.Exists(dest)) Directory.Move(dest, previous);
            Directory.Move(staging, dest);
            DeleteFolder(previous);
            WriteHotpatch(Path.Combine(root, HotpatchFile), version, options);
            return [.. files.Select(f => f.Path), ConfigFile];
        }
        catch (IOException e)
        {
            throw new BuildException(dest, e.Message);
        }
        finally
        {
            DeleteFolder(staging);
            DeleteFolder(merged);
        }
    }

    /// <summary>The hot-patch file of the server's platform folder.</summary>
    public const string HotpatchFile = "HotpatchConfig.json";

    /// <summary>The list of an overlay's removals: one path a line, relative to the game's folder.</summary>
    public const string RemovedList = "removed.txt";

    // The game's folder with an overlay laid over it: the overlay's files replace or join the game's, and the paths
    // listed in its "removed.txt" are left out. Written to a work folder; the result is that folder.
    private static string Overlay(string game, string overlay, string work)
    {
        if (!Directory.Exists(overlay)) throw new BuildException(overlay, "overlay folder not found");
        foreach (var folder in new[] { AssetsFolder, ScriptsFolder, SheetsFolder })
            if (Directory.Exists(Path.Combine(game, folder))) CopyFolder(Path.Combine(game, folder), Path.Combine(work, folder));
        foreach (var file in Directory.EnumerateFiles(overlay, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(overlay, file).Replace('\\', '/');
            if (rel == RemovedList || rel.Split('/').Any(part => part.StartsWith('.'))) continue;
            string target = Path.Combine(work, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        string removed = Path.Combine(overlay, RemovedList);
        if (File.Exists(removed))
            foreach (var raw in File.ReadAllLines(removed))
            {
                string line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                if (line.Contains('\\') || Path.IsPathRooted(line) || line.Split('/').Any(p => p is "" or "." or ".."))
                    throw new BuildException(removed, $"\"{line}\" is not a plain relative path");
                string target = Path.Combine(work, line);
                if (!File.Exists(target)) throw new BuildException(removed, $"\"{line}\" names no file of the game");
                File.Delete(target);
            }
        return work;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // The entry of one application version, replacing that version's earlier entry; a file that is not a JSON object
    // is an error rather than something to overwrite.
    private static void WriteHotpatch(string file, string version, ServerOptions options)
    {
        var all = new System.Text.Json.Nodes.JsonObject();
        if (File.Exists(file))
        {
            try
            {
                all = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file)) as System.Text.Json.Nodes.JsonObject
                    ?? throw new BuildException(file, "is not a JSON object keyed by application version");
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new BuildException(file, $"is not JSON: {e.Message}");
            }
        }
        var entry = new System.Text.Json.Nodes.JsonObject { ["BundleVersion"] = version, ["DownloadSize"] = options.DownloadSize };
        if (options.NewUpdateUrl != null)
        {
            entry["IsNewUpdate"] = 1;
            entry["AppUrl"] = options.NewUpdateUrl;
        }
        all[options.AppVersion] = entry;
        Builder.WriteAtomically(file, Encoding.UTF8.GetBytes(all.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true })), file);
    }

    // The content files (path below the platform folder, bytes) and the configuration naming them, with its BOM.
    // Two files of one name are an error: the configuration is keyed by file name.
    // Sources below "ondemand/" are bundles the game fetches when it needs them: on the server (form 2), not shipped.
    private static (List<(string Path, byte[] Data)> Files, byte[] Config) ContentFiles(string assets, string scripts, string sheets, string work, string version, bool server)
    {
        DeleteFolder(work);
        try
        {
            string loose = Path.Combine(work, "sources"), built = Path.Combine(work, "bundles");
            var onDemand = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(assets, file).Replace('\\', '/');
                if (rel.Split('/').Any(part => part.StartsWith('.') || part.EndsWith(".bundle", StringComparison.OrdinalIgnoreCase))) continue;
                if (rel.StartsWith(OnDemandFolder + "/", StringComparison.Ordinal))
                {
                    if (!server) continue;
                    onDemand.Add(Builder.BundleName(rel, ""));
                }
                string target = Path.Combine(loose, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            Directory.CreateDirectory(loose);
            var bundles = Builder.Build(new BuildOptions { Source = loose, Out = built, Manifests = [LoaderManifest], Extension = "" });

            // (name, sub-path, bytes, where it came from), the name being the configuration's key.
            var entries = new List<(string Name, string SubPath, byte[] Data, string From)>();
            foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal)) entries.Add((b.Name, "", File.ReadAllBytes(b.File), "bundle " + b.Name));
            foreach (var file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(scripts, file).Replace('\\', '/');
                if (rel.Split('/').Any(part => part.StartsWith('.'))) continue;
                byte[] bytes = File.ReadAllBytes(file);
                if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
                int slash = rel.LastIndexOf('/');
                string sub = slash < 0 ? PackageScripts : PackageScripts + "/" + rel[..slash];
                entries.Add((rel[(slash + 1)..], sub, bytes, Path.Combine(ScriptsFolder, rel).Replace('\\', '/')));
            }
            // The localisation tables the game reads from the data folder ("Android/ExcelData/"), installed and
            // updated like every other content file.
            if (Directory.Exists(sheets))
            {
                string tables = Path.Combine(work, "tables");
                foreach (var rel in LanguageTables.Build(sheets, tables))
                {
                    int slash = rel.LastIndexOf('/');
                    entries.Add((rel[(slash + 1)..], rel[..slash], File.ReadAllBytes(Path.Combine(tables, rel)), Path.Combine(SheetsFolder, Path.ChangeExtension(rel[(slash + 1)..], ".csv"))));
                }
            }

            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            var table = new System.Text.Json.Nodes.JsonObject();
            foreach (var e in entries)
            {
                if (!seen.TryAdd(e.Name, e.From))
                    throw new BuildException(e.From, $"the name \"{e.Name}\" is also used by {seen[e.Name]}; the content configuration is keyed by file name");
                table[e.Name] = new System.Text.Json.Nodes.JsonObject
                {
                    ["bundleName"] = e.Name,
                    ["bundleMd5"] = Builder.Md5(e.Data),
                    ["bundleSize"] = e.Data.LongLength,
                    ["bundleForm"] = onDemand.Contains(e.Name) ? 2 : 1,
                    ["bundleSubPath"] = e.SubPath,
                };
            }
            var config = new System.Text.Json.Nodes.JsonObject { ["BundleVersion"] = version, ["BundleConfig"] = table };
            byte[] configBytes = [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(config.ToJsonString())];
            var files = entries.Select(e => ((e.SubPath.Length == 0 ? "" : e.SubPath + "/") + e.Name, e.Data)).ToList();
            return (files, configBytes);
        }
        finally
        {
            DeleteFolder(work);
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
