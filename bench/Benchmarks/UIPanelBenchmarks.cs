using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A frame of a static panel (a grid of images with a text on every tenth: layout when due, then drawing) against
/// filling the draw list with the same rectangles directly, at 500 elements and at 5,000 and 50,000 to show how the
/// frame grows; and frames where one image changes colour (the tree is drawn again) or one text changes (laid out
/// and drawn again).
/// </summary>
[MemoryDiagnoser]
public class UIPanelBenchmarks
{
    [Params(500, 5_000, 50_000)]
    public int Elements { get; set; }

    EngineLoop _engine = null!;
    string _dataPath = null!;
    readonly DrawList _list = new();
    Rect[] _rects = null!;
    Color[] _colors = null!;
    Image _image = null!;
    Text _text = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Directory.CreateTempSubdirectory("bench-ui-").FullName;
        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = _dataPath, ScreenWidth = 1080, ScreenHeight = 1920 });
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(540, 960);
        var panel = new SceneObject("Panel");
        var rt = panel.AddComponent<RectTransform>();
        rt.SetParent(canvasObj.Transform, false);
        rt.Stretch();
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(24, 24);
        grid.Spacing = new Vector2(2, 2);
        for (int i = 0; i < Elements; i++)
        {
            var cell = new SceneObject("Cell " + i);
            cell.Transform.SetParent(panel.Transform, false);
            if (i % 10 == 9)
            {
                var t = cell.AddComponent<Text>();
                t.Content = "42";
                t.FontSize = 12;
                _text ??= t;
            }
            else
            {
                var image = cell.AddComponent<Image>();
                image.Color = new Color(i % 7 / 7f, 0.5f, 0.5f);
                _image ??= image;
            }
        }
        _engine.RunFrames(2);

        // The baseline draws exactly what the UI drew.
        Canvas.LayoutAndDrawAll(_list);
        var cmds = _list.Commands;
        _rects = new Rect[cmds.Length];
        _colors = new Color[cmds.Length];
        for (int i = 0; i < cmds.Length; i++) { _rects[i] = cmds[i].Rect; _colors[i] = cmds[i].Color; }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dataPath, true);
    }

    [Benchmark(Baseline = true)]
    public int DrawRectanglesDirectly()
    {
        _list.Clear();
        for (int i = 0; i < _rects.Length; i++) _list.FillRect(_rects[i], _colors[i]);
        return _list.Count;
    }

    [Benchmark]
    public int LayoutAndDrawPanel()
    {
        _engine.MakeCurrent();
        _list.Clear();
        Canvas.LayoutAndDrawAll(_list);
        return _list.Count;
    }

    [Benchmark]
    public int PanelWithAColourChanging()
    {
        _engine.MakeCurrent();
        _image.Color = (++_frame & 1) == 0 ? Color.Red : Color.Green;
        _list.Clear();
        Canvas.LayoutAndDrawAll(_list);
        return _list.Count;
    }

    [Benchmark]
    public int PanelWithATextChanging()
    {
        _engine.MakeCurrent();
        _text.Content = (++_frame & 1) == 0 ? "42" : "43";
        _list.Clear();
        Canvas.LayoutAndDrawAll(_list);
        return _list.Count;
    }
}
