/*
 * Account, cloud-save, mailbox and HTTP requests are turned here into calls through native
 * function pointers, with texts passed as pinned UTF-8 bytes. Offline operations get their record
 * back from the call itself. Finished background operations are polled: OnUpdate takes at most one
 * event text per frame, and Dispatch reads its id and raises the matching static event. Handlers
 * must therefore be subscribed before the operation's event is taken, because an event without a
 * handler is dropped. A missing entry point throws from the operation that needs it, so callers
 * who cannot take that exception go through Guarded.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine;
using LuaFramework;
using Platform.Account;

/// <summary>
/// The host's door to the account and cloud-save library "serversdk": its C entry points, resolved by exported
/// name on first use, and a per-frame pump that takes one finished operation from the library and hands it to
/// the class-wide callback of its event id. Texts the library returns are copied and handed back to it at once.
/// </summary>
public sealed unsafe class RuveDezudorUtils : Singleton<RuveDezudorUtils>
{
    public const string dllFileName = AccountLibrary.LibraryName;

    /// <summary>
    /// Operation codes for doOfflineOperation: LoadGameData passes this one with a zeroed buffer,
    /// DoStoreOperation the next one with the text to save.
    /// </summary>
    public const int LoadOperationCode = -1;
    public const int StoreOperationCode = 32760;

    /// <summary>Spare zero bytes after every text buffer the library reads.</summary>
    public const int BufferSpare = 10;

    /// <summary>
    /// Guards Exports and Missing together; take it for any access to either.
    /// </summary>
    private static readonly object ExportGate = new();
    /// <summary>
    /// Only successful lookups are stored, so a name that failed is looked up again at its next
    /// use.
    /// </summary>
    private static readonly Dictionary<string, nint> Exports = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already reported as missing. Add returns false for a repeat, which keeps the log at
    /// one line per name.
    /// </summary>
    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    /// <summary>
    /// These events are static, so a handler stays subscribed until it is removed, whatever becomes
    /// of its owner. They are raised from OnUpdate; if one handler throws, the handlers after it
    /// miss that event.
    /// </summary>
    public static event Action<GameDataResponse>? gameDataAct;
    /// <summary>
    /// Unlike the other events, this one carries a record rebuilt by ShapeLogin, not the record the
    /// library sent.
    /// </summary>
    public static event Action<GameDataResponse>? loginDataAct;
    public static event Action<GameDataResponse>? conflictDataAct;
    public static event Action<GameDataResponse>? EventLastAccountAct;
    public static event Action<GameDataResponse>? EventRemoveAccountAct;
    public static event Action<GameDataResponse>? EventGetDeviceAndSocialCoreDataAct;
    public static event Action<GameDataResponse>? EventGetGamecenterDataAct;
    public static event Action<GameDataResponse>? EventGetMessageBoxAct;
    public static event Action<GameDataResponse>? EventGetMessageRewardAct;
    public static event Action<GameDataResponse>? EventGetMessageBoxStatusAct;
    public static event Action<GameDataResponse>? EventGetDeleteUserDataStatusAct;

    /// <summary>The one bridge component, created on first use.</summary>
    public static RuveDezudorUtils? GetInstance() => Instance;

    // ---- entry points ----

    private static nint Export(string name)
    {
        // Held during the lookup as well, so two threads that ask for the same new name resolve it
        // once.
        lock (ExportGate)
        {
            if (!Exports.TryGetValue(name, out var p))
            {
                try { p = AccountLibrary.Current.Resolve(name); }
                catch (EntryPointNotFoundException)
                {
                    // A native file is checked whole when it loads; this is for a library installed without that check.
                    if (Missing.Add(name))
                        Log.Error($"serversdk: {AccountLibrary.Current.Description} has no entry point \"{name}\"; the operations that need it do nothing");
                    // Rethrown so that the caller never reaches the call with a zero pointer;
                    // Guarded turns the exception into its fallback.
                    throw;
                }
                Exports[name] = p;
            }
            return p;
        }
    }

    /// <summary>Runs an operation for a caller that must never see the library's faults (the scripts): a missing
    /// entry point (logged once by name) gives <paramref name="fallback"/>.</summary>
    public static T Guarded<T>(Func<T> operation, T fallback)
    {
        // Only a missing entry point is absorbed. Any other exception from the operation still
        // reaches the caller.
        try { return operation(); }
        catch (EntryPointNotFoundException) { return fallback; }
    }

    /// <summary>The same for an operation without a result.</summary>
    public static void Guarded(Action operation) => Guarded(() => { operation(); return true; }, false);

    /// <summary>The text as the library reads a buffer: UTF-8, a 0 byte, and zeros up to <see cref="BufferSpare"/>
    /// bytes beyond the text; null stays null.</summary>
    public static byte[]? ToBuffer(string? text)
    {
        // A null array becomes a null pointer under fixed, so the library can tell a null text
        // from an empty one, which gets a real buffer.
        if (text is null) return null;
        var encoded = Encoding.UTF8.GetBytes(text);
        // A new array is all zeros, so copying the text in leaves the terminator and the spare
        // bytes in place: "abc" gives 13 bytes, 3 of text and 10 zeros.
        var buffer = new byte[encoded.Length + BufferSpare];
        encoded.CopyTo(buffer, 0);
        return buffer;
    }

    // A string argument: NUL-terminated UTF-8 for the call's duration.
    private static byte[]? ToCString(string? text) => text is null ? null : Encoding.UTF8.GetBytes(text + "\0");

    /// <summary>Copies a text the library returned and hands the pointer back to it, also when it is null.</summary>
    private static string? TakeText(byte* p)
    {
        // The string is a managed copy made before the finally block runs, so it outlives the
        // native buffer. Callers must not use the pointer after this call.
        try { return p == null ? null : Marshal.PtrToStringUTF8((nint)p); }
        finally { ((delegate* unmanaged[Cdecl]<byte*, void>)Export("freeAllocBuffer"))(p); }
    }

    /// <summary>
    /// Gives null for a null pointer, an empty text, unreadable JSON and the JSON text null alike,
    /// so callers cannot tell these apart; only unreadable JSON is logged.
    /// </summary>
    private static GameDataResponse? TakeRecord(byte* p)
    {
        var text = TakeText(p);
        if (string.IsNullOrEmpty(text)) return null;
        try { return GameDataResponse.FromJson(text); }
        catch (JsonException e)
        {
            Log.Error("serversdk: an unreadable result (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters): " + e.Message);
            return null;
        }
    }

    // ---- operations ----

    /// <summary>Starts the library and logs the device in; <paramref name="crossPlatform"/> is always passed as false.</summary>
    public bool Init(int type, long gameId, string device, int platform, bool crossPlatform, int serverType, string url)
    {
        // The order of the native arguments is fixed by the function pointer type below: type,
        // path, 64-bit game id, device, platform, cross-platform flag, server type, url. Change
        // the type and the argument list together.
        var path = Application.PersistentDataPath;
        TraceStart(path, device, gameId);
        var pathBuffer = ToBuffer(path);
        var deviceBuffer = ToBuffer(device);
        var urlBuffer = ToBuffer(url);
        TraceBuffers(deviceBuffer, urlBuffer);
        int result;
        // The arrays are pinned only for this block, so the pointers hold until the native call
        // returns. The literal 0 stands where crossPlatform would go.
        fixed (byte* pPath = pathBuffer, pDevice = deviceBuffer, pUrl = urlBuffer)
            result = ((delegate* unmanaged[Cdecl]<int, byte*, long, byte*, int, int, int, byte*, int>)Export("init"))(
                type, pPath, gameId, pDevice, platform, 0, serverType, pUrl);
        // The native result is a C int, and any non-zero value counts as true.
        return TraceResult(result != 0);
    }

    /// <summary>Logs the device in and binds another identity to it; <paramref name="crossPlatform"/> is always passed as false.</summary>
    public bool bindAccountDirect(int type, long gameId, string device, int platform, bool crossPlatform, int serverType, string url,
        string bindDeviceId, int bindType)
    {
        // Takes the same steps as Init, with the identity to bind and its type added at the end of
        // the native arguments. The trace does not cover the bind id.
        var path = Application.PersistentDataPath;
        TraceStart(path, device, gameId);
        var pathBuffer = ToBuffer(path);
        var deviceBuffer = ToBuffer(device);
        var urlBuffer = ToBuffer(url);
        var bindBuffer = ToBuffer(bindDeviceId);
        TraceBuffers(deviceBuffer, urlBuffer);
        int result;
        fixed (byte* pPath = pathBuffer, pDevice = deviceBuffer, pUrl = urlBuffer, pBind = bindBuffer)
            result = ((delegate* unmanaged[Cdecl]<int, byte*, long, byte*, int, int, int, byte*, byte*, int, int>)Export("bindAccountDirect"))(
                type, pPath, gameId, pDevice, platform, 0, serverType, pUrl, pBind, bindType);
        return TraceResult(result != 0);
    }

    /// <summary>
    /// Passes the text with a single terminator from ToCString, whereas BindDataByMulti uses
    /// ToBuffer with its spare zeros. A null device reaches the library as a null pointer in both.
    /// </summary>
    public bool BindData(string device, int type)
    {
        fixed (byte* p = ToCString(device)) return ((delegate* unmanaged[Cdecl]<byte*, int, int>)Export("bindAccount"))(p, type) != 0;
    }

    public bool BindDataByMulti(string device, int type)
    {
        fixed (byte* p = ToBuffer(device)) return ((delegate* unmanaged[Cdecl]<byte*, int, int>)Export("bindAccountByMulti"))(p, type) != 0;
    }

    /// <summary>
    /// These four calls take nothing and return nothing, so a caller learns of an outcome only
    /// through the events. A missing entry point throws here unless the call is wrapped in Guarded.
    /// </summary>
    public void LoginGameBySelf() => ((delegate* unmanaged[Cdecl]<void>)Export("loginGameBySelf"))();
    public void CheckLogin() => ((delegate* unmanaged[Cdecl]<void>)Export("checkLogin"))();
    public void DeleteUserData() => ((delegate* unmanaged[Cdecl]<void>)Export("deleteUserData"))();
    public void ResetGameData() => ((delegate* unmanaged[Cdecl]<void>)Export("resetGameData"))();

    public void GetLastAccount(string deviceId, int devicePlatform, int deviceType, int deviceUserId, string gamecenterId, int gameId,
        int socailType, int socialPlatform, int socialUserId)
    {
        // Both login kinds pass through getLastType, so a caller's 2 arrives as 1 and its 5 as 4;
        // the platform and user numbers go unchanged.
        fixed (byte* pDevice = ToBuffer(deviceId), pGc = ToBuffer(gamecenterId))
            ((delegate* unmanaged[Cdecl]<byte*, int, int, int, byte*, int, int, int, int, void>)Export("getLastAccount"))(
                pDevice, devicePlatform, getLastType(deviceType), deviceUserId, pGc, gameId, getLastType(socailType), socialPlatform, socialUserId);
    }

    public void RemoveAccount(string deviceId, int gameId, int deviceType, int devicePlatform)
    {
        // Here the library takes the type before the platform; getDeviceAndSocialCoreData takes
        // them the other way round. Both are ints, so the compiler would not catch a swap.
        fixed (byte* p = ToBuffer(deviceId))
            ((delegate* unmanaged[Cdecl]<byte*, int, int, int, void>)Export("removeAccount"))(p, gameId, getLastType(deviceType), devicePlatform);
    }

    public void GetDeviceAndSocialCoreData(string deviceId, int platform, int type)
    {
        fixed (byte* p = ToBuffer(deviceId))
            ((delegate* unmanaged[Cdecl]<byte*, int, int, void>)Export("getDeviceAndSocialCoreData"))(p, platform, getLastType(type));
    }

    public void GetGamecenterData(int gameId, string gamecenterId, int gcPlatform, int gcType)
    {
        // The game id comes before the text here, unlike in removeAccount.
        fixed (byte* p = ToBuffer(gamecenterId))
            ((delegate* unmanaged[Cdecl]<int, byte*, int, int, void>)Export("getGamecenterData"))(gameId, p, gcPlatform, getLastType(gcType));
    }

    // ---- the mailbox entry points ----

    public static void getMessageBox(int versionCode, int platform, long userId, int language) =>
        ((delegate* unmanaged[Cdecl]<int, int, long, int, void>)Export("getMessageBox"))(versionCode, platform, userId, language);

    public static void getMessageReward(long userId, int messageBoxId) =>
        ((delegate* unmanaged[Cdecl]<long, int, void>)Export("getMessageReward"))(userId, messageBoxId);

    /// <summary>
    /// The list goes to the library as it stands: no terminator is added and no length is passed,
    /// so the caller must end the bytes itself, as ToBuffer does. Null and an empty array both
    /// arrive as a null pointer.
    /// </summary>
    public static void setMessageStatus(long userId, byte[]? messageBoxList, int status)
    {
        fixed (byte* p = messageBoxList) ((delegate* unmanaged[Cdecl]<long, byte*, int, void>)Export("setMessageStatus"))(userId, p, status);
    }

    // ---- offline operations ----

    /// <summary>Runs an offline operation with a zero-filled 2048-byte buffer.</summary>
    public GameDataResponse? DoOfflineOperation(int operationCode) => Offline(operationCode, new byte[2048], 2048);

    /// <summary>The saved game data.</summary>
    public GameDataResponse? LoadGameData()
    {
        Log.Info("Load ......................");
        // Loading has no input, so the buffer is ten zeros, and the size passed is its whole
        // length.
        return Offline(LoadOperationCode, new byte[10], 10);
    }

    /// <summary>Saves <paramref name="jsonData"/> as the game data.</summary>
    public GameDataResponse? DoStoreOperation(string jsonData)
    {
        // Null is saved as an empty text, so ToBuffer cannot return null here.
        var buffer = ToBuffer(jsonData ?? "")!;
        // The size counts the text's UTF-8 bytes without the spare zeros: {"a":1} makes a 17-byte
        // buffer and a size of 7.
        return Offline(StoreOperationCode, buffer, buffer.Length - BufferSpare);
    }

    private static GameDataResponse? Offline(int code, byte[] buffer, int size)
    {
        // Runs to completion inside the call: the returned pointer is the result record, which
        // TakeRecord copies and releases.
        fixed (byte* p = buffer)
            return TakeRecord(((delegate* unmanaged[Cdecl]<int, byte*, int, byte*>)Export("doOfflineOperation"))(code, p, size));
    }

    public GameDataResponse? DoOfflineOperationByList(string key, string val, bool isAdd)
    {
        fixed (byte* pKey = ToBuffer(key), pVal = ToBuffer(val))
            return TakeRecord(((delegate* unmanaged[Cdecl]<byte*, byte*, int, byte*>)Export("doOfflineOperationByList"))(pKey, pVal, isAdd ? 1 : 0));
    }

    public GameDataResponse? DoOfflineOperationByKey(string key, string val)
    {
        GameDataResponse? response;
        fixed (byte* pKey = ToBuffer(key), pVal = ToBuffer(val))
            response = TakeRecord(((delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)Export("doOfflineOperationByKey"))(pKey, pVal));
        // A non-zero code is logged, but the record is still returned, so the caller must check
        // both for null and for the code.
        if (response is { code: not 0 }) Log.Error(string.Format(CultureInfo.InvariantCulture, "gameDataResponse.code:{0}", response.code));
        return response;
    }

    public int StoreUserDefineData(string pData, string pDefaultDataDetail)
    {
        fixed (byte* pD = ToBuffer(pData), pDefault = ToBuffer(pDefaultDataDetail))
            return ((delegate* unmanaged[Cdecl]<byte*, byte*, int>)Export("storeUserDefineData"))(pD, pDefault);
    }

    /// <summary>Hands an HTTP request to the library; the answer comes back as event 1.</summary>
    public static void AddHttpTask(string key, HttpRequestType type, string url, string[]? headers, string postData, string filename, int retryCount)
    {
        // The number of texts depends on the headers, so each is pinned by its own handle, and all
        // handles are collected here for release.
        var pinned = new List<GCHandle>();
        try
        {
            byte* Pin(string? s)
            {
                // A null text yields a null pointer and needs no handle.
                if (ToCString(s) is not { } bytes) return null;
                var h = GCHandle.Alloc(bytes, GCHandleType.Pinned);
                pinned.Add(h);
                return (byte*)h.AddrOfPinnedObject();
            }
            // No header count is passed, so the extra slot stays zero and ends the list: two
            // headers give three slots. Null headers give a null pointer, while an empty array
            // gives a list holding only the end slot.
            var headerArray = headers is null ? null : new nint[headers.Length + 1];
            if (headers is not null)
                for (int i = 0; i < headers.Length; i++) headerArray![i] = (nint)Pin(headers[i]);
            fixed (nint* pHeaders = headerArray)
                ((delegate* unmanaged[Cdecl]<byte*, int, byte*, byte**, byte*, byte*, int, void>)Export("addHttpTask"))(
                    Pin(key), (int)type, Pin(url), (byte**)pHeaders, Pin(postData), Pin(filename), retryCount);
        }
        finally
        {
            // Runs even when Export or a later Pin throws; a handle left unfreed would keep its
            // array pinned for good.
            foreach (var h in pinned) h.Free();
        }
    }

    // ---- conversions ----

    /// <summary>The callers' login kinds (2 Facebook ... 5 phone) to the library's (1 ... 4); anything else is the device.</summary>
    public static int getLastType(int type) => type is >= 2 and <= 5 ? type - 1 : (int)g_LoginType.LOGIN_TYPE_DEVICE;

    /// <summary>The login text: {"userId":"…","sceneId":"…","token":"…"}, each value JSON-escaped (unchanged when nothing needs it).</summary>
    public static string CombineJsonMethod(string? userId, string? sceneId, string? token) =>
        "{\"userId\":\"" + JsonEscape(userId) + "\",\"sceneId\":\"" + JsonEscape(sceneId) + "\",\"token\":\"" + JsonEscape(token) + "\"}";

    // Only what JSON requires: the quote, the backslash and control characters.
    internal static string JsonEscape(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        // Texts with nothing to escape are returned as the same string, without building a copy.
        if (!s.Any(c => c is '"' or '\\' || c < ' ')) return s;
        var b = new StringBuilder(s.Length + 8);
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case '\b': b.Append("\\b"); break;
                case '\f': b.Append("\\f"); break;
                default:
                    if (c < ' ') b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    // ---- the per-frame pump ----

    protected override void OnUpdate()
    {
        // The event is copied and released before anything runs, so a failing handler cannot leak it or stall the queue.
        var text = Guarded(() => TakeText(((delegate* unmanaged[Cdecl]<byte*>)Export("getEvent"))()), null);
        // Null or empty means that no event was waiting or that an entry point is missing. With
        // one event per frame, three waiting events take three frames.
        if (string.IsNullOrEmpty(text)) return;
        // Handler exceptions end here, as do JSON errors from the second, full parse in Dispatch,
        // which catches only those of its first parse.
        try { Dispatch(text); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    /// <summary>
    /// Parses the text twice: first for the id alone, then in the shape that id calls for.
    /// </summary>
    private static void Dispatch(string text)
    {
        EventResponse? head;
        try { head = EventResponse.FromJson(text); }
        catch (JsonException e)
        {
            Log.Error("serversdk: an unreadable event (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters): " + e.Message);
            return;
        }
        // The JSON text null parses without error to a null object.
        if (head is null) return;
        switch (head.eventId)
        {
            case 1:
                // An HTTP answer is only logged, its body by length; no event is raised for it.
                var http = HttpResponse.FromJson(text);
                Log.Info("http return " + http?.key + " resp " + Length(http?.resp));
                return;
            case 3:
                // The argument is evaluated only when someone has subscribed, so without a handler
                // the identity is not fetched from the library either.
                if (GameDataResponse.FromJson(text) is { } login) loginDataAct?.Invoke(ShapeLogin(login));
                return;
        }
        // Yields null for an unknown id and for an event nobody has subscribed to. A text without
        // an eventId member has id 0 and falls to the default case.
        var handler = head.eventId switch
        {
            2 => gameDataAct,
            4 => conflictDataAct,
            5 => EventLastAccountAct,
            6 => EventRemoveAccountAct,
            7 => EventGetDeviceAndSocialCoreDataAct,
            8 => EventGetGamecenterDataAct,
            9 => EventGetMessageBoxAct,
            10 => EventGetMessageRewardAct,
            11 => EventGetMessageBoxStatusAct,
            12 => EventGetDeleteUserDataStatusAct,
            _ => null,
        };
        // Without a handler the second parse is skipped and the event is dropped.
        if (handler is not null && GameDataResponse.FromJson(text) is { } record) handler(record);
    }

    private static GameDataResponse ShapeLogin(GameDataResponse e)
    {
        // On failure the code is kept, but the library's data and message go only to the log;
        // subscribers get a fixed message and an empty data text.
        if (e.code != 0)
        {
            Log.Info("login exception : " + e.data);
            Log.Info("login exception : " + e.message);
            return new GameDataResponse { eventId = e.eventId, code = e.code, data = "", message = "Login Failed!", gameData = null };
        }
        // The login event does not carry the identity, so it is fetched with a second call, whose
        // text TakeText releases.
        var identityText = TakeText(((delegate* unmanaged[Cdecl]<byte*>)Export("getGameConstData"))());
        // Stays null when the identity is empty or unreadable. The login still counts as
        // successful, with data reading {"userId":"","sceneId":"","token":""}.
        GameConstData? identity = null;
        if (!string.IsNullOrEmpty(identityText))
        {
            try { identity = GameConstData.FromJson(identityText); }
            catch (JsonException ex) { Log.Error("serversdk: an unreadable identity: " + ex.Message); }
        }
        // The library's data moves to gameData, and data takes the identity JSON, token included,
        // so this record's data must not be logged.
        return new GameDataResponse
        {
            eventId = e.eventId, code = 0, message = "Login Successful!", gameData = e.data,
            data = CombineJsonMethod(identity?.userId, identity?.sceneId, identity?.token),
        };
    }

    // ---- trace: personal texts by length only, the token never ----

    private static string Length(string? s) => (s?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters";

    private static void TraceStart(string path, string device, long gameId)
    {
        Log.Info("Server sdk sdk ini " + path);
        Log.Info("Server sdk sdk ini device " + Length(device));
        Log.Info("Server sdk sdk ini 1");
        Log.Info(gameId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Decodes the finished buffers again, so the log shows the lengths as read up to the first
    /// zero byte.
    /// </summary>
    private static void TraceBuffers(byte[]? device, byte[]? url)
    {
        Log.Info("Server sdk sdk ini 2");
        Log.Info("Server sdk sdk ini device read back " + Length(ReadBack(device)));
        Log.Info("Server sdk sdk ini url read back " + Length(ReadBack(url)));
        Log.Info("Server sdk sdk ini 3");
    }

    private static string? ReadBack(byte[]? buffer)
    {
        if (buffer is null) return null;
        // Reading stops at the first zero, so a text with a zero character inside comes out
        // shorter than TraceStart reported: two characters before the zero and two after it read
        // back as 2, not 5.
        var end = Array.IndexOf(buffer, (byte)0);
        return Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
    }

    /// <summary>
    /// Returns its argument unchanged, so callers can log and return in one statement.
    /// </summary>
    private static bool TraceResult(bool result)
    {
        Log.Info("Server sdk sdk ini return " + (result ? "True" : "False"));
        return result;
    }

    /// <summary>Forgets the resolved entry points, the callbacks and the instance, for a fresh process state in tests.</summary>
    internal static new void ResetForTests()
    {
        // Cleared under the lock, so the next use of a name resolves it against the library
        // current at that time and can report it as missing again.
        lock (ExportGate)
        {
            Exports.Clear();
            Missing.Clear();
        }
        // Assigning null drops all subscribers at once, which is possible only inside the class
        // that declares the events.
        gameDataAct = loginDataAct = conflictDataAct = EventLastAccountAct = EventRemoveAccountAct = null;
        EventGetDeviceAndSocialCoreDataAct = EventGetGamecenterDataAct = EventGetMessageBoxAct = EventGetMessageRewardAct = null;
        EventGetMessageBoxStatusAct = EventGetDeleteUserDataStatusAct = null;
        Singleton<RuveDezudorUtils>.ResetForTests();
    }
}
