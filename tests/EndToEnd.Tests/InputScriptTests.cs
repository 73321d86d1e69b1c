/*
 * Checks scripted input at two levels. InputScript.Parse and Apply are driven directly, the latter
 * against a headless engine stepped frame by frame, and then the whole program is run with
 * --input-script to see its effect on game time and screenshots. A script line gives a frame, an
 * action and its arguments, with '#' starting a comment.
 */
using System.Numerics;
using App;
using Engine;

namespace EndToEnd.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("0 click 1 2", "line 1: the frame must be a whole number of at least 1 (got '0')")]
    [InlineData("x key Escape", "line 1: the frame must be a whole number")]
    [InlineData("5", "line 1: an action is missing")]
    [InlineData("5 click 10", "line 1: 'click' needs two numbers, X and Y")]
    [InlineData("5 key Hyper", "line 1: 'key' needs a key name such as Escape (got 'Hyper')")]
    [InlineData("5 jump 1 2", "line 1: unknown action 'jump'")]
    [InlineData("# header\n\n9 move 1 1\n3 move 2 2", "line 4: frame 3 comes before frame 9 of an earlier line")]
    public void Malformed_lines_are_refused_naming_the_file_and_line(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text.Split('\n'), "steps.txt"));
        Assert.StartsWith("steps.txt " + expected, e.Message);
    }

    [Fact]
    public void A_click_presses_at_its_frame_and_releases_at_the_next_and_keys_go_down_and_up_in_one_frame()
    {
        // A comment may follow an action, and the key name is matched without regard to case.
        var script = InputScript.Parse(["2 click 30 40   # on the button", "# comment", "4 key escape", "5 screenshot shot.png"], "s");
        // Screenshot steps are collected in a list of frame and path, with the path made absolute.
        Assert.Equal([(5, Path.GetFullPath("shot.png"))], script.Screenshots);
        using var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = Directory.CreateTempSubdirectory("input-").FullName });
        engine.MakeCurrent();
        var seen = new List<string>();
        for (int frame = 1; frame <= 5; frame++)
        {
            // Input is applied before the frame runs and queried after it, so an action shows up
            // in the very frame it names.
            script.Apply(frame, engine.Input);
            engine.RunFrame();
            if (Input.GetMouseButtonDown(0)) seen.Add($"{frame}: down at {Input.MousePosition}");
            if (Input.GetMouseButtonUp(0)) seen.Add($"{frame}: up at {Input.MousePosition}");
            if (Input.GetKeyDown(Key.Escape) && Input.GetKeyUp(Key.Escape)) seen.Add($"{frame}: escape");
        }
        var at = new Vector2(30, 40);
        // The script has no line for frame 3; the release there comes from the click at frame 2.
        Assert.Equal([$"2: down at {at}", $"3: up at {at}", "4: escape"], seen);
    }

    [DisplayFact]
    public void A_scripted_run_moves_game_time_a_sixtieth_of_a_second_a_frame_however_long_its_frames_take()
    {
        using var temp = new TempFolder();
        var content = SampleGame.CopyContent(temp);
        // Every frame takes 10 ms longer than its 1/60 s, as on a busy machine.
        File.AppendAllText(Path.Combine(content, "lua", "Logic", "GameMain.lua"), """

            UpdateBeat:Add(function()
              local t = os.clock()
              while os.clock() - t < 0.01 do end
              if Engine.Time.FrameCount == 120 then
                print(string.format("[clock] frame 120: %.4f s of game time, %.4f s since startup", Engine.Time.ScaledTime, Engine.Time.RealTimeSinceStartup))
              end
            end)
            """);

        // The harmless move makes this a scripted run. Frame 120 then reads 120 / 60 = 2.0000 s on
        // both clocks, although the busy loop alone adds about 10 ms a frame, and 130 frames are
        // enough to reach it.
        var run = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 130, "--scripts", Path.Combine(content, "lua"),
            "--input-script", SampleGame.InputScript(temp, (60, "move 10 10")));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("[clock] frame 120: 2.0000 s of game time, 2.0000 s since startup", run.Output);
    }

    [DisplayFact]
    public void A_scripted_F12_saves_a_screenshot_in_the_data_folder_as_the_real_key_does()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");

        // The key is pressed at frame 90 of 100, which leaves some frames for the file to be
        // written.
        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 100, "--input-script", SampleGame.InputScript(temp, (90, "key F12")));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var folder = Path.Combine(data, "screenshots");
        // GetFiles throws on a missing folder, so that case becomes an empty list and fails at
        // Assert.Single instead.
        var saved = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];
        Assert.Single(saved);
        Assert.Contains("Screenshot saved to " + saved[0], run.Output);
    }
}
