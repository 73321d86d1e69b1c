namespace EndToEnd.Tests;

/// <summary>The loading screen's dialogs in the real program: each one drawn, and its Yes or No answered.</summary>
public class LoadingDialogTests
{
    /// <summary>What answering does: the program quits, the check asks again, the download goes on, or the new
    /// application's page is opened and the dialog stays.</summary>
    public enum Outcome { Quits, AsksAgain, Downloads, OpensLink }

    /// <summary>A dialog brought up by <paramref name="Server"/> ("down": a port nothing answers on, "v2", "new-app" or
    /// none) and <paramref name="Extra"/> options; whether it offers No; which button is clicked; what follows.</summary>
    public sealed record Case(string Name, string? Server, string[] Extra, bool HasNo, bool Yes, Outcome Outcome)
    {
        /// <summary>
        /// The failure messages print the case through this; the record's own text would list its
        /// members and show Extra as a bare array type.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new("no network, Yes", "down", [], HasNo: true, Yes: true, Outcome.AsksAgain),
        new("no network, No", "down", [], HasNo: true, Yes: false, Outcome.Quits),
        new("mobile data, Yes", "v2", ["--device", "network=carrier"], HasNo: false, Yes: true, Outcome.Downloads),
        new("new version, Yes", "new-app", [], HasNo: true, Yes: true, Outcome.OpensLink),
        new("new version, No", "new-app", [], HasNo: true, Yes: false, Outcome.Quits),
        new("disk full, Yes", null, ["--services", "disk-full"], HasNo: false, Yes: true, Outcome.Quits),
    };

    /// <summary>
    /// These must keep rising: the dialog is pictured at 200, clicked at 240 and pictured again at
    /// 270, and the 210 frames left let a retry or download finish. A program that quits on the
    /// click stops well short of 480.
    /// </summary>
    private const int Frames = 480, ShotFrame = 200, ClickFrame = 240, AfterFrame = 270;

    [DisplayTheory]
    [MemberData(nameof(Cases))]
    public async Task A_dialog_is_drawn_with_its_buttons_and_its_answer_does_what_it_says(Case c)
    {
        using var temp = new TempFolder();
        // The desktop opens links with xdg-open: a stand-in on the path records them instead.
        var bin = Directory.CreateDirectory(Path.Combine(temp.Path, "bin")).FullName;
        var opened = Path.Combine(temp.Path, "opened.txt");
        // The script appends one line per call, so a link opened twice would leave two lines and
        // fail the comparison with a single address.
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\necho \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };

        await using var server = ContentServerTrees.ServeNamed(c.Server);
        var args = SampleGame.Options(temp, [.. ContentServerTrees.Options(c.Server, server), .. c.Extra]);
        var shot = Path.Combine(temp.Path, "dialog.png");
        var after = Path.Combine(temp.Path, "after.png");
        args.AddRange(["--input-script", SampleGame.InputScript(temp, (ShotFrame, "screenshot " + shot),
            (ClickFrame, c.Yes ? LoadingScreenShot.ClickYes : LoadingScreenShot.ClickNo), (AfterFrame, "screenshot " + after))]);

        // The window has the built panel's size because LoadingScreenShot reads colours at fixed
        // positions, and the script clicks at fixed ones too.
        var run = GameHostProcess.Run(env, ["--headless", "--size", $"{BuiltPanel.Width}x{BuiltPanel.Height}", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--streaming-assets", SampleGame.StreamingAssets, "--data-dir", Path.Combine(temp.Path, "data"), .. args]);

        Assert.True(run.ExitCode == 0, $"{c}: exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        // This picture dates from before the click, so the checks on card, message and buttons
        // apply to each case whatever its answer leads to.
        var dialog = new LoadingScreenShot(shot);
        Assert.True(dialog.DialogShown, $"{c}: no dialog on screen");
        Assert.True(dialog.MessagePixels > 200, $"{c}: the dialog has no message ({dialog.MessagePixels} ink pixels)");
        Assert.True(dialog.YesShown && dialog.LabelPixels(yes: true) > 40, $"{c}: no labelled Yes button");
        Assert.Equal(c.HasNo, dialog.NoShown);
        if (c.HasNo) Assert.True(dialog.LabelPixels(yes: false) > 40, $"{c}: the No button has no label");

        // The closing line carries the number of frames run. "stopped after 480 frames" therefore
        // means nothing ended the program early, while a quit gives a smaller number.
        bool ranToTheEnd = run.Output.Contains($"gamehost stopped after {Frames} frames", StringComparison.Ordinal);
        switch (c.Outcome)
        {
            case Outcome.Quits:
                Assert.False(ranToTheEnd, $"{c}: the program did not quit:\n{run.Output}");
                // The closing line must still be there with some other count, which tells an
                // orderly quit from a program that ended without reporting.
                Assert.Contains("gamehost stopped after", run.Output);
                break;
            case Outcome.AsksAgain:
                Assert.True(ranToTheEnd, run.Output);
                // The first check logs one error before the dialog appears; a second one shows
                // that Yes made the program ask the server again.
                Assert.True(Count(run.Output, "BundleUtils.ServerHotpatchConfig:Error") >= 2, $"{c}: the check was not made again:\n{run.Output}");
                Assert.True(new LoadingScreenShot(after).DialogShown, $"{c}: the dialog did not come back for the failed check");
                break;
            case Outcome.Downloads:
                Assert.True(ranToTheEnd, run.Output);
                // This line comes with version 2's content, so it shows that the download was
                // finished and put to use, beyond the dialog having closed.
                Assert.Contains("[game] news: New in version 2: a sunset backdrop", run.Output);
                Assert.False(new LoadingScreenShot(after).DialogShown, $"{c}: the dialog stayed");
                break;
            case Outcome.OpensLink:
                Assert.True(ranToTheEnd, run.Output);
                Assert.Equal([ContentServerTrees.NewAppUrl], File.ReadAllLines(opened));
                Assert.True(new LoadingScreenShot(after).DialogShown, $"{c}: the dialog went away");
                break;
        }
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        // The search resumes after each match, so overlapping ones are not counted: "aa" is found
        // twice in "aaaa". The part must not be empty, or the position would never advance.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
