/*
 * Checks how LanguageTextManager chooses a language and turns an id into text. Each test creates a
 * LocalizationRig first, because the rig sets the device language, holds the tables and captures
 * the log behind the static Instance. Tests that expect text write their tables before Init and
 * InitExtra, since lookups answer from what those calls loaded. The results are then compared with
 * the current language, the stored preference, the returned text and the log lines.
 */
using Engine;
using static Host.Tests.Localization.LocalizationRig;

namespace Host.Tests.Localization;

public class LanguageTextManagerTests
{
    /// <summary>
    /// Start of the log line for an id outside the table. The id follows it, then the row count the
    /// id was checked against.
    /// </summary>
    private const string Warning = "<color=red>警告###，多语言id为：";

    /// <summary>
    /// Chinese is split by script or region: zh-TW and zh-Hant-HK give traditional, while plain zh,
    /// zh-CN and zh-Hans give simplified. Italian, Dutch and Thai devices get English although
    /// LanguageType has members for them.
    /// </summary>
    public static TheoryData<string, LanguageType> DeviceLanguages => new()
    {
        { "ar-EG", LanguageType.Arabic },
        { "zh", LanguageType.ChineseSimplified },
        { "zh-CN", LanguageType.ChineseSimplified },
        { "zh-Hans", LanguageType.ChineseSimplified },
        { "zh-TW", LanguageType.ChineseTraditional },
        { "zh-Hant-HK", LanguageType.ChineseTraditional },
        { "en-GB", LanguageType.English },
        { "fr-FR", LanguageType.French },
        { "de-DE", LanguageType.German },
        { "id-ID", LanguageType.Indonesian },
        { "ja-JP", LanguageType.Japanese },
        { "ko-KR", LanguageType.Korean },
        { "pt-BR", LanguageType.Portuguese },
        { "ru-RU", LanguageType.Russian },
        { "es-ES", LanguageType.Spanish },
        { "it-IT", LanguageType.English },
        { "nl-NL", LanguageType.English },
        { "th-TH", LanguageType.English },
        { "vi-VN", LanguageType.English },
        { "pl-PL", LanguageType.English },
        { "tr-TR", LanguageType.English },
        { "", LanguageType.English },
    };

    /// <summary>
    /// Init and InitExtra each have to replace a language set beforehand, so Japanese is forced
    /// before both calls.
    /// </summary>
    [Theory, MemberData(nameof(DeviceLanguages))]
    public void Init_selects_the_device_language_and_stores_its_number(string device, LanguageType expected)
    {
        using var rig = new LocalizationRig(device);
        var m = LanguageTextManager.Instance;
        m.SetLanguage(LanguageType.Japanese);
        int raised = 0;
        // Subscribed after the first SetLanguage, so that call is not part of the count.
        LanguageTextManager.LanguageChanged += () => raised++;

        m.Init();
        Assert.Equal(expected, m.CurrentLanguage);
        // The default of -99 comes back if Init stored nothing, which makes a missing key fail the
        // comparison.
        Assert.Equal((int)expected, Preferences.GetInt("LanguageType", -99));
        // This is the one call that raises the event. The ja-JP case shows that it is raised even
        // when the language does not change, since Init has already selected Japanese there.
        m.SetLanguage(LanguageType.Japanese);
        m.InitExtra();
        Assert.Equal(expected, m.CurrentLanguage);
        Assert.Equal(1, raised); // only SetLanguage tells the components
    }

    /// <summary>
    /// Maps a language to the table column it reads. Simplified and traditional Chinese use column
    /// names that differ from their enum names. Italian and Dutch read English even though the
    /// tables have columns for them, and so does a number outside the enum, such as 99.
    /// </summary>
    public static TheoryData<LanguageType, string> Columns => new()
    {
        { LanguageType.English, "English" },
        { LanguageType.Spanish, "Spanish" },
        { LanguageType.ChineseSimplified, "Chinesesimplified" },
        { LanguageType.ChineseTraditional, "Traditional" },
        { LanguageType.Japanese, "Japanese" },
        { LanguageType.French, "French" },
        { LanguageType.German, "German" },
        { LanguageType.Russian, "Russian" },
        { LanguageType.Arabic, "Arabic" },
        { LanguageType.Korean, "Korean" },
        { LanguageType.Portuguese, "Portuguese" },
        { LanguageType.Indonesian, "Indonesian" },
        { LanguageType.Italian, "English" },
        { LanguageType.Dutch, "English" },
        { LanguageType.Thai, "English" },
        { LanguageType.None, "English" },
        { (LanguageType)99, "English" },
    };

    /// <summary>
    /// Because each cell holds its column's name, the text returned shows directly which column was
    /// read.
    /// </summary>
    [Theory, MemberData(nameof(Columns))]
    public void Each_language_reads_its_column_in_all_four_tables(LanguageType language, string column)
    {
        using var rig = new LocalizationRig();
        // every column holds its own name
        var row = Row(1, ContentBuilder.LanguageTables.Columns.Select(c => (c, c)).ToArray());
        rig.WriteTable("Language_languagetable", row);
        rig.WriteTable("LGLevelName_languagetable", row);
        rig.WriteTable("LGLevelDes_languagetable", row);
        // The extra table is written as a packaged asset, unlike the three above, because its
        // model loads from the builtin assets.
        rig.WritePackaged("LanguageExtra_languagetable", row);
        var m = LanguageTextManager.Instance;
        m.Init();
        m.InitExtra();
        m.SetLanguage(language);

        // The number is stored as given, so 99 stays 99 in the preferences; the switch to English
        // affects just the column that is read.
        Assert.Equal((int)language, Preferences.GetInt("LanguageType", -99));
        Assert.Equal([column, column, column, column], new[] { m.GetText(1), m.GetLevelName(1), m.GetLevelDes(1), m.GetExtraText(1) });
        Assert.Equal(column, m.GetText(language, 1));
        Assert.Equal(column, m.GetExtraText(language, 1));
    }

    /// <summary>
    /// Warns means exactly one out-of-range line is logged; otherwise none may appear.
    /// </summary>
    public sealed record LookupCase(string Name, Func<LanguageTextManager, string> Lookup, string Expected, bool Warns);

    // Ten rows numbered 1..9 and 11: the count (10) is taken as the highest id.
    public static TheoryData<LookupCase> Lookups => new()
    {
        new("an id in range", m => m.GetText(9), "t9", false),
        new("id 0 warns", m => m.GetText(0), "", true),
        new("above the count warns", m => m.GetText(11), "", true),
        new("a gap inside the count is silent", m => m.GetText(10), "", false),
        new("an explicit language skips the range check", m => m.GetText(LanguageType.English, 11), "t11", false),
        new("an explicit language with -1 gives nothing", m => m.GetText(LanguageType.French, -1), "", false),
        new("an explicit language with a missing id", m => m.GetText(LanguageType.English, 12), "", false),
        new("level names are silent out of range", m => m.GetLevelName(0), "", false),
        new("level names above the count", m => m.GetLevelName(3), "", false),
        new("level names in range", m => m.GetLevelName(2), "n2", false),
        new("level descriptions without a table", m => m.GetLevelDes(1), "", false),
        new("extra texts in range", m => m.GetExtraText(1), "x1", false),
        new("extra texts above the count", m => m.GetExtraText(2), "", false),
    };

    /// <summary>
    /// GetText(id) tests the id against the row count and warns. The overload with a language goes
    /// straight to the row, so id 11 is found there but refused here.
    /// </summary>
    [Theory, MemberData(nameof(Lookups))]
    public void Lookups_check_the_range_of_the_current_language_only(LookupCase c)
    {
        using var rig = new LocalizationRig();
        // Ten rows with a hole at 10: id 10 passes the range check yet has no row, while id 11 has
        // a row but lies above the count.
        rig.WriteTable("Language_languagetable", [.. Enumerable.Range(1, 9).Select(i => En(i, "t" + i)), En(11, "t11")]);
        rig.WriteTable("LGLevelName_languagetable", En(1, "n1"), En(2, "n2"));
        rig.WritePackaged("LanguageExtra_languagetable", En(1, "x1"));
        var m = LanguageTextManager.Instance;
        m.Init();
        m.InitExtra();
        // Drops what loading logged, so the warnings counted below come from the lookup alone.
        rig.Scope.ClearLogs();

        Assert.Equal(c.Expected, c.Lookup(m));
        var warnings = rig.Scope.Messages(LogKind.Log).Where(l => l.StartsWith(Warning, StringComparison.Ordinal)).ToList();
        Assert.Equal(c.Warns ? 1 : 0, warnings.Count);
        // The length reported is 10, the number of rows, and not 11, the highest id.
        if (c.Warns) Assert.EndsWith("已经超出表总长度：10</color>", warnings[0]);
    }

    /// <summary>
    /// The table exists on disk, but until Init runs the count is 0, so even id 1 is out of range.
    /// </summary>
    [Fact]
    public void Before_Init_every_text_warns_and_is_empty()
    {
        using var rig = new LocalizationRig();
        rig.WriteTable("Language_languagetable", En(1, "a"));
        Assert.Equal("", LanguageTextManager.Instance.GetText(1));
        Assert.Equal(["<color=red>警告###，多语言id为：1, 已经超出表总长度：0</color>"], rig.Scope.Messages(LogKind.Log));
    }

    /// <summary>
    /// English replaces a language that has no column of its own. It does not replace an empty
    /// cell, so a French reader gets an empty string for a row filled only in English.
    /// </summary>
    [Fact]
    public void An_empty_cell_has_no_fallback_to_another_column()
    {
        using var rig = new LocalizationRig("fr-FR");
        rig.WriteTable("Language_languagetable", En(1, "only English"));
        LanguageTextManager.Instance.Init();
        Assert.Equal("", LanguageTextManager.Instance.GetText(1));
    }
}
