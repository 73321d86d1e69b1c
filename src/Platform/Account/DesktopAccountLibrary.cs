/*
 * Serves the account API to callers that expect a native library: Resolve turns an exported name
 * into the address of a static unmanaged function, and the caller invokes that address directly.
 * Each function runs its body through Guard, decodes its C texts with Text and passes them to the
 * shared Service. Text results leave as native memory made by Out, and the caller must hand each
 * one back through "freeAllocBuffer". The service is static state behind Gate, so it is shared by
 * every instance of the library, and replacing it also redirects addresses that were resolved
 * earlier.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Platform.Settings;

namespace Platform.Account;

/// <summary>
/// The in-process account library: every entry point is an unmanaged C function with the library's own
/// signature, found by its exported name, so the host calls it exactly as it would call the native file. Texts
/// it returns are native (<see cref="NativeText"/>) and come back through "freeAllocBuffer". The work is done by
/// the current <see cref="DesktopAccountService"/>.
/// </summary>
public sealed unsafe class DesktopAccountLibrary : IAccountLibrary
{
    /// <summary>
    /// Static because unmanaged entry points have no instance to read it from. Null means none was
    /// set yet or ResetService removed it; the next read of Service then creates a default one.
    /// </summary>
    private static DesktopAccountService? _service;
    private static readonly object Gate = new();

    /// <summary>A library over <paramref name="service"/> (which becomes the current one), or over the current service.</summary>
    public DesktopAccountLibrary(DesktopAccountService? service = null)
    {
        // Without an argument the current service stays in place, and none is created until
        // something reads Service. This lets AccountLibrary.Current build its default library
        // without discarding a service set beforehand.
        if (service is not null) Service = service;
    }

    /// <summary>The service the entry points use; one on default settings over the data folder when none was set.</summary>
    public static DesktopAccountService Service
    {
        get
        {
            // Creation happens under the lock, so two threads making the first call get the same
            // service rather than two over one data folder.
            lock (Gate) return _service ??= new DesktopAccountService(new AccountSettings(), Application.PersistentDataPath);
        }
        set
        {
            // A null value throws before the assignment, leaving the current service in use. The
            // replaced service is not disposed here.
            lock (Gate) _service = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>Stops the current service (tests start each run on a fresh one).</summary>
    public static void ResetService()
    {
        DesktopAccountService? old;
        // The swap is done under the lock but Dispose runs after it, so threads reading Service do
        // not wait for the shutdown. A call arriving in between gets a new default service, not
        // the one being disposed.
        lock (Gate) (old, _service) = (_service, null);
        old?.Dispose();
    }

    /// <summary>
    /// Reading this creates the default service when none is set.
    /// </summary>
    public string Description => "in-process stand-in over " + Service.Store.Folder;

    /// <summary>
    /// Names match exactly, including case, and must cover AccountLibrary.EntryPoints. Each cast is
    /// checked against its function here, but the returned nint carries no signature, so a caller
    /// has to cast it back to the same parameter list and calling convention. "bindAccount" and
    /// "bindAccountByMulti" share one function.
    /// </summary>
    public nint Resolve(string exportName) => exportName switch
    {
        "init" => (nint)(delegate* unmanaged[Cdecl]<int, byte*, long, byte*, int, int, int, byte*, int>)&Init,
        "bindAccountDirect" => (nint)(delegate* unmanaged[Cdecl]<int, byte*, long, byte*, int, int, int, byte*, byte*, int, int>)&BindAccountDirect,
        "loginGameBySelf" => (nint)(delegate* unmanaged[Cdecl]<void>)&LoginGameBySelf,
        "checkLogin" => (nint)(delegate* unmanaged[Cdecl]<void>)&CheckLogin,
        "bindAccount" => (nint)(delegate* unmanaged[Cdecl]<byte*, int, int>)&BindAccount,
        "bindAccountByMulti" => (nint)(delegate* unmanaged[Cdecl]<byte*, int, int>)&BindAccount,
        "getLastAccount" => (nint)(delegate* unmanaged[Cdecl]<byte*, int, int, int, byte*, int, int, int, int, void>)&GetLastAccount,
        "removeAccount" => (nint)(delegate* unmanaged[Cdecl]<byte*, int, int, int, void>)&RemoveAccount,
        "getDeviceAndSocialCoreData" => (nint)(delegate* unmanaged[Cdecl]<byte*, int, int, void>)&GetDeviceAndSocialCoreData,
        "getGamecenterData" => (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, int, void>)&GetGamecenterData,
        "getMessageBox" => (nint)(delegate* unmanaged[Cdecl]<int, int, long, int, void>)&GetMessageBox,
        "getMessageReward" => (nint)(delegate* unmanaged[Cdecl]<long, int, void>)&GetMessageReward,
        "setMessageStatus" => (nint)(delegate* unmanaged[Cdecl]<long, byte*, int, void>)&SetMessageStatus,
        "deleteUserData" => (nint)(delegate* unmanaged[Cdecl]<void>)&DeleteUserData,
        "resetGameData" => (nint)(delegate* unmanaged[Cdecl]<void>)&ResetGameData,
        "doOfflineOperation" => (nint)(delegate* unmanaged[Cdecl]<int, byte*, int, byte*>)&DoOfflineOperation,
        "doOfflineOperationByList" => (nint)(delegate* unmanaged[Cdecl]<byte*, byte*, int, byte*>)&DoOfflineOperationByList,
        "doOfflineOperationByKey" => (nint)(delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)&DoOfflineOperationByKey,
        "storeUserDefineData" => (nint)(delegate* unmanaged[Cdecl]<byte*, byte*, int>)&StoreUserDefineData,
        "getEvent" => (nint)(delegate* unmanaged[Cdecl]<byte*>)&GetEvent,
        "getGameConstData" => (nint)(delegate* unmanaged[Cdecl]<byte*>)&GetGameConstData,
        "addHttpTask" => (nint)(delegate* unmanaged[Cdecl]<byte*, int, byte*, byte**, byte*, byte*, int, void>)&AddHttpTask,
        "freeAllocBuffer" => (nint)(delegate* unmanaged[Cdecl]<byte*, void>)&FreeAllocBuffer,
        _ => throw new EntryPointNotFoundException($"the account stand-in exports no \"{exportName}\""),
    };

    // An exception must not cross into a C caller: each entry point logs it and answers its neutral value.
    private static T Guard<T>(Func<T> body, T failed, [CallerMemberName] string name = "")
    {
        // The body runs synchronously, before the entry point returns, so the caller's pointers
        // captured by the lambda are still valid. Decoding the arguments inside the body puts its
        // exceptions under this catch too.
        try { return body(); }
        catch (Exception e)
        {
            Log.Error($"account stand-in {name}: {e.Message}");
            return failed;
        }
    }

    /// <summary>
    /// Passes the name on explicitly; otherwise the log would show "Guard" instead of the entry
    /// point. For these functions the log is the only sign of a failure, since the caller receives
    /// no value.
    /// </summary>
    private static void Guard(Action body, [CallerMemberName] string name = "") =>
        Guard(() => { body(); return 0; }, 0, name);

    /// <summary>
    /// A null from the reader becomes the empty text, so the service methods called with it never
    /// receive null.
    /// </summary>
    private static string Text(byte* p) => NativeText.Read(p) ?? "";

    /// <summary>
    /// Ownership passes to the C caller with the returned address.
    /// </summary>
    private static nint Out(string text) => (nint)NativeText.Allocate(text);

    /// <summary>
    /// Functions marked this way can be called only through their address, not from managed code,
    /// and take only blittable types: hence int for flags and byte* for texts. Parameters the
    /// service does not need stay in the list to keep the C signature. The result is 1 for success
    /// and 0 for refusal or an exception.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Init(int type, byte* path, long gameId, byte* device, int platform, int crossPlatform, int serverType, byte* url) =>
        Guard(() => Service.Init(Text(device)) ? 1 : 0, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BindAccountDirect(int type, byte* path, long gameId, byte* device, int platform, int crossPlatform, int serverType,
        byte* url, byte* bindDeviceId, int bindType) =>
        Guard(() => Service.BindAccountDirect(Text(device), Text(bindDeviceId), bindType) ? 1 : 0, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LoginGameBySelf() => Guard(() => Service.LoginGameBySelf());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CheckLogin() => Guard(() => Service.CheckLogin());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BindAccount(byte* device, int type) => Guard(() => Service.BindAccount(Text(device), type) ? 1 : 0, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void GetLastAccount(byte* deviceId, int devicePlatform, int deviceType, int deviceUserId, byte* gcId, int gameId,
        int socialType, int socialPlatform, int socialUserId) => Guard(() => Service.GetLastAccount(Text(deviceId)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void RemoveAccount(byte* deviceId, int gameId, int deviceType, int devicePlatform) =>
        Guard(() => Service.RemoveAccount(Text(deviceId)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void GetDeviceAndSocialCoreData(byte* deviceId, int platform, int type) =>
        Guard(() => Service.GetDeviceAndSocialCoreData(Text(deviceId)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void GetGamecenterData(int gameId, byte* gamecenterId, int gcPlatform, int gcType) =>
        Guard(() => Service.GetGamecenterData(Text(gamecenterId), gcType));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void GetMessageBox(int versionCode, int platform, long userId, int language) => Guard(() => Service.GetMessageBox(userId));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void GetMessageReward(long userId, int messageBoxId) => Guard(() => Service.GetMessageReward(userId, messageBoxId));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetMessageStatus(long userId, byte* messageBoxList, int status) =>
        Guard(() => Service.SetMessageStatus(userId, Text(messageBoxList), status));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DeleteUserData() => Guard(() => Service.DeleteUserData());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ResetGameData() => Guard(() => Service.ResetGameData());

    /// <summary>
    /// The buffer is read by its given size, and a null from that read is passed on as it is,
    /// unlike with Text. An exception yields a null pointer.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* DoOfflineOperation(int operationCode, byte* buffer, int bufferSize) =>
        (byte*)Guard(() => Out(Service.DoOfflineOperation(operationCode, NativeText.Read(buffer, bufferSize))), 0);

    /// <summary>
    /// Any non-zero isAdd counts as true, so 1 and 2 act alike.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* DoOfflineOperationByList(byte* key, byte* value, int isAdd) =>
        (byte*)Guard(() => Out(Service.DoOfflineOperationByList(Text(key), Text(value), isAdd != 0)), 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* DoOfflineOperationByKey(byte* key, byte* value) =>
        (byte*)Guard(() => Out(Service.DoOfflineOperationByKey(Text(key), Text(value))), 0);

    /// <summary>
    /// Failure answers -1 here, not the 0 used by the other int functions.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StoreUserDefineData(byte* data, byte* defaults) => Guard(() => Service.StoreUserDefineData(Text(data), Text(defaults)), -1);

    /// <summary>
    /// A null pointer means either that no event was waiting or that the call failed; only the log
    /// tells them apart.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* GetEvent() => (byte*)Guard(() => Service.TakeEvent() is { } e ? Out(e) : 0, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* GetGameConstData() => (byte*)Guard(() => Out(Service.GameConstData()), 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void AddHttpTask(byte* key, int type, byte* url, byte** headers, byte* postData, byte* filename, int retryCount) =>
        Guard(() => Service.AddHttpTask(Text(key), Text(url)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FreeAllocBuffer(byte* buffer) => Guard(() =>
    {
        // A false result from Free is only logged, so the caller gets no error back.
        if (!NativeText.Free(buffer)) Log.Error("account stand-in freeAllocBuffer: not a text of ours (or released twice)");
    });
}
