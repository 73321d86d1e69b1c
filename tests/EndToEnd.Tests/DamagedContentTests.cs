/*
 * Spoils the start panel's bundle in a copy of the sample's streaming assets, runs the game over
 * that copy and expects a normal exit with a single error line about the installed bundle. Each
 * Damage pairs a function that turns good bundle bytes into bad ones with the text the error must
 * contain. The helpers below the test make those bytes.
 */
using System.Buffers.Binary;
using Engine.Content;
using static TestSupport.ZipBytes;

namespace EndToEnd.Tests;

/// <summary>gamehost over a packaged folder whose panel bundle is damaged: one error naming the file, the run goes on.</summary>
public class DamagedContentTests
{
    /// <summary>How the start panel's bundle is spoiled.</summary>
    public sealed record Damage(string Name, Func<byte[], byte[]> Spoil, string Expected)
    {
        /// <summary>
        /// The name identifies the case in the failure message below, where a record would
        /// otherwise print its members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The sizes in the messages follow from the damage: 0x8000_0000 is 2147483648, one more than
    /// an int can hold, and HugePanel's 4 &lt;&lt; 20 bytes are 4194304.
    /// </summary>
    public static TheoryData<Damage> Damages => new()
    {
        new("central directory flipped", b => Flip(b, CentralHeader(b, BundleIndex.EntryName)), "damaged or truncated"),
        new("entry claims over 2 GiB", b => ClaimSize(b, 0x8000_0000u), "declares 2147483648 bytes"),
        new("entry inflates past the limit", _ => HugePanel(), "declares 4194304 bytes, more than the limit of 1048576"),
        new("truncated", b => b[..(b.Length / 2)], "damaged or truncated"),
        new("panel description cut short", CutDescription, "start.ab!StartPanel.prefab.json: not valid JSON (line "),
    };

    [DisplayTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_panel_bundle_is_one_error_naming_the_file_and_the_window_stays_up(Damage damage)
    {
        using var temp = new TempFolder();
        var streaming = Path.Combine(temp.Path, "streaming-assets");
        // The damage goes into a private copy, because other tests run from the same sample
        // folder.
        SampleGame.CopyFolder(SampleGame.StreamingAssets, streaming);
        var bundle = Path.Combine(streaming, "start.ab");
        File.WriteAllBytes(bundle, damage.Spoil(File.ReadAllBytes(bundle)));

        var data = Path.Combine(temp.Path, "data");
        // One megabyte is the 1048576 bytes named as the limit in the oversized case.
        var result = SampleGame.Run(streaming, data, 120, "--max-asset-mb", "1");

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.Contains("gamehost stopped after 120 frames", result.Output);
        // The resource manager reads the copy the first start placed in the framework's data folder.
        var installed = Path.Combine(data, "luaframework", "start.ab");
        // Errors are filtered by the installed path, so a line naming only the source copy would
        // not count.
        var errors = SampleGame.Errors(result).Where(l => l.Contains(installed, StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 1, $"{damage}: expected one error line naming {installed}, got:\n{result.Output}");
        Assert.Contains(damage.Expected, errors[0]);
        Assert.DoesNotContain("LineNumber", errors[0]); // the position is given once
    }

    // The panel's description loses its second half; the archive itself stays sound.
    private static byte[] CutDescription(byte[] bundle)
    {
        // The stream starts empty and is written to, since one built over the array could not grow
        // when the archive is rewritten.
        using var ms = new MemoryStream();
        ms.Write(bundle);
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            var entry = zip.GetEntry("StartPanel.prefab.json")!;
            byte[] text;
            using (var r = entry.Open()) { using var copy = new MemoryStream(); r.CopyTo(copy); text = copy.ToArray(); }
            // The text is read out before the entry is deleted, and deleting first keeps the new
            // entry from becoming a second one of the same name.
            entry.Delete();
            using var w = zip.CreateEntry("StartPanel.prefab.json").Open();
            w.Write(text, 0, text.Length / 2);
        }
        // An archive in Update mode writes its changes when disposed, so the bytes are taken only
        // after the using block.
        return ms.ToArray();
    }

    private static byte[] HugePanel() =>
        new BundleWriter("start.ab").AddAsset("StartPanel", AssetKind.Prefab, "StartPanel.prefab.json", new byte[4 << 20]).ToBytes();

    // The first asset entry after the index claims that many bytes.
    private static byte[] ClaimSize(byte[] data, uint size)
    {
        // Scans for a ZIP central directory header, whose fixed part is 46 bytes; the loop bound
        // keeps both the read and the write inside the array. The index's own header is skipped.
        for (int at = 0; at + 46 <= data.Length; at++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at)) == 0x02014b50 && at != CentralHeader(data, BundleIndex.EntryName))
            {
                // Offset 24 holds the uncompressed size. Only this claim changes, in place; the
                // stored data stays as it was.
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at + 24), size);
                return data;
            }
        throw new InvalidOperationException("no asset entry");
    }
}
