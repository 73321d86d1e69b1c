/*
 * Checks what ZelqaNativeUtil does on the desktop with pictures, copied text and toasts. Each test
 * works on a services rig and reaches the utility through its Instance. Results are read from
 * outside the utility: files in the rig's data folder, logged warnings, the engine's clipboard and
 * its draw list. The toast test moves the rig's clock by hand, so its two seconds pass without
 * real waiting.
 */
using Engine;
using Host.Tests.Services;
using Platform.Sdk;
using Platform.Settings;

namespace Host.Tests.Services.Native;

/// <summary>What the desktop stand-ins do for the gallery, the clipboard and the toast.</summary>
public sealed class ZelqaNativeUtilDesktopTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test swaps in a rig with other settings; Dispose then releases
    /// whichever rig is current.
    /// </summary>
    private ServicesRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Far too short to be a whole picture, yet saving it must succeed, so the type has to be told
    /// from the leading bytes and not by decoding an image.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 9, 9];

    private string Gallery => Path.Combine(_rig.DataDir, "gallery");

    /// <summary>
    /// A refused save may leave no gallery folder at all, and Directory.GetFiles would throw on a
    /// missing one, so that case counts as no files.
    /// </summary>
    private string[] GalleryFiles() => Directory.Exists(Gallery) ? Directory.GetFiles(Gallery) : [];

    /// <summary>
    /// Save receives the utility and the rig's data folder, so a case can first place a file there.
    /// Extension is only read when Saved is true.
    /// </summary>
    public sealed record GalleryCase(string Name, Func<ZelqaNativeUtil, string, bool> Save, bool Saved, string Extension);

    public static TheoryData<GalleryCase> GalleryCases() => new()
    {
        new("PNG bytes", (u, _) => u.SaveToGallery(Png), true, ".png"),
        new("JPEG bytes", (u, _) => u.SaveToGallery(Jpeg), true, ".jpg"),
        new("other bytes", (u, _) => u.SaveToGallery([1, 2, 3, 4]), false, ""),
        new("base64 PNG", (u, _) => u.SaveToGalleryByBase64DataOnAndroid(Convert.ToBase64String(Png)), true, ".png"),
        new("bad base64", (u, _) => u.SaveToGalleryByBase64DataOnAndroid("%%%"), false, ""),
        new("a file in the data folder", (u, d) => { File.WriteAllBytes(Path.Combine(d, "shot.png"), Png); return u.SaveToGalleryByPathOnAndroid("shot.png"); }, true, ".png"),
        new("a path leaving the data folder", (u, d) => u.SaveToGalleryByPathOnAndroid("../../../../etc/hostname"), false, ""),
        new("an absolute path outside", (u, _) => u.SaveToGalleryByPathOnAndroid("/etc/hostname"), false, ""),
        new("a missing file", (u, _) => u.SaveToGalleryByPathOnAndroid("none.png"), false, ""),
    };

    [Theory, MemberData(nameof(GalleryCases))]
    public void The_gallery_takes_only_pictures_from_inside_the_data_folder_under_names_of_its_own(GalleryCase c)
    {
        Assert.Equal(c.Saved, c.Save(ZelqaNativeUtil.Instance!, _rig.DataDir));
        var files = GalleryFiles();
        if (!c.Saved)
        {
            // A refusal has to show twice: nothing was written, and a warning tells why the call
            // returned false.
            Assert.Empty(files);
            Assert.Contains(_rig.Messages(LogKind.Warning), m => m.StartsWith("BitmapUtil:", StringComparison.Ordinal));
            return;
        }
        var file = Assert.Single(files);
        // The name is built from digits in groups of 8, 6 and 3, so nothing of the source name
        // "shot.png" survives except the picture type. Escape keeps the extension's dot literal.
        Assert.Matches(@"^IMG_\d{8}_\d{6}_\d{3}" + System.Text.RegularExpressions.Regex.Escape(c.Extension) + "$", Path.GetFileName(file));
    }

    [Fact]
    public void Two_saves_in_one_moment_keep_both_pictures_and_a_configured_folder_is_used()
    {
        // The folder setting is given when a rig is built, so the first rig is closed and replaced
        // before Instance is read.
        _rig.Dispose();
        _rig = new ServicesRig(new ServiceSettings { Gallery = new GallerySettings { Folder = "pictures" } });
        var util = ZelqaNativeUtil.Instance!;
        // Saves in a tight loop can fall in the same moment; three files at the end prove that
        // none overwrote another.
        for (int i = 0; i < 3; i++) Assert.True(util.SaveToGallery(Png));
        Assert.Equal(3, Directory.GetFiles(Path.Combine(_rig.DataDir, "pictures"), "IMG_*.png").Length);
    }

    [Fact]
    public void CopyToClipboard_fills_the_engines_clipboard()
    {
        ZelqaNativeUtil.Instance!.CopyToClipboard("score 1200");
        Assert.Equal("score 1200", Clipboard.Text);
    }

    [Fact]
    public void A_toast_stays_two_seconds_over_everything()
    {
        ZelqaNativeUtil.Instance!.showToast("Copied");
        var toast = DesktopToast.Current!;
        Assert.Equal("Copied", toast.Message);
        _rig.Clock.Advance(1.9);
        _rig.Engine.RunFrame();
        Assert.True(toast.IsAlive);
        // The last entry in the drawing order is painted last, which puts the toast on top.
        Assert.Equal(Engine.Rendering.DrawStage.Overlay, _rig.Engine.Drawers.Order[^1].Stage);
        Assert.Contains(_rig.Engine.DrawList.Commands.ToArray(), c => c.Kind == Engine.Rendering.DrawCommandKind.DrawText && c.Text == "Copied");
        // 1.9 + 0.2 = 2.1 seconds, just past the toast's life; the frames that follow let it end
        // and the draw list be rebuilt without its text.
        _rig.Clock.Advance(0.2);
        _rig.Engine.RunFrames(2);
        Assert.False(toast.IsAlive);
        Assert.Null(DesktopToast.Current);
        Assert.DoesNotContain(_rig.Engine.DrawList.Commands.ToArray(), c => c.Kind == Engine.Rendering.DrawCommandKind.DrawText && c.Text == "Copied");
    }
}
