/*
 * Feeds small package containers, sound and damaged, to ZipUtils.Unpack and condenses each outcome
 * into one line of text. PackageWriter builds the sound ones; Patch then overwrites single header
 * fields to damage them, and Field reads a field back. The test writes the container to a file,
 * unpacks it into a fresh data folder and joins the files written and the progress values, or the
 * error message, for comparison with the case's Expected.
 */
using System.Buffers.Binary;
using System.Text;
using ContentBuilder;

namespace Host.Tests.Update;

/// <summary>A fixture container and what unpacking it gives: the files written (or the error) and the progress reports.</summary>
public sealed record UnpackCase(string Name, Func<byte[]> Container, string Expected)
{
    public override string ToString() => Name;
}

public sealed class UnpackTests
{
    /// <summary>
    /// Entries keep the given order, so the cases can address headers by position.
    /// </summary>
    private static byte[] Pack(params (string Path, string Text)[] entries) =>
        PackageWriter.ToBytes(entries.Select(e => (e.Path, Encoding.UTF8.GetBytes(e.Text))).ToList());

    // Field 0 number, 1 offset, 2 length, 3 path length of header i.
    private static byte[] Patch(byte[] container, int header, int field, int value)
    {
        // The headers start after the 4-byte count. Each has four 4-byte fields and then its path,
        // so with the 13 bytes of Android/a.txt in header 0, header 1 starts at 4 + 16 + 13 = 33.
        int p = 4;
        for (int i = 0; i < header; i++) p += 16 + BinaryPrimitives.ReadInt32LittleEndian(container.AsSpan(p + 12));
        // Changes the array in place and returns the same one. Once a path length is patched,
        // later headers can no longer be found by this walk.
        BinaryPrimitives.WriteInt32LittleEndian(container.AsSpan(p + 4 * field), value);
        return container;
    }

    /// <summary>
    /// Walks to the header as Patch does, and reads the field instead of writing it.
    /// </summary>
    private static int Field(byte[] container, int header, int field)
    {
        int p = 4;
        for (int i = 0; i < header; i++) p += 16 + BinaryPrimitives.ReadInt32LittleEndian(container.AsSpan(p + 12));
        return BinaryPrimitives.ReadInt32LittleEndian(container.AsSpan(p + 4 * field));
    }

    /// <summary>
    /// Progress is the share of data bytes written so far: 1 and 3 bytes give 0.25 and 1. In the
    /// configuration case the 1 byte of a.txt goes first, ahead of the 2 of the configuration,
    /// hence 0.33.
    /// </summary>
    public static TheoryData<UnpackCase> Cases => new()
    {
        new("two entries in two folders", () => Pack(("Android/a.txt", "A"), ("Android/x/y/b.txt", "BCD")),
            "Android/a.txt=A Android/x/y/b.txt=BCD; progress 0.25 1"),
        new("count 0 writes nothing and reports nothing", () => BitConverter.GetBytes(0), "; progress"),
        new("a negative count means no entries", () => BitConverter.GetBytes(-3), "; progress"),
        new("two headers on one data range give two equal files", () =>
        {
            // Both texts are 4 bytes long, so copying the offset of header 0 into header 1 is
            // enough to make both read SAME.
            var c = Pack(("Android/a.txt", "SAME"), ("Android/b.txt", "xxxx"));
            return Patch(c, 1, 1, Field(c, 0, 1));
        }, "Android/a.txt=SAME Android/b.txt=SAME; progress 0.5 1"),
        new("empty entries report 1 when done", () => Pack(("Android/e1", ""), ("Android/e2", "")),
            "Android/e1= Android/e2=; progress 1 1"),
        new("the configuration is written last wherever it stands", () => Pack(("Android/BundleConfig.txt", "{}"), ("Android/a.txt", "A")),
            "Android/BundleConfig.txt={} Android/a.txt=A; progress 0.33 1; config after a.txt"),
        new("data past the end", () => Patch(Pack(("Android/a.txt", "A")), 0, 1, 10_000), "error: entry 0 \"Android/a.txt\": data at 10000"),
        new("a size past the end", () => Patch(Pack(("Android/a.txt", "A")), 0, 2, 10_000), "error: entry 0 \"Android/a.txt\": data at"),
        new("a negative size", () => Patch(Pack(("Android/a.txt", "A")), 0, 2, -1), "error: entry 0 \"Android/a.txt\": data at"),
        new("a huge path length", () => Patch(Pack(("Android/a.txt", "A")), 0, 3, int.MaxValue), "error: entry 0: path length 2147483647"),
        new("a header past the end", () => Patch(Pack(("Android/a.txt", "A")), 0, 3, 5_000), "error: entry 0: path length 5000"),
        new("a count larger than the headers", () => { var c = Pack(("Android/a.txt", "A")); BinaryPrimitives.WriteInt32LittleEndian(c, 2); return c; },
            "error: entry 1: the header lies past the end"),
        new("\"..\" in a path", () => Pack(("Android/../escape.txt", "A")), "error: entry 0 \"Android/../escape.txt\": the path must be"),
        new("a path outside the platform folder", () => Pack(("preferences.json", "{}")), "error: entry 0 \"preferences.json\": the path must be"),
        new("a rooted path", () => Pack(("/Android/a.txt", "A")), "error: entry 0 \"/Android/a.txt\": the path must be"),
        new("a later bad header stops the unpack before anything is written", () => Pack(("Android/a.txt", "A"), ("Android/..", "B")),
            "error: entry 1 \"Android/..\""),
        new("a failing write", () => Pack(("Android/dir", "A")), "error: entry 0 \"Android/dir\": cannot write"),
        new("a file shorter than its count", () => new byte[] { 1, 0 }, "error: the package is shorter"),
    };

    [Theory, MemberData(nameof(Cases))]
    public void Unpack_writes_the_entries_of_a_sound_container_and_refuses_a_damaged_one_naming_the_entry(UnpackCase c)
    {
        using var scope = new Framework.HostScope();
        // The trailing slash matters: the checks below append entry paths directly to this text.
        string target = scope.DataDir + "/";
        // A folder named dir stands where the failing-write case wants a file. Written lists files
        // only, so it does not show up in the other cases.
        Directory.CreateDirectory(Path.Combine(target, "Android", "dir"));
        string file = Path.Combine(scope.Root, "Android.ab");
        File.WriteAllBytes(file, c.Container());
        var reports = new List<string>();
        string order = "";
        string seen;
        try
        {
            ZipUtils.Unpack(file, target, p =>
            {
                reports.Add(p.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
                // The reports arrive during the unpack, so this catches the moment when a.txt
                // exists and the configuration does not. Looking afterwards could not tell the
                // order.
                if (File.Exists(target + "Android/a.txt") && !File.Exists(target + "Android/BundleConfig.txt")) order = "; config after a.txt";
            });
            seen = Written(target) + "; progress" + (reports.Count > 0 ? " " + string.Join(" ", reports) : "") + order;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // A refused container must leave no file behind, not even from the good entries ahead
            // of the bad one.
            Assert.Equal("", Written(target));
            // Cuts off the container's path and the two characters after it, as that path differs
            // from run to run.
            seen = "error: " + e.Message[(e.Message.StartsWith(file) ? file.Length + 2 : 0)..];
        }
        // Only as much as Expected spells out is compared, so an error case can stop before
        // figures it does not care about. The Min keeps the range valid when the outcome is
        // shorter, which then fails as unequal.
        Assert.Equal(c.Expected, seen[..Math.Min(seen.Length, c.Expected.Length)]);
    }

    // Every file below the target as path=text, in order.
    private static string Written(string target) => string.Join(" ",
        Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(target, f).Replace('\\', '/') + "=" + File.ReadAllText(f))
            .Order(StringComparer.Ordinal));
}
