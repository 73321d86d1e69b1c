/*
 * Checks how label components turn a numeric id into text from the language table, and when they
 * look it up again after a language change. Rig must run before a label is made, because it writes
 * the three rows, initialises the shared LanguageTextManager and registers the label descriptions.
 * Labels then come from the Label helper, from a parsed prefab or from AddComponent, and a test
 * switches language through the manager's single instance. Assertions compare the text shown
 * before and after that switch.
 */
using System.Text;
using Engine;
using Engine.Content;
using Engine.UI;
using Host.Tests.Localization;
using static Host.Tests.Localization.LocalizationRig;

namespace Host.Tests.UI;

public class LocalizedLabelTests
{
    /// <summary>
    /// The table is written before Init so that the manager finds its rows. No language is chosen
    /// here, and the tests count on English as the starting one: Label(1) reads "One" until
    /// SetLanguage is called.
    /// </summary>
    private static LocalizationRig Rig()
    {
        var rig = new LocalizationRig();
        // Row 3 reaches the labels as a backslash followed by the letter n, not as a real line
        // break. The LineFeeds cases depend on that difference.
        rig.WriteTable("Language_languagetable",
            Row(1, ("English", "One"), ("Chinesesimplified", "一")),
            Row(2, ("English", "Two"), ("Chinesesimplified", "二")),
            Row(3, ("English", "Line\\nbreak"), ("Chinesesimplified", "换\\n行")));
        LanguageTextManager.Instance.Init();
        LabelDescriptions.Register();
        return rig;
    }

    /// <summary>
    /// The parent is attached before the component is added, and Set looks the text up at once, so
    /// a caller can read Content without running a frame.
    /// </summary>
    private static LuaText Label(int id, SceneObject? parent = null)
    {
        var o = new SceneObject("Label");
        if (parent != null) o.Transform.SetParent(parent.Transform);
        var label = o.AddComponent<LuaText>();
        label.Set(id);
        return label;
    }

    /// <summary>
    /// During is the text expected right after the language switch, AfterShown the text once both
    /// objects are active. When the two differ, the test also expects a pending refresh in between.
    /// </summary>
    public sealed record ChangeCase(string Name, bool SelfActive, bool ParentActive, string During, string AfterShown);

    public static TheoryData<ChangeCase> Changes => new()
    {
        new("active: at once", true, true, "一", "一"),
        new("inactive itself: when enabled again", false, true, "One", "一"),
        new("inactive parent: when shown again", true, false, "One", "一"),
    };

    [Theory, MemberData(nameof(Changes))]
    public void A_LuaText_follows_a_language_change_when_it_is_shown(ChangeCase c)
    {
        using var rig = Rig();
        var parent = new SceneObject("Parent");
        var label = Label(1, parent);
        Assert.Equal("One", label.Content);
        // Visibility changes only after "One" has been shown, so an inactive label holds an
        // outdated text when the language switches.
        label.SceneObject.SetActive(c.SelfActive);
        parent.SetActive(c.ParentActive);

        LanguageTextManager.Instance.SetLanguage(LanguageType.ChineseSimplified);
        Assert.Equal(c.During, label.Content);
        // A label that was active went straight to "一", so both values are equal and nothing is
        // pending. A hidden one still reads "One" against "一", so the flag must be set until it is
        // shown.
        Assert.Equal(c.During != c.AfterShown, label.IsRefreshPending);

        label.SceneObject.SetActive(true);
        parent.SetActive(true);
        Assert.Equal(c.AfterShown, label.Content);
        Assert.False(label.IsRefreshPending);
    }

    public sealed record SetCase(string Name, int Id, string Expected);

    public static TheoryData<SetCase> Sets => new()
    {
        new("-1 changes nothing", -1, "edited"),
        new("the current id changes nothing", 1, "edited"),
        new("a new id refreshes at once", 2, "Two"),
    };

    [Theory, MemberData(nameof(Sets))]
    public void LuaText_Set_refreshes_only_for_a_new_id(SetCase c)
    {
        using var rig = Rig();
        var label = Label(1);
        // The hand-written text works as a marker that only a real refresh overwrites: Set(1) on a
        // label with id 1 leaves "edited" in place, while Set(2) replaces it with "Two".
        label.Content = "edited";
        label.Set(c.Id);
        Assert.Equal(c.Expected, label.Content);
    }

    [Fact]
    public void Scripts_set_the_id_and_writing_keyLanguage_only_stores_it()
    {
        using var rig = Rig();
        using var state = new Scripting.ScriptState();
        LuaBinder.Bind(state);
        var label = Label(1);
        state.SetGlobal("label", label);
        state.DoString("label:Set(2)");
        Assert.Equal("Two", label.Content);
        // A plain write changes the stored id to 1 and leaves "Two" on the label, because the
        // lookup happens in Set and not in the field. Id and text may therefore disagree after a
        // script writes the field.
        state.DoString("label.keyLanguage = 1");
        Assert.Equal(1, label.keyLanguage);
        Assert.Equal("Two", label.Content);
        Assert.Equal(1.0, state.DoString<double>("return label.keyLanguage"));
        Assert.Equal("Two", state.DoString<string>("return label.Content"));
    }

    /// <summary>
    /// With LineFeed on, the two characters backslash and n become one newline in both languages,
    /// so the conversion has to be repeated on a language change and not just at creation.
    /// </summary>
    public sealed record LineFeedCase(string Name, bool LineFeed, string English, string Chinese);

    public static TheoryData<LineFeedCase> LineFeeds => new()
    {
        new("on: real line breaks", true, "Line\nbreak", "换\n行"),
        new("off: the backslash and the n stay", false, "Line\\nbreak", "换\\n行"),
    };

    [Theory, MemberData(nameof(LineFeeds))]
    public void A_LanguageText_writes_its_label_and_follows_changes(LineFeedCase c)
    {
        using var rig = Rig();
        // the description sets the fields before the creation hook runs
        var json = """{"name": "Caption", "components": [{"type": "Text"}, {"type": "LanguageText", "fields": {"keyLanguage": 3, "lineFeed": LF}}]}"""
            .Replace("LF", c.LineFeed ? "true" : "false");
        var made = Prefab.Parse("Caption", Encoding.UTF8.GetBytes(json), "caption.prefab.json", null).Instantiate();
        var label = made.GetComponent<Text>()!;
        Assert.Equal(c.English, label.Content);
        LanguageTextManager.Instance.SetLanguage(LanguageType.ChineseSimplified);
        Assert.Equal(c.Chinese, label.Content);
    }

    [Fact]
    public void Destroyed_labels_take_no_part_in_language_changes()
    {
        using var rig = Rig();
        var luaText = Label(1);
        var host = new SceneObject("Host");
        var target = host.AddComponent<Text>();
        var languageText = host.AddComponent<LanguageText>();
        // The id arrives after the component was created, so Refresh is called by hand to bring
        // "Two" into the neighbouring Text.
        languageText.keyLanguage = 2;
        languageText.Refresh();
        Assert.Equal("Two", target.Content);

        // Two kinds of removal are covered: here just the component goes while its host and Text
        // live on, and below the whole object goes. In both cases the last English text must
        // remain, which shows that the manager no longer reaches them.
        SceneObject.DestroyImmediate(languageText);
        SceneObject.DestroyImmediate(luaText.SceneObject);
        LanguageTextManager.Instance.SetLanguage(LanguageType.ChineseSimplified);
        Assert.Equal("Two", target.Content);
        Assert.Equal("One", luaText.Content);
    }

    [Fact]
    public void A_LanguageText_without_an_id_warns_and_shows_nothing_and_one_without_a_label_does_nothing()
    {
        using var rig = Rig();
        // Setup messages are cleared because the assertion below compares the complete list of
        // ordinary log entries.
        rig.Scope.ClearLogs();
        var o = new SceneObject("Caption");
        var text = o.AddComponent<Text>();
        text.Content = "placeholder";
        // Adding the component is enough to trigger a lookup with the id still at 0. It replaces
        // "placeholder" with an empty text and logs the id together with the table length, 3,
        // which is the number of rows written by Rig.
        o.AddComponent<LanguageText>();
        Assert.Equal("", text.Content);
        Assert.Equal(["<color=red>警告###，多语言id为：0, 已经超出表总长度：3</color>"], rig.Scope.Messages(LogKind.Log));

        // Id 1 is valid here, so the missing Text is the one thing in the way: text stays null and
        // Refresh has to return without throwing.
        var bare = new SceneObject("Bare").AddComponent<LanguageText>();
        bare.keyLanguage = 1;
        bare.Refresh();
        Assert.Null(bare.text);
    }

    [Fact]
    public void A_LuaText_description_takes_the_text_fields_and_its_id()
    {
        using var rig = Rig();
        // The font size and alignment belong to the text part of the label, the id to its language
        // part. "Two" appears right after Instantiate, with no call to Set.
        var json = """{"name": "Title", "components": [{"type": "LuaText", "fields": {"keyLanguage": 2, "fontSize": 30, "alignment": "MiddleCenter"}}]}""";
        var made = Prefab.Parse("Title", Encoding.UTF8.GetBytes(json), "title.prefab.json", null).Instantiate();
        var label = made.GetComponent<LuaText>()!;
        Assert.Equal("Two", label.Content);
        Assert.Equal(30, label.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
    }
}
