using System.Runtime.InteropServices;
using Platform.Account;

namespace Host.Tests.DesktopPlatform.Account;

/// <summary>A native account library is checked whole when it loads, never one entry point at a time later.</summary>
public sealed class NativeAccountLibraryTests
{
    // A shared library that is sure to load here and exports none of the account entry points.
    private static readonly string OtherLibrary = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "libSystem.Native.so");

    [Fact]
    public void A_library_without_the_entry_points_is_refused_at_load_naming_the_file_and_the_first_missing_one()
    {
        Assert.True(File.Exists(OtherLibrary), OtherLibrary);
        var e = Assert.Throws<AccountLibraryException>(() => new NativeAccountLibrary(OtherLibrary));
        Assert.Contains(OtherLibrary, e.Message);
        Assert.Contains("\"init\"", e.Message);
    }

    [Fact]
    public void The_in_process_stand_in_serves_every_entry_point_the_bridge_checks_for()
    {
        var library = new DesktopAccountLibrary();
        Assert.All(AccountLibrary.EntryPoints, name => Assert.NotEqual(0, library.Resolve(name)));
    }
}
