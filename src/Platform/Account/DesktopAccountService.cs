/*
 * Answers account requests from a local store, by two routes. Methods that answer later hand their
 * work to Queue; one worker thread runs the jobs in turn and adds each answer, a JSON text, to the
 * events that the host drains with TakeEvent. The others run on the caller's thread, where the
 * latency and fault settings do not apply. Both routes share the store, reached through
 * Store.Locked, and the current session, which only queued logins and deletions change. A login
 * must have run before a call that needs a user; without one the call reports that nobody is
 * logged in.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Settings;

namespace Platform.Account;

/// <summary>
/// The work behind the in-process account library: logins by device with a fresh token each time, bindings and
/// their conflicts, saved game data, the mailbox with its claims and statuses, all kept in an
/// <see cref="AccountStore"/>. Operations that answer later run in order on the service's own thread (after the
/// configured latency, or failing with the configured fault) and queue their answers as event texts for
/// <see cref="TakeEvent"/>. Offline operations answer at once from the store.
/// </summary>
public sealed class DesktopAccountService : IDisposable
{
    /// <summary>
    /// These numbers go out as eventId, by which the reader of TakeEvent tells the kinds of answer
    /// apart. Init, LoginGameBySelf and CheckLogin all answer with LoginEvent. Offline operations
    /// use 0, which is none of these.
    /// </summary>
    public const int LoginEvent = 3, ConflictEvent = 4, LastAccountEvent = 5, RemoveAccountEvent = 6, CoreDataEvent = 7,
        GamecenterDataEvent = 8, MessageBoxEvent = 9, MessageRewardEvent = 10, MessageStatusEvent = 11, DeleteUserEvent = 12,
        HttpEvent = 1;

    /// <summary>The codes of the faults and of the stand-in's own refusals.</summary>
    public const int OfflineCode = -1, TimeoutCode = -2, ServerErrorCode = 500, NotLoggedInCode = 401, NotFoundCode = 404,
        AlreadyClaimedCode = 2, BadRequestCode = 400, ConflictCode = 1, UnknownOperationCode = 1;

    public const int LoadOperation = -1, StoreOperation = 32760;

    private readonly AccountSettings _settings;
    /// <summary>
    /// Jobs run first in, first out, so a login queued ahead of a mailbox request has set the
    /// session by the time that request runs.
    /// </summary>
    private readonly BlockingCollection<Func<IEnumerable<string>>> _jobs = new();
    private readonly ConcurrentQueue<string> _events = new();
    private readonly Thread _worker;
    /// <summary>
    /// Guards _session, which the worker replaces while callers' threads read it through Current. A
    /// Session is immutable, so a reader that took the reference keeps a matching user, token and
    /// device even if a new login follows.
    /// </summary>
    private readonly object _sessionGate = new();
    private Session? _session;
    private int _disposed;

    /// <summary>
    /// UserId is the decimal text of the user number, such as "12". Token is the plain token, which
    /// lives only here; the store gets its hash.
    /// </summary>
    private sealed record Session(string UserId, string SceneId, string Token, string Device);

    public DesktopAccountService(AccountSettings settings, string dataFolder)
    {
        _settings = settings;
        Store = new AccountStore(settings.StorePath(dataFolder));
        // Started last, when the settings and the store that the jobs use are in place. As a
        // background thread it cannot keep the process alive if a job is still sleeping.
        _worker = new Thread(Work) { IsBackground = true, Name = "account stand-in" };
        _worker.Start();
    }

    public AccountStore Store { get; }

    /// <summary>Answers queued and not yet taken.</summary>
    public int PendingEvents => _events.Count;

    /// <summary>The next finished operation's answer, or null.</summary>
    public string? TakeEvent() => _events.TryDequeue(out var e) ? e : null;

    /// <summary>Finishes the queued operations and stops the thread; later operations are dropped.</summary>
    public void Dispose()
    {
        // The exchange lets only the first call through; a repeated Dispose returns at once
        // without waiting for the worker.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Closing the collection lets the worker drain what is queued and then leave its loop,
        // which is what Join waits for. The wait is capped: with 3 seconds of latency, four queued
        // jobs need 12 seconds and outlast it.
        _jobs.CompleteAdding();
        _worker.Join(TimeSpan.FromSeconds(10));
    }

    // ---- logins and bindings ----

    public bool Init(string device)
    {
        // The return value says only whether the request was accepted. Whether the login worked is
        // known from the LoginEvent answer.
        if (string.IsNullOrEmpty(device)) return false;
        Queue(() => [Login(device)]);
        return true;
    }

    public bool BindAccountDirect(string device, string bindDeviceId, int bindType)
    {
        if (string.IsNullOrEmpty(device) || string.IsNullOrEmpty(bindDeviceId)) return false;
        Queue(() =>
        {
            // The login has to come first, since Bind needs the user id it puts in the session.
            // Its answer is kept even if the binding is refused, so a conflict gives two events:
            // the login, then the conflict.
            var login = Login(device);
            var session = Current;
            if (session is null) return [login];
            var conflict = Store.Locked(() => Bind(session.UserId, bindType, bindDeviceId));
            return conflict is null ? [login] : [login, conflict];
        });
        return true;
    }

    public void LoginGameBySelf() => Queue(() => Current is { } s ? [Login(s.Device)] : [Answer(LoginEvent, NotLoggedInCode, "", "no device has logged in")]);

    public void CheckLogin() => Queue(() =>
    {
        if (Current is not { } s) return [Answer(LoginEvent, NotLoggedInCode, "", "not logged in")];
        // The session alone does not prove the account still exists, so the record is read again.
        // Unlike Login, this makes no new token and leaves the login count as it is.
        var data = Store.Locked(() => Store.ReadUser(s.UserId)?["gameData"]?.GetValue<string>());
        return data is null ? [Answer(LoginEvent, NotLoggedInCode, "", "the account was deleted")] : [Answer(LoginEvent, 0, data, "")];
    });

    /// <summary>Binds another identity to the logged-in user at once; false when nobody is logged in or the identity is another user's.</summary>
    public bool BindAccount(string device, int type)
    {
        if (Current is not { } s || string.IsNullOrEmpty(device)) return false;
        var conflict = Store.Locked(() => Bind(s.UserId, type, device));
        // This runs on the caller's thread, so the conflict event can overtake the answers of jobs
        // queued earlier.
        if (conflict is not null) _events.Enqueue(conflict);
        return conflict is null;
    }

    public void GetLastAccount(string deviceId) => Queue(() =>
    {
        // A null id is replaced because a JsonObject cannot be indexed with a null name.
        var uid = Store.Locked(() => Store.ReadAccounts()["devices"]![deviceId ?? ""]?.GetValue<string>());
        return [uid is null ? Answer(LastAccountEvent, NotFoundCode, "", "no account for this device") : Answer(LastAccountEvent, 0, new JsonObject { ["userId"] = uid }.ToJsonString(), "")];
    }, LastAccountEvent);

    public void RemoveAccount(string deviceId) => Queue(() =>
    {
        var removed = Store.Locked(() =>
        {
            var accounts = Store.ReadAccounts();
            var devices = accounts["devices"]!.AsObject();
            // Only the device's link goes; the user's record and bindings stay. The next login
            // from this device therefore finds no link and gets a new user id. Nothing is written
            // when there was no link.
            if (!devices.Remove(deviceId ?? "")) return false;
            Store.WriteAccounts(accounts);
            return true;
        });
        return [removed ? Answer(RemoveAccountEvent, 0, "", "") : Answer(RemoveAccountEvent, NotFoundCode, "", "no account for this device")];
    }, RemoveAccountEvent);

    public void GetDeviceAndSocialCoreData(string deviceId) => Queue(() =>
    {
        var data = Store.Locked(() =>
        {
            var accounts = Store.ReadAccounts();
            if (accounts["devices"]![deviceId ?? ""]?.GetValue<string>() is not { } uid) return null;
            var bound = new JsonArray();
            // Bindings map an identity key to its owner, so finding one user's identities means
            // scanning the whole table.
            foreach (var (key, owner) in accounts["bindings"]!.AsObject())
                if (owner?.GetValue<string>() == uid) bound.Add(key);
            return new JsonObject { ["userId"] = uid, ["bindings"] = bound }.ToJsonString();
        });
        return [data is null ? Answer(CoreDataEvent, NotFoundCode, "", "no account for this device") : Answer(CoreDataEvent, 0, data, "")];
    }, CoreDataEvent);

    public void GetGamecenterData(string gamecenterId, int gcType) => Queue(() =>
    {
        var uid = Store.Locked(() => Store.ReadAccounts()["bindings"]![BindingKey(gcType, gamecenterId ?? "")]?.GetValue<string>());
        return [uid is null ? Answer(GamecenterDataEvent, NotFoundCode, "", "no account for this game-centre player") : Answer(GamecenterDataEvent, 0, new JsonObject { ["userId"] = uid }.ToJsonString(), "")];
    }, GamecenterDataEvent);

    // ---- mailbox ----

    public void GetMessageBox(long userId) => QueueForUser(MessageBoxEvent, userId, uid => Store.Locked(() =>
    {
        // A missing record reads as an empty one: the messages are still listed, with status 0 and
        // unclaimed, and nothing is written.
        var user = Store.ReadUser(uid) ?? new JsonObject();
        var claims = Claims(user);
        var statuses = user["statuses"] as JsonObject;
        var list = new JsonArray();
        foreach (var m in _settings.Mailbox)
        {
            var reward = new JsonObject();
            foreach (var (k, v) in m.Reward) reward[k] = v;
            list.Add(new JsonObject
            {
                ["id"] = m.Id, ["title"] = m.Title, ["body"] = m.Body, ["reward"] = reward,
                ["status"] = statuses?[Id(m.Id)]?.GetValue<int>() ?? 0, ["claimed"] = claims.Contains(m.Id),
            });
        }
        return Answer(MessageBoxEvent, 0, list.ToJsonString(), "");
    }));

    public void GetMessageReward(long userId, int messageId) => QueueForUser(MessageRewardEvent, userId, uid => Store.Locked(() =>
    {
        var message = _settings.Mailbox.FirstOrDefault(m => m.Id == messageId);
        if (message is null) return Answer(MessageRewardEvent, NotFoundCode, "", "no such message");
        var user = Store.ReadUser(uid);
        if (user is null) return Answer(MessageRewardEvent, NotLoggedInCode, "", "the account was deleted");
        var claims = Claims(user);
        if (claims.Contains(messageId)) return Answer(MessageRewardEvent, AlreadyClaimedCode, "", "reward already claimed");
        var stored = user["claims"] as JsonArray ?? new JsonArray();
        stored.Add(messageId);
        user["claims"] = stored;
        // The claim is saved before the reward is answered. If the write fails, the exception
        // reaches Queue, which answers with a server error, and no reward is handed out for an
        // unsaved claim.
        Store.WriteUser(uid, user);
        var reward = new JsonObject { ["id"] = messageId };
        foreach (var (k, v) in message.Reward) reward[k] = v;
        return Answer(MessageRewardEvent, 0, reward.ToJsonString(), "");
    }));

    public void SetMessageStatus(long userId, string list, int status) => QueueForUser(MessageStatusEvent, userId, uid =>
    {
        var ids = new List<int>();
        // The whole list is parsed before the store is touched, so one bad part changes nothing.
        // "3,5" gives ids 3 and 5, while "3,,5" is refused for its empty part, as is an empty or
        // null list, which splits into a single empty part.
        foreach (var part in (list ?? "").Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                return Answer(MessageStatusEvent, BadRequestCode, "", "not a message list");
            ids.Add(id);
        }
        return Store.Locked(() =>
        {
            var user = Store.ReadUser(uid);
            if (user is null) return Answer(MessageStatusEvent, NotLoggedInCode, "", "the account was deleted");
            var statuses = user["statuses"] as JsonObject ?? new JsonObject();
            foreach (var id in ids) statuses[Id(id)] = status;
            user["statuses"] = statuses;
            Store.WriteUser(uid, user);
            return Answer(MessageStatusEvent, 0, "", "");
        });
    });

    // ---- user data ----

    public void DeleteUserData() => Queue(() =>
    {
        if (Current is not { } s) return [Answer(DeleteUserEvent, NotLoggedInCode, "", "not logged in")];
        Store.Locked(() =>
        {
            var accounts = Store.ReadAccounts();
            // The keys are copied to an array first, because removing entries while enumerating
            // the same table would throw. The user counter is left alone, so the deleted number is
            // not handed out again.
            foreach (var table in new[] { accounts["devices"]!.AsObject(), accounts["bindings"]!.AsObject() })
                foreach (var key in table.Where(p => p.Value?.GetValue<string>() == s.UserId).Select(p => p.Key).ToArray())
                    table.Remove(key);
            Store.WriteAccounts(accounts);
            Store.DeleteUser(s.UserId);
            return 0;
        });
        // Cleared only once the store work has succeeded; if that throws, the user stays logged in
        // and can try again.
        lock (_sessionGate) _session = null;
        return [Answer(DeleteUserEvent, 0, "", "")];
    }, DeleteUserEvent);

    /// <summary>
    /// The game data is kept as a string holding JSON, not as a nested object, so the empty state
    /// is the text "{}".
    /// </summary>
    public void ResetGameData() => WithUser((uid, user) => { user["gameData"] = "{}"; Store.WriteUser(uid, user); return ""; });

    /// <summary>Load (-1) answers the saved game data, store (32760) replaces it with <paramref name="text"/>.</summary>
    public string DoOfflineOperation(int operationCode, string text) => operationCode switch
    {
        LoadOperation => Offline(WithUser((_, user) => user["gameData"]?.GetValue<string>() ?? "{}")),
        StoreOperation => Offline(WithUser((uid, user) => { user["gameData"] = text; Store.WriteUser(uid, user); return ""; })),
        _ => Answer(0, UnknownOperationCode, "", "unknown operation " + operationCode.ToString(CultureInfo.InvariantCulture)),
    };

    /// <summary>Adds (or removes) <paramref name="value"/> in the list under <paramref name="key"/> of the saved game data.</summary>
    public string DoOfflineOperationByList(string key, string value, bool isAdd) => Offline(EditGameData(data =>
    {
        var list = data[key] as JsonArray ?? new JsonArray();
        // Finds the first entry whose text equals the value; without a match the tuple's node is
        // null and nothing is removed. Removing "a" from ["a","b","a"] leaves ["b","a"]. Adding
        // does not look for duplicates, so a value can stand in the list several times.
        var at = list.Select((n, i) => (n, i)).FirstOrDefault(x => x.n?.ToString() == value);
        if (isAdd) list.Add(value);
        else if (at.n is not null) list.RemoveAt(at.i);
        data[key] = list;
    }));

    /// <summary>Sets <paramref name="key"/> of the saved game data to <paramref name="value"/>.</summary>
    public string DoOfflineOperationByKey(string key, string value) => Offline(EditGameData(data => data[key] = value));

    /// <summary>
    /// Gives back only the code: 0 when saved, 401 when there is no user, 500 when the store fails.
    /// </summary>
    public int StoreUserDefineData(string data, string defaults)
    {
        var done = WithUser((uid, user) => { user["userDefine"] = new JsonObject { ["data"] = data, ["default"] = defaults }; Store.WriteUser(uid, user); return ""; });
        return done.Code;
    }

    /// <summary>The logged-in identity as JSON (empty members when nobody is logged in).</summary>
    public string GameConstData()
    {
        // Read once, so that the three members come from the same session even if a login finishes
        // meanwhile.
        var s = Current;
        return new JsonObject { ["eventId"] = 0, ["userId"] = s?.UserId ?? "", ["sceneId"] = s?.SceneId ?? "", ["token"] = s?.Token ?? "" }.ToJsonString();
    }

    /// <summary>The stand-in talks to no server: every request answers at once that nothing was reached.</summary>
    public void AddHttpTask(string key, string url) => _events.Enqueue(new JsonObject
    {
        ["eventId"] = HttpEvent, ["retCode"] = OfflineCode, ["resp"] = "", ["url"] = url ?? "", ["key"] = key ?? "",
    }.ToJsonString());

    // ---- plumbing ----

    private Session? Current
    {
        get { lock (_sessionGate) return _session; }
    }

    /// <summary>
    /// Runs inside queued jobs. The answer carries the saved game data but not the token, which
    /// callers get from GameConstData.
    /// </summary>
    private string Login(string device)
    {
        var (uid, scene, token, data) = Store.Locked(() =>
        {
            var accounts = Store.ReadAccounts();
            var devices = accounts["devices"]!.AsObject();
            var uid = devices[device]?.GetValue<string>();
            bool changed = false;
            // A device linked to a user whose record is gone is treated like an unknown device and
            // gets a new number. With nextUserId at 12, the user becomes "12" and the counter
            // moves to 13.
            if (uid is null || Store.ReadUser(uid) is null)
            {
                var next = accounts["nextUserId"]!.GetValue<long>();
                uid = next.ToString(CultureInfo.InvariantCulture);
                accounts["nextUserId"] = next + 1;
                devices[device] = uid;
                changed = true;
            }
            var user = Store.ReadUser(uid) ?? new JsonObject { ["sceneId"] = "1", ["gameData"] = "{}", ["logins"] = 0 };
            var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            // The hash is taken over the 32-character lower-case hex text, not over the 16 raw
            // bytes; a comparison must hash the same text.
            user["tokenHash"] = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))).ToLowerInvariant();
            user["logins"] = (user["logins"]?.GetValue<int>() ?? 0) + 1;
            // The user's record goes first. If writing the accounts then fails, the counter and
            // the link are unchanged on disk, so the next login takes the same number and finds
            // this record.
            Store.WriteUser(uid, user);
            if (changed) Store.WriteAccounts(accounts);
            return (uid, user["sceneId"]?.GetValue<string>() ?? "1", token, user["gameData"]?.GetValue<string>() ?? "{}");
        });
        lock (_sessionGate) _session = new Session(uid, scene, token, device);
        return Answer(LoginEvent, 0, data, "");
    }

    // Binds type:id to the user; the conflict event when it already belongs to someone else.
    private string? Bind(string userId, int type, string id)
    {
        // Callers hold Store.Locked around this, because the read, the ownership check and the
        // write must see the same accounts.
        var accounts = Store.ReadAccounts();
        var bindings = accounts["bindings"]!.AsObject();
        var key = BindingKey(type, id);
        var owner = bindings[key]?.GetValue<string>();
        // Binding again to the same user passes and changes nothing. With another owner the
        // binding stays as it was, and each attempt adds an entry to the conflicts list.
        if (owner is not null && owner != userId)
        {
            accounts["conflicts"]!.AsArray().Add(new JsonObject { ["userId"] = userId, ["binding"] = key, ["otherUserId"] = owner });
            Store.WriteAccounts(accounts);
            return Answer(ConflictEvent, ConflictCode, new JsonObject { ["userId"] = owner }.ToJsonString(), "the account is bound to another user");
        }
        bindings[key] = userId;
        Store.WriteAccounts(accounts);
        return null;
    }

    /// <summary>
    /// Type 2 and id "abc" give "2:abc", so the same id under two types makes two separate
    /// bindings.
    /// </summary>
    private static string BindingKey(int type, string id) => type.ToString(CultureInfo.InvariantCulture) + ":" + id;

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    private static HashSet<int> Claims(JsonObject user) =>
        (user["claims"] as JsonArray)?.Select(n => n!.GetValue<int>()).ToHashSet() ?? [];

    private readonly record struct Result(int Code, string Data, string Message);

    /// <summary>
    /// Runs the work on the logged-in user's record inside Store.Locked, so its read and write form
    /// one step. The work's return value becomes the data of a result with code 0; saving the
    /// record is the work's own task.
    /// </summary>
    private Result WithUser(Func<string, JsonObject, string> work)
    {
        if (Current is not { } s) return new Result(NotLoggedInCode, "", "not logged in");
        try
        {
            return Store.Locked(() => Store.ReadUser(s.UserId) is { } user
                ? new Result(0, work(s.UserId, user), "")
                : new Result(NotLoggedInCode, "", "the account was deleted"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Store failures become a result here because these calls do not pass through Queue,
            // which does the same for queued jobs.
            return new Result(ServerErrorCode, "", e.Message);
        }
    }

    private Result EditGameData(Action<JsonObject> edit) => WithUser((uid, user) =>
    {
        JsonObject? data;
        try { data = JsonNode.Parse(user["gameData"]?.GetValue<string>() ?? "{}") as JsonObject; }
        catch (JsonException) { data = null; }
        // Thrown before anything is written, so unreadable data survives. WithUser catches it and
        // returns the server error code with this message.
        if (data is null) throw new InvalidDataException("the saved game data is not a JSON object; it was left as it is");
        edit(data);
        user["gameData"] = data.ToJsonString();
        Store.WriteUser(uid, user);
        return "";
    });

    private static string Offline(Result r) => Answer(0, r.Code, r.Data, r.Message);

    private static string Answer(int eventId, int code, string data, string message) => new JsonObject
    {
        ["eventId"] = eventId, ["code"] = code, ["data"] = data, ["message"] = message,
    }.ToJsonString();

    private void QueueForUser(int eventId, long userId, Func<string, string> work) => Queue(() =>
    {
        // The session is checked when the job runs, not when it is queued, so a request may be
        // queued right behind its login. User 12 matches the session id "12".
        var s = Current;
        if (s is null || s.UserId != userId.ToString(CultureInfo.InvariantCulture))
            return [Answer(eventId, NotLoggedInCode, "", "not logged in as this user")];
        return [work(s.UserId)];
    }, eventId);

    /// <summary>
    /// Wraps the job so that latency, faults and store failures are handled in one place. The event
    /// id serves only the answers made here, and must match the one the job itself uses.
    /// </summary>
    private void Queue(Func<IEnumerable<string>> job, int eventId = LoginEvent)
    {
        Func<IEnumerable<string>> guarded = () =>
        {
            if (_settings.LatencySeconds > 0) Thread.Sleep(TimeSpan.FromSeconds(_settings.LatencySeconds));
            // A configured fault answers in place of the job, which is then not run, so the store
            // and session stay unchanged. Other values fall through to the job.
            switch (_settings.Fault)
            {
                case "offline": return [Answer(eventId, OfflineCode, "", "offline: the account server cannot be reached")];
                case "error": return [Answer(eventId, ServerErrorCode, "", "the account server failed")];
                case "timeout":
                    // This sleeps on the only worker, so the jobs behind it wait as well.
                    Thread.Sleep(TimeSpan.FromSeconds(_settings.TimeoutSeconds));
                    return [Answer(eventId, TimeoutCode, "", "the account server did not answer in time")];
            }
            // ToArray makes the answers here, inside the try, rather than later in Work, where a
            // store failure would not be caught.
            try { return job().ToArray(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error("account stand-in: " + e.Message);
                return [Answer(eventId, ServerErrorCode, "", e.Message)];
            }
        };
        try { _jobs.Add(guarded); }
        catch (InvalidOperationException) { } // shut down: the process is ending
    }

    private void Work()
    {
        // Blocks while no job is waiting, and ends once Dispose has closed the collection and the
        // remaining jobs are done.
        foreach (var job in _jobs.GetConsumingEnumerable())
            foreach (var e in job()) _events.Enqueue(e);
    }
}
