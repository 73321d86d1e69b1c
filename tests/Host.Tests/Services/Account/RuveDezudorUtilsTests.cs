/*
 * Checks how event texts from the library become typed callbacks and how arguments cross to it. A
 * test creates the bridge with GetInstance, queues JSON in the fake and runs frames; a frame takes
 * one event, and handlers note what they hear. The fake's counters then tell whether texts were
 * given back and whether the identity was read. The field initializer builds the fake, which
 * empties the static queue before a test adds to it.
 */
using System.Text.Json;
using Engine;
using Platform.Account;

namespace Host.Tests.Services.Account;

/// <summary>The bridge at the library's C seam, over a scripted library.</summary>
public sealed class RuveDezudorUtilsTests : IDisposable
{
    private readonly ScriptServicesRig _rig = new(library: new FakeAccountLibrary());
    private readonly List<string> _got = new();

    public RuveDezudorUtilsTests()
    {
        RuveDezudorUtils.gameDataAct += r => _got.Add("game " + r.code + " " + r.data);
        RuveDezudorUtils.EventGetMessageBoxAct += r => _got.Add("box " + r.code);
    }

    public void Dispose() => _rig.Dispose();

    private static void Queue(string? text) => FakeAccountLibrary.Events.Enqueue(text);

    [Fact]
    public void A_text_buffer_holds_the_UTF8_text_then_ten_zero_bytes_and_null_stays_null()
    {
        Assert.Equal((byte[])[(byte)'a', (byte)'b', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], RuveDezudorUtils.ToBuffer("ab"));
        // The accented letter is one character but two UTF-8 bytes, so 2 + 10 = 12; counting
        // characters would give 11.
        Assert.Equal(12, RuveDezudorUtils.ToBuffer("é")!.Length);
        Assert.Null(RuveDezudorUtils.ToBuffer(null));
    }

    [Fact]
    public void Two_queued_events_arrive_on_two_frames_in_order_and_every_text_goes_back_null_ones_too()
    {
        RuveDezudorUtils.GetInstance();
        Queue("""{"eventId":2,"code":0,"data":"first"}""");
        Queue("""{"eventId":2,"code":0,"data":"second"}""");
        _rig.Frame();
        Assert.Equal(["game 0 first"], _got);
        _rig.Frame();
        Assert.Equal(["game 0 first", "game 0 second"], _got);
        // These frames poll an empty queue. Each gets a null pointer and hands it back, which is
        // where the count of at least 3 comes from.
        _rig.Frame(3);
        Assert.Equal(2, _got.Count);
        Assert.Equal(0, FakeAccountLibrary.Outstanding);
        Assert.True(FakeAccountLibrary.NullReleases >= 3, "an empty poll hands its null pointer back too");
    }

    /// <summary>
    /// 0 and -1 lie below the valid ids and 13 lies above them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-1)]
    public void An_event_id_outside_the_table_is_taken_from_the_library_and_does_nothing(int id)
    {
        RuveDezudorUtils.GetInstance();
        // With two dollar signs, single braces are literal JSON and the doubled ones insert the
        // id.
        Queue($$"""{"eventId":{{id}},"code":0,"data":"x"}""");
        Queue("""{"eventId":9,"code":0}""");
        _rig.Frame();
        Assert.Empty(_got);
        // The ignored event must still have left the queue, or it would block event 9 behind it.
        Assert.DoesNotContain(FakeAccountLibrary.Events, e => e!.Contains($"\"eventId\":{id},", StringComparison.Ordinal));
        _rig.Frame();
        Assert.Equal(["box 0"], _got);
        Assert.Empty(_rig.Messages(LogKind.Error));
    }

    [Fact]
    public void A_failed_login_reaches_the_scripts_as_Login_Failed_without_reading_the_identity()
    {
        var logins = new List<GameDataResponse>();
        RuveDezudorUtils.loginDataAct += logins.Add;
        RuveDezudorUtils.GetInstance();
        // The event fills data, message and gameData so that the test can show they are dropped:
        // "bad" becomes an empty text, "nope" becomes "Login Failed!" and "g" becomes null.
        Queue("""{"eventId":3,"code":7,"data":"bad","message":"nope","gameData":"g"}""");
        _rig.Frame();
        var r = Assert.Single(logins);
        Assert.Equal((7, "", "Login Failed!", null), (r.code, r.data, r.message, r.gameData));
        Assert.Equal(0, FakeAccountLibrary.IdentityReads);
    }

    /// <summary>
    /// A plain token, one with a quote and a backslash, and one with a line break between non-ASCII
    /// characters. The last two would break JSON that is joined together without escaping.
    /// </summary>
    public static TheoryData<string, string> Identities => new()
    {
        { "tok", "tok" },
        { "to\"k\\n", "to\"k\\n" },
        { "带\n换行", "带\n换行" },
    };

    [Theory, MemberData(nameof(Identities))]
    public void A_successful_login_carries_userId_sceneId_and_token_in_order_and_the_event_data_as_game_data(string token, string expected)
    {
        // The serializer escapes the token here, so the bridge has to read it unescaped and escape
        // it again in the login text.
        FakeAccountLibrary.Identity = JsonSerializer.Serialize(new { eventId = 0, userId = "100001", sceneId = "7", token });
        var logins = new List<GameDataResponse>();
        RuveDezudorUtils.loginDataAct += logins.Add;
        RuveDezudorUtils.GetInstance();
        Queue("""{"eventId":3,"code":0,"data":"{\"level\":4}"}""");
        _rig.Frame();
        var r = Assert.Single(logins);
        Assert.Equal((0, "Login Successful!", "{\"level\":4}"), (r.code, r.message, r.gameData));
        using var doc = JsonDocument.Parse(r.data!);
        // Properties are enumerated in document order, so comparing the arrays checks the order as
        // well as the values.
        Assert.Equal([("userId", "100001"), ("sceneId", "7"), ("token", expected)],
            doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).ToArray());
        Assert.Equal(1, FakeAccountLibrary.IdentityReads);
        Assert.DoesNotContain(_rig.Scope.Logs, l => l.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void The_login_text_is_unchanged_when_nothing_needs_escaping()
    {
        // Compared as exact text, so added spaces or needless escapes fail even though the JSON
        // would mean the same.
        Assert.Equal("""{"userId":"1","sceneId":"2","token":"a-b_c"}""", RuveDezudorUtils.CombineJsonMethod("1", "2", "a-b_c"));
    }

    /// <summary>
    /// 1 to 5 give the value minus one, for example 5 gives 4. The values 6, 0 and -1 fall outside
    /// that range and give 0, the same as 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(6, 0)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void Login_kinds_shift_down_by_one_and_unknown_ones_are_the_device(int given, int passed) =>
        Assert.Equal(passed, RuveDezudorUtils.getLastType(given));

    [Fact]
    public void Init_passes_crossPlatform_false_and_logs_the_device_id_only_by_length()
    {
        const string device = "device-4242-secret";
        Assert.True(RuveDezudorUtils.GetInstance()!.Init(0, 9, device, 1, true, 0, "https://example.invalid"));
        // The call passed true for this argument, so 0 shows that it is not forwarded. It also
        // differs from the initial -1, so the init did arrive.
        Assert.Equal(0, FakeAccountLibrary.LastCrossPlatform);
        Assert.Equal(device, FakeAccountLibrary.LastInitDevice);
        Assert.Contains("Server sdk sdk ini return True", _rig.Messages(LogKind.Log));
        Assert.DoesNotContain(_rig.Scope.Logs, l => l.Message.Contains(device, StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_frame_takes_the_next_event()
    {
        RuveDezudorUtils.EventGetMessageRewardAct += _ => throw new InvalidOperationException("handler broke");
        RuveDezudorUtils.GetInstance();
        Queue("""{"eventId":10,"code":0}""");
        Queue("""{"eventId":2,"code":0,"data":"after"}""");
        _rig.Frame();
        // Either form of logging is accepted: an exception entry, or a message holding the
        // handler's text.
        Assert.Contains(_rig.Scope.Logs, l => l.Kind == LogKind.Exception || l.Message.Contains("handler broke", StringComparison.Ordinal));
        _rig.Frame();
        Assert.Equal(["game 0 after"], _got);
        // Includes the text whose handler threw: the exception must not skip its release.
        Assert.Equal(0, FakeAccountLibrary.Outstanding);
    }

    [Fact]
    public void An_HTTP_answer_is_logged_with_its_key_and_the_reply_only_by_length()
    {
        RuveDezudorUtils.GetInstance();
        Queue("""{"eventId":1,"retCode":200,"resp":"private reply","url":"u","key":"k1"}""");
        _rig.Frame();
        // "private reply" has 7 + 1 + 5 = 13 characters.
        Assert.Contains("http return k1 resp 13 characters", _rig.Messages(LogKind.Log));
        Assert.DoesNotContain(_rig.Scope.Logs, l => l.Message.Contains("private reply", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mailbox_status_list_crosses_as_a_buffer_with_its_spare_zero_bytes()
    {
        RuveDezudorUtils.setMessageStatus(5, RuveDezudorUtils.ToBuffer("5,7,9"), 1);
        // The span of a u8 literal leaves out its own terminator, so the comparison covers 5 text
        // bytes and the 10 written zeros.
        Assert.Equal("5,7,9\0\0\0\0\0\0\0\0\0\0"u8.ToArray(), FakeAccountLibrary.LastBuffer);
    }
}
