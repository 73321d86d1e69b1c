namespace EndToEnd.Tests;

/// <summary>A window that cannot be made ends the run with exit code 1 and one line naming the cause, never a crash.</summary>
public class WindowFailureTests
{
    /// <summary>A display that cannot give the window what it needs: the X server's options, the environment, the words.</summary>
    public sealed record Unfit(string Name, string? ServerArgs, IReadOnlyDictionary<string, string?> Environment, string Expected)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Unfit> Unfits => new()
    {
        new("an X server without GLX", "-screen 0 640x480x24 -extension GLX", new Dictionary<string, string?>(), "has no GLX extension"),
        new("a driver without OpenGL 3.3", "-screen 0 640x480x24", new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" },
            "refused an OpenGL 3.3 core context (GLXBadFBConfig)"),
        new("no display at all", null, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "no display (DISPLAY is not set)"),
        new("a display nobody serves", null, new Dictionary<string, string?> { ["DISPLAY"] = ":987" }, "the X display \":987\" refused the connection"),
    };

    [Theory, MemberData(nameof(Unfits))]
    public async Task A_window_that_cannot_be_made_exits_1_with_one_line_naming_the_cause(Unfit unfit)
    {
        using var temp = new TempFolder();
        string[] launcher = unfit.ServerArgs is { } server ? ["xvfb-run", "-a", "-s", server] : [];

        var result = await GameHostProcess.RunBehindAsync(launcher, unfit.Environment, "--headless", "--frames", "5", "--data-dir", temp.Path);
        string all = result.Output + result.Error;

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{all}");
        var line = Assert.Single(all.Split('\n'), l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.Contains("Cannot open a window: ", line);
        Assert.Contains(unfit.Expected, line);
        Assert.DoesNotContain("Segmentation", all);
    }
}
