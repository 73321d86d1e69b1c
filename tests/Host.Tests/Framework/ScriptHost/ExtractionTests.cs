/*
 * Tests how the game manager fills the data folder from the packaged files named in files.txt and
 * then starts the game. Boot prepares a scope whose start script counts starts in the Lua global
 * GameStarted, places the manifest bundle in the streaming folder and hooks up a recorder for
 * update messages; Package adds files and an index. A test then calls CheckExtractResource, runs
 * engine frames by hand so the work can advance, and compares the counter, the recorded messages
 * and the files on disk.
 */
using LuaFramework;

namespace Host.Tests.Framework;

public class ExtractionTests
{
    private sealed class Recorder : IMessageView
    {
        /// <summary>
        /// Kept in arrival order, so a test can compare the whole sequence. A message without a
        /// body is recorded as an empty string and still counts.
        /// </summary>
        public readonly List<string> Bodies = new();
        public void OnMessage(IFacadeMessage message) => Bodies.Add(message.Body?.ToString() ?? "");
    }

    /// <summary>
    /// Writes the scripts and the manifest bundle before StartUp, and asks for the game manager
    /// only after it. The recorder is registered last, so messages sent during StartUp are not in
    /// its list. The caller owns the returned scope and must dispose it.
    /// </summary>
    private static (HostScope Scope, LuaGameManager Game, Recorder Messages) Boot()
    {
        var scope = new HostScope();
        scope.WriteScript("Logic/Main.lua", "function Main() end");
        // Adds to the counter instead of setting a flag, so a second start would show as 2 and
        // fail the tests that expect exactly 1.
        scope.WriteScript("Logic/GameMain.lua", "function Start() GameStarted = (GameStarted or 0) + 1 end");
        // The resources are initialised from the package's manifest bundle before the game starts.
        var manifest = new Engine.Content.BundleWriter(ResourceManager.ManifestBundleName)
            .AddAsset(ResourceManager.ManifestAssetName, Engine.Content.AssetKind.BundleManifest, "manifest.json", Engine.Content.BundleManifest.Write([]))
            .ToBytes();
        Directory.CreateDirectory(scope.StreamingDir);
        File.WriteAllBytes(Path.Combine(scope.StreamingDir, ResourceManager.ManifestBundleName), manifest);
        GameFacade.Instance.StartUp();
        var recorder = new Recorder();
        CommandController.Instance.RegisterViewCommands(recorder, [FacadeNameSet.UpdateMessage]);
        return (scope, LuaHelper.GetLuaGameManager()!, recorder);
    }

    /// <summary>
    /// Writes the files and the index independently, so an index may name a file that was never
    /// packaged. Each file's text contains its own name, which lets a test tell which source a copy
    /// came from. A second call replaces the index.
    /// </summary>
    private static void Package(HostScope scope, string index, params string[] files)
    {
        foreach (var f in files)
        {
            var path = Path.Combine(scope.StreamingDir, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "content of " + f);
        }
        File.WriteAllText(Path.Combine(scope.StreamingDir, "files.txt"), index);
    }

    /// <summary>
    /// Reads 0 until GameMain's Start has run, because the global does not exist before that.
    /// </summary>
    private static double Started() => LuaManager.Instance!.LuaState!.GetGlobal<double>("GameStarted");

    // Runs frames until the game started: the manifest bundle is read off the main thread. A generous
    // real-time guard turns a hang into a failure.
    private static void UntilStarted(HostScope scope)
    {
        var guard = DateTime.UtcNow.AddSeconds(20);
        while (Started() < 1.0)
        {
            if (DateTime.UtcNow > guard) throw new TimeoutException("the game never started");
            scope.Engine.RunFrame();
            // Gives the thread that reads the bundle a chance to run between frames.
            Thread.Yield();
        }
    }

    [Fact]
    public void An_empty_data_folder_is_filled_from_the_package_then_the_game_starts()
    {
        var (scope, game, messages) = Boot();
        // Boot hands the scope back inside a tuple, so this binding is what disposes it when the
        // test ends.
        using var _ = scope;
        // The manifest bundle is listed too: the resource manager reads it from the data folder.
        Package(scope, "lua/main.lua|aa|1\n\n   \nlua/sub/x.lua|bb|2\r\nres/a.bin\nStreamingAssets|cc|3\n", "lua/main.lua", "lua/sub/x.lua", "res/a.bin");
        Directory.CreateDirectory(Util.DataPath);
        // The folder exists but has no files.txt, so it is extracted again, and this leftover must
        // be gone afterwards.
        File.WriteAllText(Util.DataPath + "stale.txt", "old");

        game.CheckExtractResource();
        // The call only begins the extraction; the game cannot have started before any frame has
        // run.
        Assert.Equal(0.0, Started());
        scope.Engine.RunFrames(30);
        UntilStarted(scope);

        Assert.Equal(1.0, Started());
        Assert.True(LuaGameManager.Initialized);
        Assert.False(File.Exists(Util.DataPath + "stale.txt"));
        Assert.Equal("content of lua/sub/x.lua", File.ReadAllText(Util.DataPath + "lua/sub/x.lua"));
        Assert.Equal("content of res/a.bin", File.ReadAllText(Util.DataPath + "res/a.bin"));
        Assert.Equal(File.ReadAllText(scope.StreamingDir + "/files.txt"), File.ReadAllText(Util.DataPath + "files.txt"));
        // One message per entry in index order, with the name cut at the first "|", then a single
        // closing message. The blank lines produce none.
        Assert.Equal(["正在解包文件:>lua/main.lua", "正在解包文件:>lua/sub/x.lua", "正在解包文件:>res/a.bin", "正在解包文件:>StreamingAssets", "解包完成!!!"], messages.Bodies);
        Assert.Contains("Initialize OK!!!", scope.Messages(Engine.LogKind.Log));
    }

    [Fact]
    public void A_complete_data_folder_starts_the_game_at_once_without_copying()
    {
        var (scope, game, messages) = Boot();
        using var _ = scope;
        Package(scope, "lua/main.lua|aa|1\n", "lua/main.lua");
        Directory.CreateDirectory(Util.DataPath + "lua/");
        // This text differs from the packaged index, so an extraction that ran by mistake would
        // overwrite it and be noticed below.
        File.WriteAllText(Util.DataPath + "files.txt", "kept");
        // What an earlier extraction left: the manifest bundle the resources are initialised from.
        File.Copy(Path.Combine(scope.StreamingDir, ResourceManager.ManifestBundleName), Util.DataPath + ResourceManager.ManifestBundleName);

        game.CheckExtractResource();
        UntilStarted(scope);

        Assert.Equal(1.0, Started());
        Assert.Empty(messages.Bodies);
        Assert.False(File.Exists(Util.DataPath + "lua/main.lua"));
        Assert.Equal("kept", File.ReadAllText(Util.DataPath + "files.txt"));
    }

    /// <summary>
    /// The cases are a listed file that is missing, a path that climbs out at once, one that first
    /// goes down and then climbs (lua/../../ ends one level above the start), and a rooted path.
    /// The first two follow a valid entry, so they fail midway.
    /// </summary>
    [Theory]
    [InlineData("lua/main.lua|a\nlua/gone.lua|b\n", "lua/gone.lua")]
    [InlineData("lua/main.lua|a\n../escape.txt|b\n", "../escape.txt")]
    [InlineData("lua/../../escape.txt|b\n", "lua/../../escape.txt")]
    [InlineData("/etc/passwd|b\n", "/etc/passwd")]
    public void A_bad_entry_stops_reports_and_leaves_the_folder_to_be_extracted_again(string index, string entry)
    {
        var (scope, game, messages) = Boot();
        using var _ = scope;
        Package(scope, index, "lua/main.lua");

        game.CheckExtractResource();
        scope.Engine.RunFrames(30);

        Assert.Equal(0.0, Started());
        // Only the last message is checked, since valid entries before the bad one may have posted
        // their own.
        Assert.Equal("更新失败!>" + entry, messages.Bodies[^1]);
        Assert.Contains(scope.Messages(Engine.LogKind.Error), m => m.Contains(entry, StringComparison.Ordinal));
        // Without its index the folder does not count as complete, which is what lets the second
        // CheckExtractResource below extract again.
        Assert.False(File.Exists(Util.DataPath + "files.txt"));
        Assert.False(File.Exists(Path.Combine(scope.DataDir, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(scope.Root, "escape.txt")));

        // With the package mended the next start extracts again and completes.
        Package(scope, "lua/main.lua|a\nStreamingAssets\n", "lua/main.lua");
        game.CheckExtractResource();
        scope.Engine.RunFrames(30);
        UntilStarted(scope);
        Assert.Equal(1.0, Started());
        Assert.True(File.Exists(Util.DataPath + "files.txt"));
    }

    [Fact]
    public void A_package_without_an_index_is_reported()
    {
        var (scope, game, messages) = Boot();
        using var _ = scope;
        game.CheckExtractResource();
        scope.Engine.RunFrames(5);
        // Assert.Single returns the only element, so this checks both that one message was sent
        // and what it says.
        Assert.Equal("更新失败!>files.txt", Assert.Single(messages.Bodies));
        Assert.Equal(0.0, Started());
    }
}
