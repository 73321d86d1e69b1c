/*
 * Runs the bidirectional algorithm over a data file of test cases, one per line, with fields split
 * by semicolons: code points, requested direction, paragraph level, character levels and visual
 * order. For a case it goes from classes to paragraph level, to resolved levels, to reset
 * whitespace, to order, each step feeding the next. Mismatches are collected rather than thrown,
 * so a failure reports how many cases differ and shows the first five.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class BidiTests
{
    private const string TestFile = "/usr/share/unicode/BidiCharacterTest.txt";

    /// <summary>Unicode's own test cases (Debian unicode-data, installed by scripts/setup.sh), those without explicit
    /// embedding, override or isolate controls and without a second paragraph: levels and visual order must match.</summary>
    [Fact]
    public void Levels_and_order_match_the_Unicode_character_test_for_paragraphs_without_explicit_controls()
    {
        Assert.True(File.Exists(TestFile), $"{TestFile} is missing: scripts/setup.sh installs unicode-data");
        int run = 0;
        var failures = new List<string>();
        foreach (var raw in File.ReadLines(TestFile))
        {
            if (raw.Length == 0 || raw[0] == '#') continue;
            var f = raw.Split(';');
            int[] cps = f[0].Split(' ').Select(x => Convert.ToInt32(x, 16)).ToArray();
            var types = cps.Select(Bidi.ClassOf).ToArray();
            // A paragraph separator is accepted as the last character, since it starts no second
            // paragraph; anywhere earlier the case is skipped.
            if (types.Any(Bidi.IsExplicit) || types.Skip(0).Take(types.Length - 1).Any(k => k == BidiClass.B)) continue;
            run++;
            // A direction of 2 means the level is to be found from the text itself, which
            // ParagraphLevel takes as null.
            int? direction = f[1] == "2" ? null : int.Parse(f[1]);
            int paragraph = Bidi.ParagraphLevel(types, direction);
            var levels = new byte[cps.Length];
            Bidi.ResolveLevels(cps, types, paragraph, levels);
            // Works on the levels ResolveLevels has just written, so it has to come second.
            Bidi.ResetWhitespace(types, paragraph, levels);
            var expectedLevels = f[3].Split(' ');
            // Characters expected as "x" have no level and take no part in the ordering.
            var shown = Enumerable.Range(0, cps.Length).Where(i => expectedLevels[i] != "x").ToArray();
            string got = string.Join(" ", Enumerable.Range(0, cps.Length).Select(i => expectedLevels[i] == "x" ? "x" : levels[i].ToString()));
            var order = new int[shown.Length];
            Bidi.Reorder(shown.Select(i => levels[i]).ToArray(), order);
            // Reorder saw only the shown characters, so its indices are mapped back: with shown 0
            // and 2, an order of 1, 0 reads "2 0".
            string gotOrder = string.Join(" ", order.Select(i => shown[i]));
            if (paragraph.ToString() != f[2] || got != f[3] || gotOrder != f[4].Trim())
                failures.Add($"{raw}\n   got level {paragraph}; {got}; {gotOrder}");
        }
        // Without this floor, a truncated file or a filter that skips too much would pass with
        // nothing compared.
        Assert.True(run > 50_000, $"only {run} cases ran");
        Assert.True(failures.Count == 0, $"{failures.Count} of {run} cases differ; first:\n" + string.Join("\n", failures.Take(5)));
    }
}
