/*
 * Plays the sample game as a separate headless process and checks it from outside, through its
 * log, its screenshots and the data folder it leaves. A test builds a list of frame-numbered
 * steps, passes it as an input script, runs a fixed number of frames, and then compares pixels at
 * places taken from the built panels' layout. Tests of persistence start the game again on the
 * same data folder, or open an engine over it to read the preferences. The frame numbers of one
 * script depend on each other: a click needs its panel to be open, and a screenshot has to fall
 * before the step that changes the screen.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using LuaFramework;

namespace EndToEnd.Tests;

/// <summary>The sample game played by the real program, headless, over its built content.</summary>
public class SampleGameTests
{
    /// <summary>
    /// Log text looked for after the second start, where its absence shows that nothing was
    /// unpacked again.
    /// </summary>
    private const string Extracting = "正在解包文件:>";

    [DisplayFact]
    public void First_start_unpacks_the_package_behind_the_loading_screen_then_shows_the_start_screen_and_later_starts_unpack_nothing()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        // Each line of the list holds fields split by a bar, and the first one is the file's path
        // relative to the package.
        var packaged = File.ReadAllLines(Path.Combine(SampleGame.StreamingAssets, "files.txt")).Select(l => l.Split('|')[0]).ToList();
        // The second argument is a count, so this gives frames 2 to 17. Photographing each of them
        // catches the short unpack without knowing its exact frame.
        int[] early = [.. Enumerable.Range(2, 16)];
        string Shot(int frame) => Path.Combine(temp.Path, $"frame{frame}.png");
        var end = Path.Combine(temp.Path, "start.png");

        // The script takes the early pictures, while the separate screenshot option supplies the
        // picture of the start screen that is checked further down.
        var first = SampleGame.Run(SampleGame.StreamingAssets, data, 150, "--screenshot", end,
            "--input-script", SampleGame.InputScript(temp, [.. early.Select(f => (f, "screenshot " + Shot(f)))]));

        Assert.True(first.ExitCode == 0, first.Output + first.Error);
        // The loading screen draws the unpack (its title and an unfinished bar), then the finished bar.
        var shots = early.Select(f => new LoadingScreenShot(Shot(f))).ToList();
        // Bare track near the right end means that the bar is not full yet. The two text counts
        // make sure that this is the loading screen and not some other early frame.
        int unpacking = shots.FindIndex(s => s.TitlePixels > 300 && s.ProgressTextPixels > 50 && s.TrackAt(0.98f));
        Assert.True(unpacking >= 0, "no frame shows the loading screen with an unfinished bar");
        // The search begins at the unfinished frame, and a failed search gives -1, so the
        // comparison below covers both a missing and a wrongly ordered finished bar.
        int done = shots.FindIndex(unpacking, s => s.TitlePixels > 300 && s.FilledAt(0.02f) && s.FilledAt(0.98f));
        Assert.True(done > unpacking, "no frame after the unpack shows the finished bar");
        // What the package held is installed: its configuration, the scripts and the localisation tables.
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "Android", "BundleConfig.txt")))!;
        // The version is stored as a JSON string, so it is read and compared as text.
        Assert.Equal("1", config["BundleVersion"]!.GetValue<string>());
        Assert.True(File.Exists(Path.Combine(data, "Android", "Lua", "Logic", "Main.lua")));
        Assert.True(File.Exists(Path.Combine(data, "Android", "ExcelData", "Language_languagetable.bytes")));
        Assert.True(File.Exists(Path.Combine(data, "Android", "background")));
        // The game's panels come through the framework's own copy of the packaged files.
        foreach (var p in packaged) Assert.True(File.Exists(Path.Combine(data, "luaframework", p)), p + " was not extracted");
        Assert.Contains("Initialize OK!!!", first.Output);
        Assert.Contains("[game] start screen shown (best 0)", first.Output);
        SampleGame.AssertQuietLog(first, data);
        Assert.DoesNotContain(first.Output.Split('\n'), l => l.Contains(" [error] ", StringComparison.Ordinal));
        // The backdrop picture comes from the installed content (the content loader), not from the panel.
        AssertNear(Texture.FromImage(File.ReadAllBytes(end), "start"), 6, 6, (44, 27, 84), 12, "backdrop's violet top");
        AssertVersionStoredEnciphered(data);

        // An unpack starts by emptying the platform folder: a file placed there survives only a start without one.
        var marker = Path.Combine(data, "Android", "marker");
        File.WriteAllText(marker, "");
        // It uses the same data folder, now already installed; a fresh one would unpack again and
        // prove nothing.
        var second = SampleGame.Run(SampleGame.StreamingAssets, data, 90);
        Assert.True(second.ExitCode == 0, second.Output + second.Error);
        Assert.True(File.Exists(marker), "the second start unpacked the package again");
        Assert.DoesNotContain(Extracting, second.Output);
        Assert.Contains("[game] start screen shown", second.Output);
    }

    // The boot's version check stores the running version under "LastAppVer", enciphered with the pair generated
    // for this data folder.
    private static void AssertVersionStoredEnciphered(string data)
    {
        // The stored value is Base64 text of the enciphered bytes, kept under "value" inside the
        // preference's own object.
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")))!;
        var stored = prefs["LastAppVer"]!["value"]!.GetValue<string>();
        var keys = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "safety-keys.json")))!;
        using var des = DES.Create();
        // DES takes a key and an initialisation vector of eight bytes each, so both stored texts
        // must be eight ASCII characters long or this throws.
        des.Key = Encoding.ASCII.GetBytes(keys["key"]!.GetValue<string>());
        // The version's five bytes were padded to one block of eight. The padding is removed here,
        // so the mode and padding must match those used when the value was stored.
        var plain = des.DecryptCbc(Convert.FromBase64String(stored), Encoding.ASCII.GetBytes(keys["iv"]!.GetValue<string>()), PaddingMode.PKCS7);
        Assert.Equal("1.0.0", Encoding.UTF8.GetString(plain));
    }

    [DisplayFact]
    public void The_first_screen_drawn_is_the_start_screen()
    {
        using var temp = new TempFolder();
        var png = Path.Combine(temp.Path, "start.png");

        var result = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 120, "--screenshot", png);

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        var shot = Texture.FromImage(File.ReadAllBytes(png), "start");
        var start = SampleGame.Panel("Start");
        // The size is checked first because the sample points below come from the panel's layout
        // and only fit a picture of that size.
        Assert.Equal((BuiltPanel.Width, BuiltPanel.Height), (shot.Width, shot.Height));
        AssertNear(shot, 6, 6, (44, 27, 84), 12, "backdrop's violet top");
        AssertNear(shot, 6, shot.Height - 10, (18, 84, 110), 12, "backdrop's teal bottom");
        var card = start["Card"];
        // The point lies 20 units in from the card's lower left corner, away from what is written
        // on the card.
        AssertNear(shot, card.X + 20, card.YMax - 20, (255, 255, 255), 6, "the score card");
        AssertNear(shot, LeftOfLabel(start["PlayButton"]), (0xFF, 0x8A, 0x3D), 12, "the Play button");
        // The five cubes of the 3D title scene above the title, coral, sun, leaf, sky and violet, each by its strongest
        // channel, seen through the start panel's open band.
        var (r, g, b) = Rgb(shot, SampleGame.TitleCube(1));
        // Comparing channels with a margin, not with an exact colour, leaves room for the shading
        // of a 3D cube. Cubes 1, 3 and 4 are sampled, one for each of red, green and blue.
        Assert.True(r > g + 60 && r > b + 60, $"coral cube: {(r, g, b)}");
        (r, g, b) = Rgb(shot, SampleGame.TitleCube(3));
        Assert.True(g > r + 60 && g > b + 40, $"leaf cube: {(r, g, b)}");
        (r, g, b) = Rgb(shot, SampleGame.TitleCube(4));
        Assert.True(b > r + 60 && b > g + 20, $"sky cube: {(r, g, b)}");
        // The title is big light text: plenty of bright pixels across its line.
        int bright = Bright(shot, start["Title"], 230);
        // A pixel counts only when all three channels are above 230, so a strongly coloured pixel
        // is not taken for the title.
        Assert.True(bright > 3000, $"only {bright} bright title pixels");
    }

    // Found with the board's own rules: the biggest group each time wins level 1 in four taps, for 1520 points.
    internal static readonly (int Column, int Row)[] WinningTaps = [(4, 4), (3, 3), (1, 6), (1, 3)];

    // Adds the winning taps from frame `from`, 50 frames apart; returns the frame after the last.
    internal static int AddWinningTaps(List<(int, string)> steps, int from)
    {
        // The steps are added to the caller's list. Starting from 180 the taps fall on 180, 230,
        // 280 and 330, and 380 is returned, so the result is already 50 frames after the last tap
        // and can serve as the base for later steps.
        foreach (var (c, r) in WinningTaps)
        {
            var (x, y) = SampleGame.Cell(c, r);
            steps.Add((from, $"click {x} {y}"));
            from += 50;
        }
        return from;
    }

    [DisplayFact]
    public void A_scripted_level_is_won_and_its_best_score_survives_a_restart()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var resultPng = Path.Combine(temp.Path, "result.png");
        var boardPng = Path.Combine(temp.Path, "board.png");
        var steps = new List<(int, string)>
        {
            (120, SampleGame.ClickPlay),
            (175, "screenshot " + boardPng),
        };
        int frame = AddWinningTaps(steps, 180);
        // The base frame is 380 here, so the result is pictured at 480 and the run ends at 620.
        steps.Add((frame + 100, "screenshot " + resultPng));

        // The run goes on until the confetti of the win has played and its rig is removed.
        var play = SampleGame.Run(SampleGame.StreamingAssets, data, frame + 240, "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(play.ExitCode == 0, play.Output + play.Error);
        Assert.Contains("[game] level 1 begins", play.Output);
        Assert.Contains("[game] level 1 ended (won) with 1520 points", play.Output);
        Assert.Contains("[game] confetti done", play.Output);
        Assert.Empty(SampleGame.Errors(play));
        // Every tile of the board is drawn in its full colour (a tile is never greyed or see-through).
        var board = Texture.FromImage(File.ReadAllBytes(boardPng), "board");
        // The picture was taken at frame 175, before the first tap, so all 56 cells of the 7 by 8
        // board must still hold a tile.
        for (int c = 1; c <= 7; c++)
            for (int r = 1; r <= 8; r++)
            {
                var (x, y) = SampleGame.Cell(c, r);
                var (pr, pg, pb) = Rgb(board, x, y + 14);
                // The gap between the strongest and weakest channel measures colourfulness: a grey
                // gives 0, while (255, 138, 61) gives 194.
                int spread = Math.Max(pr, Math.Max(pg, pb)) - Math.Min(pr, Math.Min(pg, pb));
                Assert.True(spread > 90, $"tile ({c},{r}) at ({x},{y + 14}) looks washed out: {(pr, pg, pb)}");
            }
        var shot = Texture.FromImage(File.ReadAllBytes(resultPng), "result");
        var result = SampleGame.Panel("Result");
        AssertNear(shot, result.Centre("Card/Star2"), (0xFF, 0xC8, 0x45), 16, "the middle star, gold");
        AssertNear(shot, LeftOfLabel(result["Card/NextButton"]), (0xFF, 0x8A, 0x3D), 12, "the Next level button");

        var again = SampleGame.Run(SampleGame.StreamingAssets, data, 60);
        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        Assert.Contains("[game] start screen shown (best 1520)", again.Output);
        // Opening an engine over the game's data folder lets the test read the preferences through
        // the engine's own code. It must wait until both runs have ended and their values are
        // stored, and it stays open until the test returns.
        using var reader = EngineLoop.CreateHeadless(new EngineOptions { DataPath = data });
        Assert.Equal(1520, Preferences.GetInt("colorpop.best"));
        // Winning level 1 moves the stored level on to 2, which is where Play would begin next.
        Assert.Equal(2, Preferences.GetInt("colorpop.level"));
    }

    [DisplayFact]
    public void After_a_win_Home_shows_the_next_level_and_Play_starts_it()
    {
        using var temp = new TempFolder();
        var steps = new List<(int, string)> { (120, SampleGame.ClickPlay) };
        int frame = AddWinningTaps(steps, 180);
        // Home is pressed at frame 480 and Play at 540, so the result panel and then the start
        // screen have time to appear before each click.
        steps.Add((frame + 100, SampleGame.Panel("Result").Click("Card/HomeButton")));
        steps.Add((frame + 160, SampleGame.ClickPlay));

        var run = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), frame + 200, "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // Only the lines on levels and the start screen are kept. Each is cut after the seven
        // characters of "[game] ", which drops the timestamp, and trimming removes a carriage
        // return left by splitting on the line feed.
        var game = run.Output.Split('\n').Where(l => l.Contains("[game] level ", StringComparison.Ordinal) || l.Contains("[game] start screen shown", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("[game] ", StringComparison.Ordinal) + 7)..].TrimEnd()).ToList();
        // The whole sequence is compared, so a level begun twice or a start screen shown once too
        // often fails as well.
        Assert.Equal([
            "start screen shown (best 0) at level 1",
            "level 1 begins",
            "level 1 ended (won) with 1520 points",
            "start screen shown (best 1520) at level 2",
            "level 2 begins",
        ], game);
        Assert.Empty(SampleGame.Errors(run));
    }

    [DisplayFact]
    public void Tapping_a_lone_tile_costs_a_move_and_a_level_out_of_moves_is_lost_without_a_best_score()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var steps = new List<(int, string)> { (120, SampleGame.ClickPlay) };
        var (x, y) = SampleGame.Cell(1, 1); // blue, between a red and a yellow tile on level 1's first board
        // Twelve taps on frames 180 to 400 use up all twelve moves. The tile has no neighbour of
        // its colour, so none is removed and the same spot stays a lone tile throughout.
        for (int i = 0; i < 12; i++) steps.Add((180 + 20 * i, $"click {x} {y}"));
        steps.Add((450, SampleGame.Panel("Game", "Offer").Click("Offer/Card/SkipButton"))); // no ad for more moves
        var resultPng = Path.Combine(temp.Path, "lost.png");
        // The picture is taken 65 frames after the offer is declined, late enough for the panel's
        // clip to reach its grey end.
        steps.Add((515, "screenshot " + resultPng));

        var result = SampleGame.Run(SampleGame.StreamingAssets, data, 520, "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.Contains("[game] level 1 ended (moves) with 0 points", result.Output);
        Assert.DoesNotContain("new best score", result.Output);
        Assert.Empty(SampleGame.Errors(result));
        // The result panel's "Lost" state greys its button at the end of its clip: the orange face in its luminance.
        var shot = Texture.FromImage(File.ReadAllBytes(resultPng), "lost");
        // The orange is (255, 138, 61), and 0.299 × 255 + 0.587 × 138 + 0.114 × 61 is about 164,
        // the same for all three channels.
        AssertNear(shot, LeftOfLabel(SampleGame.Panel("Result")["Card/NextButton"]), (164, 164, 164), 12, "the greyed retry button");
        using var reader = EngineLoop.CreateHeadless(new EngineOptions { DataPath = data });
        // The key must be absent, not merely zero: a lost first level stores no best score at all.
        Assert.False(Preferences.HasKey("colorpop.best"));
    }

    [DisplayFact]
    public void Pausing_opens_the_pause_panel_and_the_back_key_closes_it()
    {
        using var temp = new TempFolder();
        var paused = Path.Combine(temp.Path, "paused.png");
        // The picture at 220 has to come before the back key at 230, since that key takes the
        // panel away.
        var script = SampleGame.InputScript(temp,
            (120, SampleGame.ClickPlay),
            (180, SampleGame.Panel("Game").Click("PauseButton")),
            (220, "screenshot " + paused),
            (230, "key Escape"));

        var result = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 260, "--input-script", script);

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.Contains("CreatePanel::>> Pause PausePanel", result.Output);
        var shot = Texture.FromImage(File.ReadAllBytes(paused), "paused");
        AssertNear(shot, LeftOfLabel(SampleGame.Panel("Pause")["Card/ResumeButton"]), (0x4C, 0xD0, 0x7D), 12, "the Resume button");
        Assert.Empty(SampleGame.Errors(result));
    }

    [DisplayFact]
    public void The_back_key_pauses_resumes_and_takes_a_result_home_one_click_each()
    {
        using var temp = new TempFolder();
        var steps = new List<(int, string)>
        {
            (120, SampleGame.ClickPlay),
            (180, "key Escape"), // the pause button's back-key binding
            (220, "key Escape"), // Resume, shown last
        };
        var (x, y) = SampleGame.Cell(1, 1); // a lone tile: twelve taps lose the level
        // These taps start at 260, after the game has resumed, and end at 480. Taps sent while the
        // pause panel is up would not reach the board, and the level would not run out of moves.
        for (int i = 0; i < 12; i++) steps.Add((260 + 20 * i, $"click {x} {y}"));
        steps.Add((530, SampleGame.Panel("Game", "Offer").Click("Offer/Card/SkipButton"))); // no ad for more moves
        steps.Add((610, "key Escape")); // the result panel's Home

        var result = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 650, "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        // Counts lines, not occurrences, so that the checks below can ask for an exact number and
        // catch a key press that acts twice.
        int Count(string line) => result.Output.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
        Assert.Equal(1, Count("[game] paused"));
        Assert.Equal(1, Count("[game] resumed"));
        Assert.Contains("[game] level 1 ended (moves)", result.Output);
        // One is shown at startup and the other when the back key leaves the result panel.
        Assert.Equal(2, Count("[game] start screen shown"));
        Assert.Empty(SampleGame.Errors(result));
    }

    [DisplayFact]
    public void A_notched_device_moves_the_game_panel_HUD_down_by_the_inset()
    {
        using var temp = new TempFolder();
        // Plays one short run and returns the row where the icon begins. Each run gets its own
        // picture and data folder, so the two differ only in the notch setting.
        int TopOfPauseIcon(bool notch)
        {
            var png = Path.Combine(temp.Path, $"game-{notch}.png");
            var script = SampleGame.InputScript(temp, (120, SampleGame.ClickPlay), (170, "screenshot " + png));
            var run = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, $"data-{notch}"), 180,
                "--input-script", script, "--device", $"model=Pixel,notch={(notch ? "true" : "false")}");
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.Empty(SampleGame.Errors(run));
            var shot = Texture.FromImage(File.ReadAllBytes(png), "game");
            // The pause icon's top: the first row with white in the pause button's columns.
            var pause = SampleGame.Panel("Game")["PauseButton"];
            // Rows are scanned from the top of the picture, so the first hit is the icon's upper
            // edge wherever the inset has moved it. Only the columns are taken from the layout,
            // since the inset shifts the panel vertically.
            for (int row = 0; row < shot.Height; row++)
                for (int col = (int)pause.X; col < (int)pause.XMax; col++)
                    if (Rgb(shot, col, row) is { R: > 235, G: > 235, B: > 235 }) return row;
            // Throwing keeps a missing icon from being returned as a row and spoiling the
            // difference.
            throw new Xunit.Sdk.XunitException($"no pause icon in the pause button's columns (notch={notch})");
        }

        // 110 canvas units at the top; the canvas is the window's size, 540 x 960.
        Assert.InRange(TopOfPauseIcon(true) - TopOfPauseIcon(false), 108, 112);
    }

    [DisplayFact]
    public void A_held_big_button_shows_its_pressed_look()
    {
        using var temp = new TempFolder();
        var held = Path.Combine(temp.Path, "held.png");
        var play = SampleGame.Panel("Start")["PlayButton"];
        var (px, py) = SampleGame.Panel("Start").Centre("PlayButton");
        // The picture at 130 falls between press and release, 30 frames into the hold, so that the
        // pressed look has time to settle.
        var script = SampleGame.InputScript(temp, (100, $"down {px} {py}"), (130, "screenshot " + held), (140, $"up {px} {py}"));

        var result = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 150, "--input-script", script);

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        var shot = Texture.FromImage(File.ReadAllBytes(held), "held");
        // The orange face (#FF8A3D) times the pressed state's tint of 0.78, left of the caption.
        AssertNear(shot, LeftOfLabel(play), ((int)(0xFF * 0.78f), (int)(0x8A * 0.78f), (int)(0x3D * 0.78f)), 10, "the held Play button");
        Assert.Empty(SampleGame.Errors(result));
    }

    [DisplayFact]
    public void A_tap_on_a_title_cube_bounces_it_and_a_drag_turns_the_row()
    {
        using var temp = new TempFolder();
        string before = Path.Combine(temp.Path, "before.png"), bouncing = Path.Combine(temp.Path, "bouncing.png"), turned = Path.Combine(temp.Path, "turned.png");
        var (x, y) = SampleGame.TitleCube(1);
        // The first picture is taken one frame before the tap, as the resting state to compare
        // with. The drag waits until 160, after the bounce picture, and moves 130 pixels to the
        // right in steps, so that it is not taken for a tap.
        var script = SampleGame.InputScript(temp,
            (119, "screenshot " + before),
            (120, $"click {x} {y}"),
            (148, "screenshot " + bouncing), // the top of the bounce, 0.45 s (27 frames) after the tap's release
            (160, "down 200 880"),            // a drag over empty screen turns the row
            (162, "move 240 880"),
            (164, "move 290 880"),
            (166, "move 330 880"),
            (168, "up 330 880"),
            (190, "screenshot " + turned));

        var result = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 200, "--input-script", script);

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.Contains("from (0) to (2)", result.Output);
        Assert.Contains("Animator Play State(Bounce)", result.Output);
        Assert.Contains("[game] row turned", result.Output);
        Assert.Contains("Animation Playing State Changed: True", result.Output);
        Assert.Empty(SampleGame.Errors(result));
        // The coral cube's top edge in its own column rises while it bounces.
        int TopOfCoral(Texture shot)
        {
            // The scan goes down from 150 pixels above the tapped point, or from the top of the
            // picture if that is nearer, and stops at the first coral pixel. When none is found it
            // returns the tapped row itself, which counts as no rise.
            for (int row = Math.Max(0, y - 150); row <= y; row++)
                if (Rgb(shot, x, row) is { R: > 200, G: < 140, B: < 140 }) return row;
            return y;
        }
        int restingTop = TopOfCoral(Texture.FromImage(File.ReadAllBytes(before), "before"));
        int bouncingTop = TopOfCoral(Texture.FromImage(File.ReadAllBytes(bouncing), "bouncing"));
        // Rows count downwards, so a risen cube has a smaller number; it must be more than 10
        // pixels higher.
        Assert.True(bouncingTop < restingTop - 10, $"the tapped cube did not rise: top {restingTop} before, {bouncingTop} while bouncing");
        // The tagline under the title steps aside while a cube bounces.
        var title = SampleGame.Panel("Start")["Title"];
        // The band starts 20 units above the title's lower edge and ends 30 below it, where the
        // tagline sits.
        var taglineBand = new Rect(title.X, title.YMax - 20, title.Width, 50);
        // Finding bright pixels before the tap shows that the band is in the right place; without
        // this, the zero below could come from looking where no tagline ever is.
        Assert.True(Bright(Texture.FromImage(File.ReadAllBytes(before), "before"), taglineBand, 200) > 20, "no tagline before the tap");
        Assert.Equal(0, Bright(Texture.FromImage(File.ReadAllBytes(bouncing), "bouncing"), taglineBand, 200));
        // After the drag the row has turned: the first cube left its place.
        Assert.True(Rgb(Texture.FromImage(File.ReadAllBytes(before), "before"), x, y) is { R: > 200, G: < 140 });
        // The same point that was coral before the drag must have another colour now, which needs
        // no knowledge of how far the row turned.
        Assert.False(Rgb(Texture.FromImage(File.ReadAllBytes(turned), "turned"), x, y) is { R: > 200, G: < 140, B: < 140 });
    }

    [DisplayFact]
    public void A_script_folder_is_read_directly_so_an_edit_shows_without_a_rebuild()
    {
        using var temp = new TempFolder();
        // The packaged folder passed to the run stays unedited, so the added log line can only
        // come from the script folder.
        var content = SampleGame.CopyContent(temp);
        var main = Path.Combine(content, "lua", "Logic", "GameMain.lua");
        File.AppendAllText(main, "\nEngine.Log.Info(\"edited in the source folder\")\n");

        var result = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 150, "--scripts", Path.Combine(content, "lua"));

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.Contains("Scripts are read from " + Path.Combine(content, "lua"), result.Output);
        Assert.Contains("edited in the source folder", result.Output);
        Assert.Contains("[game] start screen shown", result.Output);
    }

    /// <summary>A way to spoil a copy of the content (given it and a scratch folder, returning the packaged folder to
    /// run), and what the one error line it causes must say.</summary>
    public sealed record Spoiling(string Name, Func<string, string, string> Spoil, string Expected)
    {
        /// <summary>
        /// A record would otherwise print all its members, the delegate included; the short name
        /// keeps the test cases readable in the results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The script cases spoil the copied content and return the packaged folder untouched, because
    /// the run reads its scripts directly from the copy. The prefab case changes an asset, which
    /// the game sees only in built form, so it builds the copy into the scratch folder and returns
    /// that result.
    /// </summary>
    public static TheoryData<Spoiling> BadContent => new()
    {
        new("no entry script", (content, _) =>
            {
                File.Delete(Path.Combine(content, "lua", "Logic", "Main.lua"));
                return SampleGame.StreamingAssets;
            },
            "cannot open Logic/Main.lua: no file '"),
        new("entry script syntax error", (content, _) =>
            {
                // The whole script is replaced by a parameter list that is never closed, so
                // parsing fails before anything in it can run.
                File.WriteAllText(Path.Combine(content, "lua", "Logic", "Main.lua"), "function Main(\n");
                return SampleGame.StreamingAssets;
            },
            "ScriptException: Logic/Main.lua:"),
        new("panel script syntax error", (content, _) =>
            {
                // The unclosed table is added at the end, so the script is valid up to there. The
                // expected text names this panel's script, not the entry script that starts the
                // game.
                File.AppendAllText(Path.Combine(content, "lua", "View", "StartPanel.lua"), "\nStartPanel = {\n");
                return SampleGame.StreamingAssets;
            },
            "ScriptException: View/StartPanel.lua:"),
        new("panel prefab missing", (content, scratch) =>
            {
                var panels = Path.Combine(content, "assets", "panels", "Start.bundle");
                // Renaming keeps the bundle in the build but takes the expected template out of
                // it, so the error must name both the template and the bundle.
                File.Move(Path.Combine(panels, "StartPanel.prefab.json"), Path.Combine(panels, "StartPanelDraft.prefab.json"));
                return SampleGame.Build(content, scratch);
            },
            "CreatePanel(\"Start\"): no template \"StartPanel\" from bundle \"start.ab\""),
    };

    [DisplayTheory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_is_reported_in_one_line_naming_the_file_and_the_window_stays_up(Spoiling c)
    {
        using var temp = new TempFolder();
        var content = SampleGame.CopyContent(temp);
        // Spoiling must come before the run, and the folder it returns decides which package the
        // game is started with.
        var streaming = c.Spoil(content, temp.Path);

        // A first start: the unpack and the framework's copy of the packaged files come before the panels.
        var result = SampleGame.Run(streaming, Path.Combine(temp.Path, "data"), 150, "--scripts", Path.Combine(content, "lua"));

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        // Reaching the last frame shows that the error did not end the program early.
        Assert.Contains("gamehost stopped after 150 frames", result.Output);
        var errors = SampleGame.Errors(result);
        // A fault repeated every frame, or one that sets off further errors, fails here. Testing
        // the length instead of asking for a single item lets the message list every line found.
        Assert.True(errors.Length == 1, $"{c.Name}: expected one error line, got:\n{string.Join('\n', errors)}");
        Assert.Contains(c.Expected, errors[0]);
    }

    // Where a button's face shows its own colour: left of the label in its middle.
    private static (int X, int Y) LeftOfLabel(Rect button) => BuiltPanel.Pixel(button.X + 50, button.Center.Y);

    private static int Bright(Texture image, Rect area, int above)
    {
        int n = 0;
        // The area is cut to the picture's bounds, so a rectangle reaching over an edge is counted
        // only where there are pixels, and one wholly outside gives 0. The limit is strict: a
        // channel equal to it does not count.
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(image.Height, (int)area.YMax); y++)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(image.Width, (int)area.XMax); x++)
                if (Rgb(image, x, y) is var (r, g, b) && r > above && g > above && b > above) n++;
        return n;
    }

    /// <summary>
    /// Takes the point as one value, so that results such as a cube's position can be passed on
    /// directly.
    /// </summary>
    private static (int R, int G, int B) Rgb(Texture t, (int X, int Y) at) => Rgb(t, at.X, at.Y);

    /// <summary>
    /// Takes a point in the panel's layout units and converts it to a pixel before the comparison;
    /// the other form expects a pixel already.
    /// </summary>
    private static void AssertNear(Texture t, float x, float y, (int R, int G, int B) want, int tolerance, string what) =>
        AssertNear(t, BuiltPanel.Pixel(x, y), want, tolerance, what);

    private static (int R, int G, int B) Rgb(Texture t, int x, int y)
    {
        // Alpha is dropped, so the colour checks in these tests say nothing about transparency.
        var (r, g, b, _) = t.GetPixel(x, y).ToRgba32();
        return (r, g, b);
    }

    private static void AssertNear(Texture t, (int X, int Y) at, (int R, int G, int B) want, int tolerance, string what)
    {
        var (x, y) = at;
        var got = Rgb(t, x, y);
        // Each channel is held to the tolerance separately and the limit is inclusive: a wanted
        // (44, 27, 84) with 12 accepts red from 32 to 56, green from 15 to 39 and blue from 72 to
        // 96.
        bool near = Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;
        Assert.True(near, $"{what} at ({x},{y}): expected about {want}, got {got}");
    }
}
