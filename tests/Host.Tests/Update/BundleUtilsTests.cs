/*
 * Checks the helpers of BundleUtils: size texts, paths and addresses, the check of relative paths,
 * file hashes and the deletion of folders. The text and path rules are tables of inputs and
 * answers. The file tests work inside a HostScope, whose data folder lies below its root, so that
 * a neighbouring folder can show whether a deletion reaches too far. Culture and content server
 * are shared settings and are put back in finally blocks.
 */
using System.Globalization;
using Host.Tests.Framework;

namespace Host.Tests.Update;

public sealed class BundleUtilsTests
{
    /// <summary>
    /// The unit is chosen from the raw size and the number is rounded afterwards. So 1,048,575 is
    /// still below the M limit, gives 1023.999 K and prints as 1024.00K. Negative sizes stay in
    /// Byte, and G is the largest unit, which makes 5 x 1024 G print as 5120.00G.
    /// </summary>
    public static TheoryData<long, string, string> Sizes => new()
    {
        { 0, "en-US", "0.00Byte" },
        { -5, "en-US", "-5.00Byte" },
        { 1023, "en-US", "1023.00Byte" },
        { 1024, "en-US", "1.00K" },
        { 1_048_575, "en-US", "1024.00K" },
        { 1_048_576, "en-US", "1.00M" },
        { 1_572_864, "de-DE", "1,50M" },
        { 1_073_741_823, "en-US", "1024.00M" },
        { 1_073_741_824, "en-US", "1.00G" },
        { 5L << 40, "en-US", "5120.00G" },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void FormatSize_picks_the_unit_at_each_power_of_1024_in_the_current_culture(long size, string culture, string expected)
    {
        // The culture is saved so that the finally block restores it even when the assertion
        // fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, BundleUtils.FormatSize(size));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// 1,572,864 bytes are 1.5 mebibytes and give 1, and one byte less than a mebibyte gives 0.
    /// </summary>
    [Theory]
    [InlineData(1_572_864, 1f)]
    [InlineData(1_048_575, 0f)]
    [InlineData(1_048_576, 1f)]
    [InlineData(0, 0f)]
    public void BytesToMb_rounds_down_to_whole_mebibytes(long size, float expected) => Assert.Equal(expected, BundleUtils.BytesToMb(size));

    [Fact]
    public void Paths_and_urls_are_built_from_the_data_folder_and_the_content_base()
    {
        using var scope = new HostScope();
        // The host has to be set before the addresses below are asked for. A null version leaves
        // its segment empty, which explains the double slash in the first one.
        BundleUtils.CdnHost = "cdn.example";
        Assert.Equal(scope.DataDir + "/Android/BundleConfig.txt", BundleUtils.GetLocalConfigPath());
        Assert.Equal(scope.DataDir + "/Android/TmpFiles/x", BundleUtils.GetTempPath("x"));
        Assert.Equal("https://cdn.example/downloadFile/Tessmoor_EN/Android//BundleConfig.txt", BundleUtils.GetServerUrl(null, "BundleConfig.txt"));
        Assert.Equal("https://cdn.example/downloadFile/Tessmoor_EN/Android/HotpatchConfig.json", BundleUtils.GetHotpatchConfigUrl());
        // A content server named to the program takes the place of the https host, its own scheme and port kept.
        BundleUtils.ContentServer = "http://127.0.0.1:8080";
        try
        {
            // The version 2 fills the segment that null left empty.
            Assert.Equal("http://127.0.0.1:8080/downloadFile/Tessmoor_EN/Android/2/hero", BundleUtils.GetServerUrl("2", "hero"));
        }
        finally
        {
            // The setting is static, so leaving it in place would change the addresses that later
            // tests get.
            BundleUtils.ContentServer = null;
        }
    }

    /// <summary>
    /// The refused rows cover empty input, dot segments, an absolute path, a backslash, a NUL
    /// character, an empty segment and a length of 4097 characters.
    /// </summary>
    public static TheoryData<string?, bool> RelativePaths => new()
    {
        { "hero", true },
        { "Lua/Logic/Main.lua", true },
        { "", false },
        { null, false },
        { "..", false },
        { "a/../b", false },
        { "./a", false },
        { "/etc/passwd", false },
        { "a\\b", false },
        { "a\0b", false },
        { "a//b", false },
        { new string('a', 4097), false },
    };

    [Theory, MemberData(nameof(RelativePaths))]
    public void Only_plain_relative_segments_pass_the_path_check(string? path, bool expected) =>
        Assert.Equal(expected, BundleUtils.IsPlainRelativePath(path));

    [Fact]
    public void GetFileMd5_hashes_the_whole_stream_even_when_it_was_read_to_the_end()
    {
        using var stream = new MemoryStream("abc"u8.ToArray());
        // Hashing from the current position would see no bytes at all, so the expected MD5 of abc
        // proves that the stream is rewound first.
        stream.Seek(0, SeekOrigin.End);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", BundleUtils.GetFileMd5(stream));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ClearDirectory_removes_read_only_files_goes_on_past_an_undeletable_one_and_leaves_a_linked_folder_whole()
    {
        using var scope = new HostScope();
        // The outside folder sits next to the data folder, where only a followed link could lead
        // the deletion.
        string root = Path.Combine(scope.DataDir, "Android"), outside = Path.Combine(scope.Root, "outside");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        File.WriteAllText(Path.Combine(root, "a.txt"), "a");
        File.WriteAllText(Path.Combine(root, "sub", "b.txt"), "b");
        var readOnly = Path.Combine(root, "ro.txt");
        File.WriteAllText(readOnly, "ro");
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        // Following this link would delete keep.txt, so the link itself must be removed and its
        // target left alone.
        Directory.CreateSymbolicLink(Path.Combine(root, "link"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "filelink"), Path.Combine(outside, "keep.txt"));
        var stuck = Path.Combine(root, "stuck", "z.txt");
        // Variables declared with using are disposed in reverse order, so this one is released
        // before the scope that owns the folder.
        using var undeletable = Undeletable.Make(stuck);

        BundleUtils.ClearDirectory(root);

        // Only the stuck file and its parent may remain, and sorting makes the comparison
        // independent of the order in which the file system lists them.
        var left = Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(["stuck", "stuck/z.txt"], left);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void DeleteDirectory_refuses_a_folder_outside_the_data_folder_and_removes_a_link_as_a_link()
    {
        using var scope = new HostScope();
        string outside = Path.Combine(scope.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        var link = Path.Combine(scope.DataDir, "Android");
        Directory.CreateSymbolicLink(link, outside);

        BundleUtils.DeleteDirectory(outside);
        // This path begins with the data folder's text but leaves it through the dot segments, so
        // a plain prefix comparison would let it pass.
        BundleUtils.DeleteDirectory(scope.DataDir + "/../outside");
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        // Each of the two refusals logs one error, so a silent refusal would fail as well.
        Assert.Equal(2, scope.Messages(Engine.LogKind.Error).Count(m => m.Contains("outside the data folder", StringComparison.Ordinal)));

        // The link lies inside the data folder and is accepted, although its target does not.
        BundleUtils.DeleteDirectory(link);
        Assert.False(Directory.Exists(link));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
    }
}
