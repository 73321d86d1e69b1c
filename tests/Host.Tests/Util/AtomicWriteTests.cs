/*
 * Checks that file writers replace a file as a whole or not at all. One test kills a writer at
 * varying moments and looks at what is left; the others run the writers inside the test, once over
 * a longer file and once against targets that cannot be replaced. In both of those, leftover
 * temporary files count as failures.
 */
using Qz;

namespace Host.Tests.Framework;

public class AtomicWriteTests
{
    [Fact]
    public void A_writer_killed_at_random_leaves_the_old_or_the_new_file_never_a_mix()
    {
        // The fixed seed repeats the same kill values, 1 to 11, in each run. They are drawn before
        // the parallel loop because a seeded Random must not be shared between threads.
        var random = new Random(7);
        var kills = Enumerable.Range(0, 100).Select(_ => random.Next(1, 12)).ToArray();
        var outcomes = new string[kills.Length];
        // Each pass has its own folder and its own slot in outcomes, so no lock is needed.
        Parallel.For(0, kills.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var dir = Directory.CreateTempSubdirectory("atomic-writer-").FullName;
            try
            {
                KilledWriter.RunUntil(typeof(Program).Assembly, Program.WriterVariable, dir, kills[i]);
                var bytes = File.ReadAllBytes(Path.Combine(dir, "target.bin"));
                outcomes[i] = bytes.AsSpan().SequenceEqual(AtomicWriteContents.A) ? "A"
                    : bytes.AsSpan().SequenceEqual(AtomicWriteContents.B) ? "B"
                    : $"a mix of {bytes.Length} bytes";
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        });
        Assert.All(outcomes, o => Assert.True(o is "A" or "B", o));
    }

    /// <summary>
    /// Each writer must produce the bytes 1, 2, 3. The text writer gets there because these three
    /// characters take one byte each in UTF-8.
    /// </summary>
    public static TheoryData<string, Func<string, bool>> Writers => new()
    {
        { "Utils.WriteAllBytes", path => Utils.WriteAllBytes(path, [1, 2, 3]) },
        { "SystemSafety.WriteAllBytes", path => SystemSafety.WriteAllBytes(path, [1, 2, 3]) },
        { "FileUtils.WriteAllText", path => FileUtils.WriteAllText(path, "\u0001\u0002\u0003").state },
        { "FileUtils.CopyFile", path => FileUtils.CopyFile(Source(path), path).state },
    };

    private static string Source(string path)
    {
        var source = path + ".source";
        File.WriteAllBytes(source, [1, 2, 3]);
        return source;
    }

    [Theory, MemberData(nameof(Writers))]
    public void Three_bytes_over_a_ten_byte_file_leave_three_bytes_and_no_temporary_file(string name, Func<string, bool> write)
    {
        using var scope = new HostScope();
        var path = Path.Combine(scope.DataDir, "ten.bin");
        // Longer than the new content: writing in place without truncating would leave seven old
        // bytes at the end.
        File.WriteAllBytes(path, new byte[10]);
        Assert.True(write(path), name);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // By default the enumeration skips hidden files, so a temporary file with a leading dot
        // would go unnoticed.
        Assert.Empty(Directory.GetFiles(scope.DataDir, "*.tmp-*", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_removes_its_temporary_file()
    {
        using var scope = new HostScope();
        var folder = Path.Combine(scope.DataDir, "ro");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "keep.bin");
        File.WriteAllBytes(path, [9]);
        // A folder standing where the file should be: the rename fails after the temporary file was written.
        var blocked = Path.Combine(folder, "blocked");
        // The inner folder keeps blocked from being empty, so it cannot simply be replaced.
        Directory.CreateDirectory(Path.Combine(blocked, "inner"));
        // FileUtils reports the failure in its state, while Utils lets the exception through. A
        // missing parent folder is not created but raises as well.
        Assert.False(FileUtils.WriteAllText(blocked, "x").state);
        Assert.Throws<UnauthorizedAccessException>(() => Utils.WriteAllBytes(blocked, [1]));
        Assert.Throws<DirectoryNotFoundException>(() => Utils.WriteAllBytes(Path.Combine(folder, "missing", "x.bin"), [1]));
        Assert.Equal([9], File.ReadAllBytes(path));
        Assert.Equal(["blocked", "keep.bin"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
