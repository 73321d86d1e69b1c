using System.Text.Json.Nodes;
using Platform.Account;
using Platform.Settings;

namespace Host.Tests.DesktopPlatform.Account;

/// <summary>The in-process account library's service over its store: logins, tokens, the mailbox, restarts and
/// two programs sharing one folder.</summary>
public sealed class DesktopAccountServiceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "account-" + Guid.NewGuid().ToString("N"));
    private readonly List<DesktopAccountService> _services = new();

    public void Dispose()
    {
        foreach (var s in _services) s.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private DesktopAccountService Start(AccountSettings? settings = null)
    {
        settings ??= new AccountSettings();
        settings.StoreDir = _folder;
        var s = new DesktopAccountService(settings, "/unused");
        _services.Add(s);
        return s;
    }

    private static JsonObject Next(DesktopAccountService s)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            if (s.TakeEvent() is { } e) return JsonNode.Parse(e)!.AsObject();
            if (DateTime.UtcNow > until) throw new TimeoutException("no answer");
            Thread.Sleep(1);
        }
    }

    private static (int Code, string Data) Answer(JsonObject e) => (e["code"]!.GetValue<int>(), e["data"]!.GetValue<string>());

    private static string UserOf(DesktopAccountService s) => JsonNode.Parse(s.GameConstData())!["userId"]!.GetValue<string>();

    private static string TokenOf(DesktopAccountService s) => JsonNode.Parse(s.GameConstData())!["token"]!.GetValue<string>();

    [Fact]
    public void A_device_keeps_its_user_and_data_across_restarts_with_a_fresh_token_that_is_never_stored()
    {
        var first = Start();
        first.Init("device-a");
        Assert.Equal((0, "{}"), Answer(Next(first)));
        var user = UserOf(first);
        var token = TokenOf(first);
        Assert.Contains("\"code\":0", first.DoOfflineOperation(DesktopAccountService.StoreOperation, """{"level":5}"""));
        first.Dispose();

        var again = Start();
        again.Init("device-a");
        Assert.Equal((0, """{"level":5}"""), Answer(Next(again)));
        Assert.Equal(user, UserOf(again));
        Assert.NotEqual(token, TokenOf(again));
        foreach (var file in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            Assert.DoesNotContain(token, text);
            Assert.DoesNotContain(TokenOf(again), text);
        }
    }

    [Fact]
    public void Two_programs_on_one_folder_are_two_users_and_one_binding_cannot_belong_to_both()
    {
        var a = Start();
        var b = Start();
        a.BindAccountDirect("device-a", "gp-1", 3);
        Assert.Equal(0, Answer(Next(a)).Code);
        b.BindAccountDirect("device-b", "gp-1", 3);
        Assert.Equal(0, Answer(Next(b)).Code);
        var conflict = Next(b);
        Assert.Equal((4, 1), (conflict["eventId"]!.GetValue<int>(), conflict["code"]!.GetValue<int>()));
        Assert.Equal(UserOf(a), JsonNode.Parse(conflict["data"]!.GetValue<string>())!["userId"]!.GetValue<string>());
        Assert.NotEqual(UserOf(a), UserOf(b));
    }

    [Fact]
    public void The_welcome_gift_is_claimed_once_and_the_claim_survives_a_restart()
    {
        var s = Start();
        s.Init("device-a");
        Next(s);
        var user = long.Parse(UserOf(s), System.Globalization.CultureInfo.InvariantCulture);
        s.GetMessageBox(user);
        var box = JsonNode.Parse(Answer(Next(s)).Data)!.AsArray();
        Assert.Equal((1, 3, false), (box[0]!["id"]!.GetValue<int>(), box[0]!["reward"]!["continues"]!.GetValue<int>(), box[0]!["claimed"]!.GetValue<bool>()));
        s.GetMessageReward(user, 1);
        Assert.Equal(0, Answer(Next(s)).Code);
        s.GetMessageReward(user, 1);
        Assert.Equal(DesktopAccountService.AlreadyClaimedCode, Answer(Next(s)).Code);
        s.GetMessageReward(user, 99);
        Assert.Equal(DesktopAccountService.NotFoundCode, Answer(Next(s)).Code);
        s.GetMessageReward(user + 1, 1);
        Assert.Equal(DesktopAccountService.NotLoggedInCode, Answer(Next(s)).Code);
        s.Dispose();

        var again = Start();
        again.Init("device-a");
        Next(again);
        again.GetMessageReward(user, 1);
        Assert.Equal(DesktopAccountService.AlreadyClaimedCode, Answer(Next(again)).Code);
        again.GetMessageBox(user);
        Assert.True(JsonNode.Parse(Answer(Next(again)).Data)![0]!["claimed"]!.GetValue<bool>());
    }

    [Fact]
    public void Deleting_the_user_data_forgets_the_device_so_the_next_login_is_a_new_user()
    {
        var s = Start();
        s.Init("device-a");
        Next(s);
        var user = UserOf(s);
        s.DeleteUserData();
        Assert.Equal(0, Answer(Next(s)).Code);
        Assert.Equal("", UserOf(s));
        s.Init("device-a");
        Next(s);
        Assert.NotEqual(user, UserOf(s));
    }

    [Fact]
    public void Offline_operations_edit_the_saved_game_data_and_need_a_login()
    {
        var s = Start();
        Assert.Contains("\"code\":401", s.DoOfflineOperation(DesktopAccountService.LoadOperation, ""));
        s.Init("device-a");
        Next(s);
        s.DoOfflineOperationByKey("coins", "7");
        s.DoOfflineOperationByList("items", "hat", true);
        s.DoOfflineOperationByList("items", "cap", true);
        s.DoOfflineOperationByList("items", "hat", false);
        var data = JsonNode.Parse(s.DoOfflineOperation(DesktopAccountService.LoadOperation, ""))!["data"]!.GetValue<string>();
        Assert.Equal("""{"coins":"7","items":["cap"]}""", data);
        Assert.Contains("\"code\":1", s.DoOfflineOperation(5, ""));
    }
}
