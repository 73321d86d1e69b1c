/*
 * Runs the Qz.FileUtils functions through the Lua binding, so that both the call and the
 * conversion of its result are covered. The constructor builds a small folder, binds the library
 * to a new ScriptState and defines Lua helpers that turn results into strings. Each row of Calls
 * is then a chunk that works on that folder and returns one string to compare. xUnit creates a new
 * instance of the class for each row, so rows that write or delete do not affect one another.
 */
using Host.Tests.Framework;
using Scripting;

namespace Host.Tests.ScriptUtilities;

/// <summary>
/// Every script-visible file function called from a script, its result read there: the result records' fields
/// included. The fixture in the data folder: fs/a.txt ("hé"), fs/sub/b.bin (two bytes).
/// </summary>
public sealed class FileUtilsScriptTests : IDisposable
{
    private readonly HostScope _scope = new(frameworkObject: false);
    private readonly ScriptState _state = new();

    public FileUtilsScriptTests()
    {
        var root = Path.Combine(_scope.DataDir, "fs");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        File.WriteAllText(Path.Combine(root, "a.txt"), "hé");
        File.WriteAllBytes(Path.Combine(root, "sub", "b.bin"), [1, 2]);
        LuaBinder.Bind(_state);
        // With two dollar signs only double braces are filled in, which leaves Lua's own braces
        // alone, and the [[ ]] quotes take the path without escapes. rec joins state, message and
        // data, so success without data reads "true||nil". list cuts each path after /fs/ and
        // sorts, because the order of a directory listing is not fixed.
        _state.DoString($$"""
            F = Qz.FileUtils
            root = [[{{root}}]]
            function rec(r) return tostring(r.state) .. "|" .. tostring(r.message) .. "|" .. tostring(r.data) end
            function list(t) local s = {} for i = 1, #t do s[i] = tostring(t[i]):gsub("^.*/fs/", "") end table.sort(s) return table.concat(s, ",") end
            """);
    }

    /// <summary>
    /// The script state goes first, while the host it was bound in still exists.
    /// </summary>
    public void Dispose()
    {
        _state.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// "hé" is three bytes in UTF-8, hence the lengths of 3. Some results are easy to misread:
    /// reading a missing file still gives state true, with empty or nil data, a missing file has
    /// length 0 and counts as in use, and DeleteFiles without patterns gives state false.
    /// GetFolderFiles keeps the listed extensions, while GetFilesListFliter leaves them out.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "return rec(F.ReadAllText(root .. '/a.txt'))", "true||hé" },
        { "return rec(F.ReadAllText(root .. '/none.txt'))", "true||" },
        { "local r = F.ReadAllBytes(root .. '/a.txt') return tostring(r.state) .. '|' .. #r.data", "true|3" },
        { "return rec(F.ReadAllBytes(root .. '/none.txt'))", "true||nil" },
        { "return rec(F.WriteAllText(root .. '/w.txt', 'x')) .. F.ReadString(root .. '/w.txt')", "true||nilx" },
        { "return rec(F.WriteAllBytes(root .. '/w.txt', 'y')) .. F.ReadString(root .. '/w.txt')", "true||nily" },
        { "local r = F.WriteAllText('/proc/gamehost-no-such/w.txt', 'x') return tostring(r.state) .. '|' .. tostring(#r.message > 0)", "false|true" },
        { "return rec(F.CreateDirectory(root .. '/new')) .. tostring(Qz.Utils.IsDirectoryExists(root .. '/new'))", "true||niltrue" },
        { "return rec(F.CopyFile(root .. '/a.txt', root .. '/copy/a.txt')) .. F.ReadString(root .. '/copy/a.txt')", "true||nilhé" },
        { "return rec(F.CopyDirectory(root .. '/sub', root .. '/sub2', nil, nil, false)) .. F.GetFileLength(root .. '/sub2/b.bin')", "true||nil2" },
        { "return rec(F.DeleteFile(root .. '/a.txt')) .. tostring(Qz.Utils.IsFileExists(root .. '/a.txt'))", "true||nilfalse" },
        { "return rec(F.DeleteDirectory(root .. '/sub')) .. tostring(Qz.Utils.IsDirectoryExists(root .. '/sub'))", "true||nilfalse" },
        { "return rec(F.DeleteFiles(root, { '*.txt' })) .. tostring(Qz.Utils.IsFileExists(root .. '/a.txt'))", "true||nilfalse" },
        { "return rec(F.DeleteFiles(root, nil))", "false||nil" },
        { "F.DeleteFolder(root .. '/sub') return tostring(Qz.Utils.IsDirectoryExists(root .. '/sub'))", "false" },
        { "return list(F.GetSubDirectories(root))", "sub" },
        { "return list(F.GetSubDirectorieNames(root))", "sub" },
        { "return F.GetFileLength(root .. '/a.txt') .. ',' .. F.GetFileLength(root .. '/none.txt')", "3,0" },
        { "return tostring(F.GetLength(root .. '/sub/b.bin'))", "2" },
        { "return tostring(F.IsFileInUse(root .. '/a.txt')) .. ',' .. tostring(F.IsFileInUse(root .. '/none.txt'))", "false,true" },
        { "return #F.ReadBytes(root .. '/a.txt')", "3" },
        { "return F.ReadString(root .. '/a.txt')", "hé" },
        { "return list(F.GetFolderFiles(root, { '.bin' }))", "sub/b.bin" },
        { "return list(F.GetFilesListFliter(root, '', { '.bin' }))", "a.txt" },
        { "F.GetFile(root, '.txt', nil) F.GetFileOne(root, '.txt', nil) return 'walked'", "walked" },
        { "return #F.GetBytesByString('hé') .. ',' .. F.GetStringByBytes(F.GetBytesByString('hé'))", "3,hé" },
        { "return F.GetMD5String(F.GetBytesByString('hé'))", "33fcd01258e6ba07ef405dc9e721f3a7" },
        { "return tostring(F.New() ~= nil)", "true" },
    };

    [Theory, MemberData(nameof(Calls))]
    public void A_script_calls_the_file_function_and_reads_its_result(string chunk, string expected)
    {
        Assert.Equal(expected, _state.DoString<string>(chunk));
    }
}
