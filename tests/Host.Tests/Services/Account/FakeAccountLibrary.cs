/*
 * Answers export lookups with pointers to static unmanaged-callable methods, so the code under
 * test crosses real C function pointers. A test queues event texts in Events, the polled getEvent
 * hands them out one at a time through Out, and the receiver gives each pointer back through Free.
 * The state is static because an unmanaged entry point has no instance to reach. The constructor
 * resets that state, so the fake must be constructed before a test queues events or reads
 * counters.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Account;

namespace Host.Tests.Services.Account;

/// <summary>
/// A scripted account library at the C seam: the events it hands out are queued by the test, the identity is
/// fixed, and it counts what crosses the boundary (texts handed out and released, null releases, identity
/// reads, the last init's arguments).
/// </summary>
public sealed unsafe class FakeAccountLibrary : IAccountLibrary
{
    public static readonly ConcurrentQueue<string?> Events = new();
    public static readonly ConcurrentQueue<string> Calls = new();
    public static string Identity = """{"eventId":0,"userId":"100001","sceneId":"7","token":"tok"}""";
    /// <summary>
    /// LastCrossPlatform starts at -1 so that a test can tell an init that passed 0 from no init at
    /// all.
    /// </summary>
    public static int HandedOut, Released, NullReleases, IdentityReads, LastCrossPlatform = -1;
    public static string LastInitDevice = "";
    public static byte[] LastBuffer = [];

    public FakeAccountLibrary()
    {
        while (Events.TryDequeue(out _)) { }
        Calls.Clear();
        Identity = """{"eventId":0,"userId":"100001","sceneId":"7","token":"tok"}""";
        HandedOut = Released = NullReleases = IdentityReads = 0;
        LastCrossPlatform = -1;
        LastInitDevice = "";
        LastBuffer = [];
    }

    public string Description => "test fake";

    /// <summary>
    /// The nint drops the signature, so the caller has to cast back to the same parameter list and
    /// calling convention.
    /// </summary>
    public nint Resolve(string exportName) => exportName switch
    {
        "init" => (nint)(delegate* unmanaged[Cdecl]<int, byte*, long, byte*, int, int, int, byte*, int>)&Init,
        "getEvent" => (nint)(delegate* unmanaged[Cdecl]<byte*>)&GetEvent,
        "getGameConstData" => (nint)(delegate* unmanaged[Cdecl]<byte*>)&GetGameConstData,
        "freeAllocBuffer" => (nint)(delegate* unmanaged[Cdecl]<byte*, void>)&Free,
        "setMessageStatus" => (nint)(delegate* unmanaged[Cdecl]<long, byte*, int, void>)&SetMessageStatus,
        "getMessageBox" => (nint)(delegate* unmanaged[Cdecl]<int, int, long, int, void>)&GetMessageBox,
        "getMessageReward" => (nint)(delegate* unmanaged[Cdecl]<long, int, void>)&GetMessageReward,
        _ => throw new EntryPointNotFoundException(exportName),
    };

    /// <summary>
    /// Texts handed out but not yet freed, 0 once each has gone back. Null pointers count on
    /// neither side.
    /// </summary>
    public static int Outstanding => HandedOut - Released;

    private static byte* Out(string? text)
    {
        if (text is null) return null;
        Interlocked.Increment(ref HandedOut);
        // CoTaskMem memory pairs with FreeCoTaskMem in Free, so the two must change together.
        return (byte*)Marshal.StringToCoTaskMemUTF8(text);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Init(int type, byte* path, long gameId, byte* device, int platform, int crossPlatform, int serverType, byte* url)
    {
        LastCrossPlatform = crossPlatform;
        LastInitDevice = Marshal.PtrToStringUTF8((nint)device) ?? "";
        return 1;
    }

    /// <summary>
    /// An empty queue and a queued null both give a null pointer, so the poller cannot tell them
    /// apart.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* GetEvent() => Events.TryDequeue(out var e) ? Out(e) : null;

    /// <summary>
    /// The identity is allocated anew for each read and has to be released like an event text.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* GetGameConstData()
    {
        Interlocked.Increment(ref IdentityReads);
        return Out(Identity);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void GetMessageBox(int versionCode, int platform, long userId, int language) =>
        Calls.Enqueue($"getMessageBox({versionCode}, {platform}, {userId}, {language})");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void GetMessageReward(long userId, int messageBoxId) => Calls.Enqueue($"getMessageReward({userId}, {messageBoxId})");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetMessageStatus(long userId, byte* list, int status)
    {
        Calls.Enqueue($"setMessageStatus({userId}, \"{Marshal.PtrToStringUTF8((nint)list)}\", {status})");
        // The buffer holds the text, a 0 byte and spare zeros; read up to the end of the spares.
        var text = Marshal.PtrToStringUTF8((nint)list) ?? "";
        // Copies the text's bytes plus 10 more: "5,7,9" gives 5 + 10 = 15 bytes. The caller's
        // buffer must be at least that long.
        LastBuffer = new ReadOnlySpan<byte>(list, System.Text.Encoding.UTF8.GetByteCount(text) + 10).ToArray();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Free(byte* p)
    {
        if (p == null) { Interlocked.Increment(ref NullReleases); return; }
        Interlocked.Increment(ref Released);
        Marshal.FreeCoTaskMem((nint)p);
    }
}
