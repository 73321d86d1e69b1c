namespace Platform.Account;

/// <summary>The process's account library: the in-process stand-in unless the settings name a native file.</summary>
public static class AccountLibrary
{
    /// <summary>The library's name on the phone.</summary>
    public const string LibraryName = "serversdk";

    /// <summary>Every entry point the host's bridge calls; a native library must export them all when it loads.</summary>
    public static readonly IReadOnlyList<string> EntryPoints =
    [
        "init", "bindAccountDirect", "loginGameBySelf", "checkLogin", "bindAccount", "bindAccountByMulti", "getLastAccount",
        "removeAccount", "getDeviceAndSocialCoreData", "getGamecenterData", "getMessageBox", "getMessageReward",
        "setMessageStatus", "deleteUserData", "resetGameData", "doOfflineOperation", "doOfflineOperationByList",
        "doOfflineOperationByKey", "storeUserDefineData", "getEvent", "getGameConstData", "addHttpTask", "freeAllocBuffer",
    ];

    private static volatile IAccountLibrary? _current;

    /// <summary>The library in use; the in-process stand-in on its current service when nothing was installed.</summary>
    public static IAccountLibrary Current
    {
        get => _current ??= new DesktopAccountLibrary();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
