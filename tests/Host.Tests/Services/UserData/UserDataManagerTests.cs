/*
 * Pins down how the user data store turns typed values into preference text and back, including
 * its fallbacks for absent, empty and unreadable text. Each test gets an engine over its own
 * temporary folder and a fresh singleton, so cases can share the key "k" without seeing each
 * other's values. The case table feeds one theory that runs each case under two cultures; separate
 * tests cover vector texts that fail and values that outlive an engine restart.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using LuaFramework;

namespace Host.Tests.Services.UserData;

public sealed class UserDataManagerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("userdata-").FullName;
    /// <summary>
    /// Not readonly, because the restart test disposes this engine and puts a second one over the
    /// same folder in its place.
    /// </summary>
    private EngineLoop _engine;

    public UserDataManagerTests()
    {
        InnerSingleton<UserDataManager>.ResetForTests();
        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = _dir });
    }

    public void Dispose()
    {
        // The engine goes first, so that it is finished with the folder before the folder is
        // deleted.
        _engine.Dispose();
        InnerSingleton<UserDataManager>.ResetForTests();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Asks for the instance on each use, so code that resets the singleton midway gets the new
    /// object and not a cached old one.
    /// </summary>
    private static UserDataManager U => UserDataManager.Instance;

    /// <summary>
    /// Run performs the calls and returns what Expected is compared with. Stored is the exact
    /// preference text under "k"; leaving it null skips that check, which suits cases that write
    /// nothing or only read.
    /// </summary>
    public sealed record StoreCase(string Name, Func<UserDataManager, object?> Run, object? Expected, string? Stored = null)
    {
        /// <summary>
        /// Lets the test runner list a case by its name instead of by the record's full contents.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The fallbacks differ by kind of bad input. For ints, an absent key or empty text gives the
    /// caller's default, but "abc" gives 0 even with a default of 5. Dates with a month 13 or only
    /// five parts, and enumeration texts that match no name, give the default. RemoveQuotes drops
    /// the first and last character as soon as a quote occurs anywhere, so ab"cd becomes b"c.
    /// </summary>
    public static IEnumerable<StoreCase> Cases() =>
    [
        new("an empty text reads as the int default", u => { u.SetString("k", ""); return u.GetInt("k", 5); }, 5, ""),
        new("no text stores an empty one", u => { u.SetString("k", null); return u.GetString("k", "d"); }, "", ""),
        new("a text that is no number reads as 0", u => { u.SetString("k", "abc"); return u.GetInt("k", 5); }, 0),
        new("an absent int gives the default and stores nothing", u => (u.GetInt("k", 5), u.HasKey("k")), (5, false)),
        new("ints keep their sign", u => { u.SetInt("k", -42); return u.GetInt("k"); }, -42, "-42"),
        new("longs keep 64 bits", u => { u.SetLong("k", long.MinValue); return u.Getlong("k"); }, long.MinValue, "-9223372036854775808"),
        new("an int text with blanks and a sign", u => { u.SetString("k", " +7 "); return u.GetInt("k", 1); }, 7),
        new("a third keeps seven significant digits", u => { u.SetFloat("k", 1f / 3); return u.GetFloat("k"); }, 0.3333333f, "0.3333333"),
        new("a float default passes through its text", u => u.GetFloat("k", 1.23456789f), 1.234568f),
        new("large floats use the exponent form", u => { u.SetFloat("k", 1.5e20f); return u.GetFloat("k"); }, 1.5e20f, "1.5E+20"),
        new("true stores True", u => { u.SetBoolean("k", true); return u.GetBoolean("k"); }, true, "True"),
        new("TRUE reads as true", u => { u.SetString("k", " TRUE "); return u.GetBoolean("k"); }, true),
        new("1 reads as the boolean default", u => { u.SetString("k", "1"); return u.GetBoolean("k", true); }, true),
        new("a date is six unpadded numbers", u => { u.SetDateTime("k", new DateTime(2024, 3, 5, 14, 7, 9)); return u.GetDateTime("k"); },
            new DateTime(2024, 3, 5, 14, 7, 9), "2024,3,5,14,7,9"),
        new("month 13 reads as the default", u => { u.SetString("k", "2024,13,5,0,0,0"); return u.GetDateTime("k"); }, null),
        new("five parts read as the default", u => { u.SetString("k", "2024,1,5,0,0"); return u.GetDateTime("k", DateTime.UnixEpoch); }, DateTime.UnixEpoch),
        new("a vector round-trips with points", u => { u.SetVector("k", new Vector4(1.5f, 2, -0.25f, 0)); return u.GetVecter("k", Vector4.One); },
            new Vector4(1.5f, 2, -0.25f, 0), "1.5,2,-0.25,0"),
        new("an absent vector gives the default", u => u.GetVecter("k", Vector4.One), Vector4.One),
        new("a named enumeration value stores its name", u => { u.SetEnum("k", typeof(DayOfWeek), DayOfWeek.Friday); return u.GetEnum("k", DayOfWeek.Monday); },
            DayOfWeek.Friday, "Friday"),
        new("an unnamed value stores its number and reads as the default", u => { u.SetEnum("k", typeof(DayOfWeek), 42); return u.GetEnum("k", DayOfWeek.Monday); },
            DayOfWeek.Monday, "42"),
        new("quotes around a text go", u => u.RemoveQuotes("\"abc\""), "abc"),
        new("one quote inside drops both ends", u => u.RemoveQuotes("ab\"cd"), "b\"c"),
        new("a lone quote becomes empty", u => u.RemoveQuotes("\""), ""),
        new("no quote leaves the text", u => u.RemoveQuotes("abc"), "abc"),
        new("an empty userId falls back to the stored one",
            u => { u.UserInfoData["userId"] = ""; Preferences.SetString("Harrowfen_UserId", "u-9"); return u.GetUserId(); }, "u-9"),
        new("a userId in the login info wins", u => { u.UserInfoData["userId"] = 77L; return u.GetUserId(); }, "77"),
        new("a JSON array leaves no user data and SetString then writes only the preferences",
            u => { u.JsonConvertToDictionary("[1,2]"); u.SetString("k", "v"); return (u.userData is null, u.GetString("k")); }, (true, "v")),
        new("a JSON object becomes the user data and SetString mirrors into it",
            u => { u.JsonConvertToDictionary("""{"a":1,"b":[true,null],"c":1.5}"""); u.SetString("k", "v");
                   // Whole JSON numbers must arrive as long and fractions as double, since
                   // unboxing to another type would throw; the null inside the array still counts,
                   // giving 2 elements.
                   return ((long)u.userData!["a"], (double)u.userData["c"], (string)u.userData["k"], ((List<object?>)u.userData["b"]).Count); }, (1L, 1.5, "v", 2)),
        new("broken JSON leaves the emptied dictionary", u => { u.Init(); u.userData!["x"] = 1; u.JsonConvertToDictionary("{"); return u.userData.Count; }, 0),
    ];

    public static TheoryData<StoreCase, string> CasesInCultures()
    {
        var data = new TheoryData<StoreCase, string>();
        // Pairs each case with both cultures. German writes 1.5 as "1,5", which would add a false
        // separator to vector texts such as "1.5,2,-0.25,0", so a conversion that followed the
        // current culture would fail here.
        foreach (var c in Cases())
            foreach (var culture in new[] { "", "de-DE" })
                data.Add(c, culture);
        return data;
    }

    [Theory, MemberData(nameof(CasesInCultures))]
    public void Values_are_stored_as_text_and_read_back_by_the_rules_in_any_culture(StoreCase c, string culture)
    {
        // The culture belongs to the thread, which the runner reuses, so it is restored even when
        // an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(c.Expected, c.Run(U));
            // Reads the preferences directly, past the manager, so a writer and reader that share
            // the same mistake cannot hide it. It must come after Run, which does the writing.
            if (c.Stored is not null) Assert.Equal(c.Stored, Preferences.GetString("k"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("1,2", "\"k\"")]
    [InlineData("1,x,3,4", "part 2")]
    public void A_bad_vector_text_fails_naming_the_key(string stored, string named)
    {
        U.SetString("k", stored);
        // A malformed vector throws instead of falling back to the default. "1,2" has too few
        // parts and the message names the key in quotes; in "1,x,3,4" the message names part 2, so
        // parts are counted from one.
        var e = Assert.Throws<FormatException>(() => U.GetVecter("k", Vector4.Zero));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Values_survive_a_restart_and_the_dictionaries_do_not()
    {
        U.SetInt("played", 3);
        U.SetDateTime("last", new DateTime(2025, 12, 24, 18, 30, 0));
        U.SetVector("v", new Vector4(0.5f, 1, 2, 3));
        // Gives the first instance a user data dictionary, so that the null check at the end shows
        // the new instance starting without one.
        U.Init();
        // The order makes this a real restart: the old engine is closed, the singleton that
        // belonged to it is dropped, and only then does a new engine open the same folder. The
        // values read afterwards can therefore only come from what was saved there.
        _engine.Dispose();
        InnerSingleton<UserDataManager>.ResetForTests();
        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = _dir });
        Assert.Equal(3, U.GetInt("played"));
        Assert.Equal(new DateTime(2025, 12, 24, 18, 30, 0), U.GetDateTime("last"));
        Assert.Equal(new Vector4(0.5f, 1, 2, 3), U.GetVecter("v", Vector4.Zero));
        Assert.Null(U.userData);
    }
}
