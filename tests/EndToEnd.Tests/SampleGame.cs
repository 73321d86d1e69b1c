using System.Text;
using ContentBuilder;
using Engine;
using Engine.Content;

namespace EndToEnd.Tests;

/// <summary>The sample game: its sources in the repository, built once per test run into a temporary folder.</summary>
internal static class SampleGame
{
    private static readonly Lazy<string> Built = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("gamehost-content-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        };
        return Build(ContentFolder, root);
    });

    /// <summary>The repository's content/ folder, found above the test binaries.</summary>
    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content", "lua", "Logic", "Main.lua"))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException($"content/lua/Logic/Main.lua not found above {AppContext.BaseDirectory}");
        }
    }

    /// <summary>The packaged folder of the game as shipped (read-only for tests).</summary>
    public static string StreamingAssets => Built.Value;

    /// <summary>Builds a content folder into a packaged folder "streaming-assets" below <paramref name="root"/>.</summary>
    public static string Build(string content, string root)
    {
        var folder = Path.Combine(root, "streaming-assets");
        GameContent.Build(content, folder);
        return folder;
    }

    /// <summary>A copy of the content folder to spoil, in a temporary folder.</summary>
    public static string CopyContent(TempFolder temp)
    {
        var copy = Path.Combine(temp.Path, "content");
        CopyFolder(ContentFolder, copy);
        return copy;
    }

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static readonly Dictionary<string, BuiltPanel> Panels = [];

    /// <summary>The built panel <paramref name="name"/> ("Start", "Game", "Pause", "Result"), laid out once per run.</summary>
    /// <summary>The built panel with the object at <paramref name="shown"/> active (a part the scripts show later).</summary>
    public static BuiltPanel Panel(string name, string shown)
    {
        lock (Panels)
        {
            var key = name + "|" + shown;
            if (!Panels.TryGetValue(key, out var panel)) Panels[key] = panel = BuiltPanel.Open(name, shown);
            return panel;
        }
    }

    public static BuiltPanel Panel(string name)
    {
        lock (Panels)
        {
            if (!Panels.TryGetValue(name, out var panel)) Panels[name] = panel = BuiltPanel.Open(name);
            return panel;
        }
    }

    // The board as View/GamePanel.lua lays it out: square cells of 72 board units inside a margin of 4.
    private const float CellUnits = 72, MarginUnits = 4;
    private const int Columns = 7;

    /// <summary>The window pixel at the middle of board cell (column, row), row 1 at the bottom, found from where the
    /// built game panel puts its board.</summary>
    public static (int X, int Y) Cell(int column, int row)
    {
        var board = Panel("Game")["Board"];
        float unit = board.Width / (Columns * CellUnits + 2 * MarginUnits);
        return BuiltPanel.Pixel(board.X + (MarginUnits + (column - 0.5f) * CellUnits) * unit,
            board.YMax - (MarginUnits + (row - 0.5f) * CellUnits) * unit);
    }

    /// <summary>The window pixel at the centre of title cube <paramref name="number"/> (1-5), found by loading the built
    /// title scene in a headless engine and asking its camera.</summary>
    public static (int X, int Y) TitleCube(int number)
    {
        var outer = EngineLoop.Current;
        using var temp = new TempFolder();
        var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = temp.Path, ScreenWidth = BuiltPanel.Width, ScreenHeight = BuiltPanel.Height });
        try
        {
            App.BootScene.RegisterComponents();
            UiComponents.Register();
            foreach (var bundle in new[] { "ui-gray.ab", "mirror.ab", "cubebounce.ab", "mirrorfloor.ab" })
                Bundle.LoadFromFile(Path.Combine(StreamingAssets, bundle));
            Bundle.LoadFromFile(Path.Combine(StreamingAssets, "title.scene"));
            SceneManager.LoadScene("Title", LoadSceneMode.Additive);
            var cube = SceneObject.Find("TitleRow/Cube" + number) ?? throw new InvalidOperationException("no title cube " + number);
            var at = Camera.Main!.WorldToScreenPoint(cube.Transform.Position);
            return BuiltPanel.Pixel(at.X, at.Y);
        }
        finally
        {
            Bundle.UnloadAll(true);
            engine.Dispose();
            outer?.MakeCurrent();
        }
    }

    /// <summary>The input-script step that clicks the start screen's Play button.</summary>
    public static string ClickPlay => Panel("Start").Click("PlayButton");

    /// <summary>The input-script step that clicks the start screen's language button.</summary>
    public static string ClickLanguage => Panel("Start").Click("LanguageButton");

    /// <summary>Writes an input script; each step is (frame, "action args").</summary>
    public static string InputScript(TempFolder temp, params (int Frame, string Step)[] steps)
    {
        var path = Path.Combine(temp.Path, $"input-{Guid.NewGuid():N}.txt");
        var text = new StringBuilder("# written by the end-to-end tests\n");
        foreach (var (frame, step) in steps) text.Append(frame).Append(' ').Append(step).Append('\n');
        File.WriteAllText(path, text.ToString());
        return path;
    }

    private const string DiskFullServices = """{ "device": { "freeDiskBytes": 1048576 } }""";

    /// <summary>Program options with "disk-full" in place of a services file whose device has 1 MiB free.</summary>
    public static List<string> Options(TempFolder temp, IEnumerable<string> options)
    {
        var list = new List<string>();
        foreach (var o in options)
        {
            if (o != "disk-full") { list.Add(o); continue; }
            var services = Path.Combine(temp.Path, "services.json");
            File.WriteAllText(services, DiskFullServices);
            list.Add(services);
        }
        return list;
    }

    /// <summary>Runs gamehost headless at the panels' window size over a packaged folder and a data folder.</summary>
    public static GameHostProcess.Result Run(string streamingAssets, string data, int frames, params string[] more) =>
        RunIn(null, streamingAssets, data, frames, more);

    /// <summary>The same, with the process's language environment set (LANG=C, LANG=zh_CN.UTF-8, ...).</summary>
    public static GameHostProcess.Result RunIn(string? lang, string streamingAssets, string data, int frames, params string[] more) =>
        GameHostProcess.Run(lang == null ? null : new Dictionary<string, string> { ["LANG"] = lang, ["LC_ALL"] = lang }, [
            "--headless", "--size", $"{BuiltPanel.Width}x{BuiltPanel.Height}", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--streaming-assets", streamingAssets, "--data-dir", data, .. more]);

    // What a healthy run writes at error level: for every downloaded file the download closing it and the entry it
    // records in the installed configuration; for a downloaded scene the scene loader's finish and memory lines.
    private static readonly string[] HealthyErrors = [
        " [error] 关闭文件 : ", " [error] bundleKey = ",
        " [error] sceneName = ", " [error] Scene Load Finish Memory = ", " [error] Unload Name = ", " [error] Scene Unload Memory = ",
    ];

    /// <summary>Checks a normal run's console and its log file in <paramref name="data"/>: no error line but the
    /// healthy ones, and none of the engine console's colour tags.</summary>
    public static void AssertQuietLog(GameHostProcess.Result result, string data)
    {
        var file = File.ReadAllText(Path.Combine(data, "logs", "gamehost.log"));
        foreach (var (name, text) in new[] { ("console", result.Output + result.Error), ("log file", file) })
        {
            var lines = text.Split('\n');
            Assert.Empty(lines.Where(l => l.Contains(" [error] ", StringComparison.Ordinal)
                && !HealthyErrors.Any(f => l.Contains(f, StringComparison.Ordinal))).Select(l => $"{name}: {l}"));
            Assert.Empty(lines.Where(l => l.Contains("<color", StringComparison.OrdinalIgnoreCase) || l.Contains("</color>", StringComparison.OrdinalIgnoreCase))
                .Select(l => $"{name}: {l}"));
        }
    }

    /// <summary>The console lines at error level.</summary>
    public static string[] Errors(GameHostProcess.Result result) =>
        result.Output.Split('\n').Where(l => l.Contains(" [error] ", StringComparison.Ordinal)).ToArray();
}
