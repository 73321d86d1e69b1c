/*
 * Gives static access to facts about the running program, and to a few actions on it, without
 * holding state of its own. Most members forward to the current engine loop or its options, so
 * they depend on a loop being there; the language and reachability come from Device instead.
 * Opening an address and translating a culture name into a language are the two pieces of real
 * logic.
 */
using System.Diagnostics;
using System.Globalization;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, LinuxEditor, WindowsEditor, OSXEditor }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Members are numbered by position, so inserting one in the middle shifts the value of those after
/// it.
/// </summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian, Faroese,
    Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean, Latvian, Lithuanian,
    Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish,
    Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>Facts about the running program and its folders.</summary>
public static class Application
{
    private static EngineLoop E => EngineLoop.Require();

    public static string Version => E.Options.Version;
    public static string Identifier => E.Options.Identifier;
    public static string PersistentDataPath => E.Options.DataPath;
    public static string StreamingAssetsPath => E.Options.StreamingAssetsPath;
    public static string DataPath => E.Options.AppDataPath;
    /// <summary>
    /// Without a configured cache folder this is "cache" below the persistent data path; the path
    /// is only composed here, the folder is not created.
    /// </summary>
    public static string TemporaryCachePath => E.Options.TemporaryCachePath ?? Path.Combine(E.Options.DataPath, "cache");
    public static RuntimePlatform Platform => E.Options.Platform;
    /// <summary>
    /// Reads Current rather than E, so it can be asked when no loop exists and then answers false.
    /// </summary>
    public static bool IsPlaying => EngineLoop.Current is { IsQuitting: false };
    public static bool IsQuitting => E.IsQuitting;
    public static int TargetFrameRate { get => E.TargetFrameRate; set => E.TargetFrameRate = value; }
    public static bool RunInBackground { get => E.RunInBackground; set => E.RunInBackground = value; }
    public static NetworkReachability InternetReachability => Device.Reachability;
    public static SystemLanguage SystemLanguage => LanguageOf(Device.Language);

    /// <summary>Asks the window loop to stop.</summary>
    public static void Quit() => E.Quit();

    /// <summary>Asks the window loop to stop; the program ends with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode) => E.Quit(exitCode);

    /// <summary>Opens an http or https address with the desktop's handler; anything else is refused with a log line.</summary>
    public static void OpenUrl(string url)
    {
        // The text must parse as an absolute address before its scheme is compared, so a bare host
        // name without a scheme is refused, and so is a file address.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"OpenUrl refused \"{url}\": only http and https addresses are opened.");
            return;
        }
        var opener = E.Options.UrlOpener;
        try
        {
            // An opener given in the options replaces the desktop command entirely; both receive
            // the escaped AbsoluteUri, not the caller's text.
            if (opener is not null) { opener(uri.AbsoluteUri); return; }
            // No shell is involved and the address goes in as one list argument, so characters
            // such as "&" or spaces are not interpreted or split.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            // Disposing releases only the handle: the started command keeps running, and its exit
            // code is not looked at.
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            // Failing to open an address is logged and not thrown, whether the custom opener threw
            // or xdg-open could not be started.
            Log.Error($"OpenUrl could not open \"{uri.AbsoluteUri}\": {e.Message}");
        }
    }

    /// <summary>
    /// Maps a culture name to a language through its two-letter code, so the region usually plays
    /// no part: "pt-BR" becomes "pt" and gives Portuguese. Codes without an entry give Unknown.
    /// </summary>
    internal static SystemLanguage LanguageOf(string cultureName)
    {
        CultureInfo c;
        try { c = CultureInfo.GetCultureInfo(cultureName); } catch (CultureNotFoundException) { return SystemLanguage.Unknown; }
        var n = c.Name;
        // Chinese is the one language split by script or region: "zh-Hant" and "zh-TW" give
        // ChineseTraditional, while "zh" and "zh-CN" give ChineseSimplified. The plain Chinese
        // member is therefore never returned.
        if (c.TwoLetterISOLanguageName == "zh")
            return n.Contains("Hant") || n.EndsWith("-TW") || n.EndsWith("-HK") || n.EndsWith("-MO") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return c.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque, "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan, "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch, "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German, "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian, "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian, "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese, "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}
