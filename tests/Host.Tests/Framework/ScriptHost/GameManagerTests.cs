/*
 * Tests the game manager's lookup of Lua modules through MonoConfig.GetFilePath and its record of
 * finished downloads. Boot starts a scope whose module scripts count their own runs in Lua
 * globals, and Global reads those counters back. InitMonoLuaPath loads the configuration, after
 * which RequireLuaFile finds a module by name and runs it; the counters tell a fresh run from a
 * remembered one.
 */
using Engine;
using LuaFramework;

namespace Host.Tests.Framework;

public class GameManagerTests
{
    /// <summary>
    /// The given Lua text goes above an empty Main in Main.lua, so a test chooses the configuration
    /// the state starts with. The caller disposes the scope.
    /// </summary>
    private static HostScope Boot(string monoConfig)
    {
        var scope = new HostScope();
        scope.WriteScript("Logic/Main.lua", monoConfig + "\nfunction Main() end");
        scope.WriteScript("Logic/GameMain.lua", "function Start() GameStarted = (GameStarted or 0) + 1 end");
        scope.WriteScript("A/Mod.lua", "ModRuns = (ModRuns or 0) + 1");
        scope.WriteScript("B/Other.lua", "OtherRuns = (OtherRuns or 0) + 1");
        // Counts before it raises the error, so failed runs are visible too.
        scope.WriteScript("B/Broken.lua", "BrokenRuns = (BrokenRuns or 0) + 1; error('broken')");
        GameFacade.Instance.StartUp();
        return scope;
    }

    private static double Global(string name) => LuaManager.Instance!.LuaState!.GetGlobal<double>(name);

    /// <summary>
    /// Both spellings must lead to A/Mod.lua: the trailing slash of a folder is optional.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("A/")]
    public void RequireLuaFile_runs_a_configured_module_once(string folder)
    {
        // The first table maps the name Mod to its folder; the second lists folders to search for
        // other names, which is how Other is found in B/. With two dollar signs only double braces
        // interpolate, so the single ones stay Lua tables.
        using var scope = Boot($$"""
            MonoConfig = { GetFilePath = function() return { { Mod = "{{folder}}" }, { "B/", "C" } } end }
            """);
        var game = LuaHelper.GetLuaGameManager()!;
        // No configuration has been loaded yet, so even an existing module is not found.
        Assert.False(game.RequireLuaFile("Mod"));
        game.InitMonoLuaPath();
        Assert.True(game.RequireLuaFile("Mod"));
        Assert.True(game.RequireLuaFile("Mod"));
        Assert.True(game.RequireLuaFile("Other"));
        Assert.False(game.RequireLuaFile("Nowhere"));
        Assert.Equal(1.0, Global("ModRuns"));
        Assert.Equal(1.0, Global("OtherRuns"));

        // A failing module is not recorded, so the next call runs it again.
        Assert.ThrowsAny<Exception>(() => game.RequireLuaFile("Broken"));
        Assert.ThrowsAny<Exception>(() => game.RequireLuaFile("Broken"));
        Assert.Equal(2.0, Global("BrokenRuns"));

        // A new configuration forgets what ran.
        game.InitMonoLuaPath();
        Assert.True(game.RequireLuaFile("Mod"));
        Assert.Equal(2.0, Global("ModRuns"));
    }

    /// <summary>
    /// The flag says whether an error line is expected. A missing configuration or a result that is
    /// not a table logs no such line; a table of the wrong shape does.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("MonoConfig = { GetFilePath = function() return 5 end }", false)]
    [InlineData("MonoConfig = { GetFilePath = function() return {} end }", true)]
    [InlineData("MonoConfig = { GetFilePath = function() return { { Mod = 'A' } } end }", true)]
    [InlineData("MonoConfig = { GetFilePath = function() return { 'A', { 'B' } } end }", true)]
    [InlineData("MonoConfig = { GetFilePath = function() return { { Mod = 'A' }, { {} } } end }", true)]
    public void A_missing_or_malformed_configuration_changes_nothing(string monoConfig, bool logged)
    {
        // Good holds a valid configuration beside the case's own text. It is installed as
        // MonoConfig first, so that the bad one later has something to leave unchanged.
        using var scope = Boot("""
            Good = { GetFilePath = function() return { { Mod = "A" }, {} } end }
            """ + "\n" + monoConfig);
        var game = LuaHelper.GetLuaGameManager()!;
        var state = LuaManager.Instance!.LuaState!;
        using (var good = state.GetTable("Good")!)
        {
            state.SetGlobal("MonoConfig", good);
        }
        game.InitMonoLuaPath();
        Assert.True(game.RequireLuaFile("Mod"));
        // An empty case stands for a missing configuration, so the global is removed; otherwise
        // the case's text replaces the valid one.
        state.DoString(monoConfig.Length == 0 ? "MonoConfig = nil" : monoConfig);
        scope.ClearLogs();

        game.InitMonoLuaPath();

        // Still configured, and what ran is still remembered.
        Assert.True(game.RequireLuaFile("Mod"));
        // Still 1: the true above came from the record of modules already run, not from running
        // the file again.
        Assert.Equal(1.0, Global("ModRuns"));
        Assert.Equal(logged, scope.Messages(LogKind.Error).Any(m => m.StartsWith("MonoConfig.GetFilePath: ", StringComparison.Ordinal)));
    }

    // Only a successful "UpdateDownload" notice counts as a finished download.
    [Theory]
    [InlineData("UpdateDownload", null, true)]
    [InlineData("UpdateDownload", "HTTP 404", false)]
    [InlineData("UpdateExtract", null, false)]
    public void OnThreadCompleted_records_only_finished_downloads(string name, string? error, bool recorded)
    {
        using var scope = Boot("");
        var game = LuaHelper.GetLuaGameManager()!;
        game.OnThreadCompleted(new NotiData(name, "/data/a.bin", error));
        // The notice's second argument, the file path, is the key under which a finished download
        // is looked up.
        Assert.Equal(recorded, game.IsDownOK("/data/a.bin"));
    }
}
