namespace Scripting.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("scripts-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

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
        Assert.Equal(2.0, s.GetGlobal<double>("count"));
        Assert.Equal(8.0, s.DoString<double>("return require('Common.util').twice(4)"));
        Assert.True(s.DoString<bool>("return rawequal(require('Common.util'), require('Common.util'))"));
    }

    [Fact]
    public void A_missing_file_names_the_places_looked_in()
    {
        using var s = new ScriptState();
        s.AddSearchPath(_dir);
        Assert.Throws<ScriptException>(() => s.DoFile("Nope.lua"));
        var e = Assert.Throws<ScriptException>(() => s.Require("Nope"));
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
        Write("inside.lua", "return 1");
        using var s = new ScriptState();
        s.AddSearchPath(Path.Combine(_dir, "sub"));
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        Assert.Null(s.Loader.ReadFile("../inside.lua"));
    }
}

public sealed class LoaderNameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("scripts-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private ScriptState State(string relative, string code)
    {
        string path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
        var s = new ScriptState();
        s.AddSearchPath(_dir);
        return s;
    }

    public static TheoryData<string, string> Names => new()
    {
        // file on disk, name asked for
        { "ui.v2/Panel.lua", "ui.v2/Panel.lua" },
        { "ui.v2/Panel.lua", "ui.v2/Panel" },
        { "ui.v2/Panel.lua", "ui.v2\\Panel.lua" },
        { "Panel.v2.lua", "Panel.v2.lua" },
        { "Logic/Main.lua", "Logic.Main" },
        { "Logic/Main.lua", "Logic/Main" },
        { "Main.lua", "Main" },
    };

    [Theory, MemberData(nameof(Names))]
    public void A_name_with_a_slash_or_ending_in_lua_is_a_path_and_only_a_bare_module_name_turns_dots_into_folders(string file, string name)
    {
        using var s = State(file, "loaded = (loaded or 0) + 1 return loaded");
        s.DoFile(name);
        Assert.Equal(1.0, s.GetGlobal<double>("loaded"));
        Assert.NotNull(s.Loader.ReadFile(name));
    }

    public static TheoryData<string, string> Shebangs => new()
    {
        // first line, why it must be skipped
        { "#!/usr/bin/env lua\n", "an interpreter line" },
        { "# a comment line\n", "a plain hash line" },
        { "#!lua\r\n", "a CRLF line" },
    };

    [Theory, MemberData(nameof(Shebangs))]
    public void A_first_line_starting_with_a_hash_is_skipped_and_line_numbers_stay(string first, string why)
    {
        using var s = State("tool.lua", first + "value = 42\nerror('boom')\n");
        var e = Assert.Throws<ScriptException>(() => s.DoFile("tool.lua"));
        Assert.True(e.Message.Contains("tool.lua:3: boom"), $"{why}: {e.Message}");
        Assert.Equal(42.0, s.GetGlobal<double>("value"));
        var again = Assert.Throws<ScriptException>(() => s.Require("tool"));
        Assert.Contains("tool.lua:3: boom", again.Message);
    }
}
