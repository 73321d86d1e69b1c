/*
 * Starts the game host with bad or unusual command lines and checks the exit code and the text it
 * prints. Refused input must end with exit code 2 and a message naming the option, file or folder
 * at fault, while --help must succeed. Each run that names a data folder puts it under a temporary
 * folder or at a path chosen to be unusable.
 */
namespace EndToEnd.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "--frames", "0")]
    [InlineData("--frames", "--frames", "many")]
    [InlineData("--size", "--size", "12x")]
    [InlineData("--size", "--size", "99999x100")]
    [InlineData("--log-level", "--log-level", "loud")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--scripts", "--scripts", "/no/such/folder")]
    [InlineData("--input-script", "--input-script", "/no/such/file.txt")]
    [InlineData("--max-asset-mb", "--max-asset-mb", "0")]
    [InlineData("--max-asset-mb", "--max-asset-mb", "4096")]
    [InlineData("--max-script-mb", "--max-script-mb", "0")]
    [InlineData("--max-script-mb", "--max-script-mb", "lots")]
    [InlineData("--max-script-mb", "--max-script-mb", "99999999")]
    [InlineData("--services", "--services", "/no/such/services.json")]
    [InlineData("--device: unknown key 'colour'", "--device", "model=Pixel,colour=red")]
    [InlineData("--device: bad value 'maybe' for key 'notch'", "--device", "notch=maybe")]
    [InlineData("--device: bad value '1:2:3' for key 'insets'", "--device", "insets=1:2:3")]
    [InlineData("--device: bad value '5g' for key 'network'", "--device", "network=5g")]
    [InlineData("--content-server must be an https URL", "--content-server", "ftp://127.0.0.1/")]
    [InlineData("--content-server must be an https URL", "--content-server", "cdn.example.com")]
    [InlineData("--content-server: plain http is accepted only on a loopback host", "--content-server", "http://cdn.example.com")]
    [InlineData("--content-server: plain http is accepted only on a loopback host", "--content-server", "http://10.0.0.1:8080")]
    [InlineData("--content-server takes scheme, host and port only", "--content-server", "https://cdn.example.com/files")]
    [InlineData("--content-server takes scheme, host and port only", "--content-server", "https://user@cdn.example.com")]
    public void Bad_option_exits_2_naming_the_option(string named, params string[] args)
    {
        using var temp = new TempFolder();
        // The data folder goes last, after the arguments under test, and keeps the run away from
        // the user's own data.
        var result = GameHostProcess.Run([.. args, "--data-dir", temp.Path]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(named, result.Error);
        Assert.Contains("--help", result.Error);
    }

    /// <summary>
    /// The first two rows are objects with a bad key or value, and the error gives the dotted path
    /// to it. The last two are valid JSON whose root is an array or a string, so there is no key to
    /// name and the message describes the root instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "channel": { "colour": "red" } }""", "unknown key \"channel.colour\"")]
    [InlineData("""{ "notifications": { "allowed": 1 } }""", "\"notifications.allowed\" must be true or false")]
    [InlineData("""[{ "channel": {} }]""", "the settings must be one JSON object, not an array")]
    [InlineData("\"channel\"", "the settings must be one JSON object, not a text")]
    public void A_bad_services_file_exits_2_naming_the_file_and_the_key(string json, string expected)
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "services.json");
        File.WriteAllText(file, json);
        var result = GameHostProcess.Run("--services", file, "--data-dir", temp.Path);
        Assert.Equal(2, result.ExitCode);
        // The message must read option, file, reason in that order, so a user with several
        // settings files knows which one to open.
        Assert.Contains($"--services: {file}: {expected}", result.Error);
    }

    /// <summary>A path under a folder that cannot be written, made from the test's own temporary folder.</summary>
    public sealed record Unwritable(string Name, Func<string, string> Under)
    {
        /// <summary>
        /// Gives the test case a readable name; the record's default text would print the delegate
        /// as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each case is a function because the temporary folder exists only once the test runs. The
    /// first writes a plain file and asks for a path beneath it, which no file system allows; the
    /// second ignores the temporary folder and uses /proc, where Linux does not let folders be
    /// made.
    /// </summary>
    public static TheoryData<Unwritable> UnwritableFolders => new()
    {
        new("a file where the folder should be", temp => Path.Combine(WriteFile(temp, "a-file"), "inside", "x")),
        new("a read-only system folder", _ => "/proc/gamehost-test/x"),
    };

    [Theory, MemberData(nameof(UnwritableFolders))]
    public void A_screenshot_into_a_folder_that_cannot_be_written_exits_2_naming_the_option_before_the_first_frame(Unwritable folder)
    {
        using var temp = new TempFolder();
        // The suffix makes x the file name, so the folder the error must name is the parent:
        // a-file/inside in the first case and /proc/gamehost-test in the second.
        string shot = folder.Under(temp.Path) + ".png";

        // The data folder here is usable, so only the screenshot path can cause the refusal.
        var result = GameHostProcess.Run("--headless", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(temp.Path, "data"));

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains($"--screenshot: cannot write into the folder '{Path.GetDirectoryName(shot)}'", result.Error);
        // The start message must be missing, which shows that the path was checked before the game
        // began rather than when the picture was saved.
        Assert.DoesNotContain("gamehost starting", result.Output);
    }

    [Theory, MemberData(nameof(UnwritableFolders))]
    public void A_data_folder_that_cannot_be_made_says_folder(Unwritable folder)
    {
        using var temp = new TempFolder();
        string dataDir = folder.Under(temp.Path);

        // Here the bad path is the data folder itself, and no screenshot is asked for.
        var result = GameHostProcess.Run("--headless", "--frames", "1", "--data-dir", dataDir);

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.Error}");
        // The reason, after the folder's name, speaks of a folder too.
        Assert.Matches($"cannot use the data folder '{System.Text.RegularExpressions.Regex.Escape(dataDir)}': [^\n]*folder", result.Error);
        // That is the .NET wording for a missing file, which would mislead a user who gave a
        // folder.
        Assert.DoesNotContain("Could not find file", result.Error);
    }

    /// <summary>
    /// Returns the full path so that a caller can build a path beneath the new file in one
    /// expression.
    /// </summary>
    private static string WriteFile(string folder, string name)
    {
        var file = Path.Combine(folder, name);
        File.WriteAllText(file, "not a folder");
        return file;
    }

    [Fact]
    public void Data_folder_that_cannot_be_created_exits_2_naming_it()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "a-file");
        File.WriteAllText(file, "not a folder");
        // The parent is a plain file, so creating this folder must fail whatever rights the user
        // running the test has.
        var dataDir = Path.Combine(file, "data");

        var result = GameHostProcess.Run("--headless", "--frames", "1", "--data-dir", dataDir);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"cannot use the data folder '{dataDir}'", result.Error);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var result = GameHostProcess.Run("--help");
        Assert.Equal(0, result.ExitCode);
        // This list is kept by hand: a new option is checked here only once its name is added.
        foreach (var option in new[] { "--data-dir", "--streaming-assets", "--headless", "--frames", "--screenshot", "--size", "--log-level", "--services", "--max-asset-mb", "--max-script-mb", "--device", "--content-server" })
            Assert.Contains(option, result.Output);
        // Splitting gives one piece more than the number of markers, so at most 2 pieces means at
        // most one default on a line; two markers would give 3 and fail.
        foreach (var line in result.Output.Split('\n'))
            Assert.True(line.Split("[default:").Length <= 2, $"a default shown twice: {line}");
    }
}
