/*
 * Tests SystemSafety, which stores values in Preferences as encrypted text and reads them back by
 * type, together with SafetyKeys, which supplies the key and IV. Most tests call Fixture, which
 * opens a host and pins a known pair, so that stored text can be predicted or decrypted. One test
 * instead resets SafetyKeys and starts two engines on one data folder to follow a generated pair
 * from creation to reuse. The rest cover the Lua functions, file access with raw bytes, and a
 * reader running beside a writer.
 */
using Engine;
using Scripting;

namespace Host.Tests.Framework;

public class SystemSafetyTests
{
    /// <summary>
    /// DES takes a key and an IV of 8 bytes each, and each ASCII character here gives one byte.
    /// </summary>
    private const string FixtureKey = "12345678", FixtureIv = "87654321";

    private static HostScope Fixture()
    {
        var scope = new HostScope();
        SafetyKeys.Override = (FixtureKey, FixtureIv);
        return scope;
    }

    /// <summary>
    /// Includes empty text, non-ASCII text and the top of the ushort and ulong ranges, which a
    /// conversion through a narrower type would damage.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        true, false, 42, -7L, 2.5, 0.1f, "text with ü and 中文", "", 'c', (byte)200, (short)-3, (ushort)65535, 4_000_000_000u,
        ulong.MaxValue, new DateTime(2024, 2, 29, 13, 45, 10),
    };

    [Theory, MemberData(nameof(Values))]
    public void Each_type_comes_back_as_it_was_stored(object value)
    {
        using var scope = Fixture();
        SystemSafety.SetValue("k", value);
        // The type argument is object, so the type to parse into has to come from the default
        // value. Activator makes a zero value for the structs; string has no parameterless
        // constructor and needs its own case.
        var back = SystemSafety.GetValue<object>("k", value is string ? "" : Activator.CreateInstance(value.GetType())!);
        Assert.Equal(value, back);
        Assert.Equal(0, scope.Logs.Count(e => e.Kind == LogKind.Error));
        // DES works in blocks of 8 bytes, so the decoded length must be a multiple of 8; "True",
        // four bytes, fills one block after padding.
        Assert.Equal(0, Convert.FromBase64String(Preferences.GetString("k")).Length % 8);
    }

    // Cipher texts from the openssl command line (des-cbc, key and IV as the ASCII bytes of the fixture pair).
    [Theory]
    [InlineData("True", "Uujh9A/DMfs=")]
    [InlineData("1.0.3", "nPHATYW9APg=")]
    public void The_stored_text_is_Base64_of_DES_CBC_over_the_text_form(string plain, string cipher)
    {
        using var scope = Fixture();
        // This row stores a real bool rather than the word, which also fixes the text form of true
        // as "True".
        if (plain == "True") SystemSafety.SetValue("k", true);
        else SystemSafety.SetValue("k", plain);
        Assert.Equal(cipher, Preferences.GetString("k"));
        Assert.Equal(plain, SystemSafety.DecryptDES(cipher, FixtureKey, FixtureIv));
    }

    [Fact]
    public void Missing_keys_clear_values_and_unparsable_values_fall_back_with_their_error_lines()
    {
        using var scope = Fixture();
        Assert.False(SystemSafety.GetValue("IsDecompressFinished", false));
        Assert.Empty(scope.Logs);

        // Writes plain text straight to Preferences, past the encryption. Reading it logs the
        // failed decryption and hands back the text as it stands.
        Preferences.SetString("LastAppVer", "1.0.3");
        Assert.Equal("1.0.3", SystemSafety.GetValue("LastAppVer", string.Empty));
        Assert.Equal(["String Decrypt By DES is error!!!! : 1.0.3"], scope.Messages(LogKind.Error));

        scope.ClearLogs();
        // "yes" decrypts well but is no bool, so the caller's default, true, comes back. The parse
        // error is logged first and the line naming the key second.
        SystemSafety.SetValue("flag", "yes");
        Assert.True(SystemSafety.GetValue("flag", true));
        var errors = scope.Messages(LogKind.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("yes", errors[0]);
        Assert.Equal("<color=red>Key:flag failed to Parse Safety String</color>", errors[1]);
        // A null default of type object names no type to parse into, so the stored text itself is
        // returned.
        Assert.Equal("yes", SystemSafety.GetValue<object>("flag", null!));

        scope.ClearLogs();
        SystemSafety.SetValue("n", 5);
        Assert.Equal((sbyte)3, SystemSafety.GetValue<sbyte>("n", 3)); // no text form for this type: the default, silently
        Assert.Empty(scope.Logs);
    }

    [Fact]
    public void A_bad_setting_is_an_error_naming_it_and_nothing_is_stored_in_the_clear()
    {
        using var scope = Fixture();
        // Seven characters, one short of the required eight; the message has to name the key
        // setting.
        SafetyKeys.Override = ("1234567", FixtureIv);
        var e = Assert.Throws<InvalidOperationException>(() => SystemSafety.SetValue("k", "secret"));
        Assert.Contains(SafetyKeys.KeySetting, e.Message);
        // Eight characters, but the last is not ASCII, so counting characters alone would let it
        // through.
        SafetyKeys.Override = (FixtureKey, "8765432ü");
        e = Assert.Throws<InvalidOperationException>(() => SystemSafety.SetValue("k", "secret"));
        Assert.Contains(SafetyKeys.IvSetting, e.Message);
        // Neither failed call left an entry, so the pair is checked before anything is written.
        Assert.False(Preferences.HasKey("k"));
        Assert.Throws<ArgumentNullException>(() => SystemSafety.SetValue<string?>("k", null));

        // The encrypt error line tells the length, never the text.
        Assert.Equal("secret", SystemSafety.EncryptDES("secret", "short", FixtureIv));
        var line = Assert.Single(scope.Messages(LogKind.Error));
        Assert.StartsWith("String Encrypt By DES is error!!!! : ", line);
        Assert.DoesNotContain("secret", line);
        // 6 is the length of "secret".
        Assert.Contains("6", line);
    }

    [Fact]
    public void Without_build_settings_one_pair_is_generated_per_data_folder_and_reused_by_a_later_engine()
    {
        var data = Directory.CreateTempSubdirectory("safety-keys-").FullName;
        try
        {
            SafetyKeys.ResetForTests();
            using (EngineLoop.CreateHeadless(new EngineOptions { DataPath = data, Clock = new ManualClock() }))
            {
                SystemSafety.SetValue("k", "kept");
                // The preferences must be on disk before this engine closes, because the second
                // engine reads them from the same folder.
                Preferences.Save();
            }
            var file = Path.Combine(data, SafetyKeys.FileName);
            // The file is readable and writable by its owner only; Windows has no Unix file modes,
            // so the check is skipped there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            var text = File.ReadAllText(file);
            Assert.Matches("""^\{"key":"[0-9]{8}","iv":"[0-9]{8}"\}$""", text);

            // A second reset makes the next engine take its pair from the data folder and not from
            // memory. A newly generated pair could not decrypt "kept" and would change the file
            // compared below.
            SafetyKeys.ResetForTests();
            using (EngineLoop.CreateHeadless(new EngineOptions { DataPath = data, Clock = new ManualClock() }))
                Assert.Equal("kept", SystemSafety.GetValue("k", ""));
            Assert.Equal(text, File.ReadAllText(file));
        }
        finally
        {
            SafetyKeys.ResetForTests();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The default decides the type on the Lua side too: without one a stored 5 comes back as the
    /// text "5", with 0 it is a number and 5 + 1 gives 6.0. GetInt cuts its default of 2.9 to 2, so
    /// 9 + 2 is 11. Storing nil raises an error and leaves no key, and a third argument to
    /// LuaGetValue is refused.
    /// </summary>
    public static TheoryData<string, object?> ScriptCalls => new()
    {
        { "SystemSafety.LuaSetValue('n', 5) return SystemSafety.LuaGetValue('n')", "5" },
        { "SystemSafety.LuaSetValue('n', 5) return SystemSafety.LuaGetValue('n', 0) + 1", 6.0 },
        { "SystemSafety.LuaSetValue('b', true) return SystemSafety.LuaGetValue('b', false)", true },
        { "SystemSafety.LuaSetValue('s', 'x') return SystemSafety.LuaGetValue('s', nil)", "x" },
        { "return SystemSafety.LuaGetValue('missing', 'default')", "default" },
        { "return SystemSafety.LuaGetValue('missing')", null },
        { "SystemSafety.LuaSetValue('h', 1) return SystemSafety.HasKey('h') and not SystemSafety.HasKey('none')", true },
        { "Engine.Preferences.SetInt('i', 9) return SystemSafety.GetInt('i', 0) + SystemSafety.GetInt('none', 2.9)", 11.0 },
        { "return select('#', pcall(SystemSafety.Test))", 1.0 },
        { "return (select(2, pcall(SystemSafety.LuaGetValue, 'a', 'b', 'c'))):match('invalid.*')", "invalid arguments to method: SystemSafety.LuaGetValue" },
        { "local ok = pcall(SystemSafety.LuaSetValue, 'nil', nil) return tostring(ok) .. tostring(SystemSafety.HasKey('nil'))", "falsefalse" },
    };

    [Theory, MemberData(nameof(ScriptCalls))]
    public void Scripts_store_and_read_through_the_library(string code, object? expected)
    {
        using var scope = Fixture();
        using var state = new ScriptState();
        LuaBinder.Bind(state);
        Assert.Equal(expected, state.DoString<object>(code));
    }

    [Fact]
    public void Script_file_functions_are_binary_safe()
    {
        using var scope = Fixture();
        using var state = new ScriptState();
        LuaBinder.Bind(state);
        // The path is passed as a global rather than put into the chunk, so its characters need no
        // Lua escaping.
        state.SetGlobal("path", Path.Combine(scope.DataDir, "bin.dat"));
        // Lua reads \0 and \255 as single bytes, so the string has four. A zero byte would cut a
        // C-style string short, and 255 is never valid in UTF-8, so a conversion through text
        // would show.
        Assert.Equal(4.0, state.DoString<object>("assert(SystemSafety.WriteAllBytes(path, 'a\\0b\\255')) return #SystemSafety.ReadBytes(path)"));
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b', 255 }, File.ReadAllBytes(Path.Combine(scope.DataDir, "bin.dat")));
        Assert.Equal("a", state.DoString<string>("return SystemSafety.ReadString(path):sub(1, 1)"));
        state.DoString("SystemSafety.Test()");
        Assert.Equal(["SystemSafety Test"], scope.Messages(LogKind.Error));
    }

    [Fact]
    public void Readers_share_the_file_lock_and_never_see_a_writer_half_done()
    {
        using var scope = Fixture();
        var path = Path.Combine(scope.DataDir, "shared.bin");
        // The two contents differ in length and in every byte, so a read that mixes them or stops
        // early equals neither.
        var a = new byte[64 * 1024];
        var b = Enumerable.Repeat((byte)1, 16 * 1024).ToArray();
        // The file exists before the threads start, so the reader never meets a missing file.
        SystemSafety.WriteAllBytes(path, a);
        var bad = 0;
        Parallel.Invoke(
            () => { for (var i = 0; i < 200; i++) SystemSafety.WriteAllBytes(path, i % 2 == 0 ? b : a); },
            () =>
            {
                for (var i = 0; i < 400; i++)
                {
                    var read = SystemSafety.ReadBytes(path);
                    if (!(read.AsSpan().SequenceEqual(a) || read.AsSpan().SequenceEqual(b))) Interlocked.Increment(ref bad);
                }
            });
        // Parallel.Invoke returns only when both loops are done, so the count is final here.
        Assert.Equal(0, bad);
    }
}
