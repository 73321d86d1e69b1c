using ContentBuilder;
using Engine;
using Engine.Content;
using Host.Tests.Framework;
using LuaFramework;

namespace Host.Tests.Localization;

/// <summary>
/// A host scope whose localisation tables are written by the test: downloaded ones under the data folder, the
/// packaged one under a temporary built-in assets folder. The table services start fresh.
/// </summary>
public sealed class LocalizationRig : IDisposable
{
    private readonly string _oldBuiltins = BuiltinAssets.Root;

    public LocalizationRig(string? deviceLanguage = "en-US")
    {
        Scope = new HostScope(frameworkObject: false);
        BuiltinAssets.Root = Path.Combine(Scope.Root, "builtin");
        if (deviceLanguage != null) Device.Override(new DeviceProfile { Language = deviceLanguage });
    }

    public HostScope Scope { get; }

    public string TableFolder => Path.Combine(Scope.DataDir, BundleUtils.PlatformFolder, "ExcelData");

    /// <summary>A row with the given cells (column name, text); the other cells are empty.</summary>
    public static LanguageRow Row(int id, params (string Column, string Text)[] cells)
    {
        var texts = Enumerable.Repeat("", LanguageTables.Columns.Length).ToArray();
        foreach (var (column, text) in cells) texts[Array.IndexOf(LanguageTables.Columns, column)] = text;
        return new LanguageRow(id, texts);
    }

    /// <summary>A row with only an English text.</summary>
    public static LanguageRow En(int id, string english) => Row(id, ("English", english));

    /// <summary>Writes a downloaded table (stem without extension); returns its path.</summary>
    public string WriteTable(string stem, params LanguageRow[] rows) => WriteBytes(stem, LanguageTables.Encode(rows));

    public string WriteBytes(string stem, byte[] bytes)
    {
        Directory.CreateDirectory(TableFolder);
        var path = Path.Combine(TableFolder, stem + ".bytes");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Writes the packaged table under the built-in assets folder.</summary>
    public void WritePackaged(string stem, params LanguageRow[] rows)
    {
        var folder = Path.Combine(BuiltinAssets.Root, "ExcelData");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, stem + ".bytes"), LanguageTables.Encode(rows));
    }

    public void Dispose()
    {
        BuiltinAssets.Root = _oldBuiltins;
        Scope.Dispose();
    }
}
