using System.Globalization;
using Engine;
using TableTool;

/// <summary>
/// The current display language and the text of an id in it, from the four localisation tables. The device's
/// language is chosen at <see cref="Init"/> and <see cref="InitExtra"/>; <see cref="SetLanguage"/> changes it later
/// and tells the text components. Main thread only.
/// </summary>
public class LanguageTextManager
{
    /// <summary>The preference that records the chosen language's number (never read back by the host).</summary>
    public const string PreferenceKey = "LanguageType";

    private static LanguageTextManager? _instance;

    private LanguageType currentLanguage = LanguageType.English;
    private int languageCount;
    private int levelNameCount;
    private int levelDesCount;
    private int extraCount;

    /// <summary>Raised after every <see cref="SetLanguage"/>.</summary>
    public static event Action? LanguageChanged;

    public static LanguageTextManager Instance => _instance ??= new LanguageTextManager();

    /// <summary>The language look-ups use.</summary>
    public LanguageType CurrentLanguage => currentLanguage;

    /// <summary>Loads and counts the three downloaded tables, then selects the device's language.</summary>
    public void Init()
    {
        var models = LocalModelManager.Instance;
        languageCount = models.Language_languagetable.GetAllBeans().Count;
        levelNameCount = models.LGLevelName_languagetable.GetAllBeans().Count;
        levelDesCount = models.LGLevelDes_languagetable.GetAllBeans().Count;
        SelectSystemLanguage();
    }

    /// <summary>Loads and counts the packaged table of the loading screen, then selects the device's language.</summary>
    public void InitExtra()
    {
        extraCount = LocalModelManager.Instance.LanguageExtra_languagetable.GetAllBeans().Count;
        SelectSystemLanguage();
    }

    /// <summary>The device's language where a column shows it, else English; stored, without telling the components.</summary>
    public void SelectSystemLanguage()
    {
        currentLanguage = LanguageType.English;
        currentLanguage = Application.SystemLanguage switch
        {
            SystemLanguage.Arabic => LanguageType.Arabic,
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => LanguageType.ChineseSimplified,
            SystemLanguage.ChineseTraditional => LanguageType.ChineseTraditional,
            SystemLanguage.English => LanguageType.English,
            SystemLanguage.French => LanguageType.French,
            SystemLanguage.German => LanguageType.German,
            SystemLanguage.Indonesian => LanguageType.Indonesian,
            SystemLanguage.Japanese => LanguageType.Japanese,
            SystemLanguage.Korean => LanguageType.Korean,
            SystemLanguage.Portuguese => LanguageType.Portuguese,
            SystemLanguage.Russian => LanguageType.Russian,
            SystemLanguage.Spanish => LanguageType.Spanish,
            _ => LanguageType.English,
        };
        Preferences.SetInt(PreferenceKey, (int)currentLanguage);
    }

    /// <summary>Stores the language as given (a value outside the enumeration reads the English column), then tells the components.</summary>
    public void SetLanguage(LanguageType language)
    {
        currentLanguage = language;
        Preferences.SetInt(PreferenceKey, (int)language);
        RaiseLanguageChanged();
    }

    public static void RaiseLanguageChanged() => LanguageChanged?.Invoke();

    /// <summary>A general text in the current language; an id outside 1..row count logs a warning line and gives "".</summary>
    public string GetText(int id)
    {
        if (id >= 1 && id <= languageCount) return GetText(currentLanguage, id);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=red>警告###，多语言id为：{0}, 已经超出表总长度：{1}</color>", id, languageCount));
        return string.Empty;
    }

    public string GetLevelName(int id) => InRange(id, levelNameCount) ? GetLevelName(currentLanguage, id) : string.Empty;

    public string GetLevelDes(int id) => InRange(id, levelDesCount) ? GetLevelDes(currentLanguage, id) : string.Empty;

    public string GetExtraText(int id) => InRange(id, extraCount) ? GetExtraText(currentLanguage, id) : string.Empty;

    public string GetText(LanguageType language, int id) =>
        id == -1 ? string.Empty : Column(LocalModelManager.Instance.Language_languagetable.GetBeanById(id), language);

    public string GetLevelName(LanguageType language, int id) =>
        id == -1 ? string.Empty : Column(LocalModelManager.Instance.LGLevelName_languagetable.GetBeanById(id), language);

    public string GetLevelDes(LanguageType language, int id) =>
        id == -1 ? string.Empty : Column(LocalModelManager.Instance.LGLevelDes_languagetable.GetBeanById(id), language);

    public string GetExtraText(LanguageType language, int id) =>
        id == -1 ? string.Empty : Column(LocalModelManager.Instance.LanguageExtra_languagetable.GetBeanById(id), language);

    private static bool InRange(int id, int count) => id >= 1 && id <= count;

    // The row classes share their column names but no base beyond the reader, so each is picked apart here.
    private static string Column(Language_languagetable? r, LanguageType l) => r is null ? string.Empty : Pick(l,
        r.English, r.Spanish, r.Chinesesimplified, r.Traditional, r.Japanese, r.French, r.German, r.Russian, r.Arabic, r.Korean, r.Portuguese, r.Indonesian);

    private static string Column(LGLevelName_languagetable? r, LanguageType l) => r is null ? string.Empty : Pick(l,
        r.English, r.Spanish, r.Chinesesimplified, r.Traditional, r.Japanese, r.French, r.German, r.Russian, r.Arabic, r.Korean, r.Portuguese, r.Indonesian);

    private static string Column(LGLevelDes_languagetable? r, LanguageType l) => r is null ? string.Empty : Pick(l,
        r.English, r.Spanish, r.Chinesesimplified, r.Traditional, r.Japanese, r.French, r.German, r.Russian, r.Arabic, r.Korean, r.Portuguese, r.Indonesian);

    private static string Column(LanguageExtra_languagetable? r, LanguageType l) => r is null ? string.Empty : Pick(l,
        r.English, r.Spanish, r.Chinesesimplified, r.Traditional, r.Japanese, r.French, r.German, r.Russian, r.Arabic, r.Korean, r.Portuguese, r.Indonesian);

    // Italian, Dutch, Thai, None and unknown values read English: their columns (and four others) are never shown.
    private static string Pick(LanguageType l, string english, string spanish, string simplified, string traditional, string japanese,
        string french, string german, string russian, string arabic, string korean, string portuguese, string indonesian) => l switch
    {
        LanguageType.Spanish => spanish,
        LanguageType.ChineseSimplified => simplified,
        LanguageType.ChineseTraditional => traditional,
        LanguageType.Japanese => japanese,
        LanguageType.French => french,
        LanguageType.German => german,
        LanguageType.Russian => russian,
        LanguageType.Arabic => arabic,
        LanguageType.Korean => korean,
        LanguageType.Portuguese => portuguese,
        LanguageType.Indonesian => indonesian,
        _ => english,
    };

    internal static void ResetForTests()
    {
        _instance = null;
        LanguageChanged = null;
    }
}
