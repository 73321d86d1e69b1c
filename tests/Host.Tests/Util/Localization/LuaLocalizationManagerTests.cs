/*
 * Checks the localization functions that scripts call, from the Lua call down to the filled text.
 * ScriptRig writes the tables, binds the C# classes into a script state and runs Init from Lua, so
 * each test starts with texts loaded. The theories run short scripts and compare either the
 * returned string or the error message. The last test watches the C# side to see that a language
 * set from Lua reaches LanguageTextManager.
 */
using Engine;
using Scripting;
using static Host.Tests.Localization.LocalizationRig;

namespace Host.Tests.Localization;

public class LuaLocalizationManagerTests
{
    /// <summary>The rig with a script state bound to the module tree and a general table of known cells.</summary>
    private sealed class ScriptRig : IDisposable
    {
        /// <summary>
        /// Created before the script state and before the constructor body, which writes its tables
        /// into this rig.
        /// </summary>
        public readonly LocalizationRig Tables = new();
        public readonly ScriptState State = new();

        public ScriptRig()
        {
            // Row 2 repeats a placeholder and has them out of order, row 5 holds a typed backslash
            // and n, and row 6 has text in two columns to make a language change visible.
            Tables.WriteTable("Language_languagetable",
                En(1, "plain"), En(2, "{1}{0}{1}"), En(3, "Level {0} of {1}"), En(4, "Speed {0}"), En(5, "Level\\n{0}"),
                Row(6, ("English", "Hello {0}"), ("Chinesesimplified", "你好 {0}")));
            Tables.WriteTable("LGLevelName_languagetable", En(1, "Meadow {0}"));
            Tables.WriteTable("LGLevelDes_languagetable", En(1, "Pop {0} tiles\\nin {1} moves"));
            // Binding has to come before the script below, which needs the name
            // LuaLocalizationManager, and the tables have to be written before that script's Init
            // loads them.
            LuaBinder.Bind(State);
            State.DoString("LuaLocalizationManager.Init()");
        }

        public void Dispose()
        {
            // Released in reverse order of creation, the script state before the rig it was using.
            State.Dispose();
            Tables.Dispose();
        }
    }

    /// <summary>
    /// Placeholders are filled one after another. For Get(3) with the values '{1}\n' and 'b', the
    /// first step gives "Level {1}\n of {1}", the second puts b in both places, and then the typed
    /// break becomes real. Missing values leave their placeholder standing, extra ones are ignored,
    /// and an id of 3.9 is cut to 3. Nil does no harm in row 1, which has no placeholder. Language
    /// 7 reads the English column.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "return LuaLocalizationManager.Get(5)", "Level\n{0}" },
        { "return LuaLocalizationManager.Get(3, 3)", "Level 3 of {1}" },
        { "return LuaLocalizationManager.Get(3, 3, 'x', 'unused')", "Level 3 of x" },
        { "return LuaLocalizationManager.Get(3.9, 'a', 'b')", "Level a of b" },
        { "return LuaLocalizationManager.Get(4, 2.5)", "Speed 2.5" },
        { "return LuaLocalizationManager.Get(4, -7)", "Speed -7" },
        { "return LuaLocalizationManager.Get(4, true)", "Speed True" },
        // a value carrying a later placeholder is filled by that value, and a typed line break in a value becomes real
        { "return LuaLocalizationManager.Get(3, '{1}\\\\n', 'b')", "Level b\n of b" },
        { "return LuaLocalizationManager.GetInfos(2, {'a', 'b'})", "bab" },
        { "return LuaLocalizationManager.GetInfos(3, {})", "Level {0} of {1}" },
        { "return LuaLocalizationManager.Get(1, nil)", "plain" },
        { "return LuaLocalizationManager.GetInfoByLevelNameID(1, 4)", "Meadow 4" },
        { "return LuaLocalizationManager.GetInfoByLevelNameID(1)", "Meadow {0}" },
        { "return LuaLocalizationManager.GetInfoByLevelDesID(1, 30, 12)", "Pop 30 tiles\nin 12 moves" },
        { "LuaLocalizationManager.SetLanguageType(2) return LuaLocalizationManager.Get(6, 'a')", "你好 a" },
        { "LuaLocalizationManager.SetLanguageType(7) return LuaLocalizationManager.CurrentLanguage() .. LuaLocalizationManager.Get(6, 'b')", "7Hello b" },
        { "return tostring(LuaLocalizationManager.New() ~= nil) .. tostring(LuaLocalizationManager() ~= nil)", "truetrue" },
    };

    /// <summary>
    /// DoString&lt;string&gt; returns the script's result, so each case ends in a return statement.
    /// </summary>
    [Theory, MemberData(nameof(Texts))]
    public void Scripts_get_texts_with_placeholders_filled(string code, string expected)
    {
        using var rig = new ScriptRig();
        Assert.Equal(expected, rig.State.DoString<string>(code));
    }

    /// <summary>
    /// Arguments are matched by type and number: the string '5' is not converted to an id, and
    /// GetInfos takes exactly an id and a table. The last case passes that matching and fails
    /// later, while filling {0}, because row 3 does use that placeholder.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "LuaLocalizationManager.Get()", "invalid arguments to method: LuaLocalizationManager.Get" },
        { "LuaLocalizationManager.Get('5')", "invalid arguments to method: LuaLocalizationManager.Get" },
        { "LuaLocalizationManager.Get('5', 1)", "invalid arguments to method: LuaLocalizationManager.Get" },
        { "LuaLocalizationManager.GetInfos(2)", "invalid arguments to method: LuaLocalizationManager.GetInfos" },
        { "LuaLocalizationManager.GetInfos(2, {'a'}, 3)", "invalid arguments to method: LuaLocalizationManager.GetInfos" },
        { "LuaLocalizationManager.GetInfos(2, 'a')", "invalid arguments to method: LuaLocalizationManager.GetInfos" },
        { "LuaLocalizationManager.SetLanguageType('x')", "invalid arguments to method: LuaLocalizationManager.SetLanguageType" },
        { "LuaLocalizationManager.New(1)", "invalid arguments to ctor method: LuaLocalizationManager.New" },
        { "LuaLocalizationManager(1)", "invalid arguments to ctor method: LuaLocalizationManager.New" },
        { "LuaLocalizationManager.Get(3, nil, 1)", "placeholder {0} of \"Level {0} of {1}\" has a nil value" },
    };

    /// <summary>
    /// The C# failure has to arrive as a ScriptException. The text is checked with Contains, so the
    /// message may carry more around it.
    /// </summary>
    [Theory, MemberData(nameof(Errors))]
    public void Wrong_calls_are_script_errors_with_the_binding_texts(string code, string message)
    {
        using var rig = new ScriptRig();
        var e = Assert.Throws<ScriptException>(() => rig.State.DoString(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void SetLanguageType_stores_the_number_and_tells_the_components()
    {
        using var rig = new ScriptRig();
        int raised = 0;
        // Subscribed after the rig has run Init, so the count covers the script call below and
        // nothing earlier.
        LanguageTextManager.LanguageChanged += () => raised++;
        rig.State.DoString("LuaLocalizationManager.SetLanguageType(3)");
        Assert.Equal(1, raised);
        Assert.Equal(3, Preferences.GetInt("LanguageType", -1));
        // The plain number 3 from the script is the enum value ChineseTraditional, and the same
        // number is what the preferences hold.
        Assert.Equal(LanguageType.ChineseTraditional, LanguageTextManager.Instance.CurrentLanguage);
    }
}
