/*
 * Checks that Preferences keeps its values in preferences.json across engine runs, flushes on
 * quit, pause and dispose, sets a corrupt file aside, and survives a writer killed in the middle
 * of its work. Preferences is static, so a test creates a TestEngine on a data folder before using
 * it, and a second engine on the same folder plays the part of a restart.
 */
using System.Text.Json;

namespace Engine.Tests;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_and_keep_their_types()
    {
        string dir;
        using (var t = new TestEngine())
        {
            dir = t.DataPath;
            Preferences.SetInt("level", 12);
            Preferences.SetFloat("volume", 0.5f);
            Preferences.SetString("name", "玩家 one");
            Preferences.SetInt("gone", 1);
            Preferences.DeleteKey("gone");
            t.Engine.RunFrame(); // a frame with changes writes the file
            // Asserted while the engine is still alive, so the file must come from the frame and
            // not from the flush on dispose.
            Assert.True(File.Exists(Path.Combine(dir, "preferences.json")));
        }
        using (new TestEngine(dir))
        {
            Assert.Equal(12, Preferences.GetInt("level"));
            Assert.Equal(0.5f, Preferences.GetFloat("volume"));
            Assert.Equal("玩家 one", Preferences.GetString("name"));
            Assert.False(Preferences.HasKey("gone"));
            Assert.Equal(0, Preferences.GetInt("name")); // wrong type reads as the default
            Assert.Equal("d", Preferences.GetString("missing", "d"));
        }
    }

    /// <summary>A way the engine ends or steps aside that must write unsaved changes at once.</summary>
    public sealed record Flush(string Name, Action<TestEngine> Act)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// No frame runs between the change and the action, so only the action itself can have written
    /// the file.
    /// </summary>
    public static TheoryData<Flush> Flushes => new()
    {
        new("dispose", t => t.Dispose()),
        new("quit", t => { Application.Quit(); Assert.True(Application.IsQuitting); }),
        new("pause", t => t.Engine.SetPaused(true)),
    };

    [Theory]
    [MemberData(nameof(Flushes))]
    public void Quit_and_pause_flush_unsaved_changes(Flush c)
    {
        var t = new TestEngine();
        var file = Path.Combine(t.DataPath, "preferences.json");
        Preferences.SetInt("k", 3);
        c.Act(t);
        Assert.True(File.Exists(file));
        // In the "dispose" case this is the second call, so TestEngine must accept being disposed
        // twice. The file is checked before it, so that this flush cannot hide a missing one on
        // quit or pause.
        t.Dispose();
        using (new TestEngine(t.DataPath)) Assert.Equal(3, Preferences.GetInt("k"));
    }

    /// <summary>
    /// The contents fail in different ways: broken JSON, valid JSON whose root is an array, an
    /// entry whose value does not fit its declared type, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": \"text\"}}")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_kept_aside_and_replaced_by_an_empty_store(string content)
    {
        var dir = Directory.CreateTempSubdirectory("engine-tests-").FullName;
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, content);
        using var t = new TestEngine(dir);
        Assert.False(Preferences.HasKey("k"));
        var error = Assert.Single(t.LogsAbout(path));
        Assert.Equal(LogKind.Error, error.Kind);
        var aside = Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, error.Message);
        Preferences.SetInt("k", 1);
        Preferences.Save();
        // Parse throws on invalid JSON, so this line is itself the check that the saved file is
        // well formed again.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
    }

    [Fact]
    public void A_writer_killed_mid_write_leaves_the_old_or_the_new_file()
    {
        var dir = Directory.CreateTempSubdirectory("engine-tests-").FullName;
        var path = Path.Combine(dir, "preferences.json");
        // The rounds share one folder, so from the second on the writer starts with the file that
        // a killed writer left behind.
        foreach (var saves in new[] { 3, 17, 40 })
        {
            int reported = int.Parse(KilledWriter.RunUntil(typeof(Program).Assembly, Program.WriterVariable, dir, saves));
            Assert.Equal(saves, reported);
            // The file parses and holds one consistent save, at least the last reported one (the writer may finish a few
            // more before the kill lands).
            var root = JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;
            int counter = root.GetProperty("counter").GetProperty("value").GetInt32();
            string blob = root.GetProperty("blob").GetProperty("value").GetString()!;
            Assert.True(counter >= reported, $"file holds save {counter}, but save {reported} was reported");
            // The blob starts with the counter of the save it belongs to, for example "17:", so a
            // file mixing two saves would not match.
            Assert.StartsWith(counter + ":", blob);
            Assert.True(counter >= 1);
            Assert.Empty(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
        }
        using (new TestEngine(dir)) Assert.True(Preferences.GetInt("counter") >= 1);
        // Checked only after an engine has opened the folder, because that is what removes the
        // temporary files; right after a kill some may still exist.
        Assert.Empty(Directory.GetFiles(dir, "preferences.json.tmp-*")); // leftovers of killed writers are cleaned up
    }
}
