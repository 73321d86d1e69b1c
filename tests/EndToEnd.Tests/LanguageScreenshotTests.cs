/*
 * Draws the same phrase in twelve languages as labels in a hidden window and checks the picture
 * that comes out. The test encodes a language table into a temporary data folder, loads it through
 * LanguageTextManager, builds one LuaText per phrase, runs three frames and saves a PNG. It then
 * compares each label's text with the phrase, looks up its laid-out characters in the fonts of the
 * chain, and counts bright pixels inside its screen rectangle. The phrase index ties these
 * together: index i gives table key i + 1 and the label's place on the canvas.
 */
using System.Numerics;
using ContentBuilder;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Text;
using Engine.Rendering;
using Engine.UI;

namespace EndToEnd.Tests;

[Collection(TestSupport.WindowCollection.Name)]
public class LanguageScreenshotTests
{
    /// <summary>The languages the tables show, each with the same phrase; the fixture keeps one row per language.</summary>
    private static readonly (string Language, string Column, string Text)[] Phrases =
    [
        ("English", "English", "Level complete! Play again?"),
        ("Spanish", "Spanish", "¡Nivel completado! ¿Jugar otra vez?"),
        ("French", "French", "Niveau terminé ! Rejouer ?"),
        ("German", "German", "Level geschafft! Nochmal spielen?"),
        ("Portuguese", "Portuguese", "Nível concluído! Jogar de novo?"),
        ("Indonesian", "Indonesian", "Level selesai! Main lagi?"),
        ("Russian", "Russian", "Уровень пройден! Сыграть ещё?"),
        ("Chinese (simplified)", "Chinesesimplified", "关卡完成！再玩一次？"),
        ("Chinese (traditional)", "Traditional", "關卡完成！再玩一次？"),
        ("Japanese", "Japanese", "レベルクリア！もう一度遊ぶ？"),
        ("Korean", "Korean", "레벨 완료! 다시 할까요?"),
        ("Arabic", "Arabic", "اكتمل المستوى! العب مرة أخرى؟"),
    ];

    [DisplayFact]
    [Trait("Category", "Screenshot")]
    public void Every_shown_language_draws_with_the_font_chain_through_LuaText_labels()
    {
        const int w = 540, h = 960;
        var data = Directory.CreateTempSubdirectory("lang-shot-").FullName;
        using var window = new RaylibWindow(new WindowSettings { Width = w, Height = h, Hidden = true, Title = "languages" });
        using var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = data, ScreenWidth = w, ScreenHeight = h });
        engine.MakeCurrent();

        // Row k holds language k's phrase in every column, so the twelve labels show twelve languages at once.
        var rows = Phrases.Select((p, i) => new LanguageRow(i + 1, Enumerable.Repeat(p.Text, LanguageTables.Columns.Length).ToArray())).ToList();
        // The table has to be on disk under the engine's data path before Init runs, because the
        // labels take their texts from it by key.
        var folder = Path.Combine(data, BundleUtils.PlatformFolder, "ExcelData");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Language_languagetable.bytes"), LanguageTables.Encode(rows));
        LanguageTextManager.Instance.Init();

        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<Image>().Color = Color.FromRgba32(0x20, 0x28, 0x30, 0xFF);
        var labels = new List<LuaText>();
        for (int i = 0; i < Phrases.Length; i++)
        {
            var o = new SceneObject(Phrases[i].Language);
            o.Transform.SetParent(canvasObject.Transform, false);
            var label = o.AddComponent<LuaText>();
            var rect = label.RectTransform;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            // Anchor and pivot both sit at the top edge, so label i starts 20 + 76 * i below it:
            // 20 for the first and 856 for the twelfth, which ends at 916 and still fits the
            // height of 960.
            rect.AnchoredPosition = new Vector2(0, -20 - i * 76);
            // The label stretches between the left and right anchors, so this width is relative to
            // the parent: -40 leaves 500 of 540, a margin of 20 on each side.
            rect.SizeDelta = new Vector2(-40, 60);
            label.FontSize = 30;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.White;
            label.Set(i + 1);
            // The list keeps the order of Phrases. The last assertion takes the final label as the
            // Arabic one, so Arabic must stay the last phrase.
            labels.Add(label);
        }
        window.Run(engine, 3);
        string png = ScreenshotFolder.PathFor("languages.png", Path.Combine(AppContext.BaseDirectory, "ui-screenshots"));
        window.SaveScreenshot(png);
        var shot = Texture.FromImage(File.ReadAllBytes(png), "languages");
        DocumentPicture.AssertCurrent(png, "languages.png");

        var chain = FontLocator.Resolve(FontLocator.DefaultChain).Select(FontFile.Load).ToList();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            Assert.Equal(Phrases[i].Text, label.Content);
            // every code point drawn, shaped Arabic included, is in one of the chain's fonts: no missing-glyph box
            foreach (var run in label.CurrentLayout.Runs)
                foreach (var rune in run.Text.EnumerateRunes())
                    Assert.True(chain.Any(f => f.Covers(rune.Value)), $"{Phrases[i].Language}: U+{rune.Value:X4} is in no font of the chain");
            int lit = Bright(shot, label.RectTransform.ScreenRect);
            // The canvas background is at most 0x30 per channel, about 0.19, far under the 0.7
            // that Bright asks for, so a label that drew nothing counts no pixels from it.
            Assert.True(lit > 300, $"{Phrases[i].Language}: only {lit} bright pixels");
        }
        // The Arabic line is joined and reordered: its first drawn glyph is the end of the question.
        Assert.StartsWith("؟", labels[^1].CurrentLayout.Runs[0].Text);
    }

    private static int Bright(Texture image, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                // A rectangle that reaches past the picture is counted for its visible part
                // instead of reading pixels outside it.
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var c = image.GetPixel(x, y);
                if (c.R > 0.7f && c.G > 0.7f && c.B > 0.7f) n++;
            }
        return n;
    }
}
