using System.Text;
using Engine;
using Qz;

namespace Host.Tests.Framework;

/// <summary>
/// The file functions over one fixture tree in the data folder: root/a/b.txt, root/c.bin, root/x.png, root/X.PNG,
/// root/noext, root/v1.2/, and root/loop, a link back to root that no walk may enter.
/// </summary>
public class FileUtilsTests
{
    public sealed record FileCase(string Name, Func<string, object?> Run, string Expected)
    {
        public override string ToString() => Name;
    }

    private static string Show(object? v) => v switch
    {
        null => "null",
        FileCatchData d => $"{d.state}|{d.message}|{Show(d.data)}",
        byte[] b => "bytes:" + b.Length,
        string s => s,
        IEnumerable<string> list => "[" + string.Join(",", list) + "]",
        IEnumerable<FileInfo> files => "[" + string.Join(",", files.Select(f => f.Name).Order(StringComparer.Ordinal)) + "]",
        Exception e => e.GetType().Name,
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!,
    };

    private static object? Catch(Func<object?> f)
    {
        try { return f(); } catch (Exception e) { return e; }
    }

    private static List<FileInfo> Listed(Action<List<FileInfo>> fill)
    {
        var list = new List<FileInfo>();
        fill(list);
        return list;
    }

    // Paths are relative to the fixture root r; results are relative to it too.
    public static TheoryData<FileCase> Cases => new()
    {
        new("ReadAllText of a missing file", r => FileUtils.ReadAllText(r + "/none"), "True||"),
        new("ReadAllText drops a byte-order mark", r => FileUtils.ReadAllText(r + "/bom.txt"), "True||hi"),
        new("ReadString keeps a byte-order mark", r => FileUtils.ReadString(r + "/bom.txt"), "\uFEFFhi"),
        new("ReadAllBytes of a missing file", r => FileUtils.ReadAllBytes(r + "/none"), "True||null"),
        new("GetFileLength of a missing file", r => FileUtils.GetFileLength(r + "/none"), "0"),
        new("GetFileLength of an empty path", _ => FileUtils.GetFileLength(""), "0"),
        new("GetFileLength of a file", r => FileUtils.GetFileLength(r + "/a/b.txt"), "3"),
        new("GetLength of a missing file", r => Catch(() => FileUtils.GetLength(r + "/none")), "FileNotFoundException"),
        new("IsFileInUse of a missing file", r => FileUtils.IsFileInUse(r + "/none"), "True"),
        new("IsFileInUse of a free file", r => FileUtils.IsFileInUse(r + "/c.bin"), "False"),
        new("ReadBytes of a missing file", r => Catch(() => FileUtils.ReadBytes(r + "/none")), "FileNotFoundException"),
        new("SystemSafety.ReadBytes of a missing file", r => Catch(() => SystemSafety.ReadBytes(r + "/none")), "FileNotFoundException"),
        new("SystemSafety.ReadBytes of an empty file", r => SystemSafety.ReadBytes(r + "/empty"), "bytes:0"),
        new("changed: CopyFile from a missing source", r => FileUtils.CopyFile(r + "/none", r + "/copy"), "False|文件 不存在 from = {r}/none|null"),
        new("GetFilesList by suffix, link loop not entered", r => FileUtils.GetFilesList(r, "", [".txt"]).Order(StringComparer.Ordinal), "[a/b.txt,bom.txt]"),
        new("GetFilesList below a sub-path", r => FileUtils.GetFilesList(r, "a", null), "[a/b.txt]"),
        new("GetFilesList of a missing folder", r => FileUtils.GetFilesList(r + "/none", "", null), "[]"),
        new("GetFilesListFliter excluding .bin", r => FileUtils.GetFilesListFliter(r + "/a", "", [".bin"]), "[{r}/a/b.txt]"),
        new("GetFilesListFliter by extension part", r => FileUtils.GetFilesListFliter(r, "", ["t", "n", "p", "P"]).Order(StringComparer.Ordinal), "[{r}/empty,{r}/noext]"),
        new("GetFile takes both cases and files without extension", r => Listed(l => FileUtils.GetFile(r, ".png", l)), "[X.PNG,empty,noext,x.png]"),
        new("GetFileOne stays in the folder", r => Listed(l => FileUtils.GetFileOne(r, ".txt", l)), "[bom.txt,empty,noext]"),
        new("GetFile of a missing folder logs and adds nothing", r => Listed(l => FileUtils.GetFile(r + "/none", ".png", l)), "[]"),
        new("GetFiles lists a file once per matching pattern", r => FileUtils.GetFiles(r, ["b.*", "*.txt"]), "[b.txt,b.txt,bom.txt]"),
        new("GetSubDirectorieNames cut the last extension", r => FileUtils.GetSubDirectorieNames(r).Order(StringComparer.Ordinal), "[a,loop,v1]"),
        new("GetFolderFiles of SystemSafety with a suffix", r => SystemSafety.GetFolderFiles(r + "/../p", [".bytes"]).Order(StringComparer.Ordinal), "[a.bytes,sub/c.bytes]"),
        new("GetFolderFiles of SystemSafety without suffixes", r => SystemSafety.GetFolderFiles(r + "/../p", null).Order(StringComparer.Ordinal), "[a.bytes,b.txt,sub/c.bytes]"),
        new("GetSubPath of a Windows path", _ => Utils.GetSubPath("C:\\game\\Data\\Lua\\a\\b.lua", "Data"), "/Lua/a"),
        new("GetSubPath without the tag", _ => Utils.GetSubPath("C:\\game\\b.lua", "Data"), ""),
        new("GetMD5String", _ => FileUtils.GetMD5String(Encoding.UTF8.GetBytes("abc")), "900150983cd24fb0d6963f7d28e17f72"),
        new("DeleteFiles without patterns", r => FileUtils.DeleteFiles(r, null), "False||null"),
        new("DeleteDirectory of a missing folder", r => FileUtils.DeleteDirectory(r + "/none"), "True||null"),
        new("DeleteFolder of a missing folder", r => Catch(() => { FileUtils.DeleteFolder(r + "/none"); return null; }), "DirectoryNotFoundException"),
    };

    [Theory, MemberData(nameof(Cases))]
    public void File_functions_answer_the_edge_cases(FileCase c)
    {
        using var scope = new HostScope();
        var root = BuildTree(scope);
        Assert.Equal(c.Expected.Replace("{r}", root), Show(c.Run(root)));
    }

    private static string BuildTree(HostScope scope)
    {
        var r = Path.Combine(scope.DataDir, "root");
        Directory.CreateDirectory(Path.Combine(r, "a"));
        Directory.CreateDirectory(Path.Combine(r, "v1.2"));
        File.WriteAllText(Path.Combine(r, "a", "b.txt"), "abc");
        File.WriteAllBytes(Path.Combine(r, "c.bin"), [1]);
        File.WriteAllText(Path.Combine(r, "x.png"), "");
        File.WriteAllText(Path.Combine(r, "X.PNG"), "");
        File.WriteAllText(Path.Combine(r, "noext"), "");
        File.WriteAllText(Path.Combine(r, "empty"), "");
        File.WriteAllBytes(Path.Combine(r, "bom.txt"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Directory.CreateSymbolicLink(Path.Combine(r, "loop"), r);
        var p = Path.Combine(scope.DataDir, "p");
        Directory.CreateDirectory(Path.Combine(p, "sub"));
        File.WriteAllText(Path.Combine(p, "a.bytes"), "");
        File.WriteAllText(Path.Combine(p, "b.txt"), "");
        File.WriteAllText(Path.Combine(p, "sub", "c.bytes"), "");
        return r;
    }

    [Fact]
    public void Deleting_a_tree_removes_links_as_links_and_read_only_files()
    {
        using var scope = new HostScope();
        var outside = Path.Combine(scope.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        foreach (var delete in new Func<string, bool>[]
                 {
                     t => FileUtils.DeleteDirectory(t).state,
                     t => { FileUtils.DeleteFolder(t); return true; },
                     t => { SystemSafety.DeleteFolder(t); return true; },
                 })
        {
            var tree = BuildTree(scope);
            Directory.CreateSymbolicLink(Path.Combine(tree, "a", "out"), outside);
            File.SetAttributes(Path.Combine(tree, "c.bin"), FileAttributes.ReadOnly);
            Assert.True(delete(tree));
            Assert.False(Directory.Exists(tree));
            Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        }
    }

    [Fact]
    public void CopyDirectory_leaves_out_names_and_suffixes_and_reports_an_error_below()
    {
        using var scope = new HostScope();
        var tree = BuildTree(scope);
        var copy = Path.Combine(scope.DataDir, "copy");
        var logs = new List<string>();
        var result = FileUtils.CopyDirectory(tree, copy, ["noext"], [".png", ".PNG"], true);
        Assert.True(result.state, result.message);
        Assert.Equal("[a/b.txt,bom.txt,c.bin,empty]",
            Show(FileUtils.GetFilesList(copy, "", null).Order(StringComparer.Ordinal)));
        Assert.False(Directory.Exists(Path.Combine(copy, "loop")));
        Assert.Contains(scope.Messages(LogKind.Log), m => m == "拷贝文件 --->" + tree + "-->" + Path.Combine(copy, "c.bin"));
        Assert.DoesNotContain(scope.Messages(LogKind.Log), m => m.EndsWith("/a/b.txt", StringComparison.Ordinal)); // deeper levels do not log

        // A file standing where a subfolder must go: the deeper failure is the result.
        var blocked = Path.Combine(scope.DataDir, "blocked");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "a"), "in the way");
        Assert.False(FileUtils.CopyDirectory(tree, blocked, null, null, false).state);
    }

    [Fact]
    public void CreateDir_makes_real_nested_folders_from_either_separator()
    {
        using var scope = new HostScope();
        Utils.CreateDir(scope.DataDir + "\\one\\two/three\\file.txt");
        Assert.True(Directory.Exists(Path.Combine(scope.DataDir, "one", "two", "three")));
        Assert.False(File.Exists(Path.Combine(scope.DataDir, "one", "two", "three", "file.txt")));
        var e = Assert.Throws<ArgumentException>(() => Utils.CreateDir("file.txt"));
        Assert.Contains("\"file.txt\"", e.Message);
        var existing = Path.Combine(scope.DataDir, "here.txt");
        File.WriteAllText(existing, "");
        Utils.CreateDir(existing);
    }
}
