/*
 * Checks the search path rules: which paths are accepted, how DoFile and Require find files below
 * them, and what the errors say. Tests that need scripts write them with the Write helper into a
 * temporary folder, which is deleted after the test, and add that folder or one below it to a new
 * state.
 */
namespace Scripting.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("scripts-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Creates the parent folders first, since writing a file does not create them.
    /// </summary>
    private void Write(string relative, string code)
    {
        string path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    [Theory]
    [InlineData("lua")]
    [InlineData("./lua")]
    [InlineData("")]
    public void A_relative_search_path_is_rejected(string path)
    {
        using var s = new ScriptState();
        var e = Assert.Throws<ScriptException>(() => s.AddSearchPath(path));
        // The rejected path opens the message unchanged, so the empty string gives a message that
        // starts with a space.
        Assert.Equal(path + " is not a full path", e.Message);
    }

    [Fact]
    public void Files_are_found_in_the_search_paths_for_require_and_do_file()
    {
        Write("Logic/Main.lua", "count = (count or 0) + 1 function Main() return 'main' end");
        Write("Common/util.lua", "return { twice = function(x) return x * 2 end }");
        using var s = new ScriptState();
        s.AddSearchPath(_dir);
        s.DoFile("Logic/Main.lua");
        s.DoFile("Logic/Main"); // the top level runs every time
        // DoFile keeps no record of files already run: the counter goes from nil to 1 and then to
        // 2.
        Assert.Equal(2.0, s.GetGlobal<double>("count"));
        Assert.Equal(8.0, s.DoString<double>("return require('Common.util').twice(4)"));
        // Unlike DoFile, require caches the module, so both calls return the same table.
        Assert.True(s.DoString<bool>("return rawequal(require('Common.util'), require('Common.util'))"));
    }

    [Fact]
    public void A_missing_file_names_the_places_looked_in()
    {
        using var s = new ScriptState();
        s.AddSearchPath(_dir);
        Assert.Throws<ScriptException>(() => s.DoFile("Nope.lua"));
        var e = Assert.Throws<ScriptException>(() => s.Require("Nope"));
        // The error must contain the full path that was tried, not just the module name.
        Assert.Contains(Path.Combine(_dir, "Nope.lua"), e.Message);
    }

    [Fact]
    public void A_syntax_error_in_a_required_file_names_the_file()
    {
        Write("Broken.lua", "x = = 1");
        using var s = new ScriptState();
        s.AddSearchPath(_dir);
        var e = Assert.Throws<ScriptException>(() => s.Require("Broken"));
        Assert.Contains("Broken.lua:1:", e.Message);
    }

    [Fact]
    public void Names_cannot_leave_the_search_path()
    {
        // The file really exists one level above the search path, so the null below comes from
        // refusing the step upwards and not from a missing file.
        Write("inside.lua", "return 1");
        using var s = new ScriptState();
        // The path is added before its folder exists; the folder is created before the first
        // lookup.
        s.AddSearchPath(Path.Combine(_dir, "sub"));
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        Assert.Null(s.Loader.ReadFile("../inside.lua"));
    }
}
