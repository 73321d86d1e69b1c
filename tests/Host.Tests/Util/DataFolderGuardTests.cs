/*
 * Runs a table of file operations against six kinds of target and checks that nothing outside the
 * data folder changes. Plant puts the same small tree inside and outside, and symbolic links in
 * the data folder lead to the outer one. Each case runs one operation, compares its reported
 * success with the rule for that kind of target, and then compares a Snapshot of the outer tree
 * with the Planted text.
 */
using System.Text;
using Qz;

namespace Host.Tests.Framework;

/// <summary>Every write, copy and delete, aimed inside and outside the data folder: outside stays untouched.</summary>
public class DataFolderGuardTests
{
    /// <summary>One operation on a target; true when it reports success (a raise counts as a refusal).</summary>
    public sealed record Op(string Name, bool OnFolder, bool Container, Func<string, string, bool> Run)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// True means that the action ran through, false that it raised an ArgumentException, the form
    /// a refusal takes here. Any other exception passes on and fails the test.
    /// </summary>
    private static bool Raises(Action a)
    {
        try
        {
            a();
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // source: a file (or a folder for folder operations) inside the data folder to copy from.
    private static readonly Op[] Ops =
    [
        new("FileUtils.WriteAllText", false, false, (t, _) => FileUtils.WriteAllText(t, "new").state),
        new("FileUtils.WriteAllBytes", false, false, (t, _) => FileUtils.WriteAllBytes(t, "new").state),
        new("FileUtils.CopyFile", false, false, (t, s) => FileUtils.CopyFile(s, t).state),
        new("FileUtils.DeleteFile", false, false, (t, _) => FileUtils.DeleteFile(t).state),
        new("Utils.WriteAllBytes", false, false, (t, _) => Raises(() => Utils.WriteAllBytes(t, "new"u8.ToArray()))),
        new("SystemSafety.WriteAllBytes", false, false, (t, _) => Raises(() => SystemSafety.WriteAllBytes(t, "new"u8.ToArray()))),
        new("Utils.CreateDir", true, true, (t, _) => Raises(() => Utils.CreateDir(t + "/made/x.txt"))),
        new("FileUtils.CreateDirectory", true, true, (t, _) => FileUtils.CreateDirectory(t + "/made").state),
        new("FileUtils.CopyDirectory", true, true, (t, s) => FileUtils.CopyDirectory(s, t, null, null, false).state),
        new("FileUtils.DeleteFiles", true, true, (t, _) => FileUtils.DeleteFiles(t, ["*"]).state),
        new("FileUtils.DeleteDirectory", true, false, (t, _) => FileUtils.DeleteDirectory(t).state),
        new("FileUtils.DeleteFolder", true, false, (t, _) => Raises(() => FileUtils.DeleteFolder(t))),
        new("SystemSafety.DeleteFolder", true, false, (t, _) => Raises(() => SystemSafety.DeleteFolder(t))),
    ];

    /// <summary>
    /// ThroughLink has the link in the middle of the path, LinkItself as its last part; the two
    /// have different rules.
    /// </summary>
    public enum Where { Inside, DotDot, AbsoluteOutside, ThroughLink, LinkItself, TheFolderItself }

    public static TheoryData<Op, Where> Cases()
    {
        // Crosses each operation with each kind of target: 13 operations and 6 targets give 78
        // cases.
        var data = new TheoryData<Op, Where>();
        foreach (var op in Ops)
            foreach (var where in Enum.GetValues<Where>())
                data.Add(op, where);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public void Writes_and_deletes_reach_only_inside_the_data_folder(Op op, Where where)
    {
        using var scope = new HostScope();
        var outside = Path.Combine(scope.Root, "outside");
        var inside = Path.Combine(scope.DataDir, "in");
        // The outer tree has the same names as the inner one, so an operation that got out would
        // find something to change.
        foreach (var folder in new[] { outside, inside }) Plant(folder);
        var source = Path.Combine(scope.DataDir, op.OnFolder ? "source" : "source.txt");
        if (op.OnFolder) Plant(source);
        else File.WriteAllText(source, "copied");
        // The links lead to things that exist, so following one would show in the snapshot instead
        // of failing on a missing path.
        Directory.CreateSymbolicLink(Path.Combine(scope.DataDir, "link"), outside);
        File.CreateSymbolicLink(Path.Combine(scope.DataDir, "linked.file"), Path.Combine(outside, "t.file"));
        Directory.CreateSymbolicLink(Path.Combine(scope.DataDir, "linked.dir"), Path.Combine(outside, "t.dir"));

        var name = op.OnFolder ? "t.dir" : "t.file";
        // The DotDot path climbs out of the data folder although its text begins with it, so
        // comparing the unresolved text would let it pass.
        var target = where switch
        {
            Where.Inside => Path.Combine(inside, name),
            Where.DotDot => scope.DataDir + "/in/../../outside/" + name,
            Where.AbsoluteOutside => Path.Combine(outside, name),
            Where.ThroughLink => Path.Combine(scope.DataDir, "link", name),
            Where.LinkItself => Path.Combine(scope.DataDir, op.OnFolder ? "linked.dir" : "linked.file"),
            _ => scope.DataDir,
        };

        var allowed = op.Run(target, source);

        // A link as the last part is replaced or removed as a link; anything put into a linked folder is refused.
        var expected = where switch
        {
            Where.Inside => true,
            Where.LinkItself => !op.Container,
            Where.TheFolderItself => op.Container,
            _ => false,
        };
        Assert.Equal(expected, allowed);
        // Checked for allowed operations too: removing or replacing a link must leave what it
        // points to as it was.
        Assert.Equal(Planted, Snapshot(outside));
        // Matters most when the target is the data folder itself: DeleteFiles may empty it but has
        // to leave it standing.
        Assert.True(Directory.Exists(scope.DataDir));
    }

    // The folder every case starts from: a file and a folder holding a file, all "old".
    private static void Plant(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "t.dir"));
        File.WriteAllText(Path.Combine(folder, "t.file"), "old");
        File.WriteAllText(Path.Combine(folder, "t.dir", "sentinel.txt"), "old");
    }

    /// <summary>
    /// What Snapshot returns for a tree fresh from Plant, so a change to either of them needs one
    /// here.
    /// </summary>
    private const string Planted = "t.dir/\nt.dir/sentinel.txt=old\nt.file=old\n";

    private static string Snapshot(string folder)
    {
        var text = new StringBuilder();
        // Ordinal sorting makes the text independent of the file system's order and of the
        // culture.
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, path);
            // Files show their content and folders end in a slash, so a changed, missing or added
            // item alters the text.
            text.Append(relative).Append(File.Exists(path) ? "=" + File.ReadAllText(path) : "/").Append('\n');
        }
        return text.ToString();
    }
}
