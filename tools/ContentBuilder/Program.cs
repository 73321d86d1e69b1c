/*
 * Runs the content build tool's command line: each command pairs a set of options with an action
 * that reads the parsed values, calls a builder and prints what was written. Top-level statements
 * create the options and commands first, then join them under one root, and only the final parse
 * and invoke runs the chosen action. Actions do their work inside Run, which turns a
 * BuildException into an error line and exit code 1. Results go to standard output and those
 * errors to standard error, so a calling script can keep them apart.
 */
using System.CommandLine;
using ContentBuilder;

// ContentBuilder bundles --source DIR --out DIR [--manifest NAME]... [--extension EXT]
// ContentBuilder files --dir DIR
// ContentBuilder tables --source DIR --out DIR
// ContentBuilder game --source DIR --out DIR [--version V] [--app-version A]
// ContentBuilder server --source DIR --version V --out DIR [--app-version A] [--download-size N] [--new-update-url URL] [--overlay DIR]
var source = new Option<string>("--source") { Description = "Folder of sources (images, prefab/scene/material JSON, text, audio)", Required = true };
var output = new Option<string>("--out") { Description = "Folder the bundles and manifests are written to", Required = true };
// Each value needs its own flag: "--manifest a --manifest b" gives two names, while in "--manifest
// a b" the b is not taken as a second name and the command line is rejected.
var manifest = new Option<string[]>("--manifest")
{
    Description = $"Name of a manifest bundle to write; repeat for several (default {BuildOptions.DefaultManifest})",
    AllowMultipleArgumentsPerToken = false,
};
var extension = new Option<string>("--extension") { Description = "Extension appended to asset bundle file names (default none)" };
var bundles = new Command("bundles", "Build one bundle per source and the manifest bundle(s)") { source, output, manifest, extension };
bundles.SetAction(parse => Run(() =>
{
    // Without the flag there are no names, so the length test below selects the single default
    // manifest; any name given replaces that default instead of adding to it.
    var names = parse.GetValue(manifest);
    var built = Builder.Build(new BuildOptions
    {
        Source = parse.GetValue(source)!,
        Out = parse.GetValue(output)!,
        Manifests = names is { Length: > 0 } ? names : [BuildOptions.DefaultManifest],
        Extension = parse.GetValue(extension) ?? "",
    });
    // Printed only after Build has returned, so a build that fails leaves no partial list on
    // standard output.
    foreach (var b in built) Console.WriteLine($"{b.Name} {b.Size} {b.Hash}");
}));

var dir = new Option<string>("--dir") { Description = "Folder of packaged files to list", Required = true };
var files = new Command("files", "Write files.txt (path|md5 per line) for a folder of packaged files") { dir };
files.SetAction(parse => Run(() =>
{
    var lines = Builder.WriteFilesList(parse.GetValue(dir)!);
    Console.WriteLine($"files.txt: {lines.Count} files");
}));

// A separate object from the bundles command's "--source", though the flag is spelled the same.
// Values are looked up by option object, so an action must read the options its own command was
// given.
var sheets = new Option<string>("--source") { Description = "Folder of language sheets (<stem>.csv: Id and the seventeen language columns)", Required = true };
var tablesOut = new Option<string>("--out") { Description = "Folder that receives ExcelData/<stem>.bytes", Required = true };
var tables = new Command("tables", "Build the localisation table files from language sheets") { sheets, tablesOut };
tables.SetAction(parse => Run(() =>
{
    var written = LanguageTables.Build(parse.GetValue(sheets)!, parse.GetValue(tablesOut)!);
    foreach (var file in written) Console.WriteLine(file);
}));

var gameSource = new Option<string>("--source") { Description = "The game's folder: assets/ (images, panels), lua/ (scripts) and localization/ (language sheets, optional)", Required = true };
var gameOut = new Option<string>("--out") { Description = "The packaged folder to write (the host's streaming-assets folder)", Required = true };
// Kept as text and passed on unparsed, so nothing here requires a number.
var gameVersion = new Option<string>("--version") { Description = "Content version written into the shipped package's BundleConfig.txt (default 1)" };
var gameAppVersion = new Option<string>("--app-version") { Description = $"The application version the host runs as, written to {GameContent.AppVersionFile} (default {GameContent.DefaultAppVersion})" };
var game = new Command("game", "Build a game's packaged folder: bundles, the StreamingAssets manifest, lua/, ExcelData/, files.txt, the shipped package Android.ab and AppVersion.txt") { gameSource, gameOut, gameVersion, gameAppVersion };
game.SetAction(parse => Run(() =>
{
    // The "!" marks rest on Required: the parser reports a missing option and the action does not
    // run. Optional values come back null and get their defaults here.
    var built = GameContent.Build(parse.GetValue(gameSource)!, parse.GetValue(gameOut)!, parse.GetValue(gameVersion) ?? "1", parse.GetValue(gameAppVersion) ?? GameContent.DefaultAppVersion);
    Console.WriteLine($"{built.Folder}: {built.Bundles.Count} bundles, {built.Scripts.Count} scripts, {built.Tables.Count} tables, files.txt with {built.Files.Count} files, {GameContent.PackageFile} with {built.PackageEntries.Count} entries");
}));

var serverSource = new Option<string>("--source") { Description = "The game's folder: assets/ and lua/", Required = true };
var serverVersion = new Option<string>("--version") { Description = "The content version: the folder Android/{version}/ is written", Required = true };
var serverOut = new Option<string>("--out") { Description = "The content server's tree (the folder below /downloadFile/{product}/)", Required = true };
var appVersion = new Option<string>("--app-version") { Description = $"The application version whose entry in Android/HotpatchConfig.json points at this version (default {ServerOptions.DefaultAppVersion})" };
// Nullable so that an absent flag can be told from a typed 0: absent becomes 32 in the action,
// while 0 is passed on as it is.
var downloadSize = new Option<int?>("--download-size") { Description = "How many files the game fetches at a time, written to the hot-patch entry (default 32)" };
var newUpdate = new Option<string>("--new-update-url") { Description = "Ask for a new application instead: the hot-patch entry gets IsNewUpdate 1 and this AppUrl" };
var overlay = new Option<string>("--overlay") { Description = "A folder laid over the game's sources first: changed and new files, and removed.txt listing paths to leave out" };
var server = new Command("server", "Write a content server's version folder (Android/{version}/BundleConfig.txt and every file below it) and Android/HotpatchConfig.json")
{
    serverSource, serverVersion, serverOut, appVersion, downloadSize, newUpdate, overlay,
};
server.SetAction(parse => Run(() =>
{
    // NewUpdateUrl and Overlay have no fallback, because null is how ServerOptions says that
    // neither was asked for.
    var written = GameContent.BuildServer(parse.GetValue(serverSource)!, parse.GetValue(serverOut)!, parse.GetValue(serverVersion)!, new ServerOptions
    {
        AppVersion = parse.GetValue(appVersion) ?? ServerOptions.DefaultAppVersion,
        DownloadSize = parse.GetValue(downloadSize) ?? 32,
        NewUpdateUrl = parse.GetValue(newUpdate),
        Overlay = parse.GetValue(overlay),
    });
    Console.WriteLine($"{Path.Combine(parse.GetValue(serverOut)!, GameContent.PlatformFolder, parse.GetValue(serverVersion)!)}: {written.Count} files");
}));

var root = new RootCommand("Builds the game's content") { bundles, files, tables, game, server };
// "--version" names a content version here, not the tool's own.
foreach (var option in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(option);
// The action's result becomes the process exit code. Parsing has to follow the removal above,
// which changes the options the root recognises.
return root.Parse(args).Invoke();

// Summary lines are written inside the delegate, so a BuildException skips them. Other exception
// types are not caught here and leave Run.
static int Run(Action build)
{
    try
    {
        build();
        return 0;
    }
    catch (BuildException e)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
}
