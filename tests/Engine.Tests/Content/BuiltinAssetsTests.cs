/*
 * Checks loading of loose packaged files by their path under a root folder, without extension:
 * type choice, caching, and the results for missing, mismatched and outside paths. The root is
 * static, so the test swaps it and puts it back.
 */
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

public sealed class BuiltinAssetsTests
{
    [Fact]
    public void Packaged_assets_load_by_path_without_extension()
    {
        using var t = new TempFolder();
        t.File("ExcelData/LanguageExtra_languagetable.bytes", [0, 0, 0, 1]);
        t.File("Images/Logo.png", Media.Png(3, 5));
        t.File("Images/Photo.jpg", Media.Jpeg(6, 4));
        // Kept so that the finally block can restore it even when an assertion fails; otherwise
        // later tests would look in a deleted folder.
        string before = BuiltinAssets.Root;
        try
        {
            BuiltinAssets.Root = t.Path;
            var table = BuiltinAssets.Load<TextAsset>("ExcelData/LanguageExtra_languagetable")!;
            Assert.Equal([0, 0, 0, 1], table.Bytes);
            Assert.Same(table, BuiltinAssets.Load<TextAsset>("ExcelData/LanguageExtra_languagetable"));
            Assert.Equal((3, 5), (BuiltinAssets.Load<Texture>("Images/Logo")!.Width, BuiltinAssets.Load<Texture>("Images/Logo")!.Height));
            // The same PNG serves as a texture or as a sprite, by the type asked for; the sprite's
            // rect covers the full height of 5.
            Assert.Equal(5f, BuiltinAssets.Load<Sprite>("Images/Logo")!.Rect.Height);
            Assert.Equal((6, 4), (BuiltinAssets.Load<Texture>("Images/Photo")!.Width, BuiltinAssets.Load<Texture>("Images/Photo")!.Height));
            Assert.Null(BuiltinAssets.Load("ExcelData/Nothing"));
            // The file exists but is not an image, so a type mismatch gives null, as a missing
            // file does.
            Assert.Null(BuiltinAssets.Load<Texture>("ExcelData/LanguageExtra_languagetable"));
            // A path that climbs out of the root is a caller error and throws, unlike a missing
            // asset.
            Assert.Throws<ArgumentException>(() => BuiltinAssets.Load("../outside"));
        }
        finally { BuiltinAssets.Root = before; }
    }
}
