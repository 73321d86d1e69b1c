/*
 * Checks how the loader turns a requested name into a file and how it treats a first line that
 * starts with a hash. The State helper writes one script into a temporary folder and returns a new
 * state that searches there; the tests then load the script by DoFile, ReadFile or Require. The
 * caller disposes the state, and the class deletes the folder.
 */
namespace Scripting.Tests;

public sealed class LoaderNameTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so a case sees only the file it
    /// wrote itself.
    /// </summary>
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
        // The script counts its own runs, so 1 shows that the name was found and the file ran
        // exactly once.
        Assert.Equal(1.0, s.GetGlobal<double>("loaded"));
        Assert.NotNull(s.Loader.ReadFile(name));
    }

    /// <summary>
    /// The second value only explains the case in the failure message.
    /// </summary>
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
        // Require must skip the hash line and keep the numbering in the same way as DoFile.
        var again = Assert.Throws<ScriptException>(() => s.Require("tool"));
        Assert.Contains("tool.lua:3: boom", again.Message);
    }
}
