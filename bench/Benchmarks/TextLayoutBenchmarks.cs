using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// Laying out the 500 labels of a panel: Latin texts with the right-to-left step switched off (the baseline) and on
/// (it only has to see that there is nothing to shape or reorder), and Arabic texts, which are shaped and reordered.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    const int Labels = 500;
    readonly IFontMeasurer _measurer = new ApproximateFontMeasurer();
    readonly TextLayout[] _layouts = Enumerable.Range(0, Labels).Select(_ => new TextLayout()).ToArray();
    string[] _latin = null!, _arabic = null!;

    [GlobalSetup]
    public void Setup()
    {
        _latin = Enumerable.Range(0, Labels).Select(i => $"Level {i} complete! <color=#FFC845>Score {i * 37}</color> Play again?").ToArray();
        _arabic = Enumerable.Range(0, Labels).Select(i => $"اكتمل المستوى {i}! <color=#FFC845>النتيجة {i * 37}</color> العب مرة أخرى؟").ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => TextLayout.BidiEnabled = true;

    private void Lay(string[] texts)
    {
        var settings = TextSettings.Default;
        for (int i = 0; i < Labels; i++) _layouts[i].Build(_measurer, texts[i], settings, 160, 60);
    }

    [Benchmark(Baseline = true)]
    public void LatinWithoutShaping()
    {
        TextLayout.BidiEnabled = false;
        Lay(_latin);
    }

    [Benchmark]
    public void LatinWithShaping()
    {
        TextLayout.BidiEnabled = true;
        Lay(_latin);
    }

    [Benchmark]
    public void ArabicWithShaping()
    {
        TextLayout.BidiEnabled = true;
        Lay(_arabic);
    }
}
