namespace Platform.Account;

/// <summary>The account library as the host reaches it: C entry points by exported name.</summary>
public interface IAccountLibrary
{
    /// <summary>Where the entry points come from, for log lines.</summary>
    string Description { get; }

    /// <summary>The address of a C function; a name the library does not export throws <see cref="EntryPointNotFoundException"/>.</summary>
    nint Resolve(string exportName);
}
