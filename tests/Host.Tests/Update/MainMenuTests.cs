/*
 * Drives the loading screen through pipeline messages and checks its titles, progress bar, dialogs
 * and buttons. The nested Screen builds a MainMenu by hand with a text table of its own and runs
 * one frame, after which tests post messages on the event bus and read the result back as one line
 * of text. Tables cover how messages look and what Yes and No do; the facts cover the start of the
 * game, the repair of lost content and the stored callback. The menu and the text root touch
 * global state, so a Screen has to be disposed before the next one is built.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using Host.Tests.MainThread;
using LuaFramework;

namespace Host.Tests.Update;

/// <summary>A loading-screen case: the messages posted, and what the screen shows afterwards.</summary>
public sealed record ScreenCase(string Name, (BundleCode Code, object?[] Args)[] Messages, string Expected)
{
    public override string ToString() => Name;
}

/// <summary>A dialog answered: the question, the button, and what the answer did.</summary>
public sealed record AnswerCase(string Name, BundleCode Code, bool Yes, string Expected)
{
    public override string ToString() => Name;
}

[Collection(MainThreadCollection.Name)]
public sealed class MainMenuTests
{
    /// <summary>
    /// Inside this class the name hides Engine.Screen, which is why the sleep timeout is read
    /// through its full name.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this holds the root as it was
        /// before the body replaces it.
        /// </summary>
        private readonly string _oldBuiltins = BuiltinAssets.Root;
        public readonly PipelineRig Rig;
        public readonly MainMenu Menu;
        public readonly List<string> Opened = new();

        public Screen()
        {
            Rig = new PipelineRig();
            BuiltinAssets.Root = Path.Combine(Rig.Scope.Root, "builtin");
            Directory.CreateDirectory(Path.Combine(BuiltinAssets.Root, "ExcelData"));
            // Text number i reads "t" plus i, so an expected 't10' names row 10. Row 2 alone has a
            // placeholder, which the menu fills with the download size.
            var rows = Enumerable.Range(1, 14).Select(i => Localization.LocalizationRig.En(i, i == 2 ? "t2 {0}" : "t" + i)).ToArray();
            File.WriteAllBytes(Path.Combine(BuiltinAssets.Root, "ExcelData", "LanguageExtra_languagetable.bytes"), ContentBuilder.LanguageTables.Encode(rows));
            // The menu's fields are wired by hand here, and all of it must be in place before the
            // frame at the end, in which the menu first runs.
            var root = new SceneObject("MainMenu");
            Menu = root.AddComponent<MainMenu>();
            Menu.loadingRoot = Child(root, "Loading");
            Menu.loadTitle = Child(Menu.loadingRoot, "Title").AddComponent<Text>();
            Menu.loadSlider = Child(Menu.loadingRoot, "Slider").AddComponent<Slider>();
            Menu.loadProgressText = Child(Menu.loadingRoot, "Progress").AddComponent<Text>();
            Menu.loading = Child(Menu.loadingRoot, "Spinner");
            Menu.errorPanel = Child(root, "Dialog");
            Menu.errorText = Child(Menu.errorPanel, "Message").AddComponent<Text>();
            Menu.btnYes = Child(Menu.errorPanel, "Yes").AddComponent<Button>();
            Menu.yesText = Child(Menu.btnYes.SceneObject, "Label").AddComponent<Text>();
            Menu.btnNo = Child(Menu.errorPanel, "No").AddComponent<Button>();
            Menu.noText = Child(Menu.btnNo.SceneObject, "Label").AddComponent<Text>();
            Menu.splashPanel = Child(root, "Splash");
            // Starts hidden, so that "view" in the first case proves the menu itself switched it
            // on.
            Menu.loadingRoot.SetActive(false);
            // A probe at the first state keeps the pipeline from running on and posting messages
            // of its own between those of a test.
            Rig.Driver.SetStep(BundleState.LoadLocalConfig, Rig.Driver.SceneObject.AddComponent<ProbeStep>());
            Rig.Frame();
        }

        /// <summary>
        /// The event takes three arguments: code, callback and one array with the message's own
        /// arguments. Without extra arguments that array is empty, not null.
        /// </summary>
        public void Post(BundleCode code, BundleBehaviorsBase.BundleMsgCallback? answer, params object?[] args) =>
            Qz.EventManager.Invoke(BundleBehaviorsBase.OnBundleMsg, [code, answer, args]);

        /// <summary>
        /// Puts everything a player could see into one string, so a case fails on any unwanted
        /// change and not only on the field it is about. The No button is reported as hidden when
        /// it is off, since its label may still hold an old text.
        /// </summary>
        public string Shown()
        {
            var m = Menu;
            string dialog = m.errorPanel!.ActiveSelf
                ? $"dialog '{m.errorText!.Content}' yes '{m.yesText!.Content}'" + (m.btnNo!.SceneObject.ActiveSelf ? $" no '{m.noText!.Content}'" : " no hidden")
                : "no dialog";
            // The format 0.## drops trailing zeros: 0.5 stays "0.5" and 1 becomes "1".
            return $"{(m.loadingRoot!.ActiveSelf ? "view" : "hidden")}; title '{m.loadTitle!.Content}'; bar {m.loadSlider!.Value:0.##}; " +
                   $"text '{m.loadProgressText!.Content}'; {dialog}";
        }

        public void Dispose()
        {
            BuiltinAssets.Root = _oldBuiltins;
            Rig.Dispose();
        }

        private static SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }
    }

    /// <summary>
    /// Numbers in the titles are rows of the text table. Half-done unpacking, 0.5, gives bar 0.5
    /// and "50.00%"; 512 of 2048 bytes gives bar 0.25 and "512.00Byte/2.00K". The 3,000,000 bytes
    /// left on mobile data are divided by 1,048,576, which makes 2.86M. A total of 0 must give an
    /// empty bar instead of a division by zero.
    /// </summary>
    public static TheoryData<ScreenCase> ScreenCases => new()
    {
        new("the first frame shows the loading view and no dialog", [], "view; title ''; bar 0; text ''; no dialog"),
        new("unpacking shows its title and percentage", [(BundleCode.Decompressing, [0.5f])], "view; title 't4'; bar 0.5; text '50.00%'; no dialog"),
        new("unpacking done", [(BundleCode.DecompressDone, [])], "view; title 't5'; bar 0; text ''; no dialog"),
        new("a lost resource", [(BundleCode.ResourceLost, [])], "view; title 't6'; bar 0; text ''; dialog 't6' yes 't10' no 't13'"),
        new("download progress as sizes", [(BundleCode.DownloadStart, [0L, 2048L]), (BundleCode.Downloading, [512L, 2048L])],
            "view; title 't8'; bar 0.25; text '512.00Byte/2.00K'; no dialog"),
        new("download progress of nothing is an empty bar", [(BundleCode.Downloading, [0L, 0L])], "view; title ''; bar 0; text '0.00Byte/0.00Byte'; no dialog"),
        new("download done", [(BundleCode.DownloadDone, [])], "view; title 't9'; bar 0; text ''; no dialog"),
        new("data loading", [(BundleCode.DataLoadStart, []), (BundleCode.DataLoading, [0.25f])], "view; title 't4'; bar 0.25; text '25.00%'; no dialog"),
        new("the map download hides the view, unpacking shows it again",
            [(BundleCode.DownloadMapFinish, []), (BundleCode.Decompressing, [1f])], "view; title 't4'; bar 1; text '100.00%'; no dialog"),
        new("no network", [(BundleCode.NetUnavailable, [])], "view; title ''; bar 0; text ''; dialog 't1' yes 't10' no 't13'"),
        new("mobile data with the size left", [(BundleCode.MobileSignals, [3_000_000L])], "view; title ''; bar 0; text ''; dialog 't2 2.86M' yes 't11' no hidden"),
        new("a new version", [(BundleCode.NewUpdate, ["https://example.org/app"])], "view; title ''; bar 0; text ''; dialog 't3' yes 't11' no 't12'"),
        new("a full disk", [(BundleCode.DiskFull, [])], "view; title ''; bar 0; text ''; dialog 't7' yes 't14' no hidden"),
    };

    [Theory, MemberData(nameof(ScreenCases))]
    public void Messages_become_titles_progress_and_dialogs(ScreenCase c)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Numbers are formatted with the current culture; one with a decimal comma would give
        // "0,25" and break the expected texts.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            using var screen = new Screen();
            // All messages of a case go to the same screen, so later ones show what earlier ones
            // left behind, such as the title from DownloadStart under Downloading.
            foreach (var (code, args) in c.Messages) screen.Post(code, null, args);
            Assert.Equal(c.Expected, screen.Shown());
            Assert.Equal(SleepTimeout.NeverSleep, Engine.Screen.SleepTimeout);
            Assert.False(screen.Menu.splashPanel!.ActiveSelf);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// "answered True" means the callback posted with the message was called; quitting and opening
    /// the page leave it uncalled and the dialog open.
    /// </summary>
    public static TheoryData<AnswerCase> AnswerCases => new()
    {
        new("no network, yes: the dialog closes and the step is answered", BundleCode.NetUnavailable, true, "answered True; dialog closed; running"),
        new("no network, no: quits", BundleCode.NetUnavailable, false, "not answered; dialog open; quit"),
        new("mobile data, yes: goes on", BundleCode.MobileSignals, true, "answered True; dialog closed; running"),
        new("mobile data has no refusal", BundleCode.MobileSignals, false, "not answered; dialog open; running"),
        new("new version, yes: opens the page, the dialog stays", BundleCode.NewUpdate, true, "not answered; dialog open; running; opened https://example.org/app"),
        new("new version, no: quits", BundleCode.NewUpdate, false, "not answered; dialog open; quit"),
        new("full disk, yes: quits", BundleCode.DiskFull, true, "not answered; dialog open; quit"),
        new("full disk, no does nothing", BundleCode.DiskFull, false, "not answered; dialog open; running"),
        new("a lost resource, yes: the dialog closes and the step is answered", BundleCode.ResourceLost, true, "answered True; dialog closed; running"),
        new("a lost resource, no: quits", BundleCode.ResourceLost, false, "not answered; dialog open; quit"),
    };

    [Theory, MemberData(nameof(AnswerCases))]
    public void Yes_and_No_answer_each_dialog(AnswerCase c)
    {
        using var screen = new Screen();
        var opened = new List<string>();
        string answered = "not answered";
        // The mobile data text formats a byte count and so needs a long; the new-version case
        // opens the address it is given.
        object arg = c.Code == BundleCode.MobileSignals ? 1000L : "https://example.org/app";
        screen.Post(c.Code, ok => answered = "answered " + ok, arg);
        Action<string>? saved = null;
        // Swapped only for the case that opens a page, so the address lands in the list and no
        // browser starts.
        if (c.Code == BundleCode.NewUpdate) saved = OpenUrls(screen.Rig, opened);
        try
        {
            // Calls the handlers directly instead of clicking. That way the refusal of the mobile
            // data dialog can be tried although its No button is hidden.
            if (c.Yes) screen.Menu.OnYesClick();
            else screen.Menu.OnNoClick();
        }
        finally
        {
            // The condition matters: in the other cases saved is still null and would wipe the
            // opener.
            if (c.Code == BundleCode.NewUpdate) screen.Rig.Scope.Engine.Options.UrlOpener = saved;
        }
        string seen = $"{answered}; dialog {(screen.Menu.errorPanel!.ActiveSelf ? "open" : "closed")}; {(screen.Rig.Scope.Engine.QuitRequested ? "quit" : "running")}"
                      + string.Concat(opened.Select(u => "; opened " + u));
        Assert.Equal(c.Expected, seen);
    }

    [Fact]
    public void The_first_frame_starts_the_pipeline_and_two_AllDone_start_the_game_once()
    {
        using var screen = new Screen();
        var rig = screen.Rig;
        // The frame run by the Screen constructor has already started the pipeline.
        Assert.Equal(BundleState.LoadLocalConfig, rig.Driver.CurrentState);
        rig.Scope.WriteScript("Logic/Main.lua", "function Main() end");
        // Counts in a Lua global how often the script is run, which makes a second start of the
        // game visible as 2.
        rig.Scope.WriteScript("Logic/GameMain.lua", "starts = (starts or 0) + 1\nfunction Start() end");
        screen.Post(BundleCode.AllDone, null);
        rig.Frame();
        // Posted again after a frame, when the first one has had its effect; the count must stay
        // at 1.
        screen.Post(BundleCode.AllDone, null);
        rig.Frame(2);
        Assert.True(screen.Menu.initLua);
        Assert.Equal(1.0, LuaManager.Instance!.LuaState!.GetGlobal<double>("starts"));
        // The screen may sleep again once the game has started; during loading it is kept awake.
        Assert.Equal(SleepTimeout.SystemSetting, Engine.Screen.SleepTimeout);
    }

    [Fact]
    public void Yes_on_a_lost_manifest_restores_the_shipped_content()
    {
        using var screen = new Screen();
        var rig = screen.Rig;
        var config = """{"BundleVersion":"1","BundleConfig":{"a.txt":{"bundleName":"a.txt"}}}""";
        // The package holds a.txt, while the content folder gets only the configuration that lists
        // it. Finding the file there later proves that it was unpacked.
        File.WriteAllBytes(Path.Combine(rig.Scope.StreamingDir, "Android.ab"), ContentBuilder.PackageWriter.ToBytes(
            [("Android/BundleConfig.txt", System.Text.Encoding.UTF8.GetBytes(config)), ("Android/a.txt", "A"u8.ToArray())]));
        rig.WriteConfig(config);
        // This state has no probe, so the real step runs and misses the manifest.
        rig.Driver.ChangeState(BundleState.LoadBundleFiles);
        rig.Until(() => rig.Count(BundleCode.ResourceLost) == 1);
        Assert.StartsWith("view; title 't6'; bar 0; text ''; dialog 't6' yes 't10' no 't13'", screen.Shown());
        // The log writes the path with forward slashes, so the expected path is converted before
        // the comparison.
        Assert.Contains(Path.Combine(rig.LocalRoot, "Android_Assets").Replace('\\', '/'), Assert.Single(rig.Errors));

        // Yes calls the callback posted with ResourceLost, and that leads to the unpacking.
        screen.Menu.OnYesClick();
        rig.Until(() => rig.Count(BundleCode.DecompressDone) == 1);
        Assert.Equal("A", File.ReadAllText(Path.Combine(rig.LocalRoot, "a.txt")));
        Assert.False(screen.Menu.errorPanel!.ActiveSelf);
    }

    [Fact]
    public void A_message_without_a_callback_keeps_the_stored_one()
    {
        using var screen = new Screen();
        int answers = 0;
        screen.Post(BundleCode.NetUnavailable, _ => answers++);
        // Neither this message nor the next brings a callback, and a null must not overwrite the
        // one stored first. One answer after Yes shows that it survived both.
        screen.Post(BundleCode.Decompressing, null, 0.1f);
        screen.Post(BundleCode.NetUnavailable, null);
        screen.Menu.OnYesClick();
        Assert.Equal(1, answers);
    }

    /// <summary>
    /// Sends opened addresses to the list and returns the previous opener, which the caller has to
    /// put back.
    /// </summary>
    private static Action<string>? OpenUrls(PipelineRig rig, List<string> opened)
    {
        var saved = rig.Scope.Engine.Options.UrlOpener;
        rig.Scope.Engine.Options.UrlOpener = opened.Add;
        return saved;
    }
}
