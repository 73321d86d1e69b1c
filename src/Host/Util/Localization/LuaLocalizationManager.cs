using System.Globalization;
using System.Text;

/// <summary>
/// The scripts' face of the language text service: texts by id with numbered placeholders ({0}, {1}, ...) filled
/// and typed line breaks (backslash, n) made real. Stateless; its functions are static.
/// </summary>
public class LuaLocalizationManager
{
    /// <summary>The two characters a translator types for a line break.</summary>
    public const string EscapedLineFeed = "\\n";

    public static void Init() => LanguageTextManager.Instance.Init();

    public static string Get(int id) => ReplaceLineFeeds(LanguageTextManager.Instance.GetText(id));

    public static string Get(int id, params object?[] values) => Fill(LanguageTextManager.Instance.GetText(id), values);

    public static string GetInfos(int id, object?[]? values) => Fill(LanguageTextManager.Instance.GetText(id), values ?? []);

    public static string GetInfoByLevelNameID(int id, params object?[] values) => Fill(LanguageTextManager.Instance.GetLevelName(id), values);

    public static string GetInfoByLevelDesID(int id, params object?[] values) => Fill(LanguageTextManager.Instance.GetLevelDes(id), values);

    public static void SetLanguageType(int language) => LanguageTextManager.Instance.SetLanguage((LanguageType)language);

    public static int CurrentLanguage() => (int)LanguageTextManager.Instance.CurrentLanguage;

    /// <summary>Fills {i} with value i in order (a value may thus carry a later placeholder), then makes line breaks real.</summary>
    /// <exception cref="ArgumentNullException">A placeholder that the text holds has a nil value.</exception>
    public static string Fill(string text, IReadOnlyList<object?> values)
    {
        for (int i = 0; i < values.Count; i++)
        {
            string placeholder = "{" + i.ToString(CultureInfo.InvariantCulture) + "}";
            if (!text.Contains(placeholder, StringComparison.Ordinal)) continue;
            string value = TextOf(values[i]) ?? throw new ArgumentNullException(
                nameof(values), $"placeholder {placeholder} of \"{text}\" has a nil value");
            text = text.Replace(placeholder, value, StringComparison.Ordinal);
        }
        return ReplaceLineFeeds(text);
    }

    public static string ReplaceLineFeeds(string text) => text.Replace(EscapedLineFeed, "\n", StringComparison.Ordinal);

    /// <summary>A value's text: numbers in plain invariant decimals (a whole number without a fraction); null for nil.</summary>
    public static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        double d => Number(d),
        float f => Number(f),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static string Number(double d)
    {
        if (d == Math.Floor(d) && Math.Abs(d) < 9.2e18) return ((long)d).ToString(CultureInfo.InvariantCulture);
        return d.ToString("R", CultureInfo.InvariantCulture);
    }
}
