/*
 * Checks how a LocalModel loads a table file and serves its rows as a list and by key. A file is a
 * four-byte big-endian row count followed by the rows, and loading stops at the count or at the
 * first row that cannot be read. Downloaded tables are files the rig writes under its data folder,
 * while the packaged table is a builtin asset. LocalModelManager builds a model on first use and
 * hands out the same one afterwards. The last test runs a CSV sheet through LanguageTables.Build
 * and back.
 */
using System.Buffers.Binary;
using ContentBuilder;
using Engine;
using TableTool;
using static Host.Tests.Localization.LocalizationRig;

namespace Host.Tests.Localization;

public class LocalModelTests
{
    private const string Stem = "Language_languagetable";

    /// <summary>A model whose stem only contains the packaged table's name.</summary>
    private sealed class LongerStemModel : LocalModel<LanguageExtra_languagetable, int>
    {
        /// <summary>
        /// Contains the packaged table's name without being equal to it. The builtin source is
        /// still chosen, and the asset is looked up under this full stem.
        /// </summary>
        public override string Filename => "Old_LanguageExtra_languagetable_v2";

        /// <summary>
        /// The key under which GetBeanById finds a row.
        /// </summary>
        public override int GetBeanKey(LanguageExtra_languagetable bean) => bean.Id;
    }

    /// <summary>
    /// Overwrites the leading row count and leaves the rows alone, so the count can disagree with
    /// what follows.
    /// </summary>
    private static byte[] WithCount(int count, params LanguageRow[] rows)
    {
        var bytes = LanguageTables.Encode(rows);
        BinaryPrimitives.WriteInt32BigEndian(bytes, count);
        return bytes;
    }

    /// <summary>A table file, the ids it yields, and the words of its one error line after the file's path (null: no error).</summary>
    public sealed record FileCase(string Name, Func<byte[]> Bytes, int[] Ids, string? Error)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every property, with the case
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    // The first string of the first row: after the count, the row's length field and its id.
    private static byte[] WithFirstStringLength(short length)
    {
        var bytes = LanguageTables.Encode([En(1, "a")]);
        // Offset 10: four bytes of count, two of row length and four of id.
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(4 + 2 + 4), length);
        return bytes;
    }

    /// <summary>
    /// A row that fails part way is not added. With count 3 and two rows, both rows stay and the
    /// error names row 3, whose two-byte length field is already past the end. Cutting three bytes
    /// off the last row loses that row alone. A count of zero or less reads no rows and is no
    /// error.
    /// </summary>
    public static TheoryData<FileCase> Files => new()
    {
        new("rows in file order", () => LanguageTables.Encode([En(2, "b"), En(1, "a")]), [2, 1], null),
        new("count 0 reads nothing after it", () => [0, 0, 0, 0, 0xFF], [], null),
        new("negative count", () => WithCount(-5, En(1, "a")), [], null),
        new("count 3 with two rows keeps two", () => WithCount(3, En(1, "a"), En(2, "b")), [1, 2], "row 3 of 3: row field of 2 bytes"),
        // a damaged count drives only the loop: no list is sized from it
        new("a huge count keeps the rows present", () => WithCount(int.MaxValue, En(1, "a")), [1], "row 2 of 2147483647: "),
        new("more rows than the count: only the first N", () => WithCount(1, En(1, "a"), En(2, "b")), [1], null),
        new("trailing bytes are ignored", () => [.. LanguageTables.Encode([En(1, "a")]), 1, 2, 3], [1], null),
        new("an empty file", () => [], [], $"table \"{Stem}\" has 0 bytes, fewer than its four-byte row count"),
        new("a truncated row", () => LanguageTables.Encode([En(1, "a"), En(2, "b")])[..^3], [1], "row 2 of 2: "),
        new("a string length below its own two bytes", () => WithFirstStringLength(0), [], "row 1 of 1: a string's length field holds 0"),
        new("a string length past the end", () => WithFirstStringLength(short.MaxValue), [], "row 1 of 1: "),
    };

    /// <summary>
    /// A fault must not escape the constructor or cost the rows read before it.
    /// </summary>
    [Theory, MemberData(nameof(Files))]
    public void Downloaded_tables_keep_the_rows_before_a_fault_and_log_it_once(FileCase c)
    {
        using var rig = new LocalizationRig();
        rig.WriteBytes(Stem, c.Bytes());
        var model = new Language_languagetableModel();
        Assert.Equal(c.Ids, model.GetAllBeans().Select(b => b.Id));
        var errors = rig.Scope.Messages(LogKind.Error).ToList();
        // Assert.Single also fails on a second error line, so one damaged file may log just once.
        if (c.Error is null) Assert.Empty(errors);
        else Assert.Contains($"ExcelData/{Stem}.bytes: {c.Error}", Assert.Single(errors));
        // Rows kept before a fault must be reachable by key as well as in the list.
        foreach (var id in c.Ids) Assert.NotNull(model.GetBeanById(id));
    }

    /// <summary>
    /// The list takes each row as it is read, while the key lookup keeps one bean per id and a
    /// later row replaces an earlier one.
    /// </summary>
    [Fact]
    public void The_last_row_with_an_id_wins_and_the_list_keeps_both()
    {
        using var rig = new LocalizationRig();
        rig.WriteBytes(Stem, LanguageTables.Encode([En(1, "first"), En(1, "second")]));
        var model = new Language_languagetableModel();
        Assert.Equal(["first", "second"], model.GetAllBeans().Select(b => b.English));
        Assert.Equal("second", model.GetBeanById(1)!.English);
        Assert.Null(model.GetBeanById(2));
    }

    /// <summary>
    /// Building the model does not throw when its file is absent, so callers get an empty list and
    /// the log names the file.
    /// </summary>
    [Fact]
    public void A_missing_file_leaves_an_empty_model_with_an_error_naming_it()
    {
        using var rig = new LocalizationRig();
        var model = new LGLevelName_languagetableModel();
        Assert.Empty(model.GetAllBeans());
        Assert.Contains(rig.Scope.Messages(LogKind.Error), m => m.Contains("LGLevelName_languagetable.bytes"));
    }

    [Fact]
    public void The_manager_builds_each_model_once()
    {
        using var rig = new LocalizationRig();
        var path = rig.WriteTable(Stem, En(1, "a"));
        var first = LocalModelManager.Instance.Language_languagetable;
        // With the file gone, a second load would log an error and come back empty, so the checks
        // below pass only if the first model is kept.
        File.Delete(path);
        Assert.Same(first, LocalModelManager.Instance.Language_languagetable);
        Assert.Equal("a", LocalModelManager.Instance.Language_languagetable.GetBeanById(1)!.English);
        Assert.Empty(rig.Scope.Messages(LogKind.Error));
    }

    [Fact]
    public void The_packaged_table_comes_from_the_builtin_assets_even_under_a_longer_stem()
    {
        using var rig = new LocalizationRig();
        rig.WritePackaged("LanguageExtra_languagetable", En(1, "Loading"));
        // Each stem has its own asset with its own text, so the result shows which one was loaded.
        rig.WritePackaged("Old_LanguageExtra_languagetable_v2", En(1, "Old"));
        // a downloaded file of the same stem is not consulted
        rig.WriteTable("LanguageExtra_languagetable", En(1, "Downloaded"));

        Assert.Equal("Loading", LocalModelManager.Instance.LanguageExtra_languagetable.GetBeanById(1)!.English);
        Assert.Equal("Old", new LongerStemModel().GetBeanById(1)!.English);
    }

    /// <summary>
    /// Same outcome as for a missing downloaded file: no exception, no rows and an error with the
    /// asset's path.
    /// </summary>
    [Fact]
    public void A_missing_packaged_table_is_an_error_and_an_empty_model()
    {
        using var rig = new LocalizationRig();
        Assert.Empty(LocalModelManager.Instance.LanguageExtra_languagetable.GetAllBeans());
        Assert.Contains(rig.Scope.Messages(LogKind.Error), m => m.Contains("ExcelData/LanguageExtra_languagetable"));
    }

    [Fact]
    public void A_sheet_comes_back_cell_for_cell_through_the_table_file()
    {
        using var rig = new LocalizationRig();
        // One cell per column, in the order of LanguageTables.Columns. They cover what CSV has to
        // escape (quotes, commas, line breaks), a cell made of two quote characters, and scripts
        // that take several bytes per letter in UTF-8.
        string[] cells =
        [
            "He said \"hi\", then left", "第一行\n第二行", "一, 二", "한국어", "日本語", "Größe", "ação", "¿Qué?", "à l'œil",
            "Привет", "Halo", "مرحبا بالعالم", "Tiếng Việt", "Zażółć", "Çok", "\"\"", "line\r\nbreak",
        ];
        // CSV quoting: the cell is wrapped in quotes and inner quotes are doubled, so "hi" becomes
        // ""hi"".
        string Quote(string c) => "\"" + c.Replace("\"", "\"\"") + "\"";
        // Row 2 is unquoted: one English cell and sixteen commas for the sixteen empty cells after
        // it. Its backslash and n are two typed characters, not a line break.
        var sheet = "Id," + string.Join(",", LanguageTables.Columns) + "\r\n"
            + "1," + string.Join(",", cells.Select(Quote)) + "\r\n"
            + "2,\\n typed" + new string(',', 16) + "\r\n";
        var source = Path.Combine(rig.Scope.Root, "sheets");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, Stem + ".csv"), sheet);
        // The output goes to the platform folder under the data directory, where the downloaded
        // models look for their files.
        LanguageTables.Build(source, Path.Combine(rig.Scope.DataDir, BundleUtils.PlatformFolder));

        var row = LocalModelManager.Instance.Language_languagetable.GetBeanById(1)!;
        // Read by property name in sheet order, so two columns swapped between writer and reader
        // would show up here.
        string[] read =
        [
            row.English, row.Chinesesimplified, row.Traditional, row.Korean, row.Japanese, row.German, row.Portuguese, row.Spanish,
            row.French, row.Russian, row.Indonesian, row.Arabic, row.Vietnamese, row.Polish, row.Turkish, row.Dutch, row.Italian,
        ];
        Assert.Equal(cells, read);
        // The table keeps the typed backslash and n as they are; turning them into a real line
        // break happens later, in LuaLocalizationManager.
        Assert.Equal("\\n typed", LocalModelManager.Instance.Language_languagetable.GetBeanById(2)!.English);
    }
}
