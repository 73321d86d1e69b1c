using Platform.Account;

namespace Host.Tests.Services.Account;

/// <summary>An account library that exports nothing: every lookup fails as a wrong library's would.</summary>
public sealed class NoEntryPointsLibrary : IAccountLibrary
{
    public string Description => "a library without entry points";

    public nint Resolve(string exportName) => throw new EntryPointNotFoundException($"Unable to find an entry point named '{exportName}'");
}
