using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>The pictures in docs/screenshots, checked against the screens the program draws now.</summary>
internal static class DocumentPicture
{
    // A clock's digits or a download's byte count change a few tenths of a percent between runs; a changed screen
    // (a new button, another backdrop) changes several percent.
    private const double MostChanged = 0.01;
    private const int Tolerance = 24;

    public static string Folder => Path.Combine(SampleGame.ContentFolder, "..", "docs", "screenshots");

    /// <summary>Fails when the committed picture <paramref name="name"/> no longer shows what <paramref name="fresh"/>
    /// does; skipped while scripts/screenshots.sh retakes the pictures.</summary>
    public static void AssertCurrent(string fresh, string name)
    {
        if (Environment.GetEnvironmentVariable(ScreenshotFolder.Variable) is { Length: > 0 }) return;
        var committed = Path.Combine(Folder, name);
        Assert.True(File.Exists(committed), $"docs/screenshots/{name} is missing; run scripts/screenshots.sh");
        var now = Texture.FromImage(File.ReadAllBytes(fresh), "now");
        var then = Texture.FromImage(File.ReadAllBytes(committed), name);
        Assert.True((now.Width, now.Height) == (then.Width, then.Height),
            $"docs/screenshots/{name} is {then.Width}x{then.Height}, the screen {now.Width}x{now.Height}; run scripts/screenshots.sh");
        int changed = 0;
        for (int y = 0; y < now.Height; y++)
            for (int x = 0; x < now.Width; x++)
            {
                var (r1, g1, b1, _) = now.GetPixel(x, y).ToRgba32();
                var (r2, g2, b2, _) = then.GetPixel(x, y).ToRgba32();
                if (Math.Abs(r1 - r2) > Tolerance || Math.Abs(g1 - g2) > Tolerance || Math.Abs(b1 - b2) > Tolerance) changed++;
            }
        double share = (double)changed / (now.Width * now.Height);
        Assert.True(share <= MostChanged,
            $"docs/screenshots/{name} is stale: {share:P1} of its pixels differ from the screen now; run scripts/screenshots.sh");
    }
}
