namespace Platform.Account;

/// <summary>The process's account library: the in-process stand-in unless the settings name a native file.</summary>
public static class AccountLibrary
{
    /// <summary>The library's name on the phone.</summary>
    public const string LibraryName = "serversdk";

    private static volatile IAccountLibrary? _current;

    /// <summary>The library in use; the in-process stand-in on its current service when nothing was installed.</summary>
    public static IAccountLibrary Current
    {
        get => _current ??= new DesktopAccountLibrary();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
