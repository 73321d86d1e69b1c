/*
 * Checks that PngWriter output decodes to the same bytes and that a short pixel buffer is refused.
 */
using Engine.Rendering;

namespace Engine.Tests;

public class PngWriterTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(257, 5)]
    public void Written_file_reads_back_pixel_for_pixel_and_leaves_no_temp_file(int width, int height)
    {
        var folder = Directory.CreateTempSubdirectory("gamehost-png-").FullName;
        // The "nested" folder does not exist yet, so Write has to create it.
        var path = Path.Combine(folder, "nested", "shot.png");
        var pixels = new byte[width * height * 4];
        // The seed depends only on the size, so a failing case repeats with the same pixels.
        new Random(width * 31 + height).NextBytes(pixels);

        PngWriter.Write(path, pixels, width, height);

        var read = Texture.FromImage(File.ReadAllBytes(path), "shot");
        Assert.Equal((width, height), (read.Width, read.Height));
        Assert.Equal(pixels, read.Pixels);
        Assert.Equal(["shot.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Too_few_pixels_are_refused()
    {
        // A 2x2 RGBA image needs 16 bytes; 8 are given.
        Assert.Throws<ArgumentException>(() => PngWriter.Write(Path.Combine(Path.GetTempPath(), "never.png"), new byte[8], 2, 2));
    }
}
